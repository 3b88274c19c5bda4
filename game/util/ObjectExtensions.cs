using Brindlow.Engine;

namespace Tavisk;

/// <summary>Conversions, hierarchy paths and parenting for anything that is a scene object, a component or a transform.</summary>
public static class ObjectExtensions
{
    public const string NotConvertibleMessage = "Can't Convert param To GameObject Or Component!!";
    public const string NotAChildMessage = "It's Not A Child Of The Parent You Pass In!!!";

    /// <summary>The transform of a transform, scene object or component; null for anything else or a destroyed object.</summary>
    public static Transform? GetTransform(this object? obj) => obj switch
    {
        GameObject go when go.IsAlive => go.Transform,
        Component c when c.IsAlive => c.Transform,
        _ => null,
    };

    /// <summary>The scene object of a transform, scene object or component; null for anything else or a destroyed object.</summary>
    public static GameObject? GetGameObject(this object? obj) => obj switch
    {
        GameObject go when go.IsAlive => go,
        Component c when c.IsAlive => c.GameObject,
        _ => null,
    };

    /// <summary>Names from the top of the hierarchy down to the object, joined with '/'; empty for anything else.</summary>
    public static string GetFullPath(this object? obj)
    {
        Transform? t = obj.GetTransform();
        return t == null ? string.Empty : HierarchySearch.PathFromTop(t);
    }

    /// <summary>Names from the top of the hierarchy down to the object, joined with '/'.</summary>
    /// <exception cref="ArgumentException">The object is not a scene object, component or transform.</exception>
    public static string GetHierachyPath(this object? obj) => HierarchySearch.PathFromTop(Convert(obj));

    /// <summary>
    /// The path from just below <paramref name="parent"/> down to the object; empty for the parent itself.
    /// </summary>
    /// <exception cref="ArgumentException">The object is not below <paramref name="parent"/>, or is not a scene object.</exception>
    public static string GetHierachyPathIn(this object? obj, object? parent)
    {
        Transform t = Convert(obj);
        Transform? p = parent.GetTransform();
        if (p == null || !t.IsChildOf(p)) throw new ArgumentException(NotAChildMessage);
        return ReferenceEquals(t, p) ? string.Empty : HierarchySearch.PathBelow(t, p);
    }

    /// <summary>
    /// Re-parents the object's transform under <paramref name="parent"/>'s (none for null); nothing happens when
    /// the object has no transform, the parent is not a scene object, or it already has that parent.
    /// </summary>
    public static void SetParent(this object? obj, object? parent, bool worldPositionStays)
    {
        Transform? t = obj.GetTransform();
        if (t == null) return;
        Transform? p = parent.GetTransform();
        if (p == null && parent is not null && !(parent is EngineObject e && !e.IsAlive)) return;
        if (ReferenceEquals(t.Parent, p)) return;
        t.SetParent(p, worldPositionStays);
    }

    private static Transform Convert(object? obj)
    {
        Transform? t = obj.GetTransform();
        if (t == null) throw new ArgumentException(NotConvertibleMessage);
        return t;
    }
}
