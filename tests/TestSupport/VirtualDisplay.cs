using System.ComponentModel;
using System.Diagnostics;

namespace TestSupport;

/// <summary>An X server of the test's own (Xvfb, on the first free display number), for what only a real window
/// shows: another program acting on the window.</summary>
public sealed class VirtualDisplay : IDisposable
{
    readonly Process server;

    public VirtualDisplay()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd: the server picks a free number and writes it once it accepts clients.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x800x24", "-nolisten", "tcp" })
            psi.ArgumentList.Add(a);
        try
        {
            server = Process.Start(psi)!;
        }
        catch (Win32Exception e)
        {
            throw new Xunit.Sdk.XunitException("this test needs Xvfb (apt-get install xvfb): " + e.Message);
        }
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            server.WaitForExit();
            throw new Xunit.Sdk.XunitException($"Xvfb did not start (exit {server.ExitCode})");
        }
        Name = ":" + number.Trim();
    }

    /// <summary>The value of DISPLAY that reaches the server (":N").</summary>
    public string Name { get; }

    public void Dispose()
    {
        if (!server.HasExited) server.Kill();
        server.WaitForExit();
        server.Dispose();
    }
}
