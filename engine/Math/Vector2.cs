/*
 * Provides a pair of floats with the arithmetic, interpolation and plane geometry built on it.
 * Normalising, distance, angles, stepping and length clamping all rest on magnitude or
 * sqrMagnitude, while scalar clamping and smoothing are left to Mathf. Static methods and
 * operators return new values; Set, Normalize, the one-argument Scale and the indexer change the
 * instance in place. Equality comes in two kinds: == accepts a tiny distance, Equals compares
 * exactly.
 */
using System.Globalization;

namespace Engine;

/// <summary>
/// A mutable value type: assignment copies it, so an in-place change reaches only the variable it
/// is called on.
/// </summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float x;
    public float y;

    public Vector2(float x, float y) { this.x = x; this.y = y; }

    public float this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, _ => throw new IndexOutOfRangeException("Invalid Vector2 index!") };
        set { switch (index) { case 0: x = value; break; case 1: y = value; break; default: throw new IndexOutOfRangeException("Invalid Vector2 index!"); } }
    }

    public static Vector2 zero => new(0f, 0f);
    public static Vector2 one => new(1f, 1f);
    public static Vector2 up => new(0f, 1f);
    public static Vector2 down => new(0f, -1f);
    public static Vector2 left => new(-1f, 0f);
    public static Vector2 right => new(1f, 0f);
    public static Vector2 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity);
    public static Vector2 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float sqrMagnitude => x * x + y * y;
    public readonly Vector2 normalized { get { var v = this; v.Normalize(); return v; } }

    public void Set(float newX, float newY) { x = newX; y = newY; }
    public void Normalize()
    {
        float m = magnitude;
        // Too short a vector has no dependable direction and becomes zero instead of being divided
        // by almost nothing; a NaN length fails the test and ends up there too.
        if (m > 1E-05f) { x /= m; y /= m; } else { x = 0f; y = 0f; }
    }
    public void Scale(Vector2 s) { x *= s.x; y *= s.y; }

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;
    public static float Angle(Vector2 from, Vector2 to)
    {
        // One root of the product replaces two separate lengths; a zero vector gives 0 degrees
        // below.
        float denom = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denom < 1E-15f) return 0f;
        // Rounding can push the cosine slightly past 1, where Acos would return NaN, hence the
        // clamp. The result lies between 0 and 180 degrees.
        return MathF.Acos(Mathf.Clamp(Dot(from, to) / denom, -1f, 1f)) * Mathf.Rad2Deg;
    }
    /// <summary>
    /// The sign is that of the 2D cross product, positive when turning from +x towards +y: (1, 0)
    /// to (0, 1) gives +90.
    /// </summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
        => Angle(from, to) * Mathf.Sign(from.x * to.y - from.y * to.x);
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) { t = Mathf.Clamp01(t); return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t); }
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        Vector2 d = target - current;
        float m = d.magnitude;
        // Returning the target itself prevents overshooting. The zero test matters for a negative
        // step, which would otherwise divide 0 by 0.
        if (m <= maxDistanceDelta || m == 0f) return target;
        return current + d / m * maxDistanceDelta;
    }
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    /// <summary>
    /// Compares squares so that short vectors cost no root: (3, 4) with limit 2 has 25 &gt; 4 and
    /// becomes (1.2, 1.6).
    /// </summary>
    public static Vector2 ClampMagnitude(Vector2 v, float maxLength)
        => v.sqrMagnitude > maxLength * maxLength ? v.normalized * maxLength : v;
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    public static Vector2 Perpendicular(Vector2 d) => new(-d.y, d.x);
    /// <summary>
    /// Expects a unit normal: (1, -1) off (0, 1) has dot -1 and gives (1, 1).
    /// </summary>
    public static Vector2 Reflect(Vector2 dir, Vector2 normal) => -2f * Dot(normal, dir) * normal + dir;
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime,
        float maxSpeed = Mathf.Infinity)
    {
        // velocity is the state carried between calls, so the caller must keep it and pass it
        // back. Each axis is smoothed separately, with maxSpeed handed to both.
        float vx = velocity.x, vy = velocity.y;
        var r = new Vector2(Mathf.SmoothDamp(current.x, target.x, ref vx, smoothTime, maxSpeed),
            Mathf.SmoothDamp(current.y, target.y, ref vy, smoothTime, maxSpeed));
        velocity = new Vector2(vx, vy);
        return r;
    }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);
    /// <summary>Approximate equality, as the engine's vectors compare.</summary>
    public static bool operator ==(Vector2 a, Vector2 b) { float dx = a.x - b.x, dy = a.y - b.y; return dx * dx + dy * dy < 9.99999944E-11f; }
    /// <summary>
    /// Negates the tolerant ==, so vectors closer than about 1E-05 are not unequal, yet two
    /// positiveInfinity values are, since their difference is NaN.
    /// </summary>
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);
    /// <summary>
    /// Drops z without notice; the conversion back fills in 0.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

    /// <summary>
    /// Exact, in step with GetHashCode, so hashed collections can tell apart vectors that == treats
    /// as equal.
    /// </summary>
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => ToString("F1");
    public readonly string ToString(string format)
        => string.Format(CultureInfo.InvariantCulture, "({0}, {1})",
            x.ToString(format, CultureInfo.InvariantCulture), y.ToString(format, CultureInfo.InvariantCulture));
}
