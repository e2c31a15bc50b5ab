/*
 * Represents rotations as quaternions and converts them to and from angle and axis, Euler angles,
 * look directions and basis vectors. Most builders return unit quaternions, which the products
 * with vectors and the angle functions expect. Since q and -q are the same rotation, the blending
 * and angle code works with the sign of Dot to take the shorter way round. FromBasis is the shared
 * end point for LookRotation and for the rotation read from a Matrix4x4.
 */
using System.Globalization;

namespace Engine;

/// <summary>Rotation quaternion. Left-handed axes (x right, y up, z forward); Euler angles in degrees,
/// applied z, then x, then y.</summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    /// <summary>
    /// Not the same as default(Quaternion), whose w is 0.
    /// </summary>
    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    public float this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, 2 => z, 3 => w, _ => throw new IndexOutOfRangeException("Invalid Quaternion index!") };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Invalid Quaternion index!");
            }
        }
    }

    public void Set(float newX, float newY, float newZ, float newW) { x = newX; y = newY; z = newZ; w = newW; }

    /// <summary>
    /// Angles are recomputed from the quaternion on each read, so a different triple for the same
    /// rotation may come back: setting (120, 0, 0) reads as about (60, 180, 180).
    /// </summary>
    public Vector3 eulerAngles
    {
        readonly get => ToEuler(this);
        set => this = Euler(value);
    }

    public readonly Quaternion normalized => Normalize(this);
    public void Normalize() => this = Normalize(this);

    public static Quaternion Normalize(Quaternion q)
    {
        float m = MathF.Sqrt(Dot(q, q));
        // A length below Mathf.Epsilon has no usable direction, so identity is returned instead of
        // dividing by it.
        return m < Mathf.Epsilon ? identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>
    /// The angle is in degrees and the axis may have any length; one too short to normalise gives
    /// identity. 90 degrees about up gives y = w = 0.7071, the sine and cosine of 45 degrees.
    /// </summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        Vector3 n = axis.normalized;
        if (n.sqrMagnitude < 1E-12f) return identity;
        float half = angle * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        // Negating all four parts keeps the rotation but makes w non-negative, so the reported
        // angle stays within 0..180.
        Quaternion q = w < 0f ? new Quaternion(-x, -y, -z, -w) : this;
        q = Normalize(q);
        // Rounding can push w just past 1, where Acos would return NaN.
        angle = 2f * MathF.Acos(Mathf.Clamp(q.w, -1f, 1f)) * Mathf.Rad2Deg;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.w * q.w));
        // s is the sine of the half angle. Near zero there is hardly any turn and the axis is
        // undefined, so right stands in for it.
        axis = s < 1E-6f ? Vector3.right : new Vector3(q.x / s, q.y / s, q.z / s);
    }

    public static Quaternion Euler(float x, float y, float z)
    {
        float hx = x * Mathf.Deg2Rad * 0.5f, hy = y * Mathf.Deg2Rad * 0.5f, hz = z * Mathf.Deg2Rad * 0.5f;
        float sx = MathF.Sin(hx), cx = MathF.Cos(hx);
        float sy = MathF.Sin(hy), cy = MathF.Cos(hy);
        float sz = MathF.Sin(hz), cz = MathF.Cos(hz);
        // qy * qx * qz
        return new Quaternion(
            cy * sx * cz + sy * cx * sz,
            sy * cx * cz - cy * sx * sz,
            cy * cx * sz - sy * sx * cz,
            cy * cx * cz + sy * sx * sz);
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>
    /// Inverts Euler by reading elements of the matching rotation matrix. Results are in degrees
    /// from 0 up to 360, so -30 comes back as 330.
    /// </summary>
    static Vector3 ToEuler(Quaternion q)
    {
        q = Normalize(q);
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        float xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z, wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;
        // Row 1, column 2 of the rotation matrix, which equals minus the sine of the x angle.
        float m12 = 2f * (yz - wx);
        float ex, ey, ez;
        // Within about 0.26 degrees of vertical, both arguments of the Atan2 calls below shrink
        // towards zero and y and z can no longer be told apart.
        if (MathF.Abs(m12) < 0.99999f)
        {
            ex = MathF.Asin(-m12);
            ey = MathF.Atan2(2f * (xz + wy), 1f - 2f * (xx + yy));
            ez = MathF.Atan2(2f * (xy + wz), 1f - 2f * (xx + zz));
        }
        else
        {
            // Looking straight up or down: fold z into y.
            ex = m12 < 0f ? MathF.PI * 0.5f : -MathF.PI * 0.5f;
            ey = MathF.Atan2(-2f * (xz - wy), 1f - 2f * (yy + zz));
            ez = 0f;
        }
        return new Vector3(Wrap360(ex * Mathf.Rad2Deg), Wrap360(ey * Mathf.Rad2Deg), Wrap360(ez * Mathf.Rad2Deg));
    }

    static float Wrap360(float a)
    {
        // The remainder keeps the sign of a: -370 becomes -10, then 350.
        a %= 360f;
        if (a < 0f) a += 360f;
        // Adding 360 to a tiny negative value can round to 360 itself; snapping to 0 keeps the
        // result below 360 and hides near-full turns.
        if (a >= 360f - 1E-4f) a = 0f;
        return a;
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        Vector3 f = forward.normalized;
        // Without a usable forward there is nothing to look along.
        if (f.sqrMagnitude < 1E-12f) return identity;
        Vector3 r = Vector3.Cross(upwards, f);
        if (r.sqrMagnitude < 1E-12f)
        {
            // Up parallel to forward: pick any right-angle direction.
            r = Vector3.Cross(MathF.Abs(f.y) < 0.9f ? Vector3.up : Vector3.forward, f);
        }
        r.Normalize();
        // f and r are unit vectors at right angles, so u already has length 1. It is the given up
        // direction, straightened to be perpendicular to forward.
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    /// <summary>Rotation whose matrix has columns r, u, f.</summary>
    internal static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        float m00 = r.x, m01 = u.x, m02 = f.x;
        float m10 = r.y, m11 = u.y, m12 = f.y;
        float m20 = r.z, m21 = u.z, m22 = f.z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
    {
        Vector3 a = fromDirection.normalized, b = toDirection.normalized;
        float d = Vector3.Dot(a, b);
        if (d >= 1f - 1E-6f) return identity;
        // Opposite vectors have a zero cross product, so any perpendicular axis will do. Right is
        // tried first; if a lies along right, up is used.
        if (d <= -1f + 1E-6f)
        {
            Vector3 axis = Vector3.Cross(Vector3.right, a);
            if (axis.sqrMagnitude < 1E-6f) axis = Vector3.Cross(Vector3.up, a);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(a, b);
        // The cross product and 1 + d are in the ratio of the half angle's sine and cosine. At 90
        // degrees both have size 1, and normalising gives 0.7071 each.
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
    }

    public static Quaternion Inverse(Quaternion q)
    {
        float n = Dot(q, q);
        if (n < Mathf.Epsilon) return identity;
        // Dividing by the squared length makes this a true inverse for non-unit input too; for a
        // unit q it only flips the axis.
        return new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        // Angles below about 0.16 degrees are reported as exactly 0, which RotateTowards tests
        // for.
        return d > 1f - 1E-6f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float d = Dot(a, b);
        if (d < 0f) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); d = -d; }
        // With nearly equal rotations the sine below is close to zero, so a normalised straight
        // blend replaces the division.
        if (d > 0.9995f) return LerpUnclamped(a, b, t);
        float theta = MathF.Acos(d);
        float s = MathF.Sin(theta);
        // Weights for constant turning speed. With theta at 60 degrees and t = 0.5, both are 0.5 /
        // 0.866 = 0.577.
        float wa = MathF.Sin((1f - t) * theta) / s, wb = MathF.Sin(t * theta) / s;
        return Normalize(new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb));
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // Flipping b to the same half as a makes the blend take the shorter arc.
        if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        return Normalize(new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        // The fraction is capped at 1 so the turn cannot overshoot: 30 of 90 degrees gives t =
        // 1/3. An angle of 0 returns the target and avoids dividing by zero.
        return angle == 0f ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>
    /// Order matters: a * b turns by b first, then by a.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>
    /// Rotates v through the expanded matrix form; q must have unit length, or the result is also
    /// scaled.
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    /// <summary>Equal when they describe (nearly) the same rotation.</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    /// <summary>
    /// Exact per component, in line with GetHashCode, whereas == accepts a small tolerance.
    /// </summary>
    public readonly bool Equals(Quaternion o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z) && w.Equals(o.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => ToString("F1");
    public readonly string ToString(string format)
        => string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2}, {3})",
            x.ToString(format, CultureInfo.InvariantCulture), y.ToString(format, CultureInfo.InvariantCulture),
            z.ToString(format, CultureInfo.InvariantCulture), w.ToString(format, CultureInfo.InvariantCulture));
}
