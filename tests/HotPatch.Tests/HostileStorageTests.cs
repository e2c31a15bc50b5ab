/*
 * Plays bad answers from the storage and damage on the device against the update, either through
 * the updater directly or through the whole start from the entry scene. Faults swap what the
 * server sends while the release on disk stays as built, so ClearAll brings the sound release
 * back. A typical test installs, injects a fault, calls Restart, checks the dialog's code and what
 * was left on disk, then repairs through OK or another start. The request log shows what was
 * fetched again, and the pending marks show which packages the next run must check.
 */
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.SceneManagement;
using Engine.UI;
using HotPatch;
using Launch;

namespace HotPatch.Tests;

/// <summary>
/// The update road against a storage that answers badly (through the storage server's fault knobs), and an
/// install damaged on the device: every run ends, failures reach the window's dialog, nothing bad is
/// installed, and once the storage is right again the next start repairs what is needed and opens login.
/// </summary>
public sealed partial class HostileStorageTests : UpdateRoadTest
{
    private const string UiPanel = "assets/platform/lobby/uipanel.unity3d";
    /// <summary>
    /// System.Text.Json skips public fields unless told otherwise, and the catalogue types would
    /// come back with those values unset.
    /// </summary>
    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };

    public HostileStorageTests()
    {
        // Keeps a quit request from having any effect during these tests.
        Application.QuitHandler = _ => { };
    }

    // ------------------------------------------------------------------ helpers

    private void Install(params string[] packages)
    {
        // A completed run is not yet the end of an install: TakeOver follows it, and the package's
        // mark is expected to be clear after that. The assertion stops at the first package that
        // fails.
        foreach (var package in packages)
        {
            Assert.Equal(Updater.UpdateStage.Completed, Update(package).currentStage);
            HotUpdateWnd.TakeOver(package);
        }
    }

    /// <summary>
    /// Maps a slash-separated path to the file in the storage's oss folder. Swapped answers do not
    /// change that file, so the helpers built on it describe the true release even while a fault is
    /// active.
    /// </summary>
    private string StoredFile(string rel) => Path.Combine(StorageRoot, "oss", rel.Replace('/', Path.DirectorySeparatorChar));

    private List<AssetBundleInfo> StoredCatalogue(string package) =>
        JsonSerializer.Deserialize<List<AssetBundleInfo>>(File.ReadAllText(StoredFile("AssetBundle/Android/" + package + ".json")), Fields)!;

    /// <summary>
    /// The catalogue committed to the data folder, to be compared with the stored one.
    /// </summary>
    private List<AssetBundleInfo> InstalledCatalogue(string package) =>
        JsonSerializer.Deserialize<List<AssetBundleInfo>>(File.ReadAllText(Path.Combine(Data, package + ".json")), Fields)!;

    private static string Md5(byte[] bytes) => Convert.ToHexString(System.Security.Cryptography.MD5.HashData(bytes));

    /// <summary>The served game catalogue with another version for one package.</summary>
    private byte[] GameCatalogueWithVersion(string package, string version)
    {
        // Changes one version and keeps the rest; Single throws when the package is missing or
        // listed twice. A different version is what makes a start treat the package as updated.
        var list = JsonNode.Parse(File.ReadAllText(StoredFile("GameData_Android.json")))!.AsArray();
        list.Single(g => g!["key_name"]!.GetValue<string>() == package)!["version"] = version;
        return System.Text.Encoding.UTF8.GetBytes(list.ToJsonString());
    }

    /// <summary>Serves a new release of the lobby whose catalogue gives <paramref name="bundle"/> for the login panel with its true size and MD5.</summary>
    private void ServeLobbyReleaseWith(byte[] bundle)
    {
        // Size and MD5 are taken from the given bytes, so the download passes its checks and the
        // fault can be found only by reading the bundle. The bundle, its catalogue and the game
        // catalogue must be served together, since a start reaches the first two through the new
        // version in the third.
        var catalogue = JsonNode.Parse(File.ReadAllText(StoredFile("AssetBundle/Android/Lobby.json")))!.AsArray();
        var entry = catalogue.Single(e => e!["name"]!.GetValue<string>() == UiPanel)!;
        entry["size"] = bundle.LongLength;
        entry["hashCode"] = Md5(bundle);
        Storage!.Faults.SwapContent(BundlePath(UiPanel), bundle);
        Storage.Faults.SwapContent(OssPath("AssetBundle/Android/Lobby.json"), System.Text.Encoding.UTF8.GetBytes(catalogue.ToJsonString()));
        Storage.Faults.SwapContent(OssPath("GameData_Android.json"), GameCatalogueWithVersion("Lobby", "hostile"));
    }

    // The window, started from the entry scene as the application does.

    /// <summary>A new start of the application on the same data folder.</summary>
    private void Restart()
    {
        // Logs are cleared after the old state is gone and before the scene loads, so later
        // assertions see this start alone. Active faults stay in force, as only the request log is
        // emptied.
        TestState.Restart();
        ClearLogs();
        Storage!.Faults.ClearLog();
        SceneManager.LoadScene("Entry");
    }

    /// <summary>
    /// Waits up to 30 seconds; the message carries the tip and the logged errors because a failed
    /// start normally shows its cause there.
    /// </summary>
    private void WaitForLogin() =>
        Assert.True(Pump(LoginOpen, 30), "the login window did not open; tip: " + Window()?.TipText + "; errors: " + string.Join(" | ", Errors));

    private static readonly string[] AllPackages = ["LuaUtils", "Lobby", "Quorel"];

    /// <summary>The served catalogue of a package with a change made to it, as bytes to serve.</summary>
    private byte[] StoredCatalogueWith(string package, Action<JsonArray> change)
    {
        // Parsed anew on each call, so the change touches the returned bytes and not the stored
        // file.
        var catalogue = JsonNode.Parse(File.ReadAllText(StoredFile("AssetBundle/Android/" + package + ".json")))!.AsArray();
        change(catalogue);
        return System.Text.Encoding.UTF8.GetBytes(catalogue.ToJsonString());
    }

    private byte[] StoredLoginPanel() => File.ReadAllBytes(StoredFile("AssetBundle/Android/" + UiPanel));

    // ------------------------------------------------------------------ tests

    [Theory]
    [InlineData(null)]
    [InlineData(1_000_000_000_000L)]
    public void An_endless_bundle_body_stops_at_its_catalogue_size_as_a_size_mismatch(long? announcedLength)
    {
        Setup();
        // The body never ends, so the download must stop itself at the size from the catalogue.
        // With null no length is announced and the received bytes have to be counted; with the
        // other row the announced length is far too large.
        var blob = StoredCatalogue("Quorel").OrderByDescending(e => e.size).First();
        // The fault answers one request, so the second Update below gets the real body without any
        // clearing.
        Storage!.Faults.EndlessBody(BundlePath(blob.name), announcedLength, times: 1);
        var u = Update("Quorel");
        Assert.Equal(ErrorCode.DownloadAssetBundleFailed, u.errorCode);
        Assert.Contains(Errors, e => e.Contains("larger than the limit of " + blob.size.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(Data, blob.name)));
        // Neither the bundle nor its partial file may remain, and the bundle may not count as
        // completed, or the next run could take it as already fetched.
        Assert.Empty(Directory.GetFiles(Data, "*.download", SearchOption.AllDirectories));
        Assert.DoesNotContain(blob.name, u.assetBundleDownloader!.completeDownloadList);

        Assert.Equal(Updater.UpdateStage.Completed, Update("Quorel").currentStage);
        AssertInstalledBundlesMatch("Quorel");
    }

    /// <summary>
    /// All three manifests are valid JSON and fail by their shape: no asset list, an empty element
    /// in the list, and an asset without a path.
    /// </summary>
    [Theory]
    [InlineData("{\"formatVersion\":1,\"bundleName\":\"assets/platform/lobby/uipanel.unity3d\",\"assets\":null}")]
    [InlineData("{\"formatVersion\":1,\"bundleName\":\"assets/platform/lobby/uipanel.unity3d\",\"assets\":[null]}")]
    [InlineData("{\"formatVersion\":1,\"assets\":[{\"path\":null,\"type\":\"template\",\"entry\":\"data/0\"}]}")]
    public void A_bundle_that_matches_its_catalogue_but_does_not_read_ends_in_the_dialog_and_a_repaired_storage_reaches_login(string manifest)
    {
        StartStorage();
        SceneManager.LoadScene("Entry");
        WaitForLogin();
        // Kept to prove that the refused bundle did not replace the installed one.
        var installed = File.ReadAllBytes(Path.Combine(Data, UiPanel));

        // A new lobby release whose login panel passes the size and MD5 checks but is no readable bundle.
        ServeLobbyReleaseWith(BundleWithManifest(manifest));
        Restart();
        WaitForBox("加载中断，点击确定继续");
        Assert.StartsWith("加载失败 Error Code: 1004", Window()!.TipText);
        Assert.Equal("Lobby", Window()!.CurrentPackage);
        // Refused like a failed check: the old bundle and catalogue stay, nothing goes into the download cache.
        Assert.Equal(installed, File.ReadAllBytes(Path.Combine(Data, UiPanel)));
        Assert.Empty(Directory.GetFiles(Data, "*.download", SearchOption.AllDirectories));
        // The stored catalogue on disk is still the true release, so equal hashes mean that the
        // bad one was not committed.
        Assert.Equal(StoredCatalogue("Lobby").Select(e => e.hashCode), InstalledCatalogue("Lobby").Select(e => e.hashCode));
        // A new cache object reads the file itself, which is what a later start would find.
        var cache = new DownloadCache();
        cache.Deserialize(Common.DOWNLOAD_CACHE_JSON);
        Assert.False(cache.Exists(UiPanel));

        // The storage is repaired (the release withdrawn): OK retries, and the login window opens.
        Storage!.Faults.ClearAll();
        PressOk();
        WaitForLogin();
        AssertInstalledBundlesMatch("LuaUtils", "Lobby", "Quorel");

        // And the next start trusts the install again: no bundle request at all.
        Restart();
        WaitForLogin();
        Assert.DoesNotContain(Storage.Faults.Requests, r => r.Path.Contains("/AssetBundle/", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreadable_staged_catalogue_is_discarded_so_the_next_start_fetches_it_again_and_preloads_the_lobby()
    {
        StartStorage();
        SceneManager.LoadScene("Entry");
        WaitForLogin();

        // A new lobby release with a catalogue that is no JSON.
        Storage!.Faults.SwapContent(OssPath("GameData_Android.json"), GameCatalogueWithVersion("Lobby", "broken"));
        // An error page sent as a normal answer: the download succeeds and the fault shows when
        // the text is parsed.
        Storage.Faults.SwapContent(OssPath("AssetBundle/Android/Lobby.json"), "<html>not found</html>"u8.ToArray());
        Restart();
        WaitForBox("加载中断，点击确定继续");
        Assert.StartsWith("加载失败 Error Code: 101", Window()!.TipText);
        Assert.False(File.Exists(Path.Combine(Common.REMOTE_PATH, "Lobby.json")));

        // The release is withdrawn: the lobby's version equals the installed one again, yet its catalogue is
        // fetched again and the preload runs from it.
        Storage.Faults.ClearAll();
        Restart();
        WaitForLogin();
        // The version is unchanged, which alone would cause no catalogue request; this one request
        // makes up for the catalogue discarded by the failed run.
        Assert.Single(Storage.Faults.RequestsFor(OssPath("AssetBundle/Android/Lobby.json")));
        Assert.DoesNotContain(Errors, e => e.Contains("preload list failed", StringComparison.Ordinal));
        Assert.Contains(AssetBundle.GetAllLoadedAssetBundles(), b => b.bundleName == UiPanel);
        Assert.False(PackageCommit.IsPending("Lobby"));
    }

    [Fact]
    public void An_installed_bundle_that_does_not_open_fails_the_short_road_and_the_retry_fetches_it_again()
    {
        Setup();
        Install("LuaUtils", "Lobby");
        DamageInPlace(Path.Combine(Data, UiPanel));
        // Bundles opened by the install would still be in memory and hide the damage. Dropping the
        // manager and unloading everything forces the next update to open the file from disk.
        AssetBundleManager.DestroyInstance();
        AssetBundle.UnloadAllAssetBundles(true);
        Storage!.Faults.ClearLog();

        RunCheck();
        // Confirms that the versions are equal, so this update has no new release to download and
        // finds the damage while opening what is installed.
        Assert.False(GameDataManager.Instance.HasUpdate("Lobby"));
        var u = Update("Lobby");
        Assert.Equal(ErrorCode.AssetBundleNotFound, u.errorCode);
        Assert.Contains(UiPanel, u.errorMessage, StringComparison.Ordinal);
        // The failed run leaves the mark, and the mark makes the second Update check the files and
        // replace the damaged one.
        Assert.True(PackageCommit.IsPending("Lobby"));

        Assert.Equal(Updater.UpdateStage.Completed, Update("Lobby").currentStage);
        HotUpdateWnd.TakeOver("Lobby");
        // The log was emptied before the first of the two updates, so one request means that the
        // failing run fetched nothing and the retry fetched the bundle once.
        Assert.Single(Storage.Faults.RequestsFor(BundlePath(UiPanel)));
        AssertInstalledBundlesMatch("Lobby");
        Assert.False(PackageCommit.IsPending("Lobby"));
    }

    [Fact]
    public void A_damaged_bundle_of_the_shared_scripts_found_by_the_lobby_preload_is_repaired_by_OK()
    {
        StartStorage();
        SceneManager.LoadScene("Entry");
        WaitForLogin();
        // The lobby preloads the shared scripts' "util" bundle; damage it on the device.
        const string util = "assets/platform/luautils/util.unity3d";
        // The bundle belongs to LuaUtils but is met while the lobby loads. The repair therefore
        // has to reach the package that owns the file, and the marks of both packages are checked
        // at the end.
        DamageInPlace(Path.Combine(Data, util));

        Restart();
        WaitForBox("加载中断，点击确定继续");
        Assert.StartsWith("加载失败 Error Code: 201 " + util, Window()!.TipText);
        PressOk();
        WaitForLogin();
        Assert.Single(Storage!.Faults.RequestsFor(BundlePath(util)));
        AssertInstalledBundlesMatch("LuaUtils", "Lobby", "Quorel");
        Assert.False(PackageCommit.IsPending("LuaUtils"));
        Assert.False(PackageCommit.IsPending("Lobby"));
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_later_handlers_and_the_run_go_on()
    {
        Setup();
        var done = 0;
        var stages = new List<Updater.UpdateStage>();
        // The throwing handler is registered before the recording one, so the recorded
        // UpdateConfig stage proves that a failure does not cut off the handlers behind it. The
        // same order is used for OnDone.
        updater.OnUpdate += u =>
        {
            if (u.currentStage == Updater.UpdateStage.UpdateConfig)
                throw new InvalidOperationException("handler broke");
        };
        updater.OnUpdate += u => stages.Add(u.currentStage);
        updater.OnUpdateProgress += _ => throw new InvalidOperationException("progress handler broke");
        updater.OnDone += _ => throw new InvalidOperationException("done handler broke");
        updater.OnDone += _ => done++;
        var u = Update("Quorel");
        Assert.Equal(Updater.UpdateStage.Completed, u.currentStage);
        Assert.Contains(Updater.UpdateStage.UpdateConfig, stages);
        // One call, although the handler before it threw: the run must neither skip nor repeat its
        // end.
        Assert.Equal(1, done);
        // Each logged error has to name the event as well as the message, so that the faulty
        // handler can be found.
        foreach (var (name, text) in new[] { ("Updater.OnUpdate", "handler broke"), ("Updater.OnUpdateProgress", "progress handler broke"), ("Updater.OnDone", "done handler broke") })
            Assert.Contains(Errors, e => e.Contains("'" + name + "'", StringComparison.Ordinal) && e.Contains(text, StringComparison.Ordinal));
        AssertInstalledBundlesMatch("Quorel");
    }

    [Fact]
    public void A_stage_that_fails_ends_the_run_failed_with_OnDone_and_commits_nothing()
    {
        Setup();
        var done = 0;
        updater.OnDone += _ => done++;
        // The catalogue's commit cannot write its temporary file: a folder is in its place.
        var blocked = Path.Combine(Data, "Quorel.json.writing");
        Directory.CreateDirectory(blocked);
        var u = Update("Quorel");
        Assert.Equal(Updater.UpdateStage.Failed, u.currentStage);
        Assert.Equal(ErrorCode.LoadConfigFailed, u.errorCode);
        // A failed run reports its end just like a good one; a caller that waits for OnDone would
        // otherwise hang.
        Assert.Equal(1, done);
        Assert.False(File.Exists(Path.Combine(Data, "Quorel.json")));
        // Nothing was committed, but the mark stays and tells the next run that this package is
        // unfinished.
        Assert.True(PackageCommit.IsPending("Quorel"));

        Directory.Delete(blocked);
        Assert.Equal(Updater.UpdateStage.Completed, Update("Quorel").currentStage);
        AssertInstalledBundlesMatch("Quorel");
    }

    [Fact]
    public void A_check_road_that_throws_shows_the_failure_dialog_and_OK_retries_it()
    {
        StartStorage();
        // The staging folder cannot be created: a file is in its place.
        File.WriteAllText(Path.Combine(Data, "Remote"), "");
        SceneManager.LoadScene("Entry");
        WaitForBox("加载中断，点击确定继续");
        Assert.StartsWith("加载失败 Error Code: 101", Window()!.TipText);

        File.Delete(Path.Combine(Data, "Remote"));
        // OK repeats the check in the same process, with no restart, so the folder is created on
        // the second try.
        PressOk();
        WaitForLogin();
        AssertInstalledBundlesMatch("LuaUtils", "Lobby", "Quorel");
    }

    [Fact]
    public void A_check_that_throws_still_finishes_with_an_error()
    {
        StartStorage();
        // Without the entry scene nobody else loads the configuration, which the check needs for
        // its addresses.
        LoadEntryConfig();
        File.WriteAllText(Path.Combine(Data, "Remote"), "");
        check = new GameObject("host").AddComponent<CheckUpdate>();
        RunCheck();
        // The exception has to become an error code on the component, since that is what a caller
        // looks at once the check has ended.
        Assert.Equal(ErrorCode.LoadConfigFailed, check.ErrorCode);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_storage_address_has_single_slashes_whatever_oss_url_ends_with(bool trailingSlash)
    {
        StartStorage();
        if (!trailingSlash)
        {
            // The closing quote is part of the searched text, so the slash is cut at the end of
            // the address and not inside a longer one. The assertion on oss_url below proves that
            // the replacement took hold.
            foreach (var file in Directory.GetFiles(StorageRoot, "rom_ruk*.txt"))
                File.WriteAllText(file, File.ReadAllText(file).Replace(Storage!.BaseUrl + "oss/\"", Storage.BaseUrl + "oss\"", StringComparison.Ordinal));
        }
        SceneManager.LoadScene("Entry");
        WaitForLogin();
        Assert.Equal(trailingSlash, EntryConfig.Instance.oss_url!.EndsWith('/'));
        List<string>? changed = null;
        // The tables are loaded as well so that the address of config.pkg is among the requests
        // examined.
        TableManager.Instance.LoadFromNet(Built!.ConfigMd5, l => changed = l);
        Assert.True(Pump(() => changed != null));
        Assert.Equal(2, changed!.Count);

        var requests = Storage!.Faults.Requests;
        Assert.Contains(requests, r => r.Path == OssPath("GameData_Android.json"));
        Assert.Contains(requests, r => r.Path.EndsWith("/Table/Data/config.pkg", StringComparison.Ordinal));
        // The raw target shows the address as it was sent. Failed answers are ruled out too,
        // because a wrongly joined address could also lack a slash and miss its file.
        Assert.DoesNotContain(requests, r => r.RawTarget.Contains("//", StringComparison.Ordinal) || r.Status >= 400);
    }

    // ------------------------------------------------------------------ damage the road used to leave alone

    [Theory]
    [InlineData(UiPanel, "deleted")]
    [InlineData(UiPanel, "cut")]
    [InlineData("assets/games/quorel/data.unity3d", "deleted")]
    [InlineData("assets/games/quorel/data.unity3d", "grown")]
    public void A_missing_or_resized_installed_bundle_is_fetched_again_by_the_next_start(string bundle, string damage)
    {
        StartStorage();
        SceneManager.LoadScene("Entry");
        WaitForRepairedLogin();
        var file = Path.Combine(Data, bundle);
        // The version stays the same, so the file on the device is the one sign of damage. A
        // single byte less or more must be enough, which needs an exact comparison with the
        // catalogue's size.
        switch (damage)
        {
            case "deleted": File.Delete(file); break;
            case "cut": File.WriteAllBytes(file, File.ReadAllBytes(file)[..^1]); break;
            default: File.AppendAllText(file, "x"); break;
        }

        Restart();
        WaitForRepairedLogin();
        Assert.Single(Storage!.Faults.RequestsFor(BundlePath(bundle)));
        // Derives the owner from the path: the game's bundle belongs to Quorel, the login panel to
        // Lobby.
        Assert.False(PackageCommit.IsPending(bundle.Contains("quorel", StringComparison.Ordinal) ? "Quorel" : "Lobby"));
    }

    [Fact]
    public void A_bundle_that_a_release_takes_out_of_one_package_stays_for_the_package_that_still_lists_it()
    {
        const string util = "assets/platform/luautils/util.unity3d";
        StartStorage();
        // The first release lists the shared scripts' util bundle in the lobby's catalogue too.
        var utilEntry = JsonNode.Parse(File.ReadAllText(StoredFile("AssetBundle/Android/LuaUtils.json")))!.AsArray()
            .Single(e => e!["name"]!.GetValue<string>() == util)!.ToJsonString();
        // The entry is kept as text and parsed here, which gives a node without a parent that can
        // be added to the lobby's list.
        Storage!.Faults.SwapContent(OssPath("AssetBundle/Android/Lobby.json"), StoredCatalogueWith("Lobby", c => c.Add(JsonNode.Parse(utilEntry))));
        SceneManager.LoadScene("Entry");
        WaitForLogin();
        Assert.Contains(InstalledCatalogue("Lobby"), e => e.name == util);

        // The next release takes it out of the lobby; the shared scripts are unchanged.
        Storage.Faults.ClearAll();
        // With the swap cleared, the lobby's true catalogue is served under a new version. For the
        // lobby the util bundle is now dropped, while LuaUtils still lists it.
        Storage.Faults.SwapContent(OssPath("GameData_Android.json"), GameCatalogueWithVersion("Lobby", "moved"));
        Restart();
        WaitForRepairedLogin();
        // A deleted file would have been fetched again, so no request means that it was never
        // removed.
        Assert.DoesNotContain(Storage.Faults.Requests, r => r.Path == BundlePath(util));
    }

    /// <summary>
    /// The rows are a text cut in the middle of a string, sound JSON with a null entry, and a list
    /// where an object is expected.
    /// </summary>
    [Theory]
    [InlineData("{\"assetBundleDictionary\":{\"assets/platform/lobby/uipanel.unity3d\":{\"name\":\"assets/pla")]
    [InlineData("{\"assetBundleDictionary\":{\"assets/platform/lobby/uipanel.unity3d\":null}}")]
    [InlineData("[1, 2]")]
    public void An_unreadable_download_cache_is_read_as_empty_and_deleted(string text)
    {
        StartStorage();
        SceneManager.LoadScene("Entry");
        WaitForLogin();
        File.WriteAllText(Common.DOWNLOAD_CACHE_JSON, text);
        // Gives the lobby something to download, so that the update has a use for the cache.
        Rebuild(content => File.WriteAllText(Path.Combine(content, "Lobby", "UIPanel", "note.txt"), "a new release"));

        Restart();
        WaitForRepairedLogin();
        Assert.False(File.Exists(Common.DOWNLOAD_CACHE_JSON));
        Assert.Contains(Logged(LogType.Warning), w => w.Contains("DownloadCache.json cannot be read", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first two rows do not parse. The last two do, but hold a null element and the same
    /// package twice, which would break a lookup by name.
    /// </summary>
    [Theory]
    [InlineData("not a catalogue")]
    [InlineData("[{\"key_name\":\"Lobby\",\"version\":\"")]
    [InlineData("[null]")]
    [InlineData("[{\"key_name\":\"Lobby\"},{\"key_name\":\"Lobby\"}]")]
    public void An_unreadable_local_game_catalogue_is_read_as_missing_and_the_new_release_is_installed(string text)
    {
        StartStorage();
        SceneManager.LoadScene("Entry");
        WaitForLogin();
        File.WriteAllText(Path.Combine(Data, "GameData_Android.json"), text);
        Rebuild(content => File.WriteAllText(Path.Combine(content, "Lobby", "UIPanel", "note.txt"), "a new release"));

        Restart();
        WaitForRepairedLogin();
        var local = JsonSerializer.Deserialize<List<GameData>>(File.ReadAllText(Path.Combine(Data, "GameData_Android.json")), Fields)!;
        var served = JsonSerializer.Deserialize<List<GameData>>(File.ReadAllText(StoredFile("GameData_Android.json")), Fields)!;
        // Both sides are sorted by name because the order of the packages does not matter, while
        // every name and version must match the served release.
        Assert.Equal(served.Select(g => (g.key_name, g.version)).OrderBy(g => g.key_name), local.Select(g => (g.key_name, g.version)).OrderBy(g => g.key_name));
    }

    /// <summary>
    /// No release changes here: the unreadable catalogue alone has to cause the reinstall, for each
    /// of the packages and for broken text as well as sound JSON of the wrong form.
    /// </summary>
    [Theory]
    [InlineData("Lobby", "cut")]
    [InlineData("Lobby", "not JSON")]
    [InlineData("Lobby", "wrong shape")]
    [InlineData("LuaUtils", "cut")]
    [InlineData("Quorel", "wrong shape")]
    [InlineData("Quorel", "empty entry")]
    public void An_unreadable_installed_package_catalogue_is_read_as_missing_and_the_package_installed_again(string package, string damage)
    {
        StartStorage();
        SceneManager.LoadScene("Entry");
        WaitForRepairedLogin();
        var file = Path.Combine(Data, package + ".json");
        var text = File.ReadAllText(file);
        // The "wrong shape" row is one object instead of a list; the default is a list whose
        // element is null, which parses without error and would fail on first use.
        File.WriteAllText(file, damage switch
        {
            "cut" => text[..(text.Length / 2)],
            "not JSON" => "<html>not found</html>",
            "wrong shape" => "{\"name\":\"assets/platform/lobby/uipanel.unity3d\",\"size\":1}",
            _ => "[null]",
        });

        Restart();
        WaitForRepairedLogin();
        Assert.Contains(Logged(LogType.Warning), w => w.Contains(Common.PATH + "/" + package + ".json cannot be read", StringComparison.Ordinal));
        Assert.False(PackageCommit.IsPending(package));
    }

    [Fact]
    public void The_mark_of_a_package_the_storage_no_longer_lists_is_cleared()
    {
        StartStorage();
        SceneManager.LoadScene("Entry");
        WaitForLogin();
        // The game is withdrawn: the game catalogue lists it no more and its catalogue is gone.
        var games = JsonNode.Parse(File.ReadAllText(StoredFile("GameData_Android.json")))!.AsArray();
        // Single returns the very node in the array, which Remove then finds.
        games.Remove(games.Single(g => g!["key_name"]!.GetValue<string>() == "Quorel"));
        Storage!.Faults.SwapContent(OssPath("GameData_Android.json"), System.Text.Encoding.UTF8.GetBytes(games.ToJsonString()));
        // The catalogue is gone as well, so following the leftover mark would end in a failed
        // download rather than a repair.
        Storage.Faults.ForceStatus(OssPath("AssetBundle/Android/Quorel.json"), 404);
        PackageCommit.Begin("Quorel");

        Restart();
        // The withdrawn game is left out, as the storage no longer offers anything to compare it
        // with.
        WaitForRepairedLogin("LuaUtils", "Lobby");
        Assert.False(PackageCommit.IsPending("Quorel"));
        Assert.DoesNotContain(Storage.Faults.Requests, r => r.Path.Contains("/Quorel", StringComparison.Ordinal));
        // Nothing is left to repeat it: the next start does not ask for it either.
        Restart();
        WaitForRepairedLogin("LuaUtils", "Lobby");
        Assert.DoesNotContain(Storage.Faults.Requests, r => r.Path.Contains("/Quorel", StringComparison.Ordinal));
    }

    /// <summary>A first start, then a lobby release whose login panel lists one more dependency.</summary>
    private void InstallThenServeLoginPanelDependency(string dependency)
    {
        // The catalogue changes while the login panel's bytes, size and hash stay the same, so
        // what follows is caused by the dependency alone.
        StartStorage();
        SceneManager.LoadScene("Entry");
        WaitForLogin();
        Storage!.Faults.SwapContent(OssPath("AssetBundle/Android/Lobby.json"), StoredCatalogueWith("Lobby",
            c => c.Single(e => e!["name"]!.GetValue<string>() == UiPanel)!["dependencies"]!.AsArray().Add(dependency)));
        Storage.Faults.SwapContent(OssPath("GameData_Android.json"), GameCatalogueWithVersion("Lobby", "dependency " + dependency));
    }

    /// <summary>
    /// The rows are a path that climbs three folders and so leaves "assets", a name that differs
    /// from the real bundle in upper case, and an absolute path.
    /// </summary>
    [Theory]
    [InlineData("assets/platform/lobby/../../../outside.unity3d")]
    [InlineData("assets/platform/LuaUtils/luautils.unity3d")]
    [InlineData("/etc/outside.unity3d")]
    public void A_refused_dependency_is_not_committed_and_the_login_is_drawn(string refused)
    {
        InstallThenServeLoginPanelDependency(refused);

        Restart();
        WaitForRepairedLogin();
        // Just the refused name is taken out. The panel's real dependencies must remain, or its
        // bundles would not be loaded with it.
        Assert.DoesNotContain(refused, InstalledCatalogue("Lobby").Single(e => e.name == UiPanel).dependencies!);
        Assert.NotEmpty(InstalledCatalogue("Lobby").Single(e => e.name == UiPanel).dependencies!);
    }

    [Fact]
    public void A_dependency_that_no_catalogue_lists_ends_in_the_dialog_and_commits_nothing()
    {
        const string nowhere = "assets/platform/lobby/nowhere.unity3d";
        // The name is well formed and passes the name check that refuses the other kinds; it fails
        // because no catalogue offers a file for it.
        InstallThenServeLoginPanelDependency(nowhere);

        Restart();
        WaitForBox("加载中断，点击确定继续");
        Assert.StartsWith("加载失败 Error Code: 201 " + nowhere, Window()!.TipText);
        // A committed dependency would fail each later start even after the release is withdrawn.
        // Entries without a dependency list are allowed for by the null check.
        Assert.DoesNotContain(InstalledCatalogue("Lobby"), e => e.dependencies?.Contains(nowhere) == true);

        Storage!.Faults.ClearAll();
        PressOk();
        WaitForRepairedLogin();
    }

    [Fact]
    public void A_deflated_entry_that_holds_more_than_it_declares_is_refused_and_the_repaired_storage_reaches_login()
    {
        StartStorage();
        SceneManager.LoadScene("Entry");
        WaitForLogin();
        var installed = File.ReadAllBytes(Path.Combine(Data, UiPanel));
        var bundle = StoredLoginPanel();
        var entry = EntryOf(bundle, "/LoginUI.prefab");
        // The entry declares one byte less than it unpacks to. Size and MD5 in the served
        // catalogue belong to the altered archive, so the mismatch shows only when the entry is
        // unpacked.
        using (var zip = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read))
            ServeLobbyReleaseWith(ZipPatch.DeclareSize(bundle, entry, (uint)zip.GetEntry(entry)!.Length - 1));

        Restart();
        WaitForBox("加载中断，点击确定继续");
        Assert.StartsWith("加载失败 Error Code: 1004", Window()!.TipText);
        Assert.Equal(installed, File.ReadAllBytes(Path.Combine(Data, UiPanel)));

        Storage!.Faults.ClearAll();
        PressOk();
        WaitForRepairedLogin();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_login_template_that_does_not_decode_ends_in_the_dialog_and_OK_or_the_next_start_repairs_it(bool pressOk)
    {
        StartStorage();
        SceneManager.LoadScene("Entry");
        WaitForLogin();
        // A release whose login panel is a sound archive under the caps, but the template in it is no template.
        var bundle = StoredLoginPanel();
        // The archive stays sound and the template's text breaks off inside its list of children.
        // The bundle therefore passes the install checks and fails when the window is built, with
        // code 201 instead of the 1004 of an unreadable bundle.
        ServeLobbyReleaseWith(ReplaceEntry(bundle, EntryOf(bundle, "/LoginUI.prefab"), "{\"name\": \"LoginUI\", \"children\": [ {"u8.ToArray()));

        Restart();
        WaitForBox("加载中断，点击确定继续");
        Assert.StartsWith("加载失败 Error Code: 201", Window()!.TipText);
        Assert.Contains("LoginUI.prefab", Window()!.TipText, StringComparison.Ordinal);
        Assert.False(LoginOpen());
        // The bad bundle is already installed at this point, so withdrawing the release is not
        // enough; the mark makes the next run compare the file and replace it.
        Assert.True(PackageCommit.IsPending("Lobby"));

        // The release is withdrawn; the marked lobby is checked file by file and its login panel fetched again.
        Storage!.Faults.ClearAll();
        Storage.Faults.ClearLog();
        if (pressOk)
            PressOk();
        else
            Restart();
        WaitForRepairedLogin();
        // Exactly one request, on the road through OK as well as through a restart.
        Assert.Single(Storage.Faults.RequestsFor(BundlePath(UiPanel)));
        Assert.False(PackageCommit.IsPending("Lobby"));
    }

    [Fact]
    public void A_shared_script_that_does_not_load_ends_in_the_dialog_and_OK_repairs_it()
    {
        StartStorage();
        SceneManager.LoadScene("Entry");
        WaitForLogin();
        // The main script's entry declares one byte more than it holds: the bundle keeps its size and opens,
        // so only loading the script finds the damage.
        const string luautils = "assets/platform/luautils/luautils.unity3d";
        var file = Path.Combine(Data, luautils);
        var bytes = File.ReadAllBytes(file);
        var entry = EntryOf(bytes, "/Main.lua.bytes");
        using (var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read))
            File.WriteAllBytes(file, ZipPatch.DeclareSize(bytes, entry, (uint)zip.GetEntry(entry)!.Length + 1));

        Restart();
        WaitForBox("加载中断，点击确定继续");
        Assert.StartsWith("加载失败 Error Code: 201", Window()!.TipText);
        Assert.Contains("Main.lua.bytes", Window()!.TipText, StringComparison.Ordinal);
        // The mark has to fall on the package that owns the script, since that is the one whose
        // files the retry must check.
        Assert.True(PackageCommit.IsPending("LuaUtils"));

        Storage!.Faults.ClearLog();
        PressOk();
        WaitForRepairedLogin();
        // Size and version of the damaged bundle are unchanged, so this request can come only from
        // a closer check of the marked package.
        Assert.Single(Storage.Faults.RequestsFor(BundlePath(luautils)));
        Assert.False(PackageCommit.IsPending("LuaUtils"));
    }

    /// <summary>
    /// The value is rounded, not cut: in doubles 0.29 * 100 gives slightly less than 29, and
    /// cutting would show 28; 57 and 58 behave alike. Halves go to the even number, so 1 of 8
    /// (12.5) shows 12 and 3 of 8 (37.5) shows 38, while 2 of 3 (66.67) shows 67.
    /// </summary>
    [Theory]
    [InlineData(29, 100, 29)]
    [InlineData(57, 100, 57)]
    [InlineData(58, 100, 58)]
    [InlineData(1, 3, 33)]
    [InlineData(2, 3, 67)]
    [InlineData(1, 8, 12)]
    [InlineData(3, 8, 38)]
    [InlineData(3, 3, 100)]
    public void The_preload_shows_the_rounded_percentage(int now, int total, int percent)
    {
        Assert.Equal(percent, HotUpdateWnd.PreloadPercent(now, total));
    }
}
