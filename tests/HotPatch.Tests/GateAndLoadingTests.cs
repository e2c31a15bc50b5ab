/*
 * Drives the application from its entry scene and checks the version gate, the clean-up of old
 * packages and the loading window. The constructor replaces the application's quit and
 * open-address hooks with recorders, so a gate's outcome can be read from two fields. Each test
 * starts its own storage with the options or content it needs before it loads the entry scene. The
 * loading tests first bring the application to the login window through FirstStart and then read
 * the shown percentages with Watch.
 */
using BasicLib;
using Engine;
using Engine.SceneManagement;
using HotPatch;
using Launch;

namespace HotPatch.Tests;

/// <summary>The version gate off Android and below a negative minimum, the removal of old application
/// packages after a start, and the loading window's sub-game preload and window-only mode.</summary>
public sealed class GateAndLoadingTests : HotPatchTest
{
    /// <summary>
    /// Stays null until the application asks to quit, so null also proves that no quit happened.
    /// </summary>
    private int? quitCode;
    private readonly List<string> opened = new();

    public GateAndLoadingTests()
    {
        Application.QuitHandler = code => quitCode = code;
        Application.OpenURLHandler = opened.Add;
    }

    private static void Start() => SceneManager.LoadScene("Entry");

    [Fact]
    public void Off_Android_a_too_old_application_opens_the_official_page_and_quits_without_a_download()
    {
        StartStorage(options: o =>
        {
            // No version code can exceed this minimum, so the gate closes.
            o.AllowVersion = int.MaxValue;
            o.UpdateUrl = "http://127.0.0.1:9/game.apk";
            o.OfficialUrl = "https://official.example.test/";
        });
        string? installed = null;
        // Records an attempted package installation; the variable must still be null at the end.
        AndroidSide.Handlers["InstallApk"] = args => { installed = args[0]?.ToString(); return true; };
        Start();
        // The dialog must be up before the platform is switched. OK then has to choose between web
        // page and package by the platform at the time of the click.
        var box = WaitForBox("发现新版本，点击确定前往下载并安装");
        // the controller set the flags of the Android build; this is the same build on another platform
        BasicDefine.SetFlags(false, Platform.WINDOWS, false, true);
        Click(box, "ok");
        Assert.True(Frames(() => quitCode != null), "no quit");
        Assert.Equal(["https://official.example.test/"], opened);
        // The condition never holds, so this runs for the full 0.3 seconds and gives a late
        // installation or second dialog time to appear before their absence is asserted.
        Pump(() => false, 0.3);
        Assert.Null(installed);
        Assert.Null(Box());
        Assert.DoesNotContain(Storage!.Faults.Requests, r => r.Path.Contains("/AssetBundle/", StringComparison.Ordinal));
    }

    [Fact]
    public void A_negative_minimum_version_never_gates_even_a_lower_version_code()
    {
        // The middle part is the version code: SysDefines.Version must read -9. That is below the
        // minimum of -5, so a plain comparison would close the gate.
        Application.version = "1.-9.0";
        StartStorage(options: o =>
        {
            o.VersionCode = -9;
            o.AllowVersion = -5;
        });
        Start();
        // Waiting for a dialog as well ends the wait at once when the gate closes by mistake, and
        // the next line then fails.
        Assert.True(Pump(() => LoginOpen() || Box() != null, 30), "errors: " + string.Join(" | ", Errors));
        Assert.Null(Box());
        Assert.Equal(-9, SysDefines.Version);
        Assert.Equal(-5, EntryConfig.Instance.allow_version);
        Assert.Null(quitCode);
    }

    [Fact]
    public void After_a_complete_start_the_old_application_packages_of_the_data_folder_are_removed()
    {
        StartStorage();
        // The two files directly in the data folder must go. The nested package and the name that
        // merely contains .apk must stay, which limits the removal to the top folder and to names
        // ending in .apk.
        File.WriteAllBytes(Path.Combine(Data, "game.apk"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(Data, "older.apk"), [4]);
        Directory.CreateDirectory(Path.Combine(Data, "sub"));
        File.WriteAllBytes(Path.Combine(Data, "sub", "nested.apk"), [5]);
        File.WriteAllBytes(Path.Combine(Data, "notes.apk.txt"), [6]);
        Start();
        Assert.True(Pump(LoginOpen, 30), "errors: " + string.Join(" | ", Errors));
        // the removal runs on a pool task
        Assert.True(Pump(() => !File.Exists(Path.Combine(Data, "game.apk")) && !File.Exists(Path.Combine(Data, "older.apk")), 10), "the packages are still there");
        Assert.True(File.Exists(Path.Combine(Data, "sub", "nested.apk")));
        Assert.True(File.Exists(Path.Combine(Data, "notes.apk.txt")));
        Assert.DoesNotContain(Errors, e => e.StartsWith("移除本地apk缓存文件失败", StringComparison.Ordinal));
    }

    private void FirstStart(Action<string>? changeContent = null)
    {
        StartStorage(changeContent);
        Start();
        Assert.True(Pump(LoginOpen, 30), "errors: " + string.Join(" | ", Errors));
    }

    [Fact]
    public void A_sub_game_with_three_bundles_to_preload_shows_20_40_60_then_climbs_to_100()
    {
        FirstStart(content =>
        {
            // Each new folder becomes a bundle of the sub-game, named in lower case in load_abs.
            // With the scenes bundle that makes three preloads, hence the steps 20, 40 and 60.
            foreach (var folder in new[] { "Extra", "More" })
            {
                Directory.CreateDirectory(Path.Combine(content, "Quorel", folder));
                File.WriteAllText(Path.Combine(content, "Quorel", folder, folder + ".txt"), folder);
            }
            File.WriteAllText(Path.Combine(content, "Quorel", "package.json"),
                """{ "game": { "category": "1", "name": "Quorel", "id": "200", "sub_game": true, "load_abs": ["extra", "more", "scenes"] } }""");
        });
        LoadingWnd.LoadScene("Game", "Quorel", "", null);
        var seen = Watch();
        Assert.Equal("Game", SceneManager.GetActiveScene().name);
        Assert.Equal([20, 40, 60], seen.SkipWhile(p => p == 0).Take(3));
        // From 60 on the value climbs by 3 or 4 at a time. The loop leaves out the last step,
        // which jumps to 100 from somewhere between 94 and 97 and so may be as large as 6.
        var climb = seen.SkipWhile(p => p < 60).ToList();
        Assert.Equal(100, climb[^1]);
        for (var i = 1; i < climb.Count - 1; i++)
            Assert.InRange(climb[i] - climb[i - 1], 3, 4);
        Assert.InRange(climb[^2], 94, 97);
    }

    [Fact]
    public void LoadWnd_from_a_script_with_close_all_closes_the_scene_windows_and_keeps_the_effects_and_itself()
    {
        FirstStart();
        // Hangs under the effect layer before the call, so that its survival shows that closing
        // all windows leaves effects alone.
        var effect = new GameObject("effect");
        effect.transform.SetParent(GameController.Instance!.EffectUp, false);
        Assert.NotNull(UIManager.Instance.FindWnd("LoginUI"));
        LuaManager.luaEnv!.DoString("LoadingWnd.LoadWnd('Lobby', '', true)");
        Assert.True(Frames(() => UiWindows.Find("LoginUI") == null, 120), "the login window stayed");
        Assert.NotNull(UIManager.Instance.FindWnd("LoadingWnd"));
        // The login window is looked for again after loading has ended, which also catches one
        // that was reopened meanwhile.
        var seen = Watch();
        Assert.Equal(100, seen[^1]);
        Assert.True(effect != null, "the effect was cleared");
        Assert.Null(UiWindows.Find("LoginUI"));
    }
}
