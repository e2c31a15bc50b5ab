/*
 * Provides a triple of floats with the arithmetic, interpolation and space geometry built on it.
 * Both instance ways of normalising go through the static Normalize, and the clamped Lerp and
 * Slerp only limit t before calling their unclamped forms. Dot and Cross carry the angle,
 * projection and reflection methods, while Mathf, Quaternion and Time supply scalar helpers,
 * rotation and the default time step. As in Vector2, == is tolerant and Equals is exact, and the
 * two types convert implicitly into each other.
 */
using System.Globalization;

namespace Engine;

public struct Vector3 : IEquatable<Vector3>
{
    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public Vector3(float x, float y) { this.x = x; this.y = y; z = 0f; }

    public float this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, 2 => z, _ => throw new IndexOutOfRangeException("Invalid Vector3 index!") };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector3 index!");
            }
        }
    }

    public static Vector3 zero => new(0f, 0f, 0f);
    public static Vector3 one => new(1f, 1f, 1f);
    public static Vector3 up => new(0f, 1f, 0f);
    public static Vector3 down => new(0f, -1f, 0f);
    public static Vector3 left => new(-1f, 0f, 0f);
    public static Vector3 right => new(1f, 0f, 0f);
    public static Vector3 forward => new(0f, 0f, 1f);
    public static Vector3 back => new(0f, 0f, -1f);
    public static Vector3 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector3 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrMagnitude => x * x + y * y + z * z;
    public readonly Vector3 normalized => Normalize(this);

    public void Set(float newX, float newY, float newZ) { x = newX; y = newY; z = newZ; }
    /// <summary>
    /// Replaces the whole instance with the static result, so the short-vector rule lives in one
    /// place.
    /// </summary>
    public void Normalize() => this = Normalize(this);
    public void Scale(Vector3 s) { x *= s.x; y *= s.y; z *= s.z; }

    public static Vector3 Normalize(Vector3 v)
    {
        float m = v.magnitude;
        // Lengths up to 1E-05, and NaN, give zero rather than a direction made of rounding noise.
        return m > 1E-05f ? v / m : zero;
    }
    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    /// <summary>
    /// Order matters: right with up gives forward (0, 0, 1), swapped it gives back. Parallel inputs
    /// give zero.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b)
        => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
    public static float Magnitude(Vector3 v) => v.magnitude;
    public static float SqrMagnitude(Vector3 v) => v.sqrMagnitude;
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        // An angle with a zero-length vector is undefined; 0 is returned instead of dividing by
        // zero.
        if (denom < 1E-15f) return 0f;
        return MathF.Acos(Mathf.Clamp(Dot(from, to) / denom, -1f, 1f)) * Mathf.Rad2Deg;
    }
    /// <summary>
    /// Angle has no sign, so the side is taken from axis: right to up is +90 about forward and -90
    /// about back. Only the direction of axis counts, not its length.
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        Vector3 c = Cross(from, to);
        return angle * Mathf.Sign(Dot(axis, c));
    }
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t)
        => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));
    /// <summary>
    /// Turns the direction and blends the length separately, so the path is an arc where Lerp would
    /// cut straight across. From (2, 0, 0) to (0, 4, 0) at t 0.5 the turn is 45 degrees and the
    /// length 3, about (2.12, 2.12, 0).
    /// </summary>
    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        float ma = a.magnitude, mb = b.magnitude;
        // Without a usable direction on either side there is no arc to follow, and the divisions
        // below would blow up.
        if (ma < 1E-6f || mb < 1E-6f) return LerpUnclamped(a, b, t);
        Vector3 na = a / ma, nb = b / mb;
        // Kept within Acos's domain, since rounding may leave it just outside.
        float dot = Mathf.Clamp(Dot(na, nb), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        // Removing the part of nb that lies along na leaves the part perpendicular to it, which
        // spans the plane of the turn together with na.
        Vector3 rel = nb - na * dot;
        // Almost nothing left means the vectors are nearly parallel, so they define no plane; the
        // sign of dot then tells same direction from opposite.
        if (rel.sqrMagnitude < 1E-12f)
        {
            // Same direction: only the length differs, so a straight blend is enough.
            if (dot > 0f) return LerpUnclamped(a, b, t);
            // Opposite vectors: turn about any perpendicular axis.
            Vector3 axis = Cross(na, MathF.Abs(na.x) < 0.9f ? right : up).normalized;
            // The axis is crossed with right unless na already lies close to it, then with up, so
            // the cross product cannot vanish. Half way, at t 0.5, this is a quarter turn.
            return Quaternion.AngleAxis(180f * t, axis) * na * Mathf.LerpUnclamped(ma, mb, t);
        }
        rel.Normalize();
        // Cosine along na plus sine along rel gives the direction at angle theta, starting at na
        // for theta 0; the last factor restores the blended length.
        return (na * MathF.Cos(theta) + rel * MathF.Sin(theta)) * Mathf.LerpUnclamped(ma, mb, t);
    }
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 d = target - current;
        float m = d.magnitude;
        // The last step lands exactly on the target; a longer way is cut to maxDistanceDelta along
        // the unit direction d / m.
        if (m <= maxDistanceDelta || m == 0f) return target;
        return current + d / m * maxDistanceDelta;
    }
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
        => v.sqrMagnitude > maxLength * maxLength ? v.normalized * maxLength : v;
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = Dot(onNormal, onNormal);
        // Dividing by the squared length means onNormal need not be a unit vector: (3, 4, 0) onto
        // (2, 0, 0) is (2, 0, 0) * 6 / 4 = (3, 0, 0). A near-zero onNormal gives zero.
        return sq < Mathf.Epsilon ? zero : onNormal * Dot(v, onNormal) / sq;
    }
    /// <summary>
    /// What Project leaves over, (0, 4, 0) in that example; with a zero normal v comes back
    /// unchanged.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);
    /// <summary>
    /// Unlike Project, this does not divide by the normal's length, so the normal must be a unit
    /// vector.
    /// </summary>
    public static Vector3 Reflect(Vector3 dir, Vector3 normal) => -2f * Dot(normal, dir) * normal + dir;
    /// <summary>
    /// Uses the current Time.deltaTime as the step; call the longer overload to advance by another
    /// interval.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime,
        float maxSpeed = Mathf.Infinity)
        => SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, Time.deltaTime);
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        // Each axis runs on its own copy of the velocity, and the three are written back together
        // for the next call to continue from.
        float vx = velocity.x, vy = velocity.y, vz = velocity.z;
        var r = new Vector3(Mathf.SmoothDamp(current.x, target.x, ref vx, smoothTime, maxSpeed, deltaTime),
            Mathf.SmoothDamp(current.y, target.y, ref vy, smoothTime, maxSpeed, deltaTime),
            Mathf.SmoothDamp(current.z, target.z, ref vz, smoothTime, maxSpeed, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    /// <summary>
    /// Dividing by zero does not throw; components become infinite or NaN.
    /// </summary>
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);
    /// <summary>Approximate equality, as the engine's vectors compare.</summary>
    public static bool operator ==(Vector3 a, Vector3 b)
    {
        float dx = a.x - b.x, dy = a.y - b.y, dz = a.z - b.z;
        // The limit applies to the squared distance, so vectors less than about 1E-05 apart are
        // equal. This is not transitive: a may equal b and b equal c while a differs from c.
        return dx * dx + dy * dy + dz * dz < 9.99999944E-11f;
    }
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    /// <summary>
    /// Exact and matched to GetHashCode, which the tolerant == could not be.
    /// </summary>
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    /// <summary>"(1.0, 2.5, -3.0)".</summary>
    public override readonly string ToString() => ToString("F1");
    /// <summary>
    /// The invariant culture keeps the decimal point a dot, so it cannot be confused with the
    /// separating commas.
    /// </summary>
    public readonly string ToString(string format)
        => string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2})",
            x.ToString(format, CultureInfo.InvariantCulture), y.ToString(format, CultureInfo.InvariantCulture),
            z.ToString(format, CultureInfo.InvariantCulture));
}
