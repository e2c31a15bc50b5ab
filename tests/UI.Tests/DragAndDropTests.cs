/*
 * Checks how a PexilDrag item tells a scroll of its LoopScrollRect from a drag that pulls out a
 * clone object, and how a PexilDrop target answers the result. The constructor builds a canvas and
 * an event system, and MakeItem and MakeTarget wire the objects under test onto that canvas. The
 * tests then call the pointer handlers directly, in the order down, begin, drag, end, with data
 * built by Event. Where the tests call Mouse first, Input and the event carry the same position
 * when the handler runs. The flag bMoveing links the two halves: the drag sets it while scrolling,
 * and the drop target reads it from the dragged object.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Launch;

namespace UI.Tests;

public class DragAndDropTests : UiTest
{
    readonly Canvas canvas;
    /// <summary>
    /// Shared by the events and by MakeItem, which selects the item through it; the scroll step
    /// measures from that selection.
    /// </summary>
    readonly EventSystem system;

    public DragAndDropTests()
    {
        canvas = MakeCanvas();
        system = new GameObject("EventSystem").AddComponent<EventSystem>();
        EngineLoop.RunFrames(1);
    }

    /// <summary>
    /// The frame runs after the position is set, so a handler called next finds Input already
    /// updated.
    /// </summary>
    static void Mouse(float x, float y)
    {
        Input.SetMousePosition(new Vector2(x, y));
        EngineLoop.RunFrames(1);
    }

    /// <summary>
    /// One fixed pointerId makes successive events count as the same pointer. Leaving entered null
    /// means the event offers no plane to drag on, and leaving drag null means a drop target sees
    /// no drag at all.
    /// </summary>
    PointerEventData Event(Vector2 at, GameObject? entered = null, GameObject? drag = null) =>
        new(system) { pointerId = -1, position = at, pointerEnter = entered, pointerDrag = drag };

    /// <summary>A list item with a button, the object it drags out (inactive) and a horizontal list.</summary>
    (PexilDrag drag, Button button, GameObject clone, LoopScrollRect scroll) MakeItem(bool withScroll = true)
    {
        // An offset of zero puts the item at the canvas centre, (960, 540) on screen, which is the
        // point the tests press.
        var item = MakeRect(canvas.transform, "item", Vector2.zero, new Vector2(120, 80)).gameObject;
        item.AddComponent<Image>();
        var button = item.AddComponent<Button>();
        var drag = item.AddComponent<PexilDrag>();
        // The clone starts at 10 x 10, unlike the 120 x 80 item, so a later size of 120 x 80 shows
        // that the drag resized it.
        var clone = MakeRect(canvas.transform, "clone", Vector2.zero, new Vector2(10, 10)).gameObject;
        clone.SetActive(false);
        drag.objClone = clone;

        var view = MakeRect(canvas.transform, "list", Vector2.zero, new Vector2(400, 100));
        // The list stays inactive while it is wired, so LoopScrollRect is first enabled with its
        // content, viewport and axis in place.
        view.gameObject.SetActive(false);
        var scroll = view.gameObject.AddComponent<LoopScrollRect>();
        // Content 4400 wide in a view 400 wide leaves 4000 units to scroll, so steps of 0.1 from
        // the middle don't reach an end.
        var content = MakeRect(view, "content", Vector2.zero, new Vector2(4400, 100));
        content.pivot = new Vector2(0, 0.5f);
        scroll.content = content;
        scroll.viewport = view;
        scroll.vertical = false;
        scroll.inertia = false;
        view.gameObject.SetActive(true);
        Canvas.ForceUpdateCanvases();
        // Without this assignment the list still exists and is returned, but the item doesn't know
        // it.
        if (withScroll) drag.scroll = scroll;
        // Scrolling needs a selected object to measure from; with none selected, OnBeginDrag
        // throws.
        system.SetSelectedGameObject(item);
        return (drag, button, clone, scroll);
    }

    /// <summary>
    /// Bearings run clockwise from straight up, from the press to the begin event: (25, -43.3) lies
    /// at 150 and (-25, -43.3) at -150. These two rows mirror each other but give different
    /// results, so the scrolling range isn't symmetric: -150 still scrolls while 150 drags out.
    /// </summary>
    [Theory]
    [InlineData(0, 50, false)]     // up: drags out
    [InlineData(0, -50, false)]    // down
    [InlineData(50, 0, true)]      // right: scrolls
    [InlineData(-50, 0, true)]     // left
    [InlineData(-25, -43.3, true)] // bearing -150
    [InlineData(25, -43.3, false)] // bearing 150
    public void TheStartingBearing_ChoosesBetweenScrollingAndDraggingOut(float dx, float dy, bool scrolls)
    {
        var (drag, button, clone, _) = MakeItem();
        Mouse(960, 540);
        drag.OnPointerDown(Event(new Vector2(960, 540)));
        Mouse(960 + dx, 540 + dy);
        drag.OnBeginDrag(Event(new Vector2(960 + dx, 540 + dy), canvas.gameObject));
        // The outcomes exclude each other: a scroll sets bMoveing and leaves the button enabled,
        // while a drag-out shows the clone and disables the button.
        Assert.Equal(scrolls, drag.bMoveing);
        Assert.Equal(!scrolls, clone.activeSelf);
        Assert.Equal(scrolls, button.enabled);
    }

    /// <summary>
    /// With no press there is no start point and so no bearing, and the presence of a list decides.
    /// The pointer is 60 above the item here, a move that would drag out after a press, yet it
    /// scrolls when a list is assigned.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void WithoutAPointerDown_ItScrollsWhenItHasAList_ElseDragsOut(bool withScroll, bool scrolls)
    {
        var (drag, _, clone, _) = MakeItem(withScroll);
        Mouse(960, 600);
        drag.OnBeginDrag(Event(new Vector2(960, 600), canvas.gameObject));
        Assert.Equal(scrolls, drag.bMoveing);
        Assert.Equal(!scrolls, clone.activeSelf);
    }

    /// <summary>
    /// Follows one drag-out through its whole life. Beginning shows, sizes and places the clone,
    /// dragging moves it, and ending restores the button and drops the entry, so a late drag event
    /// has nothing to move.
    /// </summary>
    [Fact]
    public void DragOut_MovesTheCloneOnThePlane_AndTheEndHidesItAndForgetsIt()
    {
        var (drag, button, clone, _) = MakeItem();
        GameObject? startedWith = null, startedBy = null;
        int ends = 0;
        // The start callback gets the clone first and the item second; the end callback gets two
        // nulls.
        drag.OnDragCallBack = (d, item) => { startedWith = d; startedBy = item; };
        drag.OnEndDragCallBack = (a, b) => { ends++; Assert.Null(a); Assert.Null(b); };
        Mouse(960, 540);
        drag.OnPointerDown(Event(new Vector2(960, 540)));
        Mouse(960, 600);
        drag.OnBeginDrag(Event(new Vector2(960, 600), canvas.gameObject));
        Assert.Same(clone, startedWith);
        Assert.Same(drag.gameObject, startedBy);
        Assert.True(clone.activeSelf);
        Assert.False(button.enabled);
        Assert.Equal(new Vector2(120, 80), ((RectTransform)clone.transform).sizeDelta);
        // The clone follows the pointer, so it must not block raycasts, or it would cover the drop
        // targets beneath it.
        Assert.False(clone.GetComponent<CanvasGroup>()!.blocksRaycasts);
        Assert.Equal(960f, clone.transform.position.x, 2);
        Assert.Equal(600f, clone.transform.position.y, 2);

        drag.OnDrag(Event(new Vector2(700, 300)));   // nothing entered: the last plane is kept
        Assert.Equal(700f, clone.transform.position.x, 2);
        Assert.Equal(300f, clone.transform.position.y, 2);

        drag.OnEndDrag(Event(new Vector2(700, 300)));
        Assert.Equal(1, ends);
        Assert.False(clone.activeSelf);
        Assert.True(button.enabled);
        drag.OnDrag(Event(new Vector2(100, 100)));   // the entry is none: nothing moves
        Assert.Equal(700f, clone.transform.position.x, 2);

        // The next drag of the same pointer starts a fresh one.
        drag.OnPointerDown(Event(new Vector2(960, 540)));
        Mouse(960, 400);
        drag.OnBeginDrag(Event(new Vector2(960, 400), canvas.gameObject));
        Assert.True(clone.activeSelf);
        Assert.Equal(400f, clone.transform.position.y, 2);
    }

    /// <summary>
    /// bDrag gates the drag-out alone. An upright gesture then has no effect on the clone, the
    /// button or bMoveing, while a sideways one is still handled as a scroll.
    /// </summary>
    [Fact]
    public void WithDraggingOff_AnUprightDragDoesNothing_AndASidewaysOneStillScrolls()
    {
        var (drag, button, clone, scroll) = MakeItem();
        drag.bDrag = false;
        Mouse(960, 540);
        drag.OnPointerDown(Event(new Vector2(960, 540)));
        Mouse(960, 600);
        drag.OnBeginDrag(Event(new Vector2(960, 600), canvas.gameObject));
        drag.OnDrag(Event(new Vector2(960, 650), canvas.gameObject));
        Assert.False(clone.activeSelf);
        Assert.True(button.enabled);
        Assert.False(drag.bMoveing);

        // Starts mid-range so that a step either way would show. The pointer 100 units to the
        // right moves the position from 0.5 to 0.4 within OnBeginDrag itself, and the event needs
        // no entered object because scrolling uses no plane.
        scroll.horizontalNormalizedPosition = 0.5f;
        drag.OnPointerDown(Event(new Vector2(960, 540)));
        Mouse(1060, 540);
        drag.OnBeginDrag(Event(new Vector2(1060, 540)));
        Assert.True(drag.bMoveing);
        Assert.Equal(0.4f, scroll.horizontalNormalizedPosition, 3);
    }

    /// <summary>
    /// The step depends on how far the pointer is from the selected object, not on how far it moved
    /// since the last event. A pointer resting at 1060 therefore keeps scrolling: 0.5 to 0.4 on
    /// begin, then 0.3 on the next drag.
    /// </summary>
    [Fact]
    public void ScrollStep_MovesByTheDistanceFromTheSelectedObject_OnEveryDragEvent()
    {
        var (drag, _, _, scroll) = MakeItem();
        scroll.horizontalNormalizedPosition = 0.5f;
        Mouse(960, 540);
        drag.OnPointerDown(Event(new Vector2(960, 540)));
        Mouse(1060, 540);
        drag.OnBeginDrag(Event(new Vector2(1060, 540)));   // 100 units right of the item
        Assert.Equal(0.4f, scroll.horizontalNormalizedPosition, 3);
        drag.OnDrag(Event(new Vector2(1060, 540)));
        Assert.Equal(0.3f, scroll.horizontalNormalizedPosition, 3);
        drag.OnEndDrag(Event(new Vector2(1060, 540)));
        Assert.False(drag.bMoveing);

        // With the selection cleared there is nothing to measure from, so the call throws before
        // the position changes and it stays at 0.3.
        system.SetSelectedGameObject(null);
        Mouse(1160, 540);
        Assert.ThrowsAny<InvalidOperationException>(() => drag.OnBeginDrag(Event(new Vector2(1160, 540))));
        Assert.Equal(0.3f, scroll.horizontalNormalizedPosition, 3);
    }

    /// <summary>
    /// The start callback runs before the clone is used, so it is counted once even though the call
    /// then throws. The failure comes before the button is disabled, which leaves the item
    /// clickable.
    /// </summary>
    [Fact]
    public void DragOut_WithoutAClone_FailsAfterTheCallback_AndMakesNoEntry()
    {
        var (drag, button, _, _) = MakeItem(withScroll: false);
        drag.objClone = null;
        int calls = 0;
        drag.OnDragCallBack = (_, _) => calls++;
        Assert.ThrowsAny<InvalidOperationException>(() => drag.OnBeginDrag(Event(new Vector2(960, 600), canvas.gameObject)));
        Assert.Equal(1, calls);
        Assert.True(button.enabled);

        // A replacement assigned by the callback is still activated first.
        var replacement = MakeRect(canvas.transform, "rep", Vector2.zero, new Vector2(5, 5)).gameObject;
        replacement.SetActive(false);
        // The callback supplies the clone during the call. It is activated, which shows that
        // objClone is read after the callback, but the call still throws.
        drag.OnDragCallBack = (_, _) => drag.objClone = replacement;
        drag.objClone = null;
        Assert.ThrowsAny<InvalidOperationException>(() => drag.OnBeginDrag(Event(new Vector2(960, 600), canvas.gameObject)));
        Assert.True(replacement.activeSelf);
    }

    /// <summary>
    /// The first event must name an entered object, because there is no earlier plane to fall back
    /// on as there is in a later OnDrag. The clone stays at the canvas centre, where MakeItem put
    /// it.
    /// </summary>
    [Fact]
    public void DragOut_WithoutADragPlane_FailsAndLeavesTheCloneInPlace()
    {
        var (drag, _, clone, _) = MakeItem(withScroll: false);
        Assert.ThrowsAny<InvalidOperationException>(() => drag.OnBeginDrag(Event(new Vector2(960, 600))));
        Assert.Equal(960f, clone.transform.position.x, 2);
        Assert.Equal(540f, clone.transform.position.y, 2);
    }

    (PexilDrop drop, Image container, List<(GameObject?, GameObject?)> drops) MakeTarget(bool receive)
    {
        var go = MakeRect(canvas.transform, "target", new Vector2(300, 0), new Vector2(100, 100)).gameObject;
        // Enabling stores the container's colour as the normal one, so the object stays inactive
        // until its image, colour and callback are set. Otherwise blue would not be the colour
        // that is restored.
        go.SetActive(false);
        var container = go.AddComponent<Image>();
        container.color = new Color(0, 0, 1, 1);
        var drop = go.AddComponent<PexilDrop>();
        drop.containerImage = container;
        drop.receivingImage = container;
        drop.bReceviImage = receive;
        var drops = new List<(GameObject?, GameObject?)>();
        drop.OnDropCallBack = (a, b) => drops.Add((a, b));
        go.SetActive(true);
        return (drop, container, drops);
    }

    [Fact]
    public void DropTarget_HighlightsOnlyARealDragOut_AndReportsItsDrop()
    {
        var (drag, _, _, _) = MakeItem();
        var (drop, container, drops) = MakeTarget(receive: true);
        var blue = new Color(0, 0, 1, 1);

        drop.OnPointerEnter(Event(Vector2.zero));          // no drag
        Assert.Equal(blue, container.color);
        // Set by hand to imitate an item that is scrolling; a receiving target then neither
        // highlights nor reports a drop.
        drag.bMoveing = true;
        drop.OnPointerEnter(Event(Vector2.zero, drag: drag.gameObject));
        Assert.Equal(blue, container.color);
        drop.OnDrop(Event(Vector2.zero, drag: drag.gameObject));
        Assert.Empty(drops);

        drag.bMoveing = false;
        drop.OnPointerEnter(Event(Vector2.zero, drag: drag.gameObject));
        Assert.Equal(drop.highlightColor, container.color);
        Assert.Equal(new Color(1, 0.92f, 0.016f, 1), drop.highlightColor);
        drop.OnPointerExit(Event(Vector2.zero));
        Assert.Equal(blue, container.color);
        // Enters again after the exit so that the target is highlighted when the drop comes, which
        // makes OnDrop itself restore blue.
        drop.OnPointerEnter(Event(Vector2.zero, drag: drag.gameObject));
        drop.OnDrop(Event(Vector2.zero, drag: drag.gameObject));
        Assert.Equal(blue, container.color);
        Assert.Equal(new[] { ((GameObject?)drag.gameObject, (GameObject?)container.gameObject) }, drops);
    }

    /// <summary>
    /// With bReceviImage false, a drop from a scrolling item is still reported, but null stands in
    /// the place of the dragged object.
    /// </summary>
    [Fact]
    public void DropTarget_NotReceivingOnly_ReportsAScrollingDropWithNone()
    {
        var (drag, _, _, _) = MakeItem();
        var (drop, container, drops) = MakeTarget(receive: false);
        drag.bMoveing = true;
        drop.OnDrop(Event(Vector2.zero, drag: drag.gameObject));
        Assert.Equal(new[] { ((GameObject?)null, (GameObject?)container.gameObject) }, drops);

        // The enabling step can be run by scripts to take a new normal colour.
        container.color = new Color(0, 1, 0, 1);
        drop.TakeNormalColor();
        drop.OnPointerExit(Event(Vector2.zero));
        Assert.Equal(new Color(0, 1, 0, 1), container.color);

        // scripts run it as OnEnable, on the drop target and on it as GetComponent by name gives it (a Component)
        using var env = new Engine.Lua.LuaEnv();
        env.Global["drop"] = drop;
        foreach (var (code, colour) in new[] { ("drop:OnEnable()", new Color(1, 0, 0, 1)), ("drop.gameObject:GetComponent('PexilDrop'):OnEnable()", new Color(1, 1, 1, 1)) })
        {
            // Each round stores one colour through OnEnable, paints the image black and lets the
            // exit bring the stored colour back. Black is neither of the two colours, so a call
            // that stored nothing would fail here.
            container.color = colour;
            env.DoString(code);
            container.color = new Color(0, 0, 0, 1);
            drop.OnPointerExit(Event(Vector2.zero));
            Assert.Equal(colour, container.color);
        }
    }
}
