using System.Diagnostics.CodeAnalysis;
using Brindlow.Engine;

namespace Tavisk;

/// <summary>Walks an object and its descendants in hierarchy order: the object first, then depth first by sibling order.</summary>
internal static class HierarchySearch
{
    /// <summary>The first object at or below <paramref name="root"/> whose name satisfies <paramref name="match"/>.</summary>
    internal static Transform? First(Transform root, bool includeInactive, Func<string, bool> match)
    {
        if (!includeInactive && !IsActive(root.GameObject)) return null;
        if (match(root.GameObject.Name)) return root;
        for (int i = 0; i < root.ChildCount; i++)
        {
            Transform? hit = First(root.GetChild(i), includeInactive, match);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>The object and its descendants in hierarchy order; inactive branches only when asked.</summary>
    internal static void Collect(Transform root, bool includeInactive, List<Transform> into)
    {
        if (!includeInactive && !IsActive(root.GameObject)) return;
        into.Add(root);
        for (int i = 0; i < root.ChildCount; i++) Collect(root.GetChild(i), includeInactive, into);
    }

    /// <summary>
    /// First descendant (not the object itself) of that name whose own active flags, from just below
    /// <paramref name="root"/> down, are all set; the root's own state does not matter, so a hidden panel
    /// still finds the children it was given earlier.
    /// </summary>
    internal static Transform? FirstActiveDescendant(Transform root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            Transform child = root.GetChild(i);
            if (!child.GameObject.ActiveSelf) continue;
            if (child.GameObject.Name == name) return child;
            Transform? hit = FirstActiveDescendant(child, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>True for a live engine object (a destroyed one counts as none).</summary>
    internal static bool Alive([NotNullWhen(true)] EngineObject? o) => o is not null && o.IsAlive;

    // Prefab templates live outside every scene and are never "active in the hierarchy"; their own flags count.
    private static bool IsActive(GameObject go) => go.ActiveInHierarchy || (go.IsTemplate && go.ActiveSelf);

    /// <summary>Names from the top of the hierarchy down to <paramref name="t"/>, joined with '/'.</summary>
    internal static string PathFromTop(Transform t) => PathBelow(t, null);

    /// <summary>Names from just below <paramref name="top"/> (or the top of the hierarchy when null) down to <paramref name="t"/>.</summary>
    internal static string PathBelow(Transform t, Transform? top)
    {
        var names = new List<string>();
        for (Transform? p = t; p is not null && !ReferenceEquals(p, top); p = p.Parent) names.Add(p.GameObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
