using System.Security.Cryptography;
using System.Text.Json;
using Engine;
using Engine.Lua;

namespace HotPatch;

/// <summary>The serialised record of bundles that arrived during a failed update.</summary>
[LuaExport]
public class DownloadCacheInfo
{
    public class AssetBundleEntry
    {
        public string name = "";
        public string hashCode = "";
    }

    public Dictionary<string, AssetBundleEntry> assetBundleDictionary = new();
}

/// <summary>Remembers completely downloaded bundles of a failed update so the next run skips them.</summary>
[LuaExport]
public class DownloadCache
{
    public DownloadCacheInfo downloadCacheInfo = new();

    public bool Deserialize(string path)
    {
        var text = StringFileStream.Read(path);
        if (string.IsNullOrEmpty(text))
            return false;
        DownloadCacheInfo? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize<DownloadCacheInfo>(text, AssetBundleInfoManager.JsonOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            return Discard(path, e.Message);
        }
        if (parsed == null)
            return false;
        parsed.assetBundleDictionary ??= new Dictionary<string, DownloadCacheInfo.AssetBundleEntry>();
        if (parsed.assetBundleDictionary.Values.Any(entry => entry == null))
            return Discard(path, "an entry is empty");
        downloadCacheInfo = parsed;
        return true;
    }

    // The cache only saves downloads: an unreadable one would fail every update the same way, so it is
    // read as empty and removed.
    private bool Discard(string path, string reason)
    {
        Debug.LogWarning("DownloadCache - " + path + " cannot be read (" + reason + "); it is read as empty and deleted");
        downloadCacheInfo = new DownloadCacheInfo();
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("DownloadCache - " + path + " could not be deleted: " + e.Message);
        }
        return false;
    }

    public bool Serialize(string path)
    {
        var text = JsonSerializer.Serialize(downloadCacheInfo, AssetBundleInfoManager.JsonOptions);
        StringFileStream.Write(text, path);
        return !string.IsNullOrEmpty(text);
    }

    public bool IsEmpty() => downloadCacheInfo?.assetBundleDictionary == null || downloadCacheInfo.assetBundleDictionary.Count == 0;

    public bool Exists(string name) => downloadCacheInfo.assetBundleDictionary.ContainsKey(name);

    public string GetHashCode(string name) =>
        downloadCacheInfo.assetBundleDictionary.TryGetValue(name, out var entry) ? entry.hashCode : "";
}

[LuaExport]
public enum HashType
{
    MD5 = 0,
    SHA1 = 1,
}

[LuaExport]
public static class HashFile
{
    /// <summary>Upper-case hex digest of a file, or "" for a missing file or an unknown hash type.</summary>
    public static string GetHashCode(string path, HashType type)
    {
        if (!File.Exists(path))
            return "";
        using var stream = File.OpenRead(path);
        byte[] digest;
        switch (type)
        {
            case HashType.MD5:
                digest = MD5.HashData(stream);
                break;
            case HashType.SHA1:
                digest = SHA1.HashData(stream);
                break;
            default:
                return "";
        }
        return Convert.ToHexString(digest);
    }
}
