/*
 * Tests how candidate URLs are probed and how the loading window changes scenes, both against a
 * storage server in the same process whose answers can be delayed, or forced to a status, per
 * path. The verifier tests serve two tiny files and check which address wins. Each loading test
 * first runs FirstStart, which takes the entry scene through to the login, then starts a scene
 * change and pumps frames until the window closes or a dialog appears. Watch returns the progress
 * values seen on the way. Time-outs, the current package and the quit handler are static, so they
 * are set before the step that depends on them.
 */
using BasicLib;
using Engine;
using Engine.SceneManagement;
using Engine.UI;
using HotPatch;
using Launch;

namespace HotPatch.Tests;

/// <summary>The URL verifier against the storage server.</summary>
public sealed class VerifierTests : HotPatchTest
{
    public VerifierTests()
    {
        Directory.CreateDirectory(StorageRoot);
        File.WriteAllText(Path.Combine(StorageRoot, "a.txt"), "a");
        File.WriteAllText(Path.Combine(StorageRoot, "b.txt"), "b");
        Storage = StorageServer.StorageHost.StartNew(StorageRoot);
    }

    /// <summary>
    /// Runs a verifier to its end by pumping frames for at most 20 seconds, so a time-out under
    /// test has to be well below that.
    /// </summary>
    private UrlVerifier Verify(params string[] urls)
    {
        var v = new UrlVerifier(urls.ToList());
        v.Start();
        Assert.True(Pump(() => v.isDone, 20), "the verifier did not end");
        return v;
    }

    [Fact]
    public void An_empty_list_ends_at_once_without_an_address()
    {
        var v = new UrlVerifier(new List<string>());
        v.Start();
        // Checked with no frame pumped in between: with nothing to probe, Start itself has to
        // finish the verifier.
        Assert.True(v.isDone);
        Assert.Null(v.validUrl);
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(404)]
    public void A_non_200_answer_is_not_valid_and_the_next_candidate_is_tried(int status)
    {
        // 301 and 302 count as failures just as 404 does. The expected result is the second
        // candidate's own address, so accepting a.txt because it redirects would fail the test.
        Storage!.Faults.ForceStatus("/a.txt", status, "/b.txt");
        var v = Verify(Storage.BaseUrl + "a.txt", Storage.BaseUrl + "b.txt");
        Assert.Equal(Storage.BaseUrl + "b.txt", v.validUrl);
        // Single also shows that the failed candidate was asked once, without a retry, and HEAD
        // that no body was requested.
        Assert.Equal("HEAD", Storage.Faults.RequestsFor("/a.txt").Single().Method);
    }

    [Fact]
    public void An_unreachable_and_a_silent_candidate_are_passed_over()
    {
        // With a time-out of 300 ms and headers held back for 20 s, only the time-out can move the
        // verifier past a.txt. The first candidate fails in another way: nothing is expected to
        // listen on port 1.
        UrlVerifier.TimeoutMilliseconds = 300;
        Storage!.Faults.DelayHeaders("/a.txt", TimeSpan.FromSeconds(20));
        var v = Verify("http://127.0.0.1:1/x", Storage.BaseUrl + "a.txt", Storage.BaseUrl + "b.txt");
        Assert.Equal(Storage.BaseUrl + "b.txt", v.validUrl);
    }

    [Fact]
    public void Abort_ends_the_probe_without_an_address()
    {
        Storage!.Faults.DelayHeaders("/a.txt", TimeSpan.FromSeconds(20));
        var v = new UrlVerifier([Storage.BaseUrl + "a.txt"]);
        v.Start();
        // The second Start comes while the first probe is still held back by the delay. One Abort
        // must end the verifier all the same, and at once, since no frame runs before the check.
        v.Start();
        v.Abort();
        Assert.True(v.isDone);
        Assert.Null(v.validUrl);
        // The condition is never true, so this runs frames for the full 0.2 s. A worker that
        // reports late gets its chance to overwrite the aborted result before the state is checked
        // again.
        Pump(() => false, 0.2);
        Assert.True(v.isDone);
        Assert.Null(v.validUrl);
    }

    [Fact]
    public void A_probe_on_its_worker_leaves_the_frame_hooks_to_the_main_thread_and_still_times_out()
    {
        // Start from an unhooked time-out watch, as at the first start, where a probe is its first user.
        var watchType = typeof(UrlVerifier).Assembly.GetType("HotPatch.EngineTimeWatch")!;
        const System.Reflection.BindingFlags Private = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static;
        // Delegates over the same static method compare equal, so this one can be matched against
        // the hook that the watch registers for itself.
        var tick = (Action)Delegate.CreateDelegate(typeof(Action), watchType.GetMethod("Tick", Private)!);
        EngineLoop.RemoveHook(LoopHook.FrameStart, tick);
        // The flag is cleared together with the hook. If it stayed true, the watch would still
        // count as hooked and the test would not begin from the first-start state.
        watchType.GetField("hooked", Private)!.SetValue(null, false);
        // This is the live list and not a snapshot, so the assertions below see hooks that are
        // added later.
        var hooks = ((List<Action>[])typeof(EngineLoop).GetField("s_hooks", Private)!.GetValue(null)!)[(int)LoopHook.FrameStart];

        UrlVerifier.TimeoutMilliseconds = 300;
        Storage!.Faults.DelayHeaders("/a.txt", TimeSpan.FromSeconds(20));
        // Read before Start, so that the wait below ends on this probe's request and not on an
        // earlier one.
        var arrivals = Storage.Faults.Arrivals;
        var v = new UrlVerifier([Storage.BaseUrl + "a.txt"]);
        v.Start();
        // The worker started its watch before it sent the probe.
        Assert.True(SpinWait.SpinUntil(() => Storage.Faults.Arrivals > arrivals, TimeSpan.FromSeconds(30)), "no probe arrived");
        // The wait above spins instead of pumping, so the test has run no frame since Start. A
        // hook found here would have been added by the worker.
        Assert.DoesNotContain(tick, hooks);
        Assert.True(Pump(() => v.isDone, 20), "the probe did not time out");
        Assert.Null(v.validUrl);
        // By now frames have run, and the main thread must have added the hook exactly once.
        // Without it the probe could not have timed out through the watch.
        Assert.Single(hooks, h => h.Equals(tick));
    }
}

/// <summary>The loading window, after a complete first start from the entry scene.</summary>
public sealed class LoadingWndTests : HotPatchTest
{
    private static bool Open(string id) => UiWindows.Find(id) != null;

    /// <summary>
    /// Leaves the login open and the packages installed under Data, the sub-game included. Tests
    /// that damage or delete an installed bundle rely on that.
    /// </summary>
    private void FirstStart()
    {
        StartStorage();
        SceneManager.LoadScene("Entry");
        // The start is over once the hot-update window has seen the login start and closed.
        Assert.True(Pump(() => Open("LoginUI") && Window() == null, 30), "errors: " + string.Join(" | ", Errors));
    }

    [Fact]
    public void A_sub_game_preloads_its_bundles_then_climbs_to_100_and_switching_back_unloads_them()
    {
        FirstStart();
        var called = 0;
        LoadingWnd.LoadScene("Game", "Quorel", "", () => called++);
        // The package is switched inside the LoadScene call, before the first frame.
        Assert.Equal("Quorel", SysDefines.GamePackage);
        var seen = Watch();
        Assert.Equal(1, called);
        Assert.Equal("Game", SceneManager.GetActiveScene().name);
        Assert.Contains(60, seen); // one bundle to preload: 60 at once
        var climb = seen.SkipWhile(p => p < 60).ToList();
        Assert.Equal(100, climb[^1]);
        // The last step is left out because it may be cut short at 100. With steps of 3, for
        // example, the climb 60, 63 ... 99 ends with a step of 1.
        for (var i = 1; i < climb.Count - 1; i++)
            Assert.InRange(climb[i] - climb[i - 1], 3, 4);
        Assert.Contains(AssetBundle.GetAllLoadedAssetBundles(), b => b.name.Contains("quorel", StringComparison.Ordinal));

        // Registered with an empty callback, so the scene can become active without any content of
        // its own.
        SceneManager.RegisterScene("LobbyScene", _ => { });
        LoadingWnd.LoadScene("LobbyScene", "Lobby", PrefabPath.LoginWnd, null);
        seen = Watch();
        Assert.Equal("LobbyScene", SceneManager.GetActiveScene().name);
        Assert.Equal(100, seen[^1]);
        Assert.True(Open("LoginUI"));
        // Going back must unload the bundles of the sub-game while those of the lobby are loaded,
        // hence the pair of checks.
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.name.Contains("quorel", StringComparison.Ordinal));
        Assert.Contains(AssetBundle.GetAllLoadedAssetBundles(), b => b.name.Contains("lobby", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("bundle does not open")]
    [InlineData("scene does not decode")]
    public void A_damaged_sub_game_ends_in_the_dialog_and_OK_repairs_and_loads_it(string damage)
    {
        FirstStart();
        const string scenes = "assets/games/quorel/scenes.unity3d";
        var file = Path.Combine(Data, scenes);
        // The two cases fail at different depths. The first damages the bundle file itself; the
        // second keeps a bundle that opens but swaps its scene entry for JSON that breaks off
        // after a key, so the failure comes only when the scene is decoded.
        if (damage == "bundle does not open")
            DamageInPlace(file);
        else
            File.WriteAllBytes(file, ReplaceEntry(File.ReadAllBytes(file), EntryOf(File.ReadAllBytes(file), "/Game.scene"), "{ \"name\": "u8.ToArray()));

        var called = 0;
        LoadingWnd.LoadScene("Game", "Quorel", "", () => called++);
        WaitForBox("加载中断，点击确定继续");
        // Either damage must leave the package marked as pending and hold the callback back. The
        // mark is what the repair after OK has to clear.
        Assert.True(PackageCommit.IsPending("Quorel"));
        Assert.Equal(0, called);

        // Cleared so that the count below covers the repair alone: the damaged bundle must be
        // fetched exactly once.
        Storage!.Faults.ClearLog();
        PressOk();
        Watch();
        Assert.Equal(1, called);
        Assert.Equal("Game", SceneManager.GetActiveScene().name);
        Assert.Single(Storage.Faults.RequestsFor(BundlePath(scenes)));
        AssertDataMatchesStorage("Quorel");
        Assert.False(PackageCommit.IsPending("Quorel"));
    }

    [Fact]
    public void A_damaged_sub_game_whose_mark_cannot_be_written_still_ends_in_the_dialog()
    {
        FirstStart();
        DamageInPlace(Path.Combine(Data, "assets/games/quorel/scenes.unity3d"));
        // A folder where the mark file belongs: the mark cannot be written.
        Directory.CreateDirectory(Path.Combine(Common.REMOTE_PATH, "Quorel.updating"));

        var called = 0;
        LoadingWnd.LoadScene("Game", "Quorel", "", () => called++);
        WaitForBox("加载中断，点击确定继续");
        Assert.Equal(0, called);
        // Failing to write the mark is reported as an error of its own and must not keep the
        // dialog from appearing.
        Assert.Contains(Errors, e => e.Contains("the damage of Quorel could not be marked", StringComparison.Ordinal));
    }

    [Fact]
    public void A_loading_step_that_throws_ends_in_the_dialog_and_OK_loads_the_scene()
    {
        FirstStart();
        var calls = 0;
        LoadingWnd.LoadScene("Game", "Quorel", "", () =>
        {
            // Only the first call throws. OK runs the load again, callback included, which is why
            // two calls are expected at the end.
            if (++calls == 1)
                throw new InvalidOperationException("the scene's callback broke");
        });
        WaitForBox("加载中断，点击确定继续");
        Assert.Contains(Errors, e => e.Contains("the scene routine failed", StringComparison.Ordinal) && e.Contains("the scene's callback broke", StringComparison.Ordinal));

        PressOk();
        Watch();
        Assert.Equal(2, calls);
        Assert.Equal("Game", SceneManager.GetActiveScene().name);
        Assert.Null(UIManager.Instance.FindWnd("LoadingWnd"));
    }

    [Fact]
    public void A_launch_update_fetches_a_lost_bundle_of_a_package_whose_version_is_current()
    {
        FirstStart();
        const string data = "assets/games/quorel/data.unity3d";
        // The catalogue versions still agree after this, so a comparison of versions alone would
        // find nothing to do. The update has to notice the missing file.
        File.Delete(Path.Combine(Data, data));
        Storage!.Faults.ClearLog();

        LoadingWnd.LoadSceneLaunchUpdate("Game", "Quorel", "", null);
        Watch();
        Assert.Equal("Game", SceneManager.GetActiveScene().name);
        Assert.Single(Storage.Faults.RequestsFor(BundlePath(data)));
        AssertDataMatchesStorage("Quorel");
    }

    [Fact]
    public void A_package_that_is_no_sub_game_waits_for_the_update_check_climbing_by_2()
    {
        FirstStart();
        // Holding the catalogue back once for 300 ms keeps the update check open long enough for
        // the slow climb to show in several progress values.
        Storage!.Faults.DelayHeaders("/oss/GameData_Android.json", TimeSpan.FromMilliseconds(300), times: 1);
        SceneManager.RegisterScene("LobbyScene", _ => { });
        LoadingWnd.LoadScene("LobbyScene", "Lobby", "", null);
        var seen = Watch();
        Assert.True(seen.Count > 4);
        // The count check above guards these indexes. A step of 2 sets this climb apart from the
        // steps of 3 to 4 after a preload.
        Assert.Equal(2, seen[1] - seen[0]);
        Assert.Equal(100, seen[^1]);
    }

    [Fact]
    public void A_package_missing_from_the_game_catalogue_is_loaded_like_a_normal_package()
    {
        FirstStart();
        // No package can supply this scene, so it has to be registered by hand before it can load.
        SceneManager.RegisterScene("Elsewhere", _ => { });
        LoadingWnd.LoadScene("Elsewhere", "NoSuchPackage", "", null);
        Assert.Equal(100, Watch()[^1]);
        Assert.Equal("Elsewhere", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void LoadWnd_with_an_empty_path_fills_the_bar_and_closes_without_opening_anything()
    {
        FirstStart();
        var before = UIManager.Instance.WindowDictionary.Count;
        LoadingWnd.LoadWnd("Lobby", "", false);
        var seen = Watch();
        Assert.Equal(100, seen[^1]);
        // Entries with a null value are skipped, so a key left behind by a closed window does not
        // pass for an opened one.
        Assert.Equal(before, UIManager.Instance.WindowDictionary.Count(e => e.Value != null));
    }

    [Fact]
    public void A_launch_update_without_update_still_waits_before_loading()
    {
        FirstStart();
        SceneManager.RegisterScene("LobbyScene", _ => { });
        LoadingWnd.FinishDelaySeconds = 0.4f;
        // Both readings come from the engine's clock, the second inside the callback, so the delay
        // is measured up to the load itself and not up to the closing of the window.
        var started = Time.time;
        float? loadedAt = null;
        LoadingWnd.LoadSceneLaunchUpdate("LobbyScene", "Lobby", "", () => loadedAt = Time.time);
        Watch();
        Assert.NotNull(loadedAt);
        Assert.True(loadedAt - started >= 0.4f, "loaded after " + (loadedAt - started) + " s");
    }

    /// <summary>
    /// With no window path, closeAll decides whether the login goes or the very same instance
    /// stays. With the login's path and closeAll, a login must be open afterwards, whether or not
    /// it is the old one.
    /// </summary>
    [Theory]
    [InlineData(true, "")]
    [InlineData(false, "")]
    [InlineData(true, PrefabPath.LoginWnd)]
    public void LoadSceneWithoutWnd_switches_at_once_without_a_loading_window(bool closeAll, string wndPath)
    {
        FirstStart();
        var login = UIManager.Instance.FindWnd("LoginUI");
        UIManager.Instance.ShowHintMessage("hint");
        Assert.NotEmpty(Engine.Object.FindObjectsOfType<HintMessage>());
        SceneManager.RegisterScene("LobbyScene", _ => { });
        // Set to another package first, so that the check for Lobby proves the call changed it.
        SysDefines.GamePackage = "Quorel";

        LoadingWnd.LoadSceneWithoutWnd("LobbyScene", "Lobby", wndPath, closeAll);
        Assert.Equal("Lobby", SysDefines.GamePackage);
        Assert.Empty(Engine.Object.FindObjectsOfType<HintMessage>());
        var sawLoading = false;
        Assert.True(Frames(() =>
        {
            // Sampled on every frame, because a loading window that opened and closed again before
            // the scene became active would be missed by a check at the end.
            sawLoading |= Open("LoadingWnd");
            return SceneManager.GetActiveScene().name == "LobbyScene";
        }, 60));
        Frames(() => false, 5);
        Assert.False(sawLoading || Open("LoadingWnd"));
        var now = UIManager.Instance.FindWnd("LoginUI");
        if (wndPath.Length > 0)
            Assert.NotNull(now);
        else if (closeAll)
            Assert.Null(now);
        else
            Assert.Same(login, now);
    }

    /// <summary>A new release of the sub-game on the server, seen by the running game's update check.</summary>
    private void ReleaseQuorel()
    {
        Rebuild(c =>
        {
            var blob = new byte[200_000];
            // The fixed seed gives the same blob on every run, and the added content is what makes
            // the rebuilt package differ from the installed one.
            new System.Random(8).NextBytes(blob);
            File.WriteAllBytes(Path.Combine(c, "Quorel", "Data", "blob.bytes"), blob);
        });
        var check = GameController.Instance!.HotUpdate!;
        check.LaunchCheck();
        Assert.True(Pump(() => check.FinishCheck, 20));
        Assert.Equal(ErrorCode.None, check.ErrorCode);
        // Guards the callers: without a pending update their launch update would have nothing to
        // download.
        Assert.True(GameDataManager.Instance.HasUpdate("Quorel"));
    }

    [Fact]
    public void LoadSceneLaunchUpdate_downloads_a_new_release_with_its_progress_then_loads_the_scene()
    {
        FirstStart();
        ReleaseQuorel();
        Storage!.Faults.ClearLog();
        var errorsBefore = Errors.Length;
        var called = 0;
        LoadingWnd.LoadSceneLaunchUpdate("Game", "Quorel", "", () => called++);
        var tips = new List<string>();
        Assert.True(Pump(() =>
        {
            // A missing window means closed only once a tip has been recorded. Before that it has
            // not opened yet, and the wait goes on.
            if (UIManager.Instance.FindWnd("LoadingWnd") is not { } wnd)
                return tips.Count > 0;
            var tip = EngineHelper.GetTheChildComponent<Text>(wnd.gameObject, "tip")?.text ?? "";
            // Keeps a tip only when it differs from the last one, so the list holds the sequence
            // of texts and not one entry per frame.
            if (tips.Count == 0 || tips[^1] != tip)
                tips.Add(tip);
            return false;
        }, 30), "the loading window did not close; errors: " + string.Join(" | ", Errors));
        Assert.Equal(1, called);
        Assert.Equal("Game", SceneManager.GetActiveScene().name);
        Assert.Contains(tips, t => t.StartsWith("正在加载...", StringComparison.Ordinal) && t.Contains(" / ", StringComparison.Ordinal));
        Assert.Contains("加载完毕...", tips);
        Assert.Single(Storage.Faults.RequestsFor("/oss/AssetBundle/Android/Quorel.json"));
        Assert.Contains(Storage.Faults.Requests, r => r.Path.StartsWith("/oss/AssetBundle/Android/", StringComparison.Ordinal) && r.Path.EndsWith(".unity3d", StringComparison.Ordinal));
        Assert.False(GameDataManager.Instance.HasUpdate("Quorel"));
        AssertInstalledBundlesMatch("Quorel");
        Assert.Empty(Errors.Skip(errorsBefore));
    }

    [Fact]
    public void A_failed_launch_update_shows_the_dialog_and_OK_runs_the_update_again_and_loads()
    {
        FirstStart();
        ReleaseQuorel();
        Storage!.Faults.ClearLog();
        // Fails one request only, so the update that OK starts gets the real catalogue. That makes
        // the two requests counted at the end.
        Storage.Faults.ForceStatus("/oss/AssetBundle/Android/Quorel.json", 500, times: 1);
        var called = 0;
        LoadingWnd.LoadSceneLaunchUpdate("Game", "Quorel", "", () => called++);
        Assert.True(Pump(() => Box() is { } b && BoxText(b) == "加载中断，点击确定继续", 20), "no dialog; errors: " + string.Join(" | ", Errors));
        var wnd = UIManager.Instance.FindWnd("LoadingWnd")!;
        Assert.Equal("加载失败 Error Code: 1003 ", EngineHelper.GetTheChildComponent<Text>(wnd.gameObject, "tip")!.text);
        // The road waits under the dialog.
        Pump(() => false, 0.3);
        Assert.Equal(0, called);
        Assert.NotEqual("Game", SceneManager.GetActiveScene().name);

        Click(Box()!, "ok");
        Assert.True(Pump(() => called == 1 && !Open("LoadingWnd"), 30), "errors: " + string.Join(" | ", Errors));
        Assert.Equal("Game", SceneManager.GetActiveScene().name);
        Assert.Equal(2, Storage.Faults.RequestsFor("/oss/AssetBundle/Android/Quorel.json").Count);
        Assert.False(GameDataManager.Instance.HasUpdate("Quorel"));
        AssertInstalledBundlesMatch("Quorel");
    }

    [Fact]
    public void Cancel_on_the_failed_launch_update_dialog_quits()
    {
        // Nullable, so that a quit with code 0 can be told from no quit at all. The handler
        // records the code in place of ending the test process.
        int? quitCode = null;
        Application.QuitHandler = code => quitCode = code;
        FirstStart();
        ReleaseQuorel();
        Storage!.Faults.ForceStatus("/oss/AssetBundle/Android/Quorel.json", 500);
        LoadingWnd.LoadSceneLaunchUpdate("Game", "Quorel", "", null);
        Assert.True(Pump(() => Box() is { } b && BoxText(b) == "加载中断，点击确定继续", 20), "no dialog; errors: " + string.Join(" | ", Errors));
        Click(Box()!, "cancel");
        Assert.True(Frames(() => quitCode != null), "no quit");
    }
}
