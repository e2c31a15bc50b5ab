using System.Text;
using System.Text.Json;
using Engine;
using HotPatch;
using Launch;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Assets.Tests;

/// <summary>Every test gets a fresh engine, data folder and manager singletons.</summary>
public abstract class AssetsTest : IDisposable
{
    protected readonly string DataDir;
    protected readonly List<(string text, LogType type)> Logs = new();

    protected AssetsTest()
    {
        EngineLoop.Reset();
        Debug.writeToConsole = false;
        DataDir = Path.Combine(Path.GetTempPath(), "assets-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Application.SetDataFolders(persistentDataPath: DataDir);
        PlatformAssetsConfig.SetRoots(DataDir, Path.Combine(DataDir, "streaming"));
        Common.Refresh();
        ResetSingletons();
        Application.logMessageReceived += OnLog;
    }

    private static void ResetSingletons()
    {
        AssetBundleInfoManager.DestroyInstance();
        AssetBundleManager.DestroyInstance();
        GameDataManager.DestroyInstance();
        ResourceManager.DestroyInstance();
    }

    private void OnLog(string condition, string stackTrace, LogType type) => Logs.Add((condition, type));

    protected IEnumerable<string> Errors => Logs.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);

    protected static AssetBundleInfo Entry(string name, string hash, string[]? assets = null, string[]? deps = null) => new()
    {
        name = name,
        hashCode = hash,
        size = 10,
        assets = assets?.ToList() ?? new List<string>(),
        dependencies = deps?.ToList(),
    };

    protected void WriteCatalogue(DataSource source, string package, params AssetBundleInfo[] entries)
    {
        var folder = source == DataSource.Local ? Common.PATH : Common.REMOTE_PATH;
        Directory.CreateDirectory(folder);
        File.WriteAllText(folder + "/" + package + ".json", JsonSerializer.Serialize(entries.ToList(), new JsonSerializerOptions { IncludeFields = true }));
    }

    /// <summary>Writes a bundle of text assets under the data root.</summary>
    protected void WriteBundle(string name, params (string path, string text)[] texts)
    {
        var full = Path.Combine(Common.PATH, name);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, AssetBundleWriter.Write(name, texts.Select(t => new AssetSource(t.path, AssetTypes.Text, Encoding.UTF8.GetBytes(t.text)))));
    }

    public virtual void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        ResetSingletons();
        EngineLoop.Reset();
        AssetBundle.UnloadAllAssetBundles(true);
        try { Directory.Delete(DataDir, true); } catch { }
    }
}
