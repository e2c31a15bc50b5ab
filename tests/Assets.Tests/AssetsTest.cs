using System.Text;
using System.Text.Json;
using Engine;
using HotPatch;
using Launch;

namespace Assets.Tests;

/// <summary>Every test gets a fresh engine, data folder and manager singletons, with catalogue and bundle writers.</summary>
public abstract class AssetsTest : EngineTest
{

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
}
