using Engine;
using Engine.Lua;
using Engine.UI;

namespace Launch;

/// <summary>Class-wide marker vectors.</summary>
[LuaExport]
public static class GameDefine
{
    public static readonly Vector3 VECOTR3_MAX = new(99999, 99999, 99999);
    public static readonly Vector2 VECTOR2_MAX = new(99999, 99999);
    public static readonly Vector3 VECTOR3_ZERO = new(0, 0, 0);
}

/// <summary>
/// A screen cover with one circular or one or two rectangular holes. The material cuts the holes out of the
/// picture; <see cref="IsRaycastLocationValid"/> lets presses inside a hole through to what lies below.
/// </summary>
[LuaExport]
public class HoleImage : CRawImage, ICanvasRaycastFilter
{
    private const string CircleOrRectKeyword = "UI_CIRCLEORRECT";
    private static readonly int CircleId = Shader.PropertyToID("_Circle");
    private static readonly int Circle1Id = Shader.PropertyToID("_Circle1");

    // Centres are local to the element's rectangle, measured from its pivot.
    private Vector2 center = GameDefine.VECTOR2_MAX;
    private Vector2 center1 = GameDefine.VECTOR2_MAX;
    private float radius;
    private float width, height;
    private float width1, height1;

    public override Material defaultMaterial => UIGraphicExtension.s_defaultHoleMaterial;

    public void SetHole(Vector2 center, float radius)
    {
        this.radius = Math.Max(radius, 0.01f);
        this.center = center;
        width = 0;
        var s = rectTransform.sizeDelta;
        float aspect = s.x != 0 && s.y != 0 ? s.y / s.x : 1f;
        float reference = aspect < 1 ? s.y : s.x;
        var m = material;
        if (m == null) return;
        m.SetVector(CircleId, new Vector4(center.x / s.x + 0.5f, center.y / s.y + 0.5f, this.radius / reference, aspect));
        m.EnableKeyword(CircleOrRectKeyword);
    }

    public void SetHoleRect(Vector2 center, float width, float height)
    {
        radius = 0;
        this.center = center;
        this.width = width;
        this.height = height;
        var m = material;
        if (m == null) return;
        m.DisableKeyword(CircleOrRectKeyword);
        m.SetVector(CircleId, Normalised(center, width, height));
    }

    public void SetHoleRect(Vector2 center, float width, float height, Vector2 center1, float width1, float height1)
    {
        radius = 0;
        this.center = center;
        this.width = width;
        this.height = height;
        this.center1 = center1;
        this.width1 = width1;
        this.height1 = height1;
        var m = material;
        if (m == null) return;
        m.DisableKeyword(CircleOrRectKeyword);
        m.SetVector(CircleId, Normalised(center, width, height));
        m.SetVector(Circle1Id, Normalised(center1, width1, height1));
    }

    /// <summary>True when the element catches a press at the screen point (outside every hole).</summary>
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, sp, eventCamera, out var p);
        if (radius > 0)
            return Vector2.Distance(p, center) >= radius;
        if (width > 0)
        {
            if (Inside(p, center, width, height)) return false;
            if (center1 != GameDefine.VECTOR2_MAX && Inside(p, center1, width1, height1)) return false;
            return true;
        }
        return true;
    }

    private static bool Inside(Vector2 p, Vector2 c, float w, float h) =>
        MathF.Abs(p.x - c.x) <= w / 2 && MathF.Abs(p.y - c.y) <= h / 2;

    /// <summary>A rectangle in 0..1 coordinates of the element: (x0, y0, x1, y1).</summary>
    private Vector4 Normalised(Vector2 c, float w, float h)
    {
        var s = rectTransform.sizeDelta;
        float x0 = c.x / s.x + 0.5f - (w / s.x) / 2;
        float y0 = c.y / s.y + 0.5f - (h / s.y) / 2;
        return new Vector4(x0, y0, x0 + w / s.x, y0 + h / s.y);
    }
}
