using Engine;
using Engine.SceneManagement;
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
        Assert.True(v.isDone);
        Assert.Null(v.validUrl);
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(404)]
    public void A_non_200_answer_is_not_valid_and_the_next_candidate_is_tried(int status)
    {
        Storage!.Faults.ForceStatus("/a.txt", status, "/b.txt");
        var v = Verify(Storage.BaseUrl + "a.txt", Storage.BaseUrl + "b.txt");
        Assert.Equal(Storage.BaseUrl + "b.txt", v.validUrl);
        Assert.Equal("HEAD", Storage.Faults.RequestsFor("/a.txt").Single().Method);
    }

    [Fact]
    public void An_unreachable_and_a_silent_candidate_are_passed_over()
    {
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
        v.Start();
        v.Abort();
        Assert.True(v.isDone);
        Assert.Null(v.validUrl);
        Pump(() => false, 0.2);
        Assert.True(v.isDone);
        Assert.Null(v.validUrl);
    }
}

/// <summary>The loading window, after a complete first start from the entry scene.</summary>
public sealed class LoadingWndTests : HotPatchTest
{
    private static bool Open(string id) => UIManager.HasInstance && UIManager.Instance.FindWnd(id) != null;

    private void FirstStart()
    {
        StartStorage();
        SceneManager.LoadScene("Entry");
        Assert.True(Pump(() => Open("LoginUI"), 30), "errors: " + string.Join(" | ", Errors));
    }

    /// <summary>The progress values the window showed, one per change, until it closed.</summary>
    private List<int> Watch()
    {
        var seen = new List<int>();
        Assert.True(Pump(() =>
        {
            var wnd = UIManager.Instance.FindWnd("LoadingWnd") as LoadingWnd;
            if (wnd == null)
                return seen.Count > 0;
            if (seen.Count == 0 || seen[^1] != wnd.Progress)
                seen.Add(wnd.Progress);
            return false;
        }, 30), "the loading window did not close; errors: " + string.Join(" | ", Errors));
        return seen;
    }

    [Fact]
    public void A_sub_game_preloads_its_bundles_then_climbs_to_100_and_switching_back_unloads_them()
    {
        FirstStart();
        var called = 0;
        LoadingWnd.LoadScene("Game", "Quorel", "", () => called++);
        Assert.Equal("Quorel", SysDefines.GamePackage);
        var seen = Watch();
        Assert.Equal(1, called);
        Assert.Equal("Game", SceneManager.GetActiveScene().name);
        Assert.Contains(60, seen); // one bundle to preload: 60 at once
        var climb = seen.SkipWhile(p => p < 60).ToList();
        Assert.Equal(100, climb[^1]);
        for (var i = 1; i < climb.Count - 1; i++)
            Assert.InRange(climb[i] - climb[i - 1], 3, 4);
        Assert.Contains(AssetBundle.GetAllLoadedAssetBundles(), b => b.name.Contains("quorel", StringComparison.Ordinal));

        SceneManager.RegisterScene("LobbyScene", _ => { });
        LoadingWnd.LoadScene("LobbyScene", "Lobby", PrefabPath.LoginWnd, null);
        seen = Watch();
        Assert.Equal("LobbyScene", SceneManager.GetActiveScene().name);
        Assert.Equal(100, seen[^1]);
        Assert.True(Open("LoginUI"));
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.name.Contains("quorel", StringComparison.Ordinal));
        Assert.Contains(AssetBundle.GetAllLoadedAssetBundles(), b => b.name.Contains("lobby", StringComparison.Ordinal));
    }

    [Fact]
    public void A_package_that_is_no_sub_game_waits_for_the_update_check_climbing_by_2()
    {
        FirstStart();
        Storage!.Faults.DelayHeaders("/oss/GameData_Android.json", TimeSpan.FromMilliseconds(300), times: 1);
        SceneManager.RegisterScene("LobbyScene", _ => { });
        LoadingWnd.LoadScene("LobbyScene", "Lobby", "", null);
        var seen = Watch();
        Assert.True(seen.Count > 4);
        Assert.Equal(2, seen[1] - seen[0]);
        Assert.Equal(100, seen[^1]);
    }

    [Fact]
    public void A_package_missing_from_the_game_catalogue_is_loaded_like_a_normal_package()
    {
        FirstStart();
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
        Assert.Equal(before, UIManager.Instance.WindowDictionary.Count(e => e.Value != null));
    }

    [Fact]
    public void A_launch_update_without_update_still_waits_before_loading()
    {
        FirstStart();
        SceneManager.RegisterScene("LobbyScene", _ => { });
        LoadingWnd.FinishDelaySeconds = 0.4f;
        var started = Time.time;
        float? loadedAt = null;
        LoadingWnd.LoadSceneLaunchUpdate("LobbyScene", "Lobby", "", () => loadedAt = Time.time);
        Watch();
        Assert.NotNull(loadedAt);
        Assert.True(loadedAt - started >= 0.4f, "loaded after " + (loadedAt - started) + " s");
    }
}
