/*
 * Base class that captures the engine's log for a test and cleans up after it; xUnit builds a new
 * instance for each test, so the constructor and Dispose enclose every one.
 */
using Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Effects2.Tests;

/// <summary>Engine state is process-wide: every test starts from a reset engine with a fresh data folder.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly string DataDir;
    protected readonly List<(string condition, LogType type)> Logs = new();

    protected EngineTest()
    {
        EngineLoop.Reset();
        Debug.writeToConsole = false;
        DataDir = Path.Combine(Path.GetTempPath(), "effects2-tests", Guid.NewGuid().ToString("N"));
        Application.SetDataFolders(persistentDataPath: DataDir);
        Application.logMessageReceived += OnLog;
    }

    void OnLog(string condition, string stackTrace, LogType type) => Logs.Add((condition, type));

    /// <summary>
    /// The query runs anew at each use, so it covers what was logged up to that moment.
    /// </summary>
    protected IEnumerable<string> Errors => Logs.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.condition);

    public virtual void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        EngineLoop.Reset();
        // Delete throws when the test never created the folder, and that must not fail the test.
        try { Directory.Delete(DataDir, true); } catch { }
    }
}
