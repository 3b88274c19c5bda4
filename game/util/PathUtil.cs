using Brindlow.Engine;

namespace Tavisk;

/// <summary>Length of a path of points and the speed factor for moving along it.</summary>
public static class PathUtil
{
    /// <summary>Sum of the distances between consecutive points; 0 for fewer than two.</summary>
    public static float GetPathLength(IList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        float length = 0;
        for (int i = 1; i < points.Count; i++)
            length += Vector3.Distance(points[i - 1], points[i]);
        return length;
    }

    public static float GetPathSpeed(IList<Vector3> points) => GetPathSpeed(GetPathLength(points));

    /// <summary>
    /// Longer paths are walked faster, in three bands, capped at 2.5. The bands are meant to
    /// step: 1.06 just below 6 jumps to 1.24, 1.48 just below 12 jumps to 1.96.
    /// </summary>
    public static float GetPathSpeed(float distance)
    {
        if (distance < 6)
            return 1 + 0.01f * distance;
        if (distance < 12)
            return 1 + 0.04f * distance;
        return MathF.Min(1 + 0.08f * distance, 2.5f);
    }
}
