/*
 * Checks which object receives a pointer event and in what order, by driving simulated mouse and
 * touch input at UI images and reading back what their handlers stored. Most tests build a canvas
 * with images, attach small handler components such as Recorder or Grab, send input through a
 * PointerDriver, and then compare the logs or the saved event data. Two tests bypass the driver:
 * they feed Input directly and let an EventSystem with a StandaloneInputModule read it while
 * frames run. Set-up comes before input in these tests, because a log holds only what arrived
 * after its handler was attached.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Engine.Tests;

public class EventOrderTests : UiTest
{
    /// <summary>Writes every event it gets into a shared log as "name:event".</summary>
    public class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
    {
        /// <summary>
        /// Replaceable, so several recorders can write into one list. Order between two objects can
        /// be compared only when they share it.
        /// </summary>
        public List<string> log = new();
        /// <summary>
        /// Tells apart two recorders on one game object, which would otherwise log the same name.
        /// </summary>
        public string tag2 = "";
        /// <summary>
        /// Holds the count as it stood at each click, so a later change to the event object cannot
        /// alter it.
        /// </summary>
        public readonly List<int> clickCounts = new();
        string N => gameObject.name + tag2;
        public void OnPointerEnter(PointerEventData e) => log.Add(N + ":enter");
        public void OnPointerExit(PointerEventData e) => log.Add(N + ":exit");
        public void OnPointerDown(PointerEventData e) => log.Add(N + ":down");
        public void OnPointerUp(PointerEventData e) => log.Add(N + ":up");
        public void OnPointerClick(PointerEventData e) { log.Add(N + ":click"); clickCounts.Add(e.clickCount); }
        public void OnInitializePotentialDrag(PointerEventData e) => log.Add(N + ":initdrag");
        public void OnBeginDrag(PointerEventData e) => log.Add(N + ":begindrag");
        public void OnDrag(PointerEventData e) => log.Add(N + ":drag");
        public void OnEndDrag(PointerEventData e) => log.Add(N + ":enddrag");
        public void OnDrop(PointerEventData e) => log.Add(N + ":drop");
        public void OnScroll(PointerEventData e) => log.Add(N + ":scroll");
    }

    /// <summary>Lets presses through a square hole around the rectangle's centre.</summary>
    public class HoleFilter : Behaviour, ICanvasRaycastFilter
    {
        /// <summary>
        /// Half the side of the hole in local units: 20 gives a 40 x 40 square.
        /// </summary>
        public float half = 20;
        public bool IsRaycastLocationValid(Vector2 sp, Camera? cam)
        {
            // The local point is measured from the pivot, so the hole sits at the rectangle's
            // centre only while the pivot is centred.
            RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)transform, sp, cam, out var p);
            // False refuses the hit, and the press goes on to whatever lies beneath. A point
            // exactly half away on both axes still counts as hole.
            return !(MathF.Abs(p.x) <= half && MathF.Abs(p.y) <= half);
        }
    }

    /// <summary>
    /// Middle of a 1920 x 1080 screen, where the tests expect a child with zero anchored position
    /// to appear. Other positions are written as offsets from it.
    /// </summary>
    static readonly Vector2 Centre = new(960, 540);

    (PointerDriver d, Recorder r) OneButton(List<string>? log = null)
    {
        var canvas = MakeCanvas();
        var img = MakeChild<Image>(canvas.transform, "btn", Vector2.zero, new Vector2(200, 100));
        var rec = img.gameObject.AddComponent<Recorder>();
        // Must happen before any input is driven, since events already written to the recorder's
        // own list would not move over to the caller's.
        if (log is not null) rec.log = log;
        return (new PointerDriver(), rec);
    }

    /// <summary>
    /// Compares the whole log, so an extra event fails as well as a missing one. The drag is
    /// initialised on the press itself, yet no begin drag may follow because the pointer stays put.
    /// </summary>
    [Fact]
    public void A_tap_gives_down_then_up_then_click_and_a_quick_second_tap_counts_two()
    {
        var (d, r) = OneButton();
        d.Click(Centre);
        Assert.Equal(new[] { "btn:enter", "btn:down", "btn:initdrag", "btn:up", "btn:click" }, r.log);
        d.Click(Centre);
        Assert.Equal(new[] { 1, 2 }, r.clickCounts);
        // A third quick tap goes on to 3; the count does not start over after a double click.
        d.Click(Centre);
        Assert.Equal(3, r.clickCounts[^1]);
    }

    /// <summary>The window's button events as the desktop host feeds them (each with the pointer where it
    /// happened, all before one frame), read by the event system through the engine's input.</summary>
    [Theory]
    [InlineData("+C -C", "btn:enter btn:down btn:initdrag btn:up btn:click", "1")]
    [InlineData("+C -C +C -C", "btn:enter btn:down btn:initdrag btn:up btn:click btn:down btn:initdrag btn:up btn:click", "1 2")]
    [InlineData("+C -O", "btn:enter btn:down btn:initdrag btn:up btn:exit", "")]
    [InlineData("+O -C", "btn:enter", "")]
    public void Presses_and_releases_fed_between_two_frames_reach_the_event_system_in_order(string fed, string events, string clickCounts)
    {
        // The driver is dropped here, because these events must travel through Input and the input
        // module.
        var (_, r) = OneButton();
        var go = new GameObject("EventSystem");
        go.AddComponent<EventSystem>();
        go.AddComponent<StandaloneInputModule>();
        // This frame runs before any button input. The expected logs start with the enter event,
        // so it must leave the log empty.
        EngineLoop.RunFrames(1);
        // C is over the button; O is 500 pixels to the right, well past the button's half width of
        // 100.
        var at = new Dictionary<char, Vector2> { ['C'] = Centre, ['O'] = Centre + new Vector2(500, 0) };
        // In each token the sign is press or release and the letter is the place. For "+C -O" the
        // button is pressed at x 960 and released at x 1460: it still gets the up, since it took
        // the press, but no click, and the exit follows. For "+O -C" the press hit nothing, so the
        // button sees only the enter. No frame runs inside the loop, so each change has to keep
        // its own position until it is read.
        foreach (var t in fed.Split(' '))
            Input.SetMouseButton(0, t[0] == '+', at[t[1]]);
        // More than one frame runs, and the exact comparison below also proves that the later ones
        // repeat nothing.
        EngineLoop.RunFrames(3);
        Assert.Equal(events, string.Join(" ", r.log));
        Assert.Equal(clickCounts, string.Join(" ", r.clickCounts));
    }

    /// <summary>
    /// Same two clicks as in the quick-tap test, but with a pause between them, so the second
    /// starts again at 1 instead of reaching 2.
    /// </summary>
    [Fact]
    public void Clicks_further_apart_than_the_double_click_time_count_one_each()
    {
        var (d, r) = OneButton();
        d.Click(Centre);
        EngineLoop.RunFrames(30); // 0.5 s
        d.Click(Centre);
        Assert.Equal(new[] { 1, 1 }, r.clickCounts);
    }

    /// <summary>
    /// Press and release happen over the same object, which therefore gets the click even after a
    /// drag and is also its own drop target.
    /// </summary>
    [Fact]
    public void A_release_after_a_drag_delivers_up_click_drop_and_end_drag_in_that_order()
    {
        var (d, r) = OneButton();
        d.Press(Centre);
        // Offsets of 30 and 60 stay within the button's half width of 100. Begin drag is expected
        // once, with one drag for each of the two moves.
        d.Move(Centre + new Vector2(30, 0));
        d.Move(Centre + new Vector2(60, 0));
        d.Release(Centre + new Vector2(60, 0));
        // Cuts off the enter, down and initialise events at the start, leaving the sequence from
        // the begin of the drag.
        var tail = r.log.SkipWhile(s => s != "btn:begindrag").ToList();
        Assert.Equal(new[] { "btn:begindrag", "btn:drag", "btn:drag", "btn:up", "btn:click", "btn:drop", "btn:enddrag" }, tail);
    }

    [Fact]
    public void A_drop_reaches_the_target_before_the_item_gets_its_end_drag()
    {
        var log = new List<string>();
        var canvas = MakeCanvas();
        var item = MakeChild<Image>(canvas.transform, "item", new Vector2(-300, 0), new Vector2(100, 100)).gameObject.AddComponent<Recorder>();
        var target = MakeChild<Image>(canvas.transform, "target", new Vector2(300, 0), new Vector2(100, 100)).gameObject.AddComponent<Recorder>();
        // One shared list, because the test compares positions of events that two different
        // objects receive.
        item.log = log; target.log = log;
        var d = new PointerDriver();
        d.Press(Centre + new Vector2(-300, 0));
        d.Move(Centre);
        d.Move(Centre + new Vector2(300, 0));
        d.Release(Centre + new Vector2(300, 0));
        int drop = log.IndexOf("target:drop"), end = log.IndexOf("item:enddrag"), up = log.IndexOf("item:up");
        // IndexOf gives -1 for a missing entry. Requiring up to be at least 0 and the others to
        // come after it proves that the three events exist and that they run up, drop, end drag.
        Assert.True(up >= 0 && drop > up && end > drop, string.Join(", ", log));
        // The press was on one object and the release on the other, so neither of them was
        // clicked.
        Assert.DoesNotContain("item:click", log);
        Assert.DoesNotContain("target:click", log);
    }

    [Fact]
    public void Every_handler_component_on_the_target_receives_the_event()
    {
        var log = new List<string>();
        var (d, r) = OneButton(log);
        // A second recorder on the same object; the system must deliver to both and not stop at
        // the first handler it finds.
        var second = r.gameObject.AddComponent<Recorder>();
        second.log = log;
        second.tag2 = "#2";
        d.Click(Centre);
        Assert.Contains("btn:click", log);
        Assert.Contains("btn#2:click", log);
        // Ties the first recorder's up to the second one's click only. Which of the two components
        // is served first within one event is left open.
        Assert.True(log.IndexOf("btn:up") < log.IndexOf("btn#2:click"));
    }

    [Fact]
    public void A_canvas_without_a_ray_caster_is_not_hit_even_when_drawn_on_top()
    {
        var low = MakeCanvas("low", 0);
        var below = MakeChild<Image>(low.transform, "below", Vector2.zero, new Vector2(300, 300)).gameObject.AddComponent<Recorder>();
        // The higher sorting order puts this canvas in front, so only the absent ray caster can
        // explain why the press goes past it.
        var high = MakeCanvas("high", 10, raycaster: false);
        var above = MakeChild<Image>(high.transform, "above", Vector2.zero, new Vector2(300, 300)).gameObject.AddComponent<Recorder>();
        var d = new PointerDriver();
        d.Click(Centre);
        Assert.Contains("below:click", below.log);
        // Empty means no enter or down either, not merely no click.
        Assert.Empty(above.log);
    }

    /// <summary>
    /// Both canvases can be hit here and their images cover the same area, so the sorting order
    /// alone decides.
    /// </summary>
    [Fact]
    public void The_topmost_canvas_by_sorting_order_takes_the_press()
    {
        var low = MakeCanvas("low", 5);
        var below = MakeChild<Image>(low.transform, "below", Vector2.zero, new Vector2(300, 300)).gameObject.AddComponent<Recorder>();
        var high = MakeCanvas("high", 10);
        var above = MakeChild<Image>(high.transform, "above", Vector2.zero, new Vector2(300, 300)).gameObject.AddComponent<Recorder>();
        var d = new PointerDriver();
        d.Click(Centre);
        Assert.Contains("above:click", above.log);
        Assert.Empty(below.log);
        // Swap the orders: now the other canvas is on top.
        low.sortingOrder = 20;
        // One pixel higher is still inside both 300 x 300 images, so the change of order is what
        // sends this click to the other one.
        d.Click(Centre + new Vector2(0, 1));
        Assert.Contains("below:click", below.log);
    }

    [Fact]
    public void A_raycast_filter_lets_a_press_through_its_hole_and_catches_it_elsewhere()
    {
        var canvas = MakeCanvas();
        var below = MakeChild<Image>(canvas.transform, "below", Vector2.zero, new Vector2(400, 400)).gameObject.AddComponent<Recorder>();
        // Created after its sibling, so it is drawn over it and would take a press anywhere on the
        // screen without the filter.
        var cover = MakeChild<Image>(canvas.transform, "cover", Vector2.zero, new Vector2(1920, 1080));
        var coverRec = cover.gameObject.AddComponent<Recorder>();
        cover.gameObject.AddComponent<HoleFilter>();
        var d = new PointerDriver();
        // Offset (5, 5) is inside the hole of half size 20, so the cover refuses the hit. Offset
        // (100, 100) further down is outside the hole but still over the lower image, which makes
        // the cover's catch meaningful.
        d.Click(Centre + new Vector2(5, 5));
        Assert.Contains("below:click", below.log);
        Assert.DoesNotContain("cover:click", coverRec.log);
        d.Click(Centre + new Vector2(100, 100));
        Assert.Contains("cover:click", coverRec.log);
        // Exactly one click in total: the second press did not leak through the cover.
        Assert.Single(below.log, s => s == "below:click");
    }

    /// <summary>
    /// Turning blocksRaycasts off makes the group transparent to presses. The group sits on the
    /// panel itself, so its own image is passed over too and the image beneath takes the click.
    /// </summary>
    [Fact]
    public void A_blocking_canvas_group_hides_its_children_from_presses()
    {
        var canvas = MakeCanvas();
        var below = MakeChild<Image>(canvas.transform, "below", Vector2.zero, new Vector2(400, 400)).gameObject.AddComponent<Recorder>();
        var panel = MakeChild<Image>(canvas.transform, "panel", Vector2.zero, new Vector2(400, 400));
        var rec = panel.gameObject.AddComponent<Recorder>();
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        var d = new PointerDriver();
        d.Click(Centre);
        Assert.Empty(rec.log);
        Assert.Contains("below:click", below.log);
    }

    [Fact]
    public void Moving_between_siblings_exits_the_old_and_enters_the_new_and_data_names_the_objects()
    {
        var canvas = MakeCanvas();
        var a = MakeChild<Image>(canvas.transform, "a", new Vector2(-200, 0), new Vector2(100, 100)).gameObject.AddComponent<Recorder>();
        var b = MakeChild<Image>(canvas.transform, "b", new Vector2(200, 0), new Vector2(100, 100)).gameObject.AddComponent<Recorder>();
        var log = new List<string>();
        a.log = log; b.log = log;
        PointerEventData? seen = null;
        // A second handler on the same object, used to inspect the event data while the recorder
        // logs the order.
        var grab = b.gameObject.AddComponent<DataGrab>();
        var d = new PointerDriver();
        d.Move(Centre + new Vector2(-200, 0));
        d.Move(Centre + new Vector2(200, 0));
        // The exit from the old object comes before the enter of the new one. The gap between the
        // two images, from x -150 to 150, produces no event.
        Assert.Equal(new[] { "a:enter", "a:exit", "b:enter" }, log);
        d.Press(Centre + new Vector2(200, 0));
        seen = grab.last;
        Assert.NotNull(seen);
        // The driver's press carries pointer id -1, while touches carry their finger id.
        Assert.Equal(-1, seen!.pointerId);
        Assert.Same(b.gameObject, seen.pointerEnter);
        Assert.Equal(Centre + new Vector2(200, 0), seen.position);
        // No camera is involved in this canvas. Compare the camera canvas test, where the same
        // property names the canvas's camera.
        Assert.Null(seen.pressEventCamera);
    }

    /// <summary>
    /// Stores the event object itself, not a copy, so a test reads it in the state it has at that
    /// time.
    /// </summary>
    public class DataGrab : Behaviour, IPointerDownHandler
    {
        public PointerEventData? last;
        public void OnPointerDown(PointerEventData e) => last = e;
    }

    [Fact]
    public void A_button_clicks_only_while_interactable_and_its_group_allows_it()
    {
        var canvas = MakeCanvas();
        var img = MakeChild<Image>(canvas.transform, "btn", Vector2.zero, new Vector2(200, 100));
        var button = img.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var d = new PointerDriver();
        d.Click(Centre);
        Assert.Equal(1, clicks);
        button.interactable = false;
        // Half a second at 60 frames per second, the pause that the double-click test uses to make
        // clicks count separately.
        EngineLoop.RunFrames(30);
        d.Click(Centre);
        Assert.Equal(1, clicks);
        button.interactable = true;
        // Placed on the canvas, above the button, to show that a group's setting reaches down to
        // its descendants. The button's own flag is on again by now, so the group alone blocks the
        // click.
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        EngineLoop.RunFrames(30);
        d.Click(Centre);
        Assert.Equal(1, clicks);
        group.interactable = true;
        EngineLoop.RunFrames(30);
        // The total goes from 1 to 2, so the blocked clicks were discarded and not saved up for
        // later.
        d.Click(Centre);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Pressing_a_selectable_selects_it_and_pressing_empty_space_deselects()
    {
        var canvas = MakeCanvas();
        var img = MakeChild<Image>(canvas.transform, "btn", Vector2.zero, new Vector2(200, 100));
        img.gameObject.AddComponent<Button>();
        var d = new PointerDriver();
        d.Click(Centre);
        Assert.Same(img.gameObject, d.System.currentSelectedGameObject);
        // Near the screen's corner, far from the 200 x 100 button in the middle, so the press hits
        // nothing and clears the selection.
        d.Click(new Vector2(10, 10));
        Assert.Null(d.System.currentSelectedGameObject);
    }
}

public class EventTriggerTests : UiTest
{
    /// <summary>
    /// Overrides only the click. A pointer down therefore still takes the base class's route
    /// through the triggers list.
    /// </summary>
    public class Listener : EventTrigger
    {
        public readonly List<string> log = new();
        /// <summary>
        /// The base call keeps the normal handling of click entries alongside the log.
        /// </summary>
        public override void OnPointerClick(PointerEventData e) { log.Add("click:" + e.clickCount); base.OnPointerClick(e); }
    }

    [Fact]
    public void An_event_trigger_runs_its_entries_and_a_subclass_overrides_the_operations()
    {
        var canvas = MakeCanvas();
        var img = MakeChild<Image>(canvas.transform, "btn", Vector2.zero, new Vector2(100, 100));
        var l = img.gameObject.AddComponent<Listener>();
        var downs = 0;
        var entry = new EventTrigger.Entry { eventID = EventTriggerType.PointerDown };
        entry.callback.AddListener(_ => downs++);
        l.triggers.Add(entry);
        var d = new PointerDriver();
        d.Click(new Vector2(960, 540));
        d.Click(new Vector2(960, 540));
        // The entry ran once for each press, and the override below saw the running click count, 1
        // and then 2.
        Assert.Equal(2, downs);
        Assert.Equal(new[] { "click:1", "click:2" }, l.log);
    }
}

public class CameraCanvasEventTests : UiTest
{
    public class Grab : Behaviour, IPointerClickHandler
    {
        public PointerEventData? last;
        public void OnPointerClick(PointerEventData e) => last = e;
    }

    [Fact]
    public void A_camera_canvas_is_hit_through_its_camera_and_the_event_names_that_camera()
    {
        var camGo = new GameObject("UICamera");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        // Half the view's height in world units, so 10 units span the screen. The canvas has to
        // scale itself for its 300 units to appear as 300 pixels.
        cam.orthographicSize = 5;
        var canvas = MakeCanvas();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.planeDistance = 10;
        var img = MakeChild<Image>(canvas.transform, "btn", new Vector2(300, 0), new Vector2(100, 100));
        var grab = img.gameObject.AddComponent<Grab>();
        var d = new PointerDriver();
        d.Click(new Vector2(960 + 300, 540));
        Assert.NotNull(grab.last);
        Assert.Same(cam, grab.last!.pressEventCamera);
        // Cleared so that the event from the first click cannot be mistaken for a new one. The
        // next click is 300 pixels from the button's centre, beyond its half width of 50.
        grab.last = null;
        d.Click(new Vector2(960, 540));
        Assert.Null(grab.last);
    }

    [Fact]
    public void Touches_are_pointers_of_their_own_finger_ids()
    {
        var canvas = MakeCanvas();
        var a = MakeChild<Image>(canvas.transform, "a", new Vector2(-300, 0), new Vector2(100, 100)).gameObject.AddComponent<Grab>();
        var b = MakeChild<Image>(canvas.transform, "b", new Vector2(300, 0), new Vector2(100, 100)).gameObject.AddComponent<Grab>();
        var go = new GameObject("EventSystem");
        go.AddComponent<EventSystem>();
        go.AddComponent<StandaloneInputModule>();
        // Both fingers go down in the same frame, at 960 - 300 and 960 + 300, one on each image.
        // They end at the same places a frame later, which makes a click for each.
        Input.SetTouches(new[]
        {
            new Touch { fingerId = 3, position = new Vector2(660, 540), phase = TouchPhase.Began },
            new Touch { fingerId = 4, position = new Vector2(1260, 540), phase = TouchPhase.Began },
        });
        EngineLoop.RunFrames(1);
        Input.SetTouches(new[]
        {
            new Touch { fingerId = 3, position = new Vector2(660, 540), phase = TouchPhase.Ended },
            new Touch { fingerId = 4, position = new Vector2(1260, 540), phase = TouchPhase.Ended },
        });
        EngineLoop.RunFrames(1);
        // An empty list takes the ended fingers away before the last frame.
        Input.SetTouches(Array.Empty<Touch>());
        EngineLoop.RunFrames(1);
        // Each image saw its own finger's id, so the two touches were tracked separately. A
        // missing click would give null and fail too.
        Assert.Equal(3, a.last?.pointerId);
        Assert.Equal(4, b.last?.pointerId);
    }
}
