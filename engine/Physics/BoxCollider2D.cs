/*
 * Answers point and ray queries for a rectangle by moving the input into local space, where the
 * test is axis-aligned around the offset.
 */
namespace Brindlow.Engine;

/// <summary>A rectangle of <see cref="Size"/> local units around the offset, turned and scaled with the object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SerializeField] private Vector2 _size = new(1f, 1f);

    public Vector2 Size { get => _size; set => _size = new Vector2(MathF.Abs(value.x), MathF.Abs(value.y)); }

    internal override bool Contains(Vector2 world)
    {
        // The object's own z puts the 2D point in its plane; local z is then ignored. Edges count
        // as inside: with size 1 and no offset, a local x of 0.5 passes.
        Vector3 p = Transform.InverseTransformPoint(new Vector3(world.x, world.y, Transform.Position.z));
        return MathF.Abs(p.x - Offset.x) <= _size.x / 2f && MathF.Abs(p.y - Offset.y) <= _size.y / 2f;
    }

    internal override bool Intersect(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        Matrix4x4 inv = Transform.WorldToLocalMatrix;
        Vector3 o = inv.MultiplyPoint3x4(new Vector3(origin.x, origin.y, Transform.Position.z));
        // Left at its transformed length, so the distance found stays comparable with maxDistance
        // under scaling.
        Vector3 d = inv.MultiplyVector(new Vector3(direction.x, direction.y, 0f));
        Vector2 half = _size / 2f;
        bool hit = Slab.Intersect2(new Vector2(o.x - Offset.x, o.y - Offset.y), new Vector2(d.x, d.y), half, out distance, out Vector2 localNormal);
        // Set before the range check, so a miss returns a zero normal.
        normal = default;
        if (!hit || distance > maxDistance) return false;
        Vector3 n = Transform.TransformDirection(new Vector3(localNormal.x, localNormal.y, 0f));
        normal = new Vector2(n.x, n.y).Normalized;
        return true;
    }
}
