using System.Globalization;

namespace ServerTools;

/// <summary>The command-line pieces the test servers share (linked into each server).</summary>
internal static class ServerConsole
{
    /// <summary>A port from the command line: digits only, 0 to 65535 (0 picks a free port).</summary>
    internal static bool TryParsePort(string text, out int port) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535;

    /// <summary>Blocks until Ctrl+C or the process is told to exit.</summary>
    internal static void WaitForStop()
    {
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        stop.Wait();
    }
}
