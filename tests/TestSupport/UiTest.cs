/*
 * Builds small UI scenes for tests and plays scripted pointer input into them. UiTest sets a fixed
 * 1920x1080 screen in its constructor, and its static builders create the objects that a test
 * arranges. PointerDriver brings its own event system and input source: each action first records
 * the input state, then runs one engine frame in which the module can read it, and then ends the
 * input's frame. Layout and input both rest on the shared engine state, so a scene belongs to the
 * test that built it.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace TestSupport;

/// <summary>A reset engine at a 1920x1080 screen, with builders for canvases, rectangles, cameras and sprites.</summary>
public abstract class UiTest : EngineTest
{
    protected UiTest() => Screen.SetSize(1920, 1080);

    /// <summary>A canvas (overlay unless told otherwise, with a ray caster unless told otherwise) filling the screen.</summary>
    protected static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0, bool raycaster = true, Transform? parent = null,
        RenderMode mode = RenderMode.ScreenSpaceOverlay, Camera? cam = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent is not null) go.transform.SetParent(parent, false);
        var c = go.AddComponent<Canvas>();
        c.renderMode = mode;
        c.worldCamera = cam;
        // A nested canvas is given its own sorting, so that the order set next applies apart from
        // the parent's.
        if (parent is not null) c.overrideSorting = true;
        c.sortingOrder = sortingOrder;
        if (raycaster) go.AddComponent<GraphicRaycaster>();
        // Camera and world canvases are laid out at once, so their rectangles can be read before a
        // frame has run.
        if (mode != RenderMode.ScreenSpaceOverlay) Canvas.ForceUpdateCanvases();
        return c;
    }

    /// <summary>A child rectangle centred at <paramref name="pos"/> (relative to the parent's centre).</summary>
    protected static RectTransform MakeRect(Transform? parent, string name, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent is not null) go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        // With both anchors on one point, sizeDelta is the rectangle's full size, not a difference
        // from the parent's size.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    /// <summary>Same, with a component of type <typeparamref name="T"/> on it.</summary>
    protected static T MakeChild<T>(Transform parent, string name, Vector2 pos, Vector2 size) where T : Component =>
        MakeRect(parent, name, pos, size).gameObject.AddComponent<T>();

    protected static Camera MakeCamera(string name, Vector3 position, bool orthographic = true, string tag = "Untagged")
    {
        var go = new GameObject(name);
        go.tag = tag;
        go.transform.position = position;
        var cam = go.AddComponent<Camera>();
        cam.orthographic = orthographic;
        return cam;
    }

    protected static Sprite MakeSprite(int w, int h, Vector4 border = default, string name = "sprite")
    {
        var tex = new Texture2D(w, h) { name = name };
        return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100, 0, 0, border);
    }

    /// <summary>
    /// The four arguments bind to the overload above, with a zero border, so this does not call
    /// itself.
    /// </summary>
    protected static Sprite MakeSprite(int w, int h, string name) => MakeSprite(w, h, default, name);

    protected static PointerEventData Data() => new(null);

    protected static void Frames(int n, float dt = 1f / 60f) => EngineLoop.RunFrames(n, dt);

    /// <summary>
    /// The limit applies to each component and includes eps itself; a NaN fails, since its
    /// comparison is false.
    /// </summary>
    protected static void AssertClose(Vector2 expected, Vector2 actual, float eps = 1e-3f) =>
        Assert.True(MathF.Abs(expected.x - actual.x) <= eps && MathF.Abs(expected.y - actual.y) <= eps,
            $"expected ({expected.x}, {expected.y}), got ({actual.x}, {actual.y})");

    protected static void AssertClose(Vector4 expected, Vector4 actual, float eps = 1e-4f) =>
        Assert.True(MathF.Abs(expected.x - actual.x) <= eps && MathF.Abs(expected.y - actual.y) <= eps
            && MathF.Abs(expected.z - actual.z) <= eps && MathF.Abs(expected.w - actual.w) <= eps,
            $"expected ({expected.x}, {expected.y}, {expected.z}, {expected.w}), got ({actual.x}, {actual.y}, {actual.z}, {actual.w})");
}

/// <summary>An event system driven by scripted pointer input, one frame per step.</summary>
public sealed class PointerDriver
{
    public readonly EventSystem System;
    public readonly ScriptedInput Input;
    readonly float dt;

    public PointerDriver(float dt = 1f / 60f)
    {
        this.dt = dt;
        var go = new GameObject("EventSystem");
        System = go.AddComponent<EventSystem>();
        var module = go.AddComponent<StandaloneInputModule>();
        Input = go.AddComponent<ScriptedInput>();
        module.inputOverride = Input;
        // One frame passes before the first action, so the new components are running when input
        // arrives.
        EngineLoop.RunFrames(1, dt);
    }

    /// <summary>
    /// EndFrame comes after the engine frame; called earlier, it would end the input's frame before
    /// the module had seen it.
    /// </summary>
    public void Frame() { EngineLoop.RunFrames(1, dt); Input.EndFrame(); }
    public void Press(Vector2 at) { Input.Press(at); Frame(); }
    public void Move(Vector2 to) { Input.Move(to); Frame(); }
    public void Release(Vector2 at) { Input.Release(at); Frame(); }
    /// <summary>
    /// Takes two frames, one with the pointer down and one with it up.
    /// </summary>
    public void Click(Vector2 at) { Press(at); Release(at); }
    public void Hold(int frames) { for (int i = 0; i < frames; i++) Frame(); }
}
