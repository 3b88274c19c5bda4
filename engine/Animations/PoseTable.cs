using System.Reflection;

namespace Brindlow.Engine.Animations;

/// <summary>A clip bound to the properties of one object tree: for each curve, its index in the pose table (−1: not found).</summary>
internal sealed class ClipBinding
{
    public ClipBinding(AnimationClip clip, int[] slots)
    {
        Clip = clip;
        Slots = slots;
    }

    public AnimationClip Clip { get; }
    public int[] Slots { get; }
}

/// <summary>
/// The animated properties of one object tree and the blending of one frame: every frame starts from the
/// bound defaults, each layer adds its weighted clip samples, and only properties some clip wrote are
/// written back to the objects.
/// </summary>
internal sealed class PoseTable
{
    private readonly GameObject _root;
    private readonly List<AnimatedProperty> _props = new();
    private readonly Dictionary<string, int> _byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, ClipBinding> _clips = new();

    public PoseTable(GameObject root) => _root = root;

    public ClipBinding Bind(AnimationClip clip)
    {
        if (_clips.TryGetValue(clip, out ClipBinding? b)) return b;
        var slots = new int[clip.Curves.Count];
        for (int i = 0; i < slots.Length; i++)
        {
            AnimationCurveBinding c = clip.Curves[i];
            string key = AnimatedProperty.KeyOf(c);
            if (_byKey.TryGetValue(key, out int slot)) { slots[i] = slot; continue; }
            AnimatedProperty? p = AnimatedProperty.Bind(_root, c, out string? problem);
            if (p is null)
            {
                Debug.LogWarning($"Animation clip '{clip.Name}' on '{_root.Name}': {c.Component} '{c.Property}' at '{c.Path}' is not animated ({problem}).");
                slots[i] = -1;
                continue;
            }
            _byKey[key] = _props.Count;
            slots[i] = _props.Count;
            _props.Add(p);
        }
        b = new ClipBinding(clip, slots);
        _clips[clip] = b;
        return b;
    }

    public void BeginFrame()
    {
        foreach (AnimatedProperty p in _props)
        {
            p.Value = p.Default;
            p.Touched = false;
            p.LayerSum = 0f;
            p.LayerWeight = 0f;
        }
    }

    /// <summary>Adds the clip's values at <paramref name="time"/> seconds with <paramref name="weight"/> to the current layer.</summary>
    public void Sample(ClipBinding b, float time, float weight)
    {
        if (weight <= 0f) return;
        IReadOnlyList<AnimationCurveBinding> curves = b.Clip.Curves;
        int[] slots = b.Slots;
        for (int i = 0; i < slots.Length; i++)
        {
            int s = slots[i];
            if (s < 0) continue;
            AnimatedProperty p = _props[s];
            p.LayerSum += curves[i].Curve.Evaluate(time) * weight;
            p.LayerWeight += weight;
        }
    }

    /// <summary>Closes a layer: its blend replaces what lower layers gave, by <paramref name="layerWeight"/>.</summary>
    public void EndLayer(float layerWeight)
    {
        foreach (AnimatedProperty p in _props)
        {
            if (p.LayerWeight <= 0f) continue;
            float w = p.LayerWeight;
            float layerValue = w >= 1f ? p.LayerSum / w : p.LayerSum + (1f - w) * p.Value;
            p.Value += (layerValue - p.Value) * layerWeight;
            p.Touched = true;
            p.LayerSum = 0f;
            p.LayerWeight = 0f;
        }
    }

    public void Apply()
    {
        foreach (AnimatedProperty p in _props)
        {
            if (!p.Touched || !p.Alive) continue;
            p.Write(p.Value);
        }
    }
}

/// <summary>
/// Calls animation events: the method of the event's name on every component of the object that has one,
/// taking nothing or the event's argument (a float, an int, a string or the event itself). Methods are
/// looked up once per component type and bound as delegates, so a call allocates nothing. The engine's
/// life-cycle callbacks (Awake, Update, OnDestroy...) are never called by an event.
/// </summary>
internal sealed class AnimationEventDispatcher
{
    private static readonly Dictionary<(Type, string), MethodInfo?> s_methods = new();
    private readonly GameObject _owner;
    private readonly Dictionary<string, (int version, List<Delegate> calls)> _cache = new(StringComparer.Ordinal);

    public AnimationEventDispatcher(GameObject owner) => _owner = owner;

    public void Fire(AnimationEvent e)
    {
        if (_owner.IsDestroyed || string.IsNullOrEmpty(e.FunctionName)) return;
        int version = _owner.Components.Count;
        if (!_cache.TryGetValue(e.FunctionName, out var entry) || entry.version != version)
        {
            entry = (version, Collect(e.FunctionName));
            _cache[e.FunctionName] = entry;
            if (entry.calls.Count == 0) Debug.LogWarning($"Animation event '{e.FunctionName}' on '{_owner.Name}' has no receiver.");
        }
        foreach (Delegate d in entry.calls)
        {
            if (d.Target is EngineObject target && target.IsDestroyed) continue;
            try
            {
                switch (d)
                {
                    case Action a: a(); break;
                    case Action<float> f: f(e.FloatParameter); break;
                    case Action<int> i: i(e.IntParameter); break;
                    case Action<string> s: s(e.StringParameter); break;
                    case Action<AnimationEvent> ev: ev(e); break;
                }
            }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    private List<Delegate> Collect(string name)
    {
        var list = new List<Delegate>();
        foreach (Component c in _owner.Components)
        {
            if (c.IsDestroyed) continue;
            MethodInfo? m = Find(c.GetType(), name);
            if (m is null) continue;
            ParameterInfo[] ps = m.GetParameters();
            Type del = ps.Length == 0 ? typeof(Action) : typeof(Action<>).MakeGenericType(ps[0].ParameterType);
            list.Add(m.CreateDelegate(del, c));
        }
        return list;
    }

    private static MethodInfo? Find(Type type, string name)
    {
        lock (s_methods)
        {
            if (s_methods.TryGetValue((type, name), out MethodInfo? cached)) return cached;
            MethodInfo? found = null;
            for (Type? t = type; t is not null && found is null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
                    // The engine's life-cycle callbacks are the engine's to call, not an event's.
                    Type? origin = m.GetBaseDefinition().DeclaringType;
                    if (origin == typeof(Behaviour) || origin == typeof(Component) || origin == typeof(EngineObject)) continue;
                    ParameterInfo[] ps = m.GetParameters();
                    if (ps.Length == 0 || (ps.Length == 1 && (ps[0].ParameterType == typeof(float) || ps[0].ParameterType == typeof(int)
                        || ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(AnimationEvent))))
                    {
                        // Prefer the form that takes the argument.
                        if (found is null || ps.Length > found.GetParameters().Length) found = m;
                    }
                }
            }
            s_methods[(type, name)] = found;
            return found;
        }
    }
}
