/*
 * Hit-tests a box by carrying the ray into the object's local space, where the box is
 * axis-aligned, and turning the face normal back to world space.
 */
namespace Brindlow.Engine;

/// <summary>A box of <see cref="Size"/> local units around the centre, turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _size = Vector3.One;

    public Vector3 Size { get => _size; set => _size = new Vector3(MathF.Abs(value.x), MathF.Abs(value.y), MathF.Abs(value.z)); }

    internal override bool Intersect(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        Matrix4x4 inv = Transform.WorldToLocalMatrix;
        Vector3 o = inv.MultiplyPoint3x4(ray.Origin) - Center;
        // Not normalised again: at scale 2 a unit direction becomes 0.5 long, so distances along
        // it still count world units.
        Vector3 d = inv.MultiplyVector(ray.Direction);
        normal = default;
        if (!Slab.Intersect3(o, d, _size / 2f, out distance, out Vector3 local) || distance > maxDistance) return false;
        normal = Transform.TransformDirection(local).Normalized;
        return true;
    }
}
