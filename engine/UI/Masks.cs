using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Clips children to the shape of this object's graphic (stencil); the graphic itself shows only
/// with <see cref="showMaskGraphic"/>.</summary>
[RequireComponent(typeof(RectTransform)), DisallowMultipleComponent]
public class Mask : UIBehaviour, ICanvasRaycastFilter
{
    private bool _show = true;
    public bool showMaskGraphic
    {
        get => _show;
        set { _show = value; graphic?.SetMaterialDirty(); }
    }

    public Graphic? graphic => GetComponent<Graphic>();
    public RectTransform rectTransform => (RectTransform)transform;

    public virtual bool MaskEnabled() => IsActive() && graphic is not null;

    /// <summary>Presses outside the mask's rectangle do not reach its children.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) =>
        !isActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera);

    protected override void OnEnable() { base.OnEnable(); graphic?.SetMaterialDirty(); }
    protected override void OnDisable() { base.OnDisable(); graphic?.SetMaterialDirty(); }
}

/// <summary>Clips children to this rectangle (scissor on its screen bounds).</summary>
[RequireComponent(typeof(RectTransform)), DisallowMultipleComponent]
public class RectMask2D : UIBehaviour, ICanvasRaycastFilter
{
    internal readonly Vector3[] Corners = new Vector3[4];
    public Vector4 padding { get; set; }
    public Vector2Int softness { get; set; }
    public RectTransform rectTransform => (RectTransform)transform;

    public Rect canvasRect
    {
        get
        {
            rectTransform.GetWorldCorners(Corners);
            var c = GetComponentInParent<Canvas>();
            var inv = c is null ? Matrix4x4.identity : c.transform.worldToLocalMatrix;
            var a = inv.MultiplyPoint3x4(Corners[0]);
            var b = inv.MultiplyPoint3x4(Corners[2]);
            return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
        }
    }

    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) =>
        !isActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera);
}

public struct Vector2Int
{
    public int x, y;
    public Vector2Int(int x, int y) { this.x = x; this.y = y; }
}

/// <summary>Base of the mesh effects: <see cref="ModifyMesh"/> runs on every rebuild of the object's graphic.</summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    public Graphic? graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected override void OnEnable() { base.OnEnable(); graphic?.SetVerticesDirty(); }
    protected override void OnDisable() { graphic?.SetVerticesDirty(); base.OnDisable(); }
}

/// <summary>A copy of the graphic behind it, offset by <see cref="effectDistance"/> in <see cref="effectColor"/>.</summary>
public class Shadow : BaseMeshEffect
{
    private Color _color = new(0, 0, 0, 0.5f);
    private Vector2 _distance = new(1, -1);
    private bool _useAlpha = true;
    private const float MaxDistance = 600;
    private static readonly List<UIVertex> s_list = new();

    public Color effectColor
    {
        get => _color;
        set { _color = value; graphic?.SetVerticesDirty(); }
    }

    public Vector2 effectDistance
    {
        get => _distance;
        set
        {
            value = new Vector2(Math.Clamp(value.x, -MaxDistance, MaxDistance), Math.Clamp(value.y, -MaxDistance, MaxDistance));
            if (_distance == value) return;
            _distance = value;
            graphic?.SetVerticesDirty();
        }
    }

    public bool useGraphicAlpha
    {
        get => _useAlpha;
        set { _useAlpha = value; graphic?.SetVerticesDirty(); }
    }

    /// <summary>For each record in start..end: append an unchanged copy at the end, then turn the record in
    /// place into its shadow (offset position, shadow colour; alpha scaled by the record's own alpha when
    /// <see cref="useGraphicAlpha"/>). The range then holds the shadow and the originals follow at the end.</summary>
    protected void ApplyShadowZeroAlloc(List<UIVertex> verts, Color32 color, int start, int end, float x, float y)
    {
        int needed = verts.Count + end - start;
        if (verts.Capacity < needed) verts.Capacity = needed;
        for (int i = start; i < end; ++i)
        {
            var vt = verts[i];
            verts.Add(vt);
            var v = vt.position;
            v.x += x;
            v.y += y;
            vt.position = v;
            var c = color;
            if (_useAlpha) c.a = (byte)(c.a * verts[i].color.a / 255);
            vt.color = c;
            verts[i] = vt;
        }
    }

    protected void ApplyShadow(List<UIVertex> verts, Color32 color, int start, int end, float x, float y) =>
        ApplyShadowZeroAlloc(verts, color, start, end, x, y);

    /// <summary>Float colour to 8 bits: clamp, scale by 255, round half to even.</summary>
    protected static Color32 ToColor32(Color c) => new(
        (byte)MathF.Round(Mathf.Clamp01(c.r) * 255, MidpointRounding.ToEven),
        (byte)MathF.Round(Mathf.Clamp01(c.g) * 255, MidpointRounding.ToEven),
        (byte)MathF.Round(Mathf.Clamp01(c.b) * 255, MidpointRounding.ToEven),
        (byte)MathF.Round(Mathf.Clamp01(c.a) * 255, MidpointRounding.ToEven));

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        var output = s_list;
        vh.GetUIVertexStream(output);
        ApplyShadow(output, ToColor32(effectColor), 0, output.Count, effectDistance.x, effectDistance.y);
        vh.Clear();
        vh.AddUIVertexTriangleStream(output);
        output.Clear();
    }
}

/// <summary>Four shadow copies at (±x, ±y) around the graphic.</summary>
public class Outline : Shadow
{
    private static readonly List<UIVertex> s_list = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        var verts = s_list;
        vh.GetUIVertexStream(verts);
        int needed = verts.Count * 5;
        if (verts.Capacity < needed) verts.Capacity = needed;
        var c = ToColor32(effectColor);
        var d = effectDistance;
        int start = 0, end = verts.Count;
        ApplyShadowZeroAlloc(verts, c, start, verts.Count, d.x, d.y);
        start = end; end = verts.Count;
        ApplyShadowZeroAlloc(verts, c, start, verts.Count, d.x, -d.y);
        start = end; end = verts.Count;
        ApplyShadowZeroAlloc(verts, c, start, verts.Count, -d.x, d.y);
        start = end; end = verts.Count;
        ApplyShadowZeroAlloc(verts, c, start, verts.Count, -d.x, -d.y);
        vh.Clear();
        vh.AddUIVertexTriangleStream(verts);
        verts.Clear();
    }
}

/// <summary>Writes each vertex's position into uv1.</summary>
public class PositionAsUV1 : BaseMeshEffect
{
    public override void ModifyMesh(VertexHelper vh)
    {
        var v = new UIVertex();
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            v.uv1 = new Vector4(v.position.x, v.position.y, 0, 0);
            vh.SetUIVertex(v, i);
        }
    }
}
