/*
 * Prepares each test with a reset engine, no running tweens and open click locks, and collects
 * what is logged. These are static and outlive a test, so the constructor clears them and the
 * assembly runs its tests one at a time. Canvas and child factories build the scene, and
 * PointerDriver plays scripted input at a fixed frame length, so a test can count time in frames.
 */
using Engine;
using Engine.EventSystems;
using Engine.Tweening;
using Engine.UI;
using Launch;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace UIExtras.Tests;

/// <summary>Every test starts from a reset engine at a 1920x1080 screen, with no tweens and no click locks.</summary>
public abstract class ExtrasTest : IDisposable
{
    protected readonly List<(string text, LogType type)> Logs = new();

    protected ExtrasTest()
    {
        EngineLoop.Reset();
        Tween.KillAll();
        Debug.writeToConsole = false;
        Debug.logEnabled = true;
        Screen.SetSize(1920, 1080);
        // Static flags: a lock left on by an earlier test would otherwise carry over into this
        // one.
        EventTriggerListener.isLockAllClick = false;
        EventTriggerListener.isLoading = false;
        Application.logMessageReceived += OnLog;
    }

    void OnLog(string condition, string stackTrace, LogType type) => Logs.Add((condition, type));

    /// <summary>
    /// A snapshot taken at each read. An array kept by a test does not grow with later errors.
    /// </summary>
    protected string[] Errors => Logs.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text).ToArray();

    public virtual void Dispose()
    {
        // Detached before the clean-up, so messages from it do not reach Logs.
        Application.logMessageReceived -= OnLog;
        Tween.KillAll();
        EngineLoop.Reset();
    }

    protected static void Frames(int n, float dt) => EngineLoop.RunFrames(n, dt);

    /// <summary>
    /// Pointer data tied to no event system, for calling handlers directly.
    /// </summary>
    protected static PointerEventData Data() => new(null);

    protected static Canvas MakeCanvas()
    {
        var go = new GameObject("Canvas", typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        c.renderMode = RenderMode.ScreenSpaceOverlay;
        go.AddComponent<GraphicRaycaster>();
        return c;
    }

    protected static T MakeChild<T>(Transform parent, string name, Vector2 pos, Vector2 size) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        // Anchoring both corners to the parent's centre makes the size absolute and the position
        // an offset from that centre.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return go.AddComponent<T>();
    }
}

/// <summary>An event system driven by scripted pointer input, one frame per step.</summary>
public sealed class PointerDriver
{
    public readonly ScriptedInput Input;
    readonly float dt;

    public PointerDriver(float dt = 0.1f)
    {
        // Must be set before the Frame call at the end of the constructor, which would otherwise
        // run with a length of 0.
        this.dt = dt;
        var go = new GameObject("EventSystem");
        go.AddComponent<EventSystem>();
        var module = go.AddComponent<StandaloneInputModule>();
        Input = go.AddComponent<ScriptedInput>();
        module.inputOverride = Input;
        Frame();
    }

    public void Frame() { EngineLoop.RunFrames(1, dt); Input.EndFrame(); }
    public void Press(Vector2 at) { Input.Press(at); Frame(); }
    public void Move(Vector2 to) { Input.Move(to); Frame(); }
    public void Release(Vector2 at) { Input.Release(at); Frame(); }
    /// <summary>
    /// Lets time pass without changing the scripted input: 5 frames at the default 0.1 s are half a
    /// second of holding.
    /// </summary>
    public void Hold(int frames) { for (int i = 0; i < frames; i++) Frame(); }
}
