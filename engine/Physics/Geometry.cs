/*
 * Pure intersection maths on world-space shapes: the colliders' ray casts and the overlap checks
 * of queries and contact steps end up here. Nothing is stored between calls, so the methods can
 * run in any order. Box tests project onto the box's own axes and compare with its half extents;
 * both ray-box tests pass each axis through ClipSlab, which narrows one shared interval along the
 * ray. Shapes that only touch count as overlapping. Ray directions must have unit length, since
 * the round shapes solve a quadratic whose leading term is taken as 1.
 */
namespace Engine;

/// <summary>Intersection tests of the minimal physics (3D boxes and spheres, 2D boxes and circles).</summary>
internal static class Geometry
{
    /// <summary>
    /// The axes must be unit length and perpendicular, because the tests use dot products with them
    /// directly as distances. BoxCollider meets this by rotating the unit axes and putting scale
    /// into half, with Abs keeping the extents from going negative.
    /// </summary>
    internal readonly record struct Obb(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
    {
        public Vector3 Axis(int i) => i == 0 ? ax : i == 1 ? ay : az;
        public float Half(int i) => i == 0 ? half.x : i == 1 ? half.y : half.z;
    }

    internal readonly record struct Box2(Vector2 center, Vector2 ax, Vector2 ay, Vector2 half)
    {
        public Vector2 Axis(int i) => i == 0 ? ax : ay;
        public float Half(int i) => i == 0 ? half.x : half.y;
    }

    /// <summary>
    /// Direction components smaller than this count as parallel to a slab, so ClipSlab does not
    /// divide by almost zero.
    /// </summary>
    private const float Parallel = 1e-8f;

    // ---- rays (origin inside a 3D shape: no hit) ----

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var m = o - c;
        float b = Vector3.Dot(m, d);
        // Squared distance from the centre minus the squared radius: positive only outside, so a
        // ray starting exactly on the surface is no hit either.
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f) return false;          // starts inside
        if (b > 0f) return false;            // outside and pointing away
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The smaller root is the entry point. From 5 units away straight at a sphere of radius 1:
        // b = -5, cc = 24, disc = 1, so t = 5 - 1 = 4.
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        normal = ((o + d * t) - c).normalized;
        return true;
    }

    // One axis of a ray-box test (3D and 2D): e and f are the ray's origin and direction along the
    // axis, h the box's half extent there. Narrows [tMin, tMax] and keeps the axis and sign of the
    // latest entry face; false when the ray misses the slab or the interval empties.
    private static bool ClipSlab(float e, float f, float h, int axis, ref float tMin, ref float tMax, ref int axisMin, ref float signMin)
    {
        // A parallel ray never crosses these faces, so the interval stays as it is and only the
        // origin's place between them decides.
        if (MathF.Abs(f) < Parallel)
            return !(e < -h || e > h);
        float t1 = (-h - e) / f, t2 = (h - e) / f;
        float s = -1f;                 // the face hit first faces against the ray
        // With e = 5, f = -1, h = 1 the raw values are 6 and 4; swapping makes 4 the entry, on the
        // positive face, so the sign turns to 1.
        if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
        if (t1 > tMin) { tMin = t1; axisMin = axis; signMin = s; }
        if (t2 < tMax) tMax = t2;
        return !(tMin > tMax);
    }

    public static bool RayObb(Vector3 o, Vector3 d, Obb box, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var p = o - box.center;
        // Starting from negative infinity rather than 0 lets an entry behind the origin show up as
        // a negative tMin, which the check after the loop relies on.
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axisMin = -1;
        float signMin = 0;
        for (int i = 0; i < 3; i++)
        {
            var a = box.Axis(i);
            float h = box.Half(i);
            float e = Vector3.Dot(a, p);   // origin along the axis
            float f = Vector3.Dot(a, d);   // direction along the axis
            if (!ClipSlab(e, f, h, i, ref tMin, ref tMax, ref axisMin, ref signMin)) return false;
        }
        // An origin exactly on a face with the ray pointing inwards gives tMin = 0 and is still a
        // hit, unlike the sphere case.
        if (tMax < 0f || tMin < 0f || axisMin < 0) return false; // behind, or starts inside
        t = tMin;
        normal = box.Axis(axisMin) * signMin;
        return true;
    }

    // ---- 3D overlaps ----

    public static bool SphereSphere(Vector3 a, float ra, Vector3 b, float rb)
    {
        float r = ra + rb;
        return (a - b).sqrMagnitude <= r * r;
    }

    /// <summary>
    /// Clamping the centre's offset on each axis gives the box point nearest to it. A centre inside
    /// the box is its own nearest point, so the distance is about 0. Half extents must not be
    /// negative, or Math.Clamp throws.
    /// </summary>
    public static bool SphereObb(Vector3 c, float r, Obb box)
    {
        var d = c - box.center;
        var closest = box.center;
        for (int i = 0; i < 3; i++)
        {
            float dist = Math.Clamp(Vector3.Dot(d, box.Axis(i)), -box.Half(i), box.Half(i));
            closest += box.Axis(i) * dist;
        }
        return (c - closest).sqrMagnitude <= r * r;
    }

    public static bool ObbObb(Obb a, Obb b)
    {
        // Separating-axis test: 3 + 3 face axes and 9 edge cross products.
        var t = b.center - a.center;
        Span<Vector3> axes = stackalloc Vector3[15];
        int n = 0;
        for (int i = 0; i < 3; i++) axes[n++] = a.Axis(i);
        for (int i = 0; i < 3; i++) axes[n++] = b.Axis(i);
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var c = Vector3.Cross(a.Axis(i), b.Axis(j));
                // Parallel edges give a cross product near zero, where rounding noise could pass
                // for a gap; the face axes already cover that case. The axes kept need no
                // normalizing, as both sides of the comparison scale with their length.
                if (c.sqrMagnitude > 1e-10f) axes[n++] = c;
            }
        for (int k = 0; k < n; k++)
        {
            var axis = axes[k];
            float ra = 0, rb = 0;
            for (int i = 0; i < 3; i++)
            {
                ra += a.Half(i) * MathF.Abs(Vector3.Dot(a.Axis(i), axis));
                rb += b.Half(i) * MathF.Abs(Vector3.Dot(b.Axis(i), axis));
            }
            // One axis with a gap proves the boxes apart. The strict comparison makes exact
            // contact an overlap.
            if (MathF.Abs(Vector3.Dot(t, axis)) > ra + rb) return false;
        }
        return true;
    }

    // ---- 2D ----

    private static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;

    public static bool CircleCircle(Vector2 a, float ra, Vector2 b, float rb)
    {
        float r = ra + rb;
        return (a - b).sqrMagnitude <= r * r;
    }

    /// <summary>
    /// Returns p itself, up to rounding, when it lies inside the box, so CircleBox then sees a
    /// distance of about 0.
    /// </summary>
    public static Vector2 ClosestOnBox(Vector2 p, Box2 box)
    {
        var d = p - box.center;
        var q = box.center;
        for (int i = 0; i < 2; i++)
            q += box.Axis(i) * Math.Clamp(Dot(d, box.Axis(i)), -box.Half(i), box.Half(i));
        return q;
    }

    public static bool CircleBox(Vector2 c, float r, Box2 box) => (c - ClosestOnBox(c, box)).sqrMagnitude <= r * r;

    public static bool BoxBox(Box2 a, Box2 b)
    {
        var t = b.center - a.center;
        // In 2D the edge normals of both boxes are enough; no cross products are needed.
        Span<Vector2> axes = [a.ax, a.ay, b.ax, b.ay];
        foreach (var axis in axes)
        {
            float ra = a.half.x * MathF.Abs(Dot(a.ax, axis)) + a.half.y * MathF.Abs(Dot(a.ay, axis));
            float rb = b.half.x * MathF.Abs(Dot(b.ax, axis)) + b.half.y * MathF.Abs(Dot(b.ay, axis));
            if (MathF.Abs(Dot(t, axis)) > ra + rb) return false;
        }
        return true;
    }

    public static bool PointInBox(Vector2 p, Box2 box)
    {
        var d = p - box.center;
        return MathF.Abs(Dot(d, box.ax)) <= box.half.x && MathF.Abs(Dot(d, box.ay)) <= box.half.y;
    }

    /// <summary>2D rays report a shape that holds the origin as a hit at distance 0.</summary>
    public static bool RayCircle(Vector2 o, Vector2 d, Vector2 c, float r, out float t, out Vector2 normal)
    {
        t = 0; normal = default;
        var m = o - c;
        float cc = Dot(m, m) - r * r;
        // There is no entry face here, so the normal just points back along the ray, and t stays
        // 0.
        if (cc <= 0f) { normal = -d; return true; }
        float b = Dot(m, d);
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        normal = ((o + d * t) - c).normalized;
        return true;
    }

    public static bool RayBox(Vector2 o, Vector2 d, Box2 box, out float t, out Vector2 normal)
    {
        t = 0; normal = default;
        if (PointInBox(o, box)) { normal = -d; return true; }
        var p = o - box.center;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axisMin = -1;
        float signMin = 0;
        for (int i = 0; i < 2; i++)
        {
            var a = box.Axis(i);
            float h = box.Half(i);
            float e = Dot(a, p), f = Dot(a, d);
            if (!ClipSlab(e, f, h, i, ref tMin, ref tMax, ref axisMin, ref signMin)) return false;
        }
        // Inside origins have already returned, so a negative tMin here means the box lies behind
        // the ray.
        if (tMax < 0f || tMin < 0f || axisMin < 0) return false;
        t = tMin;
        normal = box.Axis(axisMin) * signMin;
        return true;
    }
}
