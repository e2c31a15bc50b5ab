using System.Diagnostics;
using System.Globalization;
using System.Text;
using StbImageSharp;

namespace Bench.Desktop;

/// <summary>The launcher (built next to the benchmarks) as a child process, its output kept.</summary>
sealed class LauncherProcess : IDisposable
{
    readonly StringBuilder _stdout = new(), _stderr = new();

    LauncherProcess(Process process) => Process = process;

    public Process Process { get; }

    public string Stdout { get { lock (_stdout) return _stdout.ToString(); } }

    /// <summary>Headless unless <paramref name="display"/> names an X display (a real window there).</summary>
    public static LauncherProcess Start(string? display, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Launcher.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("the launcher is not built next to the benchmarks", dll);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        if (display != null)
        {
            psi.Environment["DISPLAY"] = display;
            psi.Environment.Remove("SDL_VIDEODRIVER");
        }
        else
        {
            psi.Environment["SDL_VIDEODRIVER"] = "offscreen";
        }
        var launcher = new LauncherProcess(Process.Start(psi)!);
        // Read all along, so a chatty child never blocks on a full pipe.
        launcher.Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (launcher._stdout) launcher._stdout.AppendLine(e.Data); };
        launcher.Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (launcher._stderr) launcher._stderr.AppendLine(e.Data); };
        launcher.Process.BeginOutputReadLine();
        launcher.Process.BeginErrorReadLine();
        return launcher;
    }

    /// <summary>The launcher has ended: the benchmark cannot go on, and says why in the launcher's own words.</summary>
    public BenchmarkFailure Ended(string when)
    {
        Process.WaitForExit();
        string last;
        lock (_stderr) last = _stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "";
        return new BenchmarkFailure($"the launcher exited with code {Process.ExitCode} {when}" + (last.Length > 0 ? ": " + last : ""));
    }

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill(entireProcessTree: true);
        Process.WaitForExit();
        Process.Dispose();
    }
}

/// <summary>
/// CPU seconds the launcher uses per wall second while it sits at the login screen (throttled frames, no
/// input), measured over 10 s after the screen has settled; 1.0 is one core busy. The figure is at 60 frames
/// per second (the host's --frame-rate); the game's own rate is measured too and printed above it.
/// "--display :77" runs in a window on that X server instead of headless.
/// </summary>
[Benchmark("idle-cpu")]
sealed class IdleCpuBench : IBenchmark
{
    public string Run()
    {
        var display = Program.Option("--display");
        var seconds = Program.CountOption("--seconds", 10);
        var where = display == null ? "headless" : "window on " + display;
        var own = Measure(display, seconds, null);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"at the game's own frame rate: {own.ratio:F3} CPU s per wall s ({where}, {own.threads} threads)"));
        var at60 = Measure(display, seconds, 60);
        return string.Create(CultureInfo.InvariantCulture,
            $"{at60.ratio:F3} CPU s per wall s over {seconds} s at 60 fps ({where}, {at60.threads} threads; goal <= 0.35)");
    }

    static (double ratio, int threads) Measure(string? display, int seconds, int? frameRate)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "idle-cpu-" + Guid.NewGuid().ToString("N"));
        var launch = new List<string> { "--data-dir", dataDir };
        if (frameRate is { } fps) launch.AddRange(new[] { "--frame-rate", fps.ToString(CultureInfo.InvariantCulture) });
        var launcher = LauncherProcess.Start(display, launch.ToArray());
        var p = launcher.Process;
        try
        {
            // Start-up, the loading screen and the login panel's entrance are over after a few seconds; a launcher
            // that cannot show what is measured ends before.
            if (p.WaitForExit(TimeSpan.FromSeconds(6))) throw launcher.Ended("before the login screen settled");
            p.Refresh();
            var cpu0 = p.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            p.Refresh();
            var cpu = (p.TotalProcessorTime - cpu0).TotalSeconds;
            return (cpu / wall.Elapsed.TotalSeconds, p.Threads.Count);
        }
        finally
        {
            launcher.Dispose();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}

/// <summary>
/// Runs the launcher N times (default 30) until the login window is drawn (a counted run, fixed steps, that ends
/// there however long the hot update took) and compares every screenshot with the first, pixel by pixel; prints
/// how many match and where the others differ. "--display :77" runs in a window on that X server. Differing
/// shots stay in the output folder for a look.
/// </summary>
[Benchmark("screenshot-stable")]
sealed class ScreenshotStableBench : IBenchmark
{
    public string Run()
    {
        var display = Program.Option("--display");
        var runs = Program.CountOption("--runs", 30);
        var dir = Path.Combine(Path.GetTempPath(), "screenshot-stable-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        ImageResult? first = null;
        var same = 0;
        var failed = new List<string>();
        for (var i = 0; i < runs; i++)
        {
            var png = Path.Combine(dir, $"run{i:D2}.png");
            var data = Path.Combine(dir, $"data{i:D2}");
            using (var launcher = LauncherProcess.Start(display, "--frames", "100000000", "--exit-after-window", "LoginUI", "--screenshot", png, "--data-dir", data))
            {
                if (!launcher.Process.WaitForExit(120_000))
                    throw new BenchmarkFailure($"run {i}: the launcher did not draw the login window in 120 s");
                if (launcher.Process.ExitCode != 0) throw launcher.Ended($"in run {i}");
                if (!launcher.Stdout.Contains("launcher: window LoginUI drawn", StringComparison.Ordinal))
                    throw new BenchmarkFailure($"run {i}: the launcher ended without drawing the login window");
            }
            Directory.Delete(data, true);
            var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            if (first == null)
            {
                first = img;
                same++;
                continue;
            }
            var box = Differences(first, img, out var count);
            if (count == 0)
            {
                same++;
                File.Delete(png);
            }
            else
            {
                failed.Add($"run {i}: {count} pixels in {box}");
                Console.WriteLine($"run {i} differs from run 0: {count} pixels in {box} ({png})");
            }
        }
        if (failed.Count == 0) Directory.Delete(dir, true);
        var where = display == null ? "headless" : "window on " + display;
        var kept = failed.Count > 0 ? "; kept in " + dir : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"{same}/{runs} screenshots identical to the first (the login window drawn, {first!.Width}x{first.Height}, {where}){kept}");
    }

    static string Differences(ImageResult a, ImageResult b, out int count)
    {
        count = 0;
        if (a.Width != b.Width || a.Height != b.Height)
        {
            count = a.Width * a.Height;
            return "a different size";
        }
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (var y = 0; y < a.Height; y++)
        for (var x = 0; x < a.Width; x++)
        {
            var i = (y * a.Width + x) * 4;
            if (a.Data[i] == b.Data[i] && a.Data[i + 1] == b.Data[i + 1] && a.Data[i + 2] == b.Data[i + 2]) continue;
            count++;
            x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
        }
        return count == 0 ? "" : $"x {x0}-{x1}, y {y0}-{y1}";
    }
}
