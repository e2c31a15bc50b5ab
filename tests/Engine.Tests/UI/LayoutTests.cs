/*
 * Checks the arithmetic of rectangle layout: anchors, pivots and offsets, reparenting, canvas
 * scaling, and conversion between screen, world and local points. The plain rectangle tests read
 * values straight after setting them, with no canvas or frame. The canvas tests mostly call
 * Canvas.ForceUpdateCanvases first, and run a frame where a scaler has to react to a screen size.
 * CanvasStartTests covers the opposite case, where a component reads the canvas size during its
 * own creation.
 */
using Engine;
using Engine.UI;

namespace Engine.Tests;

public class LayoutTests : UiTest
{
    /// <summary>
    /// Without a parent the rectangle stays at the origin with a centred pivot, so one of size 400
    /// x 200 has its lower-left corner at (-200, -100). The expected numbers below rely on this.
    /// </summary>
    static RectTransform Rect(string name, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent is not null) go.transform.SetParent(parent, false);
        return (RectTransform)go.transform;
    }

    /// <summary>
    /// Compares x and y only; a Vector3 passed here loses its z. The message shows both values,
    /// which a bare True assertion would not.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual, float eps = 1e-3f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < eps && MathF.Abs(expected.y - actual.y) < eps, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Stretched_anchors_size_the_child_from_the_parent_and_the_size_delta()
    {
        var parent = Rect("p");
        parent.sizeDelta = new Vector2(400, 200);
        var child = Rect("c", parent);
        child.anchorMin = new Vector2(0, 0);
        child.anchorMax = new Vector2(1, 0.5f);
        // The delta is added to the anchored span: width 400 * 1 - 20 = 380, height 200 * 0.5 + 10
        // = 110.
        child.sizeDelta = new Vector2(-20, 10);
        child.pivot = new Vector2(0, 0);
        child.anchoredPosition = new Vector2(10, 5);
        var r = child.rect;
        Assert.Equal(380, r.width, 3);
        Assert.Equal(110, r.height, 3);
        Assert.Equal(0, r.x, 3);
        // Pivot sits at the lower-left anchor corner of the parent (-200, -100) plus the anchored position.
        Near(new Vector2(-190, -95), child.localPosition);
        Near(new Vector2(10, 5), child.offsetMin);
        // Offsets run from an anchor corner to the matching corner of the child. The upper-right
        // one is at (10 + 380, 5 + 110) = (390, 115) against the anchor corner (400, 100), which
        // gives (-10, 15).
        Near(new Vector2(-10, 15), child.offsetMax);

        // Growing the parent keeps the child's anchored layout.
        parent.sizeDelta = new Vector2(800, 200);
        // The width follows as 800 - 20. The parent's left edge moves to -400, so the local x
        // becomes -390 while the anchored position stays as set.
        Assert.Equal(780, child.rect.width, 3);
        Near(new Vector2(-390, -95), child.localPosition);
        Near(new Vector2(10, 5), child.anchoredPosition);
    }

    [Fact]
    public void Pivot_and_anchor_point_place_a_fixed_size_child()
    {
        var parent = Rect("p");
        parent.sizeDelta = new Vector2(200, 100);
        var child = Rect("c", parent);
        child.anchorMin = child.anchorMax = new Vector2(1, 1);
        child.pivot = new Vector2(1, 1);
        child.sizeDelta = new Vector2(50, 20);
        child.anchoredPosition = new Vector2(-5, -5);
        // The anchor corner is at (100, 50), and the pivot lies 5 inside it on both axes.
        Near(new Vector2(95, 45), child.localPosition);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        // Corner 0 is the lower left and corner 2 the upper right. The pivot is the upper right,
        // so subtracting the size 50 x 20 gives (45, 25).
        Near(new Vector2(45, 25), corners[0]);
        Near(new Vector2(95, 45), corners[2]);
    }

    [Fact]
    public void Reparenting_without_keeping_world_position_keeps_the_layout_and_with_it_keeps_the_place()
    {
        var a = Rect("a"); a.sizeDelta = new Vector2(100, 100);
        var b = Rect("b"); b.sizeDelta = new Vector2(500, 300); b.localPosition = new Vector3(1000, 0, 0);
        var c = Rect("c", a);
        c.anchorMin = c.anchorMax = new Vector2(0, 0);
        c.anchoredPosition = new Vector2(10, 10);
        c.SetParent(b, false);
        Near(new Vector2(10, 10), c.anchoredPosition);
        // The new parent's lower-left corner is (-250, -150), plus the kept anchored (10, 10).
        Near(new Vector2(-240, -140), c.localPosition);

        var world = c.position;
        // Keeping the world position means that the anchored position must be recomputed. The
        // parent is centred on the origin and its lower-left corner is (-50, -50), hence the 50
        // added to each axis below.
        c.SetParent(a, true);
        Near(world, c.position);
        Near(new Vector2(world.x + 50, world.y + 50), c.anchoredPosition);
    }

    [Fact]
    public void A_local_position_written_directly_is_adopted_as_the_anchored_position()
    {
        var parent = Rect("p"); parent.sizeDelta = new Vector2(200, 200);
        var c = Rect("c", parent);
        c.anchorMin = c.anchorMax = new Vector2(1, 0.5f);
        c.localPosition = new Vector3(30, 40, 7);
        // The anchor point is the middle of the right edge, (100, 0), so x is 30 - 100 = -70 and y
        // stays 40. The z value has no anchor and passes through unchanged.
        Near(new Vector2(-70, 40), c.anchoredPosition);
        Assert.Equal(7, c.anchoredPosition3D.z, 3);
        c.anchoredPosition3D = new Vector3(0, 0, 2);
        Assert.Equal(new Vector3(100, 0, 2), c.localPosition);
    }

    /// <summary>
    /// The factor is 2 raised to the blend of log2(w / 1920) and log2(h / 1080), with match 0 using
    /// width only and 1 height only. For 3840 x 1080 at 0.5 the logs are 1 and 0, the blend is 0.5,
    /// and the factor is 1.41421. A plain average of the ratios 2 and 1 would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(960, 540, 0f, 0.5f)]
    [InlineData(3840, 1080, 0f, 2f)]
    [InlineData(3840, 1080, 1f, 1f)]
    [InlineData(3840, 1080, 0.5f, 1.41421f)]
    [InlineData(1280, 1080, 0.5f, 0.816497f)]
    public void The_scaler_matches_width_or_height_on_a_log_scale(int w, int h, float match, float expected)
    {
        Screen.SetSize(w, h);
        var canvas = MakeCanvas();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920, 1080);
        scaler.matchWidthOrHeight = match;
        EngineLoop.RunFrames(1);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(expected, canvas.scaleFactor, 3);
        var rt = (RectTransform)canvas.transform;
        // The canvas is measured in its own units, so its size times the factor gives the screen
        // size back. Its position stays in pixels, at the screen's middle.
        Assert.Equal(w / expected, rt.rect.width, 1);
        Assert.Equal(h / expected, rt.rect.height, 1);
        Assert.Equal(new Vector3(w / 2f, h / 2f, 0), rt.position);
    }

    [Fact]
    public void The_scaler_follows_a_window_resize()
    {
        var canvas = MakeCanvas();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920, 1080);
        var child = MakeChild<Image>(canvas.transform, "i", Vector2.zero, new Vector2(100, 100));
        var rt = child.rectTransform;
        rt.anchorMin = new Vector2(1, 1); rt.anchorMax = new Vector2(1, 1);
        // Half the child's size, so its upper-right corner touches the screen's corner. That makes
        // a wrong scale or a stale canvas size show up directly in the corners.
        rt.anchoredPosition = new Vector2(-50, -50);
        Canvas.ForceUpdateCanvases();
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Near(new Vector2(1920, 1080), corners[2]);
        Screen.SetSize(960, 540);
        EngineLoop.RunFrames(1);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(0.5f, canvas.scaleFactor, 3);
        rt.GetWorldCorners(corners);
        Near(new Vector2(960, 540), corners[2]);
        // At factor 0.5 the 100 units are 50 pixels: 960 - 50 and 540 - 50.
        Near(new Vector2(910, 490), corners[0]);
    }

    [Fact]
    public void Screen_points_convert_to_local_points_for_overlay_and_miss_gives_zero()
    {
        var canvas = MakeCanvas();
        var img = MakeChild<Image>(canvas.transform, "i", new Vector2(100, 0), new Vector2(100, 100));
        Canvas.ForceUpdateCanvases();
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(img.rectTransform, new Vector2(1070, 560), null, out var p));
        // The image's centre is on screen at (1060, 540), so the point is 10 right of it and 20
        // above.
        Near(new Vector2(10, 20), p);
        // The right edge is at 1060 + 50 and the top at 540 + 50, so this is exactly the corner
        // and edges count as inside. One pixel further right is outside.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(img.rectTransform, new Vector2(1110, 590), null));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(img.rectTransform, new Vector2(1111, 590), null));

        // A perspective camera looking along the rectangle's plane never meets it.
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        camGo.transform.position = new Vector3(0, 0, -10);
        var side = new GameObject("side", typeof(RectTransform));
        // Turned 90 degrees about y, the rectangle's plane contains the camera, and the ray
        // through the screen's middle runs along it.
        side.transform.rotation = Quaternion.Euler(0, 90, 0);
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)side.transform, new Vector2(960, 540), cam, out var miss));
        Assert.Equal(Vector2.zero, miss);
    }

    [Fact]
    public void A_camera_round_trips_world_and_screen_points()
    {
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        go.transform.position = new Vector3(0, 0, -10);
        var s = cam.WorldToScreenPoint(Vector3.zero);
        Near(new Vector2(960, 540), s);
        // The z of a screen point is the distance in front of the camera. Passing 10 back in the
        // next step therefore lands on world z = 0.
        Assert.Equal(10, s.z, 3);
        var w = cam.ScreenToWorldPoint(new Vector3(1200, 300, 10));
        var back = cam.WorldToScreenPoint(w);
        // A wider tolerance, because the point goes through the projection and back.
        Near(new Vector2(1200, 300), back, 0.05f);
        Assert.Equal(0, w.z, 2);

        cam.orthographic = true;
        cam.orthographicSize = 5;
        // An orthographic size of 5 is half the view's height, so y = 5 is the top edge of the
        // screen.
        var o = cam.WorldToScreenPoint(new Vector3(0, 5, 0));
        Near(new Vector2(960, 1080), o, 0.01f);

        // Equals a camera at (5, 0, -10): the world is moved first, then z is flipped because view
        // space looks along negative z. The point at x = 5 therefore lands in the middle.
        cam.worldToCameraMatrix = Matrix4x4.Scale(new Vector3(1, 1, -1)) * Matrix4x4.Translate(new Vector3(-5, 0, 10));
        Near(new Vector2(960, 540), cam.WorldToScreenPoint(new Vector3(5, 0, 0)), 0.01f);
        // Drops the matrix set by hand, so the view follows the camera's transform again.
        cam.ResetWorldToCameraMatrix();
        Near(new Vector2(960, 540), cam.WorldToScreenPoint(Vector3.zero), 0.01f);
    }

    [Fact]
    public void A_camera_canvas_fills_the_view_at_its_plane_distance()
    {
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        var canvas = MakeCanvas();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.planeDistance = 50;
        var img = MakeChild<Image>(canvas.transform, "i", new Vector2(100, 0), new Vector2(100, 100));
        Canvas.ForceUpdateCanvases();
        var corners = new Vector3[4];
        ((RectTransform)canvas.transform).GetWorldCorners(corners);
        // Projecting the canvas corners back must give the screen's corners, which holds only if
        // the canvas is scaled to fit the view at distance 50.
        Near(new Vector2(0, 0), cam.WorldToScreenPoint(corners[0]), 0.1f);
        Near(new Vector2(1920, 1080), cam.WorldToScreenPoint(corners[2]), 0.1f);
        // Same point and result as in the overlay test, so one canvas unit is one pixel here too.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(img.rectTransform, new Vector2(1070, 560), cam, out var p));
        Near(new Vector2(10, 20), p, 0.05f);
    }
}

public class CanvasStartTests : UiTest
{
    /// <summary>
    /// Reads the parent's size in Awake, so it has to be added after the object was given a parent.
    /// </summary>
    public class ReadsCanvasAtCreation : Behaviour
    {
        public Vector2 seen;
        protected override void Awake() => seen = ((RectTransform)transform.parent!).rect.size;
    }

    [Fact]
    public void A_component_created_under_a_new_scaled_canvas_reads_its_final_size_at_once()
    {
        Screen.SetSize(1170, 540);
        var root = new GameObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920, 1080);
        scaler.matchWidthOrHeight = 1;
        // Height match: 540 / 1080 = 0.5, so the canvas is 2340 x 1080 units.
        var child = new GameObject("dialog", typeof(RectTransform));
        child.transform.SetParent(root.transform, false);
        var probe = child.AddComponent<ReadsCanvasAtCreation>();
        // No frame or forced update ran before this, so the canvas must have taken the scaler's
        // settings into account by itself. The width is 1170 / 0.5.
        Assert.Equal(new Vector2(2340, 1080), probe.seen);
    }
}
