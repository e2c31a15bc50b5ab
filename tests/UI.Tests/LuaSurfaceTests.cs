/*
 * Runs Lua chunks against the window manager, event listeners and language helper, then checks the
 * outcome from C#. StartLua has to come first, since it brings up the host whose luaEnv the tests
 * use. Scripts report by appending strings to a global log table, which C# reads back in order, or
 * by returning values from the chunk.
 */
using Engine;
using HotPatch;
using Launch;

namespace UI.Tests;

/// <summary>The window layer as the scripts reach it, through the real Lua host.</summary>
public sealed class LuaSurfaceTests : WindowTest
{
    [Fact]
    public void Scripts_open_dialogs_hold_the_waiting_indicator_show_hints_and_bind_clicks_with_defaults()
    {
        StartLua("Hello = '你好[1]'");
        var env = LuaManager.luaEnv!;
        // The log table is global so that C# can fetch it afterwards, while rec stays local. The
        // first click is logged; the down handler, bound with LockSelf, then locks the listener,
        // so the second click adds nothing and the log goes from "down" straight to "true".
        env.DoString("""
            log = {}
            local function rec(s) log[#log + 1] = s end
            box = MessageBox.Show('系统提示', '来自脚本', MessageBox.MessageType.OK_CANCEL,
              function() rec('ok') end, function() rec('cancel') end, 'UI/MessageBox')
            UIManager.Instance:PushWaiting()
            UIManager.Instance:ShowHintMessage('Hello', nil)
            btn = GameObject('btn')
            local l = EventTriggerListener.Get(btn)
            l:SetEventHandle(EnumTouchEventType.OnClick, function(e) rec('click') end)
            l:SetEventHandle(EnumTouchEventType.OnDown, function(e) rec('down') end, '', ButtonLockType.LockSelf, 1)
            l:OnPointerClick(nil)
            l:OnPointerDown(nil)
            l:OnPointerClick(nil)
            rec(tostring(l.islockSelfClick))
            rec(tostring(UILayerLevel.UIMessageBox))
            rec(LanguageHelper.GetString('Hello', nil))
            rec(tostring(UIManager.Instance:FindWnd('MessageBox') == box))
            rec(tostring(box.Flip) .. ' ' .. tostring(box.OrderInLayer))
            """, "test");
        var log = env.Global.GetTable("log")!.ToList().Select(o => o?.ToString()).ToArray();
        Assert.Equal(new[] { "click", "down", "true", "7", "你好[1]", "true", "false 7" }, log);
        Assert.IsType<Waiting>(UIManager.Instance.FindWnd("Waiting"));
        Assert.IsType<HintMessage>(UIManager.Instance.FindWnd("HintMessage"));
        // The click's default sound is the built-in click.
        Assert.Contains(AudioManager.Instance.audioSourceList, s => s.isPlaying && s.clip != null && s.clip.name == "Btn_Click");

        Frames(1);
        UIManager.Instance.Destroy("MessageBox");
        // Destroying the box unanswered runs its cancel callback. The log is read from Lua again
        // because the earlier array was taken before this entry existed.
        Assert.Contains("cancel", env.Global.GetTable("log")!.ToList().Select(o => o?.ToString()));
    }

    [Fact]
    public void A_script_binding_a_kind_outside_the_slots_is_ignored_and_a_click_without_event_data_is_no_double_click()
    {
        StartLua();
        var env = LuaManager.luaEnv!;
        // The three bad kinds must neither raise an error, which would end the chunk, nor log
        // anything. The listener is returned so that C# can inspect the same object.
        var r = env.DoString("""
            log = {}
            local function rec(s) log[#log + 1] = s end
            local l = EventTriggerListener.Get(GameObject('kinds'))
            l:SetEventHandle(EnumTouchEventType.OnClick, function(e) rec('click ' .. tostring(e)) end, '')
            l:SetEventHandle(EnumTouchEventType.OnDoubleClick, function(e) rec('double') end, '')
            for _, kind in ipairs({ 99, 18, -1 }) do
              l:SetEventHandle(kind, function(e) rec('bad ' .. kind) end)
            end
            l:OnPointerClick(nil)
            return l
            """, "test");
        Assert.Equal(new[] { "click nil" }, env.Global.GetTable("log")!.ToList().Select(o => o?.ToString()).ToArray());
        var listener = Assert.IsType<EventTriggerListener>(Assert.Single(r));
        // Going through every enum value shows that a bad kind did not land in some other slot
        // either.
        var bound = Enum.GetValues<EnumTouchEventType>().Where(k => listener.GetHandle(k) != null);
        Assert.Equal(new[] { EnumTouchEventType.OnClick, EnumTouchEventType.OnDoubleClick }, bound);
    }

    [Theory]
    [InlineData("UIManager.Instance:FindWnd('HintMessage')", "RaiseOffset")]
    [InlineData("UIManager.Instance:FindWnd('Waiting')", "RefCount")]
    [InlineData("UIManager", "FindWindowType")]
    [InlineData("LanguageHelper", "fill_language_text")]
    public void What_only_the_tests_read_is_no_part_of_the_script_surface(string owner, string member)
    {
        StartLua("Hello = '你好'");
        var env = LuaManager.luaEnv!;
        // Opens both windows first, as two of the owner expressions look them up by id.
        env.DoString("UIManager.Instance:PushWaiting() UIManager.Instance:ShowHintMessage('Hello', nil)", "setup");
        // The owner check sits outside pcall, so a missing owner fails the chunk instead of
        // passing for a missing member. Only the member access is caught, giving false and the
        // error text.
        var r = env.DoString($"local o = {owner} assert(o ~= nil) local ok, e = pcall(function() return o.{member} end) return ok, tostring(e)", "test");
        Assert.Equal(false, r[0]);
        // The optional "static" lets one pattern cover both wordings of the error.
        Assert.Matches("has no (static )?member '" + member + "'", (string)r[1]!);
    }
}
