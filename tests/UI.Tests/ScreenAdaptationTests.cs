/*
 * Checks the components that fit the interface to a screen: ScaleAdapterDialog and
 * BackgroundAutoAdapt against the main canvas, ScaleAdapterParent against its parent, and NotchFit
 * against the height of the status bar. The canvas size comes from the static
 * GameController.Instance, which MainCanvasOf sets up, and the bar height from the static handlers
 * of AndroidSide. Both must therefore be in place before an adapter becomes active or frames run,
 * and Dispose clears them for the next test.
 */
using Engine;
using Launch;

namespace UI.Tests;

public class ScreenAdaptationTests : UiTest
{
    /// <summary>
    /// Handlers are static and would carry over from a test that ran before, so they are cleared at
    /// both ends.
    /// </summary>
    public ScreenAdaptationTests() => AndroidSide.Reset();

    public override void Dispose()
    {
        GameController.Instance = null;
        AndroidSide.Reset();
        base.Dispose();
    }

    /// <summary>A stand-in main canvas: a controller (never awoken) on a rectangle of the given size.</summary>
    static void MainCanvasOf(float w, float h)
    {
        var go = new GameObject("Canvas", typeof(RectTransform));
        go.SetActive(false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(w, h);
        GameController.Instance = go.AddComponent<GameController>();
    }

    /// <summary>
    /// The adapters work when their object becomes active, so it stays inactive until the component
    /// is added and its fields are set.
    /// </summary>
    static GameObject Inactive(string name, Vector2 size)
    {
        var rt = MakeRect(null, name, Vector2.zero, size);
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }

    /// <summary>
    /// The ratios are width / 1920 and height / 1080. A dialog takes the smaller one, at most 1:
    /// 1440 / 1920 = 0.75, while 2340 stays at 1. A background takes the larger one so that it
    /// covers the canvas: 2340 / 1920 = 1.21875, while 1440 stays at 1.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 1f, 1.21875f)]
    [InlineData(1440, 1080, 0.75f, 1f)]
    [InlineData(1920, 1080, 1f, 1f)]
    public void DialogAndBackgroundScales(float w, float h, float dialog, float background)
    {
        MainCanvasOf(w, h);
        var d = Inactive("dialog", new Vector2(1920, 1080));
        d.AddComponent<ScaleAdapterDialog>();
        var b = Inactive("bg", new Vector2(1920, 1080));
        b.AddComponent<BackgroundAutoAdapt>();
        d.SetActive(true);
        b.SetActive(true);
        Assert.Equal(dialog, d.transform.localScale.x, 4);
        Assert.Equal(dialog, d.transform.localScale.z, 4);
        Assert.Equal(background, b.transform.localScale.y, 4);
        Assert.Equal(new Vector2(1920, 1080), ((RectTransform)d.transform).sizeDelta);
    }

    [Fact]
    public void FillWidthDialog_StretchesToTheCanvasWidth()
    {
        MainCanvasOf(1440, 1080);
        var d = Inactive("dialog", new Vector2(1000, 600));
        d.AddComponent<ScaleAdapterDialog>().FillWidth = true;
        d.SetActive(true);
        Assert.Equal(0.75f, d.transform.localScale.x, 4);
        // The width is set before scaling, so it must be 1440 / 0.75 = 1920 for the dialog to span
        // the canvas. The height keeps its 600 because only FillWidth is on.
        Assert.Equal(1920, ((RectTransform)d.transform).sizeDelta.x, 3);
        Assert.Equal(600, ((RectTransform)d.transform).sizeDelta.y, 3);

        MainCanvasOf(2340, 1080);
        var f = Inactive("fill", new Vector2(1000, 600));
        var a = f.AddComponent<ScaleAdapterDialog>();
        a.FillWidth = a.FillHeight = true;
        f.SetActive(true);
        Assert.Equal(new Vector2(2340, 1080), ((RectTransform)f.transform).sizeDelta);
    }

    /// <summary>
    /// For a child of 1600 by 900 in 800 by 600 the ratios are 0.5 and 0.6667. Small takes the
    /// lower and fits inside, Big takes the higher and covers. At 3200 by 1800 both are 2, which
    /// counts only with CanZoom; without it the scale stops at 1. A type of 0 leaves the scale
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(ScaleExpandType.Small, true, 800, 600, 0.5f)]
    [InlineData(ScaleExpandType.Big, true, 800, 600, 0.6667f)]
    [InlineData(ScaleExpandType.Big, false, 3200, 1800, 1f)]
    [InlineData(ScaleExpandType.Big, true, 3200, 1800, 2f)]
    [InlineData((ScaleExpandType)0, true, 800, 600, 1f)]
    public void ScaleAdapterParent_FitsOrCoversTheParent(ScaleExpandType type, bool canZoom, float pw, float ph, float expected)
    {
        var parent = MakeRect(null, "parent", Vector2.zero, new Vector2(pw, ph));
        var child = MakeRect(parent, "child", Vector2.zero, new Vector2(1600, 900));
        child.gameObject.SetActive(false);
        var a = child.gameObject.AddComponent<ScaleAdapterParent>();
        a.ExpandType = type;
        a.CanZoom = canZoom;
        child.gameObject.SetActive(true);
        Assert.Equal(expected, child.localScale.x, 3);
    }

    [Fact]
    public void ScaleAdapterParent_WithZeroWidth_RetriesOnLaterFramesWhenNotOnce()
    {
        var parent = MakeRect(null, "parent", Vector2.zero, new Vector2(800, 600));
        var once = MakeRect(parent, "once", Vector2.zero, new Vector2(0, 900));
        once.gameObject.AddComponent<ScaleAdapterParent>();
        var every = MakeRect(parent, "every", Vector2.zero, new Vector2(0, 900));
        every.gameObject.AddComponent<ScaleAdapterParent>().IsAdaptOnce = false;
        EngineLoop.RunFrames(2);
        // A width of 0 gives no usable ratio, so both keep a scale of 1.
        Assert.Equal(Vector3.one, once.localScale);
        Assert.Equal(Vector3.one, every.localScale);

        once.sizeDelta = every.sizeDelta = new Vector2(1600, 900);
        EngineLoop.RunFrames(2);
        // The single attempt is used up, so a valid size that arrives later no longer changes this
        // one.
        Assert.Equal(Vector3.one, once.localScale);
        Assert.Equal(0.5f, every.localScale.x, 4);

        parent.sizeDelta = new Vector2(1600, 1800);
        EngineLoop.RunFrames(1);
        // The adapter that keeps running also follows its parent: 1600 / 1600 = 1 is now the
        // smaller ratio, against 1800 / 900 = 2.
        Assert.Equal(1f, every.localScale.x, 4);
    }

    NotchFit MakeNotch(out RectTransform left, out RectTransform right)
    {
        left = MakeRect(null, "left", new Vector2(10, 0), new Vector2(10, 10));
        right = MakeRect(null, "right", new Vector2(-10, 0), new Vector2(10, 10));
        var n = new GameObject("notch").AddComponent<NotchFit>();
        n.leftElements.Add(left);
        // A list filled in an editor can hold empty entries; the fit has to pass over this one
        // without failing.
        n.leftElements.Add(null!);
        n.rightElements.Add(right);
        return n;
    }

    [Fact]
    public void NotchFit_MovesLeftElementsOnce_ByTheStatusBarHeight()
    {
        AndroidSide.Handlers["GetTopStatusBarHeight"] = _ => 60;
        var n = MakeNotch(out var left, out var right);
        EngineLoop.RunFrames(3);
        // The bar height is added to x: 10 + 60 = 70. Elements on the right stay where they are.
        Assert.Equal(new Vector2(70, 0), left.anchoredPosition);
        Assert.Equal(new Vector2(-10, 0), right.anchoredPosition);
        Assert.Equal(new Vector2(60, 0), NotchFit.NotchFitOffset);
        // The frames above have already applied the shift. A second call must not add another 60
        // and end at 130.
        n.SetNotchFit();
        EngineLoop.RunFrames(2);
        Assert.Equal(new Vector2(70, 0), left.anchoredPosition);
        Assert.Equal(30f, n.offectY);
    }

    /// <summary>
    /// Each row has one reason to stay put: a bar of 60 that is ignored on an emulator, and a real
    /// device whose bar height is 0.
    /// </summary>
    [Theory]
    [InlineData(60, true)]
    [InlineData(0, false)]
    public void NotchFit_OnAnEmulatorOrWithoutABar_MovesNothing(int bar, bool emulator)
    {
        AndroidSide.Handlers["GetTopStatusBarHeight"] = _ => bar;
        AndroidSide.Handlers["IsEmulator"] = _ => emulator;
        var n = MakeNotch(out var left, out _);
        n.SetNotchFit();
        EngineLoop.RunFrames(2);
        Assert.Equal(new Vector2(10, 0), left.anchoredPosition);
        Assert.Equal(Vector2.zero, NotchFit.NotchFitOffset);
    }
}
