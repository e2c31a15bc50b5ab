/*
 * Drives ButtonClickAnim with pointer events and simulated frames, and checks the scale that
 * results. Make builds a button with a chosen rest scale, the test sends down, up or exit, Frames
 * lets the tweens run, and AssertScale compares. Where it matters how many animations were
 * started, the tests read TweenManager's count of active tweens, so other tweens running at that
 * moment would upset them.
 */
using Engine;
using Engine.Tweening;
using GameLogic.Lua;

namespace UI.Tests;

public class ButtonClickAnimTests : UiTest
{
    /// <summary>
    /// Sets the scale before adding the component, so the component does not meet the default scale
    /// of one.
    /// </summary>
    static ButtonClickAnim Make(string name, Vector3 scale)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.localScale = scale;
        return go.AddComponent<ButtonClickAnim>();
    }

    static void AssertScale(Vector3 expected, Transform t)
    {
        var s = t.localScale;
        // Tweened floats rarely land exactly on the target, so a distance under 0.0001 counts as
        // equal.
        Assert.True((s - expected).magnitude < 1e-4f, $"expected {expected}, got {s}");
    }

    [Fact]
    public void ShrinksToNinetyPercentOfTheRestScaleAndGrowsBack()
    {
        var anim = Make("Btn", new Vector3(2, 2, 1));
        anim.OnPointerDown(Data());
        // Three frames of 0.05 s cover the whole press: 2 * 0.9 = 1.8 and, for z, 1 * 0.9 = 0.9.
        Frames(3, 0.05f);
        AssertScale(new Vector3(1.8f, 1.8f, 0.9f), anim.transform);
        // A second down while pressed starts nothing.
        anim.OnPointerDown(Data());
        Assert.Equal(0, TweenManager.activeCount);
        anim.OnPointerUp(Data());
        Frames(3, 0.05f);
        AssertScale(new Vector3(2, 2, 1), anim.transform);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UpAndExitTogetherStartOneGrow(bool upFirst)
    {
        var anim = Make("Btn", Vector3.one);
        anim.OnPointerDown(Data());
        Frames(4, 0.05f);
        // The press must be finished first, or its tween would be counted together with the grow
        // below.
        Assert.Equal(0, TweenManager.activeCount);
        // Whichever event comes first starts the grow; the second finds the button already
        // released and must add nothing.
        if (upFirst) { anim.OnPointerUp(Data()); anim.OnPointerExit(Data()); }
        else { anim.OnPointerExit(Data()); anim.OnPointerUp(Data()); }
        Assert.Equal(1, TweenManager.activeCount);
    }

    [Fact]
    public void UnionObjectsFollowThisButtonsScaleNotTheirOwn()
    {
        var anim = Make("Btn", new Vector3(2, 2, 2));
        var union = new GameObject("Union", typeof(RectTransform));
        anim.unionObujects = new[] { (RectTransform)union.transform };
        anim.PressDown();
        Frames(4, 0.05f);
        // The union object starts at scale 1, so following its own scale would give 0.9. It takes
        // on 2 * 0.9 = 1.8 from the button.
        AssertScale(new Vector3(1.8f, 1.8f, 1.8f), union.transform);
        anim.PressUp();
        Frames(4, 0.05f);
        AssertScale(new Vector3(2, 2, 2), union.transform);
    }

    [Fact]
    public void WithoutPlayAnimNothingMovesButTheOtherScriptStillAnimates()
    {
        var anim = Make("Btn", Vector3.one);
        var other = Make("Other", new Vector3(3, 3, 3));
        anim.PlayAnim = false;
        anim.OtherScript = other;
        anim.OnPointerDown(Data());
        Frames(4, 0.05f);
        AssertScale(Vector3.one, anim.transform);
        // The other script shrinks from its own rest scale, 3 * 0.9 = 2.7, while the pressed
        // button stays at 1.
        AssertScale(new Vector3(2.7f, 2.7f, 2.7f), other.transform);
        anim.OnPointerExit(Data());
        Frames(4, 0.05f);
        AssertScale(new Vector3(3, 3, 3), other.transform);
    }

    [Fact]
    public void EmptyOtherScriptIsRefusedWithAnError()
    {
        var anim = Make("Btn", Vector3.one);
        var other = Make("Other", Vector3.one);
        anim.OtherScript = other;
        var gone = Make("Gone", Vector3.one);
        // Leaves a reference to a destroyed component, the second kind of empty value beside plain
        // null.
        Engine.Object.DestroyImmediate(gone.gameObject);
        anim.OtherScript = gone;
        anim.OtherScript = null;
        Assert.Same(other, anim.otherScript);
        // One error for the destroyed object and one for null, both naming the button that refused
        // them; the earlier value stays in place.
        Assert.Equal(2, Errors.Count(e => e.StartsWith(" set otherScript 失败 the obj is") && e.Contains("Btn")));
    }
}
