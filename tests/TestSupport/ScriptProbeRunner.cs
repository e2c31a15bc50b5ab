using System.Diagnostics;

namespace TestSupport;

/// <summary>What one run of the script probe printed and how its process ended.</summary>
public sealed record ScriptProbeResult(int ExitCode, bool TimedOut, string[] Lines, string Errors)
{
    /// <summary>The message of the error the chunk raised, or null when it ran to its end.</summary>
    public string? LuaError => Lines.FirstOrDefault(l => l.StartsWith("lua error: ", StringComparison.Ordinal))?["lua error: ".Length..];

    /// <summary>Frames stepped after the chunk, from the probe's last line; -1 when it never got there.</summary>
    public int Frames => Lines.Length > 0 && Lines[^1].StartsWith("alive frames=", StringComparison.Ordinal)
        ? int.Parse(Lines[^1]["alive frames=".Length..], System.Globalization.CultureInfo.InvariantCulture) : -1;

    /// <summary>Frames in which the host's Lua update ran.</summary>
    public int Updates => Lines.FirstOrDefault(l => l.StartsWith("updates=", StringComparison.Ordinal)) is { } l
        && int.TryParse(l["updates=".Length..], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : -1;

    /// <summary>Lines the chunk printed (not the probe's own reports).</summary>
    public IEnumerable<string> Printed => Lines.Where(l => !l.StartsWith("lua error: ", StringComparison.Ordinal)
        && !l.StartsWith("log ", StringComparison.Ordinal) && !l.StartsWith("frame error: ", StringComparison.Ordinal)
        && !l.StartsWith("updates=", StringComparison.Ordinal) && !l.StartsWith("alive frames=", StringComparison.Ordinal));

    /// <summary>Engine log lines of one type ("Error", "Warning", "Log", ...).</summary>
    public IEnumerable<string> Logs(string type) => Lines.Where(l => l.StartsWith("log " + type + ": ", StringComparison.Ordinal))
        .Select(l => l[("log " + type + ": ").Length..]);

    public override string ToString() =>
        $"exit {ExitCode}{(TimedOut ? " (timed out)" : "")}\n{string.Join('\n', Lines)}\n{Errors}";

    /// <summary>Fails unless the process lived to its end with every frame stepped and the Lua update running in each.</summary>
    public void AssertAlive(int frames)
    {
        if (TimedOut || ExitCode != 0 || Frames != frames || Updates != frames || Lines.Any(l => l.StartsWith("frame error: ", StringComparison.Ordinal)))
            throw new InvalidOperationException("the probe did not survive with working frames:\n" + this);
    }
}

/// <summary>
/// Runs a Lua chunk in a child process (tests/ScriptProbe) with the game's Lua host, so a script that kills
/// the process fails one test instead of the test host. The test project references ScriptProbe.csproj.
/// </summary>
public static class ScriptProbeRunner
{
    // runs that need most of the machine's memory (strings near 2 GiB) go one at a time
    static readonly SemaphoreSlim s_big = new(1, 1);

    public static ScriptProbeResult Run(string code, int frames = 3, int timeoutSeconds = 120, bool bigMemory = false)
    {
        if (bigMemory) s_big.Wait();
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ScriptProbe.dll"));
            psi.ArgumentList.Add("--code");
            psi.ArgumentList.Add(code);
            psi.ArgumentList.Add("--frames");
            psi.ArgumentList.Add(frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
            psi.Environment["SDL_VIDEODRIVER"] = "offscreen";
            psi.Environment["ALSOFT_DRIVERS"] = "null";
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            bool exited = p.WaitForExit(timeoutSeconds * 1000);
            if (!exited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            var lines = output.GetAwaiter().GetResult().Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToArray();
            return new ScriptProbeResult(exited ? p.ExitCode : -1, !exited, lines, errors.GetAwaiter().GetResult());
        }
        finally
        {
            if (bigMemory) s_big.Release();
        }
    }
}
