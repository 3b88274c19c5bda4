/*
 * Provides 2D vector arithmetic on a mutable value type. Normalized, Distance and MoveTowards
 * build on Magnitude, while Angle works from squared lengths. Two kinds of equality exist: the
 * operators allow a small distance, and Equals with GetHashCode is exact, as hashed collections
 * need. Implicit conversions link it to Vector3.
 */
using System.Globalization;

namespace Brindlow.Engine;

/// <summary>A 2D vector; normalising a zero vector gives zero.</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float x;
    public float y;

    public Vector2(float x, float y) { this.x = x; this.y = y; }

    public static Vector2 Zero => default;
    public static Vector2 One => new(1f, 1f);
    public static Vector2 Up => new(0f, 1f);
    public static Vector2 Down => new(0f, -1f);
    public static Vector2 Left => new(-1f, 0f);
    public static Vector2 Right => new(1f, 0f);

    public float this[int i]
    {
        readonly get => i switch { 0 => x, 1 => y, _ => throw new IndexOutOfRangeException("Invalid Vector2 index " + i) };
        set { if (i == 0) x = value; else if (i == 1) y = value; else throw new IndexOutOfRangeException("Invalid Vector2 index " + i); }
    }

    public readonly float Magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float SqrMagnitude => x * x + y * y;
    public readonly Vector2 Normalized
    {
        get
        {
            float m = Magnitude;
            // Lengths up to 1E-05 count as zero, which avoids dividing by nothing and blowing up
            // rounding noise.
            return m > 1E-05f ? new Vector2(x / m, y / m) : Zero;
        }
    }

    public void Set(float nx, float ny) { x = nx; y = ny; }
    /// <summary>
    /// Changes this instance in place; called on a value returned by a property, it would alter
    /// just a temporary copy.
    /// </summary>
    public void Normalize() => this = Normalized;

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
    public static float Distance(Vector2 a, Vector2 b) => (a - b).Magnitude;
    /// <summary>
    /// t is held to 0..1, so the result stays between a and b; LerpUnclamped extrapolates beyond
    /// them.
    /// </summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) { t = Mathf.Clamp01(t); return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t); }
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        Vector2 d = target - current;
        float m = d.Magnitude;
        // Returning target once it is within reach prevents overshoot, and the zero test guards
        // the division. From (0, 0) to (3, 4) with maxDelta 2, the length is 5 and the result
        // (1.2, 1.6). A negative maxDelta moves away from the target.
        return m <= maxDelta || m == 0f ? target : current + d / m * maxDelta;
    }
    public static float Angle(Vector2 from, Vector2 to)
    {
        float denom = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        // A product of lengths this small gives no usable direction, so the angle is reported as
        // 0.
        if (denom < 1E-15f) return 0f;
        // Rounding can push the cosine just past ±1, where Acos returns NaN, hence the clamp. The
        // result is unsigned, from 0 to 180 degrees.
        return MathF.Acos(Mathf.Clamp(Dot(from, to) / denom, -1f, 1f)) * Mathf.Rad2Deg;
    }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    /// <summary>
    /// Multiplies component by component, like Scale; use Dot for the scalar product.
    /// </summary>
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);
    /// <summary>
    /// The limit is about 1E-05 squared, so vectors closer than that are equal. Such equality does
    /// not chain: a == b and b == c do not ensure a == c.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).SqrMagnitude < 9.99999944E-11f;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);
    /// <summary>
    /// Drops z without a cast, so a 3D value passed where a Vector2 is expected silently loses its
    /// depth.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2})", x, y);
}
