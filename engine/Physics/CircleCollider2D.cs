/*
 * Works in world space, unlike the boxes: World() derives the centre and radius from the transform
 * on each query, so the shape stays round under uneven scale.
 */
namespace Brindlow.Engine;

/// <summary>A circle of <see cref="Radius"/> local units around the offset; the larger of the object's X and Y scales applies.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SerializeField] private float _radius = 0.5f;

    public float Radius { get => _radius; set => _radius = MathF.Max(0f, value); }

    private (Vector2 centre, float radius) World()
    {
        Vector3 c = Transform.TransformPoint(new Vector3(Offset.x, Offset.y, 0f));
        Vector3 s = Transform.LossyScale;
        // Absolute values keep mirrored objects solid: radius 0.5 at scale (2, -3) gives 1.5.
        return (new Vector2(c.x, c.y), _radius * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y)));
    }

    internal override bool Contains(Vector2 world)
    {
        (Vector2 c, float r) = World();
        // Comparing squares avoids a root; a point exactly on the edge is inside.
        return (world - c).SqrMagnitude <= r * r;
    }

    internal override bool Intersect(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        (Vector2 c, float r) = World();
        normal = default;
        bool hit = Slab.Sphere(new Vector3(origin.x - c.x, origin.y - c.y, 0f), new Vector3(direction.x, direction.y, 0f), r, out distance);
        if (!hit || distance > maxDistance) return false;
        Vector2 p = origin + direction * distance - c;
        // At distance 0 the hit point is the ray's origin, which may be the centre and have no
        // outward direction, so the normal faces back along the ray.
        normal = distance == 0f ? -direction : p.Normalized;
        return true;
    }
}
