using Brindlow.Engine;
using Brindlow.Engine.UI;
using Corrane;

namespace Tavisk;

/// <summary>Finding, making and parenting children of a transform.</summary>
public static class TransformExtensions
{
    /// <summary>The child at a name or a relative path of names joined with '/', or null.</summary>
    public static Transform? GetChild(this Transform? self, string name)
    {
        if (!HierarchySearch.Alive(self) || string.IsNullOrEmpty(name)) return null;
        return self.Find(name);
    }

    /// <summary>The scene object at a child name or relative path, or null.</summary>
    public static GameObject? FindGameObject(this Transform? self, string name)
    {
        Transform? t = self.GetChild(name);
        return t == null ? null : t.GameObject;
    }

    /// <summary>Like <see cref="FindGameObject"/>, logging an error when nothing is there.</summary>
    public static GameObject? FindGameObjectWithLog(this Transform? self, string name)
    {
        GameObject? go = self.FindGameObject(name);
        if (go == null) XDebug.LogError($"No child '{name}' below '{PathOf(self)}'");
        return go;
    }

    /// <summary>The first object at or below this one named <paramref name="name"/>, in hierarchy order.</summary>
    public static Transform? FindDeep(this Transform? self, string name, bool includeInactive = false)
    {
        if (!HierarchySearch.Alive(self) || string.IsNullOrEmpty(name)) return null;
        return HierarchySearch.First(self, includeInactive, n => string.Equals(n, name, StringComparison.Ordinal));
    }

    /// <summary>Like <see cref="FindDeep"/>, logging an error when nothing matches.</summary>
    public static Transform? FindDeepWithLog(this Transform? self, string name, bool includeInactive = false)
    {
        Transform? hit = self.FindDeep(name, includeInactive);
        if (hit == null) XDebug.LogError($"No object '{name}' at or below '{PathOf(self)}'");
        return hit;
    }

    /// <summary>Deep search by exact name that includes inactive objects.</summary>
    public static Transform? FindInDeep(this Transform? self, string name) => self.FindDeep(name, true);

    /// <summary>Deep search by name ignoring letter case.</summary>
    public static Transform? FindDeepNoCase(this Transform? self, string name, bool includeInactive = false)
    {
        if (!HierarchySearch.Alive(self) || string.IsNullOrEmpty(name)) return null;
        return HierarchySearch.First(self, includeInactive, n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Deep search for the first name that contains <paramref name="name"/>, ignoring letter case.</summary>
    public static Transform? FindDeepNoCaseContain(this Transform? self, string name, bool includeInactive = false)
    {
        if (!HierarchySearch.Alive(self) || string.IsNullOrEmpty(name)) return null;
        return HierarchySearch.First(self, includeInactive, n => n.Contains(name, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Destroys (at the end of the frame) the first object at or below this one of that name, inactive ones included.</summary>
    public static bool ClearInDeep(this Transform? self, string name)
    {
        Transform? hit = self.FindInDeep(name);
        if (hit == null) return false;
        EngineObject.Destroy(hit.GameObject);
        return true;
    }

    /// <summary>True when the transform has at least one child.</summary>
    public static bool HasChild(this Transform? self) => HierarchySearch.Alive(self) && self.ChildCount > 0;

    /// <summary>True when there is a child at that name or relative path.</summary>
    public static bool HasChild(this Transform? self, string name) => self.GetChild(name) != null;

    /// <summary>
    /// The direct children in sibling order; without <paramref name="includeInactive"/> only those active in
    /// the hierarchy.
    /// </summary>
    public static Transform[] GetAllChild(this Transform? self, bool includeInactive = true)
    {
        if (!HierarchySearch.Alive(self)) return Array.Empty<Transform>();
        var result = new List<Transform>(self.ChildCount);
        for (int i = 0; i < self.ChildCount; i++)
        {
            Transform child = self.GetChild(i);
            if (includeInactive || child.GameObject.ActiveInHierarchy || (child.GameObject.IsTemplate && child.GameObject.ActiveSelf))
                result.Add(child);
        }
        return result.ToArray();
    }

    /// <summary>
    /// The active descendant of that name, or a new child of that name with a reset pose. With no object,
    /// any active scene object of that name, or a new one at the top of the hierarchy.
    /// </summary>
    public static Transform GetOrCreateChild(this Transform? self, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (HierarchySearch.Alive(self))
        {
            Transform? found = HierarchySearch.FirstActiveDescendant(self, name);
            if (found != null) return found;
        }
        else
        {
            GameObject? any = GameObject.Find(name);
            if (any != null) return any.Transform;
        }
        var go = new GameObject(name);
        Transform t = go.Transform;
        if (HierarchySearch.Alive(self))
        {
            t.SetParent(self, false);
            go.Layer = self.GameObject.Layer;
        }
        ResetLocal(t);
        return t;
    }

    /// <summary>
    /// Detaches every direct child at once (so the child count is 0 straight away) and destroys it at the end
    /// of the frame.
    /// </summary>
    public static void RemoveAllChildren(this Transform? self)
    {
        if (!HierarchySearch.Alive(self)) return;
        bool parentActive = self.GameObject.ActiveInHierarchy;
        foreach (Transform child in self.Children())
        {
            // A child of a hidden parent would wake up (Awake, OnEnable) on becoming a root just before it dies.
            if (!parentActive) child.GameObject.SetActive(false);
            child.SetParent(null, false);
            EngineObject.Destroy(child.GameObject);
        }
    }

    /// <summary>True when no two direct children share a name (and for no children).</summary>
    public static bool IsChildNameUnique(this Transform? self)
    {
        if (!HierarchySearch.Alive(self)) return true;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < self.ChildCount; i++)
            if (!seen.Add(self.GetChild(i).GameObject.Name)) return false;
        return true;
    }

    /// <summary>The component of <paramref name="type"/> on the direct child <paramref name="childName"/>, or null.</summary>
    public static Component? FindComponentInChildren(this Transform? self, string childName, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Transform? child = DirectChild(self, childName);
        return child == null ? null : child.GameObject.GetComponent(type);
    }

    /// <summary>
    /// The component on the direct child whose type is named <paramref name="typeName"/> (short or full name);
    /// only the child's own components are considered, so no other type can be named.
    /// </summary>
    public static Component? FindComponentInChildren(this Transform? self, string childName, string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        Transform? child = DirectChild(self, childName);
        if (child == null) return null;
        foreach (Component c in child.GameObject.Components)
        {
            if (!c.IsAlive) continue;
            for (Type? t = c.GetType(); t != null && t != typeof(EngineObject); t = t.BaseType)
                if (t.Name == typeName || t.FullName == typeName) return c;
        }
        return null;
    }

    public static T? FindComponentInChildren<T>(this Transform? self, string childName) where T : class
    {
        Transform? child = DirectChild(self, childName);
        return child == null ? null : child.GameObject.GetComponent<T>();
    }

    /// <summary>
    /// <see cref="FindComponentInChildren(Transform, string, Type)"/> starting <paramref name="findTimes"/> levels
    /// up (at least one); null when the hierarchy is not that deep.
    /// </summary>
    public static Component? FindComponentInParentChild(this Transform? self, string childName, Type type, int findTimes = 1) =>
        Ancestor(self, findTimes).FindComponentInChildren(childName, type);

    public static Component? FindComponentInParentChild(this Transform? self, string childName, string typeName, int findTimes = 1) =>
        Ancestor(self, findTimes).FindComponentInChildren(childName, typeName);

    public static T? FindComponentInParentChild<T>(this Transform? self, string childName, int findTimes = 1) where T : class =>
        Ancestor(self, findTimes).FindComponentInChildren<T>(childName);

    /// <summary>Puts the transform under <paramref name="parent"/> with a reset local pose, on the parent's layer.</summary>
    public static void AttachToParent(this Transform self, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(self);
        self.SetParent(parent, false);
        ResetLocal(self);
        if (HierarchySearch.Alive(parent)) self.GameObject.Layer = parent.GameObject.Layer;
    }

    /// <summary>Sets the parent, then zeroes the local rotation and position and sets the local scale to 1.</summary>
    public static Transform SetParentAlign(this Transform self, Transform? parent, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(self);
        self.SetParent(parent, worldPositionStays);
        self.LocalEulerAngles = Vector3.Zero;
        self.LocalPosition = Vector3.Zero;
        self.LocalScale = Vector3.One;
        return self;
    }

    /// <summary>Sets the parent without keeping the world position; the rectangle transform, or null for a plain one.</summary>
    public static RectTransform? SetParentRect(this Transform self, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(self);
        self.SetParent(parent, false);
        return self as RectTransform;
    }

    internal static void ResetLocal(Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    private static Transform? DirectChild(Transform? self, string childName)
    {
        if (!HierarchySearch.Alive(self) || childName == null) return null;
        for (int i = 0; i < self.ChildCount; i++)
        {
            Transform c = self.GetChild(i);
            if (c.GameObject.Name == childName) return c;
        }
        return null;
    }

    private static Transform? Ancestor(Transform? self, int levels)
    {
        Transform? t = self;
        for (int i = 0; i < Math.Max(1, levels) && HierarchySearch.Alive(t); i++) t = t.Parent;
        return HierarchySearch.Alive(t) ? t : null;
    }

    private static string PathOf(Transform? t) => HierarchySearch.Alive(t) ? HierarchySearch.PathFromTop(t) : "null";
}
