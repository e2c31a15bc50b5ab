/*
 * Computes a root canvas's scale factor from its settings and the pixel size of the screen or
 * camera. Handle does the work: it asks ComputeScaleFactor for the factor, stores it on the canvas
 * on the same object and has the canvas resize at once if it changed. It runs on enable, on each
 * Update, from Canvas.ForceUpdateCanvases, and through Reapply when one of the main settings is
 * set.
 */
namespace Engine.UI;

/// <summary>Sets the canvas scale factor from the screen size, every frame (so it follows resizes).</summary>
[RequireComponent(typeof(Canvas)), DisallowMultipleComponent]
public class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }
    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }
    public enum Unit { Centimeters = 0, Millimeters = 1, Inches = 2, Points = 3, Picas = 4 }

    private ScaleMode _mode = ScaleMode.ConstantPixelSize;
    private float _factor = 1, _match;
    private Vector2 _reference = new(800, 600);
    private ScreenMatchMode _matchMode = ScreenMatchMode.MatchWidthOrHeight;

    // Settings apply at once, so code that configures a scaler sees the canvas size right away.
    public ScaleMode uiScaleMode { get => _mode; set { _mode = value; Reapply(); } }
    public float scaleFactor { get => _factor; set { _factor = Math.Max(0.01f, value); Reapply(); } }
    /// <summary>
    /// Stored without Reapply, so a change reaches the canvas at the next Handle.
    /// </summary>
    public float referencePixelsPerUnit { get; set; } = 100;
    public Vector2 referenceResolution { get => _reference; set { _reference = value; Reapply(); } }
    public ScreenMatchMode screenMatchMode { get => _matchMode; set { _matchMode = value; Reapply(); } }
    /// <summary>0 matches the width, 1 the height, between them a blend on a log scale.</summary>
    public float matchWidthOrHeight { get => _match; set { _match = value; Reapply(); } }

    /// <summary>
    /// While inactive the setters just store; OnEnable applies the values later.
    /// </summary>
    private void Reapply()
    {
        if (isActiveAndEnabled) Handle();
    }
    public Unit physicalUnit { get; set; } = Unit.Points;
    public float fallbackScreenDPI { get; set; } = 96;
    public float defaultSpriteDPI { get; set; } = 96;
    public float dynamicPixelsPerUnit { get; set; } = 1;

    protected override void OnEnable()
    {
        base.OnEnable();
        Handle();
    }

    protected override void OnDisable()
    {
        var c = GetComponent<Canvas>();
        // Resets the factor without resizing; the rectangle follows at the canvas's next
        // DriveRoot.
        if (c is not null) c.scaleFactor = 1;
        base.OnDisable();
    }

    protected override void Update() => Handle();

    /// <summary>The factor for a screen of this size under the current settings.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        switch (uiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
            {
                var r = referenceResolution;
                // Guards the divisions and logarithms below against an empty reference size.
                if (r.x <= 0 || r.y <= 0) return 1;
                switch (screenMatchMode)
                {
                    // The smaller ratio keeps the canvas at least as large as the reference on
                    // both axes: 1600 x 600 against 800 x 600 gives factor 1, where Shrink gives
                    // 2.
                    case ScreenMatchMode.Expand: return MathF.Min(screenWidth / r.x, screenHeight / r.y);
                    case ScreenMatchMode.Shrink: return MathF.Max(screenWidth / r.x, screenHeight / r.y);
                    default:
                        // Blending exponents makes doubling and halving weigh the same. For 1600 x
                        // 600 against 800 x 600, lw = 1 and lh = 0, so a match of 0.5 gives 2^0.5,
                        // about 1.41.
                        float lw = MathF.Log2(screenWidth / r.x), lh = MathF.Log2(screenHeight / r.y);
                        // Clamped here, not in the setter: 1.5 reads back as 1.5 but acts as 1.
                        float m = Mathf.Clamp01(matchWidthOrHeight);
                        return MathF.Pow(2, lw + (lh - lw) * m);
                }
            }
            case ScaleMode.ConstantPhysicalSize:
            {
                float dpi = fallbackScreenDPI;
                float per = physicalUnit switch
                {
                    Unit.Centimeters => 2.54f, Unit.Millimeters => 25.4f, Unit.Inches => 1, Unit.Points => 72, _ => 6,
                };
                return dpi / per * (per / defaultSpriteDPI) * 1;
            }
            default:
                return scaleFactor;
        }
    }

    public void Handle()
    {
        var canvas = GetComponent<Canvas>();
        // Nested canvases read the root's factor, so a scaler on one has nothing to set.
        if (canvas is null || !canvas.isRootCanvas) return;
        if (canvas.renderMode == RenderMode.WorldSpace)
        {
            canvas.scaleFactor = 1;
            return;
        }
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        if (canvas.renderMode == RenderMode.ScreenSpaceCamera && canvas.worldCamera is not null)
        {
            w = canvas.worldCamera.pixelWidth; h = canvas.worldCamera.pixelHeight;
        }
        float f = ComputeScaleFactor(w, h);
        canvas.referencePixelsPerUnit = referencePixelsPerUnit;
        // Skips the relayout while the factor stays the same, as this runs every frame.
        if (canvas.scaleFactor != f)
        {
            canvas.scaleFactor = f;
            if (canvas.isActiveAndEnabled) canvas.DriveRoot();
        }
    }
}
