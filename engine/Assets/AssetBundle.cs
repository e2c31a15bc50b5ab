using System.IO.Compression;

namespace Engine;

/// <summary>
/// An open bundle file: a ZIP archive with a manifest ("manifest.json") listing every asset's path, type,
/// name and archive entry. Opening reads the whole file into memory, so the file may be replaced while the
/// bundle is open. Assets are decoded on first load and kept until the bundle is unloaded.
/// </summary>
public sealed class AssetBundle : Object
{
    private static readonly List<AssetBundle> Open = new();

    private ZipArchive? zip;
    private readonly AssetBundleManifest manifest;
    private readonly Dictionary<string, AssetBundleManifestEntry> byPath;
    private readonly Dictionary<(string Path, Type Produces), Object> loaded = new();

    private AssetBundle(ZipArchive zip, AssetBundleManifest manifest, Dictionary<string, AssetBundleManifestEntry> byPath, string source)
    {
        this.zip = zip;
        this.manifest = manifest;
        this.byPath = byPath;
        this.source = source;
        name = manifest.BundleName;
    }

    private readonly string source;

    /// <summary>The bundle name written into the bundle ("assets/platform/lobby/uipanel.unity3d").</summary>
    public string bundleName => manifest.BundleName;

    /// <summary>The file the bundle was read from (or the name given to <see cref="LoadFromMemory"/>).</summary>
    public string sourcePath => source;

    /// <summary>True until <see cref="Unload"/>.</summary>
    public bool isOpen => zip != null;

    /// <summary>Opens a bundle file synchronously; a missing, truncated or foreign file logs an error and gives null.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError("Unable to open bundle file " + path + ": " + e.Message);
            return null;
        }
        return LoadFromMemory(bytes, path);
    }

    /// <summary>Opens a bundle held in memory; invalid content logs an error and gives null.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string? sourceName = null)
    {
        var source = sourceName ?? "<memory>";
        ZipArchive? archive = null;
        try
        {
            archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var manifestEntry = archive.GetEntry(AssetBundleManifest.EntryName)
                ?? throw new InvalidDataException("it has no " + AssetBundleManifest.EntryName);
            string json;
            using (var reader = new StreamReader(manifestEntry.Open()))
                json = reader.ReadToEnd();
            var manifest = AssetBundleManifest.FromJson(json);
            if (manifest.FormatVersion != AssetBundleManifest.CurrentFormatVersion)
                throw new InvalidDataException("format version " + manifest.FormatVersion.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not supported");
            var byPath = new Dictionary<string, AssetBundleManifestEntry>(StringComparer.Ordinal);
            foreach (var entry in manifest.Assets)
            {
                if (archive.GetEntry(entry.Entry) == null)
                    throw new InvalidDataException("asset " + entry.Path + " has no data entry " + entry.Entry);
                if (!byPath.TryAdd(entry.Path, entry))
                    throw new InvalidDataException("asset path " + entry.Path + " is listed twice");
            }
            var bundle = new AssetBundle(archive, manifest, byPath, source);
            lock (Open)
                Open.Add(bundle);
            return bundle;
        }
        catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException or IOException or NotSupportedException)
        {
            archive?.Dispose();
            Debug.LogError("Unable to open bundle " + source + ": the file is damaged or not a bundle (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>Every bundle that is open now, in opening order.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (Open)
            return Open.ToArray();
    }

    /// <summary>Unloads every open bundle (tests and shutdown).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles())
            b.Unload(unloadAllObjects);
    }

    /// <summary>True when the bundle lists the asset path (exact, case-sensitive).</summary>
    public bool Contains(string assetPath) => zip != null && byPath.ContainsKey(assetPath);

    /// <summary>Every asset path, in manifest order.</summary>
    public string[] GetAllAssetNames() => manifest.Assets.Select(a => a.Path).ToArray();

    /// <summary>The asset paths of the scenes in the bundle.</summary>
    public string[] GetAllScenePaths() =>
        manifest.Assets.Where(a => a.Type == AssetTypes.Scene).Select(a => a.Path).ToArray();

    /// <summary>The manifest record of an asset path, or null.</summary>
    public AssetBundleManifestEntry? GetAssetInfo(string assetPath) => byPath.GetValueOrDefault(assetPath);

    /// <summary>The stored bytes of an asset, or null when the bundle does not list it.</summary>
    public byte[]? ReadAssetBytes(string assetPath)
    {
        if (zip == null || !byPath.TryGetValue(assetPath, out var entry))
            return null;
        var zipEntry = zip.GetEntry(entry.Entry);
        if (zipEntry == null)
            return null;
        using var s = zipEntry.Open();
        using var ms = new MemoryStream((int)Math.Min(zipEntry.Length, int.MaxValue));
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>The asset at the exact path as T; null when it is absent or not of a type that gives T.</summary>
    public T? LoadAsset<T>(string assetPath) where T : Object => LoadAsset(assetPath, typeof(T)) as T;

    /// <summary>The asset at the exact path with its first decoder.</summary>
    public Object? LoadAsset(string assetPath) => LoadAsset(assetPath, typeof(Object));

    public Object? LoadAsset(string assetPath, Type type)
    {
        if (zip == null)
        {
            Debug.LogError("Cannot load " + assetPath + " from bundle " + bundleName + ": the bundle was unloaded");
            return null;
        }
        if (!byPath.TryGetValue(assetPath, out var entry))
            return null;
        var decoder = AssetDecoders.Find(entry.Type, type);
        if (decoder == null)
            return null;
        if (loaded.TryGetValue((assetPath, decoder.Produces), out var cached) && cached)
            return cached;
        var bytes = ReadAssetBytes(assetPath)!;
        Object? asset;
        try
        {
            asset = decoder.Decode(new AssetData(entry.Path, entry.Type, entry.Name, bytes, entry.Meta, this));
        }
        catch (Exception e)
        {
            Debug.LogError("Unable to read " + entry.Type + " asset " + assetPath + " of bundle " + bundleName + ": " + e.Message);
            return null;
        }
        if (asset is null)
            return null;
        if (asset.name.Length == 0)
            asset.name = entry.Name;
        loaded[(assetPath, decoder.Produces)] = asset;
        return asset;
    }

    /// <summary>Takes the loaded entries of these assets out of the bundle's cache (unused-asset collection).</summary>
    internal List<(object Key, Object Asset)> ReleaseFromCache(HashSet<Object> candidates)
    {
        var taken = loaded.Where(kv => candidates.Contains(kv.Value)).Select(kv => ((object)kv.Key, kv.Value)).ToList();
        foreach (var (key, _) in taken)
            loaded.Remove(((string, Type))key);
        return taken;
    }

    internal void RestoreToCache(object key, Object asset) => loaded.TryAdd(((string, Type))key, asset);

    /// <summary>Every asset of the bundle that has a decoder producing T.</summary>
    public T[] LoadAllAssets<T>() where T : Object =>
        manifest.Assets.Select(a => LoadAsset<T>(a.Path)).Where(a => a is not null).Select(a => a!).ToArray();

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the objects loaded from it are
    /// destroyed too; otherwise they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (zip == null)
            return;
        if (unloadAllLoadedObjects)
        {
            foreach (var obj in loaded.Values)
            {
                // Shaders are shared by name across every material and bundle; they are not the bundle's to free.
                if (obj is Shader)
                    continue;
                DestroyImmediate(obj, true);
            }
        }
        loaded.Clear();
        Close();
        DestroyImmediate(this, true);
    }

    protected override void OnObjectDestroyed() => Close();

    private void Close()
    {
        var z = zip;
        zip = null;
        z?.Dispose();
        lock (Open)
            Open.Remove(this);
    }
}
