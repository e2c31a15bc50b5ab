/*
 * Checks how a package's local and remote catalogues are read, compared, committed and cleaned of
 * refused names, with file hashing tested at the end. The tests write JSON catalogues through the
 * base class helpers and then go through the AssetBundleInfoManager singleton, which keeps loaded
 * catalogues in memory. A catalogue rewritten on disk is therefore seen only if it was not loaded
 * yet or, for the remote one, was reset. Write needs both catalogues loaded first, which
 * CompareDifference or the two Load methods do.
 */
using HotPatch;

namespace Assets.Tests;

public class CatalogueTests : AssetsTest
{
    private const string Pkg = "Lobby";
    private const string A = "assets/platform/lobby/a.unity3d";
    private const string B = "assets/platform/lobby/b.unity3d";
    private const string C = "assets/platform/lobby/c.unity3d";

    private (List<string> news, List<string> updates, List<string> obsolete) Compare()
    {
        // The seeded entry proves that CompareDifference discards what the list held: were it
        // kept, the exact comparisons of the new bundles would fail.
        var n = new List<string> { "stale" };
        var u = new List<string>();
        var o = new List<string>();
        AssetBundleInfoManager.Instance.CompareDifference(Pkg, ref n, ref u, ref o);
        return (n, u, o);
    }

    [Fact]
    public void Missing_local_catalogue_makes_every_remote_bundle_new()
    {
        WriteCatalogue(DataSource.Remote, Pkg, Entry(A, "1"), Entry(B, "1"), Entry(C, "1"));
        var (n, u, o) = Compare();
        Assert.Equal(new[] { A, B, C }, n);
        Assert.Empty(u);
        Assert.Empty(o);
    }

    [Fact]
    public void Bundles_are_sorted_into_new_changed_and_obsolete_by_name_and_hash()
    {
        WriteCatalogue(DataSource.Local, Pkg, Entry(A, "1"), Entry(B, "1"));
        WriteCatalogue(DataSource.Remote, Pkg, Entry(A, "1"), Entry(B, "2"), Entry(C, "1"));
        var (n, u, o) = Compare();
        Assert.Equal(new[] { C }, n);
        Assert.Equal(new[] { B }, u);
        Assert.Empty(o);

        // The local catalogue still has A and B at hash "1". B now matches and leaves the updates,
        // while A is missing from the remote side and becomes obsolete.
        WriteCatalogue(DataSource.Remote, Pkg, Entry(B, "1"));
        // The remote catalogue is held in memory after the first comparison; without the reset the
        // second one would still see A, B and C.
        AssetBundleInfoManager.Instance.ResetRemoteAssetBundleInfo(Pkg);
        (n, u, o) = Compare();
        Assert.Empty(n);
        Assert.Empty(u);
        Assert.Equal(new[] { A }, o);
    }

    [Theory]
    [InlineData(true, "2", false)]   // file in place, hash matches the remote: skipped
    [InlineData(false, "2", true)]   // file deleted meanwhile: downloaded again
    [InlineData(true, "1", true)]    // bundle changed again since: downloaded again
    public void Download_cache_skips_only_complete_files_with_the_current_hash(bool fileExists, string cachedHash, bool stillListed)
    {
        // A differs in hash and is an update candidate, B has no local entry and is a new one, so
        // a single run covers the cache's effect on both lists.
        WriteCatalogue(DataSource.Local, Pkg, Entry(A, "1"));
        WriteCatalogue(DataSource.Remote, Pkg, Entry(A, "2"), Entry(B, "2"));
        var cache = new DownloadCache();
        cache.downloadCacheInfo.assetBundleDictionary[A] = new DownloadCacheInfo.AssetBundleEntry { name = A, hashCode = cachedHash };
        cache.downloadCacheInfo.assetBundleDictionary[B] = new DownloadCacheInfo.AssetBundleEntry { name = B, hashCode = cachedHash };
        cache.Serialize(Common.DOWNLOAD_CACHE_JSON);
        if (fileExists)
        {
            // A and B lie in the same folder, so creating it once serves both files.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(Common.PATH, A))!);
            File.WriteAllText(Path.Combine(Common.PATH, A), "x");
            File.WriteAllText(Path.Combine(Common.PATH, B), "x");
        }
        var (n, u, _) = Compare();
        Assert.Equal(stillListed, u.Contains(A));
        Assert.Equal(stillListed, n.Contains(B));
        // Errors is a collection of messages, so this looks for an entry equal to the text, not
        // for a part of one. It is expected in all three cases, whether or not the bundles are
        // skipped.
        Assert.Contains("DOWNLOAD_CACHE_JSON", Errors);
    }

    [Fact]
    public void Catalogues_are_read_once_and_the_remote_one_again_after_a_reset()
    {
        WriteCatalogue(DataSource.Local, Pkg, Entry(A, "1"));
        WriteCatalogue(DataSource.Remote, Pkg, Entry(A, "1"));
        var mgr = AssetBundleInfoManager.Instance;
        var local = mgr.LoadLocalPackageAssetBundleInfo(Pkg);
        var remote = mgr.LoadRemotePackageAssetBundleInfo(Pkg);
        // Both files now name B instead of A, so a second read from disk would show up as a
        // different object with different contents.
        WriteCatalogue(DataSource.Local, Pkg, Entry(B, "1"));
        WriteCatalogue(DataSource.Remote, Pkg, Entry(B, "1"));
        Assert.Same(local, mgr.LoadLocalPackageAssetBundleInfo(Pkg));
        Assert.Same(remote, mgr.LoadRemotePackageAssetBundleInfo(Pkg));
        mgr.ResetRemoteAssetBundleInfo(Pkg);
        Assert.Equal(B, mgr.LoadRemotePackageAssetBundleInfo(Pkg).assetBundleInfoList.Single().name);
        // The reset concerns the remote side alone: the local object survives it even though its
        // file has changed.
        Assert.Same(local, mgr.LoadLocalPackageAssetBundleInfo(Pkg));
    }

    [Fact]
    public void Malformed_or_duplicated_catalogue_raises_and_is_not_cached()
    {
        Directory.CreateDirectory(Common.REMOTE_PATH);
        File.WriteAllText(Common.REMOTE_PATH + "/" + Pkg + ".json", "[{\"name\":");
        Assert.ThrowsAny<Exception>(() => AssetBundleInfoManager.Instance.LoadRemotePackageAssetBundleInfo(Pkg));
        // The JSON is well formed here, but two entries share a name, which raises an
        // ArgumentException instead of letting one of them win.
        WriteCatalogue(DataSource.Remote, Pkg, Entry(A, "1"), Entry(A, "2"));
        Assert.Throws<ArgumentException>(() => AssetBundleInfoManager.Instance.LoadRemotePackageAssetBundleInfo(Pkg));
        // No reset comes between the attempts, so this load can succeed only if the two failed
        // ones left nothing in memory.
        WriteCatalogue(DataSource.Remote, Pkg, Entry(A, "1"));
        Assert.Single(AssetBundleInfoManager.Instance.LoadRemotePackageAssetBundleInfo(Pkg).assetBundleInfoList);
    }

    [Fact]
    public void Write_commits_compact_json_with_null_dependencies_and_shares_the_remote_objects()
    {
        // The two entries cover the uneven handling of absent lists: A's missing dependencies are
        // written as null, B's missing assets as an empty array.
        WriteCatalogue(DataSource.Remote, Pkg, Entry(A, "H", new[] { "Assets/Platform/Lobby/x.txt" }), Entry(B, "H2", null, new[] { A }));
        var mgr = AssetBundleInfoManager.Instance;
        var n = new List<string>(); var u = new List<string>(); var o = new List<string>();
        // Run for its side effect: it loads both catalogues, which Write looks up and does not
        // load itself. The three lists are not examined.
        mgr.CompareDifference(Pkg, ref n, ref u, ref o);
        mgr.Write(Pkg);
        var text = File.ReadAllText(Common.PATH + "/" + Pkg + ".json");
        // The whole text is compared, so field order, the absence of white space and the letter
        // case of the hash are all fixed by this test.
        Assert.Equal(
            "[{\"name\":\"assets/platform/lobby/a.unity3d\",\"assets\":[\"Assets/Platform/Lobby/x.txt\"],\"size\":10,\"hashCode\":\"H\",\"dependencies\":null}," +
            "{\"name\":\"assets/platform/lobby/b.unity3d\",\"assets\":[],\"size\":10,\"hashCode\":\"H2\",\"dependencies\":[\"assets/platform/lobby/a.unity3d\"]}]",
            text);
        // The commit does not copy: the remote object itself becomes the local one, so a later
        // change to either would show in both.
        Assert.Same(mgr.LoadRemotePackageAssetBundleInfo(Pkg), mgr.LoadLocalPackageAssetBundleInfo(Pkg));
    }

    [Fact]
    public void Write_without_loaded_catalogues_raises_and_writes_nothing()
    {
        // Nothing has been loaded for the package, so the lookup fails before any file is made.
        Assert.Throws<KeyNotFoundException>(() => AssetBundleInfoManager.Instance.Write(Pkg));
        Assert.False(File.Exists(Common.PATH + "/" + Pkg + ".json"));
    }

    [Fact]
    public void Write_drops_the_packages_download_cache_entries_only()
    {
        // This bundle lies in another package's folder and is not in the Lobby catalogue, so its
        // cache entry has to outlive the Lobby commit.
        const string other = "assets/games/quorel/q.unity3d";
        var cache = new DownloadCache();
        cache.downloadCacheInfo.assetBundleDictionary[A] = new DownloadCacheInfo.AssetBundleEntry { name = A, hashCode = "1" };
        cache.downloadCacheInfo.assetBundleDictionary[other] = new DownloadCacheInfo.AssetBundleEntry { name = other, hashCode = "1" };
        cache.Serialize(Common.DOWNLOAD_CACHE_JSON);
        WriteCatalogue(DataSource.Remote, Pkg, Entry(A, "1"));
        var mgr = AssetBundleInfoManager.Instance;
        // There is no local catalogue file, yet the load is still needed: it gives the manager a
        // local entry for the package, without which Write raises KeyNotFoundException.
        mgr.LoadLocalPackageAssetBundleInfo(Pkg);
        mgr.LoadRemotePackageAssetBundleInfo(Pkg);
        mgr.Write(Pkg);
        var after = new DownloadCache();
        Assert.True(after.Deserialize(Common.DOWNLOAD_CACHE_JSON));
        Assert.False(after.Exists(A));
        Assert.True(after.Exists(other));
    }

    /// <summary>
    /// The refused names each break a different rule: parent segments, a rooted path, upper case
    /// letters, an empty segment, backslashes and a first folder other than "assets".
    /// </summary>
    [Theory]
    [InlineData("assets/platform/lobby/a.unity3d", true)]
    [InlineData("assets/games/quorel/sub/b.unity3d", true)]
    [InlineData("assets/platform/../../etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("Assets/Platform/Lobby/a.unity3d", false)]
    [InlineData("assets//a.unity3d", false)]
    [InlineData("assets/platform/lobby\\..\\a.unity3d", false)]
    [InlineData("other/a.unity3d", false)]
    public void Only_relative_lower_case_names_under_assets_are_accepted(string name, bool ok)
    {
        Assert.Equal(ok, AssetBundleInfoManager.IsSafeBundleName(name));
    }

    [Fact]
    public void Unsafe_remote_names_are_neither_downloaded_nor_deleted()
    {
        // One bad name sits on each side. The local one would otherwise be obsolete and so
        // deleted, the remote one new and so downloaded; each is refused with its own error, which
        // gives the count of two.
        WriteCatalogue(DataSource.Local, Pkg, Entry("assets/../victim.txt", "1"));
        WriteCatalogue(DataSource.Remote, Pkg, Entry("assets/../../evil.unity3d", "1"), Entry(A, "1"));
        var (n, _, o) = Compare();
        Assert.Equal(new[] { A }, n);
        Assert.Empty(o);
        Assert.Equal(2, Errors.Count(e => e.StartsWith("Refused bundle name", StringComparison.Ordinal)));
    }

    [Fact]
    public void Refused_entries_are_left_out_of_the_committed_catalogue()
    {
        // The refused entry also lists an asset, so it looks like a complete bundle and only its
        // name can keep it out.
        WriteCatalogue(DataSource.Remote, Pkg, Entry("../../evil.unity3d", "1", new[] { "Assets/Platform/Lobby/UIPanel/LoginUI.prefab" }), Entry(A, "1"));
        Compare();
        AssetBundleInfoManager.Instance.Write(Pkg);
        // System.Text.Json skips public fields by default; without IncludeFields the names would
        // not be read and the comparison would fail.
        var committed = System.Text.Json.JsonSerializer.Deserialize<List<AssetBundleInfo>>(File.ReadAllText(Common.PATH + "/" + Pkg + ".json"),
            new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;
        Assert.Equal(new[] { A }, committed.Select(e => e.name));
        // The list in memory must agree with the file, or the refused name would stay in use until
        // the next start.
        Assert.Equal(new[] { A }, AssetBundleInfoManager.Instance.GetAssetBundleNames(Pkg));
    }

    /// <summary>
    /// The texts fail at different depths: the first is not JSON, the second parses to a null
    /// entry, the third to an entry without a name.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[null]")]
    [InlineData("[{\"name\":null}]")]
    public void An_unreadable_staged_catalogue_is_discarded_and_its_package_marked_for_the_full_road(string text)
    {
        Directory.CreateDirectory(Common.REMOTE_PATH);
        var staged = Common.REMOTE_PATH + "/" + Pkg + ".json";
        File.WriteAllText(staged, text);
        // The same bad text goes to the installed place too, so the different outcomes below come
        // from the role of the file and not from its contents.
        File.WriteAllText(Common.PATH + "/" + Pkg + ".json", text);
        // Checked before the load to show that the load itself sets the pending mark.
        Assert.False(PackageCommit.IsPending(Pkg));
        Assert.ThrowsAny<Exception>(() => AssetBundleInfoManager.Instance.LoadRemotePackageAssetBundleInfo(Pkg));
        Assert.False(File.Exists(staged));
        Assert.True(PackageCommit.IsPending(Pkg));
        // The installed catalogue is not the staging copy: it is read as missing and stays until a commit.
        Assert.Empty(AssetBundleInfoManager.Instance.LoadLocalPackageAssetBundleInfo(Pkg).assetBundleInfoList);
        Assert.True(AssetBundleInfoManager.Instance.IsInstalledCatalogueUnreadable(Pkg));
        Assert.True(File.Exists(Common.PATH + "/" + Pkg + ".json"));
    }

    [Fact]
    public void GetAssetBundleNames_of_an_empty_package_touches_no_file()
    {
        // An attempt to read a catalogue that is not there logs the message checked below, so its
        // absence shows that empty and null names return before any read.
        Assert.Empty(AssetBundleInfoManager.Instance.GetAssetBundleNames(""));
        Assert.Empty(AssetBundleInfoManager.Instance.GetAssetBundleNames(null));
        Assert.DoesNotContain("Read asset bundle info file failed!", Logs.Select(l => l.text));
    }

    [Fact]
    public void HashFile_gives_upper_case_digests_and_empty_for_missing_files()
    {
        var path = Path.Combine(Dir, "empty.bin");
        // An existing file without bytes still gives a full digest, whereas a missing file or an
        // unknown hash type gives an empty string and no exception. Callers can thus tell "empty"
        // from "not there".
        File.WriteAllBytes(path, Array.Empty<byte>());
        Assert.Equal("D41D8CD98F00B204E9800998ECF8427E", HashFile.GetHashCode(path, HashType.MD5));
        Assert.Equal("DA39A3EE5E6B4B0D3255BFEF95601890AFD80709", HashFile.GetHashCode(path, HashType.SHA1));
        Assert.Equal("", HashFile.GetHashCode(path + ".missing", HashType.MD5));
        Assert.Equal("", HashFile.GetHashCode(path, (HashType)7));
    }
}
