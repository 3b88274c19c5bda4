/*
 * Cloning runs in passes over two shared records: a map from each source object or component to
 * its copy, and a list of component pairs. Clone first builds the copied tree as templates outside
 * any scene, then fills fields through CopyFields and CopyValue, then lets the components settle
 * in FinishLoaded. Only after that does the copy get a parent or enter the active scene, so
 * activation callbacks meet filled fields. Keep that order when changing anything here.
 */
using System.Collections;

namespace Brindlow.Engine;

/// <summary>Deep copies of scene objects: the tree, its components and their fields, with inner references remapped.</summary>
internal static class Instantiator
{
    /// <summary>Marks a value that is not copied; the target keeps what its constructor set.</summary>
    private static readonly object Skip = new();

    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        if (original is null || original.IsDestroyed) throw new ArgumentException("The object to instantiate is null or destroyed.", nameof(original));
        // Given a component, the whole object that carries it is copied, descendants included.
        GameObject sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new NotSupportedException($"Instantiate does not copy objects of type {original.GetType().Name}"),
        };
        // Keys compare by identity, so two distinct objects never share an entry.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        GameObject copyRoot = CopyTree(sourceRoot, map, pairs);
        copyRoot.Name = sourceRoot.Name + "(Clone)";
        // Fields wait until the tree is complete, because a component may refer to an object that
        // is copied later; filling earlier would leave that reference on the source.
        foreach ((Component from, Component to) in pairs) CopyFields(from, to, map);
        FinishLoaded(pairs.Select(p => p.to).ToList());

        if (parent is not null) copyRoot.Transform.SetParent(parent, worldPositionStays);
        else copyRoot.MoveToScene(Engine.Current.Scenes.ActiveSceneInternal);
        // The caller gets the counterpart of what it passed in: for a component, the matching
        // component on the copy, not the root.
        return (T)map[original];
    }

    /// <summary>
    /// Lets freshly filled components settle: the transforms of the tree together first (see
    /// <see cref="Transform.FinishLoadedTree"/>), then the other components in order.
    /// </summary>
    internal static void FinishLoaded(IReadOnlyList<Component> loaded, Action<Component, Exception>? onError = null)
    {
        var transforms = new List<Transform>();
        foreach (Component c in loaded)
            if (c is Transform t && !t.IsDestroyed) transforms.Add(t);
        Transform.FinishLoadedTree(transforms);
        foreach (Component c in loaded)
        {
            // The destroyed check is made per turn, since an earlier component's callback may have
            // destroyed this one.
            if (c is Transform || c.IsDestroyed) continue;
            // Without a handler the first exception stops the loop and reaches the caller; with
            // one, the remaining components still settle.
            if (onError is null) c.OnFieldsLoaded();
            else
            {
                try { c.OnFieldsLoaded(); }
                catch (Exception e) { onError(c, e); }
            }
        }
    }

    /// <summary>Copies the tree depth first, parents before children, on a heap stack: trees can be deep.</summary>
    private static GameObject CopyTree(GameObject sourceRoot, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        GameObject? root = null;
        var stack = new Stack<(GameObject Src, Transform? Parent)>();
        stack.Push((sourceRoot, null));
        while (stack.Count > 0)
        {
            (GameObject src, Transform? parent) = stack.Pop();
            GameObject copy = CopyObject(src, parent, map, pairs);
            root ??= copy;
            List<Transform> children = src.Transform.ChildrenInternal;
            // Pushed last to first so they pop in sibling order: for children A and B, A and its
            // subtree are copied before B.
            for (int i = children.Count - 1; i >= 0; i--) stack.Push((children[i].GameObject, copy.Transform));
        }
        return root!;
    }

    private static GameObject CopyObject(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        GameObject copy = GameObject.CreateTemplate(src.Name);
        copy.Tag = src.Tag;
        copy.Layer = src.Layer;
        copy.SetActiveSelfSilently(src.ActiveSelf);
        map[src] = copy;
        foreach (Component c in src.Components)
        {
            if (c.IsDestroyed) continue;
            Component target;
            if (c is Transform)
            {
                // The template already has a plain Transform; a derived type goes through
                // AddComponent, which replaces it.
                target = c.GetType() == typeof(Transform) ? copy.Transform : copy.AddComponent(c.GetType());
            }
            else
            {
                target = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                    ?? throw new InvalidOperationException("Cannot create " + c.GetType().FullName));
                // Attaching directly bypasses AddComponent's handling of required components,
                // which would add some that this loop copies itself.
                copy.AddComponentInstance(target);
            }
            map[c] = target;
            pairs.Add((c, target));
        }
        if (parent is not null) copy.Transform.SetParent(parent, false);
        return copy;
    }

    private static void CopyFields(object from, object to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldModel.Fields(from.GetType()))
        {
            object? v = CopyValue(f.GetValue(from), f.FieldType, map);
            // Null is a real value and is written; only the Skip marker leaves the target's field
            // alone.
            if (!ReferenceEquals(v, Skip)) f.SetValue(to, v);
        }
    }

    /// <summary>
    /// Engine objects inside the copied tree become their copies, and those outside it stay shared.
    /// Lists, arrays and plain records are not in the map, so two fields sharing one list end up
    /// with a list each.
    /// </summary>
    internal static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out EngineObject? mapped) ? mapped : eo;
            case string:
                return value;
        }
        Type t = value.GetType();
        if (t.IsValueType) return value;
        if (value is Array arr)
        {
            Type element = t.GetElementType()!;
            var copy = Array.CreateInstance(element, arr.Length);
            for (int i = 0; i < arr.Length; i++)
            {
                object? item = CopyValue(arr.GetValue(i), element, map);
                // A skipped element becomes null rather than being dropped, so the others keep
                // their index.
                copy.SetValue(ReferenceEquals(item, Skip) ? null : item, i);
            }
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            Type element = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (object? item in (IList)value)
            {
                object? v = CopyValue(item, element, map);
                list.Add(ReferenceEquals(v, Skip) ? null : v);
            }
            return list;
        }
        if (FieldModel.IsPlainRecord(t))
        {
            object copy = Activator.CreateInstance(t, nonPublic: true)!;
            CopyFields(value, copy, map);
            return copy;
        }
        // Anything else is not part of the saved state: the copy keeps its own default.
        return Skip;
    }
}
