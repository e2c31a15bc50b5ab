using BasicLib;
using Engine;

namespace Foundation.Tests;

/// <summary>A clean engine (no objects, fresh time) and default flags for every test that uses it.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly string Persistent;

    protected EngineTest()
    {
        EngineLoop.Reset();
        BasicDefine.Reset();
        Persistent = Path.Combine(Path.GetTempPath(), "foundation-tests-" + Guid.NewGuid().ToString("N"));
        Application.SetDataFolders(persistentDataPath: Persistent);
    }

    public virtual void Dispose()
    {
        EngineLoop.Reset();
        BasicDefine.Reset();
        LogCat.Clock = () => DateTime.Now;
        try { Directory.Delete(Persistent, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
