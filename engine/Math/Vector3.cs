/*
 * Supplies the 3D vector arithmetic that Quaternion and Matrix4x4 build on. Quaternion takes its
 * Euler axes from the constants here, and its LookRotation depends on Cross and on Normalized
 * returning exact zero for tiny input. As in Vector2, the == operator is tolerant while Equals and
 * GetHashCode are exact, so a dictionary lookup can miss a key that == would accept.
 */
using System.Globalization;

namespace Brindlow.Engine;

/// <summary>A 3D vector (y-up, left-handed); normalising a zero vector gives zero.</summary>
public struct Vector3 : IEquatable<Vector3>
{
    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public Vector3(float x, float y) { this.x = x; this.y = y; z = 0f; }

    /// <summary>
    /// Like the other constants, this builds a new value on every read, so changing a copy cannot
    /// affect later callers.
    /// </summary>
    public static Vector3 Zero => default;
    public static Vector3 One => new(1f, 1f, 1f);
    public static Vector3 Up => new(0f, 1f, 0f);
    public static Vector3 Down => new(0f, -1f, 0f);
    public static Vector3 Left => new(-1f, 0f, 0f);
    public static Vector3 Right => new(1f, 0f, 0f);
    public static Vector3 Forward => new(0f, 0f, 1f);
    public static Vector3 Back => new(0f, 0f, -1f);

    public float this[int i]
    {
        readonly get => i switch { 0 => x, 1 => y, 2 => z, _ => throw new IndexOutOfRangeException("Invalid Vector3 index " + i) };
        set
        {
            switch (i)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector3 index " + i);
            }
        }
    }

    public readonly float Magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float SqrMagnitude => x * x + y * y + z * z;
    public readonly Vector3 Normalized
    {
        get
        {
            float m = Magnitude;
            // The cutoff returns exact zero, which callers such as Quaternion.AngleAxis test for
            // with SqrMagnitude == 0.
            return m > 1E-05f ? new Vector3(x / m, y / m, z / m) : Zero;
        }
    }

    public void Set(float nx, float ny, float nz) { x = nx; y = ny; z = nz; }
    public void Normalize() => this = Normalized;

    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    /// <summary>
    /// The result is perpendicular to both inputs and zero when they are parallel. Order matters:
    /// Cross(Right, Up) is Forward, and swapping them gives Back.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    public static float Distance(Vector3 a, Vector3 b) => (a - b).Magnitude;
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    /// <summary>
    /// t is used as given, so 2 lands as far beyond b as b is from a.
    /// </summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));
    public static Vector3 Normalize(Vector3 v) => v.Normalized;
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = Dot(onNormal, onNormal);
        // Dividing by the squared length means onNormal need not be normalised: projecting (3, 4,
        // 0) onto (2, 0, 0) gives a factor of 6 / 4 = 1.5 and the result (3, 0, 0). A near-zero
        // onNormal has no direction and yields Zero.
        return sq < Mathf.Epsilon ? Zero : onNormal * (Dot(v, onNormal) / sq);
    }
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        Vector3 d = target - current;
        float m = d.Magnitude;
        // Lands exactly on target when the step would reach or pass it, so repeated calls with a
        // positive step settle there without jitter.
        return m <= maxDelta || m == 0f ? target : current + d / m * maxDelta;
    }
    public static float Angle(Vector3 from, Vector3 to)
    {
        // One square root of the product gives both lengths multiplied together, so neither input
        // has to be normalised.
        float denom = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        if (denom < 1E-15f) return 0f;
        // The clamp absorbs rounding: a cosine of 1.0000001 would otherwise make Acos return NaN.
        return MathF.Acos(Mathf.Clamp(Dot(from, to) / denom, -1f, 1f)) * Mathf.Rad2Deg;
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);
    /// <summary>
    /// Compares squared distance to avoid a square root; the limit corresponds to a distance of
    /// about 1E-05. A NaN component makes this false, whereas Equals accepts matching NaNs.
    /// </summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).SqrMagnitude < 9.99999944E-11f;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    /// <summary>
    /// Hashes the exact components to agree with Equals; vectors equal only under == usually hash
    /// differently.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", x, y, z);
}
