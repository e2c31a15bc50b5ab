/*
 * Times how long the launcher process takes to print that its login window is drawn. Run makes a
 * temporary data folder, starts the launcher once to fill it, then reports the median of further
 * starts on the same folder. Once starts one process, reads both its output streams and returns
 * the seconds at which the line appeared, or throws with the collected output.
 */
using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// What a user waits for: the built launcher started as a whole process until it reports the login window
/// drawn (its <c>--exit-after-window</c> option), with a data folder that already holds everything, so nothing
/// is downloaded. The first run fills the folder and is not counted. Headless unless a display is set.
/// </summary>
[Benchmark("start-to-login")]
public sealed class StartToLoginBenchmark : IBenchmark
{
    const int Runs = 5;
    /// <summary>
    /// Compared with the whole output line, so it must match the launcher's text exactly.
    /// </summary>
    const string DrawnLine = "launcher: window LoginUI drawn";

    public string Run()
    {
        var launcher = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Launcher.exe" : "Launcher");
        if (!File.Exists(launcher))
            throw new FileNotFoundException("the built launcher is not beside the benchmarks", launcher);
        var data = Directory.CreateTempSubdirectory("start-to-login-").FullName;
        try
        {
            var first = Once(launcher, data);
            var runs = new List<double>();
            for (var i = 0; i < Runs; i++) runs.Add(Once(launcher, data));
            runs.Sort();
            // After sorting, index 5 / 2 = 2 is the third of five values, the median; the first
            // and last give the range.
            return string.Create(CultureInfo.InvariantCulture,
                $"{runs[Runs / 2]:F2} s from process start to the login window drawn, nothing to download (median of {Runs}, {runs[0]:F2}-{runs[^1]:F2}; first start with downloads {first:F2} s; goal <= 2.0)");
        }
        finally
        {
            // A folder that cannot be deleted because of an IOException must not replace the
            // result or the real error.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static double Once(string launcher, string data)
    {
        var psi = new ProcessStartInfo(launcher) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--exit-after-window", "LoginUI", "--data-dir", data }) psi.ArgumentList.Add(a);
        var headless = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        // A video driver already chosen in the environment is left alone.
        if (headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
        {
            psi.Environment["SDL_VIDEODRIVER"] = "offscreen";
            psi.Environment["ALSOFT_DRIVERS"] = "null";
        }
        double drawn = -1;
        var output = new System.Text.StringBuilder();
        // Started before the process so that the cost of creating it is counted.
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (e.Data == DrawnLine && drawn < 0) drawn = clock.Elapsed.TotalSeconds;
            // The two streams' handlers can run at the same time on different threads, and
            // StringBuilder is not thread-safe.
            lock (output) output.AppendLine(e.Data);
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the launcher did not reach the login window in 120 s:\n" + output);
        }
        // The timed wait can return before the redirected output has been handled. This one waits
        // for the end of both streams; without it, drawn could still be -1 after a good run.
        p.WaitForExit();
        if (p.ExitCode != 0 || drawn < 0)
            throw new InvalidOperationException($"the launcher exited with {p.ExitCode} without drawing the login window:\n{output}");
        return drawn;
    }
}
