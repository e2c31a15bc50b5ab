using System.Diagnostics;
using System.Globalization;
using StbImageSharp;

namespace Bench.Desktop;

/// <summary>Starts the launcher (built next to the benchmarks) as a child process.</summary>
static class LauncherProcess
{
    /// <summary>Headless unless <paramref name="display"/> names an X display (a real window there).</summary>
    public static Process Start(string? display, params string[] args)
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
        var p = Process.Start(psi)!;
        // Drained so a chatty child never blocks on a full pipe.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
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
        using var p = LauncherProcess.Start(display, launch.ToArray());
        try
        {
            // Start-up, the loading screen and the login panel's entrance are over after a few seconds.
            Thread.Sleep(TimeSpan.FromSeconds(6));
            if (p.HasExited) throw new InvalidOperationException($"the launcher exited early with code {p.ExitCode}");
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
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}

/// <summary>
/// Runs the launcher N times (default 30) to the same frame count (default 300, the login screen standing
/// still) and compares every screenshot with the first, pixel by pixel; prints how many match and where
/// the others differ. "--display :77" runs in a window on that X server. Differing shots stay in the
/// output folder for a look.
/// </summary>
[Benchmark("screenshot-stable")]
sealed class ScreenshotStableBench : IBenchmark
{
    public string Run()
    {
        var display = Program.Option("--display");
        var runs = Program.CountOption("--runs", 30);
        var frames = Program.CountOption("--frames", 300);
        var dir = Path.Combine(Path.GetTempPath(), "screenshot-stable-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        ImageResult? first = null;
        var same = 0;
        var failed = new List<string>();
        for (var i = 0; i < runs; i++)
        {
            var png = Path.Combine(dir, $"run{i:D2}.png");
            var data = Path.Combine(dir, $"data{i:D2}");
            using (var p = LauncherProcess.Start(display, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", png, "--data-dir", data))
            {
                if (!p.WaitForExit(120_000))
                {
                    p.Kill(entireProcessTree: true);
                    throw new TimeoutException("the launcher did not exit in 120 s");
                }
                if (p.ExitCode != 0) throw new InvalidOperationException($"run {i} exited with code {p.ExitCode}");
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
            $"{same}/{runs} screenshots identical to the first ({frames} frames, {first!.Width}x{first.Height}, {where}){kept}");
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
