/*
 * Checks the long-press component: when its down callback fires, what cancels the wait, and when
 * the click is swallowed. Most tests build the component with Make, call its pointer handlers
 * directly and step time in 0.1 s frames, then compare the shared calls list with the exact order
 * expected. The theory instead sends presses through the event system with a pointer driver,
 * because the swallowed click can only be seen there. The last test drives the component's Awake
 * from Lua.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Launch;

namespace UI.Tests;

public class LongPressTests : UiTest
{
    readonly GameObject go;
    public LongPressTests() => go = new GameObject("Pressable", typeof(RectTransform));
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this list, downData and the game
    /// object start fresh and need no reset.
    /// </summary>
    readonly List<string> calls = new();
    readonly List<PointerEventData> downData = new();

    LongPress Make(bool listener = true)
    {
        // The listener goes on before LongPress, so it is already present when the component
        // wakes.
        if (listener)
            go.AddComponent<EventTriggerListener>();
        var lp = go.AddComponent<LongPress>();
        lp.onDown = (t, d) => { Assert.Same(go.transform, t); calls.Add("down@" + Engine.Time.time.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)); downData.Add(d); };
        lp.onUp = (t, d) => calls.Add("up");
        lp.onExit = (t, d) => calls.Add("exit");
        return lp;
    }

    [Fact]
    public void HeldPastDelayFiresOnceWithThePressDataAndTheReleaseStillCallsUp()
    {
        var lp = Make();
        var press = Data();
        lp.OnPointerDown(press);
        // 12 frames make 1.2 s, past the default delay; the stamp shows the callback came at 1.0
        // and was not held back until release.
        Frames(12, 0.1f);
        lp.OnPointerUp(Data());
        Assert.Equal(new[] { "down@1.0", "up" }, calls);
        Assert.Same(press, Assert.Single(downData));
        Assert.True(lp.EventTrigger!.IngnoreClick);
    }

    [Fact]
    public void SecondDownRestartsTheWaitWithTheNewerData()
    {
        var lp = Make();
        lp.OnPointerDown(Data());
        Frames(6, 0.1f);
        var second = Data();
        lp.OnPointerDown(second);
        // Now 1.2 s after the first press but only 0.6 s after the second, so an unrestarted wait
        // would already have fired. The next 5 frames reach 1.1 s, and the callback lands at 0.6 +
        // 1.0 = 1.6.
        Frames(6, 0.1f);
        Assert.Empty(calls);
        Frames(5, 0.1f);
        Assert.Equal(new[] { "down@1.6" }, calls);
        Assert.Same(second, downData[0]);
    }

    [Fact]
    public void ReleaseOrExitBeforeTheDelayCancelsAndBothFireEveryTime()
    {
        var lp = Make();
        lp.OnPointerDown(Data());
        Frames(5, 0.1f);
        // The exit comes at 0.5 s and ends the wait, so the next 10 frames add no "down". The
        // later up and exit are still reported although no wait is running.
        lp.OnPointerExit(Data());
        Frames(10, 0.1f);
        lp.OnPointerUp(Data());
        lp.OnPointerExit(Data());
        Assert.Equal(new[] { "exit", "up", "exit" }, calls);
        Assert.False(lp.EventTrigger!.IngnoreClick);
    }

    [Fact]
    public void ZeroDelayFiresAfterThePressNotDuringIt()
    {
        var lp = Make();
        lp.delay = 0;
        lp.OnPointerDown(Data());
        Assert.Empty(calls);
        Frames(2, 0.1f);
        Assert.Single(calls);
    }

    [Fact]
    public void DisabledButtonGetsNoLongPressButNonInteractableDoes()
    {
        var button = go.AddComponent<Button>();
        var lp = Make();
        var listener = lp.EventTrigger!;
        // Raised by hand as a marker: a press that really starts lowers it, as the second half
        // shows, so finding it still up proves the disabled button stopped the press at the
        // outset.
        listener.IngnoreClick = true;
        button.enabled = false;
        lp.OnPointerDown(Data());
        Frames(12, 0.1f);
        lp.OnPointerUp(Data());
        Assert.Equal(new[] { "up" }, calls);
        Assert.True(listener.IngnoreClick); // untouched by a press that never started

        button.enabled = true;
        button.interactable = false;
        lp.forbidClick = true;
        lp.OnPointerDown(Data());
        Assert.False(listener.IngnoreClick);
        Frames(12, 0.1f);
        // Two entries: the "up" of the first press and the "down" of the second, which is not
        // released here.
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void DeactivatingStopsTheWait()
    {
        var lp = Make();
        lp.OnPointerDown(Data());
        Frames(3, 0.1f);
        go.SetActive(false);
        Frames(12, 0.1f);
        // Reactivating must not resume the interrupted wait: 1.2 s more pass without a callback.
        go.SetActive(true);
        Frames(12, 0.1f);
        Assert.Empty(calls);
        Assert.False(lp.EventTrigger!.IngnoreClick);
    }

    [Fact]
    public void WithoutListenerCallbacksStillRunAndTheListenerIsLookedUpAgain()
    {
        var lp = Make(listener: false);
        Assert.Null(lp.EventTrigger);
        lp.OnPointerDown(Data());
        Frames(12, 0.1f);
        Assert.Single(calls);
        var listener = go.AddComponent<EventTriggerListener>();
        Assert.Same(listener, lp.EventTrigger);
    }

    [Theory]
    [InlineData(true, 3, true)]    // short press clicks
    [InlineData(true, 13, false)]  // long press swallows the click
    [InlineData(false, 3, false)]  // forbidClick off: no press clicks
    [InlineData(false, 13, false)]
    public void ReleaseClickThroughTheEventSystem(bool forbidClick, int holdFrames, bool clicked)
    {
        var canvas = MakeCanvas();
        var image = MakeChild<Image>(canvas.transform, "Btn", Vector2.zero, new Vector2(200, 100));
        var listener = image.gameObject.AddComponent<EventTriggerListener>();
        int clicks = 0;
        listener.SetEventHandle(EnumTouchEventType.OnClick, _ => clicks++, "");
        var lp = image.gameObject.AddComponent<LongPress>();
        lp.forbidClick = forbidClick;
        int downs = 0, ups = 0;
        lp.onDown = (_, _) => downs++;
        lp.onUp = (_, _) => ups++;
        var pointer = new PointerDriver(0.1f);
        var centre = new Vector2(960, 540);
        pointer.Press(centre);
        pointer.Hold(holdFrames);
        pointer.Release(centre);
        Assert.Equal(clicked ? 1 : 0, clicks);
        Assert.Equal(holdFrames > 10 ? 1 : 0, downs);
        Assert.Equal(1, ups);

        // The next press starts clean when forbidClick is on.
        if (forbidClick)
        {
            pointer.Press(centre);
            pointer.Release(centre);
            // A first short press has already clicked once, so this one makes 2; after a swallowed
            // long press this is the first click, so 1.
            Assert.Equal(clicked ? 2 : 1, clicks);
        }
    }

    [Fact]
    public void ScriptsRunTheCreationStepAgainAsAwake()
    {
        // the engine's awake found no button; a disabled one added later counts once a script calls Awake
        var lp = Make();
        var button = go.AddComponent<Button>();
        button.enabled = false;
        lp.OnPointerDown(Data());
        Frames(12, 0.1f);
        Assert.Single(calls);

        using var env = new Engine.Lua.LuaEnv();
        env.Global["go"] = go;
        // Awake looks for the button again and now finds the disabled one, so the next press is
        // refused.
        env.DoString("go:GetComponent(typeof(Launch.LongPress)):Awake()");
        calls.Clear();
        lp.OnPointerDown(Data());
        Frames(12, 0.1f);
        Assert.Empty(calls);

        // the same member on the component as the base type gives it (GetComponent by name returns a Component)
        button.enabled = true;
        env.DoString("go:GetComponent('LongPress'):Awake()");
        // Destroyed at once, so the Awake that follows finds no button and long presses work
        // again.
        Engine.Object.DestroyImmediate(button);
        env.DoString("go:GetComponent('LongPress'):Awake()");
        lp.OnPointerDown(Data());
        Frames(12, 0.1f);
        Assert.Single(calls);
    }
}
