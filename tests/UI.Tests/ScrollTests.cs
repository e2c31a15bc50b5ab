/*
 * Tests how drags on a list item are passed on to the scroll views behind it, and how a paged view
 * settles on a page. The item tests attach ItemScrollView with both, one or neither of its views
 * set, then call the listener directly or drive a simulated pointer. The paging tests look through
 * a 1000-wide view at 5000-wide content, so the scroll range is 4000 and page p rests at
 * normalized position p * 0.25. Inertia is off and frames have fixed steps, so positions can be
 * predicted exactly.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Launch;

namespace UI.Tests;

/// <summary>Records the drag entries that reach it, in a shared log.</summary>
public class RecordingScrollRect : ScrollRect
{
    /// <summary>
    /// Null until a test assigns it, and drags are then handled without being recorded. Each entry
    /// is added before the base call, so the list gives the order in which the views were reached.
    /// </summary>
    public List<string>? log;
    public override void OnBeginDrag(PointerEventData e) { log?.Add("engine:begin"); base.OnBeginDrag(e); }
    public override void OnDrag(PointerEventData e) { log?.Add("engine:drag"); base.OnDrag(e); }
    public override void OnEndDrag(PointerEventData e) { log?.Add("engine:end"); base.OnEndDrag(e); }
}

/// <summary>
/// Writes its own prefix, so that when both views share one list the entries show which of them
/// came first.
/// </summary>
public class RecordingLoopScrollRect : LoopScrollRect
{
    public List<string>? log;
    public override void OnBeginDrag(PointerEventData e) { log?.Add("loop:begin"); base.OnBeginDrag(e); }
    public override void OnDrag(PointerEventData e) { log?.Add("loop:drag"); base.OnDrag(e); }
    public override void OnEndDrag(PointerEventData e) { log?.Add("loop:end"); base.OnEndDrag(e); }
}

public class ItemScrollViewTests : UiTest
{
    readonly Canvas canvas;
    readonly List<string> log = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so the canvas and the log are not shared between
    /// tests.
    /// </summary>
    public ItemScrollViewTests() => canvas = MakeCanvas();

    /// <summary>A 1000 x 400 view at the screen centre whose content is four times as wide.</summary>
    T MakeView<T>(string name) where T : ScrollRect
    {
        var view = MakeChild<Image>(canvas.transform, name, Vector2.zero, new Vector2(1000, 400));
        var content = MakeChild<RectTransform>(view.transform, "Content", Vector2.zero, new Vector2(4000, 400));
        // Anchored and pivoted at the left middle, so position zero puts the content's left edge
        // on the view's left edge, and x turns negative as the list scrolls towards its right end.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 0.5f);
        content.anchoredPosition = Vector2.zero;
        var scroll = view.gameObject.AddComponent<T>();
        scroll.content = content;
        scroll.vertical = false;
        // Without inertia the content stops at the release, so a test can check an exact end
        // position.
        scroll.inertia = false;
        return scroll;
    }

    (ItemScrollView view, EventTriggerListener? listener, List<int> clicks) MakeItem(ScrollRect? engine, LoopScrollRect? loop)
    {
        // The engine view's content wins when both views are given; with neither, the item sits
        // directly on the canvas.
        var parent = (engine ?? (ScrollRect?)loop)?.content ?? canvas.transform;
        // Content centre is 1500 right of the screen centre (its left edge sits on the view's left edge).
        var item = MakeChild<Image>(parent, "Item", parent == canvas.transform ? Vector2.zero : new Vector2(-1500, 0), new Vector2(200, 200));
        var isv = item.gameObject.AddComponent<ItemScrollView>();
        isv.scrollRect = engine;
        isv.loopRect = loop;
        var clicks = new List<int>();
        // The views are set before this frame and the listener is looked up after it. Nothing here
        // adds a listener, so one is found only if ItemScrollView attached it.
        Frames(1, 0.1f);
        var listener = item.GetComponent<EventTriggerListener>();
        // Each click appends to the list, so the caller's copy of the reference keeps counting
        // after this method returns. Without a listener it stays empty.
        listener?.SetEventHandle(EnumTouchEventType.OnClick, _ => clicks.Add(1), "");
        return (isv, listener, clicks);
    }

    [Fact]
    public void DragsReachBothViewsEngineFirstAndTheClickInBetweenIsDropped()
    {
        var engine = MakeView<RecordingScrollRect>("Engine");
        var loop = MakeView<RecordingLoopScrollRect>("Loop");
        engine.log = loop.log = log;
        var (_, listener, clicks) = MakeItem(engine, loop);
        Assert.NotNull(listener);
        var data = new PointerEventData(null) { position = new Vector2(960, 540) };
        listener!.OnBeginDrag(data);
        listener.OnDrag(data);
        // This click falls between begin and end of a drag, so it must not count; the same call
        // after OnEndDrag does.
        listener.OnPointerClick(data);
        listener.OnEndDrag(data);
        Assert.Empty(clicks);
        listener.OnPointerClick(data);
        Assert.Single(clicks);
        Assert.Equal(new[] { "engine:begin", "loop:begin", "engine:drag", "loop:drag", "engine:end", "loop:end" }, log);
    }

    [Fact]
    public void NeitherViewSetAddsNoListener()
    {
        var (isv, listener, _) = MakeItem(null, null);
        Assert.Null(listener);
        Assert.Null(isv.eventMgr);
    }

    [Fact]
    public void RealDragOverTheItemScrollsTheListAndTapsStillClick()
    {
        var loop = MakeView<LoopScrollRect>("Loop");
        var (_, listener, clicks) = MakeItem(null, loop);
        var pointer = new PointerDriver(1 / 30f);
        var at = new Vector2(960, 540);
        pointer.Press(at);
        pointer.Release(at);
        Assert.Single(clicks);

        pointer.Press(at);
        // The first 100 units only start the drag. The list then follows from -100 to -300, which
        // gives the -200 expected below; there the last argument means one decimal place, not a
        // tolerance.
        pointer.Move(at + new Vector2(-100, 0));
        pointer.Move(at + new Vector2(-300, 0));
        pointer.Release(at + new Vector2(-300, 0));
        // The list follows from where the drag began (the first move passed the drag threshold).
        Assert.Equal(-200f, loop.content!.anchoredPosition.x, 1);
        Assert.Single(clicks);
        // The click block must be lifted once the drag ends, or later taps on the item would be
        // lost.
        Assert.False(listener!.IngnoreClick);
        Assert.Empty(Errors);
    }
}

public class PageSnappingTests : UiTest
{
    readonly LoopScrollRect scroll;
    readonly UUICenterOnChild pager;
    readonly List<int> changes = new();

    public PageSnappingTests()
    {
        var canvas = MakeCanvas();
        var view = MakeChild<Image>(canvas.transform, "Pages", Vector2.zero, new Vector2(1000, 400));
        var content = MakeChild<RectTransform>(view.transform, "Grid", Vector2.zero, new Vector2(5000, 400));
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 0.5f);
        content.anchoredPosition = Vector2.zero;
        for (int i = 0; i < 5; i++)
            MakeChild<RectTransform>(content, "Page" + i, new Vector2(500 + 1000 * i, 0), new Vector2(1000, 400));
        scroll = view.gameObject.AddComponent<LoopScrollRect>();
        scroll.content = content;
        scroll.vertical = false;
        scroll.inertia = false;
        pager = view.gameObject.AddComponent<UUICenterOnChild>();
        pager.uUIGrid = content;
        pager.OnPageChange(p => changes.Add(p));
        // The callback is already registered here, yet the tests expect no entry for page 0: this
        // overload does not report its starting page.
        pager.InitPageArray();
    }

    /// <summary>
    /// Places the view by hand between the two drag calls instead of moving a pointer. No frame
    /// runs in between, so the pager chooses its page from exactly this position.
    /// </summary>
    void Release(float at)
    {
        pager.OnBeginDrag(Data());
        scroll.horizontalNormalizedPosition = at;
        pager.OnEndDrag(Data());
    }

    /// <summary>
    /// Pages rest at 0, 0.25, 0.5, 0.75 and 1. For example, 0.6 is 0.1 from page 2 and 0.15 from
    /// page 3, so page 2 wins.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 2)]
    [InlineData(0.375f, 1)]  // a tie goes to the lower page
    [InlineData(0.9f, 4)]
    [InlineData(0.05f, 0)]
    public void ReleasedDragSettlesOnTheNearestPage(float at, int page)
    {
        Assert.Equal(5, pager.GetTotalPages());
        Release(at);
        Assert.False(pager.OnDraging);
        Assert.Equal(page, pager.GetCurrentPageIndex());
        // The index and the callback are settled at the release, before any easing. Returning to
        // page 0 is no change and reports nothing.
        Assert.Equal(page == 0 ? Array.Empty<int>() : new[] { page }, changes);
        Frames(60, 1 / 30f);
        Assert.Equal(page * 0.25f, scroll.horizontalNormalizedPosition, 3);
    }

    [Fact]
    public void EasingCoversAboutAQuarterOfTheRestPerFrameAt30Fps()
    {
        pager.SetCurrentPageIndex(4, false);
        Frames(1, 1 / 30f);
        Assert.Equal(8f / 30f, scroll.horizontalNormalizedPosition, 3);
        Frames(1, 1 / 30f);
        // The first frame covers 8/30 of the way, about 0.267. The second covers 8/30 of the
        // remaining 0.733, which brings it to about 0.462.
        float expected = 8f / 30f + (1 - 8f / 30f) * 8f / 30f;
        Assert.Equal(expected, scroll.horizontalNormalizedPosition, 3);
    }

    [Fact]
    public void SteppingStopsAtTheEndsAndOutOfRangeIndicesChangeNothing()
    {
        pager.ToLeft();
        pager.ImmediateToLeft();
        // Out-of-range indices are ignored, not clamped: clamping 7 would move to page 4 and
        // record a change.
        pager.SetCurrentPageIndex(7, true);
        pager.SetCurrentPageIndex(-1, true);
        Assert.Equal(0, pager.GetCurrentPageIndex());
        Assert.Empty(changes);

        pager.ImmediateToRight();
        Assert.Equal(0.25f, scroll.horizontalNormalizedPosition, 3);
        pager.SetCurrentPageIndex(4, true);
        Assert.Equal(1f, scroll.horizontalNormalizedPosition, 3);
        pager.ToRight();
        pager.ImmediateToRight();
        pager.SetCurrentPageIndex(4, false); // same page: no callback
        Assert.Equal(new[] { 1, 4 }, changes);
        // The index changes at once, but unlike the immediate variants the position needs frames
        // to ease to 0.75.
        pager.ToLeft();
        Assert.Equal(3, pager.GetCurrentPageIndex());
        Frames(60, 1 / 30f);
        Assert.Equal(0.75f, scroll.horizontalNormalizedPosition, 3);
    }

    [Fact]
    public void InitWithCountRestsOnThePageUntilTheNextRelease()
    {
        // Three pages rest at 0, 0.5 and 1, so page 2 starts at 1. This overload sets the drag
        // flag itself, which holds off easing and lets OnEndDrag follow without OnBeginDrag; it
        // also reports page 2 as a change.
        pager.InitPageArray(3, 2);
        Assert.True(pager.OnDraging);
        Assert.Equal((3, 2), (pager.GetTotalPages(), pager.GetCurrentPageIndex()));
        Assert.Equal(1f, scroll.horizontalNormalizedPosition, 3);
        scroll.horizontalNormalizedPosition = 0.3f;
        Frames(10, 1 / 30f);
        Assert.Equal(0.3f, scroll.horizontalNormalizedPosition, 3); // no easing while the flag is set
        pager.OnEndDrag(Data());
        Assert.Equal(1, pager.GetCurrentPageIndex()); // 0.3 is nearest to 0.5
        Assert.Equal(new[] { 2, 1 }, changes);
    }

    [Fact]
    public void SinglePageSitsAtZero()
    {
        // One page leaves no distance between pages, so a step of 1 / (count - 1) would have no
        // value; the expected position is simply 0.
        pager.InitPageArray(1, 0);
        pager.OnEndDrag(Data());
        Frames(30, 1 / 30f);
        Assert.Equal(0f, scroll.horizontalNormalizedPosition, 3);
        Assert.Equal(1, pager.GetTotalPages());
    }
}
