/*
 * Drives a SystemTextItem through its life: Init shows the text, a delay and a fade follow, and
 * the end state empties it and reports back. The constructor builds a plate image with a text
 * child under a canvas, adds the item with linear curves and runs one frame, so each test starts
 * with an item that has not had Init. Tests then advance time in steps of 0.1 s and read alpha,
 * scale and position. Callbacks are attached after Init, because Init clears them while AutoRest
 * is on.
 */
using BasicLib;
using Engine;
using Engine.UI;
using Launch;

namespace UI.Tests;

public class SystemTextItemTests : UiTest
{
    readonly SystemTextItem item;
    readonly Text text;
    readonly Image plate;

    public SystemTextItemTests()
    {
        var canvas = MakeCanvas();
        plate = MakeChild<Image>(canvas.transform, "Item", Vector2.zero, new Vector2(100, 48));
        text = MakeChild<Text>(plate.transform, "Text", Vector2.zero, new Vector2(100, 48));
        text.fontSize = 20;
        item = plate.gameObject.AddComponent<SystemTextItem>();
        item.posCurve = AnimationCurve.Linear(0, 0, 1, 1);
        item.colorCurve = AnimationCurve.Linear(0, 0, 1, 1);
        Frames(1, 0.1f);
    }

    static VarStore Args(string s) => VarStore.CreateVarStore().AddString(s);

    [Fact]
    public void FadesAfterTheDelayAndFinishesAtTimeWithStateAndItem()
    {
        // Each entry holds the two values passed to OnFinish: the number 2 and the item itself, as
        // asserted below.
        var finished = new List<(int state, object? item)>();
        item.Init(Args("hello"));
        item.OnFinish = a => finished.Add((a.GetInt(0), a.GetObject(1)));
        Assert.Equal(State.Moving, item.state);
        Assert.Equal("hello", item.Content);
        Assert.Equal("hello", text.text);
        // 0.4 s in, both colours are still at full alpha, so the delay has not run out.
        Frames(4, 0.1f);
        Assert.Equal(1f, plate.color.a);
        Assert.Equal(1f, text.color.a);
        // A third of the way down a linear fade leaves alpha near 0.67, inside the accepted range.
        Frames(6, 0.1f); // 1.0 s: a third into the fade
        Assert.InRange(text.color.a, 0.6f, 0.72f);
        Assert.Empty(finished);
        // Brings the total to 21 frames, 2.1 s, past the end of the fade.
        Frames(11, 0.1f);
        var f = Assert.Single(finished);
        Assert.Equal((2, (object)item), f);
        Assert.Equal(State.End, item.state);
        Assert.Equal((0f, 0f), (plate.color.a, text.color.a));
        Assert.Equal("", text.text);
        Assert.Equal(-1, item.Index);
    }

    [Fact]
    public void CallbacksAttachedBeforeInitAreClearedWithAutoRest()
    {
        int begun = 0;
        item.OnBeigin = _ => begun++;
        item.Init(Args("a"));
        Assert.Equal(0, begun);

        // With AutoRest off, Init keeps the callback and calls it during the call itself, with 0
        // as the first value; no frame is run here.
        item.AutoRest = false;
        var states = new List<int>();
        item.OnBeigin = a => states.Add(a.GetInt(0));
        item.Init(Args("b"));
        Assert.Equal(new[] { 0 }, states);
        Assert.Equal(SystemType.Text, item.GetSystemType());
    }

    [Fact]
    public void WidthFollowsTheTextAndHeightIsAlways48()
    {
        item.Init(Args("ab"));
        var narrow = ((RectTransform)item.transform).sizeDelta;
        item.Init(Args("abcdefgh"));
        var wide = ((RectTransform)item.transform).sizeDelta;
        Assert.Equal(48f, narrow.y);
        Assert.Equal(48f, wide.y);
        Assert.Equal(text.preferredWidth + 120, wide.x, 3);
        // Taking off the 120 of padding leaves bare text widths. Eight letters against two should
        // give about four times the width, and 3.5 leaves room for differing glyph widths.
        Assert.True(wide.x - 120 > 3.5f * (narrow.x - 120));
    }

    [Fact]
    public void IndexPlacesTheItemAndThreeEndsIt()
    {
        item.Init(Args("x"));
        int finished = 0;
        item.OnFinish = _ => finished++;
        item.Index = 1;
        // 0.3 s is enough for the move and scale to finish, so exact values can be compared. Index
        // 2 then sits 48 above index 1 (102 against 54), which is one item height.
        Frames(3, 0.1f);
        Assert.Equal(new Vector3(0, 54, 0), item.transform.localPosition);
        Assert.Equal(Vector3.one, item.transform.localScale);
        item.Index = 2;
        Frames(3, 0.1f);
        Assert.Equal(new Vector3(0, 102, 0), item.transform.localPosition);
        Assert.Equal(new Vector3(0.9f, 0.9f, 0.9f), item.transform.localScale);

        // Same value again: nothing happens (no tween is started).
        item.Index = 2;
        Assert.Equal(0, Engine.Tweening.TweenManager.activeCount);

        // Ending through the index is immediate: the callback, the state and the reset to -1 are
        // visible before another frame runs. The shrink to zero and the loss of alpha are checked
        // after 0.3 s.
        item.Index = 3;
        Assert.Equal(1, finished);
        Assert.Equal(State.End, item.state);
        Assert.Equal(-1, item.Index);
        Frames(3, 0.1f);
        Assert.Equal(Vector3.zero, item.transform.localScale);
        Assert.Equal(0f, text.color.a);
    }

    [Fact]
    public void PlacesAreInTheStackNotAtTheScreenOrigin()
    {
        // The stack is offset from the canvas centre, so a place written in world space instead of
        // the parent's space would give a different position and fail here.
        var stack = MakeChild<RectTransform>(plate.transform.parent!, "Stack", new Vector2(300, -200), new Vector2(100, 200));
        plate.transform.SetParent(stack, false);
        plate.transform.localPosition = Vector3.zero;
        item.Init(Args("x"));
        item.Index = 1;
        Frames(3, 0.1f);
        Assert.Equal(new Vector3(0, 54, 0), item.transform.localPosition);
        Assert.Equal(stack.TransformPoint(new Vector3(0, 54, 0)), item.transform.position);
        item.Index = 2;
        Frames(3, 0.1f);
        Assert.Equal(new Vector3(0, 102, 0), item.transform.localPosition);
    }

    [Fact]
    public void IndexZeroShowsFullAlphaAndGrows()
    {
        item.Init(Args("x"));
        // 1.5 s is well into the fade, so the return to full alpha below must come from setting
        // the index, and it needs no frame.
        Frames(15, 0.1f);
        Assert.True(text.color.a < 1f);
        item.Index = 0;
        Assert.Equal(1f, text.color.a);
        Frames(3, 0.1f);
        Assert.Equal(new Vector3(1.2f, 1.2f, 1.2f), item.transform.localScale);
    }

    [Fact]
    public void BadSettingsLogEveryFrameAndNeverFinish()
    {
        // Must be zero before the frames run, since the error is logged once per frame: 5 frames,
        // 5 messages.
        item.Time = 0;
        int finished = 0;
        item.Init(Args("x"));
        item.OnFinish = _ => finished++;
        Frames(5, 0.1f);
        Assert.Equal(5, Errors.Count(e => e == "Time<=0"));
        item.Time = 2;
        item.posCurve = new AnimationCurve();
        // 3 s is longer than the 2.1 s in which a well configured item finishes, so a count of
        // zero shows that the missing curve holds it back.
        Frames(30, 0.1f);
        Assert.Equal(30, Errors.Count(e => e == "posCurve Animation is Null "));
        Assert.Equal(0, finished);
    }
}
