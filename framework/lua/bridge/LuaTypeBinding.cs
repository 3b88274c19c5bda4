using System.Reflection;

namespace Corrane;

/// <summary>
/// What scripts see of one registered type: its instance and static methods, properties and fields, its
/// constructors and operators, all taken through <see cref="LuaMemberFilter"/>.
/// </summary>
internal sealed class LuaTypeBinding
{
    private static readonly (string Meta, string Method)[] OperatorNames =
    [
        ("__add", "op_Addition"), ("__sub", "op_Subtraction"), ("__mul", "op_Multiply"), ("__div", "op_Division"),
        ("__mod", "op_Modulus"), ("__unm", "op_UnaryNegation"), ("__lt", "op_LessThan"), ("__le", "op_LessThanOrEqual"),
    ];

    public LuaTypeBinding(int index, string name, Type type)
    {
        Index = index;
        Name = name;
        Type = type;
        if (type.IsEnum) return;

        const BindingFlags instance = BindingFlags.Public | BindingFlags.Instance;
        const BindingFlags statics = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        bool isStaticClass = type.IsAbstract && type.IsSealed;
        if (!isStaticClass)
        {
            InstanceMethods = GroupMethods(type.GetMethods(instance), hasSelf: true);
            InstanceValues = CollectValues(type.GetProperties(instance), type.GetFields(instance));
        }
        StaticMethods = GroupMethods(type.GetMethods(statics), hasSelf: false);
        StaticValues = CollectValues(type.GetProperties(statics), type.GetFields(statics));

        if (!type.IsAbstract)
        {
            var ctors = type.GetConstructors(instance).Where(LuaMemberFilter.AllowsMethod).Cast<MethodBase>().ToList();
            if (ctors.Count > 0 || type.IsValueType)
                Constructor = new LuaMethodGroup(name, false, ctors, type.IsValueType ? type : null);
        }

        foreach (var (meta, method) in OperatorNames)
        {
            var ops = type.GetMethods(BindingFlags.Public | BindingFlags.Static)
                .Where(m => m.Name == method && LuaMemberFilter.AllowsMethod(m)).Cast<MethodBase>().ToList();
            if (ops.Count > 0) Operators[meta] = new LuaMethodGroup(name + "." + method, false, ops);
        }
    }

    public int Index { get; }

    public string Name { get; }

    public Type Type { get; }

    public bool IsEnum => Type.IsEnum;

    public Dictionary<string, LuaMethodGroup> InstanceMethods { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, LuaValueMember> InstanceValues { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, LuaMethodGroup> StaticMethods { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, LuaValueMember> StaticValues { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, LuaMethodGroup> Operators { get; } = new(StringComparer.Ordinal);

    public LuaMethodGroup? Constructor { get; }

    /// <summary>Registry reference of the metatable that instances of this type carry in Lua.</summary>
    public int InstanceMetaRef { get; set; }

    private Dictionary<string, LuaMethodGroup> GroupMethods(MethodInfo[] methods, bool hasSelf)
    {
        var groups = new Dictionary<string, LuaMethodGroup>(StringComparer.Ordinal);
        var chosen = methods
            .Where(m => IsCallableByName(m) && LuaMemberFilter.AllowsMethod(m))
            .OrderByDescending(m => Depth(m.DeclaringType))
            .GroupBy(m => m.Name, StringComparer.Ordinal);
        foreach (var group in chosen)
        {
            // A method hidden with 'new' in a derived type shows up twice; the most derived one wins.
            var overloads = new List<MethodBase>();
            foreach (MethodInfo m in group)
            {
                if (!overloads.Any(o => SameParameters(o, m))) overloads.Add(m);
            }
            groups[group.Key] = new LuaMethodGroup(Name + "." + group.Key, hasSelf, overloads);
        }
        return groups;
    }

    // Property accessors are reached as values and operators as metamethods; event accessors stay callable.
    private static bool IsCallableByName(MethodInfo m) =>
        !m.IsSpecialName || m.Name.StartsWith("add_", StringComparison.Ordinal) || m.Name.StartsWith("remove_", StringComparison.Ordinal);

    private static Dictionary<string, LuaValueMember> CollectValues(PropertyInfo[] properties, FieldInfo[] fields)
    {
        var values = new Dictionary<string, LuaValueMember>(StringComparer.Ordinal);
        foreach (PropertyInfo p in properties.OrderByDescending(p => Depth(p.DeclaringType)))
        {
            if (LuaMemberFilter.AllowsProperty(p)) values.TryAdd(p.Name, new LuaValueMember(p));
        }
        foreach (FieldInfo f in fields.OrderByDescending(f => Depth(f.DeclaringType)))
        {
            if (LuaMemberFilter.AllowsField(f)) values.TryAdd(f.Name, new LuaValueMember(f));
        }
        return values;
    }

    private static int Depth(Type? type)
    {
        int depth = 0;
        for (Type? t = type; t is not null; t = t.BaseType) depth++;
        return depth;
    }

    private static bool SameParameters(MethodBase a, MethodBase b) =>
        a.GetParameters().Select(p => p.ParameterType).SequenceEqual(b.GetParameters().Select(p => p.ParameterType));
}
