/*
 * Plays the hot-update window from the entry scene to its end and answers its dialogs as a player
 * would. A test starts the storage, plants faults or prepares an application package, calls Start,
 * waits for a dialog by its exact text and presses a button. The outcome is then read from the
 * window's state, the login window opening, the recorded quit code, the platform handlers and the
 * server's request log. Start only begins the scene load; the road advances while Pump, Frames or
 * WaitForBox run. Faults planted without times last until ClearAll.
 */
using BasicLib;
using Engine;
using Engine.SceneManagement;
using Engine.UI;
using HotPatch;
using Launch;

namespace HotPatch.Tests;

/// <summary>The hot-update window's dialogs and retries, started from the entry scene without drawing.</summary>
public sealed class WindowTests : HotPatchTest
{
    /// <summary>
    /// Stays null until the application asks to quit, so an exit code of 0 can still be told from
    /// no quit.
    /// </summary>
    private int? quitCode;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the static quit handler is pointed at the
    /// current instance's field each time. The install wait is shortened to keep the tests quick.
    /// </summary>
    public WindowTests()
    {
        Application.QuitHandler = code => quitCode = code;
        HotUpdateWnd.InstallWaitSeconds = 0.2f;
    }

    private static void Start() => SceneManager.LoadScene("Entry");

    /// <summary>
    /// The dialog says that the resource server cannot be reached and that OK retries.
    /// </summary>
    [Fact]
    public void An_unreachable_storage_shows_the_retry_dialog_and_waits_and_OK_retries_the_address_check()
    {
        StartStorage();
        Storage!.Faults.ForceStatus("/oss/GameData_Android.json", 404);
        Start();
        WaitForBox("无法连接资源服务器\n点击确定重试");
        Assert.Equal(ErrorCode.InvalidUrl, Window()!.ErrorCode);
        Assert.Equal("InvalidUrl", Window()!.TipText);
        // The road waits under the dialog: nothing is updated.
        Pump(() => false, 0.3);
        // The pump above has a condition that is never true, so it simply lets time pass; the
        // state must not have moved on meanwhile.
        Assert.Equal(HotUpdateWnd.emState.VerifyUrl, Window()!.State);
        Assert.DoesNotContain(Storage.Faults.Requests, r => r.Path.Contains("/AssetBundle/", StringComparison.Ordinal));

        // The fault has no count, so it must be lifted before OK or the retry would meet the same
        // 404.
        Storage.Faults.ClearAll();
        PressOk();
        // The login window opening marks the end of the road; the collected errors are put into
        // the message to explain a timeout.
        Assert.True(Pump(LoginOpen, 30), "errors: " + string.Join(" | ", Errors));
        Assert.Equal("Lobby", SysDefines.GamePackage);
    }

    [Fact]
    public void Cancel_on_the_retry_dialog_quits()
    {
        StartStorage();
        Storage!.Faults.ForceStatus("/oss/GameData_Android.json", 500);
        Start();
        var box = WaitForBox("无法连接资源服务器\n点击确定重试");
        // The button must be visible as well as present, since the test clicks it as a player
        // would.
        Assert.True(box.transform.Find("panel/buttons/cancel")!.gameObject.activeInHierarchy);
        Click(box, "cancel");
        Assert.True(Frames(() => quitCode != null), "no quit");
    }

    [Fact]
    public void A_failed_package_shows_the_error_and_OK_retries_that_package_and_goes_on()
    {
        StartStorage();
        // Hits the Lobby catalogue once, so LuaUtils is already done when the dialog appears and
        // Quorel has not been started.
        Storage!.Faults.ForceStatus("/oss/AssetBundle/Android/Lobby.json", 500, times: 1);
        Start();
        WaitForBox("加载中断，点击确定继续");
        Assert.Equal("加载失败 Error Code: 1003 ", Window()!.TipText);
        Assert.Equal("Lobby", Window()!.CurrentPackage);
        PressOk();
        Assert.True(Pump(LoginOpen, 30), "errors: " + string.Join(" | ", Errors));
        // The counts show where the retry resumes: LuaUtils is asked for once, so the road did not
        // restart; Lobby twice, the failure and the retry; Quorel once, after the retry.
        Assert.Single(Storage.Faults.RequestsFor("/oss/AssetBundle/Android/LuaUtils.json"));
        Assert.Equal(2, Storage.Faults.RequestsFor("/oss/AssetBundle/Android/Lobby.json").Count);
        Assert.Single(Storage.Faults.RequestsFor("/oss/AssetBundle/Android/Quorel.json"));
        AssertInstalledBundlesMatch("LuaUtils", "Lobby", "Quorel");
    }

    [Fact]
    public void A_malformed_game_catalogue_shows_its_error_and_the_road_goes_on()
    {
        // The first start installs everything, because the second one can only go on if there are
        // usable packages on the device.
        StartStorage();
        Start();
        Assert.True(Pump(LoginOpen, 30), "errors: " + string.Join(" | ", Errors));
        // The next start finds a broken catalogue on the server and goes on with what is installed.
        TestState.Restart();
        // JSON cut off in the middle and served as a successful response, so the failure lies in
        // parsing and not in the connection.
        Storage!.Faults.SwapContent("/oss/GameData_Android.json", "[{\"key_name\": "u8.ToArray());
        Start();
        Assert.True(Pump(LoginOpen, 30), "errors: " + string.Join(" | ", Errors));
        // The line names the file it was reading beside the error code's own text.
        Assert.Contains(Errors, e => e.StartsWith("LoadConfigFailed", StringComparison.Ordinal)
            && e.EndsWith("(reading " + Common.REMOTE_PATH + "/" + Common.GAMES_DATA_JSON + ")", StringComparison.Ordinal));
    }

    [Fact]
    public void An_entry_configuration_that_cannot_be_read_shows_the_data_dialog_and_OK_quits()
    {
        StartStorage();
        // Points the entry configuration at a path the storage does not have. Unlike the
        // unreachable game catalogue, this offers no retry: OK on the dialog quits.
        SysDefines.EntryConfigUrl = Storage!.BaseUrl + "missing/rom_ruk.txt";
        Start();
        WaitForBox("数据异常，请重新启动游戏");
        PressOk();
        Assert.True(Frames(() => quitCode != null), "no quit");
    }

    [Fact]
    public void A_too_old_application_downloads_the_new_package_hands_it_to_the_installer_and_offers_the_official_page()
    {
        // Random bytes from a fixed seed: the same in each run, yet varied enough that a misplaced
        // or repeated block would break the comparison below.
        var apk = new byte[30_000];
        new System.Random(5).NextBytes(apk);
        StartStorage(options: o =>
        {
            // No application version can reach int.MaxValue, so the version gate always finds the
            // application too old.
            o.AllowVersion = int.MaxValue;
            // This must equal the text replaced below character for character. If it differed,
            // Replace would change nothing and the download address would keep port 0.
            o.UpdateUrl = "http://127.0.0.1:" + 0 + "/";
            o.OfficialUrl = "https://official.example.test/";
        });
        File.WriteAllBytes(Path.Combine(StorageRoot, "game.apk"), apk);
        // The entry configuration needs the real port, known only now.
        var entry = Path.Combine(StorageRoot, "rom_ruk_huawei.txt");
        File.WriteAllText(entry, File.ReadAllText(entry).Replace("http://127.0.0.1:0/", Storage!.BaseUrl + "game.apk", StringComparison.Ordinal));
        string? installed = null;
        // Captures the path handed to the installer and reports success, but installs nothing, so
        // the window is still running afterwards.
        AndroidSide.Handlers["InstallApk"] = args => { installed = args[0]?.ToString(); return true; };
        string? opened = null;
        Application.OpenURLHandler = url => opened = url;

        Start();
        WaitForBox("发现新版本，点击确定前往下载并安装");
        PressOk();
        Assert.True(Pump(() => installed != null, 20), "errors: " + string.Join(" | ", Errors));
        Assert.Equal(apk, File.ReadAllBytes(installed!));
        // The handler returned true, yet the application is still there after the install wait, so
        // the window offers the official page instead.
        WaitForBox("无法自动安装，点击确定打开官网下载安装");
        PressOk();
        Assert.True(Frames(() => quitCode != null), "no quit");
        // The version gate comes before the package updates, so a too old application fetches no
        // package catalogue or bundle.
        Assert.DoesNotContain(Storage.Faults.Requests, r => r.Path.Contains("/AssetBundle/", StringComparison.Ordinal));
        Assert.Equal("https://official.example.test/", opened);
    }

    /// <summary>
    /// Both cases turn on the size request made before the download: without an answer the player
    /// is asked to retry, and with a local file of that size no download is needed.
    /// </summary>
    [Theory]
    [InlineData("no size")]
    [InlineData("already there")]
    public void The_application_update_asks_again_without_a_size_and_installs_a_complete_file_at_once(string situation)
    {
        StartStorage(options: o =>
        {
            o.AllowVersion = int.MaxValue;
            o.UpdateUrl = "http://127.0.0.1:0/";
            o.OfficialUrl = "https://official.example.test/";
        });
        var apk = new byte[1000];
        File.WriteAllBytes(Path.Combine(StorageRoot, "game.apk"), apk);
        var entry = Path.Combine(StorageRoot, "rom_ruk_huawei.txt");
        File.WriteAllText(entry, File.ReadAllText(entry).Replace("http://127.0.0.1:0/", Storage!.BaseUrl + "game.apk", StringComparison.Ordinal));
        string? installed = null;
        AndroidSide.Handlers["InstallApk"] = args => { installed = args[0]?.ToString(); return true; };
        // The 404 covers the size request too, which is what brings up the dialog about the
        // missing file size.
        if (situation == "no size")
            Storage.Faults.ForceStatus("/game.apk", 404);
        else
            File.WriteAllBytes(Path.Combine(Data, "game.apk"), apk);

        Start();
        WaitForBox("发现新版本，点击确定前往下载并安装");
        PressOk();
        if (situation == "no size")
        {
            WaitForBox("获取更新文件大小失败，点击确定重试！");
            Storage.Faults.ClearAll();
            PressOk();
            // OK runs the version gate again from the refresh.
            WaitForBox("发现新版本，点击确定前往下载并安装");
            // The retry returned to the first question, so nothing may have reached the installer
            // without a second OK.
            Assert.Null(installed);
            return;
        }
        Assert.True(Pump(() => installed != null, 20));
        // Only GET is ruled out: asking for the size with HEAD is still allowed when the file is
        // already complete.
        Assert.DoesNotContain(Storage.Faults.Requests, r => r.Path == "/game.apk" && r.Method == "GET");
    }

    /// <summary>A storage whose entry configuration asks for a newer application, served from the storage itself.</summary>
    private byte[] ServeApplicationUpdate(int size)
    {
        // The bytes are returned to the caller so that the installed file can be compared with
        // what was served.
        var apk = new byte[size];
        new System.Random(6).NextBytes(apk);
        StartStorage(options: o =>
        {
            o.AllowVersion = int.MaxValue;
            o.UpdateUrl = "http://127.0.0.1:0/";
            o.OfficialUrl = "https://official.example.test/";
        });
        File.WriteAllBytes(Path.Combine(StorageRoot, "game.apk"), apk);
        var entry = Path.Combine(StorageRoot, "rom_ruk_huawei.txt");
        File.WriteAllText(entry, File.ReadAllText(entry).Replace("http://127.0.0.1:0/", Storage!.BaseUrl + "game.apk", StringComparison.Ordinal));
        return apk;
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("ok")]
    public void Off_Wi_Fi_the_application_download_asks_first_and_Cancel_quits_while_OK_downloads(string answer)
    {
        var apk = ServeApplicationUpdate(30_000);
        // Makes the device report that it is not on Wi-Fi, which puts one more question between
        // the version dialog and the download.
        AndroidSide.Handlers["IsWifi"] = _ => false;
        string? installed = null;
        AndroidSide.Handlers["InstallApk"] = args => { installed = args[0]?.ToString(); return true; };

        Start();
        Click(WaitForBox("发现新版本，点击确定前往下载并安装"), "ok");
        var prompt = WaitForBox("您有" + EngineHelper.ToFileLength(apk.Length) + "资源需要下载，检测到当前处于非WIFI环境，是否继续？");
        // Spelled out because the wait above builds its text with the same helper the game may
        // use: 30000 / 1024 = 29.297, shown as 29.3 KB.
        Assert.Equal("您有29.3 KB资源需要下载，检测到当前处于非WIFI环境，是否继续？", BoxText(prompt));
        // Only the size was asked so far.
        Assert.DoesNotContain(Storage!.Faults.Requests, r => r.Path == "/game.apk" && r.Method == "GET");
        Click(prompt, answer);
        if (answer == "cancel")
        {
            Assert.True(Frames(() => quitCode != null), "no quit");
            // Gives a download that was wrongly started some time to show up before its absence is
            // asserted.
            Pump(() => false, 0.3);
            Assert.Null(installed);
            Assert.DoesNotContain(Storage.Faults.Requests, r => r.Path == "/game.apk" && r.Method == "GET");
            return;
        }
        Assert.True(Pump(() => installed != null, 20), "errors: " + string.Join(" | ", Errors));
        Assert.Equal(apk, File.ReadAllBytes(installed!));
        Assert.Null(quitCode);
    }

    [Fact]
    public void A_failed_application_download_shows_its_error_and_OK_downloads_again_and_installs()
    {
        var apk = ServeApplicationUpdate(30_000);
        string? installed = null;
        AndroidSide.Handlers["InstallApk"] = args => { installed = args[0]?.ToString(); return true; };
        // The size request and the first download: the body ends after 1000 bytes.
        Storage!.Faults.CutBodyAfter("/game.apk", 1000, times: 2);

        Start();
        Click(WaitForBox("发现新版本，点击确定前往下载并安装"), "ok");
        // Matches only the beginning, because the middle of the text carries the cause of the
        // failure; the ending is checked separately below.
        Assert.True(Pump(() => Box() != null && BoxText(Box()!).StartsWith("下载更新文件失败，", StringComparison.Ordinal), 20),
            "no failure dialog; errors: " + string.Join(" | ", Errors));
        Assert.EndsWith("，点击确定重试！", BoxText(Box()!), StringComparison.Ordinal);
        Assert.Contains(Errors, e => e.StartsWith("下载更新文件失败：", StringComparison.Ordinal));
        Assert.Null(installed);
        Click(Box()!, "ok");
        Assert.True(Pump(() => installed != null, 20), "errors: " + string.Join(" | ", Errors));
        // Equality with the served bytes shows that the 1000 bytes of the cut download did not
        // spoil the second attempt.
        Assert.Equal(apk, File.ReadAllBytes(installed!));
        // The retry repeats the whole sequence, size request and download, so each method is seen
        // twice.
        Assert.Equal(2, Storage.Faults.RequestsFor("/game.apk").Count(r => r.Method == "GET"));
        Assert.Equal(2, Storage.Faults.RequestsFor("/game.apk").Count(r => r.Method == "HEAD"));
    }

    /// <summary>
    /// An installed device meets a newer release while hot update is off; the window must notice
    /// the release, leave it alone and still finish.
    /// </summary>
    [Fact]
    public void With_hot_update_off_the_road_goes_from_the_catalogue_check_to_the_end_without_updating()
    {
        StartStorage();
        Start();
        Assert.True(Pump(LoginOpen, 30), "errors: " + string.Join(" | ", Errors));

        // A new release on the server, and a start where hot update is off. On a device the controller's
        // switch cannot turn it off (only an editor build honours it); a script may set the flags so.
        Rebuild(c => File.WriteAllText(Path.Combine(c, "Lobby", "package.json"), File.ReadAllText(Path.Combine(c, "Lobby", "package.json"))
            .Replace("\"load_abs\"", "\"version\": \"99\", \"load_abs\"", StringComparison.Ordinal)));
        TestState.Restart();
        Storage!.Faults.ClearLog();
        Start();
        // The flags can be changed only once the window exists: the assertion below shows that the
        // start has switched hot update on, so an earlier Init would be overwritten.
        Assert.True(Frames(() => Window() != null, 10));
        Assert.True(BasicDefine.ENABLE_HOT);
        BasicDefine.Init(true, Platform.ANDROID, false, false);
        // The flags are static and outlive this test, so they are restored even when an assertion
        // fails.
        try
        {
            HotUpdateOffRoad();
        }
        finally
        {
            // The editor flag would otherwise reach the next test's paths (the script extension).
            BasicDefine.Init(false, Platform.ANDROID, false, true);
            Common.Refresh();
        }
    }

    private void HotUpdateOffRoad()
    {
        var states = new List<HotUpdateWnd.emState>();
        Assert.True(Pump(() =>
        {
            // Notes a state only when it differs from the last one seen, so a state lasting many
            // frames appears once.
            if (Window() is { } w && (states.Count == 0 || states[^1] != w.State))
                states.Add(w.State);
            return states.Count > 0 && states[^1] == HotUpdateWnd.emState.Finished;
        }, 30), "errors: " + string.Join(" | ", Errors));
        // Only the last two are compared, since the window was already running when recording
        // began and earlier states may or may not be caught.
        Assert.Equal([HotUpdateWnd.emState.CompareDifference, HotUpdateWnd.emState.Finished], states.TakeLast(2));
        Assert.Equal("加载完毕...", Window()!.TipText);
        Assert.Equal(100, Window()!.SliderValue);
        // Keeps running after the end, so that any late request would be in the log before it is
        // checked.
        Pump(() => false, 0.5);
        Assert.Single(Storage!.Faults.RequestsFor("/oss/GameData_Android.json"), r => r.Method == "GET");
        Assert.DoesNotContain(Storage.Faults.Requests, r => r.Path.Contains("/AssetBundle/", StringComparison.Ordinal));
        // The update is still pending, which proves it was skipped and not merely missing.
        Assert.True(GameDataManager.Instance.HasUpdate("Lobby"));
        Assert.False(BasicDefine.ENABLE_HOT);
    }
}
