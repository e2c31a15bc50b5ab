using Engine;
using HotPatch;

namespace TestSupport;

/// <summary>
/// Engine and system state is process-wide: every test starts from <see cref="TestState.Reset"/> with a fresh
/// data folder, and records the log (from every thread).
/// </summary>
public abstract class EngineTest : IDisposable
{
    /// <summary>A fresh folder for this test, the persistent data folder unless a test sets another.</summary>
    protected readonly string Dir = Directory.CreateTempSubdirectory("engine-test-").FullName;
    protected readonly List<(string text, string stackTrace, LogType type)> Logs = new();

    protected EngineTest()
    {
        TestState.Reset();
        Application.SetDataFolders(persistentDataPath: Dir, streamingAssetsPath: Path.Combine(Dir, "streaming"));
        PlatformAssetsConfig.ReadFromEngine();
        Application.logMessageReceivedThreaded += OnLog;
    }

    void OnLog(string condition, string stackTrace, LogType type)
    {
        lock (Logs)
            Logs.Add((condition, stackTrace, type));
    }

    /// <summary>Error and exception lines logged so far.</summary>
    protected virtual string[] Errors
    {
        get
        {
            lock (Logs)
                return Logs.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text).ToArray();
        }
    }

    protected string[] Logged(LogType type)
    {
        lock (Logs)
            return Logs.Where(l => l.type == type).Select(l => l.text).ToArray();
    }

    protected bool Logged(string part)
    {
        lock (Logs)
            return Logs.Any(l => l.text.Contains(part, StringComparison.Ordinal));
    }

    protected void ClearLogs()
    {
        lock (Logs)
            Logs.Clear();
    }

    public virtual void Dispose()
    {
        Application.logMessageReceivedThreaded -= OnLog;
        TestState.Reset();
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
