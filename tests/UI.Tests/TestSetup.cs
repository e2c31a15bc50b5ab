/*
 * Gives tests a clean engine, a captured log and small factories for canvases, child rectangles
 * and sprites. The engine, screen and log hook are static, so test parallelization is off for the
 * assembly and each test resets them before and after it runs. PointerDriver adds an event system
 * fed by scripted input, where each step sets the input and then runs one engine frame.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace UI.Tests;

/// <summary>Every test starts from a reset engine at a 1920x1080 screen.</summary>
public abstract class UITest : IDisposable
{
    protected readonly List<(string condition, string stackTrace, LogType type)> Logs = new();

    protected UITest()
    {
        EngineLoop.Reset();
        Debug.writeToConsole = false;
        Screen.SetSize(1920, 1080);
        // Subscribed last, so messages from the reset above stay out of Logs.
        Application.logMessageReceived += OnLog;
    }

    void OnLog(string condition, string stackTrace, LogType type) => Logs.Add((condition, stackTrace, type));

    /// <summary>
    /// Evaluated anew on each enumeration, so it includes errors logged after the property was
    /// read. Warnings and plain messages are left out.
    /// </summary>
    protected IEnumerable<string> Errors => Logs.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.condition);

    public virtual void Dispose()
    {
        // The event is static and would keep calling this finished test, so the handler is
        // removed, and before the reset so that its messages are not recorded.
        Application.logMessageReceived -= OnLog;
        EngineLoop.Reset();
    }

    /// <summary>An overlay canvas (with a ray caster unless told otherwise) filling the screen.</summary>
    protected static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0, bool raycaster = true, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent is not null) go.transform.SetParent(parent, false);
        var c = go.AddComponent<Canvas>();
        c.renderMode = RenderMode.ScreenSpaceOverlay;
        // A nested canvas follows its parent's sorting unless it overrides it, so this lets
        // sortingOrder take effect.
        if (parent is not null) c.overrideSorting = true;
        c.sortingOrder = sortingOrder;
        if (raycaster) go.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>A child rectangle centred at <paramref name="pos"/> (relative to the parent's centre).</summary>
    protected static T MakeChild<T>(Transform parent, string name, Vector2 pos, Vector2 size) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        // With both anchors on one point, sizeDelta is the real size and not an addition to the
        // parent's size.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return go.AddComponent<T>();
    }

    protected static Sprite MakeSprite(int w, int h, Vector4 border = default, string name = "sprite")
    {
        var tex = new Texture2D(w, h) { name = name };
        return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100, 0, 0, border);
    }
}

/// <summary>An event system driven by scripted pointer input, one frame per step.</summary>
public sealed class PointerDriver
{
    public readonly EventSystem System;
    public readonly ScriptedInput Input;

    public PointerDriver()
    {
        var go = new GameObject("EventSystem");
        System = go.AddComponent<EventSystem>();
        var module = go.AddComponent<StandaloneInputModule>();
        Input = go.AddComponent<ScriptedInput>();
        module.inputOverride = Input;
        // Runs one frame so the event system and module are up before the first scripted input.
        EngineLoop.RunFrames(1);
    }

    /// <summary>
    /// The input is closed after the engine frame, so that frame still sees the press or release
    /// just scripted.
    /// </summary>
    public void Frame() { EngineLoop.RunFrames(1); Input.EndFrame(); }
    public void Press(Vector2 at) { Input.Press(at); Frame(); }
    public void Move(Vector2 to) { Input.Move(to); Frame(); }
    public void Release(Vector2 at) { Input.Release(at); Frame(); }
    /// <summary>
    /// Takes two frames, since a press and its release are separate steps.
    /// </summary>
    public void Click(Vector2 at) { Press(at); Release(at); }
}
