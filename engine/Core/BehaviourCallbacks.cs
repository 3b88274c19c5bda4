/*
 * Uses reflection to record which of a fixed set of Behaviour's virtual methods a type overrides,
 * and caches the result so that later instances of the same type cost only a lookup.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Brindlow.Engine;

/// <summary>Which life-cycle callbacks a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourCallbacks
{
    private static readonly ConcurrentDictionary<Type, BehaviourCallbacks> s_cache = new();

    public bool Start { get; private init; }
    public bool FixedUpdate { get; private init; }
    public bool Update { get; private init; }
    public bool LateUpdate { get; private init; }
    public bool OnGUI { get; private init; }
    public bool Pause { get; private init; }
    public bool Focus { get; private init; }
    public bool Quit { get; private init; }

    public static BehaviourCallbacks For(Type type) => s_cache.GetOrAdd(type, Build);

    private static BehaviourCallbacks Build(Type t) => new()
    {
        Start = Overrides(t, "Start"),
        FixedUpdate = Overrides(t, "FixedUpdate"),
        Update = Overrides(t, "Update"),
        LateUpdate = Overrides(t, "LateUpdate"),
        OnGUI = Overrides(t, "OnGUI"),
        Pause = Overrides(t, "OnApplicationPause"),
        Focus = Overrides(t, "OnApplicationFocus"),
        Quit = Overrides(t, "OnApplicationQuit"),
    };

    private static bool Overrides(Type t, string name)
    {
        // Climbs from the most derived class and stops before Behaviour, whose own empty bodies do
        // not count. If A overrides Update and B derives from A without doing so, B is reported
        // true on the second pass.
        for (Type? c = t; c is not null && c != typeof(Behaviour); c = c.BaseType)
        {
            MethodInfo? m = c.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            // A method that only hides the name with "new" is its own base definition, so it is
            // not counted.
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
