using Brindlow.Engine.Rendering;

namespace Brindlow.Engine;

/// <summary>A flat shape in the object's XY plane that point and ray queries hit (no simulation).</summary>
public abstract class Collider2D : Behaviour
{
    [SerializeField] private Vector2 _offset;

    private RenderingState? _state;
    internal int Sequence;

    /// <summary>The shape's centre in local units.</summary>
    public Vector2 Offset { get => _offset; set => _offset = value; }

    /// <summary>True when the world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point) => Contains(point);

    internal abstract bool Contains(Vector2 world);

    /// <summary>Distance along the ray (normalised direction) to the shape's edge, with the edge's normal; false when missed.</summary>
    internal abstract bool Intersect(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal);

    protected override void OnEnable()
    {
        _state = RenderingState.For(Engine.Current);
        if (!_state.Colliders2D.Contains(this))
        {
            Sequence = _state.NextSequence++;
            _state.Colliders2D.Add(this);
        }
    }

    protected override void OnDisable() => _state?.Colliders2D.Remove(this);
}
