/*
 * Checks how the game list is loaded, compared by version, searched and updated. Tests write a
 * local and a remote JSON list, then use Loaded to run both loads and the comparison on the
 * GameDataManager singleton, whose lists and lookups they examine. The singleton keeps its data
 * between calls, so a test that wants to see what was saved on disk has to destroy it and load
 * again.
 */
using System.Text.Json;
using HotPatch;

namespace Assets.Tests;

public class GameCatalogueTests : AssetsTest
{
    /// <summary>
    /// The id falls back to the key, so tests that look a game up by number have to pass a numeric
    /// id themselves.
    /// </summary>
    private static GameData G(string key, string version, string category = "1", int status = 0, string? id = null) =>
        new() { key_name = key, version = version, category = category, status = status, id = id ?? key };

    private static void Write(string folder, params GameData[] games)
    {
        Directory.CreateDirectory(folder);
        // IncludeFields makes the serializer write public fields, which it leaves out by default.
        File.WriteAllText(folder + "/" + Common.GAMES_DATA_JSON, JsonSerializer.Serialize(games.ToList(), new JsonSerializerOptions { IncludeFields = true }));
    }

    private static GameDataManager Loaded()
    {
        // Both loads come before the comparison, which works on what they leave in the manager.
        // Their results are ignored because several tests supply only one of the two files.
        var mgr = GameDataManager.Instance;
        mgr.LoadRemote();
        mgr.LoadLocal();
        mgr.CompareDifference();
        return mgr;
    }

    [Fact]
    public void Versions_decide_new_and_updated_packages()
    {
        Write(Common.PATH, G("A", "1"), G("B", "1"));
        // A goes from "1" to "2" and is an update, B is equal on both sides and is nothing, C has
        // no local entry and is new.
        Write(Common.REMOTE_PATH, G("A", "2", id: "11"), G("B", "1", id: "12"), G("C", "1"));
        var mgr = Loaded();
        Assert.True(mgr.HasUpdate(11));
        Assert.False(mgr.HasUpdate(12));
        Assert.Equal(new[] { "A" }, mgr.updateItems!["1"]);
        Assert.Equal(new[] { "C" }, mgr.newItems!["1"]);
        Assert.False(mgr.HasUpdate("B"));
        Assert.True(mgr.HasUpdate("A"));
    }

    [Fact]
    public void Empty_remote_category_and_local_only_packages_are_never_listed()
    {
        // A has a newer remote version and N no local entry, so only their empty category can keep
        // them off the lists. Old exists on the local side alone and is still not called obsolete.
        Write(Common.PATH, G("Old", "1"), G("A", "1"));
        Write(Common.REMOTE_PATH, G("A", "2", category: ""), G("N", "1", category: ""));
        var mgr = Loaded();
        Assert.False(mgr.IsUpdateItem("A"));
        Assert.False(mgr.IsNewItem("N"));
        Assert.False(mgr.IsObsoleteItem("Old"));
    }

    [Fact]
    public void Lookups_that_find_nothing_answer_their_placeholders()
    {
        Write(Common.REMOTE_PATH, G("A", "1", id: "7"));
        var mgr = Loaded();
        // A failed search by id gives a placeholder object with category "0" and no key, while a
        // failed search by key gives null, so callers need a different check for each.
        var placeholder = mgr.GetRemoteGameById("99");
        Assert.Equal("0", placeholder.category);
        Assert.Null(placeholder.key_name);
        Assert.Null(mgr.GetRemoteGameByKey("Z"));
        Assert.Equal("", mgr.GetLocalCategoryByKeyName("A"));
        Assert.Equal("A", mgr.GetRemoteKeyNameById(7));
        Assert.Null(mgr.GetRemoteKeyNameById(8));
    }

    [Fact]
    public void Category_lists_are_sorted_by_status()
    {
        // The statuses 3, 1, 2 are out of order on purpose and must come back as Y, Z, X; W shows
        // that other categories are filtered out.
        Write(Common.REMOTE_PATH, G("X", "1", status: 3), G("Y", "1", status: 1), G("Z", "1", status: 2), G("W", "1", category: "2"));
        var mgr = Loaded();
        Assert.Equal(new[] { "Y", "Z", "X" }, mgr.GetRemoteGameListByCategory("1").Select(g => g.key_name));
    }

    [Fact]
    public void Missing_file_keeps_old_contents_and_reports_false()
    {
        Write(Common.REMOTE_PATH, G("A", "1"));
        var mgr = GameDataManager.Instance;
        Assert.True(mgr.LoadRemote());
        // The second load fails and returns false, but the entry from the first stays in the list.
        File.Delete(Common.REMOTE_PATH + "/" + Common.GAMES_DATA_JSON);
        Assert.False(mgr.LoadRemote());
        Assert.Single(mgr.remoteGameDataList!);
        Assert.Contains("Read game data file failed!", Errors);
    }

    [Fact]
    public void UpdateToNewVersion_takes_the_remote_entry_over_and_saves_it()
    {
        Write(Common.PATH, G("A", "1"));
        Write(Common.REMOTE_PATH, G("A", "2"), G("C", "1"));
        var mgr = Loaded();
        // A replaces an older local entry and C is added as a new one. Both stop counting as
        // updates without another CompareDifference.
        mgr.UpdateToNewVersion("A");
        Assert.False(mgr.HasUpdate("A"));
        mgr.UpdateToNewVersion("C");
        Assert.False(mgr.HasUpdate("C"));

        // Dropping the singleton forces the next load to read the file, so the assertions below
        // test what was saved and not what was in memory.
        GameDataManager.DestroyInstance();
        var again = Loaded();
        Assert.Equal(new[] { "A", "C" }, again.localGameDataList!.Select(g => g.key_name));
        Assert.Equal("2", again.localGameDataDic!["A"].version);
        var text = File.ReadAllText(Common.PATH + "/" + Common.GAMES_DATA_JSON);
        // Fixes the field order and the writing of nulls in the saved file; the prefix check
        // leaves the second entry open.
        Assert.StartsWith("[{\"category\":\"1\",\"key_name\":\"A\",\"name\":null,\"id\":\"A\",\"icon_name\":null,\"version\":\"2\",\"client_show\":false,\"sub_game\":false,\"status\":0,\"load_abs\":null}", text);
    }
}
