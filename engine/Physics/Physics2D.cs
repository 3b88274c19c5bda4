using Brindlow.Engine.Rendering;

namespace Brindlow.Engine;

/// <summary>Point and ray queries against the enabled 2D colliders of the running engine.</summary>
public static class Physics2D
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>The nearest collider along the ray; a collider containing the origin is hit at distance 0.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        RaycastHit2D best = default;
        foreach (RaycastHit2D hit in Cast(origin, direction, distance, layerMask))
            if (!best || hit.Distance < best.Distance) best = hit;
        return best;
    }

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Cast(origin, direction, distance, layerMask).OrderBy(h => h.Distance).ToArray();

    /// <summary>A collider containing the point: the one nearest the viewer (smallest z), the earliest enabled on ties; null for none.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        Collider2D? best = null;
        foreach (Collider2D c in Colliders(layerMask))
        {
            if (!c.Contains(point)) continue;
            if (best is null || c.Transform.Position.z < best.Transform.Position.z) best = c;
        }
        return best;
    }

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers) =>
        Colliders(layerMask).Where(c => c.Contains(point)).ToArray();

    private static IEnumerable<RaycastHit2D> Cast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        Vector2 dir = direction.Normalized;
        if (dir.SqrMagnitude == 0f || distance < 0f || float.IsNaN(distance)) yield break;
        foreach (Collider2D c in Colliders(layerMask))
        {
            if (!c.Intersect(origin, dir, distance, out float d, out Vector2 n)) continue;
            float fraction = float.IsPositiveInfinity(distance) || distance == 0f ? 0f : d / distance;
            yield return new RaycastHit2D(c, origin + dir * d, n, d, fraction);
        }
    }

    private static IEnumerable<Collider2D> Colliders(int layerMask)
    {
        RenderingState? s = RenderingState.Current;
        if (s is null) yield break;
        foreach (Collider2D c in s.Colliders2D.ToArray())
            if (c && c.IsActiveAndEnabled && (layerMask & (1 << c.GameObject.Layer)) != 0) yield return c;
    }
}
