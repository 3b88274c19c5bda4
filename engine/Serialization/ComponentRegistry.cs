using System.Reflection;

namespace Brindlow.Engine;

/// <summary>
/// The component types that prefab and scene files may name. Only classes registered here are ever created from
/// content, so a file can never name an arbitrary .NET type. The engine's own components are registered under
/// their short names; game code adds its own with one line (<see cref="RegisterAssembly"/> or
/// <see cref="Register{T}"/>).
/// </summary>
public static class ComponentRegistry
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> s_names = new();

    static ComponentRegistry() => RegisterAssembly(typeof(Component).Assembly);

    /// <summary>Registers a component type under <paramref name="name"/> (its short name by default) and its full name.</summary>
    public static void Register<T>(string? name = null) where T : Component => Register(typeof(T), name);

    public static void Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        name = string.IsNullOrEmpty(name) ? type.Name : name;
        lock (s_gate)
        {
            s_byName[name] = type;
            if (type.FullName is { } full) s_byName.TryAdd(full, type);
            s_names.TryAdd(type, name);
        }
    }

    /// <summary>Registers every public concrete component class of an assembly; returns how many.</summary>
    public static int RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Type[] types;
        try { types = assembly.GetExportedTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        int n = 0;
        // Sorted so that two classes sharing a short name resolve the same way on every run.
        foreach (Type t in types.Where(IsComponentClass).OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            lock (s_gate)
            {
                if (s_names.ContainsKey(t)) continue;
                if (!s_byName.ContainsKey(t.Name)) s_byName[t.Name] = t;
                if (t.FullName is { } full) s_byName[full] = t;
                s_names[t] = s_byName[t.Name] == t ? t.Name : t.FullName ?? t.Name;
            }
            n++;
        }
        return n;
    }

    /// <summary>The registered type of a name (exact), or null.</summary>
    public static Type? Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (s_gate) return s_byName.TryGetValue(name, out Type? t) ? t : null;
    }

    /// <summary>The name files use for a registered type, or null when it is not registered.</summary>
    public static string? NameOf(Type type)
    {
        lock (s_gate) return s_names.TryGetValue(type, out string? n) ? n : null;
    }

    private static bool IsComponentClass(Type t) =>
        t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && typeof(Component).IsAssignableFrom(t);
}
