/*
 * Runs the hot-update classes from Lua chunks, to show that scripts can construct them, call them,
 * read their results and subscribe to their events. Serve starts the storage and puts the address
 * and folders into Lua globals; a chunk then starts the work, and Poll evaluates a Lua condition
 * once per frame until it holds. Objects that a later chunk needs are kept in Lua globals, since
 * locals end with their chunk. Results return as an array in the order of the Lua return list.
 * Only the cache and hash test works without the storage.
 */
using System.Security.Cryptography;
using Engine.Lua;
using HotPatch;

namespace HotPatch.Tests;

/// <summary>The hot-update classes driven by a script against the served storage, polled once per frame as
/// scripts do (their callbacks may come on workers, where Lua may not run).</summary>
public sealed class ScriptSurfaceTests : HotPatchTest
{
    // made after the base set-up has loaded the system's assembly, so its bindings are in the environment
    private readonly LuaEnv env;

    public ScriptSurfaceTests() => env = new LuaEnv();

    /// <summary>
    /// Takes things down in the reverse order of construction: the environment was made after the
    /// base set-up, so it goes before the base is disposed.
    /// </summary>
    public override void Dispose()
    {
        env.Dispose();
        base.Dispose();
    }

    private object?[] Lua(string chunk) => env.DoString(chunk, "test");

    /// <summary>
    /// Only a real boolean true ends the wait. A number or an object counts as true in Lua but not
    /// here, so conditions have to yield booleans.
    /// </summary>
    private bool Poll(string condition, double seconds = 20) =>
        Pump(() => Lua("return " + condition)[0] is true, seconds);

    /// <summary>Serves the storage and gives the script the oss address and the two folders.</summary>
    private void Serve()
    {
        StartStorage();
        // Leaves exactly one slash at the end, whether the configured address had none or several,
        // because the scripts append file names directly.
        env.Global["oss"] = LoadEntryConfig().TrimEnd('/') + "/";
        env.Global["remote"] = Common.REMOTE_PATH;
        env.Global["data"] = Common.PATH;
        Directory.CreateDirectory(Common.REMOTE_PATH);
    }

    [Fact]
    public void A_script_probes_addresses_with_UrlVerifier_and_takes_the_first_that_answers()
    {
        Serve();
        // Nothing is expected to answer at the first address, so the result shows that the
        // verifier moves on to the second. The Lua table arrives as the list of candidates.
        Lua("""
            v = UrlVerifier({ 'http://127.0.0.1:9/GameData_Android.json', oss .. 'GameData_Android.json' })
            v:Start()
            """);
        Assert.True(Poll("v.isDone"), "the probe did not end");
        Assert.Equal(env.Global["oss"] + "GameData_Android.json", Lua("return v.validUrl")[0]);

        // A nil list behaves like an empty one: the verifier ends without an address and without
        // an error in the script.
        Lua("none = UrlVerifier(nil) none:Start()");
        Assert.True(Poll("none.isDone"));
        Assert.Null(Lua("return none.validUrl")[0]);
    }

    [Fact]
    public void A_script_downloads_a_file_with_FileDownloader_and_HttpAsyncDownloader_and_sees_a_missing_one_fail()
    {
        Serve();
        // All three downloads run side by side. They are globals because the next chunks poll and
        // read them.
        Lua("""
            f = FileDownloader(oss, remote, 'GameData_Android.json')
            f:Start()
            h = HttpAsyncDownloader(oss .. 'AssetBundle/Android/')
            h:Start(remote, 'Lobby.json', nil, nil)
            missing = FileDownloader(oss, remote, 'Nothing.json')
            missing:Start()
            """);
        // The missing file has to reach isDone as well: a failure ends a download and must not
        // leave a script polling for ever.
        Assert.True(Poll("f.isDone and h.isDone and missing.isDone"), "a download did not end");
        var served = File.ReadAllBytes(Path.Combine(StorageRoot, "oss", "GameData_Android.json"));
        Assert.Equal(served, File.ReadAllBytes(Path.Combine(Common.REMOTE_PATH, "GameData_Android.json")));
        var r = Lua("""
            return f.isFailed, f.totalSize, f.downloadedSize, h.errorCode == HttpAsyncDownloader.ErrorCode.None, h.fullName,
                   missing.isFailed, missing.errorCode == HttpAsyncDownloader.ErrorCode.None
            """);
        Assert.Equal(false, r[0]);
        // Lua integers come back as long, so the int length is cast before the comparison.
        Assert.Equal((long)served.Length, r[1]);
        Assert.Equal((long)served.Length, r[2]);
        Assert.Equal(true, r[3]);
        // The full name is joined with a forward slash on every platform, so the expected text is
        // built by hand and not with Path.Combine.
        Assert.Equal(Common.REMOTE_PATH + "/Lobby.json", r[4]);
        Assert.True(File.Exists(Common.REMOTE_PATH + "/Lobby.json"));
        // From index 5 on: the missing file is failed, and its error code is not None.
        Assert.Equal([true, false], r[5..]);
        Assert.False(File.Exists(Path.Combine(Common.REMOTE_PATH, "Nothing.json")));
    }

    [Fact]
    public void A_script_downloads_a_packages_bundles_with_AssetBundleDownloader()
    {
        Serve();
        // The catalogue has to be in the remote folder first, because the next chunk reads the
        // bundle names from it.
        Lua("""
            f = FileDownloader(oss .. 'AssetBundle/Android/', remote, 'LuaUtils.json')
            f:Start()
            """);
        Assert.True(Poll("f.isDone and not f.isFailed"), "the catalogue did not arrive");
        // Collects the names into a plain Lua table, which Start takes as its list. The count is
        // kept in a global because the table is local to this chunk.
        Lua("""
            host = GameObject('host'):AddComponent(typeof(Updater))
            local names = {}
            for _, e in pairs(AssetBundleInfoManager.Instance:LoadRemotePackageAssetBundleInfo('LuaUtils').assetBundleInfoList) do
              names[#names + 1] = e.name
            end
            count = #names
            d = AssetBundleDownloader(oss .. 'AssetBundle/Android/', 'LuaUtils')
            d:Start(names, data, host)
            """);
        Assert.True(Poll("d.isDone"), "the bundles did not arrive; errors: " + string.Join(" | ", Errors));
        // Finished means more than isDone: all requested names are in the complete list, none in
        // the other, and the byte counts agree on a total above zero, which rules out an empty
        // run.
        var r = Lua("return d.isFailed, d.completeDownloadList.Count == count, d.imcompleteDownloadList.Count, d.downloadedSize == d.totalSize, d.totalSize > 0");
        Assert.Equal([false, true, 0L, true, true], r);
        // The list comes back from Lua as the .NET object it is, so it can be cast and walked
        // here. Its names are paths relative to the install folder.
        foreach (var name in (IEnumerable<string>)Lua("return d.completeDownloadList")[0]!)
            Assert.True(File.Exists(Path.Combine(Common.PATH, name)), name);
    }

    [Fact]
    public void A_script_compares_the_game_catalogues_through_GameDataManager()
    {
        Serve();
        Lua("f = FileDownloader(oss, remote, 'GameData_Android.json') f:Start()");
        Assert.True(Poll("f.isDone"));
        // Both catalogues are loaded before they are compared. The local read gives false because
        // nothing is installed yet, so Lobby has an update until UpdateToNewVersion takes it over,
        // and Quorel counts as new.
        var r = Lua("""
            local m = GameDataManager.Instance
            local remoteRead, localRead = m:LoadRemote(), m:LoadLocal()
            m:CompareDifference()
            local before = m:HasUpdate('Lobby')
            local quorel = m:GetRemoteGameByKey('Quorel')
            m:UpdateToNewVersion('Lobby')
            return remoteRead, localRead, before, m:HasUpdate('Lobby'), m:IsNewItem('Quorel'), quorel.sub_game, quorel.category,
                   m:GetRemoteGameListByCategory('2').Count, m:GetRemoteGameByKey('Nope') == nil
            """);
        Assert.Equal([true, false, true, false, true, true, "2", 1L, true], r);
        // the take-over wrote the lobby's entry into the installed catalogue
        Assert.Contains("\"Lobby\"", File.ReadAllText(Path.Combine(Common.PATH, "GameData_Android.json")));
    }

    [Fact]
    public void A_script_runs_the_update_check_and_the_package_updater_with_its_events()
    {
        Serve();
        // Has to be set before LaunchCheck, so that the check asks the storage of this test.
        CheckUpdate.OssUrl = () => (string)env.Global["oss"]!;
        Lua("""
            log = {}
            host = GameObject('host')
            check = host:AddComponent(typeof(CheckUpdate))
            updater = host:AddComponent(typeof(Updater))
            check:LaunchCheck()
            """);
        Assert.True(Poll("check.FinishCheck"), "the check did not finish");
        // Nothing is installed, so a check that succeeds must also report an update.
        Assert.Equal([true, true], Lua("return check.ErrorCode == ErrorCode.None, check:HasHotUpdate()"));

        // The handlers are added before StartUpdate, or the first stage could be missed. Indexing
        // the enum with a value gives its name, so the stages are recorded as text.
        Lua("""
            stages = {}
            updater.OnUpdate:Add(function(u) stages[#stages + 1] = Updater.UpdateStage[u.currentStage] end)
            updater.OnDone:Add(function(u) log[#log + 1] = 'done:' .. tostring(u.isFailed) end)
            updater:StartUpdate('LuaUtils')
            """);
        Assert.True(Poll("updater.isDone"), "the update did not end; errors: " + string.Join(" | ", Errors));
        var r = Lua("return updater.currentStage == Updater.UpdateStage.Completed, updater.errorCode == ErrorCode.None, log[1], stages[1]");
        Assert.Equal([true, true, "done:false", "Initialize"], r);
        AssertInstalledBundlesMatch("LuaUtils");

        // An error raised by a script must reach the log as the code's name, a dash and the text.
        Lua("check:Error(ErrorCode.InvalidUrl, 'from a script')");
        Assert.Contains("InvalidUrl - from a script", Errors);
    }

    [Fact]
    public void A_script_keeps_a_download_cache_and_hashes_a_file()
    {
        Directory.CreateDirectory(Common.REMOTE_PATH);
        var file = Path.Combine(Common.PATH, "blob.bin");
        var bytes = new byte[5000];
        new System.Random(3).NextBytes(bytes);
        File.WriteAllBytes(file, bytes);
        env.Global["file"] = file;
        env.Global["cachePath"] = Common.DOWNLOAD_CACHE_JSON;
        // Writes one entry to disk and reads it into a second cache, so the later answers come
        // from the file and not from memory. The fresh DownloadCache at the end is the empty
        // counterpart.
        var r = Lua("""
            local c = DownloadCache()
            local e = DownloadCacheInfo.AssetBundleEntry()
            e.name = 'assets/platform/lobby/a.unity3d'
            e.hashCode = HashFile.GetHashCode(file, HashType.MD5)
            c.downloadCacheInfo.assetBundleDictionary[e.name] = e
            local wrote = c:Serialize(cachePath)
            local back = DownloadCache()
            local read = back:Deserialize(cachePath)
            return wrote, read, back:Exists(e.name), back:GetHashCode(e.name), back:IsEmpty(), DownloadCache():IsEmpty(),
                   back:Exists('other'), HashFile.GetHashCode(file, HashType.SHA1), HashFile.GetHashCode(file .. '.none', HashType.MD5)
            """);
        // Hashes are expected as upper-case hex, which is what Convert.ToHexString gives. Hashing
        // a file that does not exist yields an empty string and no error.
        Assert.Equal([true, true, true, Convert.ToHexString(MD5.HashData(bytes)), false, true, false, Convert.ToHexString(SHA1.HashData(bytes)), ""], r);
    }
}
