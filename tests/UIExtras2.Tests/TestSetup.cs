/*
 * Resets the engine around each test, records its log, and offers factories for canvases,
 * rectangles, cameras and sprites as well as tolerant vector comparisons. A typical test makes a
 * canvas and perhaps a camera, hangs rectangles below it and compares the computed positions with
 * AssertClose. The engine state is static, so tests in the assembly do not run in parallel.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace UIExtras2.Tests;

/// <summary>Every test starts from a reset engine at a 1920x1080 screen and collects the log.</summary>
public abstract class ExtrasTest : IDisposable
{
    protected readonly List<(string condition, LogType type)> Logs = new();

    protected ExtrasTest()
    {
        EngineLoop.Reset();
        Debug.writeToConsole = false;
        Screen.SetSize(1920, 1080);
        // Comes after the reset, whose messages therefore do not count as the test's own.
        Application.logMessageReceived += OnLog;
    }

    void OnLog(string condition, string stackTrace, LogType type) => Logs.Add((condition, type));

    /// <summary>
    /// A live query over Logs: enumerating it again later also yields errors logged in between.
    /// </summary>
    protected IEnumerable<string> Errors => Logs.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.condition);

    public virtual void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        EngineLoop.Reset();
    }

    protected static Canvas MakeCanvas(string name = "Canvas", RenderMode mode = RenderMode.ScreenSpaceOverlay, Camera? cam = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        c.renderMode = mode;
        // May be null, as it is by default; an overlay canvas is drawn without a camera.
        c.worldCamera = cam;
        go.AddComponent<GraphicRaycaster>();
        // Updates the canvas at once, so a test can use its layout without running a frame first.
        Canvas.ForceUpdateCanvases();
        return c;
    }

    /// <summary>A child rectangle centred at <paramref name="pos"/> (relative to the parent's centre).</summary>
    protected static RectTransform MakeRect(Transform? parent, string name, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        // With false the local values are kept on attaching, not the world placement. A null
        // parent leaves the rectangle at the root of the scene.
        if (parent is not null) go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    protected static Camera MakeCamera(string name, Vector3 position, bool orthographic = true, string tag = "Untagged")
    {
        var go = new GameObject(name);
        // The tag is set before the Camera is added, so the object already carries it when the
        // component wakes.
        go.tag = tag;
        go.transform.position = position;
        var cam = go.AddComponent<Camera>();
        cam.orthographic = orthographic;
        return cam;
    }

    protected static Sprite MakeSprite(int w, int h, string name = "sprite")
    {
        var tex = new Texture2D(w, h) { name = name };
        // The pivot is the centre, at 100 pixels per unit with no border: a 200 by 100 sprite
        // measures 2 by 1 units.
        return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100, 0, 0, default);
    }

    /// <summary>
    /// Each component is judged by itself and a difference equal to eps still passes. NaN fails,
    /// since comparisons with it are false.
    /// </summary>
    protected static void AssertClose(Vector2 expected, Vector2 actual, float eps = 1e-3f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) <= eps && MathF.Abs(expected.y - actual.y) <= eps,
            $"expected ({expected.x}, {expected.y}), got ({actual.x}, {actual.y})");
    }

    /// <summary>
    /// Ten times stricter by default than the two-component version.
    /// </summary>
    protected static void AssertClose(Vector4 expected, Vector4 actual, float eps = 1e-4f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) <= eps && MathF.Abs(expected.y - actual.y) <= eps
            && MathF.Abs(expected.z - actual.z) <= eps && MathF.Abs(expected.w - actual.w) <= eps,
            $"expected ({expected.x}, {expected.y}, {expected.z}, {expected.w}), got ({actual.x}, {actual.y}, {actual.z}, {actual.w})");
    }
}
