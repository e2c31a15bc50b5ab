using Engine;

namespace Foundation.Tests;

/// <summary>Collects what the engine log receives (on any thread) while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly List<(LogType Level, string Text)> Entries = new();

    public LogCapture()
    {
        Application.logMessageReceivedThreaded += OnLog;
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        lock (Entries)
            Entries.Add((type, condition));
    }

    public IEnumerable<string> Errors => Snapshot(LogType.Error);

    public IEnumerable<string> Warnings => Snapshot(LogType.Warning);

    private List<string> Snapshot(LogType level)
    {
        lock (Entries)
            return Entries.Where(e => e.Level == level).Select(e => e.Text).ToList();
    }

    public void Dispose() => Application.logMessageReceivedThreaded -= OnLog;
}
