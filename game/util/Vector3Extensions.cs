using Brindlow.Engine;

namespace Tavisk;

/// <summary>Ground-plane helpers for points of the isometric board.</summary>
public static class Vector3Extensions
{
    /// <summary>(x, z) of the point.</summary>
    public static Vector2 XZ(this Vector3 v) => new(v.x, v.z);

    /// <summary>The point projected onto the ground plane: (x − y, 0, z + y).</summary>
    public static Vector3 Flat(this Vector3 v) => new(v.x - v.y, 0f, v.z + v.y);
}
