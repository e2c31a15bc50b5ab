/*
 * Runs the update check and the package updater against a local storage server and compares what
 * they report with the files and requests they leave behind. A typical test calls Setup, plants a
 * fault for one storage path, drives one run through Update and then asserts the stage, the error
 * code, the files under Data and the server's request log. Most faults are planted with times: 1,
 * so a second Update of the same package meets a healthy server and shows that the failure left
 * nothing blocking. The log holds what was requested since the last ClearLog, so a test that
 * judges a second round clears it first.
 */
using Engine;
using HotPatch;

namespace HotPatch.Tests;

/// <summary>The check road and the package updater against the bundler's storage on the real server.</summary>
public sealed class UpdaterTests : UpdateRoadTest
{
    /// <summary>
    /// Reads the catalogue straight from the storage folder on disk, so looking up names and hashes
    /// adds nothing to the request log the tests assert on. IncludeFields is needed because
    /// System.Text.Json skips public fields by default.
    /// </summary>
    private List<AssetBundleInfo> RemoteCatalogue(string package) =>
        System.Text.Json.JsonSerializer.Deserialize<List<AssetBundleInfo>>(
            File.ReadAllText(Path.Combine(StorageRoot, "oss", "AssetBundle", "Android", package + ".json")),
            new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;

    /// <summary>
    /// Two rounds over the same device state: the first has everything to install, the second must
    /// find nothing to do.
    /// </summary>
    [Fact]
    public void A_fresh_device_installs_every_package_and_a_second_round_fetches_nothing()
    {
        Setup();
        Assert.Equal(ErrorCode.None, check.ErrorCode);
        Assert.True(check.HasHotUpdate());
        foreach (var package in new[] { "LuaUtils", "Lobby", "Quorel" })
        {
            Assert.True(GameDataManager.Instance.HasUpdate(package));
            var u = Update(package);
            Assert.Equal(Updater.UpdateStage.Completed, u.currentStage);
            Assert.Equal(ErrorCode.None, u.errorCode);
            // A finished run clears its package name, so the name cannot be used afterwards to
            // tell which package was updated.
            Assert.Equal("", u.packageName);
            // The caller records the new version after a successful run; the second round's
            // HasHotUpdate is judged only after all three packages were recorded.
            GameDataManager.Instance.UpdateToNewVersion(package);
        }
        AssertInstalledBundlesMatch("LuaUtils", "Lobby", "Quorel");
        // Partial downloads carry the .download suffix, so none may remain once the bundles are in
        // place.
        Assert.Empty(Directory.GetFiles(Data, "*.download", SearchOption.AllDirectories));

        Storage!.Faults.ClearLog();
        RunCheck();
        Assert.False(check.HasHotUpdate());
        foreach (var package in new[] { "LuaUtils", "Lobby", "Quorel" })
            Assert.Equal(Updater.UpdateStage.Completed, Update(package).currentStage);
        // Package catalogues and bundles both lie under /AssetBundle/, so this rules out requests
        // for either. The game catalogue lies outside that folder and may still be asked for.
        Assert.DoesNotContain(Storage.Faults.Requests, r => r.Path.Contains("/AssetBundle/", StringComparison.Ordinal));
    }

    [Fact]
    public void Preloading_the_lobby_reports_each_bundle_once()
    {
        Setup();
        var seen = new List<(int now, int total)>();
        // Attached before the LuaUtils run, so the exact list expected below also requires that
        // run to raise no file report.
        updater.OnUpdateFiles += u => seen.Add((u.nowFiles, u.totalFiles));
        Update("LuaUtils");
        GameDataManager.Instance.UpdateToNewVersion("LuaUtils");
        Update("Lobby");
        Assert.Equal([(1, 3), (2, 3), (3, 3)], seen);
    }

    [Fact]
    public void A_failed_second_bundle_keeps_the_first_in_the_download_cache_and_the_retry_fetches_only_the_second()
    {
        Setup();
        // Catalogue order is taken as download order here: index 0 is the bundle that must survive
        // and index 1 the one that fails.
        var names = RemoteCatalogue("Quorel").Select(e => e.name).ToList();
        Assert.Equal(2, names.Count);
        Storage!.Faults.ForceStatus(BundlePath(names[1]), 500, times: 1);
        var u = Update("Quorel");
        Assert.Equal(ErrorCode.DownloadAssetBundleFailed, u.errorCode);
        Assert.Equal(Updater.UpdateStage.Failed, u.currentStage);
        Assert.True(File.Exists(Path.Combine(Data, names[0])));
        Assert.False(File.Exists(Path.Combine(Data, names[1])));
        Assert.False(File.Exists(Path.Combine(Data, "Quorel.json")), "the local catalogue must not be replaced");
        var cache = new DownloadCache();
        // The cache file is how the first bundle's success outlives the failed run: the local
        // catalogue is not written, so it cannot record it.
        Assert.True(cache.Deserialize(Common.DOWNLOAD_CACHE_JSON));
        Assert.Equal(RemoteCatalogue("Quorel")[0].hashCode, cache.GetHashCode(names[0]));
        // Saving the cache is reported through the error log even though the save itself
        // succeeded.
        Assert.Contains("SaveDownloadCacheData " + Common.DOWNLOAD_CACHE_JSON, Errors);

        Storage.Faults.ClearLog();
        u = Update("Quorel");
        Assert.Equal(Updater.UpdateStage.Completed, u.currentStage);
        // The hash kept in the cache lets the retry skip the first bundle, so only the second is
        // requested again.
        Assert.Empty(Storage.Faults.RequestsFor(BundlePath(names[0])));
        Assert.Single(Storage.Faults.RequestsFor(BundlePath(names[1])));
        AssertInstalledBundlesMatch("Quorel");
    }

    /// <summary>
    /// Three ways a body can be bad, all ending in the same error code: right length with wrong
    /// content, a body cut after 10 bytes, and no body because of a 404.
    /// </summary>
    [Theory]
    [InlineData("content")]
    [InlineData("cut")]
    [InlineData("404")]
    public void A_bad_bundle_is_refused_and_nothing_is_installed_then_the_retry_succeeds(string fault)
    {
        Setup();
        var name = RemoteCatalogue("Lobby")[0].name;
        var path = BundlePath(name);
        switch (fault)
        {
            case "content":
                var real = File.ReadAllBytes(Path.Combine(StorageRoot, "oss", "AssetBundle", "Android", name));
                var wrong = (byte[])real.Clone();
                // XOR with 0xFF always changes the byte, whatever it was, and keeps the length, so
                // a size comparison alone would not notice.
                wrong[^1] ^= 0xFF;
                Storage!.Faults.SwapContent(path, wrong, times: 1);
                break;
            case "cut":
                Storage!.Faults.CutBodyAfter(path, 10, times: 1);
                break;
            default:
                Storage!.Faults.ForceStatus(path, 404, times: 1);
                break;
        }
        var u = Update("Lobby");
        Assert.Equal(ErrorCode.DownloadAssetBundleFailed, u.errorCode);
        Assert.False(File.Exists(Path.Combine(Data, name)));
        // The partial file has to go as well as the final one, or the refused bytes would stay on
        // the device.
        Assert.False(File.Exists(Path.Combine(Data, name + ".download")));
        Assert.Equal(Updater.UpdateStage.Completed, Update("Lobby").currentStage);
        AssertInstalledBundlesMatch("Lobby");
    }

    /// <summary>
    /// Drives AssetBundleDownloader directly, without the updater's stages, so that its result
    /// lists can be inspected after one refused bundle.
    /// </summary>
    [Theory]
    [InlineData("md5")]
    [InlineData("unreadable")]
    public void A_refused_bundle_ends_the_batch_and_the_next_bundle_already_requested_leaves_nothing(string fault)
    {
        StartStorage();
        LoadEntryConfig();
        var catalogue = RemoteCatalogue("Lobby");
        var names = catalogue.Select(e => e.name).ToList();
        Assert.True(names.Count >= 3);
        var wrong = File.ReadAllBytes(Path.Combine(StorageRoot, "oss", "AssetBundle", "Android", names[0]));
        if (fault == "md5")
        {
            wrong[^1] ^= 0xFF;
        }
        else
        {
            // Size and MD5 as the catalogue says, but no bundle.
            wrong.AsSpan().Fill((byte)'x');
            // The catalogue is given the hash of the altered body, so size and MD5 both pass and
            // only the attempt to read it as a bundle can refuse it.
            catalogue[0].hashCode = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(wrong));
        }
        Directory.CreateDirectory(Common.REMOTE_PATH);
        File.WriteAllText(Path.Combine(Common.REMOTE_PATH, "Lobby.json"), System.Text.Json.JsonSerializer.Serialize(catalogue, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }));
        // Drops the manager instance so that entries loaded earlier cannot be used in place of the
        // catalogue just written.
        AssetBundleInfoManager.DestroyInstance();
        Storage!.Faults.SwapContent(BundlePath(names[0]), wrong, times: 1);
        // The second bundle's body never comes on its own: only an abort ends that request.
        Storage.Faults.DelayBody(BundlePath(names[1]), TimeSpan.FromMinutes(5), times: 1);

        var d = new AssetBundleDownloader(Common.GetBundleBaseUrl(), "Lobby");
        // The downloader gets its own copy of the list, because names is still needed unchanged
        // for the assertions below.
        d.Start(new List<string>(names), Common.PATH, new GameObject("host").AddComponent<Updater>());
        Assert.True(Pump(() => d.isDone), "the batch did not end");
        Assert.Equal(ErrorCode.DownloadAssetBundleFailed, d.errorCode);
        // The lists split the batch: the refused bundle is failed, nothing is complete, and all
        // later names stay incomplete, including the second one whose request had already begun.
        Assert.Equal([names[0]], d.failedDownloadList);
        Assert.Empty(d.completeDownloadList);
        Assert.Equal(names.Skip(1), d.imcompleteDownloadList);
        // Bytes of a refused bundle do not count as downloaded.
        Assert.Equal(0, d.downloadedSize);
        Assert.Empty(Directory.GetFiles(Data, "*.download", SearchOption.AllDirectories));
        Assert.All(names, n => Assert.False(File.Exists(Path.Combine(Data, n)), n));
        Assert.Contains(Errors, e => e.Contains(names[0] + " refused: " + (fault == "md5" ? "MD5" : "it does not read as a bundle"), StringComparison.Ordinal));
    }

    [Fact]
    public void With_hash_checks_off_only_the_size_is_checked()
    {
        Setup();
        // The switch is static, so it reaches the downloader that the updater creates for itself
        // during Update.
        AssetBundleDownloader.CatalogueHashIsFileMd5 = false;
        var name = RemoteCatalogue("Lobby")[0].name;
        var real = File.ReadAllBytes(Path.Combine(StorageRoot, "oss", "AssetBundle", "Android", name));
        var wrong = (byte[])real.Clone();
        // Another hash, same size, still a readable bundle: the first entry's time in its local header.
        wrong[10] ^= 0xFF;
        Storage!.Faults.SwapContent(BundlePath(name), wrong, times: 1);
        Assert.Equal(ErrorCode.None, Update("Lobby").errorCode);
    }

    [Fact]
    public void A_malformed_package_catalogue_ends_the_run_with_load_config_failed()
    {
        Setup();
        // The truncated JSON arrives as a successful response, so the run gets past the download
        // and fails in parsing. That is why the code is LoadConfigFailed and not
        // DownloadConfigFailed.
        Storage!.Faults.SwapContent("/oss/AssetBundle/Android/Lobby.json", "[{\"name\": "u8.ToArray(), times: 1);
        var u = Update("Lobby");
        Assert.Equal(ErrorCode.LoadConfigFailed, u.errorCode);
        Assert.Equal(Updater.UpdateStage.Failed, u.currentStage);
        Assert.Equal(Updater.UpdateStage.Completed, Update("Lobby").currentStage);
    }

    /// <summary>
    /// A failed catalogue does not jump to the end: the updater still walks through each later
    /// stage and only then reports Failed.
    /// </summary>
    [Fact]
    public void A_failed_catalogue_download_passes_every_stage_and_records_no_cache()
    {
        Setup();
        Storage!.Faults.ForceStatus("/oss/AssetBundle/Android/Quorel.json", 404, times: 1);
        var stages = new List<Updater.UpdateStage>();
        updater.OnUpdate += u => stages.Add(u.currentStage);
        var u = Update("Quorel");
        Assert.Equal(ErrorCode.DownloadConfigFailed, u.errorCode);
        Assert.Equal(
            [Updater.UpdateStage.Initialize, Updater.UpdateStage.DownloadConfig, Updater.UpdateStage.UpdateAssetBundle,
             Updater.UpdateStage.UpdateConfig, Updater.UpdateStage.LoadAssetBundle, Updater.UpdateStage.Dispose, Updater.UpdateStage.Failed],
            stages);
        // No bundle was handled, so there is nothing to remember; compare the failed second bundle
        // above, which does leave a cache file.
        Assert.False(File.Exists(Common.DOWNLOAD_CACHE_JSON));
        Assert.DoesNotContain(Errors, e => e.StartsWith("SaveDownloadCacheData", StringComparison.Ordinal));
    }

    [Fact]
    public void StartUpdate_while_running_changes_nothing()
    {
        Setup();
        updater.StartUpdate("Lobby");
        updater.StartUpdate("Quorel");
        Assert.Equal("Lobby", updater.packageName);
        // Lets the first run finish, which also shows that the ignored second call did not stall
        // it.
        Assert.True(Pump(() => updater.isDone));
    }

    [Fact]
    public void An_unreachable_storage_fails_the_check_and_later_checks_only_compare()
    {
        StartStorage();
        LoadEntryConfig();
        // A redirect counts as a failure here: the check ends with InvalidUrl.
        Storage!.Faults.ForceStatus("/oss/GameData_Android.json", 302, "/elsewhere");
        var go = new GameObject("host");
        check = go.AddComponent<CheckUpdate>();
        RunCheck();
        Assert.Equal(ErrorCode.InvalidUrl, check.ErrorCode);
        Storage.Faults.ClearAll();
        Storage.Faults.ClearLog();
        RunCheck();
        // The storage answers normally by now, yet this component keeps its first error and sends
        // no request, so repeating the check on it does not recover.
        Assert.Equal(ErrorCode.InvalidUrl, check.ErrorCode);
        Assert.Empty(Storage.Faults.Requests);
    }

    [Fact]
    public void Download_progress_is_raised_once_per_waited_frame_plus_once_and_not_at_all_for_nothing_pending()
    {
        Setup();
        var progress = 0;
        var frames = 0;
        updater.OnUpdateProgress += _ => progress++;
        updater.OnUpdate += u =>
        {
            // Measures the download stage in frames: the count at its start is replaced by the
            // difference when the next stage begins. Entered at frame 10 and left at frame 14,
            // frames becomes 4 and five progress events are expected.
            if (u.currentStage == Updater.UpdateStage.UpdateAssetBundle)
                frames = Time.frameCount;
            else if (u.currentStage == Updater.UpdateStage.UpdateConfig)
                frames = Time.frameCount - frames;
        };
        Update("Quorel");
        // At least one frame must have been waited, otherwise the equation below would hold
        // trivially with a single event.
        Assert.True(progress >= 2);
        Assert.Equal(frames + 1, progress);

        // A new package version with the same bundles: the full road runs with nothing pending and raises nothing.
        GameDataManager.Instance.UpdateToNewVersion("Quorel");
        // Only the version in package.json changes, so HasUpdate turns true while the bundles
        // already installed still match.
        Rebuild(c => File.WriteAllText(Path.Combine(c, "Quorel", "package.json"),
            "{ \"game\": { \"category\": \"2\", \"name\": \"Quorel\", \"id\": \"200\", \"sub_game\": true, \"load_abs\": [\"scenes\"], \"version\": \"99\" } }"));
        RunCheck();
        Assert.True(GameDataManager.Instance.HasUpdate("Quorel"));
        progress = 0;
        Update("Quorel");
        Assert.Equal(Updater.UpdateStage.Completed, updater.currentStage);
        Assert.Equal(0, progress);
    }

    [Fact]
    public void With_hot_update_off_there_is_never_a_hot_update()
    {
        Setup();
        Assert.True(check.HasHotUpdate());
        // The check object and its findings stay as they were; only the flags change, so the
        // answer must depend on them at the time of the call.
        BasicLib.BasicDefine.Init(true, BasicLib.Platform.ANDROID, false, false);
        Debug.logEnabled = true;
        Assert.False(check.HasHotUpdate());
    }
}
