/*
 * Stores a box as centre and half size and derives corners, full size, hit tests and distances
 * from those two vectors on demand. Edits that work on corners go through SetMinMax, which
 * rebuilds both stored fields; the other edits touch a field directly. The tests compare per axis
 * and count touching faces as inside. Ray normalises its direction whenever one is set, so the
 * distances that IntersectRay returns are lengths along the ray and can be fed to GetPoint.
 */
using System.Globalization;

namespace Engine;

/// <summary>Axis-aligned box by centre and half size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    Vector3 _center;
    Vector3 _extents;

    public Bounds(Vector3 center, Vector3 size) { _center = center; _extents = size * 0.5f; }

    public Vector3 center { readonly get => _center; set => _center = value; }
    public Vector3 extents { readonly get => _extents; set => _extents = value; }
    public Vector3 size { readonly get => _extents * 2f; set => _extents = value * 0.5f; }
    /// <summary>
    /// Moving one corner keeps the opposite one, so both centre and extents change. The other
    /// corner is read before SetMinMax writes anything.
    /// </summary>
    public Vector3 min { readonly get => _center - _extents; set => SetMinMax(value, max); }
    public Vector3 max { readonly get => _center + _extents; set => SetMinMax(min, value); }

    /// <summary>
    /// The parameters hide the properties of the same name. Corners 0 and 4 give extents 2 and
    /// centre 2. Expects min &lt;= max on each axis, since swapped corners give negative extents.
    /// </summary>
    public void SetMinMax(Vector3 min, Vector3 max) { _extents = (max - min) * 0.5f; _center = min + _extents; }
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));
    /// <summary>
    /// Adding two opposite corners is enough, because the box spanned by them covers the rest.
    /// </summary>
    public void Encapsulate(Bounds b) { Encapsulate(b.center - b.extents); Encapsulate(b.center + b.extents); }
    /// <summary>
    /// The amount is the growth of the full size, so half goes to each side: Expand(2) adds 1 to
    /// each extent.
    /// </summary>
    public void Expand(float amount) { amount *= 0.5f; _extents += new Vector3(amount, amount, amount); }
    public void Expand(Vector3 amount) => _extents += amount * 0.5f;

    public readonly bool Contains(Vector3 p)
    {
        Vector3 lo = min, hi = max;
        return p.x >= lo.x && p.x <= hi.x && p.y >= lo.y && p.y <= hi.y && p.z >= lo.z && p.z <= hi.z;
    }

    public readonly bool Intersects(Bounds b)
    {
        Vector3 aMin = min, aMax = max, bMin = b.min, bMax = b.max;
        return aMin.x <= bMax.x && aMax.x >= bMin.x && aMin.y <= bMax.y && aMax.y >= bMin.y && aMin.z <= bMax.z && aMax.z >= bMin.z;
    }

    /// <summary>
    /// Clamps each axis to the box; a point inside comes back unchanged, which makes SqrDistance 0
    /// there.
    /// </summary>
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Min(Vector3.Max(p, min), max);

    public readonly float SqrDistance(Vector3 p) => (ClosestPoint(p) - p).sqrMagnitude;

    /// <summary>Slab test; distance is 0 when the origin is inside.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0f;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        Vector3 lo = min, hi = max;
        for (int i = 0; i < 3; i++)
        {
            float o = ray.origin[i], d = ray.direction[i];
            // A ray parallel to this slab never crosses its planes, so dividing by d is avoided:
            // it misses if it starts outside the slab, otherwise the axis sets no limit.
            if (MathF.Abs(d) < 1E-12f)
            {
                if (o < lo[i] || o > hi[i]) return false;
                continue;
            }
            float t1 = (lo[i] - o) / d, t2 = (hi[i] - o) / d;
            // A negative direction meets the high plane first; sorting keeps t1 as entry and t2 as
            // exit.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            // The box is hit only while all slabs overlap: the latest entry must not pass the
            // earliest exit. For a box from -1 to 1 and a ray from z = -5 along +z, entry is 4 and
            // exit 6.
            if (tMin > tMax) return false;
        }
        // A negative exit means the whole box lies behind the origin.
        if (tMax < 0f) return false;
        distance = MathF.Max(0f, tMin);
        return true;
    }

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    public static bool operator ==(Bounds a, Bounds b) => a.center == b.center && a.extents == b.extents;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);
    public readonly bool Equals(Bounds o) => _center.Equals(o._center) && _extents.Equals(o._extents);
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(_center, _extents);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "Center: {0}, Extents: {1}", _center, _extents);
}

/// <summary>A half line from an origin along a unit direction.</summary>
public struct Ray
{
    Vector3 _origin;
    Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction) { _origin = origin; _direction = direction.normalized; }

    public Vector3 origin { readonly get => _origin; set => _origin = value; }
    public Vector3 direction { readonly get => _direction; set => _direction = value.normalized; }
    public readonly Vector3 GetPoint(float distance) => _origin + _direction * distance;
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "Origin: {0}, Dir: {1}", _origin, _direction);
}
