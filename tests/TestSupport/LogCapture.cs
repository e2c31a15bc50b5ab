using Engine;

namespace TestSupport;

/// <summary>Collects the engine log lines written on any thread while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogType Type, string Text)> lines = new();
    private readonly bool wasEnabled = Debug.logEnabled;

    public LogCapture()
    {
        // Other tests switch the build's log flag; lines must reach us while we listen.
        Debug.logEnabled = true;
        Application.logMessageReceivedThreaded += OnLog;
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        lock (lines)
            lines.Add((type, condition));
    }

    public IReadOnlyList<(LogType Type, string Text)> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text);

    public IEnumerable<string> Warnings => Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Text);

    public void Dispose()
    {
        Application.logMessageReceivedThreaded -= OnLog;
        Debug.logEnabled = wasEnabled;
    }
}
