using System.Collections.Concurrent;
using System.Reflection;

namespace Brindlow.Engine;

/// <summary>
/// The one field model of copies, prefabs and scenes: public fields and fields marked
/// <see cref="SerializeFieldAttribute"/>, minus those marked <see cref="NonSerializedAttribute"/>,
/// from the most derived class down to (not including) the engine's object base classes.
/// </summary>
public static class FieldModel
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_cache = new();

    public static IReadOnlyList<FieldInfo> Fields(Type type) => s_cache.GetOrAdd(type, Build);

    /// <summary>True for plain classes whose fields are copied by value ([Serializable], not engine objects).</summary>
    public static bool IsPlainRecord(Type t) =>
        t.IsClass && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t) &&
        t.Assembly != typeof(object).Assembly && !typeof(System.Collections.IEnumerable).IsAssignableFrom(t) &&
        t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;

    private static FieldInfo[] Build(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t is not null && t != typeof(object) && t != typeof(EngineObject) && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        var result = new List<FieldInfo>();
        foreach (Type t in chain)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute), false)) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                result.Add(f);
            }
        }
        return result.ToArray();
    }
}
