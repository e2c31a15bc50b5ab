/*
 * Checks the desktop launcher and its window host mostly from outside, by starting child processes
 * and judging exit codes, printed lines, listening ports and files left on disk. LauncherTests
 * covers pictures and option parsing, LauncherProcessTests covers refusals, the data folder and
 * stopping, and WindowTests starts DesktopProbe.dll with a scenario name and parses what it
 * prints. Temporary folders carry a fresh GUID, so test cases running side by side do not share
 * files. Tests that act on a running game first wait for a marker line in its output, because a
 * signal sent earlier would meet a process still starting up.
 */
using System.Diagnostics;
using Engine.Desktop;
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>
/// Runs the launcher through RunLauncher, which joins both output streams into one string, so these
/// tests can look for a message but cannot tell which stream carried it. The two parsing tests call
/// HostOptions directly and start no process.
/// </summary>
public class LauncherTests
{
    /// <summary>
    /// Starts Launcher.dll under dotnet, waits for it and returns its exit code with standard
    /// output followed by standard error. A run that outlasts the limit is killed and reported as a
    /// TimeoutException, so a hung launcher fails one test instead of blocking the whole test run.
    /// </summary>
    static (int code, string output) RunLauncher(params string[] args)
    {
        // The DLL is looked up beside the test assembly, so the build has to put the launcher into
        // the test's own output folder.
        var dll = Path.Combine(AppContext.BaseDirectory, "Launcher.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        // ArgumentList passes each argument as it stands, so paths with spaces need no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        // SDL's offscreen driver and OpenAL Soft's null output let the run work on a machine
        // without a screen or a sound card.
        psi.Environment["SDL_VIDEODRIVER"] = "offscreen";
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(psi)!;
        // Both pipes are read from the start, before the wait. If they were read after it, a child
        // that filled one pipe's buffer would block on its write and not exit until the timeout
        // killed it.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000))
        {
            // The whole tree is killed, so that processes the launcher started do not outlive the
            // test.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the launcher did not exit in 90 s");
        }
        // Result blocks until the stream is closed, so text written just before the exit is
        // included.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void Sixty_headless_frames_write_a_screenshot_of_the_asked_size_and_exit_0()
    {
        // The test creates neither this folder nor the "shots" folder below it, so the run also
        // shows that the launcher makes the missing parents of the picture's path.
        var dir = Path.Combine(Path.GetTempPath(), "desktop-tests-" + Guid.NewGuid().ToString("N"));
        var png = Path.Combine(dir, "shots", "frame.png");
        var passed = false;
        try
        {
            var (code, output) = RunLauncher("--frames", "60", "--screenshot", png, "--width", "400", "--height", "300", "--data-dir", dir);
            // The captured output goes into the failure message, since the child's own console
            // text is not shown anywhere else.
            Assert.True(code == 0, $"exit code {code}: {output}");
            Assert.True(File.Exists(png), "no screenshot was written");
            // Asking for RGBA forces four bytes per pixel whatever the PNG stores. A 400 by 300
            // picture gives 480,000 bytes, with the alpha values at indexes 3, 7, 11 and so on,
            // which is where the loop below starts and how it steps.
            var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal(400, img.Width);
            Assert.Equal(300, img.Height);
            // The frame target was drawn: every pixel is opaque.
            for (var i = 3; i < img.Data.Length; i += 4)
                Assert.Equal(255, img.Data[i]);
            // Set after the last assertion, so a failure anywhere above leaves it false and the
            // finally block keeps the folder.
            passed = true;
        }
        finally
        {
            // The PNG stays for a look when the test fails.
            if (passed && Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Repeated_headless_runs_draw_the_first_login_frame_identically()
    {
        // The full check (30 runs, also in a window) is the screenshot-stable benchmark; a few runs here
        // catch a read-back that does not wait for the frame most of the time. A counted run (fixed steps)
        // ends at the login window rather than after a count of frames: how many frames the hot update
        // spans depends on how fast the machine does its real work.
        var dir = Path.Combine(Path.GetTempPath(), "desktop-tests-" + Guid.NewGuid().ToString("N"));
        var passed = false;
        try
        {
            // Stays null until run 0 has been decoded. That run becomes the reference, and runs 1
            // and 2 are compared with it.
            byte[]? first = null;
            for (var i = 0; i < 3; i++)
            {
                var png = Path.Combine(dir, $"run{i}.png");
                // Each run gets its own data folder, data0 to data2, so no run starts from files
                // that an earlier one installed and all three go through the same start-up work.
                var (code, output) = RunLauncher("--frames", "100000000", "--exit-after-window", "LoginUI", "--screenshot", png,
                    "--data-dir", Path.Combine(dir, $"data{i}"));
                Assert.True(code == 0, $"exit code {code}: {output}");
                // Exit code 0 alone would not show why the run ended. This line ties the picture
                // to the login window having been drawn.
                Assert.Contains("launcher: window LoginUI drawn", output);
                var pixels = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha).Data;
                if (first == null)
                {
                    first = pixels;
                    continue;
                }
                // Counts pixels rather than channels: one that differs in red and blue adds 1.
                // Alpha at p + 3 is not compared.
                var differing = 0;
                for (var p = 0; p < pixels.Length; p += 4)
                    if (pixels[p] != first[p] || pixels[p + 1] != first[p + 1] || pixels[p + 2] != first[p + 2]) differing++;
                Assert.True(differing == 0, $"run {i} differs from run 0 in {differing} pixels (shots in {dir})");
            }
            passed = true;
        }
        finally
        {
            if (passed && Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Without_a_screenshot_option_no_file_is_written()
    {
        var dir = Path.Combine(Path.GetTempPath(), "desktop-tests-" + Guid.NewGuid().ToString("N"));
        // Made up front because GetFiles and Delete both throw on a missing folder. If the
        // launcher failed early, the delete in the finally block would otherwise hide the real
        // failure.
        Directory.CreateDirectory(dir);
        try
        {
            var (code, output) = RunLauncher("--frames", "3", "--data-dir", dir);
            Assert.True(code == 0, $"exit code {code}: {output}");
            // The search goes through subfolders too, so a picture saved somewhere deeper in the
            // data folder would also be found.
            Assert.Empty(Directory.GetFiles(dir, "*.png", SearchOption.AllDirectories));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_fails_the_run_with_a_message()
    {
        // A plain file takes the place of the screenshot's parent folder, so the picture's path
        // runs through something that cannot contain it. The data folder is a sibling with "-data"
        // appended, because nothing can be created below a file.
        var file = Path.Combine(Path.GetTempPath(), "desktop-tests-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "a file, not a folder");
        try
        {
            // Refused before the run: nothing is built or drawn for a picture that cannot be kept.
            var (code, output) = RunLauncher("--frames", "2", "--screenshot", Path.Combine(file, "shot.png"), "--data-dir", file + "-data");
            // Exit code 2 is what these tests expect for a refused option, as opposed to 0 for a
            // run that finished.
            Assert.Equal(2, code);
            Assert.Contains("--screenshot " + Path.Combine(file, "shot.png") + ": " + file + " is a file, not a folder", output);
            Assert.False(Directory.Exists(file + "-data"), "the data folder was made");
        }
        finally
        {
            File.Delete(file);
            if (Directory.Exists(file + "-data")) Directory.Delete(file + "-data", true);
        }
    }

    /// <summary>
    /// The first argument in each row is the option at fault, and the message has to name it. In
    /// the row "--screenshot --frames 2" the option must not take the next option as its path: it
    /// would then swallow "--frames", leave "2" as an unknown argument, and no exception would
    /// follow.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--width", "-5")]
    [InlineData("--height", "100000")]
    [InlineData("--screenshot", "--frames", "2")]
    [InlineData("--frame-rate", "0")]
    [InlineData("--frame-rate", "5000")]
    public void Bad_options_are_refused_with_a_message(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));
        Assert.Contains(args[0], e.Message);
    }

    [Fact]
    public void Options_parse_and_unknown_arguments_are_kept_for_later_layers()
    {
        // The unknown pair "--entry x" sits between known options, so the test shows that parsing
        // goes on after it and that Rest keeps both the name and its value in order.
        var o = HostOptions.Parse(new[] { "--frames", "60", "--entry", "x", "--width", "800", "--height", "600", "--data-dir", "/tmp/d", "--screenshot", "a.png", "--frame-rate", "60" });
        Assert.Equal(60, o.Frames);
        Assert.Equal(60, o.FrameRate);
        Assert.Equal(800, o.Width);
        Assert.Equal(600, o.Height);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("a.png", o.ScreenshotPath);
        Assert.Equal(new[] { "--entry", "x" }, o.Rest);
        var d = HostOptions.Parse(Array.Empty<string>());
        // The casts give the expected tuple the nullable element types of the actual one. Null
        // means the option was not given, which for Frames differs from a count of 0, since 0 is
        // refused.
        Assert.Equal((1280, 720, (int?)null, (int?)null), (d.Width, d.Height, d.Frames, d.FrameRate));
    }
}

/// <summary>The launcher as a whole process: its options, its refusals and how it stops.</summary>
public class LauncherProcessTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets a folder name of its own. Only
    /// the name is made here: tests that need the folder before the launcher starts create it
    /// themselves.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "launcher-process-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit calls this after a test case whether it passed or failed, so nothing is kept for a
    /// later look. Child processes held in using variables are disposed before this, when the test
    /// method ends.
    /// </summary>
    public void Dispose()
    {
        // A launcher that refused its options may have left no folder at all, and Delete would
        // throw on a missing one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Keeps the two streams apart, because the tests below check that refusals go to standard
    /// error while standard output stays empty.
    /// </summary>
    static (int code, string stdout, string stderr) Run(params string[] args) => ChildProgram.Run("Launcher.dll", args);

    [Fact]
    public void Help_prints_every_option_once_and_exits_0()
    {
        var (code, stdout, stderr) = Run("--help");
        Assert.True(code == 0, stdout + stderr);
        // The look-around groups accept a name only when no letter, digit, underscore or hyphen
        // touches it, so "--width" would not be counted inside a longer name such as
        // "--width-max". Assert.Single then fails on a missing option as well as on one printed
        // twice.
        foreach (var option in new[] { "--data-dir", "--storage-url", "--settings", "--game-server", "--width", "--height", "--frames", "--screenshot", "--exit-after-window", "--help" })
            Assert.Single(System.Text.RegularExpressions.Regex.Matches(stdout, "(?<![-\\w])" + option + "(?![-\\w])"));
        Assert.Equal(0, Run("-h").code);
    }

    /// <summary>
    /// The rows cover unknown names, missing values, empty values and values of the wrong form. The
    /// /proc and /nonexistent paths assume Linux, where new files cannot be made under /proc even
    /// by root.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--game-server", "no-port")]
    [InlineData("--game-server", "127.0.0.1:70000")]
    [InlineData("--game-server")]
    [InlineData("--storage-url", "ftp://127.0.0.1/")]
    [InlineData("--settings", "/nonexistent/settings.json")]
    [InlineData("--frames", "ten")]
    [InlineData("--exit-after-window")]
    [InlineData("--screenshot", "/proc/nope/x.png", "--frames", "2")]
    [InlineData("--screenshot", "/proc")]
    [InlineData("--data-dir", "")]
    [InlineData("--screenshot", "")]
    [InlineData("--storage-url", "")]
    [InlineData("--settings", "")]
    [InlineData("--exit-after-window", "")]
    [InlineData("--settings", "/")]
    public void A_bad_option_exits_2_with_one_line_before_anything_is_built_or_served(params string[] args)
    {
        var data = Path.Combine(_dir, "data");
        // The data folder is appended after the row's arguments. A row that ends in an option
        // without a value, such as "--game-server", is therefore followed by another option and
        // not by the end of the line. In the row with an empty "--data-dir", the valid one that
        // comes later must not rescue it.
        var (code, stdout, stderr) = Run([.. args, "--data-dir", data]);
        Assert.True(code == 2, $"exit {code}: {stdout}{stderr}");
        // Dropping empty entries removes the piece after the final line break, so Single demands
        // exactly one line of text and would fail on a stack trace.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Here args is still the row without the appended data folder, so the line has to name the
        // option or the last argument of the row.
        Assert.True(line.Contains(args[0], StringComparison.Ordinal) || line.Contains(args[^1], StringComparison.Ordinal), line);
        // Nothing built, served or stored: no output, not even the data folder.
        Assert.Equal("", stdout);
        Assert.False(Directory.Exists(data), "the data folder was made");
    }

    /// <summary>
    /// Each row is the whole settings file and a piece of the expected message. The command line
    /// also names a good data folder, so the "dataDir" rows show that a wrong value in the file is
    /// refused even where an option gives the same setting. The "datadir" row shows that keys are
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("{\"dataDir\": 5}", "\"dataDir\" must be a string")]
    [InlineData("{\"dataDir\": \"\"}", "\"dataDir\" must not be empty")]
    [InlineData("{\"storageUrl\": true}", "\"storageUrl\" must be a string")]
    [InlineData("{\"storageUrl\": \"notaurl\"}", "--storage-url wants an http(s) address")]
    [InlineData("{\"datadir\": \"/tmp/x\"}", "unknown key \"datadir\"")]
    [InlineData("[\"dataDir\"]", "must hold a JSON object")]
    [InlineData("{\"cipherAddend\": 70000}", "\"cipherAddend\" must be a number from 0 to 65535")]
    [InlineData("{\"dataDir\": ", "is not valid JSON")]
    public void A_settings_file_with_a_wrong_value_exits_2_with_one_line_naming_it(string json, string reason)
    {
        Directory.CreateDirectory(_dir);
        var settings = Path.Combine(_dir, "settings.json");
        File.WriteAllText(settings, json);
        var data = Path.Combine(_dir, "data");
        var (code, stdout, stderr) = Run("--settings", settings, "--data-dir", data);
        Assert.True(code == 2, $"exit {code}: {stdout}{stderr}");
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(reason, line);
        // A reason that starts with "--" is worded for the option, as with "--storage-url" for the
        // address "notaurl", and need not name the file. The other reasons concern the file
        // itself, so its path must appear in the line.
        if (!reason.StartsWith("--", StringComparison.Ordinal))
            Assert.Contains(settings, line);
        Assert.Equal("", stdout);
        Assert.False(Directory.Exists(data), "the data folder was made");
    }

    [Theory]
    [InlineData("file")]
    [InlineData("/proc/no-such-folder")]
    [InlineData("/proc/self")]
    public void An_unusable_data_folder_exits_2_with_one_line_naming_it(string dir)
    {
        // InlineData takes constants only, so "file" is a marker that is replaced here by the path
        // of a real file in this case's folder. The other two rows are used as they are: one
        // cannot be created, and the other exists but takes no new files.
        if (dir == "file")
        {
            Directory.CreateDirectory(_dir);
            dir = Path.Combine(_dir, "a-file");
            File.WriteAllText(dir, "");
        }
        var (code, stdout, stderr) = Run("--data-dir", dir);
        Assert.True(code == 2, $"exit {code}: {stdout}{stderr}");
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("cannot use the data folder " + dir, line);
        // Stack trace lines in .NET begin with "   at ", so this catches an exception that was
        // printed instead of being turned into a message.
        Assert.DoesNotContain("   at ", stdout + stderr);
    }

    /// <summary>
    /// Both cases remove the driver setting and the Wayland display, so SDL has to look for a real
    /// screen. One leaves DISPLAY unset; the other names the first number from 55 to 154 without a
    /// socket file, such as ":55" when X55 does not exist.
    /// </summary>
    [Theory]
    [InlineData("no display set")]
    [InlineData("a display nobody serves")]
    public void Without_a_display_to_show_the_window_on_the_launcher_says_so_in_one_line_and_exits_2(string display)
    {
        // A display number with no X server behind it.
        var missing = Enumerable.Range(55, 100).First(n => !File.Exists("/tmp/.X11-unix/X" + n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var data = Path.Combine(_dir, "data");
        using var launcher = new ChildProgram("Launcher.dll", ["--data-dir", data], new Dictionary<string, string?>
        {
            ["SDL_VIDEODRIVER"] = null,
            ["WAYLAND_DISPLAY"] = null,
            ["DISPLAY"] = display == "no display set" ? null : ":" + missing.ToString(System.Globalization.CultureInfo.InvariantCulture),
            // As in a login session: the Wayland client library, which SDL also tries, then looks for its socket
            // there without a word.
            ["XDG_RUNTIME_DIR"] = Directory.CreateDirectory(Path.Combine(_dir, "runtime")).FullName,
        });

        // WaitForExit gives the exit code, and the launcher's output becomes the failure message.
        Assert.True(launcher.WaitForExit(TimeSpan.FromSeconds(90)) == 2, launcher.Output);
        var line = Assert.Single(launcher.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("launcher: no window can be opened: ", line);
        Assert.Contains("SDL_VIDEODRIVER=offscreen", line);
        // Nothing was built or served for a window that cannot be shown.
        Assert.Equal("", launcher.Stdout);
        // Only the sample storage is required to be absent. Unlike in the refused-option tests,
        // the data folder itself is not checked here.
        Assert.False(Directory.Exists(Path.Combine(data, Launcher.EmbeddedServers.SampleStorageFolder)), "the sample storage was built");
    }

    /// <summary>
    /// With only a storage address given, the launcher must start its own game server and have the
    /// game use it. The second case first leaves an outdated address in the settings, which the new
    /// run has to overwrite.
    /// </summary>
    [Theory]
    [InlineData("a fresh data folder")]
    [InlineData("a data folder of an earlier default run")]
    public void A_remote_storage_without_a_game_server_named_logs_in_on_the_in_process_one(string folder)
    {
        if (folder.Contains("earlier", StringComparison.Ordinal))
        {
            // It stores the address of its own game server, gone when it ends.
            var first = Run("--data-dir", _dir, "--exit-after-window", "LoginUI");
            Assert.True(first.code == 0, first.stdout + first.stderr);
            // Makes sure the earlier run really stored an address. Without one, this case would
            // test the same thing as the fresh folder.
            Assert.NotNull(StoredGameServer());
        }
        var storage = Path.Combine(_dir, "remote");
        Directory.CreateDirectory(storage);
        // The host starts on an empty folder before the bundles are built, because the build needs
        // the base URL, which is known once the server is running.
        using var host = StorageServer.StorageHost.StartNew(storage);
        Bundler.StorageBundler.Build(new Bundler.BundlerOptions { ContentDir = Bundler.BundlerOptions.FindDefaultContent(), OutDir = storage, StorageUrl = host.BaseUrl });

        var (code, stdout, stderr) = Run("--data-dir", _dir, "--storage-url", host.BaseUrl, "--exit-after-window", "LoginUI");
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("launcher: window LoginUI drawn", stdout);
        var port = System.Text.RegularExpressions.Regex.Match(stdout, @"game server: sample server on (127\.0\.0\.1:\d+)");
        Assert.True(port.Success, "no game server started:\n" + stdout);
        // The login window's scripts connect to the stored setting: this run's server, not the earlier run's.
        Assert.Equal(port.Groups[1].Value, StoredGameServer());
    }

    string? StoredGameServer()
    {
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, Engine.PlayerPrefs.FileName)));
        return prefs.RootElement.TryGetProperty("GameServer", out var v) ? v.GetProperty("v").GetString() : null;
    }

    [Fact]
    public void Of_two_launchers_started_at_once_on_one_data_folder_one_runs_and_the_other_exits_2_and_a_kill_frees_the_folder()
    {
        // Both start without waiting for each other, so either may take the folder. The test
        // therefore asks which one exited instead of expecting b to lose.
        using var a = new ChildProgram("Launcher.dll", ["--data-dir", _dir]);
        using var b = new ChildProgram("Launcher.dll", ["--data-dir", _dir]);
        var second = ChildProgram.FirstToExit(TimeSpan.FromSeconds(90), a, b);
        var first = second == a ? b : a;
        // This process has already exited, so a zero timeout is enough to read its code.
        Assert.True(second.WaitForExit(TimeSpan.Zero) == 2, second.Output);
        var line = Assert.Single(second.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("the data folder " + _dir + " is in use", line);
        Assert.Equal("", second.Stdout);

        // The lobby runs: the hot update is over, and no one moved the first one's files away under it.
        first.WaitForOutput("Lobby.Entry Init");
        AssertInstalledAsServed(_dir);

        // A kill leaves the lock file behind, but not the lock.
        first.Signal(ChildProgram.SIGKILL);
        // The lock is released when the killed process is really gone. Starting the next launcher
        // without this wait could meet the lock still held and end with code 2.
        first.WaitForExit(TimeSpan.FromSeconds(30));
        var (code, stdout, stderr) = Run("--data-dir", _dir, "--exit-after-window", "LoginUI");
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("launcher: window LoginUI drawn", stdout);
        Assert.DoesNotContain("Read asset bundle info file failed!", stdout);
        // Checked again because the kill and the restart both touched the same folder: the second
        // start must leave the installed files complete.
        AssertInstalledAsServed(_dir);
    }

    /// <summary>The data folder holds what its sample storage serves: each package's catalogue, and each bundle
    /// of it with the catalogue's size and MD5; no part file is left.</summary>
    static void AssertInstalledAsServed(string data)
    {
        // Turns a catalogue into a list that can be compared. Sorting by name makes the order in
        // the file irrelevant, and the hash is put in upper case because Convert.ToHexString below
        // yields upper-case digits.
        static List<(string name, long size, string md5)> Bundles(string catalogue)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(catalogue));
            return doc.RootElement.EnumerateArray()
                .Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("size").GetInt64(), e.GetProperty("hashCode").GetString()!.ToUpperInvariant()))
                .OrderBy(e => e.Item1, StringComparer.Ordinal).ToList();
        }
        var served = Path.Combine(data, Launcher.EmbeddedServers.SampleStorageFolder, "oss", "AssetBundle", "Android");
        foreach (var package in new[] { "LuaUtils", "Lobby", "Quorel" })
        {
            var bundles = Bundles(Path.Combine(served, package + ".json"));
            // Compares catalogue with catalogue first. The loop below then compares the catalogue
            // with the bytes on disk, so a correct list beside a damaged bundle still fails.
            Assert.Equal(bundles, Bundles(Path.Combine(data, package + ".json")));
            foreach (var (name, size, md5) in bundles)
            {
                var bytes = File.ReadAllBytes(Path.Combine(data, name));
                Assert.True((size, md5) == (bytes.LongLength, Convert.ToHexString(System.Security.Cryptography.MD5.HashData(bytes))), name + " is not the served bundle");
            }
        }
        // The sample storage lies inside the data folder, so this recursive search covers the
        // served files as well as the installed ones.
        var parts = Directory.GetFiles(data, "*.download", SearchOption.AllDirectories).Concat(Directory.GetFiles(data, "*.writing", SearchOption.AllDirectories));
        Assert.Empty(parts);
    }

    /// <summary>The launcher with its game running and listening for signals, and its two servers' ports.</summary>
    ChildProgram StartGame(out int storagePort, out int gamePort, IReadOnlyDictionary<string, string?>? env = null) =>
        StartGame(new ChildProgram("Launcher.dll", ["--data-dir", _dir], env), out storagePort, out gamePort);

    /// <summary>
    /// Takes a process that is already started, which lets the quit test pass in the probe instead
    /// of the launcher. It returns the same object, and the caller disposes it.
    /// </summary>
    static ChildProgram StartGame(ChildProgram launcher, out int storagePort, out int gamePort)
    {
        storagePort = int.Parse(launcher.WaitForOutput(@"served at http://127\.0\.0\.1:(\d+)/").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // A line after the game server's is the game's own: the window runs and listens for signals.
        gamePort = int.Parse(launcher.WaitForOutput(@"sample server on 127\.0\.0\.1:(\d+)\r?\n.+").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // Shows that both ports are in use now. Without this, a later "port is free" could be true
        // merely because nothing had ever listened there.
        Assert.False(ChildProgram.PortIsFree(storagePort));
        Assert.False(ChildProgram.PortIsFree(gamePort));
        return launcher;
    }

    /// <summary>
    /// Both signals must lead to an orderly quit, with the exit code and the two ports as evidence.
    /// The two-second limit starts once StartGame has seen the game running, so start-up time does
    /// not count.
    /// </summary>
    [Theory]
    [InlineData(ChildProgram.SIGTERM)]
    [InlineData(ChildProgram.SIGINT)]
    public void A_signal_ends_the_game_and_both_servers_within_two_seconds(int signal)
    {
        using var launcher = StartGame(out var storagePort, out var gamePort);

        launcher.Signal(signal);
        // Exit code 0: the game quit as from its close button; a process killed by the signal reports 128 + signal.
        Assert.Equal(0, launcher.WaitForExit(TimeSpan.FromSeconds(2)));
        Assert.True(ChildProgram.PortIsFree(storagePort), "the storage server still answers");
        Assert.True(ChildProgram.PortIsFree(gamePort), "the game server still answers");
        // The game's information lines go to standard output, not with the warnings to standard error.
        Assert.Contains("movie skipped", launcher.Stdout);
        Assert.DoesNotContain("movie skipped", launcher.Stderr);
    }
    [Fact]
    public void The_games_own_quit_ends_the_game_and_both_servers_without_running_into_the_stop_deadline()
    {
        // The launcher in the probe's process: Escape opens the quit box, Return answers it as its OK does.
        using var launcher = StartGame(new ChildProgram("DesktopProbe.dll", ["game-quit", _dir]), out var storagePort, out var gamePort);
        // The limit below is meant for the quit alone, so the wait for the box to be opened and
        // answered comes first.
        launcher.WaitForOutput("probe: quit answered");

        Assert.Equal(0, launcher.WaitForExit(TimeSpan.FromSeconds(2)));
        // The servers stopped on their own: the deadline did not have to end the process under them.
        Assert.DoesNotContain("launcher:", launcher.Stderr);
        Assert.True(ChildProgram.PortIsFree(storagePort), "the storage server still answers");
        Assert.True(ChildProgram.PortIsFree(gamePort), "the game server still answers");
    }

    /// <summary>
    /// Each case puts one obstacle in the way of a clean stop, one in the graphics and one in the
    /// storage server, and expects the same result: exit code 0, both ports free, within the limit.
    /// </summary>
    [Theory]
    [InlineData("the graphics teardown hangs")]
    [InlineData("a client holds a half-sent request")]
    public void A_stop_ends_within_two_seconds_with_the_ports_free_when(string trouble)
    {
        var hangs = trouble.Contains("teardown", StringComparison.Ordinal);
        using var launcher = StartGame(out var storagePort, out var gamePort,
            hangs ? new Dictionary<string, string?> { ["LAUNCHER_TEARDOWN_HANGS"] = "1" } : null);
        // Created in both cases but connected only for the half-sent request. Being a using
        // variable, it keeps that connection open until the method ends, so the server has to stop
        // while the client still holds on.
        using var client = new System.Net.Sockets.TcpClient();
        if (!hangs)
        {
            client.Connect(System.Net.IPAddress.Loopback, storagePort);
            var stream = client.GetStream();
            // A whole request answered first: the server has taken the connection and reads its next request.
            stream.Write("GET /rom_ruk.txt HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"u8);
            // The answer is read to its end, so the connection is idle and ready for the second
            // request when the unfinished headers are written.
            ReadOneAnswer(stream);
            // Headers begun and never ended: the storage server waits for the rest of the request.
            stream.Write("GET /rom_ruk.txt HTTP/1.1\r\nHost: 127.0.0.1\r\n"u8);
        }

        var watch = Stopwatch.StartNew();
        launcher.Signal(ChildProgram.SIGTERM);
        Assert.Equal(0, launcher.WaitForExit(TimeSpan.FromSeconds(2)));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), $"the stop took {watch.Elapsed.TotalSeconds:F2} s");
        Assert.True(ChildProgram.PortIsFree(storagePort), "the storage server still answers");
        Assert.True(ChildProgram.PortIsFree(gamePort), "the game server still answers");
        // The message on standard error tells the two cases apart: it must appear when the
        // teardown hangs and must not be printed when only a client was in the way.
        if (hangs)
            Assert.Contains("graphics teardown did not end", launcher.Stderr);
        else
            Assert.DoesNotContain("graphics teardown", launcher.Stderr);
    }

    /// <summary>Reads one HTTP answer with a Content-Length body off the stream.</summary>
    static void ReadOneAnswer(System.IO.Stream stream)
    {
        // The header is read one byte at a time, so that no byte of the body is consumed before
        // its length is known.
        var head = new List<byte>();
        // Ends when the last four bytes are CR LF CR LF, the blank line that closes HTTP headers.
        // The count check comes first because head[^4] would throw on a shorter list.
        while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
        {
            var b = stream.ReadByte();
            Assert.True(b >= 0, "the storage server closed the connection before its answer");
            head.Add((byte)b);
        }
        var headers = System.Text.Encoding.ASCII.GetString(head.ToArray());
        // The inline options ignore case and let ^ match at the start of each header line, so
        // "content-length: 12" is found wherever it stands and gives a body of 12 bytes.
        var length = System.Text.RegularExpressions.Regex.Match(headers, @"(?im)^content-length:\s*(\d+)");
        Assert.True(length.Success, "no Content-Length in " + headers);
        var body = new byte[int.Parse(length.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)];
        // Throws if the stream ends early, so a shortened body fails the test instead of being
        // accepted.
        stream.ReadExactly(body);
    }
}

/// <summary>
/// Each test names a scenario for the probe, which plays it and prints marker lines; the test
/// filters those lines out of the output and compares them. A change to the probe's wording
/// therefore has to be made here too.
/// </summary>
public class WindowTests
{
    /// <summary>
    /// Waits for both streams to end and joins them in argument order. GetResult rethrows a read
    /// error as it was, without wrapping it in an AggregateException.
    /// </summary>
    static string Collect(Task<string> a, Task<string> b) => string.Concat(a.GetAwaiter().GetResult(), b.GetAwaiter().GetResult());

    static (int code, string output) Probe(params string[] args) => ProbeOn(null, args);

    /// <summary>Headless unless <paramref name="display"/> names an X display (a real window there).</summary>
    static (int code, string output) ProbeOn(string? display, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DesktopProbe.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display == null) psi.Environment["SDL_VIDEODRIVER"] = "offscreen";
        else
        {
            // The child inherits the test run's environment, so a driver set there has to be
            // removed or it would override the named display.
            psi.Environment.Remove("SDL_VIDEODRIVER");
            psi.Environment["DISPLAY"] = display;
        }
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = System.Diagnostics.Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the probe did not exit in 60 s");
        }
        return (p.ExitCode, Collect(output, errors));
    }

    [Fact]
    public void A_counted_run_advances_game_time_a_fixed_step_per_frame_and_real_time_on_the_wall_clock()
    {
        var (code, output) = Probe("clock");
        Assert.True(code == 0, $"exit code {code}: {output}");
        // Finds the line whose first word is the given name. Single throws when there is none or
        // more than one, so a scenario that prints a result twice fails as well.
        string Line(string name) => output.Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith(name + " ", StringComparison.Ordinal));
        static double Number(string text) => double.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

        // 0.5 s of game time are 30 frames of a 60th, however long they took.
        Assert.Equal("scaled 30", Line("scaled"));
        // The line has the form "real frames wall realTime", so after splitting, index 1 is the
        // frame count, 2 the wall clock and 3 the engine's real time.
        var real = Line("real").Split(' ');
        int frames = int.Parse(real[1], System.Globalization.CultureInfo.InvariantCulture);
        double wall = Number(real[2]), realTime = Number(real[3]);
        // The wait must have lasted its half second, and the engine's real time must not run ahead
        // of the wall clock measured around it.
        Assert.True(realTime >= 0.5 && wall >= realTime, $"real time {realTime} s, wall clock {wall} s");
        // Game time went on a 60th per frame (the engine's single-precision delta) while the real-time wait lasted.
        Assert.Equal((frames + 1) * (double)(1f / 60f), Number(Line("game")["game ".Length..]), 6);
    }

    /// <summary>
    /// The whole list is compared, so a second pause or a pause at start-up fails the test just as
    /// a missing resume does.
    /// </summary>
    [Fact]
    public void Losing_and_regaining_the_window_focus_pauses_and_resumes_the_game()
    {
        var (code, output) = Probe("focus");
        Assert.True(code == 0, $"exit code {code}: {output}");
        var lines = output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("pause ", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "pause True", "pause False" }, lines);
    }

    /// <summary>
    /// Only a carriage return is trimmed from the lines, because a full trim would cut "text " to
    /// "text" and lose the entry that Return produces. The last entry holds two characters in one
    /// line, one of them outside ASCII.
    /// </summary>
    [Fact]
    public void Key_presses_and_typed_text_from_the_window_reach_the_engine_input()
    {
        var (code, output) = Probe("input");
        Assert.True(code == 0, $"exit code {code}: {output}");
        // Return also types "\n", which prints as an empty "text " line; Escape types nothing.
        var lines = output.Split('\n').Select(l => l.TrimEnd('\r'))
            .Where(l => l.StartsWith("down ") || l.StartsWith("up ") || l.StartsWith("text ")).ToList();
        Assert.Equal(new[]
        {
            "down Escape", "up Escape", "down Return", "text ", "up Return", "down LeftControl", "up LeftControl",
            "down A", "up A", "text 系a",
        }, lines);
    }

    /// <summary>
    /// Events sent together must neither be lost nor cancel each other out: a press and its release
    /// both have to show up although they arrive between the same two frames.
    /// </summary>
    [Fact]
    public void Presses_releases_and_key_taps_sent_all_at_once_between_two_frames_each_reach_the_engine()
    {
        var (code, output) = Probe("quick");
        Assert.True(code == 0, $"exit code {code}: {output}");
        // Each line as the frame it came in, counted from the frame the events were sent in.
        var seen = new List<string>();
        // The frame number of the latest "sent" line, replaced at each new one. With "12 sent"
        // followed by "13 press", the list receives "sent" and "+1 press", so the result does not
        // depend on how many frames went by before.
        var sent = -1;
        foreach (var line in output.Split('\n').Select(l => l.Trim()))
        {
            var space = line.IndexOf(' ');
            // Skips output that does not begin with a frame number. NumberStyles.None accepts
            // digits only, so a word or a signed number in front is passed over.
            if (space <= 0 || !int.TryParse(line[..space], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var frame)) continue;
            var what = line[(space + 1)..];
            if (what == "sent") { sent = frame; seen.Add("sent"); }
            else seen.Add("+" + (frame - sent).ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + what);
        }
        Assert.Equal(new[]
        {
            "sent", "+1 press", "+1 release", "+1 click 1",
            "sent", "+1 down Escape", "+1 up Escape",
            // a double click: the second click one frame later
            "sent", "+1 press", "+1 release", "+1 click 1", "+2 press", "+2 release", "+2 click 2",
            // pressed on the button, let go beside it: no click
            "sent", "+1 press", "+2 release",
        }, seen);
    }

    /// <summary>
    /// The second line must give the same size for the screen and for the frame, so a resize that
    /// changed the window but not the picture drawn in it would fail.
    /// </summary>
    [Fact]
    public void The_engine_screen_follows_the_window_and_a_resolution_request_resizes_it()
    {
        var (code, output) = Probe("resize");
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.Contains("start screen 320x240", output);
        Assert.Contains("screen 640x360 frame 640x360", output);
    }

    [Theory]
    [InlineData("close")]       // the close button: the window system's quit event
    [InlineData("destroyed")]   // another program destroys the window (as a window manager that dies may)
    public void Closing_the_window_sends_the_quit_message_saves_settings_and_exits_0(string how)
    {
        var dir = Path.Combine(Path.GetTempPath(), "desktop-close-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var passed = false;
        // Only an X server can have a window destroyed under the program.
        using var display = how == "destroyed" ? new VirtualDisplay() : null;
        try
        {
            // The case name doubles as the probe's scenario name. Without a virtual display the
            // name is null, and ProbeOn then runs headless.
            var (code, text) = ProbeOn(display?.Name, how, dir);
            Assert.True(code == 0, $"exit code {code}: {text}");
            Assert.Contains("exited", text);
            // Xlib's default error handler prints "X Error" and ends the program, so this text
            // would mean that something still used the destroyed window.
            Assert.DoesNotContain("X Error", text);
            Assert.Equal("quit", File.ReadAllText(Path.Combine(dir, "quit-message.txt")));
            // The setting was never saved by the game: the quit saved it.
            var stored = Directory.GetFiles(dir).Where(f => !f.EndsWith("quit-message.txt", StringComparison.Ordinal))
                .Select(File.ReadAllText).ToList();
            // The settings file is not looked up by name: all other files in the folder are read,
            // and one of them must contain both words.
            Assert.Contains(stored, s => s.Contains("closed-by") && s.Contains("window"));
            passed = true;
        }
        finally
        {
            if (passed) Directory.Delete(dir, true);
        }
    }
}
