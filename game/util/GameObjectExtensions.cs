using Brindlow.Engine;
using Brindlow.Engine.UI;

namespace Tavisk;

/// <summary>Children, deep search and parenting of a scene object, and finding objects in a scene.</summary>
public static class GameObjectExtensions
{
    /// <summary>The scene object at a child name or relative path of names joined with '/', or null.</summary>
    public static GameObject? FindGameObject(this GameObject? self, string name) => T(self).FindGameObject(name);
    public static Transform? GetChild(this GameObject? self, string name) => T(self).GetChild(name);
    public static GameObject? FindGameObjectWithLog(this GameObject? self, string name) => T(self).FindGameObjectWithLog(name);

    /// <summary>The first object at or below this one named <paramref name="name"/>, in hierarchy order.</summary>
    public static GameObject? FindDeep(this GameObject? self, string name, bool includeInactive = false) => G(T(self).FindDeep(name, includeInactive));
    public static GameObject? FindDeepWithLog(this GameObject? self, string name, bool includeInactive = false) => G(T(self).FindDeepWithLog(name, includeInactive));
    public static GameObject? FindInDeep(this GameObject? self, string name) => G(T(self).FindInDeep(name));
    public static GameObject? FindDeepNoCase(this GameObject? self, string name, bool includeInactive = false) => G(T(self).FindDeepNoCase(name, includeInactive));
    public static GameObject? FindDeepNoCaseContain(this GameObject? self, string name, bool includeInactive = false) => G(T(self).FindDeepNoCaseContain(name, includeInactive));
    public static bool ClearInDeep(this GameObject? self, string name) => T(self).ClearInDeep(name);

    public static bool HasChild(this GameObject? self) => T(self).HasChild();
    public static bool HasChild(this GameObject? self, string name) => T(self).HasChild(name);

    /// <summary>The direct children in sibling order; without <paramref name="includeInactive"/> only those active in the hierarchy.</summary>
    public static GameObject[] GetAllChild(this GameObject? self, bool includeInactive = true) =>
        Array.ConvertAll(T(self).GetAllChild(includeInactive), t => t.GameObject);

    /// <summary>The active descendant of that name, or a new child of that name with a reset pose.</summary>
    public static GameObject GetOrCreateChild(this GameObject? self, string name) => T(self).GetOrCreateChild(name).GameObject;

    public static void RemoveAllChildren(this GameObject? self) => T(self).RemoveAllChildren();
    public static bool IsChildNameUnique(this GameObject? self) => T(self).IsChildNameUnique();

    public static Component? FindComponentInChildren(this GameObject? self, string childName, Type type) => T(self).FindComponentInChildren(childName, type);
    public static Component? FindComponentInChildren(this GameObject? self, string childName, string typeName) => T(self).FindComponentInChildren(childName, typeName);
    public static TC? FindComponentInChildren<TC>(this GameObject? self, string childName) where TC : class => T(self).FindComponentInChildren<TC>(childName);
    public static Component? FindComponentInParentChild(this GameObject? self, string childName, Type type, int findTimes = 1) => T(self).FindComponentInParentChild(childName, type, findTimes);
    public static Component? FindComponentInParentChild(this GameObject? self, string childName, string typeName, int findTimes = 1) => T(self).FindComponentInParentChild(childName, typeName, findTimes);

    /// <summary>Puts the object under <paramref name="parent"/> with a reset local pose, on the parent's layer.</summary>
    public static void AttachToParent(this GameObject self, Transform? parent) => Required(self).AttachToParent(parent);

    /// <summary>Sets the parent, then resets the local rotation, position and scale; returns the transform.</summary>
    public static Transform SetParentAlign(this GameObject self, Transform? parent, bool worldPositionStays = false) =>
        Required(self).SetParentAlign(parent, worldPositionStays);

    /// <summary>Sets the parent without keeping the world position; the rectangle transform, or null for a plain one.</summary>
    public static RectTransform? SetParentRect(this GameObject self, Transform? parent) => Required(self).SetParentRect(parent);

    /// <summary>The parent of the object's transform, or null.</summary>
    public static Transform? GetParent(this GameObject? self) => T(self) is Transform t ? t.Parent : null;

    /// <summary>
    /// The first root object of the loaded scene <paramref name="sceneName"/> with that name that is active
    /// (or any, with <paramref name="includeInactive"/>); null when the scene is not loaded.
    /// </summary>
    public static GameObject? FindInScene(string sceneName, string name, bool includeInactive = false)
    {
        Scene? scene = SceneManager.GetSceneByName(sceneName);
        if (scene is null || !scene.IsValid || !scene.IsLoaded) return null;
        foreach (GameObject root in scene.GetRootGameObjects())
        {
            if (root.Name == name && (includeInactive || root.ActiveInHierarchy)) return root;
        }
        return null;
    }

    private static Transform? T(GameObject? go) => HierarchySearch.Alive(go) ? go.Transform : null;

    private static GameObject? G(Transform? t) => t != null ? t.GameObject : null;

    private static Transform Required(GameObject self)
    {
        ArgumentNullException.ThrowIfNull(self);
        return self.Transform;
    }
}
