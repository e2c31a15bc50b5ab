/*
 * Checks how CViewPopUP plays its steps when a window opens and closes, and when the window's open
 * hook and its actual closing take place. Most tests build a TestWnd through Window with steps
 * from Step, run time forward with Frames and Seconds, and look at isClosed and the static list
 * TestWnd.Hooks. The first Frames(1) starts the opening, so the times that follow count from
 * there. Other tests drive a popup or a single PopUpItem directly, without a window.
 */
using Engine;
using Engine.UI;
using Launch;

namespace UI.Tests;

public sealed class PopupTests : WindowTest
{
    /// <summary>
    /// Linear easing makes the value at a given moment easy to work out: a scale step runs from 0.5
    /// to 1, so halfway it stands at 0.75. Other types start from 0.
    /// </summary>
    static PopUpItem Step(GameObject target, AnimationPlayType play, float duration, float delay = 0f,
        CViewPopUP.PopUpType type = CViewPopUP.PopUpType.Scale, bool reverse = true) => new()
    {
        objOperationObject = target,
        eType = type,
        playType = play,
        fDurationTime = duration,
        fStartTime = delay,
        fStartValue = type == CViewPopUP.PopUpType.Scale ? 0.5f : 0f,
        fEndValue = 1f,
        bHidePlayReverse = reverse,
        eEaseType = Engine.Tweening.Ease.Linear,
    };

    /// <summary>A window whose popup has the steps made by <paramref name="steps"/> for its child "panel".</summary>
    static TestWnd Window(Func<GameObject, PopUpItem[]> steps)
    {
        var go = new GameObject("wnd", typeof(RectTransform));
        // The object stays inactive while it is put together, so the components do not wake before
        // the steps are in place.
        go.SetActive(false);
        var panel = new GameObject("panel", typeof(RectTransform));
        panel.transform.SetParent(go.transform, false);
        go.AddComponent<CViewPopUP>().popUpItems = steps(panel).ToList();
        var wnd = go.AddComponent<TestWnd>();
        go.SetActive(true);
        return wnd;
    }

    /// <summary>
    /// The hook list is static, so this tells whether some TestWnd has opened, not which one.
    /// </summary>
    static bool Opened() => TestWnd.Hooks.Contains("TestWnd:openEnd");

    [Fact]
    public void Without_opening_steps_the_open_hook_runs_at_once_and_without_closing_steps_Close_is_immediate()
    {
        // Neither play type takes part in the opening, so the hook must not wait for their one
        // second.
        var wnd = Window(p => new[] { Step(p, AnimationPlayType.None, 1f), Step(p, AnimationPlayType.OnlyEnd, 1f) });
        Frames(1);
        Assert.True(Opened());

        var other = Window(p => new[] { Step(p, AnimationPlayType.OnlyStart, 0.2f) });
        Frames(1);
        // The opening step still has most of its 0.2 s to go, but nothing is set to play on
        // closing, so Close has nothing to wait for.
        other.Close();
        Assert.True(other.isClosed);
    }

    [Fact]
    public void The_open_hook_waits_for_the_step_that_ends_last()
    {
        // The delay counts towards the end: 0.3 + 0.2 = 0.5 s against 0.3 s. At 0.35 s the second
        // step is over and the first has barely begun; at 0.55 s both are done.
        Window(p => new[] { Step(p, AnimationPlayType.OnlyStart, 0.2f, delay: 0.3f), Step(p, AnimationPlayType.StartAndEnd, 0.3f) });
        Frames(1);
        Seconds(0.35f);
        Assert.False(Opened());
        Seconds(0.2f);
        Assert.True(Opened());
    }

    [Fact]
    public void Closed_during_its_opening_a_reversing_step_finishes_the_opening_then_the_window_closes_and_the_open_hook_never_runs()
    {
        var wnd = Window(p => new[] { Step(p, AnimationPlayType.StartAndEnd, 0.5f) });
        Frames(1);
        Seconds(0.2f);
        wnd.Close();
        Seconds(0.2f);
        Assert.False(wnd.isClosed);
        // After 0.4 of 0.5 s the scale is about 0.9. Had the step turned back at Close, it would
        // have shrunk to about 0.5, outside the tolerance of 0.3.
        Assert.Equal(1f, wnd.transform.Find("panel")!.localScale.x, 0.3f);
        Seconds(0.2f);
        // A closed window may already be destroyed, and a destroyed object compares equal to null,
        // so isClosed is read only when it still exists.
        Assert.True(wnd == null || wnd.isClosed);
        Assert.False(Opened());
    }

    [Fact]
    public void An_opening_step_still_running_when_the_window_closes_runs_the_open_hook_once_when_it_ends()
    {
        // The opening step ends at 0.3 s. Close at 0.1 s starts the fade of 0.6 s, which ends near
        // 0.7 s. The check at 0.5 s falls between the two, the one at 0.8 s after both.
        var wnd = Window(p => new[] { Step(p, AnimationPlayType.OnlyStart, 0.3f), Step(p, AnimationPlayType.OnlyEnd, 0.6f, type: CViewPopUP.PopUpType.Fade) });
        Frames(1);
        Seconds(0.1f);
        wnd.Close();
        Seconds(0.4f);
        Assert.Single(TestWnd.Hooks, "TestWnd:openEnd");
        Assert.False(wnd.isClosed);
        Seconds(0.3f);
        Assert.True(wnd == null || wnd.isClosed);
        Assert.Single(TestWnd.Hooks, "TestWnd:openEnd");
    }

    [Fact]
    public void A_window_closed_before_its_first_frame_closes_and_never_opens()
    {
        var wnd = Window(p => new[] { Step(p, AnimationPlayType.StartAndEnd, 0.2f, type: CViewPopUP.PopUpType.Fade) });
        // No frame has run yet, so the opening has not started when the window is told to close.
        wnd.Close();
        Seconds(0.5f);
        Assert.True(wnd == null);
        Assert.False(Opened());
    }

    [Fact]
    public void A_reversing_step_whose_opening_ended_plays_back_and_its_end_runs_only_the_close()
    {
        var wnd = Window(p => new[] { Step(p, AnimationPlayType.StartAndEnd, 0.2f), Step(p, AnimationPlayType.StartAndEnd, 0.1f) });
        Frames(1);
        // Both openings, 0.2 and 0.1 s, are over by now, so Close plays them backwards instead of
        // waiting for them.
        Seconds(0.3f);
        Assert.Single(TestWnd.Hooks, "TestWnd:openEnd");
        wnd.Close();
        Seconds(0.1f);
        // Halfway through its 0.2 s the longer step is back at about 0.75, well under the limit of
        // 0.9.
        Assert.True(wnd.transform.Find("panel")!.localScale.x < 0.9f, "the closing did not play backwards");
        Seconds(0.3f);
        Assert.True(wnd == null);
        // The steps reach an end a second time when played backwards; that end must not run the
        // open hook again.
        Assert.Single(TestWnd.Hooks, "TestWnd:openEnd");
    }

    [Fact]
    public void A_whole_play_clears_the_callbacks_the_popup_set_and_keeps_one_a_script_set_on_a_step()
    {
        var go = new GameObject("popup", typeof(RectTransform));
        var popup = go.AddComponent<CViewPopUP>();
        popup.popUpItems = new() { Step(go, AnimationPlayType.OnlyStart, 0.2f), Step(go, AnimationPlayType.OnlyStart, 0.2f) };
        var calls = new List<string>();
        popup.popUpItems[0].OnCallBack = () => calls.Add("script");
        // An index of -1 plays the whole list and runs the callback once, after the last step. The
        // callback a script set on the step itself runs before it.
        popup.StartPlay(-1, () => calls.Add("first"));
        Seconds(0.3f);
        Assert.Equal(new[] { "script", "first" }, calls);

        // The second play takes the first play's callback off its step, not the script's.
        popup.StartPlay(-1, () => calls.Add("second"));
        Seconds(0.3f);
        Assert.Equal(new[] { "script", "first", "script", "second" }, calls);

        // A callback given to a single step through the popup is the popup's: the next whole play drops it.
        popup.StartPlay(0, () => calls.Add("single"));
        // This play starts before the single step can end, so "single" never gets its turn.
        popup.StartPlay(-1, () => calls.Add("third"));
        Seconds(0.3f);
        Assert.Equal(new[] { "script", "first", "script", "second", "third" }, calls);
    }

    [Fact]
    public void A_fade_step_adds_a_canvas_group_at_its_first_play()
    {
        var wnd = Window(p => new[] { Step(p, AnimationPlayType.StartAndEnd, 0.2f, type: CViewPopUP.PopUpType.Fade) });
        var panel = wnd.transform.Find("panel")!;
        // The group is created when the step plays, so code that looks for it before the first
        // frame finds null.
        Assert.Null(panel.GetComponent<CanvasGroup>());
        Frames(1);
        Assert.NotNull(panel.GetComponent<CanvasGroup>());
        Seconds(0.3f);
        Assert.Equal(1f, panel.GetComponent<CanvasGroup>()!.alpha, 3);
    }

    [Fact]
    public void A_step_index_outside_the_list_does_nothing_and_never_calls_back()
    {
        var wnd = Window(p => new[] { Step(p, AnimationPlayType.None, 0.1f), Step(p, AnimationPlayType.None, 0.1f), Step(p, AnimationPlayType.None, 0.1f) });
        var popup = wnd.GetComponent<CViewPopUP>()!;
        var called = 0;
        // The list has indexes 0 to 2. The test uses 5 and -2 because -1 is not an invalid index
        // but stands for the whole list.
        popup.StartPlay(5, () => called++);
        popup.EndBack(-2, () => called++);
        Seconds(0.3f);
        Assert.Equal(0, called);
        // A step of type None is left out of opening and closing, but still plays when asked for
        // by its index.
        popup.StartPlay(1, () => called++);
        Seconds(0.2f);
        Assert.Equal(1, called);
    }

    [Fact]
    public void A_move_replayed_in_flight_keeps_the_resting_position_it_recorded()
    {
        var go = new GameObject("mover", typeof(RectTransform));
        var rect = (RectTransform)go.transform;
        rect.anchoredPosition = new Vector2(10, 20);
        var step = new PopUpItem
        {
            objOperationObject = go,
            eType = CViewPopUP.PopUpType.Move,
            vStartPos = new Vector3(10, -300, 0),
            fDurationTime = 0.4f,
            eEaseType = Engine.Tweening.Ease.Linear,
        };
        step.Play();
        Seconds(0.2f);
        // The object is halfway now. Recording its position again would make this halfway point
        // the new end, and the panel would come to rest in the wrong place.
        step.Play();
        Seconds(0.6f);
        Assert.Equal(new Vector3(10, 20, 0), step.vEndPos);
        Assert.Equal(20, rect.anchoredPosition.y, 1);
    }

    [Fact]
    public void The_message_box_scales_its_second_step_by_the_panel_scale()
    {
        var box = MessageBox.Show("系统提示", "缩放")!;
        box.transform.Find("panel")!.localScale = new Vector3(0.5f, 0.5f, 1);
        var step = box.GetComponent<CViewPopUP>()!.popUpItems[1];
        // The values are read before the first frame because that frame overwrites them on the
        // step itself.
        var (start, end) = (step.fStartValue, step.fEndValue);
        Frames(1);
        Assert.Equal(start * 0.5f, step.fStartValue, 4);
        Assert.Equal(end * 0.5f, step.fEndValue, 4);
    }
}
