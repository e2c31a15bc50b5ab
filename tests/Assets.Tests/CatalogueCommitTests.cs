/*
 * Makes a catalogue commit fail at its file write and checks that the package still counts as
 * installed in its old state. The test puts both catalogues and a download cache on disk, loads
 * the catalogues into the shared manager, blocks the write, then calls Write. What follows
 * compares the file, the manager's local object, a new comparison and the download cache with what
 * was there before.
 */
using HotPatch;

namespace Assets.Tests;

/// <summary>Committing a package's catalogue when its file cannot be replaced.</summary>
public sealed class CatalogueCommitTests : AssetsTest
{
    private const string Pkg = "Lobby";
    private const string A = "assets/platform/lobby/a.unity3d";
    private const string B = "assets/platform/lobby/b.unity3d";

    [Fact]
    public void A_catalogue_that_cannot_be_written_fails_the_commit_and_keeps_the_installed_state()
    {
        WriteCatalogue(DataSource.Local, Pkg, Entry(A, "1"));
        WriteCatalogue(DataSource.Remote, Pkg, Entry(A, "2"), Entry(B, "2"));
        var cache = new DownloadCache();
        // B is recorded as already downloaded at the remote hash, so a commit that cleared the
        // cache before failing would lose it.
        cache.downloadCacheInfo.assetBundleDictionary[B] = new DownloadCacheInfo.AssetBundleEntry { name = B, hashCode = "2" };
        cache.Serialize(Common.DOWNLOAD_CACHE_JSON);
        var mgr = AssetBundleInfoManager.Instance;
        var installed = mgr.LoadLocalPackageAssetBundleInfo(Pkg);
        mgr.LoadRemotePackageAssetBundleInfo(Pkg);
        var localFile = Common.PATH + "/" + Pkg + ".json";
        var before = File.ReadAllText(localFile);
        // the temporary file of the replacement cannot be made
        Directory.CreateDirectory(localFile + ".writing");

        var e = Assert.Throws<IOException>(() => mgr.Write(Pkg));
        Assert.Equal("the catalogue of Lobby could not be written", e.Message);
        Assert.NotEmpty(Errors);
        Assert.Equal(before, File.ReadAllText(localFile));
        // A successful Write puts the remote object in the local slot, so getting the old instance
        // back proves that the slot was not switched.
        Assert.Same(installed, mgr.LoadLocalPackageAssetBundleInfo(Pkg));
        var n = new List<string>(); var u = new List<string>(); var o = new List<string>();
        mgr.CompareDifference(Pkg, ref n, ref u, ref o);
        Assert.Equal([A], u);   // the next round updates it again
        var after = new DownloadCache();
        Assert.True(after.Deserialize(Common.DOWNLOAD_CACHE_JSON));
        Assert.True(after.Exists(B));   // the bundles that did arrive are still remembered
    }
}
