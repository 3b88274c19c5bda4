using Brindlow.Engine.Rendering;

namespace Brindlow.Engine;

/// <summary>A solid shape that 3D ray queries hit (no simulation).</summary>
public abstract class Collider : Behaviour
{
    [SerializeField] private Vector3 _center;

    private RenderingState? _state;

    /// <summary>The shape's centre in local units.</summary>
    public Vector3 Center { get => _center; set => _center = value; }

    /// <summary>Distance along the ray (normalised direction) to the surface, with its normal; false when missed.</summary>
    internal abstract bool Intersect(Ray ray, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!Intersect(ray, maxDistance, out float d, out Vector3 n)) return false;
        hit = new RaycastHit(this, ray.GetPoint(d), n, d);
        return true;
    }

    protected override void OnEnable()
    {
        _state = RenderingState.For(Engine.Current);
        if (!_state.Colliders.Contains(this)) _state.Colliders.Add(this);
    }

    protected override void OnDisable() => _state?.Colliders.Remove(this);
}
