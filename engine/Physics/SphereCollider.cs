namespace Brindlow.Engine;

/// <summary>A sphere of <see cref="Radius"/> local units around the centre; the largest of the object's scales applies.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private float _radius = 0.5f;

    public float Radius { get => _radius; set => _radius = MathF.Max(0f, value); }

    internal override bool Intersect(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        Vector3 c = Transform.TransformPoint(Center);
        Vector3 s = Transform.LossyScale;
        float r = _radius * MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
        normal = default;
        if (!Slab.Sphere(ray.Origin - c, ray.Direction, r, out distance) || distance > maxDistance) return false;
        normal = distance == 0f ? -ray.Direction : (ray.GetPoint(distance) - c).Normalized;
        return true;
    }
}
