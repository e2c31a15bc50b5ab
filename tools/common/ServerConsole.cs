using System.Globalization;
using System.Runtime.InteropServices;

namespace ServerTools;

/// <summary>The command-line pieces the test servers share (linked into each server).</summary>
internal static class ServerConsole
{
    /// <summary>A port from the command line: digits only, 0 to 65535 (0 picks a free port).</summary>
    internal static bool TryParsePort(string text, out int port) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535;

    /// <summary>Bad input: one line on standard error (the usage is for --help), exit code 2.</summary>
    internal static int Refuse(string program, string message)
    {
        Console.Error.WriteLine(program + ": " + message + " (--help shows the options)");
        return 2;
    }

    /// <summary>Takes Ctrl+C (SIGINT) and SIGTERM from now on; made before the server says where it listens,
    /// so a signal sent on that line always stops the server in order.</summary>
    internal static StopSignal TakeStopSignals() => new();

    internal sealed class StopSignal : IDisposable
    {
        private readonly ManualResetEventSlim stop = new();
        private readonly PosixSignalRegistration interrupt, terminate;

        internal StopSignal()
        {
            interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        }

        private void OnSignal(PosixSignalContext context)
        {
            // The server is stopped by the caller, in order, instead of the runtime ending the process.
            context.Cancel = true;
            stop.Set();
        }

        /// <summary>Blocks until one of the signals came.</summary>
        internal void Wait() => stop.Wait();

        public void Dispose()
        {
            interrupt.Dispose();
            terminate.Dispose();
            stop.Dispose();
        }
    }

    /// <summary>True for the socket errors that mean the port is taken or may not be used.</summary>
    internal static bool IsPortUnusable(Exception e) =>
        FindSocketError(e) is System.Net.Sockets.SocketError.AddressAlreadyInUse or System.Net.Sockets.SocketError.AccessDenied
            or System.Net.Sockets.SocketError.AddressNotAvailable;

    private static System.Net.Sockets.SocketError? FindSocketError(Exception? e)
    {
        for (; e != null; e = e.InnerException)
        {
            if (e is System.Net.Sockets.SocketException s)
                return s.SocketErrorCode;
            if (e is IOException && e.InnerException == null && e.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
                return System.Net.Sockets.SocketError.AddressAlreadyInUse;
        }
        return null;
    }
}
