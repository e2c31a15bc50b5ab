using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace TestSupport;

/// <summary>One of the built programs (an assembly beside the tests) run as a child process, its output collected.</summary>
public sealed partial class ChildProgram : IDisposable
{
    public const int SIGINT = 2, SIGKILL = 9, SIGTERM = 15;

    readonly Process process;
    readonly StringBuilder stdout = new(), stderr = new();
    readonly object gate = new();

    /// <summary>Starts headless (SDL's offscreen driver, no sound device); <paramref name="env"/> adds to the
    /// environment, and a null value takes a variable out.</summary>
    public ChildProgram(string assembly, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A shell starts its background jobs with Ctrl+C ignored, and a program keeps an ignored Ctrl+C for its
        // children: tests run that way would interrupt children that cannot hear it. They start as from a terminal.
        if (InterruptIgnored())
        {
            psi.FileName = "env";
            psi.ArgumentList.Add("--default-signal=INT");
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["SDL_VIDEODRIVER"] = "offscreen";
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (gate) { stdout.AppendLine(e.Data); Monitor.PulseAll(gate); } };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (gate) { stderr.AppendLine(e.Data); Monitor.PulseAll(gate); } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Stdout { get { lock (gate) return stdout.ToString(); } }
    public string Stderr { get { lock (gate) return stderr.ToString(); } }
    public string Output => "stdout:\n" + Stdout + "stderr:\n" + Stderr;

    /// <summary>Waits until the standard output holds a match; its text, or a failure with all output.</summary>
    public System.Text.RegularExpressions.Match WaitForOutput(string pattern, int seconds = 90)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        lock (gate)
        {
            while (true)
            {
                var m = System.Text.RegularExpressions.Regex.Match(stdout.ToString(), pattern);
                if (m.Success) return m;
                if (process.HasExited || DateTime.UtcNow > until)
                    throw new Xunit.Sdk.XunitException($"no output matching '{pattern}' ({(process.HasExited ? "exited " + process.ExitCode : "timed out")}):\n{Output}");
                Monitor.Wait(gate, 200);
            }
        }
    }

    /// <summary>Exit code, or a failure when the process is still running after the time given.</summary>
    public int WaitForExit(TimeSpan within)
    {
        if (!process.WaitForExit(within))
            throw new Xunit.Sdk.XunitException($"still running {within.TotalSeconds:F0} s later:\n{Output}");
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Signal(int signal) => Assert.Equal(0, Kill(process.Id, signal));

    /// <summary>The first of <paramref name="programs"/> to exit, or a failure with all output when none has within the time given.</summary>
    public static ChildProgram FirstToExit(TimeSpan within, params ChildProgram[] programs)
    {
        var index = Task.WaitAny(programs.Select(p => p.process.WaitForExitAsync()).ToArray(), within);
        if (index < 0)
            throw new Xunit.Sdk.XunitException($"none exited within {within.TotalSeconds:F0} s:\n" + string.Join("\n", programs.Select(p => p.Output)));
        programs[index].process.WaitForExit();
        return programs[index];
    }

    /// <summary>Whether this process ignores SIGINT (the mask of ignored signals in its status, bit 1 for signal 2).</summary>
    static bool InterruptIgnored()
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (SIGINT - 1))) != 0;
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    /// <summary>Runs to its end (90 s at most): exit code and both outputs.</summary>
    public static (int code, string stdout, string stderr) Run(string assembly, params string[] args)
    {
        using var p = new ChildProgram(assembly, args);
        var code = p.WaitForExit(TimeSpan.FromSeconds(90));
        return (code, p.Stdout, p.Stderr);
    }

    /// <summary>True when nothing accepts connections on the loopback port any more.</summary>
    public static bool PortIsFree(int port)
    {
        using var client = new TcpClient();
        try
        {
            client.Connect(System.Net.IPAddress.Loopback, port);
            return false;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
