using System.Text.Json.Nodes;

namespace Engine;

/// <summary>One stored asset handed to a decoder: its manifest record, bytes and where it came from.</summary>
public sealed class AssetData
{
    internal AssetData(string path, string type, string name, byte[] bytes, JsonObject? meta, AssetBundle? bundle)
    {
        Path = path;
        Type = type;
        Name = name;
        Bytes = bytes;
        Meta = meta;
        Bundle = bundle;
    }

    /// <summary>Asset path: "Assets/..." inside a bundle, the extension-less resource path for built-ins.</summary>
    public string Path { get; }

    public string Type { get; }

    /// <summary>The name the asset object gets.</summary>
    public string Name { get; }

    public byte[] Bytes { get; }

    /// <summary>Type-specific settings (a sprite's rect, pivot and borders), or null.</summary>
    public JsonObject? Meta { get; }

    /// <summary>The bundle the asset is read from; null for built-in resources.</summary>
    public AssetBundle? Bundle { get; }

    /// <summary>
    /// Loads an asset that this one refers to by path (a template's sprite, a sprite's texture): its own bundle
    /// first, then every open bundle, then, for a path not starting with "Assets/", the built-in resources.
    /// </summary>
    public Object? LoadReference(string path, System.Type type)
    {
        if (Bundle != null && Bundle.Contains(path))
            return Bundle.LoadAsset(path, type);
        foreach (var open in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (open.Contains(path))
                return open.LoadAsset(path, type);
        }
        return path.StartsWith("Assets/", StringComparison.Ordinal) ? null : BuiltinResources.Load(path, type);
    }

    public T? LoadReference<T>(string path) where T : Object => LoadReference(path, typeof(T)) as T;
}

/// <summary>
/// The decoders that turn stored assets into engine objects, by asset type name. A type may have several
/// decoders producing different object types (an image is a sprite and also a texture); a typed load picks
/// the first decoder whose product fits the requested type. Engine parts register theirs at start-up.
/// </summary>
public static class AssetDecoders
{
    public sealed record Decoder(string AssetType, Type Produces, Func<AssetData, Object?> Decode);

    private static readonly object Gate = new();
    private static readonly Dictionary<string, List<Decoder>> ByType = new(StringComparer.Ordinal);

    static AssetDecoders()
    {
        Register(AssetTypes.Text, data => new TextAsset(data.Bytes) { name = data.Name });
        EngineDecoders.Register();
        Serialization.TemplateJson.RegisterDecoders();
    }

    /// <summary>Registers a decoder; a later registration for the same asset type and product replaces it.</summary>
    public static void Register<T>(string assetType, Func<AssetData, T?> decode) where T : Object =>
        Register(assetType, typeof(T), decode);

    public static void Register(string assetType, Type produces, Func<AssetData, Object?> decode)
    {
        if (!typeof(Object).IsAssignableFrom(produces))
            throw new ArgumentException("a decoder must produce an engine object type, not " + produces.FullName);
        lock (Gate)
        {
            if (!ByType.TryGetValue(assetType, out var list))
                ByType[assetType] = list = new List<Decoder>();
            list.RemoveAll(d => d.Produces == produces);
            list.Add(new Decoder(assetType, produces, decode));
        }
    }

    /// <summary>The decoder for an asset type whose product is assignable to <paramref name="wanted"/>, or null.</summary>
    public static Decoder? Find(string assetType, Type wanted)
    {
        lock (Gate)
        {
            if (!ByType.TryGetValue(assetType, out var list))
                return null;
            foreach (var d in list)
            {
                if (wanted.IsAssignableFrom(d.Produces))
                    return d;
            }
            return null;
        }
    }

    public static bool HasDecoder(string assetType)
    {
        lock (Gate)
            return ByType.TryGetValue(assetType, out var list) && list.Count > 0;
    }
}
