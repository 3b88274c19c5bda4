using Brindlow.Engine;
using Brindlow.Engine.UI;

namespace Tavisk;

/// <summary>Rectangle-transform parts, orientation and identity checks of a transform.</summary>
public static class TransformExtension
{
    /// <summary>Sets the anchored position of a rectangle transform; a plain transform is left alone.</summary>
    public static void SetAnchoredPosition(this Transform? self, float x, float y)
    {
        if (AsRect(self) is RectTransform rt) rt.AnchoredPosition = new Vector2(x, y);
    }

    /// <summary>Sets the size delta of a rectangle transform; a plain transform is left alone.</summary>
    public static void SetSizeDelta(this Transform? self, float x, float y)
    {
        if (AsRect(self) is RectTransform rt) rt.SizeDelta = new Vector2(x, y);
    }

    /// <summary>Sets the width part of a rectangle transform's size delta, keeping the height.</summary>
    public static void SetSizeDeltaWith(this Transform? self, float x)
    {
        if (AsRect(self) is RectTransform rt) rt.SizeDelta = new Vector2(x, rt.SizeDelta.y);
    }

    /// <summary>Sets the height part of a rectangle transform's size delta, keeping the width.</summary>
    public static void SetSizeDeltaHeight(this Transform? self, float y)
    {
        if (AsRect(self) is RectTransform rt) rt.SizeDelta = new Vector2(rt.SizeDelta.x, y);
    }

    /// <summary>Turns the transform so its forward axis points at <paramref name="worldPosition"/>, with <paramref name="worldUp"/> as up.</summary>
    public static void LookAt(this Transform self, Vector3 worldPosition, Vector3 worldUp)
    {
        ArgumentNullException.ThrowIfNull(self);
        self.Rotation = Quaternion.LookRotation(worldPosition - self.Position, worldUp);
    }

    /// <summary>True when the local position and Euler angles are exactly zero and the local scale exactly one.</summary>
    public static bool IsIdentity(this Transform self)
    {
        ArgumentNullException.ThrowIfNull(self);
        return Exactly(self.LocalPosition, 0f, 0f, 0f) && Exactly(self.LocalEulerAngles, 0f, 0f, 0f) && Exactly(self.LocalScale, 1f, 1f, 1f);
    }

    // The vector's == tolerates tiny differences; identity here means exact values.
    private static bool Exactly(Vector3 v, float x, float y, float z) => v.x == x && v.y == y && v.z == z;

    private static RectTransform? AsRect(Transform? t) => HierarchySearch.Alive(t) ? t as RectTransform : null;
}
