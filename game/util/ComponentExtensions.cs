/*
 * Lets a caller holding any component work on the transform or scene object behind it. Pose and
 * size calls go through T, which throws on a null component. Activity, component and hierarchy
 * calls go through Alive or TOrNull, which turn a null or dead component into null. SetActive and
 * GetParent settle that null here; the lookups pass it on to the same-named method for a
 * GameObject or Transform, so the outcome for a missing start is decided there. The class keeps no
 * state, so calls need no particular order.
 */
using Brindlow.Engine;

namespace Tavisk;

/// <summary>Pose parts, activity, components and children reached from any component (transforms included).</summary>
public static class ComponentExtensions
{
    /// <summary>
    /// The getters read afresh from the transform on each call, and a null component throws instead
    /// of yielding a zero vector.
    /// </summary>
    public static Vector3 GetLocalPosition(this Component self) => T(self).LocalPosition;
    public static float GetLocalPositionX(this Component self) => T(self).LocalPosition.x;
    public static float GetLocalPositionY(this Component self) => T(self).LocalPosition.y;
    /// <summary>
    /// Position is in world space, so under a moved parent these values differ from the
    /// LocalPosition getters above.
    /// </summary>
    public static Vector3 GetPosition(this Component self) => T(self).Position;
    public static float GetPositionX(this Component self) => T(self).Position.x;
    public static float GetPositionY(this Component self) => T(self).Position.y;
    public static float GetPositionZ(this Component self) => T(self).Position.z;
    public static Vector3 GetLocalScale(this Component self) => T(self).LocalScale;
    public static float GetLocalScaleX(this Component self) => T(self).LocalScale.x;
    public static float GetLocalScaleY(this Component self) => T(self).LocalScale.y;
    public static float GetLocalScaleZ(this Component self) => T(self).LocalScale.z;

    /// <summary>Sets x and y of the local position; z stays.</summary>
    public static void SetLocalPosition(this Component self, float x, float y)
    {
        // The transform is held in a local because it is used twice: its current z is read, then
        // the whole vector is assigned. With a local position of (1, 2, 3), the arguments 5 and 6
        // give (5, 6, 3).
        Transform t = T(self);
        t.LocalPosition = new Vector3(x, y, t.LocalPosition.z);
    }

    public static void SetLocalPosition(this Component self, float x, float y, float z) => T(self).LocalPosition = new Vector3(x, y, z);
    public static void SetLocalPosition(this Component self, Vector3 position) => T(self).LocalPosition = position;

    /// <summary>
    /// Changes one axis on a local vector and assigns the whole vector back; without that last
    /// assignment the transform would not move. From (1, 2, 3), an x of 9 gives (9, 2, 3). The
    /// other single-axis setters follow the same pattern, so setting two axes through them costs
    /// two reads and two writes.
    /// </summary>
    public static void SetLocalPositionX(this Component self, float x) { Transform t = T(self); Vector3 p = t.LocalPosition; p.x = x; t.LocalPosition = p; }
    public static void SetLocalPositionY(this Component self, float y) { Transform t = T(self); Vector3 p = t.LocalPosition; p.y = y; t.LocalPosition = p; }
    public static void SetLocalPositionZ(this Component self, float z) { Transform t = T(self); Vector3 p = t.LocalPosition; p.z = z; t.LocalPosition = p; }

    public static void SetPosition(this Component self, Vector3 position) => T(self).Position = position;
    public static void SetPosition(this Component self, float x, float y, float z) => T(self).Position = new Vector3(x, y, z);
    /// <summary>
    /// Reads and writes the world position, so the two axes that are kept are kept in world space,
    /// not relative to the parent.
    /// </summary>
    public static void SetPositionX(this Component self, float x) { Transform t = T(self); Vector3 p = t.Position; p.x = x; t.Position = p; }
    public static void SetPositionY(this Component self, float y) { Transform t = T(self); Vector3 p = t.Position; p.y = y; t.Position = p; }
    public static void SetPositionZ(this Component self, float z) { Transform t = T(self); Vector3 p = t.Position; p.z = z; t.Position = p; }

    /// <summary>Sets x and y of the local scale; z stays.</summary>
    public static void SetLocalScale(this Component self, float x, float y)
    {
        // Same pattern as the two-argument SetLocalPosition: a scale of (1, 1, 4) set to 2 and 3
        // becomes (2, 3, 4).
        Transform t = T(self);
        t.LocalScale = new Vector3(x, y, t.LocalScale.z);
    }

    public static void SetLocalScale(this Component self, float x, float y, float z) => T(self).LocalScale = new Vector3(x, y, z);
    public static void SetLocalScale(this Component self, Vector3 scale) => T(self).LocalScale = scale;

    /// <summary>World rotation from Euler angles in degrees.</summary>
    public static void SetEulerAngle(this Component self, Vector3 euler) => T(self).EulerAngles = euler;
    public static void SetEulerAngle(this Component self, float x, float y, float z) => T(self).EulerAngles = new Vector3(x, y, z);
    /// <summary>
    /// Works on the world angles as a set of three: all are read, one is replaced, and all are
    /// written back.
    /// </summary>
    public static void SetEulerAngleX(this Component self, float x) { Transform t = T(self); Vector3 e = t.EulerAngles; e.x = x; t.EulerAngles = e; }
    public static void SetEulerAngleY(this Component self, float y) { Transform t = T(self); Vector3 e = t.EulerAngles; e.y = y; t.EulerAngles = e; }
    public static void SetEulerAngleZ(this Component self, float z) { Transform t = T(self); Vector3 e = t.EulerAngles; e.z = z; t.EulerAngles = e; }

    public static void SetLocalEulerAngle(this Component self, Vector3 euler) => T(self).LocalEulerAngles = euler;
    public static void SetLocalEulerAngle(this Component self, float x, float y, float z) => T(self).LocalEulerAngles = new Vector3(x, y, z);
    /// <summary>
    /// As the world versions above, but the angles are relative to the parent.
    /// </summary>
    public static void SetLocalEulerAngleX(this Component self, float x) { Transform t = T(self); Vector3 e = t.LocalEulerAngles; e.x = x; t.LocalEulerAngles = e; }
    public static void SetLocalEulerAngleZ(this Component self, float z) { Transform t = T(self); Vector3 e = t.LocalEulerAngles; e.z = z; t.LocalEulerAngles = e; }

    /// <summary>World rotation.</summary>
    public static void SetRotation(this Component self, Quaternion rotation) => T(self).Rotation = rotation;

    /// <summary>
    /// The four calls from here on must bind to a method declared for Transform itself. A transform
    /// is also a component, so without such a method the call would still compile, but would come
    /// back here and recurse without end.
    /// </summary>
    public static void SetAnchoredPosition(this Component self, float x, float y) => T(self).SetAnchoredPosition(x, y);
    public static void SetSizeDelta(this Component self, float x, float y) => T(self).SetSizeDelta(x, y);
    public static void SetSizeDeltaWith(this Component self, float x) => T(self).SetSizeDeltaWith(x);
    public static void SetSizeDeltaHeight(this Component self, float y) => T(self).SetSizeDeltaHeight(y);

    /// <summary>Shows or hides the component's scene object, when both exist.</summary>
    public static void SetActive(this Component? self, bool value)
    {
        // Two checks are needed: Alive gives null for a null or dead component, and IsAlive then
        // covers the scene object itself. If either fails, nothing happens.
        if (Alive(self) is GameObject go && go.IsAlive) go.SetActive(value);
    }

    /// <summary>
    /// Can be called on a null reference, since an extension call is a static call; the null is
    /// caught in SetActive.
    /// </summary>
    public static void SafeActive(this Component? self) => self.SetActive(true);
    public static void SafeDeactive(this Component? self) => self.SetActive(false);

    /// <summary>The component of that type on the same object, added when missing; null for no object.</summary>
    public static Component? GetOrAddComponent(this Component? self, Type type) => Alive(self).GetOrAddComponent(type);
    public static T? GetOrAddComponent<T>(this Component? self) where T : Component => Alive(self).GetOrAddComponent<T>();
    public static Component? SafeGetComponent(this Component? self, Type type) => Alive(self).SafeGetComponent(type);
    public static T? SafeGetComponent<T>(this Component? self) where T : Component => Alive(self).SafeGetComponent<T>();
    /// <summary>
    /// The constraint is class, not Component as in GetOrAddComponent, so an interface can be asked
    /// for as well.
    /// </summary>
    public static T? GetComponentWithLog<T>(this Component? self) where T : class => Alive(self).GetComponentWithLog<T>();
    public static T? GetComponentInChildrenWithLog<T>(this Component? self) where T : class => Alive(self).GetComponentInChildrenWithLog<T>();

    public static Component? FindComponentInChildren(this Component? self, string childName, Type type) => TOrNull(self).FindComponentInChildren(childName, type);
    public static Component? FindComponentInChildren(this Component? self, string childName, string typeName) => TOrNull(self).FindComponentInChildren(childName, typeName);
    public static T? FindComponentInChildren<T>(this Component? self, string childName) where T : class => TOrNull(self).FindComponentInChildren<T>(childName);
    /// <summary>
    /// The default of 1 is passed on explicitly, so for calls through a component this default
    /// counts, not the one on the Transform method.
    /// </summary>
    public static Component? FindComponentInParentChild(this Component? self, string childName, Type type, int findTimes = 1) => TOrNull(self).FindComponentInParentChild(childName, type, findTimes);
    public static Component? FindComponentInParentChild(this Component? self, string childName, string typeName, int findTimes = 1) => TOrNull(self).FindComponentInParentChild(childName, typeName, findTimes);

    /// <summary>The parent of the component's transform, or null.</summary>
    public static Transform? GetParent(this Component? self) => TOrNull(self) is Transform t ? t.Parent : null;

    public static GameObject? FindGameObject(this Component? self, string name) => TOrNull(self).FindGameObject(name);
    public static Transform? GetChild(this Component? self, string name) => TOrNull(self).GetChild(name);
    public static GameObject? FindGameObjectWithLog(this Component? self, string name) => TOrNull(self).FindGameObjectWithLog(name);
    /// <summary>
    /// Inactive objects are left out unless asked for, whereas GetAllChild below defaults to
    /// including them.
    /// </summary>
    public static Transform? FindDeep(this Component? self, string name, bool includeInactive = false) => TOrNull(self).FindDeep(name, includeInactive);
    public static Transform? FindDeepWithLog(this Component? self, string name, bool includeInactive = false) => TOrNull(self).FindDeepWithLog(name, includeInactive);
    public static Transform? FindInDeep(this Component? self, string name) => TOrNull(self).FindInDeep(name);
    public static Transform? FindDeepNoCase(this Component? self, string name, bool includeInactive = false) => TOrNull(self).FindDeepNoCase(name, includeInactive);
    public static Transform? FindDeepNoCaseContain(this Component? self, string name, bool includeInactive = false) => TOrNull(self).FindDeepNoCaseContain(name, includeInactive);
    public static bool ClearInDeep(this Component? self, string name) => TOrNull(self).ClearInDeep(name);
    public static bool HasChild(this Component? self) => TOrNull(self).HasChild();
    public static bool HasChild(this Component? self, string name) => TOrNull(self).HasChild(name);
    public static Transform[] GetAllChild(this Component? self, bool includeInactive = true) => TOrNull(self).GetAllChild(includeInactive);
    public static Transform GetOrCreateChild(this Component? self, string name) => TOrNull(self).GetOrCreateChild(name);
    public static void RemoveAllChildren(this Component? self) => TOrNull(self).RemoveAllChildren();
    public static bool IsChildNameUnique(this Component? self) => TOrNull(self).IsChildNameUnique();

    private static Transform T(Component self)
    {
        // Tests the reference only, not whether the component is still alive; that test belongs to
        // Alive and TOrNull. The exception names the parameter self.
        ArgumentNullException.ThrowIfNull(self);
        return self.Transform;
    }

    /// <summary>
    /// Returns the scene object, while the HierarchySearch method of the same name only answers yes
    /// or no. The test comes first, so GameObject is never read from a null or dead component.
    /// </summary>
    private static GameObject? Alive(Component? c) => HierarchySearch.Alive(c) ? c.GameObject : null;

    /// <summary>
    /// The counterpart of T for calls that accept a missing component: null comes back where T
    /// would throw.
    /// </summary>
    private static Transform? TOrNull(Component? c) => HierarchySearch.Alive(c) ? c.Transform : null;
}
