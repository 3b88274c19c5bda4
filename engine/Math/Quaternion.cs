/*
 * Represents rotations as x, y, z, w with w as the cosine part, and converts them from and to
 * axis-angle, Euler angles and look directions. Euler composes three AngleAxis turns, and
 * EulerAngles solves that same product backwards, so the two must change together. LookRotation
 * builds an axis basis and lets Matrix4x4 convert it. Rotating a vector and reading angles assume
 * unit length, which the builders and interpolation supply but the constructor does not enforce.
 */
using System.Globalization;

namespace Brindlow.Engine;

/// <summary>A rotation. Euler angles are degrees applied in the order Z, then X, then Y.</summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion Identity => new(0f, 0f, 0f, 1f);

    /// <summary>Rotation of z degrees about Z, then x about X, then y about Y.</summary>
    public static Quaternion Euler(float ex, float ey, float ez)
    {
        Quaternion qx = AngleAxis(ex, Vector3.Right);
        Quaternion qy = AngleAxis(ey, Vector3.Up);
        Quaternion qz = AngleAxis(ez, Vector3.Forward);
        // The rightmost factor acts first, which is what makes the order Z, X, Y.
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        Vector3 n = axis.Normalized;
        // An axis too short to normalise has no direction, so it means no rotation.
        if (n.SqrMagnitude == 0f) return Identity;
        // A quaternion stores half the angle: 90 degrees about Up gives (0, 0.7071, 0, 0.7071).
        float half = degrees * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    /// <summary>Euler angles in degrees in [0, 360), inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public readonly Vector3 EulerAngles
    {
        get
        {
            // Matrix of q = Ry * Rx * Rz; read X from m12 = -sin(x).
            float m12 = 2f * (y * z - w * x);
            float ex, ey, ez;
            // Away from ±90 degrees of X, cos(x) is positive and is a common factor in both
            // arguments of each Atan2 below, so it cancels. Within about 0.26 degrees of the poles
            // it nears zero and those arguments become noise.
            if (MathF.Abs(m12) < 0.99999f)
            {
                ex = MathF.Asin(-m12);
                float m02 = 2f * (x * z + w * y);
                float m22 = 1f - 2f * (x * x + y * y);
                float m10 = 2f * (x * y + w * z);
                float m11 = 1f - 2f * (x * x + z * z);
                ey = MathF.Atan2(m02, m22);
                ez = MathF.Atan2(m10, m11);
            }
            else
            {
                // At the poles Y and Z turn about the same line, so only their combination is
                // known. Z is set to 0 and Y takes it all: Euler(90, 50, 20) reads back as (90,
                // 30, 0).
                ex = m12 < 0 ? MathF.PI / 2f : -MathF.PI / 2f;
                float m01 = 2f * (x * y - w * z);
                float m00 = 1f - 2f * (y * y + z * z);
                ey = MathF.Atan2(-2f * (x * z - w * y), m00);
                ez = 0f;
                _ = m01;
            }
            return new Vector3(Wrap(ex * Mathf.Rad2Deg), Wrap(ey * Mathf.Rad2Deg), Wrap(ez * Mathf.Rad2Deg));
        }
    }

    private static float Wrap(float deg)
    {
        // The remainder keeps the sign, so -90 stays -90 and then becomes 270. Values within
        // 0.0001 of a full turn snap to 0, so a rounding error such as -0.00001 does not read as
        // almost 360.
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        if (deg >= 359.9999f) deg = 0f;
        return deg;
    }

    public readonly Quaternion Normalized
    {
        get
        {
            float m = MathF.Sqrt(x * x + y * y + z * z + w * w);
            return m < Mathf.Epsilon ? Identity : new Quaternion(x / m, y / m, z / m, w / m);
        }
    }

    public static Quaternion Inverse(Quaternion q)
    {
        float n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w;
        // Dividing the conjugate by the squared length also inverts quaternions that are not of
        // unit length.
        return n < Mathf.Epsilon ? Identity : new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, hence the absolute value; the cap keeps Acos in its
        // domain. Above 0.999999 the result is 0, so differences under about 0.16 degrees vanish.
        float d = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float cos = Dot(a, b);
        // Negating b keeps its rotation but selects the shorter arc.
        if (cos < 0f) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); cos = -cos; }
        float k0, k1;
        // For nearly equal rotations sin(theta) approaches zero, so linear weights replace the
        // division; the final normalisation restores unit length.
        if (cos > 0.9995f) { k0 = 1f - t; k1 = t; }
        else
        {
            float theta = MathF.Acos(cos);
            float s = MathF.Sin(theta);
            k0 = MathF.Sin((1f - t) * theta) / s;
            k1 = MathF.Sin(t * theta) / s;
        }
        return new Quaternion(a.x * k0 + b.x * k1, a.y * k0 + b.y * k1, a.z * k0 + b.z * k1, a.w * k0 + b.w * k1).Normalized;
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Slerp(a, b, t);

    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = forward.Normalized;
        if (f.SqrMagnitude == 0f) return Identity;
        Vector3 r = Vector3.Cross(up, f).Normalized;
        // up was zero or parallel to f, so Z serves as the reference instead. With the default up
        // this happens when looking straight up or down.
        if (r.SqrMagnitude == 0f) r = Vector3.Cross(Vector3.Forward, f).Normalized;
        Vector3 u = Vector3.Cross(f, r);
        return Matrix4x4.FromBasis(r, u, f).Rotation;
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.Up);

    /// <summary>
    /// Composes rotations with b acting before a, matching the matrix product.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // Same expansion as in Matrix4x4.TRS, without scale or translation; keep the two in step.
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    /// <summary>
    /// Tolerant test for unit quaternions. It compares signs too, so q and -q differ here although
    /// Angle gives 0 for them; Equals is exact.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public readonly bool Equals(Quaternion o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z) && w.Equals(o.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F5}, {1:F5}, {2:F5}, {3:F5})", x, y, z, w);
}
