/*
 * Holds one 3D hit as an immutable value whose default has no collider.
 */
namespace Brindlow.Engine;

/// <summary>Where a 3D ray met a collider.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider? Collider { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }
    /// <summary>
    /// Null when Collider is null or converts to false; only otherwise is the collider's Transform
    /// read.
    /// </summary>
    public Transform? Transform => Collider is Collider c && c ? c.Transform : null;
}
