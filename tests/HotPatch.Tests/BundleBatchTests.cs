using System.Text.Json;
using Engine;
using HotPatch;

namespace HotPatch.Tests;

/// <summary>A package's bundles fetched with several requests in flight, against the real storage server.</summary>
public sealed class BundleBatchTests : HotPatchTest
{
    /// <summary>Serves the storage with the lobby's catalogue staged; its bundle names.</summary>
    private List<string> LobbyBundles(int inFlight)
    {
        StartStorage();
        LoadEntryConfig();
        AssetBundleDownloader.ParallelRequests = inFlight;
        var catalogue = JsonSerializer.Deserialize<List<AssetBundleInfo>>(
            File.ReadAllText(Path.Combine(StorageRoot, "oss", "AssetBundle", "Android", "Lobby.json")),
            new JsonSerializerOptions { IncludeFields = true })!;
        Directory.CreateDirectory(Common.REMOTE_PATH);
        File.Copy(Path.Combine(StorageRoot, "oss", "AssetBundle", "Android", "Lobby.json"), Path.Combine(Common.REMOTE_PATH, "Lobby.json"), true);
        AssetBundleInfoManager.DestroyInstance();
        var names = catalogue.Select(e => e.name).ToList();
        Assert.True(names.Count >= 3);
        return names;
    }

    private AssetBundleDownloader Run(List<string> names)
    {
        var d = new AssetBundleDownloader(Common.GetBundleBaseUrl(), "Lobby");
        d.Start(new List<string>(names), Common.PATH, new GameObject("host").AddComponent<Updater>());
        Assert.True(Pump(() => d.isDone), "the batch did not end; errors: " + string.Join(" | ", Errors));
        return d;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(8)]
    public void Bundles_that_arrive_out_of_order_complete_in_list_order(int inFlight)
    {
        var names = LobbyBundles(inFlight);
        // The first body comes last: the others are on their way meanwhile when more than one is in flight.
        Storage!.Faults.DelayBody(BundlePath(names[0]), TimeSpan.FromMilliseconds(300), times: 1);
        var d = Run(names);
        Assert.False(d.isFailed);
        Assert.Equal(names, d.completeDownloadList);
        Assert.Empty(d.imcompleteDownloadList);
        Assert.Equal(d.totalSize, d.downloadedSize);
        Assert.All(names, n => Assert.Equal(
            File.ReadAllBytes(Path.Combine(StorageRoot, "oss", "AssetBundle", "Android", n)), File.ReadAllBytes(Path.Combine(Data, n))));
        Assert.Empty(Directory.GetFiles(Data, "*" + DownloadStream.TEMP_FILE_EXTENSION, SearchOption.AllDirectories));
        Assert.All(names, n => Assert.Single(Storage.Faults.RequestsFor(BundlePath(n))));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_failed_bundle_ends_the_batch_and_the_requests_sent_after_it_leave_nothing(int inFlight)
    {
        var names = LobbyBundles(inFlight);
        // The second fails once the first is in; the third is already on its way with a body that never comes.
        Storage!.Faults.DelayBody(BundlePath(names[1]), TimeSpan.FromMilliseconds(300), times: 1);
        Storage.Faults.CutBodyAfter(BundlePath(names[1]), 10, times: 1);
        Storage.Faults.DelayBody(BundlePath(names[2]), TimeSpan.FromMinutes(5), times: 1);
        var d = Run(names);
        Assert.Equal(ErrorCode.DownloadAssetBundleFailed, d.errorCode);
        Assert.Equal([names[0]], d.completeDownloadList);
        Assert.Equal([names[1]], d.failedDownloadList);
        Assert.Equal(names.Skip(2), d.imcompleteDownloadList);
        Assert.True(File.Exists(Path.Combine(Data, names[0])));
        Assert.All(names.Skip(1), n => Assert.False(File.Exists(Path.Combine(Data, n)), n));
        Assert.Empty(Directory.GetFiles(Data, "*" + DownloadStream.TEMP_FILE_EXTENSION, SearchOption.AllDirectories));
        // One in flight: a name after the failed one is never asked for.
        if (inFlight == 1)
            Assert.All(names.Skip(2), n => Assert.Empty(Storage.Faults.RequestsFor(BundlePath(n))));
    }

    [Fact]
    public void By_default_nothing_after_a_failed_bundle_is_requested()
    {
        var names = LobbyBundles(AssetBundleDownloader.ParallelRequests);
        Assert.Equal(1, AssetBundleDownloader.ParallelRequests);
        Storage!.Faults.ForceStatus(BundlePath(names[1]), 500, times: 1);
        var d = Run(names);
        Assert.Equal([names[1]], d.failedDownloadList);
        Assert.Single(Storage.Faults.RequestsFor(BundlePath(names[0])));
        Assert.All(names.Skip(2), n => Assert.Empty(Storage.Faults.RequestsFor(BundlePath(n))));
    }
}
