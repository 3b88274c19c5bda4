using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Brindlow.Engine;

namespace Corrane;

/// <summary>
/// What scripts see of one registered type: its instance and static methods, properties and fields, its
/// constructors and operators, all taken through <see cref="LuaMemberFilter"/>, minus the members its binding
/// (or the binding of a registered base type) hides, plus the extension methods of registered extension classes.
/// </summary>
/// <remarks>
/// The static side (statics, constructors) is collected at once: the class table is filled when the type is
/// registered. The instance side (instance methods and values, operators, extension methods) is collected on
/// first use: most registered types never have an instance in Lua, or only later, and their members are most of
/// the reflection a registration does. Extension classes registered meanwhile are kept in order and applied
/// when the instance side is built, which gives the same groups as applying them one by one. A failure while
/// collecting is thrown again, unchanged, by every later use.
/// </remarks>
internal sealed class LuaTypeBinding
{
    private static readonly (string Meta, string Method)[] OperatorNames =
    [
        ("__add", "op_Addition"), ("__sub", "op_Subtraction"), ("__mul", "op_Multiply"), ("__div", "op_Division"),
        ("__mod", "op_Modulus"), ("__unm", "op_UnaryNegation"), ("__lt", "op_LessThan"), ("__le", "op_LessThanOrEqual"),
    ];

    private readonly IReadOnlySet<string> _hidden;
    private readonly HashSet<string> _ownInstanceNames = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<MethodInfo>> _extensions = new(StringComparer.Ordinal);

    private readonly IReadOnlySet<string> _readOnly;

    private readonly Dictionary<string, LuaMethodGroup> _instanceMethods = new(StringComparer.Ordinal);
    private Dictionary<string, LuaValueMember> _instanceValues = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LuaMethodGroup> _operators = new(StringComparer.Ordinal);
    // Extension classes registered before the instance side was built, in registration order.
    private List<(Type Source, IReadOnlySet<string> Hidden)>? _pendingExtensions;
    private bool _instanceSideBuilt;
    private ExceptionDispatchInfo? _instanceSideFailure;

    public LuaTypeBinding(int index, string name, Type type, IReadOnlySet<string>? hidden = null, IReadOnlySet<string>? readOnly = null)
    {
        Index = index;
        Name = name;
        Type = type;
        _hidden = hidden ?? new HashSet<string>();
        _readOnly = readOnly ?? new HashSet<string>();
        if (type.IsEnum)
        {
            _instanceSideBuilt = true;
            return;
        }

        const BindingFlags instance = BindingFlags.Public | BindingFlags.Instance;
        const BindingFlags statics = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        StaticMethods = GroupMethods(type.GetMethods(statics), hasSelf: false);
        StaticValues = CollectValues(type.GetProperties(statics), type.GetFields(statics));

        // Components are made by AddComponent and singletons reached through Instance: neither is made by a script.
        if (!type.IsAbstract && !typeof(Component).IsAssignableFrom(type) && !IsSingleton(type))
        {
            var ctors = type.GetConstructors(instance).Where(LuaMemberFilter.AllowsMethod).Cast<MethodBase>().ToList();
            if (_hidden.Contains("New") || _hidden.Contains(".ctor")) ctors.Clear();
            if (ctors.Count > 0 || type.IsValueType)
                Constructor = new LuaMethodGroup(name, false, ctors, type.IsValueType ? type : null);
        }
    }

    /// <summary>True once the instance side (instance members, operators, extensions) has been collected.</summary>
    public bool InstanceSideBuilt => _instanceSideBuilt;

    /// <summary>Collects the instance side now, if it is not yet; a failure is thrown again on every call.</summary>
    public void BuildInstanceSide()
    {
        _instanceSideFailure?.Throw();
        if (_instanceSideBuilt) return;
        try
        {
            Type type = Type;
            const BindingFlags instance = BindingFlags.Public | BindingFlags.Instance;
            // Collected into fresh tables first: a failure part-way leaves nothing half-built behind.
            var methods = new Dictionary<string, LuaMethodGroup>(StringComparer.Ordinal);
            var values = new Dictionary<string, LuaValueMember>(StringComparer.Ordinal);
            if (!(type.IsAbstract && type.IsSealed))
            {
                methods = GroupMethods(type.GetMethods(instance), hasSelf: true);
                values = CollectValues(type.GetProperties(instance), type.GetFields(instance));
            }
            var operators = new Dictionary<string, LuaMethodGroup>(StringComparer.Ordinal);
            foreach (var (meta, method) in OperatorNames)
            {
                var ops = type.GetMethods(BindingFlags.Public | BindingFlags.Static)
                    .Where(m => m.Name == method && LuaMemberFilter.AllowsMethod(m)).Cast<MethodBase>().ToList();
                if (ops.Count > 0) operators[meta] = new LuaMethodGroup(Name + "." + method, false, ops);
            }
            foreach (var (k, v) in methods) _instanceMethods[k] = v;
            _instanceValues = values;
            foreach (var (k, v) in operators) _operators[k] = v;
            _ownInstanceNames.UnionWith(methods.Keys);
            _ownInstanceNames.UnionWith(values.Keys);
            _instanceSideBuilt = true;
            if (_pendingExtensions is not null)
            {
                foreach (var (source, sourceHidden) in _pendingExtensions) ApplyExtensions(source, sourceHidden);
                _pendingExtensions = null;
            }
        }
        catch (Exception e)
        {
            _instanceSideBuilt = false;
            _instanceSideFailure = ExceptionDispatchInfo.Capture(e);
            throw;
        }
    }

    public int Index { get; }

    public string Name { get; }

    public Type Type { get; }

    public bool IsEnum => Type.IsEnum;

    public Dictionary<string, LuaMethodGroup> InstanceMethods
    {
        get
        {
            BuildInstanceSide();
            return _instanceMethods;
        }
    }

    public Dictionary<string, LuaValueMember> InstanceValues
    {
        get
        {
            BuildInstanceSide();
            return _instanceValues;
        }
    }

    public Dictionary<string, LuaMethodGroup> StaticMethods { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, LuaValueMember> StaticValues { get; } = new(StringComparer.Ordinal);

    /// <summary>Instance values last found by a key's address (see <see cref="LuaKeyCache{T}"/>).</summary>
    internal LuaKeyCache<LuaValueMember> InstanceKeys { get; } = new();

    /// <summary>Static values last found by a key's address.</summary>
    internal LuaKeyCache<LuaValueMember> StaticKeys { get; } = new();

    public Dictionary<string, LuaMethodGroup> Operators
    {
        get
        {
            BuildInstanceSide();
            return _operators;
        }
    }

    public LuaMethodGroup? Constructor { get; }

    /// <summary>Registry reference of the metatable that instances of this type carry in Lua.</summary>
    public int InstanceMetaRef { get; set; }

    /// <summary>Registry reference of the table of instance methods behind the metatable's __index.</summary>
    public int MethodsRef { get; set; }

    /// <summary>True when instances of this type exist in Lua with members (not an enum, not a static class).</summary>
    public bool HasInstances => !IsEnum && !(Type.IsAbstract && Type.IsSealed);

    /// <summary>Names of instance methods that come from extension classes.</summary>
    public IEnumerable<string> ExtensionNames
    {
        get
        {
            BuildInstanceSide();
            return _extensions.Keys;
        }
    }

    /// <summary>True when <paramref name="method"/> (a static method) is an extension method that reaches this type.</summary>
    public bool IsExtendedBy(MethodInfo method)
    {
        if (!HasInstances || !method.IsStatic || !method.IsDefined(typeof(ExtensionAttribute), false)) return false;
        ParameterInfo[] ps = method.GetParameters();
        if (ps.Length == 0) return false;
        Type self = ps[0].ParameterType;
        if (!self.IsAssignableFrom(Type)) return false;
        // An extension of object is meant for the scene's objects, not for every value a script can hold.
        return self != typeof(object) || typeof(EngineObject).IsAssignableFrom(Type);
    }

    /// <summary>
    /// Adds the extension methods of <paramref name="source"/> that reach this type and that no own member of the
    /// same name shadows (as in C#, the type's own members win); returns the names whose groups changed. Before
    /// the instance side is built the class is only noted (and nothing is reported changed).
    /// </summary>
    public IReadOnlyList<string> AddExtensions(Type source, IReadOnlySet<string> sourceHidden)
    {
        if (!HasInstances) return [];
        if (!_instanceSideBuilt)
        {
            (_pendingExtensions ??= new()).Add((source, sourceHidden));
            return [];
        }
        return ApplyExtensions(source, sourceHidden);
    }

    private List<string> ApplyExtensions(Type source, IReadOnlySet<string> sourceHidden)
    {
        var changed = new List<string>();
        foreach ((MethodInfo m, Type self) in ExtensionCandidates(source))
        {
            if (!LuaAssignability.IsAssignable(self, Type) || (self == typeof(object) && !LuaAssignability.IsAssignable(typeof(EngineObject), Type))) continue;
            if (_ownInstanceNames.Contains(m.Name) || _hidden.Contains(m.Name) || sourceHidden.Contains(m.Name)) continue;
            if (!_extensions.TryGetValue(m.Name, out List<MethodInfo>? list)) _extensions[m.Name] = list = new();
            list.Add(m);
            if (!changed.Contains(m.Name)) changed.Add(m.Name);
        }
        foreach (string methodName in changed)
            _instanceMethods[methodName] = new LuaMethodGroup(Name + "." + methodName, true, ChooseExtensions(_extensions[methodName]), selfType: Type);
        return changed;
    }

    // The public static methods of an extension class that are extension methods Lua may call, with the type they
    // extend: found once per class, since every registered type is checked against them.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (MethodInfo Method, Type Self)[]> s_extensionCandidates = new();

    private static (MethodInfo Method, Type Self)[] ExtensionCandidates(Type source) =>
        s_extensionCandidates.GetOrAdd(source, static t =>
        {
            var found = new List<(MethodInfo, Type)>();
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            {
                if (!m.IsDefined(typeof(ExtensionAttribute), false)) continue;
                ParameterInfo[] ps = m.GetParameters();
                if (ps.Length == 0 || !LuaMemberFilter.AllowsMethod(m)) continue;
                found.Add((m, ps[0].ParameterType));
            }
            return found.ToArray();
        });

    // Of extensions with the same parameters after the object, the one for the most derived type wins
    // (TransformExtensions over ComponentExtensions on a Transform), as C# would pick.
    private static List<MethodBase> ChooseExtensions(List<MethodInfo> candidates)
    {
        var chosen = new List<MethodBase>();
        foreach (MethodInfo m in candidates.OrderByDescending(m => Depth(m.GetParameters()[0].ParameterType)))
        {
            if (!chosen.Any(o => SameParameters(o, m, skip: 1))) chosen.Add(m);
        }
        return chosen;
    }

    private Dictionary<string, LuaMethodGroup> GroupMethods(MethodInfo[] methods, bool hasSelf)
    {
        var groups = new Dictionary<string, LuaMethodGroup>(StringComparer.Ordinal);
        var chosen = methods
            .Where(m => IsCallableByName(m) && LuaMemberFilter.AllowsMethod(m) && !_hidden.Contains(m.Name) && !IsSingletonPlumbing(m))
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

    private Dictionary<string, LuaValueMember> CollectValues(PropertyInfo[] properties, FieldInfo[] fields)
    {
        var values = new Dictionary<string, LuaValueMember>(StringComparer.Ordinal);
        foreach (PropertyInfo p in properties.OrderByDescending(p => Depth(p.DeclaringType)))
        {
            if (LuaMemberFilter.AllowsProperty(p) && !_hidden.Contains(p.Name)) values.TryAdd(p.Name, new LuaValueMember(p, _readOnly.Contains(p.Name)));
        }
        foreach (FieldInfo f in fields.OrderByDescending(f => Depth(f.DeclaringType)))
        {
            if (LuaMemberFilter.AllowsField(f) && !_hidden.Contains(f.Name)) values.TryAdd(f.Name, new LuaValueMember(f, _readOnly.Contains(f.Name)));
        }
        return values;
    }

    private static bool IsSingleton(Type type)
    {
        for (Type? t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SingletonNotMono<>)) return true;
        }
        return false;
    }

    // Of the singleton base, scripts get Instance; dropping the instance (Destroy) is the shell's business.
    private static bool IsSingletonPlumbing(MethodInfo m) =>
        m.DeclaringType is { IsGenericType: true } d && d.GetGenericTypeDefinition() == typeof(SingletonNotMono<>);

    private static int Depth(Type? type)
    {
        int depth = 0;
        for (Type? t = type; t is not null; t = t.BaseType) depth++;
        return depth;
    }

    private static bool SameParameters(MethodBase a, MethodBase b, int skip = 0) =>
        a.GetParameters().Skip(skip).Select(p => p.ParameterType).SequenceEqual(b.GetParameters().Skip(skip).Select(p => p.ParameterType));
}
