/*
 * Stores a 4×4 float matrix by value, with builders, products, decomposition and inversion for
 * transforms and projections. TRS is the core builder: Translate and Scale call it with neutral
 * values for the other parts, while FromBasis, Ortho and Perspective fill cells directly. Affine
 * matrices keep 0, 0, 0, 1 in the bottom row, which MultiplyPoint3x4 relies on; projected points
 * need MultiplyPoint or Multiply. Rotation, LossyScale and GetPosition read the parts of a TRS
 * result back. The product, Inverse and Equals loop through the indexer, which maps row and column
 * to the named fields.
 */
namespace Brindlow.Engine;

/// <summary>A 4×4 matrix for column vectors (m[row, col]); points transform as M * p.</summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    public static Matrix4x4 Identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };

    public float this[int row, int col]
    {
        // Row and column fold into one row-major number, so [1, 2] is 1 * 4 + 2 = 6, which is m12.
        // The range check sees just that sum, so callers must keep col within 0 to 3: [0, 5]
        // reaches m11 and does not throw.
        readonly get => (row * 4 + col) switch
        {
            0 => m00, 1 => m01, 2 => m02, 3 => m03,
            4 => m10, 5 => m11, 6 => m12, 7 => m13,
            8 => m20, 9 => m21, 10 => m22, 11 => m23,
            12 => m30, 13 => m31, 14 => m32, 15 => m33,
            _ => throw new IndexOutOfRangeException("Invalid matrix index"),
        };
        set
        {
            switch (row * 4 + col)
            {
                case 0: m00 = value; break; case 1: m01 = value; break; case 2: m02 = value; break; case 3: m03 = value; break;
                case 4: m10 = value; break; case 5: m11 = value; break; case 6: m12 = value; break; case 7: m13 = value; break;
                case 8: m20 = value; break; case 9: m21 = value; break; case 10: m22 = value; break; case 11: m23 = value; break;
                case 12: m30 = value; break; case 13: m31 = value; break; case 14: m32 = value; break; case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("Invalid matrix index");
            }
        }
    }

    /// <summary>Translation * rotation * scale.</summary>
    public static Matrix4x4 TRS(Vector3 t, Quaternion q, Vector3 s)
    {
        // Doubling first gives the 2xy-style terms of the quaternion-to-matrix formula. q must
        // have unit length, as it is not normalised here. For 90 degrees about Z, z = w = 0.7071,
        // so zz = wz = 1, giving m00 = 0 and m10 = 1 at unit scale: the X axis turns onto Y.
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        // Scale multiplies whole columns, so it acts before the rotation; t sits in the last
        // column, unaffected by either.
        return new Matrix4x4
        {
            m00 = (1f - (yy + zz)) * s.x, m01 = (xy - wz) * s.y, m02 = (xz + wy) * s.z, m03 = t.x,
            m10 = (xy + wz) * s.x, m11 = (1f - (xx + zz)) * s.y, m12 = (yz - wx) * s.z, m13 = t.y,
            m20 = (xz - wy) * s.x, m21 = (yz + wx) * s.y, m22 = (1f - (xx + yy)) * s.z, m23 = t.z,
            m33 = 1f,
        };
    }

    public static Matrix4x4 Translate(Vector3 t) => TRS(t, Quaternion.Identity, Vector3.One);
    public static Matrix4x4 Scale(Vector3 s) => TRS(Vector3.Zero, Quaternion.Identity, s);

    /// <summary>
    /// The arguments become the columns, which are the images of the X, Y and Z axes. They are
    /// stored as given, so the result is a pure rotation only if they are unit length,
    /// perpendicular and ordered so that Cross(right, up) = forward.
    /// </summary>
    internal static Matrix4x4 FromBasis(Vector3 right, Vector3 up, Vector3 forward) => new()
    {
        m00 = right.x, m01 = up.x, m02 = forward.x,
        m10 = right.y, m11 = up.y, m12 = forward.y,
        m20 = right.z, m21 = up.z, m22 = forward.z,
        m33 = 1f,
    };

    /// <summary>Orthographic projection to clip space (-1..1 on every axis).</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float near, float far) => new()
    {
        m00 = 2f / (right - left), m03 = -(right + left) / (right - left),
        m11 = 2f / (top - bottom), m13 = -(top + bottom) / (top - bottom),
        m22 = -2f / (far - near), m23 = -(far + near) / (far - near),
        m33 = 1f,
    };

    /// <summary>Perspective projection with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        // Cotangent of half the vertical angle: 90 degrees gives 1 / tan(45°) = 1. Dividing it by
        // aspect (width over height) for x keeps shapes undistorted. aspect must not be zero, and
        // near must differ from far.
        float f = 1f / MathF.Tan(fovDegrees * Mathf.Deg2Rad / 2f);
        // m32 = -1 copies -z into w, so the view runs along negative z and the later divide by w
        // makes distant things smaller. With near = 1 and far = 3, m22 = -2 and m23 = -3: z = -1
        // gives -1 / 1 = -1, and z = -3 gives 3 / 3 = 1.
        return new Matrix4x4
        {
            m00 = f / aspect,
            m11 = f,
            m22 = -(far + near) / (far - near),
            m23 = -2f * far * near / (far - near),
            m32 = -1f,
        };
    }

    /// <summary>The rotation part, assuming no shear.</summary>
    public readonly Quaternion Rotation
    {
        get
        {
            // Normalising the columns strips the scale that TRS multiplied in and leaves the
            // rotated axes.
            Vector3 c0 = new Vector3(m00, m10, m20).Normalized;
            Vector3 c1 = new Vector3(m01, m11, m21).Normalized;
            Vector3 c2 = new Vector3(m02, m12, m22).Normalized;
            float a00 = c0.x, a11 = c1.y, a22 = c2.z;
            float trace = a00 + a11 + a22;
            Quaternion q;
            // The branches are four forms of one conversion, chosen to keep the divisor s well
            // away from zero. A positive trace makes s = 4w, above 2; otherwise the largest
            // diagonal entry selects x, y or z. For 180 degrees about Y the diagonal is -1, 1, -1
            // and the trace is -1, so the a11 branch gives s = 4, y = 1 and w = 0.
            if (trace > 0f)
            {
                float s = MathF.Sqrt(trace + 1f) * 2f;
                q = new Quaternion((c1.z - c2.y) / s, (c2.x - c0.z) / s, (c0.y - c1.x) / s, 0.25f * s);
            }
            else if (a00 > a11 && a00 > a22)
            {
                float s = MathF.Sqrt(1f + a00 - a11 - a22) * 2f;
                q = new Quaternion(0.25f * s, (c1.x + c0.y) / s, (c2.x + c0.z) / s, (c1.z - c2.y) / s);
            }
            else if (a11 > a22)
            {
                float s = MathF.Sqrt(1f + a11 - a00 - a22) * 2f;
                q = new Quaternion((c1.x + c0.y) / s, 0.25f * s, (c2.y + c1.z) / s, (c2.x - c0.z) / s);
            }
            else
            {
                float s = MathF.Sqrt(1f + a22 - a00 - a11) * 2f;
                q = new Quaternion((c2.x + c0.z) / s, (c2.y + c1.z) / s, 0.25f * s, (c0.y - c1.x) / s);
            }
            // Rounding can leave the length slightly off 1, which TRS would turn into unwanted
            // scaling.
            return q.Normalized;
        }
    }

    /// <summary>
    /// Column lengths equal the scale passed to TRS when its rotation had unit length. Signs are
    /// lost: a scale of -2 reads as 2.
    /// </summary>
    public readonly Vector3 LossyScale => new(
        new Vector3(m00, m10, m20).Magnitude, new Vector3(m01, m11, m21).Magnitude, new Vector3(m02, m12, m22).Magnitude);

    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    /// <summary>
    /// Skips the bottom row and the divide by w, so it is correct for affine matrices but not for a
    /// Perspective matrix.
    /// </summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        float x = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        float y = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        float z = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        // At w = 0 the point has no finite image, so the undivided coordinates are returned to
        // avoid infinities or NaN.
        return w == 0f ? new Vector3(x, y, z) : new Vector3(x / w, y / w, z / w);
    }

    /// <summary>
    /// Leaves out the translation column, so directions and offsets are rotated and scaled but not
    /// moved.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>
    /// Keeps w undivided for callers that need the homogeneous result; v.w = 1 includes the
    /// translation and v.w = 0 cancels it.
    /// </summary>
    public readonly Vector4 Multiply(Vector4 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z + m03 * v.w,
        m10 * v.x + m11 * v.y + m12 * v.z + m13 * v.w,
        m20 * v.x + m21 * v.y + m22 * v.z + m23 * v.w,
        m30 * v.x + m31 * v.y + m32 * v.z + m33 * v.w);

    /// <summary>
    /// (a * b) * p equals a * (b * p), so b acts first. Swapping the operands generally changes the
    /// result.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        Matrix4x4 r = default;
        for (int i = 0; i < 4; i++)
        for (int j = 0; j < 4; j++)
        {
            float s = 0f;
            for (int k = 0; k < 4; k++) s += a[i, k] * b[k, j];
            r[i, j] = s;
        }
        return r;
    }

    /// <summary>General inverse; a singular matrix gives zero.</summary>
    public readonly Matrix4x4 Inverse
    {
        get
        {
            // Row-major copy on the stack, so m[r * 4 + c] matches this[r, c] and no heap memory
            // is used.
            Span<float> m = stackalloc float[16];
            Span<float> inv = stackalloc float[16];
            for (int i = 0; i < 16; i++) m[i] = this[i / 4, i % 4];
            // inv receives the adjugate: signed 3×3 determinants of the cells left after removing
            // one row and one column, stored transposed. inv[4], at row 1 and column 0, comes from
            // removing row 0 and column 1.
            inv[0] = m[5] * m[10] * m[15] - m[5] * m[11] * m[14] - m[9] * m[6] * m[15] + m[9] * m[7] * m[14] + m[13] * m[6] * m[11] - m[13] * m[7] * m[10];
            inv[4] = -m[4] * m[10] * m[15] + m[4] * m[11] * m[14] + m[8] * m[6] * m[15] - m[8] * m[7] * m[14] - m[12] * m[6] * m[11] + m[12] * m[7] * m[10];
            inv[8] = m[4] * m[9] * m[15] - m[4] * m[11] * m[13] - m[8] * m[5] * m[15] + m[8] * m[7] * m[13] + m[12] * m[5] * m[11] - m[12] * m[7] * m[9];
            inv[12] = -m[4] * m[9] * m[14] + m[4] * m[10] * m[13] + m[8] * m[5] * m[14] - m[8] * m[6] * m[13] - m[12] * m[5] * m[10] + m[12] * m[6] * m[9];
            inv[1] = -m[1] * m[10] * m[15] + m[1] * m[11] * m[14] + m[9] * m[2] * m[15] - m[9] * m[3] * m[14] - m[13] * m[2] * m[11] + m[13] * m[3] * m[10];
            inv[5] = m[0] * m[10] * m[15] - m[0] * m[11] * m[14] - m[8] * m[2] * m[15] + m[8] * m[3] * m[14] + m[12] * m[2] * m[11] - m[12] * m[3] * m[10];
            inv[9] = -m[0] * m[9] * m[15] + m[0] * m[11] * m[13] + m[8] * m[1] * m[15] - m[8] * m[3] * m[13] - m[12] * m[1] * m[11] + m[12] * m[3] * m[9];
            inv[13] = m[0] * m[9] * m[14] - m[0] * m[10] * m[13] - m[8] * m[1] * m[14] + m[8] * m[2] * m[13] + m[12] * m[1] * m[10] - m[12] * m[2] * m[9];
            inv[2] = m[1] * m[6] * m[15] - m[1] * m[7] * m[14] - m[5] * m[2] * m[15] + m[5] * m[3] * m[14] + m[13] * m[2] * m[7] - m[13] * m[3] * m[6];
            inv[6] = -m[0] * m[6] * m[15] + m[0] * m[7] * m[14] + m[4] * m[2] * m[15] - m[4] * m[3] * m[14] - m[12] * m[2] * m[7] + m[12] * m[3] * m[6];
            inv[10] = m[0] * m[5] * m[15] - m[0] * m[7] * m[13] - m[4] * m[1] * m[15] + m[4] * m[3] * m[13] + m[12] * m[1] * m[7] - m[12] * m[3] * m[5];
            inv[14] = -m[0] * m[5] * m[14] + m[0] * m[6] * m[13] + m[4] * m[1] * m[14] - m[4] * m[2] * m[13] - m[12] * m[1] * m[6] + m[12] * m[2] * m[5];
            inv[3] = -m[1] * m[6] * m[11] + m[1] * m[7] * m[10] + m[5] * m[2] * m[11] - m[5] * m[3] * m[10] - m[9] * m[2] * m[7] + m[9] * m[3] * m[6];
            inv[7] = m[0] * m[6] * m[11] - m[0] * m[7] * m[10] - m[4] * m[2] * m[11] + m[4] * m[3] * m[10] + m[8] * m[2] * m[7] - m[8] * m[3] * m[6];
            inv[11] = -m[0] * m[5] * m[11] + m[0] * m[7] * m[9] + m[4] * m[1] * m[11] - m[4] * m[3] * m[9] - m[8] * m[1] * m[7] + m[8] * m[3] * m[5];
            inv[15] = m[0] * m[5] * m[10] - m[0] * m[6] * m[9] - m[4] * m[1] * m[10] + m[4] * m[2] * m[9] + m[8] * m[1] * m[6] - m[8] * m[2] * m[5];
            // Expands the determinant along the first row, reusing cofactors already computed
            // above.
            float det = m[0] * inv[0] + m[1] * inv[4] + m[2] * inv[8] + m[3] * inv[12];
            Matrix4x4 r = default;
            // The cutoff is absolute, so a tiny but regular matrix also counts as singular: a
            // uniform scale of 1e-7 has determinant 1e-21 and yields the zero matrix.
            if (MathF.Abs(det) < 1e-20f) return r;
            det = 1f / det;
            for (int i = 0; i < 16; i++) r[i / 4, i % 4] = inv[i] * det;
            return r;
        }
    }

    public readonly bool Equals(Matrix4x4 o)
    {
        // float.Equals has no tolerance and treats NaN as equal to NaN, so a matrix equals its own
        // copy. The == operator uses this same exact test, unlike the vector types.
        for (int i = 0; i < 16; i++) if (!this[i / 4, i % 4].Equals(o[i / 4, i % 4])) return false;
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);
    /// <summary>
    /// Some cells are left out of the hash. Equal matrices still hash alike, and those differing
    /// only in the omitted cells collide until Equals separates them.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(m00, m11, m22, m33, m03, m13, m23);
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);
}
