namespace BasicLib;

/// <summary>The foundation's way into the engine log (one place, so the levels stay consistent).</summary>
internal static class FoundationLog
{
    internal static void Info(string message) => Engine.Debug.Log(message);

    internal static void Warning(string message) => Engine.Debug.LogWarning(message);

    internal static void Error(string message) => Engine.Debug.LogError(message);
}
