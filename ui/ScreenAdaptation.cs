using BasicLib;
using Engine;
using Engine.Lua;

namespace Launch;

/// <summary>Shifts the listed left-hand elements by the status-bar height once, to clear a display cut-out
/// in landscape.</summary>
[LuaExport]
public class NotchFit : Behaviour
{
    private enum Orientation { Portrait, LandscapeLeft }

    [LuaHide] public List<RectTransform> leftElements = new();
    // Kept for templates; nothing moves these (no right-side or bottom inset is recorded).
    [LuaHide] public List<RectTransform> rightElements = new();
    [LuaHide] public List<RectTransform> bottomElements = new();
    public float offectY = 30;

    public static Vector2 NotchFitOffset { get; private set; } = Vector2.zero;

    private bool measured;
    private Orientation orientation = Orientation.Portrait;

    protected override void Update()
    {
        if (!measured) SetNotchFit();
    }

    public void SetNotchFit()
    {
        if (measured) return;
        measured = true;
        int h = EngineHelper.InvokeAndroidMethod<int>("GetTopStatusBarHeight");
        if (GameHelper.IsEmulator()) h = 0;
        NotchFitOffset = new Vector2(h, 0);
        Apply();
    }

    private void Apply()
    {
        if (NotchFitOffset == Vector2.zero) return;
        if (orientation == Orientation.LandscapeLeft) return;
        if (leftElements != null)
            foreach (var e in leftElements)
                if (e != null) e.anchoredPosition += NotchFitOffset;
        orientation = Orientation.LandscapeLeft;
    }
}

/// <summary>The size of the main canvas (the application controller's rectangle).</summary>
internal static class MainCanvasSize
{
    public static bool TryGet(out float w, out float h)
    {
        var c = GameController.Instance;
        if (c == null)
        {
            w = h = 0;
            return false;
        }
        var r = c.ThisT.rect;
        w = r.width;
        h = r.height;
        return true;
    }
}

/// <summary>Scales a dialog designed for 1920 x 1080 to fit inside the main canvas, optionally stretching
/// it to the canvas width or height.</summary>
[LuaExport]
public class ScaleAdapterDialog : Behaviour
{
    private const float DesignWidth = 1920f;
    private const float DesignHeight = 1080f;

    public bool FillWidth;
    public bool FillHeight;

    private float lastWidth, lastHeight;

    protected override void Awake()
    {
        if (!MainCanvasSize.TryGet(out float w, out float h)) return;
        if (w == lastWidth && h == lastHeight) return;
        lastWidth = w;
        lastHeight = h;
        float s = Math.Min(w / DesignWidth, h / DesignHeight);
        transform.localScale = new Vector3(s, s, s);
        if ((FillWidth || FillHeight) && transform is RectTransform rt)
        {
            var size = rt.sizeDelta;
            rt.sizeDelta = new Vector2(FillWidth ? w / s : size.x, FillHeight ? h / s : size.y);
        }
    }
}

[LuaExport]
public enum ScaleExpandType
{
    Small = 1,
    Big = 2,
}

/// <summary>Scales an object uniformly to fit (Small) or cover (Big) its parent's rectangle.</summary>
[LuaExport]
public class ScaleAdapterParent : Behaviour
{
    public bool IsAdaptOnce = true;
    public ScaleExpandType ExpandType = ScaleExpandType.Small;
    public bool CanZoom = true;

    private float lastWidth, lastHeight;

    protected override void Awake() => Adapt();

    protected override void Update()
    {
        if (!IsAdaptOnce) Adapt();
    }

    private void Adapt()
    {
        if (transform.parent is not RectTransform parent || transform is not RectTransform own) return;
        var pr = parent.rect;
        float w = pr.width, h = pr.height;
        if (w == lastWidth && h == lastHeight) return;
        var or = own.rect;
        float w2 = or.width, h2 = or.height;
        if (w2 <= 0 || h2 <= 0) return;
        lastWidth = w;
        lastHeight = h;
        float s = ExpandType switch
        {
            ScaleExpandType.Big => Math.Max(w / w2, h / h2),
            ScaleExpandType.Small => Math.Min(w / w2, h / h2),
            _ => 1f,
        };
        if (!CanZoom) s = Math.Min(s, 1f);
        transform.localScale = new Vector3(s, s, s);
    }
}

/// <summary>Scales a background uniformly so that it covers the main canvas.</summary>
[LuaExport]
public class BackgroundAutoAdapt : Behaviour
{
    protected override void Awake()
    {
        if (!MainCanvasSize.TryGet(out float w, out float h)) return;
        if (w == 1920f && h == 1080f) return;
        float s = Math.Max(w / 1920f, h / 1080f);
        transform.localScale = new Vector3(s, s, s);
    }
}
