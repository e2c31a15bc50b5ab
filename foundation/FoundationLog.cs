namespace BasicLib;

/// <summary>The foundation's way into the engine log (one place, so the levels stay consistent).</summary>
internal static class FoundationLog
{
    internal enum Level { Info, Warning, Error }

    // Until the engine logger is wired here, messages go to this sink.
    internal static Action<Level, string>? Sink;

    internal static void Info(string message) => Write(Level.Info, message);

    internal static void Warning(string message) => Write(Level.Warning, message);

    internal static void Error(string message) => Write(Level.Error, message);

    private static void Write(Level level, string message)
    {
        var sink = Sink;
        if (sink != null)
            sink(level, message);
        else
            Console.Error.WriteLine(message);
    }
}
