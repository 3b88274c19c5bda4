using Brindlow.Engine;

namespace Tavisk;

/// <summary>Points and tangents on Bézier curves in Bernstein form, t in [0, 1].</summary>
public static class BezierUtil
{
    /// <summary>The point at <paramref name="t"/> of the degree-<paramref name="n"/> curve over points[0] … points[n].</summary>
    public static Vector3 GetBezierPoint(IList<Vector3> points, int n, float t)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (n < 1)
            throw new ArgumentOutOfRangeException(nameof(n), n, "A curve needs a degree of at least 1.");
        if (points.Count <= n)
            throw new ArgumentException($"A curve of degree {n} needs {n + 1} points, got {points.Count}.", nameof(points));

        double x = 0, y = 0, z = 0;
        double binomial = 1;
        for (int k = 0; k <= n; k++)
        {
            double weight = binomial * Math.Pow(1 - t, n - k) * Math.Pow(t, k);
            x += weight * points[k].x;
            y += weight * points[k].y;
            z += weight * points[k].z;
            binomial = binomial * (n - k) / (k + 1);
        }

        return new Vector3((float)x, (float)y, (float)z);
    }

    /// <summary>The quadratic curve: (1 − t)² p0 + 2 t (1 − t) p1 + t² p2.</summary>
    public static Vector3 GetBezierPoint2(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        float u = 1 - t;
        return u * u * p0 + 2 * t * u * p1 + t * t * p2;
    }

    /// <summary>The cubic curve: (1 − t)³ p0 + 3 (1 − t)² t p1 + 3 (1 − t) t² p2 + t³ p3.</summary>
    public static Vector3 GetBezierPoint3(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>The unit tangent of the cubic curve at <paramref name="t"/> (zero where the curve stands still).</summary>
    public static Vector3 BezierTangent3(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1 - t;
        Vector3 derivative = -3 * u * u * p0
            + 3 * (u * u - 2 * t * u) * p1
            + 3 * (2 * t * u - t * t) * p2
            + 3 * t * t * p3;
        return derivative.Normalized;
    }
}
