using System.Diagnostics;
using HotPatch;

namespace HotPatch.Tests;

/// <summary>
/// An update killed at random moments (a real process kill) and started again: it completes, every installed
/// bundle matches its catalogue, and no state file is torn. Half the points install from scratch, half
/// upgrade an installed release to a changed one (new, changed and removed bundles).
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

    [Fact]
    public void Updates_killed_at_random_points_complete_on_the_next_start()
    {
        // v1 on one server, v2 (changed content) on another.
        StartStorage();
        var v1Url = SysDefines_EntryUrl();
        var v2Dir = Path.Combine(Dir, "v2");
        CopyTree(Content, Path.Combine(v2Dir, "packages"));
        var v2Content = Path.Combine(v2Dir, "packages");
        File.WriteAllText(Path.Combine(v2Content, "LuaUtils", "util", "strings.lua"), "return { changed = true }\n");
        Directory.Delete(Path.Combine(v2Content, "Quorel", "Data"), true);
        Directory.CreateDirectory(Path.Combine(v2Content, "Quorel", "More"));
        var blob = new byte[150_000];
        new System.Random(9).NextBytes(blob);
        File.WriteAllBytes(Path.Combine(v2Content, "Quorel", "More", "blob2.bytes"), blob);
        Directory.CreateDirectory(Path.Combine(v2Dir, "storage"));
        using var v2 = StorageServer.StorageHost.StartNew(Path.Combine(v2Dir, "storage"));
        Bundler.StorageBundler.Build(new Bundler.BundlerOptions { ContentDir = v2Content, OutDir = Path.Combine(v2Dir, "storage"), StorageUrl = v2.BaseUrl });
        var v2Url = v2.BaseUrl + "rom_ruk.txt";
        // Every answer a little late, so that the run is long enough to be hit anywhere.
        Storage!.Faults.DelayHeaders("*", TimeSpan.FromMilliseconds(5));
        v2.Faults.DelayHeaders("*", TimeSpan.FromMilliseconds(5));

        // An installed v1 device to copy for the upgrade points; its run also measures the run time.
        var installed = Path.Combine(Dir, "installed");
        var runTime = 0.0;
        var (_, output) = Child(installed, v1Url, (child, _) =>
        {
            var clock = Stopwatch.StartNew();
            child.WaitForExit(60_000);
            runTime = clock.Elapsed.TotalMilliseconds;
            return false;
        });
        Assert.Equal("done", output);

        var rng = new System.Random(1234);
        var hits = 0;
        for (var point = 0; point < Points; point++)
        {
            var upgrade = point % 2 == 1;
            var data = Path.Combine(Dir, "p" + point.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (upgrade)
                CopyTree(installed, data);
            var url = upgrade ? v2Url : v1Url;
            var delay = rng.Next(0, (int)Math.Max(20, runTime * (upgrade ? 0.6 : 0.9)));
            var (killed, _) = Child(data, url, (child, _) =>
            {
                if (child.WaitForExit(delay))
                    return false;
                child.Kill(entireProcessTree: true);
                child.WaitForExit(10_000);
                return true;
            });
            if (killed != null)
                hits++;

            // The next start, in this process.
            UpdateFlow.Prepare(data, url);
            var error = UpdateFlow.Run(30);
            Assert.True(error == null, "point " + point + " (kill after " + delay + " ms): " + error);
            AssertInstalledBundlesMatchIn(data, UpdateFlow.Packages);
            AssertNoTornStateFilesIn(data);
            Assert.Empty(Directory.GetFiles(data, "*.download", SearchOption.AllDirectories));
            Directory.Delete(data, true);
        }
        Assert.True(hits >= Points * 3 / 4, "only " + hits + " of " + Points + " runs were killed mid-way; a run takes " + runTime + " ms");
    }

    private string SysDefines_EntryUrl() => Storage!.BaseUrl + "rom_ruk.txt";
}
