/*
 * Turns a sprite or a plain texture into UI vertices: a quad, a nine-part grid, tiles or a fan.
 * Setters that affect drawing store a value and mark the graphic dirty; OnPopulateMesh later reads
 * that state, picks a Generate method by type and refills the VertexHelper. Sizes come from the
 * active sprite and from pixelsPerUnit, which converts sprite pixels to canvas units. An input
 * field can turn an Image into a caret bar through CaretX, which bypasses the sprite. RawImage is
 * simpler: one quad, with uvRect choosing the part of the texture shown.
 */
namespace Engine.UI;

/// <summary>Draws a sprite: whole (simple), 9-sliced by its borders, tiled, or partly filled.</summary>
public class Image : MaskableGraphic, ICanvasRaycastFilter, ILayoutElement
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    private Sprite? _sprite, _override;
    private Type _type;
    private bool _preserveAspect, _fillCenter = true, _fillClockwise = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1;
    /// <summary>
    /// A plain int because its meaning depends on _fillMethod: 1 is right for Horizontal, top for
    /// Vertical, top left for Radial90, left for Radial180 and right for Radial360.
    /// </summary>
    private int _fillOrigin;
    private float _ppuMultiplier = 1;

    public Sprite? sprite
    {
        get => _sprite;
        set { if (ReferenceEquals(_sprite, value)) return; _sprite = value; SetAllDirty(); }
    }

    public Sprite? overrideSprite
    {
        // Reads back the sprite in effect, so without a usable override this returns the assigned
        // sprite rather than null.
        get => activeSprite;
        set { if (ReferenceEquals(_override, value)) return; _override = value; SetAllDirty(); }
    }

    /// <summary>
    /// The second test uses the object's own bool conversion, so a non-null reference that converts
    /// to false is passed over: first the override, then the assigned sprite, then null.
    /// </summary>
    private Sprite? activeSprite => _override is not null && _override ? _override : (_sprite is not null && _sprite ? _sprite : null);

    public Type type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); } } }
    public bool preserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }
    public bool fillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }
    /// <summary>
    /// A new method resets the origin to 0, since the same number names another side or corner
    /// there. Set fillMethod before fillOrigin, or the origin is lost.
    /// </summary>
    public FillMethod fillMethod { get => _fillMethod; set { if (_fillMethod != value) { _fillMethod = value; _fillOrigin = 0; SetVerticesDirty(); } } }
    public float fillAmount { get => _fillAmount; set { value = Mathf.Clamp01(value); if (_fillAmount != value) { _fillAmount = value; SetVerticesDirty(); } } }
    public bool fillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }
    public int fillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }
    public bool useSpriteMesh { get; set; }
    public float alphaHitTestMinimumThreshold { get; set; }
    /// <summary>
    /// Kept at 0.01 or more because border and tile sizes are divided by it.
    /// </summary>
    public float pixelsPerUnitMultiplier { get => _ppuMultiplier; set { _ppuMultiplier = MathF.Max(0.01f, value); SetVerticesDirty(); } }
    public bool hasBorder => activeSprite is { } s && s.border.sqrMagnitude > 0;

    public override Texture mainTexture
    {
        get
        {
            var s = activeSprite;
            if (s?.texture is not null) return s.texture;
            var m = material;
            return m.mainTexture ?? s_WhiteTexture;
        }
    }

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            // A sprite with 200 pixels per unit on a canvas with a reference of 100 gives 2, so 64
            // sprite pixels cover 32 canvas units. Without a sprite or canvas, 100 stands in for
            // that side.
            float spritePpu = activeSprite?.pixelsPerUnit ?? 100;
            float refPpu = canvas?.referencePixelsPerUnit ?? 100;
            return spritePpu / refPpu;
        }
    }

    /// <summary>
    /// Used for borders and tiles only; a multiplier of 2 halves their size on screen, while native
    /// size and the preferred size of simple and filled images stay the same.
    /// </summary>
    private float MultipliedPpu => pixelsPerUnit * _ppuMultiplier;

    public virtual float minWidth => 0;
    public virtual float minHeight => 0;
    public virtual float flexibleWidth => -1;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => 0;
    /// <summary>
    /// Sliced and tiled images can cover any size, so they ask only for the room of their two
    /// borders; the other types ask for the sprite's full width.
    /// </summary>
    public float preferredWidth => activeSprite is { } s ? (type is Type.Sliced or Type.Tiled ? (s.border.x + s.border.z) / MultipliedPpu : s.rect.width / pixelsPerUnit) : 0;
    public float preferredHeight => activeSprite is { } s ? (type is Type.Sliced or Type.Tiled ? (s.border.y + s.border.w) / MultipliedPpu : s.rect.height / pixelsPerUnit) : 0;

    /// <summary>Sizes the rectangle to the sprite's pixel size (for axes whose anchors do not stretch).</summary>
    public override void SetNativeSize()
    {
        var s = activeSprite;
        if (s is null) return;
        float w = s.rect.width / pixelsPerUnit, h = s.rect.height / pixelsPerUnit;
        var rt = rectTransform;
        // Joining the anchors first makes sizeDelta the whole size; with stretched anchors it
        // would be added to the span between them.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(w, h);
        SetAllDirty();
    }

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        // At zero or below the whole rectangle accepts hits, and above 1 nothing can, since alpha
        // does not exceed 1. A texture whose pixels cannot be read also accepts the hit, because
        // there is no alpha to test.
        if (alphaHitTestMinimumThreshold <= 0) return true;
        if (alphaHitTestMinimumThreshold > 1) return false;
        var s = activeSprite;
        if (s?.texture is null || !s.texture.isReadable) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local)) return false;
        var r = GetPixelAdjustedRect();
        float u = (local.x - r.x) / r.width, v = (local.y - r.y) / r.height;
        var sr = s.textureRect;
        // Goes from a fraction of the rectangle to a fraction of the whole texture, as the sprite
        // may be one part of an atlas. With u 0.25, a sprite starting at pixel 64 and 32 wide in a
        // 128-wide texture gives (64 + 8) / 128 = 0.5625.
        float px = (sr.x + sr.width * u) / s.texture.width, py = (sr.y + sr.height * v) / s.texture.height;
        return s.texture.GetPixelBilinear(px, py).a >= alphaHitTestMinimumThreshold;
    }

    // Set by an input field for its caret: a thin bar at this x offset from the rectangle's left edge.
    internal float CaretX = float.NaN, CaretWidth, CaretHeight;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // NaN means this is an ordinary image; any other value, 0 included, draws the caret. The
        // caret fields do not mark the mesh dirty, so whoever sets them must call
        // SetVerticesDirty.
        if (!float.IsNaN(CaretX))
        {
            var rr = GetPixelAdjustedRect();
            float cy = rr.center.y, x0 = rr.x + CaretX;
            vh.Clear();
            AddQuad(vh, new Vector2(x0, cy - CaretHeight / 2), new Vector2(x0 + CaretWidth, cy + CaretHeight / 2), color, Vector2.zero, Vector2.one);
            return;
        }
        var s = activeSprite;
        if (s is null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        switch (_type)
        {
            // A sliced image whose sprite has no border fails this guard and falls to the default
            // case, drawn as one stretched quad.
            case Type.Sliced when hasBorder: GenerateSliced(vh, s); break;
            case Type.Tiled: GenerateTiled(vh, s); break;
            case Type.Filled: GenerateFilled(vh, s); break;
            default: GenerateSimple(vh, s); break;
        }
    }

    private Rect DrawingRect(Sprite s)
    {
        var r = GetPixelAdjustedRect();
        // Zero heights return early because both are divisors below.
        if (!_preserveAspect || s.rect.height <= 0 || r.height <= 0) return r;
        float spriteRatio = s.rect.width / s.rect.height, rectRatio = r.width / r.height;
        var pivot = rectTransform.pivot;
        if (spriteRatio > rectRatio)
        {
            // The sprite is relatively wider, so width is kept and height shrinks. A 200 by 100
            // sprite in a 100 by 100 rectangle gets height 50, and a pivot of 0.5 shares out the
            // spare 50 as 25 below and 25 above.
            float h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * pivot.y, r.width, h);
        }
        float w = r.height * spriteRatio;
        return new Rect(r.x + (r.width - w) * pivot.x, r.y, w, r.height);
    }

    private void GenerateSimple(VertexHelper vh, Sprite s)
    {
        var r = DrawingRect(s);
        var uv = s.OuterUV;
        Color32 c = color;
        vh.Clear();
        AddQuad(vh, new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMax), c, new Vector2(uv.x, uv.y), new Vector2(uv.z, uv.w));
    }

    private static void AddQuad(VertexHelper vh, Vector2 posMin, Vector2 posMax, Color32 c, Vector2 uvMin, Vector2 uvMax)
    {
        // Indices are offset by the vertices already present, so callers can add many quads to one
        // helper. Corners run bottom left, top left, top right, bottom right, and the two
        // triangles share the diagonal.
        int start = vh.currentVertCount;
        vh.AddVert(new Vector3(posMin.x, posMin.y, 0), c, new Vector2(uvMin.x, uvMin.y));
        vh.AddVert(new Vector3(posMin.x, posMax.y, 0), c, new Vector2(uvMin.x, uvMax.y));
        vh.AddVert(new Vector3(posMax.x, posMax.y, 0), c, new Vector2(uvMax.x, uvMax.y));
        vh.AddVert(new Vector3(posMax.x, posMin.y, 0), c, new Vector2(uvMax.x, uvMin.y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Borders in canvas units, shrunk in proportion when the rectangle is smaller than both together.</summary>
    private Vector4 AdjustedBorders(Vector4 border, Rect r)
    {
        for (int axis = 0; axis <= 1; axis++)
        {
            float size = axis == 0 ? r.width : r.height;
            float a = axis == 0 ? border.x : border.y, b = axis == 0 ? border.z : border.w;
            float combined = a + b;
            if (size < combined && combined != 0)
            {
                // Borders of 20 and 40 in a width of 30 give k = 0.5, hence 10 and 20, which just
                // meet instead of overlapping.
                float k = size / combined;
                a *= k; b *= k;
            }
            if (axis == 0) { border.x = a; border.z = b; } else { border.y = a; border.w = b; }
        }
        return border;
    }

    private void GenerateSliced(VertexHelper vh, Sprite s)
    {
        var outer = s.OuterUV;
        var inner = s.InnerUV;
        var r = GetPixelAdjustedRect();
        var border = AdjustedBorders(s.border / MultipliedPpu, r);
        // Four cut lines per axis bound three columns and three rows. Positions use the borders in
        // canvas units while the texture cuts stay at the sprite's own borders, so corners keep
        // their size and only the middle parts stretch.
        Span<float> xs = stackalloc float[4] { r.x, r.x + border.x, r.xMax - border.z, r.xMax };
        Span<float> ys = stackalloc float[4] { r.y, r.y + border.y, r.yMax - border.w, r.yMax };
        Span<float> us = stackalloc float[4] { outer.x, inner.x, inner.z, outer.z };
        Span<float> vs = stackalloc float[4] { outer.y, inner.y, inner.w, outer.w };
        Color32 c = color;
        vh.Clear();
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (!_fillCenter && x == 1 && y == 1) continue;
                AddQuad(vh, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), c,
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
        }
    }

    private void GenerateTiled(VertexHelper vh, Sprite s)
    {
        var r = GetPixelAdjustedRect();
        var outer = s.OuterUV;
        float tileW = s.rect.width / MultipliedPpu, tileH = s.rect.height / MultipliedPpu;
        Color32 c = color;
        vh.Clear();
        if (tileW <= 0 || tileH <= 0) return;
        // Cap the count so a tiny tile on a huge rectangle cannot blow up the mesh.
        long count = (long)MathF.Ceiling(r.width / tileW) * (long)MathF.Ceiling(r.height / tileH);
        // Swaps in a grid of about 127 by 127 tiles, 16129 quads or 64516 vertices, whatever the
        // sprite's size; each tile then takes the rectangle's proportions.
        if (count > 16250) { tileW = r.width / 127; tileH = r.height / 127; }
        // The small margin keeps float rounding in the repeated additions from adding a sliver of
        // a tile at the far edge.
        for (float y0 = r.yMin; y0 < r.yMax - 1e-4f; y0 += tileH)
        {
            float y1 = MathF.Min(y0 + tileH, r.yMax);
            // The last row may be cut by the rectangle, so its texture range is cut by the same
            // share: a tile 40 high with 10 left shows the lowest quarter of the sprite. Columns
            // do likewise.
            float vMax = outer.y + (outer.w - outer.y) * (y1 - y0) / tileH;
            for (float x0 = r.xMin; x0 < r.xMax - 1e-4f; x0 += tileW)
            {
                float x1 = MathF.Min(x0 + tileW, r.xMax);
                float uMax = outer.x + (outer.z - outer.x) * (x1 - x0) / tileW;
                AddQuad(vh, new Vector2(x0, y0), new Vector2(x1, y1), c, new Vector2(outer.x, outer.y), new Vector2(uMax, vMax));
            }
        }
    }

    private void GenerateFilled(VertexHelper vh, Sprite s)
    {
        vh.Clear();
        if (_fillAmount < 0.001f) return;
        var r = DrawingRect(s);
        var uv = s.OuterUV;
        Color32 c = color;
        if (_fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            float x0 = r.xMin, x1 = r.xMax, y0 = r.yMin, y1 = r.yMax;
            float u0 = uv.x, u1 = uv.z, v0 = uv.y, v1 = uv.w;
            if (_fillMethod == FillMethod.Horizontal)
            {
                float fw = (x1 - x0) * _fillAmount, fu = (u1 - u0) * _fillAmount;
                // Position and texture shrink together, so the sprite is uncovered rather than
                // squeezed. At 0.25 with origin 1, a 100-wide rectangle draws 75 to 100 with the
                // sprite's last quarter.
                if (_fillOrigin == 1) { x0 = x1 - fw; u0 = u1 - fu; } else { x1 = x0 + fw; u1 = u0 + fu; }
            }
            else
            {
                float fh = (y1 - y0) * _fillAmount, fv = (v1 - v0) * _fillAmount;
                if (_fillOrigin == 1) { y0 = y1 - fh; v0 = v1 - fv; } else { y1 = y0 + fh; v1 = v0 + fv; }
            }
            AddQuad(vh, new Vector2(x0, y0), new Vector2(x1, y1), c, new Vector2(u0, v0), new Vector2(u1, v1));
            return;
        }
        GenerateRadial(vh, r, uv, c);
    }

    /// <summary>A fan from the fill centre sweeping <c>fillAmount</c> of the method's angle, clipped to the rectangle.</summary>
    private void GenerateRadial(VertexHelper vh, Rect r, Vector4 uv, Color32 c)
    {
        // Centre in normalised rect coordinates and the start angle (radians, counter-clockwise from +x).
        float cx, cy, start, total;
        // Each start is the low end of the covered angle, with & 3 wrapping any origin into 0 to
        // 3. Clockwise filling moves the start to the high end and sweeps back: Radial90 from
        // origin 0 at 0.5 runs from 90 down to 45 degrees. A full circle starts and ends at the
        // same angle, so only its sweep changes sign.
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
                (cx, cy, start) = (_fillOrigin & 3) switch
                {
                    0 => (0f, 0f, 0f), 1 => (0f, 1f, -MathF.PI / 2), 2 => (1f, 1f, MathF.PI), _ => (1f, 0f, MathF.PI / 2),
                };
                total = MathF.PI / 2;
                if (_fillClockwise) start += total;
                break;
            case FillMethod.Radial180:
                (cx, cy, start) = (_fillOrigin & 3) switch
                {
                    0 => (0.5f, 0f, 0f), 1 => (0f, 0.5f, -MathF.PI / 2), 2 => (0.5f, 1f, MathF.PI), _ => (1f, 0.5f, MathF.PI / 2),
                };
                total = MathF.PI;
                if (_fillClockwise) start += total;
                break;
            default:
                cx = 0.5f; cy = 0.5f;
                start = (_fillOrigin & 3) switch { 0 => -MathF.PI / 2, 1 => 0f, 2 => MathF.PI / 2, _ => MathF.PI };
                total = 2 * MathF.PI;
                break;
        }
        float sweep = total * _fillAmount * (_fillClockwise ? -1 : 1);
        // Each step spans at most 11.25 degrees, so a full circle takes 32 segments and a
        // 45-degree sweep takes 4.
        int segments = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / (MathF.PI / 16)));
        int centre = vh.currentVertCount;
        AddRadialVert(vh, r, uv, c, cx, cy);
        for (int i = 0; i <= segments; i++)
        {
            float a = start + sweep * i / segments;
            var (px, py) = RayToRectEdge(cx, cy, MathF.Cos(a), MathF.Sin(a));
            AddRadialVert(vh, r, uv, c, px, py);
            // Rim vertex i sits at centre + 1 + i, so this triangle joins the centre with the
            // previous rim vertex and the new one; the first rim vertex has no partner yet.
            if (i > 0) vh.AddTriangle(centre, centre + i, centre + i + 1);
        }
    }

    private static (float, float) RayToRectEdge(float cx, float cy, float dx, float dy)
    {
        // Finds the nearest side of the unit square along the ray. From (0.5, 0.5) along (0.6,
        // 0.8) the right side is at 0.833 and the top at 0.625, so the result is (0.875, 1).
        float t = float.MaxValue;
        if (dx > 1e-6f) t = MathF.Min(t, (1 - cx) / dx);
        // Near-zero components must be skipped: the float cosine of 90 degrees is slightly
        // negative, and from a centre with cx 0 it would give t = 0 and collapse the rim point
        // onto the centre.
        if (dx < -1e-6f) t = MathF.Min(t, -cx / dx);
        if (dy > 1e-6f) t = MathF.Min(t, (1 - cy) / dy);
        if (dy < -1e-6f) t = MathF.Min(t, -cy / dy);
        if (t == float.MaxValue) t = 0;
        return (Mathf.Clamp01(cx + dx * t), Mathf.Clamp01(cy + dy * t));
    }

    /// <summary>
    /// The same normalised point is mapped into both the rectangle and the sprite's texture range,
    /// so the fan cuts the picture without shifting it.
    /// </summary>
    private static void AddRadialVert(VertexHelper vh, Rect r, Vector4 uv, Color32 c, float nx, float ny) =>
        vh.AddVert(new Vector3(r.x + r.width * nx, r.y + r.height * ny, 0), c,
            new Vector2(uv.x + (uv.z - uv.x) * nx, uv.y + (uv.w - uv.y) * ny));
}

/// <summary>Draws a texture (any, not only sprites) over the rectangle with a texture-coordinate window.</summary>
public class RawImage : MaskableGraphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? texture
    {
        get => _texture;
        // The material is marked as well as the mesh because mainTexture changes with this value;
        // uvRect moves only texture coordinates and needs just the vertices.
        set { if (ReferenceEquals(_texture, value)) return; _texture = value; SetVerticesDirty(); SetMaterialDirty(); }
    }

    public Rect uvRect
    {
        get => _uvRect;
        set { if (_uvRect == value) return; _uvRect = value; SetVerticesDirty(); }
    }

    public override Texture mainTexture
    {
        get
        {
            if (_texture is not null && _texture) return _texture;
            var m = material;
            return m.mainTexture ?? s_WhiteTexture;
        }
    }

    public override void SetNativeSize()
    {
        var t = mainTexture;
        if (t is null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        // Scaled by the window: a 256 by 128 texture with a uvRect 0.5 wide and 1 high becomes 128
        // by 128.
        rt.sizeDelta = new Vector2(t.width * _uvRect.width, t.height * _uvRect.height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var tex = mainTexture;
        if (tex is null) return;
        var r = GetPixelAdjustedRect();
        Color32 c = color;
        var u = _uvRect;
        // The second coordinate pair runs from 0 to 1 over the rectangle whatever uvRect is. The
        // fixed triangle indices below rely on the helper having been cleared first.
        vh.AddVert(new Vector3(r.xMin, r.yMin, 0), c, new Vector4(u.xMin, u.yMin, 0, 0), new Vector4(0, 0, 0, 0), new Vector3(0, 0, -1), new Vector4(1, 0, 0, -1));
        vh.AddVert(new Vector3(r.xMin, r.yMax, 0), c, new Vector4(u.xMin, u.yMax, 0, 0), new Vector4(0, 1, 0, 0), new Vector3(0, 0, -1), new Vector4(1, 0, 0, -1));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0), c, new Vector4(u.xMax, u.yMax, 0, 0), new Vector4(1, 1, 0, 0), new Vector3(0, 0, -1), new Vector4(1, 0, 0, -1));
        vh.AddVert(new Vector3(r.xMax, r.yMin, 0), c, new Vector4(u.xMax, u.yMin, 0, 0), new Vector4(1, 0, 0, 0), new Vector3(0, 0, -1), new Vector4(1, 0, 0, -1));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
