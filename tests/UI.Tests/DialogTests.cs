/*
 * Runs the message box, the waiting indicator and the stacked hints through their life in
 * simulated time. Tests open windows through MessageBox.Show or UIManager, advance the loop with
 * Frames and Seconds, send keys or clicks, and then check callbacks, texts, order and whether the
 * window is gone. Closing takes several steps: a window starts its closing animation, is marked
 * closed and is then destroyed, so tests wait about half a second before expecting it to be gone.
 * A destroyed window compares equal to null although the variable still holds a reference, which
 * is why the tests write == null instead of Assert.Null.
 */
using Engine;
using Engine.UI;
using Launch;

namespace UI.Tests;

public sealed class MessageBoxTests : WindowTest
{
    /// <summary>
    /// Records which callback ran and in what order. xUnit makes a new instance per test, so it
    /// starts empty; tests with several rounds clear it in between.
    /// </summary>
    readonly List<string> calls = new();

    MessageBox Box(MessageBox.MessageType type, string title = "系统提示", string content = "内容")
    {
        var box = MessageBox.Show(title, content, type, () => calls.Add("ok"), () => calls.Add("cancel"))!;
        // Gives the box its first frame before the test sends it a key or a click.
        Frames(1);
        return box;
    }

    static GameObject Child(MessageBox box, string path) => box.transform.Find(path)!.gameObject;

    /// <summary>
    /// Sends the click straight to the button's listener and not through a raycast, so a hidden
    /// button can be clicked too; the OK box test needs that.
    /// </summary>
    static void ClickOn(MessageBox box, string button) =>
        EventTriggerListener.Get(Child(box, "panel/buttons/" + button)).OnPointerClick(Click());

    [Fact]
    public void OK_CANCEL_closed_by_the_cancel_button_calls_cancel_once_and_by_the_OK_button_ok()
    {
        var box = Box(MessageBox.MessageType.OK_CANCEL);
        Assert.True(Child(box, "panel/buttons/ok").activeSelf);
        Assert.True(Child(box, "panel/buttons/cancel").activeSelf);
        ClickOn(box, "cancel");
        // Comes while the box is still closing from the first click, and must not report a second
        // cancel.
        ClickOn(box, "cancel");
        Seconds(0.5f);
        Assert.True(box == null);
        Assert.Equal(new[] { "cancel" }, calls);

        calls.Clear();
        box = Box(MessageBox.MessageType.OK_CANCEL);
        ClickOn(box, "ok");
        Seconds(0.5f);
        Assert.Equal(new[] { "ok" }, calls);
    }

    [Fact]
    public void The_return_key_answers_ok_and_the_back_key_and_a_bulk_close_answer_cancel()
    {
        var box = Box(MessageBox.MessageType.OK_CANCEL);
        Input.TapKey(KeyCode.Return);
        Seconds(0.5f);
        Assert.True(box == null);
        Assert.Equal(new[] { "ok" }, calls);

        calls.Clear();
        Box(MessageBox.MessageType.OK_CANCEL);
        Input.TapKey(KeyCode.Escape);
        Seconds(0.5f);
        Assert.Equal(new[] { "cancel" }, calls);

        calls.Clear();
        Box(MessageBox.MessageType.OK_CANCEL);
        // Closing from outside gives no answer by the user, so it has to count as a cancel.
        UIManager.Instance.CloseAll();
        Seconds(0.5f);
        Assert.Equal(new[] { "cancel" }, calls);
    }

    [Fact]
    public void An_OK_box_calls_ok_however_it_closes()
    {
        var box = Box(MessageBox.MessageType.OK);
        Assert.True(Child(box, "panel/buttons/ok").activeSelf);
        Assert.False(Child(box, "panel/buttons/cancel").activeSelf);
        Input.TapKey(KeyCode.Escape);
        Seconds(0.5f);
        box = Box(MessageBox.MessageType.OK);
        // The cancel button is hidden in this type, yet a click on it still ends in ok.
        ClickOn(box, "cancel");
        Seconds(0.5f);
        box = Box(MessageBox.MessageType.OK);
        UIManager.Instance.Destroy("MessageBox");
        // Checked without running a frame after Destroy, so the third ok must have been called
        // inside that call.
        Assert.Equal(new[] { "ok", "ok", "ok" }, calls);
    }

    [Fact]
    public void An_empty_title_stays_hidden_spaces_become_no_break_spaces_and_the_short_form_is_titled_hint()
    {
        var box = Box(MessageBox.MessageType.OK, title: "", content: "网络 异常 请重试");
        Assert.False(Child(box, "panel/title").activeSelf);
        var content = Child(box, "panel/back/content");
        Assert.True(content.activeSelf);
        // Both ordinary spaces come back as U+00A0, at which a line is not broken.
        Assert.Equal("网络\u00A0异常\u00A0请重试", content.GetComponent<Text>()!.text);

        var shortForm = MessageBox.Show("只有内容")!;
        Frames(1);
        Assert.True(Child(shortForm, "panel/title").activeSelf);
        Assert.Equal("提示", Child(shortForm, "panel/title").GetComponent<Text>()!.text);

        // With three strings the content is the last one and no title is given, so the title stays
        // hidden, unlike in the short form.
        var fromPackage = MessageBox.Show("Lobby", "UI/MessageBox", "包内")!;
        Frames(1);
        Assert.False(Child(fromPackage, "panel/title").activeSelf);
        Assert.Equal("包内", Child(fromPackage, "panel/back/content").GetComponent<Text>()!.text);
    }

    [Fact]
    public void Two_boxes_stack_two_orders_apart_and_the_manager_finds_the_second()
    {
        var first = Box(MessageBox.MessageType.OK);
        var second = Box(MessageBox.MessageType.OK);
        Assert.Equal(700, first.GetComponent<Canvas>()!.sortingOrder);
        // Steps of two, 700 and then 702, leave one free order between the boxes.
        Assert.Equal(702, second.GetComponent<Canvas>()!.sortingOrder);
        Assert.Same(second, UIManager.Instance.FindWnd("MessageBox"));
        Assert.True(first.gameObject.activeInHierarchy && second.gameObject.activeInHierarchy);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void One_return_press_closes_only_the_topmost_box(bool withoutAnimation)
    {
        var first = Box(MessageBox.MessageType.OK_CANCEL, content: "下");
        // Has callbacks of its own, so the record shows which of the two boxes answered.
        var second = MessageBox.Show("系统提示", "上", MessageBox.MessageType.OK_CANCEL, () => calls.Add("ok2"), () => calls.Add("cancel2"))!;
        if (withoutAnimation)
        {
            // Templates without a popup close at once, in the same frame as the key.
            Engine.Object.DestroyImmediate(first.GetComponent<CViewPopUP>());
            // Without the animation the upper box is gone while the key still counts as pressed in
            // that frame. That is the case in which the lower box could take the same press for
            // itself.
            Engine.Object.DestroyImmediate(second.GetComponent<CViewPopUP>());
        }
        Frames(1);
        // The lower box runs its frame after the upper one.
        first.gameObject.SetActive(false);
        // Switching the lower box off and on moves it behind the upper one in the update order,
        // which makes it look at the key after the upper box has closed.
        first.gameObject.SetActive(true);
        Input.TapKey(KeyCode.Return);
        Seconds(0.5f);
        Assert.True(second == null);
        // The first press must leave the lower box open, and not merely undestroyed; the next
        // press is then its own.
        Assert.True(first != null && !first.isClosed);
        Assert.Equal(new[] { "ok2" }, calls);
        Input.TapKey(KeyCode.Return);
        Seconds(0.5f);
        Assert.Equal(new[] { "ok2", "ok" }, calls);
    }

    [Fact]
    public void The_countdown_shows_3_2_1_and_closes_after_3_seconds_as_a_cancel()
    {
        // Supplies the text for the countdown key; the [1] in it is replaced by the seconds left.
        StartLua("LeftTimeAutoClose = '[1]秒后自动关闭'");
        var box = MessageBox.Show("系统提示", "倒计时", MessageBox.MessageType.OK_CANCEL, 3, () => calls.Add("ok"), () => calls.Add("cancel"))!;
        var count = box.transform.Find("panel/txtTimeCount")!.GetComponent<Text>()!;
        Assert.Equal("3秒后自动关闭", count.text);
        var seen = new List<string>();
        // Allows 3.2 s of frames, a little more than the countdown, so the loop ends even if the
        // box stays open.
        for (var i = 0; i < 3.2f / Dt; i++)
        {
            Frames(1);
            // The label goes away with its box, so its text must not be read after this point.
            if (box == null)
                break;
            // Keeps a text when it differs from the last one kept, which reduces many frames to
            // the three steps 3, 2, 1.
            if (seen.Count == 0 || seen[^1] != count.text)
                seen.Add(count.text);
        }
        Assert.Equal(new[] { "3秒后自动关闭", "2秒后自动关闭", "1秒后自动关闭" }, seen);
        Seconds(0.5f);
        Assert.True(box == null);
        Assert.Equal(new[] { "cancel" }, calls);
    }

    /// <summary>
    /// Two ways to fail: a lookup that raises an error and one that is not there at all. Neither
    /// may stop the countdown.
    /// </summary>
    [Theory]
    [InlineData("function(self, key) error('texts not loaded') end", "texts not loaded")]
    [InlineData("nil", "no such function GetLanguageValue")]
    public void A_failing_text_lookup_is_logged_the_key_stands_in_and_the_countdown_goes_on(string lookup, string logged)
    {
        StartLua();
        // Replaced after StartLua, because the Lua environment and the LuaBridge table have to
        // exist first.
        HotPatch.LuaManager.luaEnv!.DoString("LuaBridge.GetLanguageValue = " + lookup);
        var box = MessageBox.Show("系统提示", "倒计时", MessageBox.MessageType.OK_CANCEL, 2, () => calls.Add("ok"), () => calls.Add("cancel"))!;
        Assert.Equal("LeftTimeAutoClose", box.transform.Find("panel/txtTimeCount")!.GetComponent<Text>()!.text);
        Seconds(2.5f);
        Assert.True(box == null);
        Assert.Equal(new[] { "cancel" }, calls);
        // With no arguments the placeholders stay. With "1" mapped to "3" the first is filled and
        // [2], which has no entry, stays.
        Assert.Equal("[1] of [2]", LanguageHelper.GetString("[1] of [2]", null));
        Assert.Equal("3 of [2]", LanguageHelper.GetString("[1] of [2]", new Dictionary<string, string> { ["1"] = "3" }));
        var errors = Errors;
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.StartsWith("LanguageHelper.GetString(", e));
        Assert.Contains(errors, e => e.Contains(logged, StringComparison.Ordinal));
        // A Lua traceback exists where Lua code raised the error; a missing function has none to
        // show.
        if (logged == "texts not loaded")
            Assert.Contains(errors, e => e.Contains("stack traceback:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_countdown_of_0_shows_0_and_closes_after_a_second()
    {
        var box = MessageBox.Show("系统提示", "零", MessageBox.MessageType.OK, 0, () => calls.Add("ok"))!;
        box.ReduceTime(0);
        // No text was supplied for this key, so the key itself is shown in place of the zero.
        Assert.Equal("LeftTimeAutoClose", box.transform.Find("panel/txtTimeCount")!.GetComponent<Text>()!.text);
        // Still open at 0.9 s, and gone by 1.5 s: one second of countdown and then the closing
        // animation.
        Seconds(0.9f);
        Assert.False(box.isClosed);
        Seconds(0.6f);
        Assert.True(box == null);
        Assert.Equal(new[] { "ok" }, calls);
    }

    [Fact]
    public void The_button_captions_come_from_the_text_lookup()
    {
        StartLua("Confirm = '好的', Quit = '退出'");
        var box = Box(MessageBox.MessageType.OK_CANCEL);
        // Takes a text key, not the caption; the Lua table above turns it into the words shown.
        box.SetOkText("Confirm");
        box.SetCancelText("Quit");
        Assert.Equal("好的", box.transform.Find("panel/buttons/ok/Text")!.GetComponent<Text>()!.text);
        Assert.Equal("退出", box.transform.Find("panel/buttons/cancel/Text")!.GetComponent<Text>()!.text);
    }
}

public sealed class WaitingTests : WindowTest
{
    /// <summary>
    /// Gives null when no indicator is open, so the tests use it both to get the window and to show
    /// that there is none.
    /// </summary>
    static Waiting? Current() => UIManager.Instance.FindWnd("Waiting") as Waiting;

    [Fact]
    public void Push_then_Pop_closes_at_the_next_watch_step_and_Push_Push_Pop_stays()
    {
        UIManager.Instance.PushWaiting();
        var w = Current()!;
        Assert.Equal(1, w.RefCount);
        Frames(2);
        UIManager.Instance.PopWaiting();
        Frames(2);
        // Two frames are enough for the closing to begin, but how far it has come is left open, so
        // three states are accepted.
        Assert.True(w == null || w.isClosed || IsClosing(w));
        Seconds(0.5f);
        Assert.True(w == null);

        UIManager.Instance.PushWaiting();
        UIManager.Instance.PushWaiting();
        w = Current()!;
        // Two pushes share one window and raise its count; one pop brings it to 1, which must keep
        // the window open.
        Assert.Equal(2, w.RefCount);
        UIManager.Instance.PopWaiting();
        Seconds(0.5f);
        Assert.True(w != null && !IsClosing(w));
        UIManager.Instance.PopWaiting();
        Seconds(0.5f);
        Assert.True(w == null);
    }

    [Fact]
    public void Pop_without_Push_does_nothing_and_the_back_key_never_closes_the_indicator()
    {
        UIManager.Instance.PopWaiting();
        // With no indicator open, both calls have to pass without an error and without creating
        // one.
        UIManager.Instance.CloseWaiting();
        Assert.Null(Current());
        UIManager.Instance.PushWaiting();
        var w = Current()!;
        Frames(1);
        Input.TapKey(KeyCode.Escape);
        Seconds(0.5f);
        Assert.True(w != null && !IsClosing(w));
    }

    [Fact]
    public void A_Push_during_the_closing_animation_revives_the_indicator_with_a_new_watch()
    {
        UIManager.Instance.PushWaiting();
        var w = Current()!;
        Frames(1);
        UIManager.Instance.PopWaiting();
        // Steps frame by frame, at most 30, until the closing animation has begun, so that the
        // next push falls inside it.
        Assert.True(EngineLoop.RunUntil(() => IsClosing(w), 30, Dt));
        UIManager.Instance.PushWaiting();
        Assert.Same(w, Current());
        Assert.Equal(1, w.RefCount);
        // Far longer than the closing takes, so a close that was not cancelled would have
        // destroyed the window by now.
        Seconds(1f);
        Assert.True(w != null && !w.isClosed && !IsClosing(w));
        // The animation had begun to fade the panel, and the revival must restore it fully.
        Assert.Equal(1f, w.transform.Find("panel")!.GetComponent<CanvasGroup>()!.alpha, 3);
        UIManager.Instance.PopWaiting();
        Seconds(0.5f);
        Assert.True(w == null);
    }

    [Fact]
    public void CloseWaiting_closes_whatever_the_count_and_a_later_Pop_keeps_the_count_at_0()
    {
        UIManager.Instance.PushWaiting();
        UIManager.Instance.PushWaiting();
        UIManager.Instance.PushWaiting();
        var w = Current()!;
        Frames(1);
        UIManager.Instance.CloseWaiting();
        // Three pushes are dropped in one step. The pop that follows must not take the count to
        // -1, or a later push would bring it to 0 and not 1.
        Assert.Equal(0, w.RefCount);
        UIManager.Instance.PopWaiting();
        Assert.Equal(0, w.RefCount);
        Seconds(0.5f);
        Assert.True(w == null);
    }

    [Fact]
    public void A_Push_in_the_frame_the_indicator_closed_opens_a_new_one()
    {
        UIManager.Instance.PushWaiting();
        var old = Current()!;
        Frames(1);
        Waiting? fresh = null;
        void PushWhenClosed()
        {
            // Catches the short moment in which the old window is marked closed but not yet
            // destroyed; the check on fresh lets it push just once.
            if (fresh == null && old != null && old.isClosed)
            {
                UIManager.Instance.PushWaiting();
                fresh = Current();
            }
        }
        EngineLoop.AddHook(LoopHook.LateUpdate, PushWhenClosed);
        try
        {
            UIManager.Instance.PopWaiting();
            Seconds(0.6f);
        }
        finally
        {
            // The hook is registered with the static loop and would go on running in later tests
            // if an assertion or a frame threw.
            EngineLoop.RemoveHook(LoopHook.LateUpdate, PushWhenClosed);
        }
        Assert.True(old == null);
        Assert.NotNull(fresh);
        Assert.True(fresh != null && !fresh.isClosed);
        Assert.Same(fresh, Current());
        // The new window starts with its own count of 1 and takes nothing over from the old one.
        Assert.Equal(1, fresh!.RefCount);
    }
}

public sealed class HintTests : WindowTest
{
    static RectTransform Panel(HintMessage h) => (RectTransform)h.transform.Find("panel")!;

    [Fact]
    public void Three_hints_stack_upwards_and_each_closes_three_seconds_after_its_first_frame()
    {
        UIManager.Instance.ShowHintMessage("一");
        // FindWnd returns the newest hint, so each is fetched before the next is shown.
        var first = (HintMessage)UIManager.Instance.FindWnd("HintMessage")!;
        Seconds(0.1f);
        UIManager.Instance.ShowHintMessage("二");
        var second = (HintMessage)UIManager.Instance.FindWnd("HintMessage")!;
        Seconds(0.1f);
        UIManager.Instance.ShowHintMessage("三");
        var third = (HintMessage)UIManager.Instance.FindWnd("HintMessage")!;
        Seconds(0.5f);
        // A later hint lifts the earlier ones by the panel height, cut to an int, plus a gap of
        // 10. A panel 60 high would give 70, so the first of three would stand at 140, the second
        // at 70 and the third at 0.
        var step = (int)Panel(first).rect.height + 10;
        Assert.Equal(2 * step, first.RaiseOffset);
        Assert.Equal(step, second.RaiseOffset);
        Assert.Equal(0, third.RaiseOffset);
        Assert.Equal(2 * step, Panel(first).anchoredPosition.y, 1);
        Assert.Equal(step, Panel(second).anchoredPosition.y, 1);
        Assert.Equal(0, Panel(third).anchoredPosition.y, 1);
        Assert.Equal("三", third.TxtLoadingObject!.GetComponent<Engine.UI.Text>()!.text);
        // Hints sit above everything else.
        Assert.Equal(800, first.GetComponent<Canvas>()!.sortingOrder);
        // Steps of two again: 800, 802, 804.
        Assert.Equal(804, third.GetComponent<Canvas>()!.sortingOrder);

        // Closed (its closing animation started) 3 s after its own first frame.
        Seconds(2.3f);
        // 0.1 + 0.1 + 0.5 + 2.3 makes 3.0 s since the first hint was shown; its time runs from its
        // first frame, so it is still open.
        Assert.True(first != null && !IsClosing(first));
        Seconds(0.15f);
        Assert.True(first == null || IsClosing(first), "the first hint outlived its 3 s");
        // At 3.15 s the first is due, but the third was shown 0.2 s later and has until about 3.2
        // s.
        Assert.False(IsClosing(third));
        Seconds(0.3f);
        Assert.True(third == null || IsClosing(third));
    }

    [Fact]
    public void A_raise_during_a_raise_retargets_the_running_animation()
    {
        UIManager.Instance.ShowHintMessage("一");
        var first = (HintMessage)UIManager.Instance.FindWnd("HintMessage")!;
        Frames(1);
        UIManager.Instance.ShowHintMessage("二");
        Seconds(0.1f);
        var mid = Panel(first).anchoredPosition.y;
        // Taken before the third hint appears, so the difference shows how many tweens that hint
        // added.
        var running = Engine.Tweening.TweenManager.activeCount;
        UIManager.Instance.ShowHintMessage("三");
        // Only the second hint's first raise is new; the first hint's raise was retargeted.
        Assert.Equal(running + 1, Engine.Tweening.TweenManager.activeCount);
        Seconds(0.25f);
        // The raise takes its full time again from the moment it gets a new target: 0.25 s later
        // it is still more than one unit short, and 0.35 s later it has arrived.
        Assert.True(Panel(first).anchoredPosition.y < first.RaiseOffset - 1, "the retargeted raise ended early");
        Assert.True(Panel(first).anchoredPosition.y > mid);
        Seconds(0.1f);
        Assert.Equal(first.RaiseOffset, Panel(first).anchoredPosition.y, 1);
    }

    [Fact]
    public void CloseAllHintMessage_destroys_the_active_hints_at_once_and_leaves_inactive_ones()
    {
        UIManager.Instance.ShowHintMessage("一");
        var a = UIManager.Instance.FindWnd("HintMessage")!;
        UIManager.Instance.ShowHintMessage("二");
        var b = UIManager.Instance.FindWnd("HintMessage")!;
        UIManager.Instance.ShowHintMessage("三");
        var hidden = UIManager.Instance.FindWnd("HintMessage")!;
        Frames(1);
        // Hidden but not closed, so the object still exists and is merely inactive, which takes it
        // out of the bulk close.
        hidden.Hide();
        UIManager.Instance.CloseAllHintMessage();
        // No frame has run since the call, so the two active hints were destroyed directly,
        // without a closing animation.
        Assert.True(a == null && b == null);
        Assert.True(hidden != null);
    }

    [Fact]
    public void A_hint_text_is_looked_up_and_its_placeholders_filled_from_the_arguments()
    {
        StartLua("Gold = '获得[1]金币，剩余[2]'");
        UIManager.Instance.ShowHintMessage("Gold", new List<object> { 5 });
        var hint = (HintMessage)UIManager.Instance.FindWnd("HintMessage")!;
        // The list counts from 1 in the text: its first item, 5, replaces [1], and [2] has no item
        // and stays.
        Assert.Equal("获得5金币，剩余[2]", hint.TxtLoadingObject!.GetComponent<Engine.UI.Text>()!.text);
        // No text is stored under this key, so the key itself is shown.
        UIManager.Instance.ShowHintMessage("Plain");
        hint = (HintMessage)UIManager.Instance.FindWnd("HintMessage")!;
        Assert.Equal("Plain", hint.TxtLoadingObject!.GetComponent<Engine.UI.Text>()!.text);
    }
}
