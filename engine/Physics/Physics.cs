/*
 * Answers ray queries by testing the colliders registered in the current rendering state one by
 * one. The public overloads share Cast, which filters by state and layer and yields hits unsorted;
 * Raycast keeps the nearest, RaycastAll sorts them.
 */
using Brindlow.Engine.Rendering;

namespace Brindlow.Engine;

/// <summary>Ray queries against the enabled 3D colliders of the running engine.</summary>
public static class Physics
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        bool found = false;
        foreach (RaycastHit h in Cast(ray, maxDistance, layerMask))
        {
            // The found flag is needed because a default hit has distance 0 and would beat every
            // real one. On equal distances the earlier collider stays.
            if (found && h.Distance >= hit.Distance) continue;
            hit = h;
            found = true;
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Cast(ray, maxDistance, layerMask).OrderBy(h => h.Distance).ToArray();

    private static IEnumerable<RaycastHit> Cast(Ray ray, float maxDistance, int layerMask)
    {
        RenderingState? s = RenderingState.Current;
        // A zero direction or a negative or NaN range yields no hits; infinity is allowed.
        if (s is null || ray.Direction.SqrMagnitude == 0f || maxDistance < 0f || float.IsNaN(maxDistance)) yield break;
        // Iterates over a copy, since colliders can be enabled or disabled while a caller is still
        // consuming this lazy sequence.
        foreach (Collider c in s.Colliders.ToArray())
        {
            // Layer n is bit n: layer 2 tests bit 4, which the default mask clears.
            if (!c || !c.IsActiveAndEnabled || (layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (c.Raycast(ray, out RaycastHit hit, maxDistance)) yield return hit;
        }
    }
}
