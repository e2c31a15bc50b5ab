/*
 * Implements 4x4 transforms: builders for translation, rotation, scale and projection, products
 * with matrices, points and vectors, and the inverse with its decomposition helpers. Translation
 * sits in the last column and the bottom row carries the projective part, so in a * b the
 * right-hand matrix acts first. Row and column access funnels into the single-index accessor,
 * whose numbering Inverse also uses for its flat arrays. Rotation is exchanged with Quaternion:
 * Rotate expands one into a matrix, and the rotation property recovers one from the columns.
 */
using System.Globalization;

namespace Engine;

/// <summary>4x4 matrix, fields mRowColumn; the indexer is column-major (row + column * 4).
/// Transforms column vectors: p' = M * p.</summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    /// <summary>
    /// Declared column by column, in the same order as the single index: m10 is index 1, m01 is
    /// index 4 and m03 is index 12.
    /// </summary>
    public float m00, m10, m20, m30;
    public float m01, m11, m21, m31;
    public float m02, m12, m22, m32;
    public float m03, m13, m23, m33;

    /// <summary>
    /// Each argument becomes a column, not a row, so the translation of a transform belongs in
    /// column3.
    /// </summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    /// <summary>
    /// All sixteen fields are 0, the same value Inverse returns for a singular matrix.
    /// </summary>
    public static Matrix4x4 zero => default;
    public static Matrix4x4 identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };

    /// <summary>
    /// Row comes first: [0, 3] maps to 0 + 3 * 4 = 12, which is m03. Both arguments are expected in
    /// 0..3, as only the combined index is checked.
    /// </summary>
    public float this[int row, int column]
    {
        readonly get => this[row + column * 4];
        set => this[row + column * 4] = value;
    }

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => m00, 1 => m10, 2 => m20, 3 => m30,
            4 => m01, 5 => m11, 6 => m21, 7 => m31,
            8 => m02, 9 => m12, 10 => m22, 11 => m32,
            12 => m03, 13 => m13, 14 => m23, 15 => m33,
            _ => throw new IndexOutOfRangeException("Invalid matrix index!"),
        };
        set
        {
            switch (index)
            {
                case 0: m00 = value; break; case 1: m10 = value; break; case 2: m20 = value; break; case 3: m30 = value; break;
                case 4: m01 = value; break; case 5: m11 = value; break; case 6: m21 = value; break; case 7: m31 = value; break;
                case 8: m02 = value; break; case 9: m12 = value; break; case 10: m22 = value; break; case 11: m32 = value; break;
                case 12: m03 = value; break; case 13: m13 = value; break; case 14: m23 = value; break; case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("Invalid matrix index!");
            }
        }
    }

    public readonly Vector4 GetColumn(int i) => new(this[0, i], this[1, i], this[2, i], this[3, i]);
    public readonly Vector4 GetRow(int i) => new(this[i, 0], this[i, 1], this[i, 2], this[i, 3]);
    public void SetColumn(int i, Vector4 c) { this[0, i] = c.x; this[1, i] = c.y; this[2, i] = c.z; this[3, i] = c.w; }
    public void SetRow(int i, Vector4 r) { this[i, 0] = r.x; this[i, 1] = r.y; this[i, 2] = r.z; this[i, 3] = r.w; }

    public static Matrix4x4 Translate(Vector3 v)
    {
        var m = identity;
        m.m03 = v.x; m.m13 = v.y; m.m23 = v.z;
        return m;
    }

    public static Matrix4x4 Scale(Vector3 v)
    {
        var m = identity;
        m.m00 = v.x; m.m11 = v.y; m.m22 = v.z;
        return m;
    }

    /// <summary>
    /// Expands a quaternion into its 3x3 rotation block; q must have unit length, otherwise the
    /// block also scales. The products already include the factor 2. For 90 degrees about y, yy and
    /// wy are both 1, so column 2 becomes (1, 0, 0) and forward turns to right. Quaternion's
    /// product with a Vector3 uses the same terms, so the two must stay in step.
    /// </summary>
    public static Matrix4x4 Rotate(Quaternion q)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        var m = identity;
        m.m00 = 1f - (yy + zz); m.m01 = xy - wz; m.m02 = xz + wy;
        m.m10 = xy + wz; m.m11 = 1f - (xx + zz); m.m12 = yz - wx;
        m.m20 = xz - wy; m.m21 = yz + wx; m.m22 = 1f - (xx + yy);
        return m;
    }

    /// <summary>
    /// Gives the same result as Translate * Rotate * Scale without the two full products: a point
    /// is scaled first, then rotated, then moved.
    /// </summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s)
    {
        var m = Rotate(q);
        // Scaling on the right multiplies whole columns, one per local axis. Scaling rows instead
        // would apply the scale after the rotation.
        m.m00 *= s.x; m.m10 *= s.x; m.m20 *= s.x;
        m.m01 *= s.y; m.m11 *= s.y; m.m21 *= s.y;
        m.m02 *= s.z; m.m12 *= s.z; m.m22 *= s.z;
        m.m03 = pos.x; m.m13 = pos.y; m.m23 = pos.z;
        return m;
    }

    public void SetTRS(Vector3 pos, Quaternion q, Vector3 s) => this = TRS(pos, q, s);

    /// <summary>
    /// Maps the given box to -1..1 on each axis. The view looks along -z, hence the negative m22: z
    /// = -zNear lands on -1 and z = -zFar on 1. Each pair of limits must differ, or the divisions
    /// have a zero divisor.
    /// </summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        var m = identity;
        m.m00 = 2f / (right - left);
        m.m11 = 2f / (top - bottom);
        m.m22 = -2f / (zFar - zNear);
        m.m03 = -(right + left) / (right - left);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m23 = -(zFar + zNear) / (zFar - zNear);
        return m;
    }

    /// <summary>
    /// Takes the full vertical angle in degrees and aspect as width over height. Depth runs from -1
    /// at z = -zNear to 1 at z = -zFar once the result is divided by w.
    /// </summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        // The cotangent of half the angle: 90 degrees gives 1, and a narrower view gives a larger
        // factor.
        float f = 1f / MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        // Starts from zero rather than identity because m33 has to be 0 here.
        var m = zero;
        m.m00 = f / aspect;
        m.m11 = f;
        m.m22 = -(zFar + zNear) / (zFar - zNear);
        m.m23 = -2f * zFar * zNear / (zFar - zNear);
        // Copies -z into w, so the later division by w shrinks distant points. MultiplyPoint does
        // that division; MultiplyPoint3x4 does not.
        m.m32 = -1f;
        return m;
    }

    public readonly Matrix4x4 transpose
    {
        get
        {
            var t = new Matrix4x4();
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                    t[r, c] = this[c, r];
            return t;
        }
    }

    /// <summary>
    /// Compares exactly, through Equals; a matrix that is off by rounding error is not identity.
    /// </summary>
    public readonly bool isIdentity => this == identity;

    public readonly float determinant
    {
        get
        {
            // The 2x2 determinants of rows 2 and 3, shared by the expansion along row 0 below. In
            // each name the first two digits are the columns and the last two the rows: a1323
            // takes columns 1 and 3.
            float a2323 = m22 * m33 - m23 * m32, a1323 = m21 * m33 - m23 * m31, a1223 = m21 * m32 - m22 * m31;
            float a0323 = m20 * m33 - m23 * m30, a0223 = m20 * m32 - m22 * m30, a0123 = m20 * m31 - m21 * m30;
            return m00 * (m11 * a2323 - m12 * a1323 + m13 * a1223)
                 - m01 * (m10 * a2323 - m12 * a0323 + m13 * a0223)
                 + m02 * (m10 * a1323 - m11 * a0323 + m13 * a0123)
                 - m03 * (m10 * a1223 - m11 * a0223 + m12 * a0123);
        }
    }

    /// <summary>The inverse; the zero matrix when singular.</summary>
    public readonly Matrix4x4 inverse => Inverse(this);

    /// <summary>
    /// Builds the matrix of signed cofactors, already transposed, and divides it by the
    /// determinant. Works for projections as well as affine transforms. Scale(2, 4, 5) gives inv[0]
    /// = 4 * 5 * 1 = 20 and det = 40, so the first element becomes 0.5.
    /// </summary>
    public static Matrix4x4 Inverse(Matrix4x4 m)
    {
        Span<float> a = stackalloc float[16];
        Span<float> inv = stackalloc float[16];
        // Flat copy in column-major order, so a[1] is m10 and a[4] is m01; the formulas below
        // depend on that numbering.
        for (int i = 0; i < 16; i++) a[i] = m[i];
        inv[0] = a[5] * a[10] * a[15] - a[5] * a[11] * a[14] - a[9] * a[6] * a[15] + a[9] * a[7] * a[14] + a[13] * a[6] * a[11] - a[13] * a[7] * a[10];
        inv[4] = -a[4] * a[10] * a[15] + a[4] * a[11] * a[14] + a[8] * a[6] * a[15] - a[8] * a[7] * a[14] - a[12] * a[6] * a[11] + a[12] * a[7] * a[10];
        inv[8] = a[4] * a[9] * a[15] - a[4] * a[11] * a[13] - a[8] * a[5] * a[15] + a[8] * a[7] * a[13] + a[12] * a[5] * a[11] - a[12] * a[7] * a[9];
        // First element of the translation column. For a pure move by 3 along x, a[12] is 3 and
        // the only surviving term is -a[12] * a[5] * a[10] = -3.
        inv[12] = -a[4] * a[9] * a[14] + a[4] * a[10] * a[13] + a[8] * a[5] * a[14] - a[8] * a[6] * a[13] - a[12] * a[5] * a[10] + a[12] * a[6] * a[9];
        inv[1] = -a[1] * a[10] * a[15] + a[1] * a[11] * a[14] + a[9] * a[2] * a[15] - a[9] * a[3] * a[14] - a[13] * a[2] * a[11] + a[13] * a[3] * a[10];
        inv[5] = a[0] * a[10] * a[15] - a[0] * a[11] * a[14] - a[8] * a[2] * a[15] + a[8] * a[3] * a[14] + a[12] * a[2] * a[11] - a[12] * a[3] * a[10];
        inv[9] = -a[0] * a[9] * a[15] + a[0] * a[11] * a[13] + a[8] * a[1] * a[15] - a[8] * a[3] * a[13] - a[12] * a[1] * a[11] + a[12] * a[3] * a[9];
        inv[13] = a[0] * a[9] * a[14] - a[0] * a[10] * a[13] - a[8] * a[1] * a[14] + a[8] * a[2] * a[13] + a[12] * a[1] * a[10] - a[12] * a[2] * a[9];
        inv[2] = a[1] * a[6] * a[15] - a[1] * a[7] * a[14] - a[5] * a[2] * a[15] + a[5] * a[3] * a[14] + a[13] * a[2] * a[7] - a[13] * a[3] * a[6];
        inv[6] = -a[0] * a[6] * a[15] + a[0] * a[7] * a[14] + a[4] * a[2] * a[15] - a[4] * a[3] * a[14] - a[12] * a[2] * a[7] + a[12] * a[3] * a[6];
        inv[10] = a[0] * a[5] * a[15] - a[0] * a[7] * a[13] - a[4] * a[1] * a[15] + a[4] * a[3] * a[13] + a[12] * a[1] * a[7] - a[12] * a[3] * a[5];
        inv[14] = -a[0] * a[5] * a[14] + a[0] * a[6] * a[13] + a[4] * a[1] * a[14] - a[4] * a[2] * a[13] - a[12] * a[1] * a[6] + a[12] * a[2] * a[5];
        // Each term of inv[3], inv[7] and inv[11] contains a bottom-row element, a[3], a[7] or
        // a[11]. An affine matrix therefore keeps the bottom row 0, 0, 0, 1 when inverted, and its
        // inverse still suits MultiplyPoint3x4.
        inv[3] = -a[1] * a[6] * a[11] + a[1] * a[7] * a[10] + a[5] * a[2] * a[11] - a[5] * a[3] * a[10] - a[9] * a[2] * a[7] + a[9] * a[3] * a[6];
        inv[7] = a[0] * a[6] * a[11] - a[0] * a[7] * a[10] - a[4] * a[2] * a[11] + a[4] * a[3] * a[10] + a[8] * a[2] * a[7] - a[8] * a[3] * a[6];
        inv[11] = -a[0] * a[5] * a[11] + a[0] * a[7] * a[9] + a[4] * a[1] * a[11] - a[4] * a[3] * a[9] - a[8] * a[1] * a[7] + a[8] * a[3] * a[5];
        inv[15] = a[0] * a[5] * a[10] - a[0] * a[6] * a[9] - a[4] * a[1] * a[10] + a[4] * a[2] * a[9] + a[8] * a[1] * a[6] - a[8] * a[2] * a[5];
        // Reuses the cofactors: column 0 of the input times row 0 of the unscaled inverse.
        float det = a[0] * inv[0] + a[1] * inv[4] + a[2] * inv[8] + a[3] * inv[12];
        // The limit is absolute, so very small scales count as singular too: a uniform scale of
        // 1E-11 has a determinant near 1E-33 and returns zero.
        if (MathF.Abs(det) < 1E-30f) return zero;
        float id = 1f / det;
        var r = new Matrix4x4();
        for (int i = 0; i < 16; i++) r[i] = inv[i] * id;
        return r;
    }

    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float x = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        float y = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        float z = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        // Perspective divide. Affine matrices give w = 1 and skip it; w = 0 has no finite point,
        // so the coordinates are returned undivided.
        if (w != 1f && w != 0f) { float iw = 1f / w; x *= iw; y *= iw; z *= iw; }
        return new Vector3(x, y, z);
    }

    /// <summary>
    /// Skips the bottom row and the divide, so it matches MultiplyPoint only when that row is 0, 0,
    /// 0, 1.
    /// </summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>
    /// Leaves out column 3, so directions are rotated and scaled but not moved. The length is not
    /// restored afterwards.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>The rotation part (assumes no shear).</summary>
    public readonly Quaternion rotation
    {
        get
        {
            // Dividing each column by its length takes the scale out before FromBasis, which
            // expects unit axes at right angles.
            Vector3 c0 = new Vector3(m00, m10, m20).normalized;
            Vector3 c1 = new Vector3(m01, m11, m21).normalized;
            Vector3 c2 = new Vector3(m02, m12, m22).normalized;
            return Quaternion.FromBasis(c0, c1, c2);
        }
    }

    /// <summary>
    /// Column lengths, so the sign of a scale is lost: -2 reads back as 2.
    /// </summary>
    public readonly Vector3 lossyScale => new(
        new Vector3(m00, m10, m20).magnitude, new Vector3(m01, m11, m21).magnitude, new Vector3(m02, m12, m22).magnitude);

    /// <summary>
    /// Each element is a row of a times a column of b, so b acts first. On x = 1, Translate by 5
    /// times Scale by 2 gives 7, while the reverse order gives 12.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        // Left unassigned on purpose of the full fill below: the compiler demands that all sixteen
        // fields are set before r is returned.
        Matrix4x4 r;
        r.m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30;
        r.m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31;
        r.m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32;
        r.m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33;
        r.m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30;
        r.m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31;
        r.m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32;
        r.m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33;
        r.m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30;
        r.m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31;
        r.m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32;
        r.m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33;
        r.m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30;
        r.m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31;
        r.m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32;
        r.m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33;
        return r;
    }

    /// <summary>
    /// Keeps w and does not divide by it. A w of 1 includes the translation, a w of 0 drops it.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    /// <summary>
    /// Exact comparison element by element with no tolerance; float.Equals makes NaN match NaN.
    /// Both == and != use it.
    /// </summary>
    public readonly bool Equals(Matrix4x4 o)
    {
        for (int i = 0; i < 16; i++) if (!this[i].Equals(o[i])) return false;
        return true;
    }
    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);
    /// <summary>
    /// HashCode.Combine takes at most eight values, so the sixteen elements are grouped into
    /// columns.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));
    /// <summary>
    /// Prints one row per line, tab-separated with five decimals; the last row ends in a newline
    /// too.
    /// </summary>
    public override readonly string ToString()
    {
        var sb = new System.Text.StringBuilder();
        for (int r = 0; r < 4; r++)
        {
            sb.Append(string.Format(CultureInfo.InvariantCulture, "{0:F5}\t{1:F5}\t{2:F5}\t{3:F5}", this[r, 0], this[r, 1], this[r, 2], this[r, 3]));
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
