using System.Diagnostics;
using HotPatch;

namespace HotPatch.Tests;

/// <summary>
/// An update killed at chosen requests and byte offsets (a real process kill) and started again: it completes, every installed
/// bundle matches its catalogue, and no state file is torn. Half the points install from scratch, half
/// upgrade an installed release to a changed one (new, changed and removed bundles). Half the upgrades start
/// again against the old release (the new one withdrawn, as after a repaired storage): the install must then
/// be exactly the old release, whatever the kill left of the new one.
/// </summary>
public sealed class KillPointTests : HotPatchTest
{
    private const int Points = 104;

    private static (string? line, string rest) Child(string data, string entryUrl, Func<Process, string?, bool> whileRunning)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(TestProgram).Assembly.Location);
        psi.ArgumentList.Add("update");
        psi.ArgumentList.Add(data);
        psi.ArgumentList.Add(entryUrl);
        using var child = Process.Start(psi)!;
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        try
        {
            var ready = child.StandardOutput.ReadLineAsync();
            Assert.True(ready.Wait(TimeSpan.FromSeconds(60)), "child did not start");
            Assert.Equal("ready", ready.Result);
            var killed = whileRunning(child, ready.Result);
            if (!killed)
            {
                var rest = child.StandardOutput.ReadToEndAsync();
                Assert.True(rest.Wait(TimeSpan.FromSeconds(60)), "child did not end");
                return (null, rest.Result.Trim());
            }
            return ("killed", "");
        }
        finally
        {
            if (!child.HasExited)
                child.Kill(entireProcessTree: true);
            child.WaitForExit(10_000);
        }
    }

    /// <summary>A v1 and a v2 server of their own, so that lanes of children run side by side without
    /// sharing the request counts that the holds aim at.</summary>
    private sealed class Lane : IDisposable
    {
        public required StorageServer.StorageHost V1, V2;
        public required string Installed;
        public int InstallRequests, UpgradeRequests;

        public string V1Url => V1.BaseUrl + "rom_ruk.txt";

        public string V2Url => V2.BaseUrl + "rom_ruk.txt";

        public void Dispose()
        {
            V1.Dispose();
            V2.Dispose();
        }
    }

    private sealed record KillPoint(int Index, int Lane, bool Upgrade, bool AfterWhole, double AimFraction, long? Bytes)
    {
        public string Data(string dir) => Path.Combine(dir, "p" + Index.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static StorageServer.StorageHost Serve(string content, string storage)
    {
        Directory.CreateDirectory(storage);
        var host = StorageServer.StorageHost.StartNew(storage);
        Bundler.StorageBundler.Build(new Bundler.BundlerOptions { ContentDir = content, OutDir = storage, StorageUrl = host.BaseUrl });
        return host;
    }

    /// <summary>The device's catalogues are those of the served release: every package's bundles and version.</summary>
    private static void AssertInstalledReleaseIn(string data, string storageRoot, string what)
    {
        var fields = new System.Text.Json.JsonSerializerOptions { IncludeFields = true };
        List<T> Read<T>(string path) => System.Text.Json.JsonSerializer.Deserialize<List<T>>(File.ReadAllText(path), fields)!;
        var oss = Path.Combine(storageRoot, "oss");
        foreach (var package in UpdateFlow.Packages)
        {
            var served = Read<AssetBundleInfo>(Path.Combine(oss, "AssetBundle", "Android", package + ".json")).Select(e => (e.name, e.hashCode)).OrderBy(e => e.name);
            var installed = Read<AssetBundleInfo>(Path.Combine(data, package + ".json")).Select(e => (e.name, e.hashCode)).OrderBy(e => e.name);
            Assert.True(served.SequenceEqual(installed), what + ": the catalogue of " + package + " is not the served one");
        }
        var servedVersions = Read<GameData>(Path.Combine(oss, "GameData_Android.json")).Where(g => UpdateFlow.Packages.Contains(g.key_name)).Select(g => (g.key_name, g.version)).OrderBy(g => g.key_name);
        var installedVersions = Read<GameData>(Path.Combine(data, "GameData_Android.json")).Where(g => UpdateFlow.Packages.Contains(g.key_name)).Select(g => (g.key_name, g.version)).OrderBy(g => g.key_name);
        Assert.True(servedVersions.SequenceEqual(installedVersions), what + ": the game catalogue's versions are not the served ones");
    }

    [Fact]
    public void Updates_killed_at_random_points_complete_on_the_next_start()
    {
        // v1 content, and v2 with changed, new and removed bundles.
        StartStorage();
        var v2Content = Path.Combine(Dir, "v2", "packages");
        Fixture.CopyTree(Content, v2Content);
        File.WriteAllText(Path.Combine(v2Content, "LuaUtils", "util", "strings.lua"), "return { changed = true }\n");
        Directory.Delete(Path.Combine(v2Content, "Quorel", "Data"), true);
        Directory.CreateDirectory(Path.Combine(v2Content, "Quorel", "More"));
        var blob = new byte[150_000];
        new System.Random(9).NextBytes(blob);
        File.WriteAllBytes(Path.Combine(v2Content, "Quorel", "More", "blob2.bytes"), blob);

        const int laneCount = 6;
        var lanes = new List<Lane>();
        try
        {
            for (var i = 0; i < laneCount; i++)
            {
                var laneDir = Path.Combine(Dir, "lane" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                lanes.Add(new Lane
                {
                    V1 = Serve(Content, Path.Combine(laneDir, "v1")),
                    V2 = Serve(v2Content, Path.Combine(laneDir, "v2")),
                    Installed = Path.Combine(laneDir, "installed"),
                });
            }

            // Each point aims at one request of a run: held after a chosen number of body bytes (the child is
            // killed while it reads them), or, every third point, let through whole while the next request is
            // held (the child is killed while it takes the finished download in). A point lands mid-way when
            // the child was still running once the server reached its aim; timing plays no part in that.
            var rng = new System.Random(1234);
            var points = new List<KillPoint>();
            for (var i = 0; i < Points; i++)
            {
                var afterWhole = i % 3 == 2;
                long? bytes = afterWhole || rng.Next(4) == 0 ? null : rng.Next(0, 1 << rng.Next(4, 18));
                points.Add(new KillPoint(i, i % laneCount, i % 2 == 1, afterWhole, rng.NextDouble(), bytes));
            }

            // The children, lane by lane side by side; the next starts afterwards, one by one in this process.
            var outcomes = new (bool killed, string what)[Points];
            Parallel.ForEach(lanes, new ParallelOptions { MaxDegreeOfParallelism = laneCount }, lane =>
            {
                // An installed v1 device to copy for the upgrade points; its run and one whole upgrade count
                // the requests that the kill points aim at.
                var before = lane.V1.Faults.Arrivals;
                Assert.Equal("done", Child(lane.Installed, lane.V1Url, (_, _) => false).rest);
                lane.InstallRequests = (int)(lane.V1.Faults.Arrivals - before);
                var probe = lane.Installed + "-upgrade";
                Fixture.CopyTree(lane.Installed, probe);
                before = lane.V2.Faults.Arrivals;
                Assert.Equal("done", Child(probe, lane.V2Url, (_, _) => false).rest);
                lane.UpgradeRequests = (int)(lane.V2.Faults.Arrivals - before);
                Directory.Delete(probe, true);
                Assert.True(lane.InstallRequests >= 4 && lane.UpgradeRequests >= 4, "requests: " + lane.InstallRequests + " to install, " + lane.UpgradeRequests + " to upgrade");

                foreach (var point in points.Where(p => p.Lane == lanes.IndexOf(lane)))
                {
                    var data = point.Data(Dir);
                    if (point.Upgrade)
                        Fixture.CopyTree(lane.Installed, data);
                    var faults = point.Upgrade ? lane.V2.Faults : lane.V1.Faults;
                    var requests = point.Upgrade ? lane.UpgradeRequests : lane.InstallRequests;
                    // 1..requests for a hold, 1..requests-1 for a whole request before a held one.
                    var aim = 1 + (int)(point.AimFraction * (point.AfterWhole ? requests - 1 : requests));
                    var what = (point.AfterWhole ? "after request " : "in request ") + aim + " of " + requests + (point.Bytes is { } b ? " at byte " + b : "");
                    var completedBefore = faults.Requests.Count;
                    var hold = faults.HoldRequest(point.AfterWhole ? aim + 1 : aim, point.Bytes);
                    var (killed, rest) = Child(data, point.Upgrade ? lane.V2Url : lane.V1Url, (child, _) =>
                    {
                        bool Reached() => hold.Reached.IsSet || (point.AfterWhole && faults.Requests.Count - completedBefore >= aim);
                        var clock = Stopwatch.StartNew();
                        while (!Reached() && !child.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60))
                            Thread.Sleep(1);
                        if (!Reached() || child.HasExited)
                            return false;
                        child.Kill(entireProcessTree: true);
                        child.WaitForExit(10_000);
                        return true;
                    });
                    faults.ClearAll();
                    outcomes[point.Index] = (killed != null, what + (killed == null ? ", not killed: " + rest : ""));
                }
            });

            foreach (var point in points)
            {
                var lane = lanes[point.Lane];
                var data = point.Data(Dir);
                var rollback = point.Upgrade && point.Index % 4 == 3;
                var release = point.Upgrade && !rollback ? lane.V2 : lane.V1;
                UpdateFlow.Prepare(data, release.BaseUrl + "rom_ruk.txt");
                var error = UpdateFlow.Run(30);
                var what = "point " + point.Index + " (" + outcomes[point.Index].what + (rollback ? ", started again against the old release" : "") + ")";
                Assert.True(error == null, what + ": " + error);
                AssertInstalledBundlesMatchIn(data, UpdateFlow.Packages);
                AssertInstalledReleaseIn(data, release.Root, what);
                AssertNoTornStateFilesIn(data);
                Assert.Empty(Directory.GetFiles(data, "*.download", SearchOption.AllDirectories));
                Assert.Empty(Directory.GetFiles(data, "*" + ".updating", SearchOption.AllDirectories));
                Directory.Delete(data, true);
            }
            var missed = points.Where(p => !outcomes[p.Index].killed).Select(p => p.Index + ": " + outcomes[p.Index].what).ToArray();
            Assert.True(missed.Length == 0, "only " + (Points - missed.Length) + " of " + Points + " runs were killed mid-way; missed " + string.Join("; ", missed));
        }
        finally
        {
            // Side by side too: a server's stop may wait seconds for connections to drain.
            Parallel.ForEach(lanes, lane => lane.Dispose());
        }
    }
}
