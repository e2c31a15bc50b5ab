namespace PBPROTO;

/// <summary>
/// Seconds on the engine's real time for the session's timers (connect time-out, reconnect waits): the wall
/// clock in the desktop host; tests step it through <see cref="Engine.EngineLoop.SetRealtimeClock"/>.
/// </summary>
public static class NetClock
{
    public static double Now => Engine.Time.realtimeSinceStartupAsDouble;
}

/// <summary>The session's log lines, at the engine's info, warning and error levels.</summary>
internal static class NetLog
{
    internal enum Level { Info, Warning, Error }

    // Tests capture the lines here; without a sink they go to the engine log.
    internal static Action<Level, string>? Sink;

    public static void Info(string message) => Write(Level.Info, message);

    public static void Warning(string message) => Write(Level.Warning, message);

    public static void Error(string message) => Write(Level.Error, message);

    private static void Write(Level level, string message)
    {
        var sink = Sink;
        if (sink != null)
        {
            sink(level, message);
            return;
        }
        switch (level)
        {
            case Level.Error:
                Engine.Debug.LogError(message);
                break;
            case Level.Warning:
                Engine.Debug.LogWarning(message);
                break;
            default:
                Engine.Debug.Log(message);
                break;
        }
    }
}
