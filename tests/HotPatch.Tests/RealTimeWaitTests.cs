using Engine;
using HotPatch;

namespace HotPatch.Tests;

/// <summary>
/// Every wait of the hot update on a storage that does not answer lasts its time-out in real time, however many
/// frames go by: counted runs tick frames far faster than the wall clock. Real time is stepped by hand here.
/// </summary>
public sealed class RealTimeWaitTests : UpdateRoadTest
{
    private double now;

    private void Advance(double seconds) => Volatile.Write(ref now, Volatile.Read(ref now) + seconds);

    /// <summary>One wait: what starts it, when it has ended, whether it ended as a time-out, and its length.</summary>
    private sealed record Wait(Func<bool> Ended, Func<bool> TimedOut, int Milliseconds);

    public static TheoryData<string> Waits => new() { "address probe", "file answer", "bundle stall", "table package" };

    private Wait Begin(string wait)
    {
        switch (wait)
        {
            case "address probe":
            {
                Storage!.Faults.DelayHeaders("/oss/GameData_Android.json", TimeSpan.FromMinutes(5));
                var v = new UrlVerifier([Storage.BaseUrl + "oss/GameData_Android.json"]);
                v.Start();
                return new Wait(() => v.isDone, () => v.validUrl == null, UrlVerifier.TimeoutMilliseconds);
            }
            case "file answer":
            {
                Storage!.Faults.DelayHeaders("/oss/GameData_Android.json", TimeSpan.FromMinutes(5));
                var d = new FileDownloader(Storage.BaseUrl + "oss/", Path.Combine(Data, "dl"), "GameData_Android.json");
                d.Start();
                return new Wait(() => d.isDone, () => d.errorCode == HttpAsyncDownloader.ErrorCode.Timeout, HttpAsyncDownloader.TimeoutMilliseconds);
            }
            case "bundle stall":
            {
                var catalogue = File.ReadAllText(Path.Combine(StorageRoot, "oss", "AssetBundle", "Android", "Lobby.json"));
                Directory.CreateDirectory(Common.REMOTE_PATH);
                File.WriteAllText(Path.Combine(Common.REMOTE_PATH, "Lobby.json"), catalogue);
                AssetBundleInfoManager.DestroyInstance();
                var name = AssetBundleInfoManager.Instance.LoadRemotePackageAssetBundleInfo("Lobby").assetBundleInfoDic.Keys.First();
                Storage!.Faults.DelayBody(BundlePath(name), TimeSpan.FromMinutes(5));
                var d = new AssetBundleDownloader(Common.GetBundleBaseUrl(), "Lobby");
                d.Start([name], Common.PATH, updater);
                return new Wait(() => d.isDone, () => d.errorCode == ErrorCode.DownloadAssetBundleFailed && Logged("Request timeout"),
                    AssetBundleDownloader.StallTimeoutMilliseconds);
            }
            default:
            {
                ConfigPackageLoader.TimeoutMilliseconds = 5000;
                // No headers: the loader counts them as a sign of life, and its worker may take them in only
                // after the clock here has moved, which would start the wait later than this test measures.
                // A body that stalls after them is timed out on the wall clock in the table tests.
                Storage!.Faults.DelayHeaders("/oss/1/Table/Data/config.pkg", TimeSpan.FromMinutes(5));
                TableManager.Instance.LoadFromNet(Built!.ConfigMd5, _ => { });
                return new Wait(() => Logged("下载配置文件失败"), () => true, ConfigPackageLoader.TimeoutMilliseconds);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_wait_on_a_silent_storage_ends_after_its_time_out_in_real_time_not_in_frames(string wait)
    {
        StartStorage();
        LoadEntryConfig();
        updater = new GameObject("host").AddComponent<Updater>();
        Volatile.Write(ref now, 50);
        EngineLoop.SetRealtimeClock(() => Volatile.Read(ref now));
        var arrivals = Storage!.Faults.Arrivals;
        var w = Begin(wait);

        // Until the request is on the server, then ten times the time-out of frames at the rate of a counted run.
        Assert.True(FramesUntilArrived(arrivals, w), wait + " ended before its request reached the storage");
        EngineLoop.RunFrames(w.Milliseconds * 30 / 100, 1f / 30f);
        Assert.False(w.Ended(), wait + " ended after frames alone");

        Advance(w.Milliseconds / 1000.0 - 0.05);
        Pump(() => false, 0.1);
        Assert.False(w.Ended(), wait + " ended before its time-out");

        Advance(0.1);
        Assert.True(Pump(w.Ended), wait + " did not end after its time-out; errors: " + string.Join(" | ", Errors));
        Assert.True(w.TimedOut(), wait + " ended, but not as a time-out; errors: " + string.Join(" | ", Errors));
    }

    /// <summary>Frames until the request arrived; the worker that sends it needs a moment of the wall clock.</summary>
    private bool FramesUntilArrived(long arrivals, Wait w)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Storage!.Faults.Arrivals <= arrivals)
        {
            if (w.Ended() || clock.Elapsed > TimeSpan.FromSeconds(30))
                return false;
            Thread.Sleep(1);
            EngineLoop.Tick(1f / 30f);
        }
        return true;
    }
}
