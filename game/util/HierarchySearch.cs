using System.Diagnostics.CodeAnalysis;
using Brindlow.Engine;

namespace Tavisk;

/// <summary>
/// Walks an object and its descendants in hierarchy order: the object first, then depth first by sibling order.
/// The walks keep their own stack, since scripts can build trees of any depth.
/// </summary>
internal static class HierarchySearch
{
    /// <summary>The first object at or below <paramref name="root"/> whose name satisfies <paramref name="match"/>.</summary>
    internal static Transform? First(Transform root, bool includeInactive, Func<string, bool> match)
    {
        var stack = new Stack<Transform>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            Transform t = stack.Pop();
            if (!includeInactive && !IsActive(t.GameObject)) continue;
            if (match(t.GameObject.Name)) return t;
            PushChildren(stack, t);
        }
        return null;
    }

    /// <summary>The object and its descendants in hierarchy order; inactive branches only when asked.</summary>
    internal static void Collect(Transform root, bool includeInactive, List<Transform> into)
    {
        var stack = new Stack<Transform>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            Transform t = stack.Pop();
            if (!includeInactive && !IsActive(t.GameObject)) continue;
            into.Add(t);
            PushChildren(stack, t);
        }
    }

    private static void PushChildren(Stack<Transform> stack, Transform t)
    {
        for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
    }

    /// <summary>
    /// First descendant (not the object itself) of that name whose own active flags, from just below
    /// <paramref name="root"/> down, are all set; the root's own state does not matter, so a hidden panel
    /// still finds the children it was given earlier.
    /// </summary>
    internal static Transform? FirstActiveDescendant(Transform root, string name)
    {
        var stack = new Stack<Transform>();
        PushChildren(stack, root);
        while (stack.Count > 0)
        {
            Transform child = stack.Pop();
            if (!child.GameObject.ActiveSelf) continue;
            if (child.GameObject.Name == name) return child;
            PushChildren(stack, child);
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
