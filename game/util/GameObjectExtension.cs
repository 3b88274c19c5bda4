/*
 * Lets scripts read and change a scene object's pose, switch it on or off and fetch its components
 * by calling extension methods on the object itself. Pose calls go through the private helper T,
 * which throws for a null object and otherwise hands the work to the method of the same name on
 * the transform. Activity and component calls ask HierarchySearch.Alive first, so they accept a
 * missing object and then do nothing or return null. The two lookups that log use PathOf to name
 * the object in their message. No state is kept here.
 */
using Brindlow.Engine;
using Corrane;

namespace Tavisk;

/// <summary>Pose parts, activity and components of a scene object.</summary>
public static class GameObjectExtension
{
    /// <summary>
    /// The null check in T runs before the transform is read, so a null object gives an
    /// ArgumentNullException naming "self" at this call. The T helper in GameObjectExtensions
    /// differs: it returns null for no object, so code moved between the two classes changes its
    /// behaviour.
    /// </summary>
    public static Vector3 GetLocalPosition(this GameObject self) => T(self).GetLocalPosition();
    public static float GetLocalPositionX(this GameObject self) => T(self).GetLocalPositionX();
    public static float GetLocalPositionY(this GameObject self) => T(self).GetLocalPositionY();
    public static Vector3 GetPosition(this GameObject self) => T(self).GetPosition();
    public static float GetPositionX(this GameObject self) => T(self).GetPositionX();
    public static float GetPositionY(this GameObject self) => T(self).GetPositionY();
    public static float GetPositionZ(this GameObject self) => T(self).GetPositionZ();
    public static Vector3 GetLocalScale(this GameObject self) => T(self).GetLocalScale();
    public static float GetLocalScaleX(this GameObject self) => T(self).GetLocalScaleX();
    public static float GetLocalScaleY(this GameObject self) => T(self).GetLocalScaleY();
    public static float GetLocalScaleZ(this GameObject self) => T(self).GetLocalScaleZ();

    /// <summary>Sets x and y of the local position; z stays.</summary>
    public static void SetLocalPosition(this GameObject self, float x, float y) => T(self).SetLocalPosition(x, y);
    public static void SetLocalPosition(this GameObject self, float x, float y, float z) => T(self).SetLocalPosition(x, y, z);
    public static void SetLocalPosition(this GameObject self, Vector3 position) => T(self).SetLocalPosition(position);
    public static void SetLocalPositionX(this GameObject self, float x) => T(self).SetLocalPositionX(x);
    public static void SetLocalPositionY(this GameObject self, float y) => T(self).SetLocalPositionY(y);
    public static void SetLocalPositionZ(this GameObject self, float z) => T(self).SetLocalPositionZ(z);
    public static void SetPosition(this GameObject self, Vector3 position) => T(self).SetPosition(position);
    public static void SetPosition(this GameObject self, float x, float y, float z) => T(self).SetPosition(x, y, z);
    public static void SetPositionX(this GameObject self, float x) => T(self).SetPositionX(x);
    public static void SetPositionY(this GameObject self, float y) => T(self).SetPositionY(y);
    public static void SetPositionZ(this GameObject self, float z) => T(self).SetPositionZ(z);

    /// <summary>Sets x and y of the local scale; z stays.</summary>
    public static void SetLocalScale(this GameObject self, float x, float y) => T(self).SetLocalScale(x, y);
    public static void SetLocalScale(this GameObject self, float x, float y, float z) => T(self).SetLocalScale(x, y, z);
    public static void SetLocalScale(this GameObject self, Vector3 scale) => T(self).SetLocalScale(scale);

    /// <summary>World rotation from Euler angles in degrees.</summary>
    public static void SetEulerAngle(this GameObject self, Vector3 euler) => T(self).SetEulerAngle(euler);
    public static void SetEulerAngle(this GameObject self, float x, float y, float z) => T(self).SetEulerAngle(x, y, z);
    public static void SetEulerAngleX(this GameObject self, float x) => T(self).SetEulerAngleX(x);
    public static void SetEulerAngleY(this GameObject self, float y) => T(self).SetEulerAngleY(y);
    public static void SetEulerAngleZ(this GameObject self, float z) => T(self).SetEulerAngleZ(z);
    public static void SetLocalEulerAngle(this GameObject self, Vector3 euler) => T(self).SetLocalEulerAngle(euler);
    public static void SetLocalEulerAngle(this GameObject self, float x, float y, float z) => T(self).SetLocalEulerAngle(x, y, z);
    public static void SetLocalEulerAngleX(this GameObject self, float x) => T(self).SetLocalEulerAngleX(x);
    public static void SetLocalEulerAngleZ(this GameObject self, float z) => T(self).SetLocalEulerAngleZ(z);
    public static void SetRotation(this GameObject self, Quaternion rotation) => T(self).SetRotation(rotation);

    /// <summary>
    /// T hands over a plain Transform here, so what happens on an object without a rectangle
    /// transform is decided by the called method and not by this class.
    /// </summary>
    public static void SetAnchoredPosition(this GameObject self, float x, float y) => T(self).SetAnchoredPosition(x, y);
    public static void SetSizeDelta(this GameObject self, float x, float y) => T(self).SetSizeDelta(x, y);
    public static void SetSizeDeltaWith(this GameObject self, float x) => T(self).SetSizeDeltaWith(x);
    public static void SetSizeDeltaHeight(this GameObject self, float y) => T(self).SetSizeDeltaHeight(y);

    /// <summary>Shows the object; nothing for no object.</summary>
    public static void SafeActive(this GameObject? self)
    {
        // An extension method can be called on a null reference, so this test lets callers skip
        // their own check.
        if (HierarchySearch.Alive(self)) self.SetActive(true);
    }

    /// <summary>Hides the object; nothing for no object.</summary>
    public static void SafeDeactive(this GameObject? self)
    {
        if (HierarchySearch.Alive(self)) self.SetActive(false);
    }

    /// <summary>The object's component of that type, added when missing; null for no object.</summary>
    public static Component? GetOrAddComponent(this GameObject? self, Type type)
    {
        // The type is checked before the object, so a null type throws even when there is no
        // object either.
        ArgumentNullException.ThrowIfNull(type);
        if (!HierarchySearch.Alive(self)) return null;
        Component? c = self.GetComponent(type);
        // An existing component is returned untouched, so a second call does not add another one.
        return c != null ? c : self.AddComponent(type);
    }

    /// <summary>
    /// Passing a Type argument selects the non-generic overload, which does the lookup and the
    /// adding. Its null for a missing object passes through the cast unchanged.
    /// </summary>
    public static T? GetOrAddComponent<T>(this GameObject? self) where T : Component => (T?)self.GetOrAddComponent(typeof(T));

    /// <summary>Like <see cref="GetOrAddComponent(GameObject, Type)"/>, for callers that may hold no object.</summary>
    public static Component? SafeGetComponent(this GameObject? self, Type type) => self.GetOrAddComponent(type);

    /// <summary>
    /// Adds the component when it is missing, so this call can change the object. Use
    /// GetComponentWithLog for a lookup that leaves it as it is.
    /// </summary>
    public static T? SafeGetComponent<T>(this GameObject? self) where T : Component => self.GetOrAddComponent<T>();

    /// <summary>The object's component of that type, logging an error when there is none.</summary>
    public static T? GetComponentWithLog<T>(this GameObject? self) where T : class
    {
        // The constraint is class and not Component, so T may also be an interface that a
        // component implements.
        T? c = HierarchySearch.Alive(self) ? self.GetComponent<T>() : null;
        // A missing object takes this path too and is logged as 'null', so one message covers both
        // cases. Execution goes on after it, and callers must still handle a null result.
        if (c is null) XDebug.LogError($"No {typeof(T).Name} on '{PathOf(self)}'");
        return c;
    }

    /// <summary>The component on the object or the first below it, logging an error when there is none.</summary>
    public static T? GetComponentInChildrenWithLog<T>(this GameObject? self) where T : class
    {
        // Inactive children are not asked for explicitly here, so whether they count is up to the
        // engine's default for this call.
        T? c = HierarchySearch.Alive(self) ? self.GetComponentInChildren<T>() : null;
        if (c is null) XDebug.LogError($"No {typeof(T).Name} on or below '{PathOf(self)}'");
        return c;
    }

    /// <summary>
    /// Shared entry for the pose methods. ThrowIfNull tests only the reference and does not ask
    /// HierarchySearch.Alive, unlike the activity and component methods.
    /// </summary>
    private static Transform T(GameObject self)
    {
        ArgumentNullException.ThrowIfNull(self);
        return self.Transform;
    }

    /// <summary>
    /// Gives the hierarchy path for log messages, or the text "null" without a living object, so
    /// that reporting a failed lookup cannot itself fail on a null reference.
    /// </summary>
    private static string PathOf(GameObject? go) => HierarchySearch.Alive(go) ? HierarchySearch.PathFromTop(go.Transform) : "null";
}
