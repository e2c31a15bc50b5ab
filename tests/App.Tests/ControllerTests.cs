using System.Text.Json;
using BasicLib;
using Engine;
using Engine.SceneManagement;
using HotPatch;
using Launch;
using PBPROTO;

namespace App.Tests;

/// <summary>A window that records its closes (the back key's target).</summary>
public class EscWnd : UIWnd
{
    public static readonly List<string> Closed = new();
    public bool escape = true;

    public override bool EscapeClose => escape;

    public override void Close()
    {
        Closed.Add(name);
        base.Close();
    }
}

public sealed class ControllerTests : AppTest
{
    public ControllerTests() => EscWnd.Closed.Clear();

    [Theory]
    [InlineData("3.1.104.0", 104)]
    [InlineData("12", 12)]
    [InlineData("1.0.25.3", 25)]
    [InlineData("2.7", 2)]
    public void The_version_code_is_the_second_to_last_part_of_the_version(string version, int code)
    {
        Application.version = version;
        StartEntry();
        Assert.Equal(code, SysDefines.Version);
        Assert.Equal(code, GameHelper.GetVersion());
        Assert.Equal(30, Application.targetFrameRate);
        Assert.True(Input.multiTouchEnabled);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
    }

    [Fact]
    public void A_version_whose_chosen_part_is_not_a_number_fails_with_the_parser_error() =>
        Assert.Throws<FormatException>(() => VersionCode.Parse("1.x.3"));

    [Fact]
    public void A_second_controller_from_a_second_Entry_destroys_its_own_object_and_changes_nothing_else()
    {
        Application.version = "3.1.104.0";
        var first = StartEntry();
        Application.version = "3.1.200.0";
        SceneManager.LoadScene("Entry");
        EngineLoop.RunFrames(2);
        Assert.Same(first, GameController.Instance);
        Assert.True(first != null);
        Assert.Equal(104, SysDefines.Version);
        Assert.Single(Movies);
        var controllers = Engine.Object.FindObjectsOfType<GameController>();
        Assert.Single(controllers);
    }

    [Fact]
    public void The_start_movie_playing_opens_the_hot_update_window_and_a_failed_playback_opens_nothing()
    {
        StartEntry();
        Assert.Equal(new[] { "logo.mp4" }, Movies);
        Assert.Null(UIManager.Instance.FindWnd("HotUpdateWnd"));

        TestState.Reset();
        // Storage that cannot be reached: the window opens and waits for the entry configuration.
        SysDefines.EntryConfigUrl = "http://127.0.0.1:9/rom_ruk.txt";
        EntryConfig.TimeoutMilliseconds = 200;
        try
        {
            GameController.PlayMovie = _ => true;
            StartEntry();
            Assert.IsType<HotUpdateWnd>(UIManager.Instance.FindWnd("HotUpdateWnd"));
            // The fetch's worker logs its failure: it ends within this test, not in the log of a later one.
            Assert.True(Fixture.Pump(() => Dialogs.Box() is { } box && Dialogs.Text(box) == "数据异常，请重新启动游戏"),
                "no failure dialog; errors: " + string.Join(" | ", Errors));
        }
        finally
        {
            EntryConfig.TimeoutMilliseconds = 15000;
        }
    }

    /// <summary>A window under a parent at the given sibling index (other children fill the places before it).</summary>
    static EscWnd Window(string name, int siblingIndex, bool escape = true, bool active = true)
    {
        var parent = new GameObject(name + "-parent");
        for (var i = 0; i < siblingIndex; i++)
            new GameObject("filler" + i).transform.SetParent(parent.transform, false);
        var go = new GameObject(name);
        go.SetActive(false);
        var wnd = go.AddComponent<EscWnd>();
        wnd.escape = escape;
        go.transform.SetParent(parent.transform, false);
        go.SetActive(active);
        UIManager.Instance.Add(name, wnd);
        return wnd;
    }

    static void PressBack()
    {
        Input.TapKey(KeyCode.Escape);
        EngineLoop.RunFrames(1);
    }

    [Fact]
    public void The_back_key_closes_the_escape_closable_window_with_the_highest_sibling_index()
    {
        StartEntry();
        StartLua();
        Window("low", 1);
        Window("high", 4);
        Window("noescape", 9, escape: false);
        Window("hidden", 7, active: false);
        EngineLoop.RunFrames(1);
        PressBack();
        Assert.Equal(new[] { "high" }, EscWnd.Closed);
        Assert.Empty(LuaLog());
    }

    [Fact]
    public void Of_equal_sibling_indices_the_first_in_the_dictionary_wins_and_a_single_window_at_0_is_closed()
    {
        StartEntry();
        StartLua();
        Window("first", 2);
        Window("second", 2);
        PressBack();
        Assert.Equal(new[] { "first" }, EscWnd.Closed);

        EscWnd.Closed.Clear();
        UIManager.Instance.WindowDictionary.Clear();
        Window("only", 0);
        PressBack();
        Assert.Equal(new[] { "only" }, EscWnd.Closed);
        Assert.Empty(LuaLog());
    }

    [Fact]
    public void Without_an_escape_closable_window_the_back_key_asks_the_scripts_once()
    {
        StartEntry();
        StartLua();
        Window("noescape", 3, escape: false);
        PressBack();
        Assert.Empty(EscWnd.Closed);
        Assert.Equal(new[] { "escape" }, LuaLog());
    }

    [Fact]
    public void Before_the_Lua_host_exists_the_back_key_does_nothing()
    {
        StartEntry();
        PressBack();
        Assert.Empty(Errors);
    }

    [Fact]
    public void With_the_loading_window_registered_the_back_key_does_nothing()
    {
        StartEntry();
        StartLua();
        Window("target", 1);
        var loading = new GameObject("loading");
        UIManager.Instance.Add("LoadingWnd", loading.AddComponent<EscWnd>());
        EscWnd.Closed.Clear();
        PressBack();
        Assert.Empty(EscWnd.Closed);
        Assert.Empty(LuaLog());
    }

    [Fact]
    public void An_SDK_request_sends_empty_parameters_as_braces_and_its_acknowledgement_completes_it_once()
    {
        var controller = StartEntry();
        var answers = new List<string>();
        controller.SendSdkCommandReq("PayReq", "", answers.Add);
        Assert.True(AndroidSide.SentCommands.TryDequeue(out var sent));
        Assert.Equal(("PayReq", "{}"), sent);
        Assert.Equal("PayAck", Assert.Single(controller.SdkWaiters).CommandAck);

        AndroidSide.SendAck("PayAck {\"code\":0}");
        EngineLoop.RunFrames(1);
        Assert.Equal(new[] { "{\"code\":0}" }, answers);
        Assert.Empty(controller.SdkWaiters);

        AndroidSide.SendAck("PayAck {\"code\":0}");
        EngineLoop.RunFrames(1);
        Assert.Single(answers);
    }

    [Fact]
    public void Two_waiting_requests_are_completed_in_the_order_they_were_sent()
    {
        var controller = StartEntry();
        var answers = new List<string>();
        controller.SendSdkCommandReq("PayReq", "{\"id\":1}", a => answers.Add("first " + a));
        controller.SendSdkCommandReq("LoginReq", null, a => answers.Add("login " + a));
        controller.SendSdkCommandReq("PayReq", "{\"id\":2}", a => answers.Add("second " + a));
        controller.SendSdkCommandReq("PayReq", "{}", null);
        Assert.Equal(3, controller.SdkWaiters.Count);

        controller.OnSdkCommandAck("PayAck ok with spaces");
        Assert.Equal(new[] { "first ok with spaces" }, answers);
        controller.OnSdkCommandAck("OtherAck x");
        controller.OnSdkCommandAck("PayAck again");
        Assert.Equal(new[] { "first ok with spaces", "second again" }, answers);
        Assert.Equal("LoginAck", Assert.Single(controller.SdkWaiters).CommandAck);
    }

    [Fact]
    public void A_request_the_Android_side_refuses_answers_the_failure_object_and_waits_for_nothing()
    {
        var controller = StartEntry();
        AndroidSide.Handlers["SendCommandReq"] = _ => throw new InvalidOperationException("no activity");
        string? answer = null;
        controller.SendSdkCommandReq("PayReq", "{}", a => answer = a);
        Assert.NotNull(answer);
        Assert.DoesNotContain("\n", answer);
        using var doc = JsonDocument.Parse(answer);
        var props = doc.RootElement.EnumerateObject().ToList();
        Assert.Equal(new[] { "success", "errmessage" }, props.Select(p => p.Name));
        Assert.False(props[0].Value.GetBoolean());
        Assert.Equal("Android接口调用异常:no activity", props[1].Value.GetString());
        Assert.Empty(controller.SdkWaiters);
    }

    [Fact]
    public void A_command_name_shorter_than_three_characters_fails_after_the_Android_call()
    {
        var controller = StartEntry();
        Assert.Throws<ArgumentException>(() => controller.SendSdkCommandReq("Pa", "{}", _ => { }));
        Assert.Single(AndroidSide.SentCommands);
        Assert.Empty(controller.SdkWaiters);
    }

    [Fact]
    public void A_notification_is_split_at_its_first_space_and_passed_to_the_bridge()
    {
        StartEntry();
        StartLua();
        AndroidSide.SendNtf("Logout a b");
        EngineLoop.RunFrames(1);
        Assert.Equal(new[] { "ntf:Logout|a b" }, LuaLog());
    }

    [Fact]
    public void Messages_without_a_space_are_logged_and_dropped()
    {
        var controller = StartEntry();
        StartLua();
        var answers = new List<string>();
        controller.SendSdkCommandReq("PayReq", "{}", answers.Add);
        AndroidSide.SendNtf("Logout");
        AndroidSide.SendAck("PayAck");
        EngineLoop.RunFrames(1);
        Assert.Empty(LuaLog());
        Assert.Empty(answers);
        Assert.Single(controller.SdkWaiters);
        Assert.Equal(2, Errors.Count(e => e.Contains("without a space", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_notification_before_the_Lua_host_exists_does_nothing()
    {
        var controller = StartEntry();
        controller.OnSdkCommandNtf("Logout a b");
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_server_timestamp_reads_back_and_the_server_time_is_within_a_second_of_it()
    {
        const long t = 1_800_000_000;
        TimeHelper.SetServerTimestamp(t);
        var stamp = TimeHelper.GetServerTimestamp();
        var time = TimeHelper.GetServerTime();
        Assert.InRange(stamp, (uint)t, (uint)t + 1);
        Assert.InRange(time, t - 1.0, t + 2.0);
        Assert.True(Math.Abs(time - stamp) < 1.0, $"{time} vs {stamp}");
        TimeHelper.serverTimeOffset = 0;
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, 2)]
    [InlineData(RuntimePlatform.WindowsPlayer, 3)]
    [InlineData(RuntimePlatform.IPhonePlayer, 1)]
    [InlineData(RuntimePlatform.LinuxPlayer, 4)]
    public void The_platform_code_follows_the_engine_platform(RuntimePlatform platform, int code)
    {
        var before = Application.platform;
        try
        {
            Application.platform = platform;
            Assert.Equal(code, GameHelper.GetPlatform());
        }
        finally
        {
            Application.platform = before;
        }
    }

    [Fact]
    public void The_Android_stand_in_answers_like_a_plain_device_and_its_failures_take_the_documented_defaults()
    {
        Assert.True(GameHelper.IsWifi());
        Assert.False(GameHelper.IsEmulator());
        GameHelper.CopyText("复制");
        Assert.Equal("复制", AndroidSide.Clipboard);
        AndroidSide.Handlers["IsWifi"] = _ => throw new InvalidOperationException("wifi");
        AndroidSide.Handlers["IsEmulator"] = _ => throw new InvalidOperationException("emu");
        AndroidSide.Handlers["CopyText"] = _ => throw new InvalidOperationException("clip");
        AndroidSide.Handlers.TryRemove("OpenWx", out _);
        Assert.True(GameHelper.IsWifi());
        Assert.False(GameHelper.IsEmulator());
        GameHelper.CopyText("x");
        GameHelper.OpenWx();
        var errors = Errors;
        Assert.Contains("wifi", errors);
        Assert.Contains("clip", errors);
        Assert.DoesNotContain("emu", errors);
        Assert.Equal(3, errors.Length);
    }

    [Fact]
    public void Pausing_runs_the_pause_chunk_with_the_flag_as_text_and_nothing_before_the_Lua_host()
    {
        StartEntry();
        Application.NotifyFocus(false);
        Application.NotifyFocus(true);
        Assert.Empty(Errors);
        StartLua();
        Application.NotifyFocus(false);
        Application.NotifyFocus(true);
        Assert.Equal(new[] { "pause:True:string", "pause:False:string" }, LuaLog());
    }
}
