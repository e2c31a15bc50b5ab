/*
 * Fits root UI rectangles to the screen or a camera's view, and turns a draw unit's hierarchy into
 * meshes with alpha, scissor and stencil state. Enabled canvases register in a shared list;
 * ForceUpdateCanvases walks it, lets a scaler set the factor, then sizes and poses roots through
 * DriveRoot before layout is rebuilt. Draw descends from one unit through DrawNode, which leaves
 * out nested canvases that sort on their own. CanvasGroup answers alpha and interaction questions
 * by walking up the parents. Drawing reads transforms as they stand, so layout has to be settled
 * first.
 */
using Engine.Rendering;
using Engine.UI;

namespace Engine;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

[Flags]
public enum AdditionalCanvasShaderChannels { None = 0, TexCoord1 = 1, TexCoord2 = 2, TexCoord3 = 4, Normal = 8, Tangent = 16 }

/// <summary>
/// The root of a UI tree. A root canvas (or a nested one with <see cref="overrideSorting"/>) is one unit of
/// the global draw order: screen-overlay units draw after every camera, by sorting layer and order; camera
/// and world units sort among their camera's renderers. A nested canvas without override draws inline, in
/// hierarchy order, as part of its parent's unit.
/// </summary>
[RequireComponent(typeof(RectTransform)), DisallowMultipleComponent]
public sealed class Canvas : Behaviour
{
    /// <summary>
    /// Filled by OnEnable and emptied by OnDisable; ForceUpdateCanvases also prunes destroyed
    /// entries before it walks the list.
    /// </summary>
    internal static readonly List<Canvas> s_active = new();

    private RenderMode _renderMode;
    private bool _overrideSorting;
    private int _sortingOrder;
    private int _sortingLayerId;
    /// <summary>
    /// The setter replaces zero and negative values with 1, because DriveRoot divides the pixel
    /// size by this.
    /// </summary>
    private float _scaleFactor = 1;

    /// <summary>
    /// Reads go to the root, writes stay here: a mode set on a nested canvas is stored but has no
    /// effect until that canvas becomes a root.
    /// </summary>
    public RenderMode renderMode
    {
        get => isRootCanvas ? _renderMode : rootCanvas._renderMode;
        set => _renderMode = value;
    }
    public Camera? worldCamera { get; set; }
    /// <summary>
    /// Distance in front of the camera at which DriveRoot puts a ScreenSpaceCamera root; with a
    /// perspective camera it also determines the root's world scale.
    /// </summary>
    public float planeDistance { get; set; } = 100;
    public float referencePixelsPerUnit { get; set; } = 100;
    public bool pixelPerfect { get; set; }
    public int targetDisplay { get; set; }
    public float normalizedSortingGridSize { get; set; } = 0.1f;
    public AdditionalCanvasShaderChannels additionalShaderChannels { get; set; }
    /// <summary>Index of this unit in the last frame's overlay/camera draw order.</summary>
    public int renderOrder { get; internal set; }

    public float scaleFactor
    {
        get => isRootCanvas ? _scaleFactor : rootCanvas._scaleFactor;
        set => _scaleFactor = value <= 0 ? 1 : value;
    }

    public bool overrideSorting
    {
        get => _overrideSorting;
        set => _overrideSorting = value;
    }

    /// <summary>A nested canvas without override sorting reports its parent unit's order.</summary>
    public int sortingOrder
    {
        get => IsSortingUnit ? _sortingOrder : Unit._sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>
    /// Read from the draw unit but written to this canvas, so a value set on a nested canvas shows
    /// only once it sorts on its own.
    /// </summary>
    public int sortingLayerID
    {
        get => IsSortingUnit ? _sortingLayerId : Unit._sortingLayerId;
        set => _sortingLayerId = value;
    }

    public string sortingLayerName
    {
        get => SortingLayer.IDToName(sortingLayerID);
        set => _sortingLayerId = SortingLayer.NameToID(value);
    }

    /// <summary>
    /// Nearest enabled canvas above this one, found by a fresh walk on each read, so reparenting
    /// needs no bookkeeping. Disabled canvases are skipped: with the middle one of three disabled,
    /// the inner canvas reports the outer one.
    /// </summary>
    public Canvas? parentCanvas
    {
        get
        {
            var t = transform.parent;
            while (t is not null)
            {
                var c = t.GetComponent<Canvas>();
                if (c is not null && c.enabled) return c;
                t = t.parent;
            }
            return null;
        }
    }

    public bool isRootCanvas => parentCanvas is null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = parentCanvas; p is not null; p = p.parentCanvas) c = p;
            return c;
        }
    }

    internal bool IsSortingUnit => _overrideSorting || isRootCanvas;

    /// <summary>The canvas whose draw unit this one belongs to.</summary>
    internal Canvas Unit
    {
        get
        {
            // The climb ends because a canvas without a parent canvas is a root, and a root is a
            // sorting unit; that is also why the parent can't be null in the loop.
            var c = this;
            while (!c.IsSortingUnit) c = c.parentCanvas!;
            return c;
        }
    }

    /// <summary>The camera that events and conversions for this canvas use (none for an overlay).</summary>
    internal Camera? EventCamera
    {
        get
        {
            var root = rootCanvas;
            if (root._renderMode == RenderMode.ScreenSpaceOverlay) return null;
            // May be null when no camera is assigned; DriveRoot then lays the root out in screen
            // pixels, just as for an overlay.
            if (root._renderMode == RenderMode.ScreenSpaceCamera) return root.worldCamera;
            return root.worldCamera ?? Camera.main;
        }
    }

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>Raised before canvases are laid out and drawn.</summary>
    public static event Action? willRenderCanvases;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!s_active.Contains(this)) s_active.Add(this);
        // Lay the root out at once: components created in the same frame read the canvas size.
        if (isRootCanvas) DriveRoot();
    }

    protected override void OnDisable()
    {
        s_active.Remove(this);
        base.OnDisable();
    }

    public static Material GetDefaultCanvasMaterial() => Graphic.defaultGraphicMaterial;

    /// <summary>Applies scalers, places root canvases on the screen or before their camera, and settles layout.</summary>
    public static void ForceUpdateCanvases()
    {
        // Raised first, so changes made by handlers are included in this same pass.
        Handlers.Raise(willRenderCanvases, "Canvas.willRenderCanvases");
        s_active.RemoveAll(static c => !c);
        // Walked by index against the live count, so a canvas enabled or disabled meanwhile does
        // not break the loop as an enumerator would.
        for (int i = 0; i < s_active.Count; i++)
        {
            var c = s_active[i];
            if (!c || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            var scaler = c.GetComponent<CanvasScaler>();
            if (scaler is not null && scaler.isActiveAndEnabled) scaler.Handle();
            // Needed even after the scaler ran: Handle drives the root only when the factor
            // changes, while the screen can be resized under a constant factor.
            c.DriveRoot();
        }
        LayoutRebuilder.RunAll();
    }

    internal void DriveRoot()
    {
        if (transform is not RectTransform rt) return;
        int w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        float s = _scaleFactor;
        var mode = _renderMode;
        var cam = worldCamera;
        // A world-space root keeps the size and pose it was given; only its rect transforms are
        // refreshed.
        if (mode == RenderMode.WorldSpace) { rt.ForceUpdateRectTransforms(); return; }
        if (mode == RenderMode.ScreenSpaceCamera && cam is not null)
        {
            w = cam.pixelWidth; h = cam.pixelHeight;
        }
        // Canvas units are pixels divided by the factor: 1920 x 1080 at factor 2 gives 960 x 540,
        // which the scale of 2 set in Place stretches back over the full screen.
        var size = new Vector2(w / s, h / s);
        if (rt.anchorMin != Vector2.zero) rt.anchorMin = Vector2.zero;
        if (rt.anchorMax != Vector2.zero) rt.anchorMax = Vector2.zero;
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        if (mode == RenderMode.ScreenSpaceCamera && cam is not null)
        {
            var ct = cam.transform;
            float d = planeDistance;
            // Height of the camera's view at distance d. Dividing it by the canvas height gives
            // world units per canvas unit: orthographicSize 5 and a canvas 1000 high give 10 /
            // 1000 = 0.01.
            float worldH = cam.orthographic ? 2 * cam.orthographicSize : 2 * d * MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
            float k = worldH / size.y;
            Place(rt, ct.position + ct.rotation * new Vector3(0, 0, d), ct.rotation, k);
        }
        else
        {
            Place(rt, new Vector3(w * 0.5f, h * 0.5f, 0), Quaternion.identity, s);
        }
        rt.ForceUpdateRectTransforms();
    }

    /// <summary>Puts the root rectangle at a world pose and uniform world scale, whatever object holds it.</summary>
    private static void Place(RectTransform rt, Vector3 pos, Quaternion rot, float k)
    {
        // Local scale is the wanted world scale divided by the parent's, per axis: k = 2 under a
        // parent scaled 4 gives 0.5. An axis with parent scale 0 takes k itself to avoid dividing
        // by zero.
        var ps = rt.parent is null ? Vector3.one : rt.parent.lossyScale;
        var scale = new Vector3(ps.x == 0 ? k : k / ps.x, ps.y == 0 ? k : k / ps.y, ps.z == 0 ? k : k / ps.z);
        if (rt.localScale != scale) rt.localScale = scale;
        if (rt.rotation != rot) rt.rotation = rot;
        if (rt.position != pos) rt.position = pos;
    }

    // ---- drawing ----

    internal void Draw(RenderContext ctx)
    {
        ctx.ResetClip();
        // Starts above this object, since DrawNode applies the object's own group; starting here
        // would count that group twice.
        float alpha = CanvasGroup.InheritedAlpha(transform.parent);
        var parent = transform.parent;
        DrawNode(ctx, transform, parent is null ? Matrix4x4.identity : parent.localToWorldMatrix, alpha, 0, true);
        ctx.ResetClip();
    }

    /// <summary>What one object contributes to drawing, found in one pass over its components.</summary>
    internal struct NodeParts
    {
        public Canvas? canvas;
        public CanvasGroup? group;
        public Graphic? graphic;
        public Mask? mask;
        public RectMask2D? rectMask;

        /// <summary>
        /// The first live component of each kind wins; destroyed ones still in the list are passed
        /// over.
        /// </summary>
        public static NodeParts Of(GameObject go)
        {
            var p = new NodeParts();
            var comps = go._components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c._destroyed) continue;
                switch (c)
                {
                    case Graphic g: p.graphic ??= g; break;
                    case Canvas cv: p.canvas ??= cv; break;
                    case CanvasGroup cg: p.group ??= cg; break;
                    case Mask m: p.mask ??= m; break;
                    case RectMask2D r: p.rectMask ??= r; break;
                }
            }
            return p;
        }
    }

    /// <summary>
    /// Draws the object, then its children, passing matrix, alpha and stencil depth down by value
    /// while the scissor lives in ctx and must be restored before returning.
    /// </summary>
    private void DrawNode(RenderContext ctx, Transform t, in Matrix4x4 parentMatrix, float alpha, int stencilDepth, bool isUnitRoot)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var parts = NodeParts.Of(go);
        // Such a canvas is a draw unit of its own and would otherwise be drawn twice; isUnitRoot
        // lets it through when it is the one being drawn.
        if (!isUnitRoot && parts.canvas is { } nested && nested.isActiveAndEnabled && nested._overrideSorting) return;
        var group = parts.group;
        if (group is not null && group.enabled)
            alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;

        bool savedScissor = ctx.ScissorEnabled;
        var savedRect = ctx.Scissor;
        var g = parts.graphic;
        var mask = parts.mask;
        // The mask's shape is its graphic's mesh, so without an active graphic there is nothing to
        // write and the children stay unmasked.
        bool masking = mask is not null && mask.isActiveAndEnabled && g is not null && g.isActiveAndEnabled;
        var m = parentMatrix * Matrix4x4.TRS(t.localPosition, t.localRotation, t.localScale);

        if (g is not null && g.isActiveAndEnabled)
        {
            // A rebuild that throws is caught inside and leaves an empty mesh, so one failing
            // graphic does not stop the walk.
            g.PrepareForDraw();
            var tint = g.canvasRenderer.GetColor();
            tint.a *= alpha;
            // A MaskableGraphic with maskable off escapes both the scissor and the stencil test;
            // the scissor is put back below because the children are still clipped.
            bool clip = g is not MaskableGraphic mg || mg.maskable;
            bool sc = ctx.ScissorEnabled;
            if (!clip) ctx.ScissorEnabled = false;
            if (masking)
                ctx.AddGraphicMesh(g, m, tint, StencilMode.Write, stencilDepth + 1, mask!.showMaskGraphic);
            else if (!g.canvasRenderer.cull)
                ctx.AddGraphicMesh(g, m, tint, stencilDepth > 0 && clip ? StencilMode.Test : StencilMode.None, stencilDepth, true);
            ctx.ScissorEnabled = sc;
            // Culled graphics are notified too, so their depth number still advances in hierarchy
            // order.
            g.NotifyRendered();
        }

        var rectMask = parts.rectMask;
        if (rectMask is not null && rectMask.isActiveAndEnabled && t is RectTransform rmt)
        {
            // Computed after the object's own graphic was added, so a rect mask clips its children
            // but not that graphic.
            var corners = rectMask.Corners;
            var r = rmt.rect;
            corners[0] = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMin, 0));
            corners[1] = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMax, 0));
            corners[2] = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMax, 0));
            corners[3] = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMin, 0));
            var sr = ctx.ToScissor(corners);
            // Nested rect masks can only narrow the visible area, never widen it.
            ctx.Scissor = ctx.ScissorEnabled ? RenderContext.Intersect(ctx.Scissor, sr) : sr;
            ctx.ScissorEnabled = true;
        }

        // Each mask level adds one: children of a mask inside another mask test against depth 2.
        int childDepth = masking ? stencilDepth + 1 : stencilDepth;
        var children = t._children;
        for (int i = 0; i < children.Count; i++)
            DrawNode(ctx, children[i], m, alpha, childDepth, false);

        // Restored before the erase, so a rect mask on this same object does not cut the erased
        // area; the erase itself waits until the children have tested against the stencil.
        ctx.ScissorEnabled = savedScissor;
        ctx.Scissor = savedRect;
        if (masking)
            ctx.AddGraphicMesh(g!, m, new Color(1, 1, 1, 1), StencilMode.Erase, stencilDepth + 1, false);
    }
}

/// <summary>Alpha, interactability and raycast blocking over a subtree.</summary>
public sealed class CanvasGroup : Behaviour, ICanvasRaycastFilter
{
    private float _alpha = 1;
    public float alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    public bool ignoreParentGroups { get; set; }

    /// <summary>
    /// The point is ignored: the group blocks or passes its whole subtree.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) => blocksRaycasts;

    /// <summary>Product of the enabled groups' alphas from <paramref name="t"/> upwards.</summary>
    internal static float InheritedAlpha(Transform? t)
    {
        float a = 1;
        for (; t is not null; t = t.parent)
        {
            var g = t.GetComponent<CanvasGroup>();
            if (g is null || !g.isActiveAndEnabled) continue;
            a *= g._alpha;
            // The group that ignores its parents still counts itself. Alphas 0.5 and 0.8 going up
            // give 0.4, but just 0.5 if the lower one ignores parents.
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when an enabled group on the object or above it is not interactable.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var g = t.GetComponent<CanvasGroup>();
            if (g is null || !g.isActiveAndEnabled) continue;
            if (!g.interactable) return false;
            // Reached only after this group's own interactable was checked, so ignoring parents
            // does not override its own setting.
            if (g.ignoreParentGroups) break;
        }
        return true;
    }
}
