namespace Brindlow.Engine;

/// <summary>Where a 2D ray met a collider; converts to false when nothing was hit.</summary>
public readonly struct RaycastHit2D
{
    public RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        Fraction = fraction;
    }

    public Collider2D? Collider { get; }
    public Vector2 Point { get; }
    public Vector2 Normal { get; }
    public float Distance { get; }

    /// <summary>Distance as a fraction of the cast's length (0 for an unlimited cast).</summary>
    public float Fraction { get; }

    public Transform? Transform => Collider is Collider2D c && c ? c.Transform : null;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider is Collider2D c && c;
}
