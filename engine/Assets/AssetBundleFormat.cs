using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// Names of the asset types a bundle or the built-in store can hold. Each type is turned into an engine object
/// by the decoder registered for it (<see cref="AssetDecoders"/>).
/// </summary>
public static class AssetTypes
{
    public const string Template = "template";
    public const string Scene = "scene";
    public const string Material = "material";
    public const string Sprite = "sprite";
    public const string Texture = "texture";
    public const string Font = "font";
    public const string Audio = "audio";
    public const string Skeleton = "skeleton";
    public const string Shader = "shader";
    public const string Text = "text";

    /// <summary>
    /// The type of a source file by its name, or null when the extension is not an asset. Images are sprites
    /// unless their sidecar says otherwise; scripts and data files are text assets.
    /// </summary>
    public static string? FromFileName(string fileName)
    {
        var lower = fileName.ToLowerInvariant();
        if (lower.EndsWith(".skel.json", StringComparison.Ordinal))
            return Skeleton;
        var dot = lower.LastIndexOf('.');
        if (dot < 0)
            return null;
        return lower[dot..] switch
        {
            ".prefab" => Template,
            ".scene" or ".unity" => Scene,
            ".mat" => Material,
            ".png" or ".jpg" or ".jpeg" => Sprite,
            ".ttf" or ".otf" => Font,
            ".ogg" or ".wav" or ".mp3" => Audio,
            ".skel" => Skeleton,
            ".shader" => Shader,
            ".txt" or ".json" or ".bytes" or ".xml" or ".csv" or ".lua" => Text,
            _ => null,
        };
    }

    /// <summary>The asset's name: its file name without the last extension ("Main.lua.bytes" gives "Main.lua").</summary>
    public static string NameFromPath(string path)
    {
        var slash = path.LastIndexOf('/');
        var file = slash >= 0 ? path[(slash + 1)..] : path;
        if (file.EndsWith(".skel.json", StringComparison.OrdinalIgnoreCase))
            return file[..^".skel.json".Length];
        var dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}

/// <summary>One asset listed in a bundle's manifest.</summary>
public sealed class AssetBundleManifestEntry
{
    /// <summary>The full asset path ("Assets/Platform/Lobby/UIPanel/LoginUI.prefab"), compared exactly.</summary>
    [JsonPropertyName("path")] public string Path { get; set; } = "";

    /// <summary>One of <see cref="AssetTypes"/>.</summary>
    [JsonPropertyName("type")] public string Type { get; set; } = "";

    /// <summary>The asset object's name.</summary>
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    /// <summary>The archive entry holding the asset's bytes.</summary>
    [JsonPropertyName("entry")] public string Entry { get; set; } = "";

    /// <summary>Type-specific settings (a sprite's rect, pivot and borders, ...), or null.</summary>
    [JsonPropertyName("meta")] public JsonObject? Meta { get; set; }
}

/// <summary>The manifest stored as "manifest.json" in every bundle archive.</summary>
public sealed class AssetBundleManifest
{
    public const int CurrentFormatVersion = 1;
    public const string EntryName = "manifest.json";

    [JsonPropertyName("formatVersion")] public int FormatVersion { get; set; } = CurrentFormatVersion;

    /// <summary>The bundle's lower-case name ("assets/platform/lobby/uipanel.unity3d").</summary>
    [JsonPropertyName("bundleName")] public string BundleName { get; set; } = "";

    [JsonPropertyName("assets")] public List<AssetBundleManifestEntry> Assets { get; set; } = new();

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    public static AssetBundleManifest FromJson(string json) =>
        JsonSerializer.Deserialize<AssetBundleManifest>(json, JsonOptions)
        ?? throw new InvalidDataException("bundle manifest is empty");
}

/// <summary>An asset to be written into a bundle.</summary>
public sealed record AssetSource(string Path, string Type, byte[] Data, JsonObject? Meta = null, string? Name = null);

/// <summary>
/// Writes bundle archives. The output depends only on the inputs (fixed entry times, fixed order), so the same
/// sources always give the same bytes and the same content hash.
/// </summary>
public static class AssetBundleWriter
{
    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Write(string bundleName, IEnumerable<AssetSource> assets)
    {
        using var ms = new MemoryStream();
        Write(ms, bundleName, assets);
        return ms.ToArray();
    }

    public static void Write(Stream output, string bundleName, IEnumerable<AssetSource> assets)
    {
        var manifest = new AssetBundleManifest { BundleName = bundleName };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        int index = 0;
        foreach (var asset in assets)
        {
            if (!seen.Add(asset.Path))
                throw new ArgumentException("duplicate asset path in bundle " + bundleName + ": " + asset.Path);
            var entryName = "data/" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            index++;
            // Already-compressed media gain nothing from deflate.
            var level = asset.Type is AssetTypes.Sprite or AssetTypes.Texture or AssetTypes.Audio
                ? CompressionLevel.NoCompression
                : CompressionLevel.Optimal;
            var entry = zip.CreateEntry(entryName, level);
            entry.LastWriteTime = FixedTime;
            using (var s = entry.Open())
                s.Write(asset.Data);
            manifest.Assets.Add(new AssetBundleManifestEntry
            {
                Path = asset.Path,
                Type = asset.Type,
                Name = asset.Name ?? AssetTypes.NameFromPath(asset.Path),
                Entry = entryName,
                Meta = asset.Meta,
            });
        }
        var manifestEntry = zip.CreateEntry(AssetBundleManifest.EntryName, CompressionLevel.Optimal);
        manifestEntry.LastWriteTime = FixedTime;
        using (var s = manifestEntry.Open())
            s.Write(System.Text.Encoding.UTF8.GetBytes(manifest.ToJson()));
    }
}
