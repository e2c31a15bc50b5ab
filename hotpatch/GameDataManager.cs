using System.Text.Json;
using BasicLib;
using Engine;
using Engine.Lua;

namespace HotPatch;

/// <summary>One package of the game catalogue; the public fields are the JSON keys, in this order.</summary>
[LuaExport]
public class GameData
{
    public string? category;
    public string? key_name;
    public string? name;
    public string? id;
    public string? icon_name;
    public string? version;
    public bool client_show;
    public bool sub_game;
    public int status;
    public string[]? load_abs;
}

/// <summary>Loads the local and remote game catalogues and compares them by package key and version.</summary>
[LuaExport]
public class GameDataManager : Singleton<GameDataManager>
{
    public List<GameData>? localGameDataList;
    public List<GameData>? remoteGameDataList;
    public Dictionary<string, GameData>? localGameDataDic;
    public Dictionary<string, GameData>? remoteGameDataDic;
    public Dictionary<string, List<string>>? newItems;
    public Dictionary<string, List<string>>? updateItems;
    public Dictionary<string, List<string>>? obsoleteItems;

    /// <summary>
    /// An unreadable local catalogue is read as a missing one (every package counts as new and is checked
    /// against the storage, which writes the file again); kept, it would hide every update.
    /// </summary>
    public bool LoadLocal()
    {
        try
        {
            return Load(Common.PATH, ref localGameDataList, ref localGameDataDic);
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            Debug.LogWarning("The local game catalogue cannot be read (" + e.Message + "); it is read as missing");
            localGameDataList!.Clear();
            localGameDataDic!.Clear();
            return false;
        }
    }

    public bool LoadRemote() => Load(Common.REMOTE_PATH, ref remoteGameDataList, ref remoteGameDataDic);

    /// <summary>What a catalogue text that cannot be taken raises (malformed JSON, an empty entry, a key twice).</summary>
    internal static bool IsUnreadable(Exception e) =>
        e is JsonException or InvalidDataException or ArgumentException or NotSupportedException;

    private static bool Load(string folder, ref List<GameData>? list, ref Dictionary<string, GameData>? dic)
    {
        list ??= new List<GameData>();
        dic ??= new Dictionary<string, GameData>();
        var text = StringFileStream.Read(folder + "/" + Common.GAMES_DATA_JSON);
        if (string.IsNullOrEmpty(text))
        {
            // Usual on a fresh install (the reading already named the file); a stack trace would add nothing.
            Debug.LogErrorWithoutStackTrace("Read game data file failed!");
            return false;
        }
        var parsed = JsonSerializer.Deserialize<List<GameData?>>(text, AssetBundleInfoManager.JsonOptions) ?? new List<GameData?>();
        if (parsed.Contains(null))
            throw new InvalidDataException("the game catalogue holds an empty entry");
        var byKey = new Dictionary<string, GameData>();
        foreach (var entry in parsed)
            byKey.Add(entry!.key_name ?? "", entry);
        list.Clear();
        dic.Clear();
        list.AddRange(parsed!);
        foreach (var (key, entry) in byKey)
            dic.Add(key, entry);
        return true;
    }

    public void CompareDifference()
    {
        newItems ??= new Dictionary<string, List<string>>();
        updateItems ??= new Dictionary<string, List<string>>();
        obsoleteItems ??= new Dictionary<string, List<string>>();
        newItems.Clear();
        updateItems.Clear();
        obsoleteItems.Clear();

        // Enumeration follows insertion order (nothing is removed): local keys first, then remote-only keys.
        var flags = new Dictionary<string, VersionFlag>();
        foreach (var entry in localGameDataList ?? new List<GameData>())
            Common.MergeVersionFlag(entry.key_name ?? "", VersionFlag.OldVersionMask, ref flags);
        foreach (var entry in remoteGameDataList ?? new List<GameData>())
            Common.MergeVersionFlag(entry.key_name ?? "", VersionFlag.NewVersionMask, ref flags);

        foreach (var (key, flag) in flags)
        {
            switch (flag)
            {
                case VersionFlag.OldVersionMask:
                    Record(obsoleteItems, key);
                    break;
                case VersionFlag.AllVersionMask:
                    if (!string.Equals(localGameDataDic![key].version, remoteGameDataDic![key].version, StringComparison.Ordinal))
                        Record(updateItems, key);
                    break;
                case VersionFlag.NewVersionMask:
                    Record(newItems, key);
                    break;
            }
        }
    }

    // Keys are grouped by their remote category; a key with no remote entry or an empty category is not recorded.
    private void Record(Dictionary<string, List<string>> into, string key)
    {
        if (remoteGameDataDic == null || !remoteGameDataDic.TryGetValue(key, out var remote) || string.IsNullOrEmpty(remote.category))
            return;
        if (!into.TryGetValue(remote.category, out var list))
        {
            list = new List<string>();
            into.Add(remote.category, list);
        }
        list.Add(key);
    }

    public void UpdateToNewVersion(string? key)
    {
        if (string.IsNullOrEmpty(key))
            return;
        localGameDataList ??= new List<GameData>();
        localGameDataDic ??= new Dictionary<string, GameData>();
        var remote = remoteGameDataDic![key];
        var matched = false;
        for (var i = 0; i < localGameDataList.Count; i++)
        {
            if (localGameDataList[i].key_name == key)
            {
                localGameDataList[i] = remote;
                localGameDataDic[key] = remote;
                matched = true;
            }
        }
        if (!matched)
        {
            localGameDataList.Add(remote);
            localGameDataDic[key] = remote;
        }
        CompareDifference();
        // The package's update is complete only once the game catalogue on the device holds its version.
        if (StringFileStream.TryWrite(JsonSerializer.Serialize(localGameDataList, AssetBundleInfoManager.JsonOptions), Common.PATH + "/" + Common.GAMES_DATA_JSON))
            PackageCommit.Complete(key);
    }

    public bool HasUpdate(string key) => IsNewItem(key) || IsUpdateItem(key) || IsObsoleteItem(key);

    public bool HasUpdate(int id)
    {
        var text = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var entry = remoteGameDataList?.FirstOrDefault(g => g.id == text);
        return entry?.key_name != null && HasUpdate(entry.key_name);
    }

    public bool IsNewItem(string key) => Holds(newItems, key);

    public bool IsUpdateItem(string key) => Holds(updateItems, key);

    public bool IsObsoleteItem(string key) => Holds(obsoleteItems, key);

    private static bool Holds(Dictionary<string, List<string>>? dic, string key) =>
        dic != null && dic.Values.Any(list => list.Contains(key));

    public GameData? GetRemoteGameByKey(string key) => remoteGameDataList?.FirstOrDefault(g => g.key_name == key);

    public GameData GetRemoteGameById(string id) =>
        remoteGameDataList?.FirstOrDefault(g => g.id == id) ?? new GameData { category = "0" };

    public string? GetRemoteIDByKeyName(string key) => remoteGameDataList!.First(g => g.key_name == key).id;

    public string? GetRemoteKeyNameById(int id) =>
        GetRemoteGameById(id.ToString(System.Globalization.CultureInfo.InvariantCulture)).key_name;

    public string GetLocalCategoryByKeyName(string key) => CategoryOf(localGameDataDic, key);

    public string GetRemoteCategoryByKeyName(string key) => CategoryOf(remoteGameDataDic, key);

    private static string CategoryOf(Dictionary<string, GameData>? dic, string key) =>
        dic != null && dic.TryGetValue(key, out var entry) ? entry.category ?? "" : "";

    public List<GameData> GetLocalGameListByCategory(string category) => ByCategory(localGameDataList, category);

    public List<GameData> GetRemoteGameListByCategory(string category) => ByCategory(remoteGameDataList, category);

    private static List<GameData> ByCategory(List<GameData>? list, string category) =>
        (list ?? new List<GameData>()).Where(g => g.category == category).OrderBy(g => g.status).ToList();

    public List<GameData>? GetLocalNormalGameList() => localGameDataList;

    public List<GameData>? GetRemoteNormalGameList() => remoteGameDataList;
}
