using Brindlow.Engine;

namespace Tavisk;

/// <summary>A few transform helpers for the scripts, in the x-y plane unless said otherwise.</summary>
public static class GOUtil
{
    /// <summary>Sets the world x and y, keeping z.</summary>
    public static void SetPos(GameObject? go, float x, float y)
    {
        if (!go) return;
        Vector3 p = go!.Transform.Position;
        go.Transform.Position = new Vector3(x, y, p.z);
    }

    public static void SetPosWithTarget(GameObject? go, GameObject? target) { if (go && target) go!.Transform.Position = target!.Transform.Position; }

    public static void SetRotationWithTarget(GameObject? go, GameObject? target) { if (go && target) go!.Transform.Rotation = target!.Transform.Rotation; }

    /// <summary>World rotation about z by <paramref name="zAngle"/> − 90 degrees.</summary>
    public static void SetRotate(GameObject? go, float zAngle) { if (go) go!.Transform.Rotation = Quaternion.Euler(0f, 0f, zAngle - 90f); }

    /// <summary>Moves by (x, y, 0) × speed.</summary>
    public static void Translate(GameObject? go, float x, float y, float speed) { if (go) go!.Transform.Position += new Vector3(x, y, 0f) * speed; }

    /// <summary>Moves by <paramref name="speed"/> along the unit direction in the x-y plane towards (x, y).</summary>
    public static void TranslateTo(GameObject? go, float x, float y, float speed)
    {
        if (!go) return;
        Vector3 p = go!.Transform.Position;
        Vector3 dir = new Vector3(x - p.x, y - p.y, 0f).Normalized;
        go.Transform.Position = p + dir * speed;
    }

    /// <summary>Turns the object so that its up axis points along (x, y, 0).</summary>
    public static void RotateToDirection(GameObject? go, float x, float y)
    {
        if (!go || (x == 0f && y == 0f)) return;
        float angle = MathF.Atan2(y, x) * (180f / MathF.PI) - 90f;
        go!.Transform.Rotation = Quaternion.Euler(0f, 0f, angle);
    }

    public static void RotateAngle(GameObject? go, float zAngle) { if (go) go!.Transform.Rotate(new Vector3(0f, 0f, zAngle)); }

    public static void SetLocalRotation2D(GameObject? go, float zAngle) { if (go) go!.Transform.LocalRotation = Quaternion.Euler(0f, 0f, zAngle); }

    public static void ResetLocalTransform(GameObject? go)
    {
        if (!go) return;
        go!.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>The point in the object's local space, multiplied component-wise by its local scale; <paramref name="p"/> itself without an object.</summary>
    public static Vector3 WorldPositionToLocal(GameObject? go, Vector3 p) =>
        go ? Vector3.Scale(go!.Transform.InverseTransformPoint(p), go.Transform.LocalScale) : p;

    public static Vector3 LocalPositionToWorld(GameObject? go, Vector3 p) => go ? go!.Transform.TransformPoint(p) : p;

    /// <summary>Destroys every child object.</summary>
    public static void ClearChildren(GameObject? go)
    {
        if (!go) return;
        foreach (Transform child in go!.Transform.Children()) EngineObject.Destroy(child.GameObject);
    }

    /// <summary>Puts the object and all its descendants on the named layer.</summary>
    public static void SetLayer(GameObject? go, string layerName) => GameUtil.ModifyGameObjectLayer(go, layerName);

    public static void SetLocalPostion(GameObject? go, float x, float y, float z) { if (go) go!.Transform.LocalPosition = new Vector3(x, y, z); }

    public static void SetScale(GameObject? go, float x, float y, float z) { if (go) go!.Transform.LocalScale = new Vector3(x, y, z); }
}
