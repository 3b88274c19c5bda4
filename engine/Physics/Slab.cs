/*
 * Finds where a ray enters a box or sphere centred on the origin, as a multiple of the direction's
 * length. Intersect2 passes its work to Intersect3, which narrows one entry-exit interval axis by
 * axis; Sphere solves a quadratic. Callers bring the ray into the shape's space first.
 */
namespace Brindlow.Engine;

/// <summary>Ray against box and sphere in the shape's own space; a ray starting inside hits at distance 0.</summary>
internal static class Slab
{
    public static bool Intersect2(Vector2 o, Vector2 d, Vector2 half, out float t, out Vector2 normal)
    {
        bool hit = Intersect3(new Vector3(o.x, o.y, 0f), new Vector3(d.x, d.y, 0f), new Vector3(half.x, half.y, float.PositiveInfinity), out t, out Vector3 n);
        normal = new Vector2(n.x, n.y);
        return hit;
    }

    public static bool Intersect3(Vector3 o, Vector3 d, Vector3 half, out float t, out Vector3 normal)
    {
        float tMin = 0f, tMax = float.PositiveInfinity;
        normal = default;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float h = half[i];
            if (float.IsPositiveInfinity(h)) continue;
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                // Parallel to these two faces: outside them misses, between them sets no limit.
                if (MathF.Abs(o[i]) > h) { t = 0f; return false; }
                continue;
            }
            float t1 = (-h - o[i]) / d[i], t2 = (h - o[i]) / d[i];
            float s = -1f;
            // A negative direction enters through the +h face, so the normal becomes +1. With o =
            // -3, d = 1, h = 1 nothing swaps: entry 2, exit 4, normal -1.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) { t = 0f; return false; }
        }
        t = tMin;
        if (axis >= 0)
        {
            var n = new Vector3();
            n[axis] = sign;
            normal = n;
        }
        else
        {
            // No face was entered ahead of the origin, so the normal faces back along the ray.
            normal = -d;
        }
        return true;
    }

    public static bool Sphere(Vector3 o, Vector3 d, float r, out float t)
    {
        float b = Vector3.Dot(o, d);
        float c = Vector3.Dot(o, o) - r * r;
        t = 0f;
        if (c <= 0f) return true; // starts inside
        // Outside and heading away from the centre.
        if (b > 0f) return false;
        float disc = b * b - c * Vector3.Dot(d, d);
        if (disc < 0f) return false;
        t = (-b - MathF.Sqrt(disc)) / Vector3.Dot(d, d);
        return t >= 0f;
    }
}
