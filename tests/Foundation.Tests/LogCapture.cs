using BasicLib;

namespace Foundation.Tests;

/// <summary>Collects what the foundation logs while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly List<(string Level, string Text)> Entries = new();

    public LogCapture()
    {
        FoundationLog.Sink = (level, text) => { lock (Entries) Entries.Add((level.ToString(), text)); };
    }

    public IEnumerable<string> Errors => Entries.Where(e => e.Level == "Error").Select(e => e.Text);

    public IEnumerable<string> Warnings => Entries.Where(e => e.Level == "Warning").Select(e => e.Text);

    public void Dispose() => FoundationLog.Sink = null;
}
