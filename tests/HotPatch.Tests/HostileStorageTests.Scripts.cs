/*
 * Installs a sound release, then damages an installed script, breaks a released one or serves an
 * odd catalogue, and follows the next start to its dialog or to the login window. Most tests share
 * one path: install, damage, Restart, check the tip and the package's pending mark, then repair
 * through OK or another start. The mark set by PackageCommit links the failed run to the repair,
 * because a marked package is not taken as intact. The later tests watch which bundle files a new
 * release may delete and which names and versions count as different.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.SceneManagement;
using HotPatch;

namespace HotPatch.Tests;

/// <summary>
/// Damage that only running the installed scripts meets, a catalogue that cannot describe a file, a stray
/// mark: on the sample packages, whose login window runs its script, each start after the repair must draw
/// the login with that script run.
/// </summary>
public sealed partial class HostileStorageTests
{
    private const string LuaUtilsBundle = "assets/platform/luautils/luautils.unity3d";
    private const string LobbyScripts = "assets/platform/lobby/scripts.unity3d";

    /// <summary>
    /// Brings the sample packages to a drawn login window, the sound state from which these tests
    /// do their damage.
    /// </summary>
    private void InstallSample()
    {
        StartSampleStorage();
        SceneManager.LoadScene("Entry");
        WaitForRepairedLogin();
    }

    /// <summary>
    /// The rows cover a bundle of the shared scripts and one of the lobby, each repaired once by OK
    /// and once by a restart.
    /// </summary>
    [Theory]
    [InlineData(LuaUtilsBundle, "/Main.lua.bytes", "LuaUtils", true)]
    [InlineData(LuaUtilsBundle, "/Main.lua.bytes", "LuaUtils", false)]
    [InlineData(LobbyScripts, "/Entry.lua.bytes", "Lobby", true)]
    [InlineData(LobbyScripts, "/LoginUI.lua.bytes", "Lobby", false)]
    public void A_byte_changed_inside_an_installed_script_ends_in_the_dialog_and_OK_or_the_next_start_repairs_it(string bundle, string script, string package, bool pressOk)
    {
        InstallSample();
        // The bundle keeps its size and the script its length: only the entry's CRC-32 tells.
        var file = Path.Combine(Data, bundle);
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, ZipPatch.ChangeByteKeepingSize(bytes, EntryOf(bytes, script)));

        Restart();
        WaitForBox("加载中断，点击确定继续");
        Assert.StartsWith("加载失败 Error Code: 201", Window()!.TipText);
        // The script is given with a leading slash because it is matched as the end of an entry
        // path. The message has the bare name, for example "Main.lua.bytes of
        // assets/platform/luautils/luautils.unity3d".
        Assert.Contains(script.TrimStart('/') + " of " + bundle, Window()!.TipText, StringComparison.Ordinal);
        // The bundle's size and the release's version are unchanged, so without this mark the next
        // run would have no reason to fetch the bundle again.
        Assert.True(PackageCommit.IsPending(package));

        // Emptied so that the single request counted below belongs to the repair.
        Storage!.Faults.ClearLog();
        if (pressOk)
            PressOk();
        else
            Restart();
        WaitForRepairedLogin();
        Assert.Single(Storage.Faults.RequestsFor(BundlePath(bundle)));
        Assert.False(PackageCommit.IsPending(package));
    }

    /// <summary>
    /// The error is raised when the script file itself runs, in Awake or in Start, three different
    /// moments in the opening of the window.
    /// </summary>
    [Theory]
    [InlineData("module", true)]
    [InlineData("Awake", false)]
    [InlineData("Start", true)]
    public void A_login_script_that_raises_while_the_window_starts_ends_in_the_dialog_and_the_repaired_storage_reaches_login(string where, bool pressOk)
    {
        InstallSample();
        var script = Path.Combine(Content, "Lobby", "Scripts", "UI", "LoginUI.lua");
        var original = File.ReadAllText(script);
        var raise = "  error('broken release')\n";
        // For "module" the error stands before the whole script; otherwise it becomes the first
        // statement of the named method. The replacement needs the exact header followed by a line
        // feed and changes nothing when that is missing, which the next assertion catches.
        var broken = where == "module" ? raise + original : original.Replace("function LoginUI:" + where + "()\n", "function LoginUI:" + where + "()\n" + raise, StringComparison.Ordinal);
        Assert.NotEqual(original, broken);
        Rebuild(_ => File.WriteAllText(script, broken));

        Restart();
        WaitForBox("加载中断，点击确定继续");
        Assert.StartsWith("加载失败 Error Code: 201 Lobby.UI.LoginUI: ", Window()!.TipText);
        // The player sees the script's name and message but not the Lua stack trace.
        Assert.Contains("broken release", Window()!.TipText, StringComparison.Ordinal);
        Assert.DoesNotContain("traceback", Window()!.TipText, StringComparison.Ordinal);
        // The failure comes while the window is already being opened, so it has to be closed
        // again, which may take some frames.
        Assert.True(Frames(() => !LoginOpen()), "the failed login window stayed");
        Assert.True(PackageCommit.IsPending("Lobby"));

        // The release is mended; the retry loads the login script afresh.
        Rebuild(_ => File.WriteAllText(script, original));
        if (pressOk)
            PressOk();
        else
            Restart();
        WaitForRepairedLogin();
        Assert.False(PackageCommit.IsPending("Lobby"));
    }

    [Fact]
    public void A_catalogue_entry_with_a_negative_size_is_refused_when_read_and_the_repaired_storage_reaches_login()
    {
        InstallSample();
        var installed = File.ReadAllText(Path.Combine(Data, "Lobby.json"));
        // A changed catalogue is not read while the package's version stays the same, so the game
        // catalogue gets a new version along with it.
        Storage!.Faults.SwapContent(OssPath("AssetBundle/Android/Lobby.json"), StoredCatalogueWith("Lobby", c => c[0]!["size"] = -1));
        Storage.Faults.SwapContent(OssPath("GameData_Android.json"), GameCatalogueWithVersion("Lobby", "negative"));

        Restart();
        WaitForBox("加载中断，点击确定继续");
        Assert.StartsWith("加载失败 Error Code: 101", Window()!.TipText);
        Assert.Contains("size -1", Window()!.TipText, StringComparison.Ordinal);
        // The refused catalogue must neither replace the installed one nor stay in the staging
        // folder, where a later run could pick it up.
        Assert.Equal(installed, File.ReadAllText(Path.Combine(Data, "Lobby.json")));
        Assert.False(File.Exists(Path.Combine(Common.REMOTE_PATH, "Lobby.json")));

        Storage.Faults.ClearAll();
        Restart();
        WaitForRepairedLogin();
    }

    [Fact]
    public void The_mark_of_a_package_that_no_catalogue_lists_is_cleared_by_the_next_start()
    {
        InstallSample();
        // Leaves the mark of an update that began and never ended, for a package unknown to the
        // storage.
        PackageCommit.Begin("Nowhere");

        Restart();
        WaitForRepairedLogin();
        Assert.False(PackageCommit.IsPending("Nowhere"));
        Assert.Contains(Logged(LogType.Warning), w => w.Contains("no longer lists Nowhere", StringComparison.Ordinal));
    }

    // ------------------------------------------------------------------ the obsolete step and the names it may delete

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bundle_that_the_next_release_drops_is_deleted_also_when_a_later_bundle_of_the_update_fails(bool laterFails)
    {
        const string dropped = "assets/games/quorel/data.unity3d";
        Setup();
        Install("Quorel");
        Assert.True(File.Exists(Path.Combine(Data, dropped)));
        // Single throws unless exactly one other bundle exists, so the test relies on this package
        // having two.
        var changed = StoredCatalogue("Quorel").Single(e => e.name != dropped).name;

        // The next release drops the data bundle, which no other package lists, and changes the other one.
        Rebuild(content =>
        {
            Directory.Delete(Path.Combine(content, "Quorel", "Data"), true);
            File.AppendAllText(Path.Combine(content, "Quorel", "Scenes", "Game.scene"), "\n");
        });
        // These two checks guard the set-up: the rebuild must really have dropped one bundle and
        // changed the hash of the other.
        Assert.DoesNotContain(StoredCatalogue("Quorel"), e => e.name == dropped);
        Assert.NotEqual(StoredCatalogue("Quorel").Single(e => e.name == changed).hashCode, InstalledCatalogue("Quorel").Single(e => e.name == changed).hashCode);
        // The dropped file must be gone in both cases, so its deletion may not depend on the
        // success of the remaining downloads.
        if (laterFails)
            Storage!.Faults.ForceStatus(BundlePath(changed), 500);
        // The check has to run after the rebuild so that the update works from the new game
        // catalogue.
        RunCheck();
        var u = Update("Quorel");

        Assert.Equal(laterFails ? ErrorCode.DownloadAssetBundleFailed : ErrorCode.None, u.errorCode);
        Assert.False(File.Exists(Path.Combine(Data, dropped)));
        if (laterFails)
            return;
        // Reached after a complete update; after a failed one the data folder cannot match the
        // storage.
        HotUpdateWnd.TakeOver("Quorel");
        AssertDataMatchesStorage("Quorel");
    }

    [Fact]
    public void A_version_that_differs_only_in_case_is_a_new_version()
    {
        StartStorage();
        Storage!.Faults.SwapContent(OssPath("GameData_Android.json"), GameCatalogueWithVersion("Lobby", "1.0a"));
        SceneManager.LoadScene("Entry");
        WaitForRepairedLogin();

        // Rebuilt before the version is set, because the helper reads the game catalogue from disk
        // and the served copy must describe the new content.
        Rebuild(content => File.WriteAllText(Path.Combine(content, "Lobby", "UIPanel", "note.txt"), "a new release"));
        Storage.Faults.ClearAll();
        Storage.Faults.SwapContent(OssPath("GameData_Android.json"), GameCatalogueWithVersion("Lobby", "1.0A"));
        Restart();
        WaitForRepairedLogin();
        var local = System.Text.Json.JsonSerializer.Deserialize<List<GameData>>(File.ReadAllText(Path.Combine(Data, "GameData_Android.json")), Fields)!;
        // A comparison that ignores case would take 1.0A for the installed 1.0a, skip the update
        // and leave the old version here.
        Assert.Equal("1.0A", local.Single(g => g.key_name == "Lobby").version);
    }

    [Fact]
    public void A_second_name_for_a_bundle_through_a_dot_segment_is_refused_so_a_release_that_drops_it_deletes_nothing()
    {
        const string data = "assets/games/quorel/data.unity3d";
        // Another text for the same file on disk, so deleting one name would delete the other's
        // bundle.
        const string alias = "assets/games/quorel/./data.unity3d";
        StartStorage();
        // The first release lists the data bundle twice, once under a name with a "." segment.
        Storage!.Faults.SwapContent(OssPath("AssetBundle/Android/Quorel.json"), StoredCatalogueWith("Quorel", c =>
        {
            // Copied through its text because a JSON node can have one parent and cannot be added
            // to the array a second time.
            var second = JsonNode.Parse(c.Single(e => e!["name"]!.GetValue<string>() == data)!.ToJsonString())!;
            second["name"] = alias;
            c.Add(second);
        }));
        SceneManager.LoadScene("Entry");
        WaitForLogin();
        Assert.DoesNotContain(InstalledCatalogue("Quorel"), e => e.name == alias);
        Assert.Contains(Errors, e => e.Contains("Refused bundle name outside the bundle folder: " + alias, StringComparison.Ordinal));

        // The next release lists it under its one name.
        Storage.Faults.ClearAll();
        Storage.Faults.SwapContent(OssPath("GameData_Android.json"), GameCatalogueWithVersion("Quorel", "one name"));
        Restart();
        WaitForRepairedLogin();
        // Had the alias been recorded, it would now count as dropped and its deletion would take
        // the data bundle with it. No request for that bundle shows that it never had to be
        // fetched again.
        Assert.Empty(Storage.Faults.RequestsFor(BundlePath(data)));
    }
}
