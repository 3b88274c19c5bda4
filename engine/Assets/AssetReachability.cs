using System.Collections;
using System.Reflection;

namespace Brindlow.Engine;

/// <summary>
/// Everything reachable from the roots: the loaded scenes' objects with their components' saved fields (the one
/// field model), what assets refer to (a sprite its texture, a material its textures, a template its objects),
/// and whatever the root providers hand in.
/// </summary>
internal sealed class AssetReachability
{
    private readonly HashSet<object> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<object> _work = new();

    public static HashSet<object> From(IEnumerable<EngineObject> roots)
    {
        var r = new AssetReachability();
        foreach (EngineObject root in roots) r.Push(root);
        r.Drain();
        return r._seen;
    }

    private void Push(object? o)
    {
        if (o is null || o is string || o.GetType().IsPrimitive || o.GetType().IsEnum) return;
        if (o is EngineObject eo && eo.IsDestroyed) return;
        if (_seen.Add(o)) _work.Push(o);
    }

    private void Drain()
    {
        while (_work.Count > 0)
        {
            object o = _work.Pop();
            switch (o)
            {
                case GameObject go:
                    foreach (Component c in go.Components) Push(c);
                    foreach (Transform child in go.Transform.ChildrenInternal) Push(child.GameObject);
                    continue;
                case Component c:
                    if (c.AttachedTo is { } owner) Push(owner);
                    break;
                case Sprite sprite:
                    Push(sprite.TextureNoRequest);
                    break;
                case IAssetDependencies deps:
                    foreach (EngineObject d in deps.GetDependencies()) Push(d);
                    break;
            }
            if (o is IList list)
            {
                foreach (object? item in list) Push(item);
                continue;
            }
            foreach (FieldInfo f in FieldModel.Fields(o.GetType()))
            {
                Type t = f.FieldType;
                if (t.IsPrimitive || t.IsEnum || t == typeof(string)) continue;
                Push(f.GetValue(o));
            }
        }
    }
}
