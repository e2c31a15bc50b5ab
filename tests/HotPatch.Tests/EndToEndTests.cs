/*
 * Runs a complete first start against the test storage server inside a desktop host on its own
 * thread, then a second start on the same data folder through plain pumping. The host's frame
 * callback photographs the update window while it loads and asks the host to quit once the login
 * window is open. Picture, tip, slider value and any exception come back through captured locals,
 * which the test reads after joining the thread. The request log then tells the two starts apart:
 * it is emptied between them, and the second may ask for the game catalogue but for no bundle or
 * table package.
 */
using Engine;
using Engine.Desktop;
using Engine.SceneManagement;
using HotPatch;
using Launch;

namespace HotPatch.Tests;

/// <summary>
/// The whole start-up on a fresh data folder: the entry scene opens the hot-update window, which downloads
/// the three packages from the storage server and opens the login window; a second start fetches nothing.
/// The first start runs in the desktop host so that the window is drawn and photographed.
/// </summary>
public sealed class EndToEndTests : HotPatchTest
{
    /// <summary>
    /// Lies beside the test binaries and is not deleted here, so the frame can be looked at after a
    /// failed pixel check.
    /// </summary>
    private static readonly string ShotPath = Path.Combine(AppContext.BaseDirectory, "screenshots", "HotUpdateWnd.png");

    [Fact]
    public void Fresh_start_updates_three_packages_and_opens_login_then_a_second_start_fetches_nothing()
    {
        StartStorage();
        HttpAsyncDownloader.TimeoutMilliseconds = HttpAsyncDownloader.TIMEOUT;
        UrlVerifier.TimeoutMilliseconds = 5000;
        // Slow the bundles a little so that the progress can be seen and photographed.
        Storage!.Faults.DelayHeaders("*", TimeSpan.FromMilliseconds(30));

        // Tip and slider are the values at the moment of the photograph, not at the end of the
        // run. The host's exception is checked first because it would explain the failures of the
        // later assertions.
        var shot = RunFirstStartInDesktopHost(out var tipAtShot, out var sliderAtShot, out var hostError);
        Assert.Null(hostError);
        Assert.True(LoginOpen(), "the login window did not open; errors: " + string.Join(" | ", Errors));
        Assert.Equal("Lobby", SysDefines.GamePackage);
        Assert.NotNull(shot);
        Assert.StartsWith("正在加载...", tipAtShot);
        Assert.InRange(sliderAtShot, 50f, 100f);
        AssertShowsTipAndBar(shot!);
        AssertInstalledBundlesMatch("LuaUtils", "Lobby", "Quorel");
        foreach (var package in new[] { "LuaUtils", "Lobby", "Quorel" })
            Assert.Single(Storage.Faults.RequestsFor("/oss/AssetBundle/Android/" + package + ".json"));
        // Loading the tables stores them on the device: the second start gets the same two entries
        // although its log shows no config.pkg request.
        var tables = Load(Built!.ConfigMd5);
        Assert.Equal(2, tables.Count);

        // Second start: the process restarts on the same data folder.
        Storage.Faults.ClearAll();
        // Without an empty log the first start's bundle requests would fail the absence checks
        // below.
        Storage.Faults.ClearLog();
        TestState.Restart();
        SceneManager.LoadScene("Entry");
        Assert.True(Pump(LoginOpen, 30), "second start: login window did not open; errors: " + string.Join(" | ", Errors));
        Assert.Equal(2, Load(Built.ConfigMd5).Count);
        // This request proves that the check ran, so the missing bundle requests mean that nothing
        // was needed.
        Assert.Contains(Storage.Faults.Requests, r => r.Path.EndsWith("/GameData_Android.json", StringComparison.Ordinal));
        Assert.DoesNotContain(Storage.Faults.Requests, r => r.Path.Contains("/AssetBundle/", StringComparison.Ordinal));
        Assert.DoesNotContain(Storage.Faults.Requests, r => r.Path.EndsWith("config.pkg", StringComparison.Ordinal));
    }

    private static List<string> Load(string md5)
    {
        List<string>? changed = null;
        TableManager.Instance.LoadFromNet(md5, l => changed = l);
        Assert.True(Pump(() => changed != null));
        return changed!;
    }

    private byte[]? RunFirstStartInDesktopHost(out string tip, out float slider, out Exception? error)
    {
        byte[]? png = null;
        string shotTip = "";
        float shotSlider = 0;
        Exception? failure = null;
        // An exception that left this thread would end the test process, so it is kept in failure
        // and asserted by the caller. As a background thread it cannot keep the process alive when
        // the host hangs.
        var thread = new Thread(() =>
        {
            try
            {
                var driver = new EngineDriver();
                using var host = new DesktopHost(driver, new HostOptions { Width = 960, Height = 540, Unthrottled = true, Title = "hot update" });
                var started = DateTime.UtcNow;
                driver.Started += _ => SceneManager.LoadScene("Entry");
                host.FrameDrawn += h =>
                {
                    var wnd = Window();
                    // The null test keeps the first matching frame. Tip and slider are read in the
                    // same callback as the picture, so all three belong together.
                    if (png == null && wnd != null && wnd.State == HotUpdateWnd.emState.UpdateStart
                        && wnd.TipText.StartsWith("正在加载...", StringComparison.Ordinal) && wnd.SliderValue > 50)
                    {
                        Directory.CreateDirectory(Path.GetDirectoryName(ShotPath)!);
                        h.SaveScreenshot(ShotPath);
                        png = File.ReadAllBytes(ShotPath);
                        shotTip = wnd.TipText;
                        shotSlider = wnd.SliderValue;
                    }
                    // The 90 seconds are shorter than the 120 of the Join below, so a stalled
                    // start still ends through the host and the caller can report the logged
                    // errors.
                    if ((LoginOpen() && png != null) || DateTime.UtcNow - started > TimeSpan.FromSeconds(90))
                        h.RequestQuit();
                };
                host.Run();
            }
            catch (Exception e)
            {
                failure = e;
            }
        })
        { IsBackground = true, Name = "desktop host" };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(120)), "the desktop host did not end");
        tip = shotTip;
        slider = shotSlider;
        error = failure;
        return png;
    }

    /// <summary>The photographed frame shows the tip line (light text) and the bar's golden fill.</summary>
    private static void AssertShowsTipAndBar(byte[] png)
    {
        var image = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        int w = image.Width, h = image.Height;
        // Counts matching pixels over the full width, from row y0 up to but not including y1; each
        // pixel takes four bytes, of which alpha is ignored.
        int Count(int y0, int y1, Func<byte, byte, byte, bool> match)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
                for (var x = 0; x < w; x++)
                {
                    var i = (y * w + x) * 4;
                    if (match(image.Data[i], image.Data[i + 1], image.Data[i + 2]))
                        n++;
                }
            return n;
        }
        // Design rows (1080 high): the bar's centre sits 168 px above the bottom, the tip line 224 px.
        int Row(int fromBottom) => h - fromBottom * h / 1080;
        // Rows count from the top, so the larger distance from the bottom comes first. At a height
        // of 540, Row(186) is 540 - 93 = 447 and Row(150) is 465, the bar's band; the tip's band
        // runs from 414 to 442.
        var gold = Count(Row(186), Row(150), (r, g, b) => r > 200 && g > 150 && g < 210 && b < 130);
        var light = Count(Row(252), Row(196), (r, g, b) => r > 200 && g > 200 && b > 200);
        Assert.True(gold > 200, "bar fill pixels: " + gold);
        Assert.True(light > 50, "tip text pixels: " + light);
    }
}
