using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The resources shipped with the application: loose files under a root folder ("content/builtin" beside the
/// executable), addressed by their path relative to the root without extension ("UI/MessageBox" is
/// UI/MessageBox.prefab). The file's extension gives its asset type as in bundles; an optional sidecar
/// "FILE.meta.json" gives settings (and may override the type). Loaded assets are kept and handed out again
/// while they are alive.
/// </summary>
public static class BuiltinResources
{
    public const string MetaSuffix = ".meta.json";

    private static readonly object Gate = new();
    private static string? root;
    private static readonly Dictionary<(string File, Type Produces), Object> Cache = new();

    /// <summary>
    /// The folder the resources are read from. Defaults to "content/builtin" beside the executable; when that
    /// folder is missing (a test run from its build folder) the source tree's content/builtin is used.
    /// </summary>
    public static string Root
    {
        get
        {
            lock (Gate)
                return root ??= FindDefaultRoot();
        }
        set
        {
            lock (Gate)
            {
                root = Path.GetFullPath(value);
                Cache.Clear();
            }
        }
    }

    /// <summary>The asset at the resource path with its first decoder, or null.</summary>
    public static Object? Load(string? path) => Load(path, typeof(Object));

    public static T? Load<T>(string path) where T : Object => Load(path, typeof(T)) as T;

    /// <summary>The asset at the resource path that decodes to the type, or null when none does.</summary>
    public static Object? Load(string? path, Type type)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        foreach (var (file, assetType, meta) in Candidates(path))
        {
            var decoder = AssetDecoders.Find(assetType, type);
            if (decoder == null)
                continue;
            lock (Gate)
            {
                if (Cache.TryGetValue((file, decoder.Produces), out var cached) && cached)
                    return cached;
            }
            Object? asset;
            try
            {
                var bytes = File.ReadAllBytes(file);
                asset = decoder.Decode(new AssetData(path, assetType, AssetTypes.NameFromPath(file.Replace('\\', '/')), bytes, meta, null));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Debug.LogError("Unable to read built-in resource " + path + " (" + file + "): " + e.Message);
                return null;
            }
            if (asset is null)
                continue;
            if (asset.name.Length == 0)
                asset.name = AssetTypes.NameFromPath(file);
            lock (Gate)
                Cache[(file, decoder.Produces)] = asset;
            return asset;
        }
        return null;
    }

    /// <summary>True when some file stands for the resource path (whatever its type).</summary>
    public static bool Exists(string path) => Candidates(path).Any();

    /// <summary>The files standing for a resource path: same folder, same name without extension, sorted.</summary>
    public static IEnumerable<(string File, string Type, JsonObject? Meta)> Candidates(string path)
    {
        if (!IsSafe(path))
            yield break;
        var rootDir = Root;
        var slash = path.LastIndexOf('/');
        var dir = slash >= 0 ? Path.Combine(rootDir, path[..slash].Replace('/', Path.DirectorySeparatorChar)) : rootDir;
        var baseName = slash >= 0 ? path[(slash + 1)..] : path;
        if (!Directory.Exists(dir))
            yield break;
        var files = Directory.GetFiles(dir);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var fileName = Path.GetFileName(file);
            if (fileName.EndsWith(MetaSuffix, StringComparison.OrdinalIgnoreCase))
                continue;
            if (AssetTypes.NameFromPath(fileName) != baseName)
                continue;
            var type = AssetTypes.FromFileName(fileName);
            var meta = ReadMeta(file, ref type);
            if (type != null)
                yield return (file, type, meta);
        }
    }

    /// <summary>Takes the cached entries of these assets out of the cache (unused-asset collection).</summary>
    internal static List<(object Key, Object Asset)> ReleaseFromCache(HashSet<Object> candidates)
    {
        lock (Gate)
        {
            var taken = Cache.Where(kv => candidates.Contains(kv.Value)).Select(kv => ((object)kv.Key, kv.Value)).ToList();
            foreach (var (key, _) in taken)
                Cache.Remove(((string, Type))key);
            return taken;
        }
    }

    /// <summary>Puts back an entry taken by <see cref="ReleaseFromCache"/> whose asset is still in use.</summary>
    internal static void RestoreToCache(object key, Object asset)
    {
        lock (Gate)
            Cache.TryAdd(((string, Type))key, asset);
    }

    /// <summary>Forgets the loaded assets whose objects were destroyed.</summary>
    public static int DropDestroyed()
    {
        lock (Gate)
        {
            var dead = Cache.Where(kv => !kv.Value).Select(kv => kv.Key).ToList();
            foreach (var k in dead)
                Cache.Remove(k);
            return dead.Count;
        }
    }

    private static JsonObject? ReadMeta(string file, ref string? type)
    {
        var metaFile = file + MetaSuffix;
        if (!File.Exists(metaFile))
            return null;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(metaFile)) is not JsonObject meta)
                return null;
            if (meta["type"] is JsonValue t && t.TryGetValue<string>(out var overridden))
            {
                type = overridden;
                meta.Remove("type");
            }
            return meta;
        }
        catch (JsonException e)
        {
            Debug.LogError("Ignoring damaged resource settings " + metaFile + ": " + e.Message);
            return null;
        }
    }

    // A resource path stays inside the root: relative, no "..", no drive or backslash.
    private static bool IsSafe(string path) =>
        path.Length > 0 && !path.StartsWith('/') && !path.Contains('\\') && !path.Contains(':')
        && !path.Split('/').Any(s => s.Length == 0 || s == "." || s == "..");

    private static string FindDefaultRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content", "builtin");
        if (Directory.Exists(beside))
            return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx")))
                return Path.Combine(dir.FullName, "content", "builtin");
        }
        return beside;
    }
}
