/*
 * Stores a rectangle as four floats, one corner plus a size, and derives edges, corners and centre
 * from them on demand. Width and height may be negative: the edge getters sort both ends, and the
 * hit tests read only those getters, so they work for either sign. Setters write straight back to
 * the four fields, so moving an edge shows at once in the size and centre.
 */
using System.Globalization;

namespace Engine;

/// <summary>Axis-aligned rectangle by position (minimum corner) and size.</summary>
public struct Rect : IEquatable<Rect>
{
    float _x, _y, _w, _h;

    public Rect(float x, float y, float width, float height) { _x = x; _y = y; _w = width; _h = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.x, position.y, size.x, size.y) { }

    public static Rect zero => new(0f, 0f, 0f, 0f);
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public float x { readonly get => _x; set => _x = value; }
    public float y { readonly get => _y; set => _y = value; }
    public float width { readonly get => _w; set => _w = value; }
    public float height { readonly get => _h; set => _h = value; }
    public Vector2 position { readonly get => new(_x, _y); set { _x = value.x; _y = value.y; } }
    public Vector2 size { readonly get => new(_w, _h); set { _w = value.x; _h = value.y; } }
    public Vector2 center { readonly get => new(_x + _w / 2f, _y + _h / 2f); set { _x = value.x - _w / 2f; _y = value.y - _h / 2f; } }
    public Vector2 min { readonly get => new(xMin, yMin); set { xMin = value.x; yMin = value.y; } }
    public Vector2 max { readonly get => new(xMax, yMax); set { xMax = value.x; yMax = value.y; } }
    /// <summary>
    /// The opposite edge is read before _x changes and the width is rebuilt from it, so that edge
    /// stays put: with x 2 and width 3, setting 1 gives old 5 and width 4.
    /// </summary>
    public float xMin { readonly get => MathF.Min(_x, _x + _w); set { float old = xMax; _x = value; _w = old - _x; } }
    public float yMin { readonly get => MathF.Min(_y, _y + _h); set { float old = yMax; _y = value; _h = old - _y; } }
    /// <summary>
    /// Changes only the width, measured from _x.
    /// </summary>
    public float xMax { readonly get => MathF.Max(_x, _x + _w); set => _w = value - _x; }
    public float yMax { readonly get => MathF.Max(_y, _y + _h); set => _h = value - _y; }

    public void Set(float x, float y, float width, float height) { _x = x; _y = y; _w = width; _h = height; }

    /// <summary>
    /// Minimum edges are inside and maximum edges outside, so neighbours sharing a border never
    /// both claim a point on it, and a zero-sized rectangle contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.x >= xMin && p.x < xMax && p.y >= yMin && p.y < yMax;
    public readonly bool Contains(Vector3 p) => Contains((Vector2)p);
    /// <summary>
    /// Strict comparisons: rectangles that merely share an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    public static Vector2 NormalizedToPoint(Rect r, Vector2 n) => new(Mathf.Lerp(r.x, r.xMax, n.x), Mathf.Lerp(r.y, r.yMax, n.y));
    public static Vector2 PointToNormalized(Rect r, Vector2 p) => new(Mathf.InverseLerp(r.x, r.xMax, p.x), Mathf.InverseLerp(r.y, r.yMax, p.y));

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    /// <summary>
    /// Exact per field, with NaN equal to NaN; == uses this too, unlike the tolerant == of Vector2.
    /// </summary>
    public readonly bool Equals(Rect o) => _x.Equals(o._x) && _y.Equals(o._y) && _w.Equals(o._w) && _h.Equals(o._h);
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(_x, _y, _w, _h);
    /// <summary>"(x:0.00, y:0.00, width:1.00, height:1.00)".</summary>
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", _x, _y, _w, _h);
}
