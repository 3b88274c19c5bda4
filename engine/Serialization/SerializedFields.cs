using System.Collections.Concurrent;
using System.Reflection;

namespace Brindlow.Engine;

/// <summary>
/// The one field model for saved state: instance fields that are public or carry [SerializeField], minus
/// [NonSerialized] and readonly ones; base-class fields first, each class in declaration order.
/// </summary>
internal static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_cache = new();

    public static IReadOnlyList<FieldInfo> Of(Type type) => s_cache.GetOrAdd(type, Collect);

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        chain.Reverse();

        var fields = new List<FieldInfo>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (Type t in chain)
        {
            FieldInfo[] declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // Metadata order is declaration order; sorting by token keeps it even if reflection ever reorders.
            Array.Sort(declared, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (FieldInfo f in declared)
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), inherit: false)) continue;
                bool marked = f.IsDefined(typeof(SerializeFieldAttribute), inherit: false);
                if (!f.IsPublic && !marked) continue;
                // A derived field that hides a base one by name would make the JSON ambiguous; the first wins.
                if (!names.Add(f.Name)) continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    }
}
