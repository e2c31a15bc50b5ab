using System.Text.Json;
using BasicLib;
using Engine;
using Engine.Lua;

namespace HotPatch;

/// <summary>One bundle of a package catalogue; fields are serialised under these names, in this order.</summary>
[LuaExport]
public class AssetBundleInfo
{
    public string name = "";
    public List<string>? assets;
    public long size;
    public string hashCode = "";
    public List<string>? dependencies;

    public void AddDependence(string bundleName)
    {
        dependencies ??= new List<string>();
        dependencies.Add(bundleName);
    }
}

/// <summary>One package's catalogue in memory.</summary>
[LuaExport]
public class PackageAssetBundleInfo
{
    public List<AssetBundleInfo> assetBundleInfoList = new();
    public Dictionary<string, AssetBundleInfo> assetBundleInfoDic = new();
}

[LuaExport]
public enum DataSource
{
    Local = 0,
    Remote = 1,
}

[Flags]
public enum VersionFlag
{
    OldVersionMask = 1,
    NewVersionMask = 2,
    AllVersionMask = 3,
}

/// <summary>Reads, compares and commits the per-package bundle catalogues.</summary>
[LuaExport]
public class AssetBundleInfoManager : Singleton<AssetBundleInfoManager>
{
    internal static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    private Dictionary<string, PackageAssetBundleInfo>? localPackageInfoDic;
    private Dictionary<string, PackageAssetBundleInfo>? remotePackageInfoDic;
    private readonly HashSet<string> unreadableInstalled = new(StringComparer.Ordinal);

    public PackageAssetBundleInfo LoadLocalPackageAssetBundleInfo(string package) =>
        LoadPackageAssetBundleInfo(package, DataSource.Local);

    public PackageAssetBundleInfo LoadRemotePackageAssetBundleInfo(string package) =>
        LoadPackageAssetBundleInfo(package, DataSource.Remote);

    public PackageAssetBundleInfo LoadPackageAssetBundleInfo(string package, DataSource source)
    {
        Dictionary<string, PackageAssetBundleInfo> cache;
        string folder;
        if (source == DataSource.Local)
        {
            cache = localPackageInfoDic ??= new Dictionary<string, PackageAssetBundleInfo>();
            folder = Common.PATH;
        }
        else
        {
            cache = remotePackageInfoDic ??= new Dictionary<string, PackageAssetBundleInfo>();
            folder = Common.REMOTE_PATH;
        }
        if (cache.TryGetValue(package, out var cached))
            return cached;

        var info = new PackageAssetBundleInfo();
        var text = StringFileStream.Read(folder + "/" + package + ".json");
        if (string.IsNullOrEmpty(text))
        {
            Debug.Log("Read asset bundle info file failed!");
        }
        else
        {
            // A malformed or duplicated staged catalogue raises before anything is cached, so the next load
            // retries the file.
            List<AssetBundleInfo> list;
            try
            {
                list = Parse(text);
            }
            catch (Exception e) when (source == DataSource.Remote && GameDataManager.IsUnreadable(e))
            {
                DiscardStagedCatalogue(package, folder + "/" + package + ".json", e);
                throw;
            }
            catch (Exception e) when (GameDataManager.IsUnreadable(e))
            {
                ReadAsMissing(package, folder + "/" + package + ".json", e);
                list = new List<AssetBundleInfo>();
            }
            var dic = new Dictionary<string, AssetBundleInfo>();
            foreach (var entry in list)
                dic.Add(entry.name, entry);
            info.assetBundleInfoList = list;
            info.assetBundleInfoDic = dic;
        }
        cache.Add(package, info);
        return info;
    }

    /// <summary>
    /// The entries of a catalogue text. Entries and dependencies whose name fails <see cref="IsSafeBundleName"/>
    /// are left out here, so no use of the catalogue (download, delete, commit, load) ever sees them.
    /// </summary>
    private static List<AssetBundleInfo> Parse(string text)
    {
        var parsed = JsonSerializer.Deserialize<List<AssetBundleInfo?>>(text, JsonOptions) ?? new List<AssetBundleInfo?>();
        var list = new List<AssetBundleInfo>(parsed.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in parsed)
        {
            if (entry == null || entry.name == null)
                throw new InvalidDataException("a catalogue entry has no name");
            if (!seen.Add(entry.name))
                throw new ArgumentException("the catalogue lists " + entry.name + " twice");
            // No file has it: the bundle could be neither fetched nor checked.
            if (entry.size < 0)
                throw new InvalidDataException("the catalogue gives " + entry.name + " the size " + entry.size.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (!IsSafeBundleName(entry.name))
            {
                Debug.LogError("Refused bundle name outside the bundle folder: " + entry.name);
                continue;
            }
            if (entry.dependencies != null && !entry.dependencies.All(IsSafeBundleName))
            {
                Debug.LogError("Refused dependency names outside the bundle folder of " + entry.name + ": "
                    + string.Join(", ", entry.dependencies.Where(d => !IsSafeBundleName(d)).Select(d => d ?? "null")));
                entry.dependencies = entry.dependencies.Where(IsSafeBundleName).ToList();
            }
            list.Add(entry);
        }
        return list;
    }

    /// <summary>
    /// A staged catalogue that cannot be read would fail every later start the same way: it is deleted, and
    /// the package is marked so that its next update takes the full road and fetches the catalogue again.
    /// </summary>
    private static void DiscardStagedCatalogue(string package, string path, Exception e)
    {
        Debug.LogError("Discarding the unreadable staged catalogue " + path + ": " + e.Message);
        try
        {
            File.Delete(path);
            PackageCommit.Begin(package);
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("The staged catalogue " + path + " could not be discarded: " + io.Message);
        }
    }

    /// <summary>
    /// An installed catalogue that cannot be read would fail every full road of its package: it is read as a
    /// missing one (the package installs as new), and the package is marked so that its next update takes the
    /// full road, checks its files against the storage and commits the catalogue again.
    /// </summary>
    private void ReadAsMissing(string package, string path, Exception e)
    {
        Debug.LogWarning("The installed catalogue " + path + " cannot be read (" + e.Message + "); it is read as missing");
        unreadableInstalled.Add(package);
        try
        {
            PackageCommit.Begin(package);
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("The package " + package + " could not be marked: " + io.Message);
        }
    }

    /// <summary>Whether the package's installed catalogue could not be read and was read as missing (until one is committed).</summary>
    public bool IsInstalledCatalogueUnreadable(string package) => unreadableInstalled.Contains(package);

    public void ResetRemoteAssetBundleInfo(string package)
    {
        remotePackageInfoDic?.Remove(package);
    }

    public void CompareDifference(string package, ref List<string> newItems, ref List<string> updateItems, ref List<string> obsoleteItems)
    {
        newItems.Clear();
        updateItems.Clear();
        obsoleteItems.Clear();

        var local = LoadLocalPackageAssetBundleInfo(package);
        // Enumeration follows insertion order (nothing is removed): local names first.
        var flags = new Dictionary<string, VersionFlag>();
        foreach (var entry in local.assetBundleInfoList)
            Common.MergeVersionFlag(entry.name, VersionFlag.OldVersionMask, ref flags);
        var remote = LoadRemotePackageAssetBundleInfo(package);
        foreach (var entry in remote.assetBundleInfoList)
            Common.MergeVersionFlag(entry.name, VersionFlag.NewVersionMask, ref flags);

        foreach (var (name, flag) in flags)
        {
            // Catalogue names become paths to write and delete under the data root.
            if (!IsSafeBundleName(name))
            {
                Debug.LogError("Refused bundle name outside the bundle folder: " + name);
                continue;
            }
            switch (flag)
            {
                case VersionFlag.OldVersionMask:
                    obsoleteItems.Add(name);
                    break;
                case VersionFlag.NewVersionMask:
                    newItems.Add(name);
                    break;
                case VersionFlag.AllVersionMask:
                    if (!string.Equals(local.assetBundleInfoDic[name].hashCode, remote.assetBundleInfoDic[name].hashCode, StringComparison.Ordinal))
                        updateItems.Add(name);
                    break;
            }
        }

        var cache = new DownloadCache();
        cache.Deserialize(Common.DOWNLOAD_CACHE_JSON);
        if (cache.IsEmpty())
            return;
        Debug.LogError("DOWNLOAD_CACHE_JSON");
        foreach (var record in cache.downloadCacheInfo.assetBundleDictionary.Values)
        {
            if (!IsSafeBundleName(record.name) || !File.Exists(Common.PATH + "/" + record.name))
                continue;
            if (remote.assetBundleInfoDic.TryGetValue(record.name, out var remoteEntry)
                && string.Equals(remoteEntry.hashCode, record.hashCode, StringComparison.Ordinal))
            {
                newItems.Remove(record.name);
                updateItems.Remove(record.name);
            }
        }
    }

    public void Write(string package)
    {
        if (remotePackageInfoDic == null || localPackageInfoDic == null)
            throw new KeyNotFoundException(package);
        var remote = remotePackageInfoDic[package];
        if (!localPackageInfoDic.ContainsKey(package))
            throw new KeyNotFoundException(package);
        var json = JsonSerializer.Serialize(remote.assetBundleInfoList, JsonOptions);
        // The commit must not be reported done when the file kept the old catalogue.
        if (!StringFileStream.TryWrite(json, Common.PATH + "/" + package + ".json"))
            throw new IOException("the catalogue of " + package + " could not be written");
        localPackageInfoDic[package] = remote;
        unreadableInstalled.Remove(package);
        PruneDownloadCache(package);
    }

    /// <summary>
    /// Once a catalogue is committed its bundles are in place, so the cache entries of the package are stale;
    /// left behind they would hide a needed download after a server rollback to a recorded hash.
    /// </summary>
    private static void PruneDownloadCache(string package)
    {
        if (!File.Exists(Common.DOWNLOAD_CACHE_JSON))
            return;
        var cache = new DownloadCache();
        if (!cache.Deserialize(Common.DOWNLOAD_CACHE_JSON))
            return;
        var prefix = ("assets/" + Common.GetFolderName(package) + "/" + package + "/").ToLowerInvariant();
        var dic = cache.downloadCacheInfo.assetBundleDictionary;
        var stale = dic.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        if (stale.Count == 0)
            return;
        foreach (var key in stale)
            dic.Remove(key);
        cache.Serialize(Common.DOWNLOAD_CACHE_JSON);
    }

    /// <summary>A relative lower-case path under "assets/" with no empty, "." or ".." segment.</summary>
    public static bool IsSafeBundleName(string? name)
    {
        if (string.IsNullOrEmpty(name) || !name.StartsWith("assets/", StringComparison.Ordinal))
            return false;
        if (!string.Equals(name, name.ToLowerInvariant(), StringComparison.Ordinal) || name.Contains('\\') || name.Contains(':'))
            return false;
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
                return false;
        }
        return true;
    }

    public List<string> GetAssetBundleNames(string? package)
    {
        var names = new List<string>();
        if (string.IsNullOrEmpty(package))
            return names;
        foreach (var entry in LoadRemotePackageAssetBundleInfo(package).assetBundleInfoList)
            names.Add(entry.name);
        return names;
    }
}
