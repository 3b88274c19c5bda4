using System.Reflection;
using System.Text;

namespace Corrane;

/// <summary>
/// What a list of bindings gives scripts: the same type bindings the bridge builds, and a text listing of them
/// (one line per type, constructor, method overload, operator and value) so that a change of the published
/// surface shows up as a reviewed change of a committed list.
/// </summary>
public static class LuaSurface
{
    /// <summary>
    /// The listing of <paramref name="bindings"/> registered in order, sorted: "Name = kind FullName" per type,
    /// then "Name(params)" for constructors, "Name.Method(params): Result" for statics, "Name obj:Method(params): Result"
    /// for instance methods (with "from Class" for extension methods), "Name.Value: Type get set" and
    /// "Name obj.Value: Type get set" for values, "Name __op(params): Result" for operators.
    /// </summary>
    public static IReadOnlyList<string> Describe(IEnumerable<LuaBinding> bindings)
    {
        var built = BuildAll(bindings);
        var lines = new List<string>();
        foreach (var (binding, b) in built)
        {
            LuaTypeBinding? baseBinding = null;
            for (Type? t = b.Type.BaseType; t is not null && baseBinding is null; t = t.BaseType)
                baseBinding = built.FirstOrDefault(o => o.Built.Type == t).Built;
            lines.AddRange(Lines(b, binding, baseBinding));
        }
        lines.Sort(StringComparer.Ordinal);
        return lines;
    }

    /// <summary>
    /// Every type that crosses between scripts and native code through <paramref name="bindings"/>: the registered
    /// types and the parameter, result and value types of their published members, with element and generic
    /// argument types unwrapped.
    /// </summary>
    public static IReadOnlySet<Type> SignatureTypes(IEnumerable<LuaBinding> bindings)
    {
        var types = new HashSet<Type>();
        void Add(Type t)
        {
            if (t.IsByRef || t.HasElementType) { Add(t.GetElementType()!); return; }
            if (!types.Add(t)) return;
            if (t.IsGenericType) foreach (Type a in t.GetGenericArguments()) Add(a);
        }
        void AddMethod(MethodBase m)
        {
            foreach (ParameterInfo p in m.GetParameters()) Add(p.ParameterType);
            if (m is MethodInfo mi) Add(mi.ReturnType);
        }
        foreach (var (_, b) in BuildAll(bindings))
        {
            Add(b.Type);
            if (b.IsEnum) continue;
            foreach (LuaMethodGroup g in b.StaticMethods.Values.Concat(b.InstanceMethods.Values).Concat(b.Operators.Values))
                foreach (MethodBase m in g.Overloads) AddMethod(m);
            if (b.Constructor is not null) foreach (MethodBase m in b.Constructor.Overloads) AddMethod(m);
            foreach (LuaValueMember v in b.StaticValues.Values.Concat(b.InstanceValues.Values)) Add(v.ValueType);
        }
        types.Remove(typeof(void));
        return types;
    }

    // The bindings as the bridge builds them, registered in order (a repeated name is registered once).
    private static List<(LuaBinding Binding, LuaTypeBinding Built)> BuildAll(IEnumerable<LuaBinding> bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var registered = new List<LuaBinding>();
        var built = new List<(LuaBinding, LuaTypeBinding)>();
        foreach (LuaBinding binding in bindings)
        {
            if (registered.Any(r => r.Name == binding.Name)) continue;
            LuaTypeBinding typeBinding = Build(built.Count, binding, registered);
            registered.Add(binding);
            built.Add((binding, typeBinding));
            if (!binding.ProvidesExtensions) continue;
            var sourceHidden = new HashSet<string>(binding.Hidden, StringComparer.Ordinal);
            foreach (var (_, target) in built) target.AddExtensions(binding.Type, sourceHidden);
        }
        return built;
    }

    /// <summary>
    /// The type binding of <paramref name="binding"/> given what is already registered: the hidden names of its own
    /// binding and of every registered base type's binding, and the extension methods of the registered extension classes.
    /// </summary>
    internal static LuaTypeBinding Build(int index, LuaBinding binding, IReadOnlyList<LuaBinding> registered)
    {
        if (binding.Hidden.Count > 0 || binding.ReadOnly.Count > 0)
        {
            LuaBinding? derived = registered.FirstOrDefault(r => r.Type != binding.Type && LuaAssignability.IsAssignable(binding.Type, r.Type));
            if (derived is not null)
                throw new ArgumentException(
                    $"{binding.Name} hides members but {derived.Name}, derived from it, is registered already; register {binding.Name} first",
                    nameof(binding));
        }
        var hidden = new HashSet<string>(binding.Hidden, StringComparer.Ordinal);
        var readOnly = new HashSet<string>(binding.ReadOnly, StringComparer.Ordinal);
        foreach (LuaBinding r in registered)
        {
            if (!LuaAssignability.IsAssignable(r.Type, binding.Type)) continue;
            // A base type's hidden constructor says nothing about how derived types are made.
            hidden.UnionWith(r.Type == binding.Type ? r.Hidden : r.Hidden.Where(n => n != "New"));
            readOnly.UnionWith(r.ReadOnly);
        }
        var typeBinding = new LuaTypeBinding(index, binding.Name, binding.Type, hidden, readOnly);
        foreach (LuaBinding source in registered)
        {
            if (source.ProvidesExtensions)
                typeBinding.AddExtensions(source.Type, new HashSet<string>(source.Hidden, StringComparer.Ordinal));
        }
        return typeBinding;
    }

    // A member that the registered base type already lists the same way is listed once, under the base.
    private static IEnumerable<string> Lines(LuaTypeBinding b, LuaBinding binding, LuaTypeBinding? baseBinding)
    {
        Type t = b.Type;
        string kind = t.IsEnum ? "enum" : t.IsAbstract && t.IsSealed ? "static class" : t.IsValueType ? "struct" : t.IsAbstract ? "abstract class" : "class";
        if (binding.ProvidesExtensions) kind += " of extensions";
        yield return $"{b.Name} = {kind} {t.FullName}" + (baseBinding is null ? "" : " : " + baseBinding.Name);
        if (b.IsEnum) yield break;

        if (b.Constructor is not null)
        {
            if (b.Constructor.ValueTypeDefault is not null) yield return $"{b.Name}()";
            foreach (MethodBase ctor in b.Constructor.Overloads) yield return $"{b.Name}({Parameters(ctor.GetParameters())})";
        }
        foreach (var (name, group) in b.StaticMethods)
        {
            foreach (MethodBase m in group.Overloads.Where(m => !Inherited(baseBinding?.StaticMethods, name, m))) yield return $"{b.Name}.{name}({Parameters(m.GetParameters())}){Result(m)}";
        }
        foreach (var (name, group) in b.InstanceMethods)
        {
            for (int i = 0; i < group.Overloads.Count; i++)
            {
                MethodBase m = group.Overloads[i];
                if (Inherited(baseBinding?.InstanceMethods, name, m)) continue;
                ParameterInfo[] ps = m.GetParameters();
                bool ext = group.IsExtension(i);
                string from = ext ? " from " + m.DeclaringType!.Name : "";
                yield return $"{b.Name} obj:{name}({Parameters(ext ? ps[1..] : ps)}){Result(m)}{from}";
            }
        }
        foreach (var (name, value) in b.StaticValues)
        {
            if (!Inherited(baseBinding?.StaticValues, name, value)) yield return $"{b.Name}.{name}: {Value(value)}";
        }
        foreach (var (name, value) in b.InstanceValues)
        {
            if (!Inherited(baseBinding?.InstanceValues, name, value)) yield return $"{b.Name} obj.{name}: {Value(value)}";
        }
        foreach (var (meta, group) in b.Operators)
        {
            foreach (MethodBase m in group.Overloads) yield return $"{b.Name} {meta}({Parameters(m.GetParameters())}){Result(m)}";
        }
    }

    private static bool Inherited(Dictionary<string, LuaMethodGroup>? baseGroups, string name, MethodBase m) =>
        baseGroups is not null && baseGroups.TryGetValue(name, out LuaMethodGroup? g) && g.Overloads.Any(o => SameMember(o, m));

    private static bool Inherited(Dictionary<string, LuaValueMember>? baseValues, string name, LuaValueMember value) =>
        baseValues is not null && baseValues.TryGetValue(name, out LuaValueMember? v) && SameMember(v.Member, value.Member)
        && v.CanWrite == value.CanWrite;

    // Reflection hands out a member once per type it is reflected from; the metadata token names the declaration.
    private static bool SameMember(MemberInfo a, MemberInfo b) => a.MetadataToken == b.MetadataToken && a.Module == b.Module;

    private static string Value(LuaValueMember value) =>
        TypeName(value.ValueType) + (value.CanRead ? " get" : "") + (value.CanWrite ? " set" : "");

    private static string Result(MethodBase m) =>
        m is MethodInfo mi && mi.ReturnType != typeof(void) ? ": " + TypeName(mi.ReturnType) : "";

    private static string Parameters(ParameterInfo[] ps) =>
        string.Join(", ", ps.Select(p => LuaMemberFilter.IsOutOnly(p)
            ? "out " + TypeName(p.ParameterType.GetElementType()!) + " " + p.Name
            : TypeName(p.ParameterType) + " " + p.Name + (p.IsOptional ? "?" : "")));

    /// <summary>A short, C#-like name: keywords for primitives, generic arguments, nesting as Outer.Inner.</summary>
    internal static string TypeName(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is Type inner) return TypeName(inner) + "?";
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        string? keyword = Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean => "bool", TypeCode.Byte => "byte", TypeCode.SByte => "sbyte", TypeCode.Char => "char",
            TypeCode.Int16 => "short", TypeCode.UInt16 => "ushort", TypeCode.Int32 => "int", TypeCode.UInt32 => "uint",
            TypeCode.Int64 => "long", TypeCode.UInt64 => "ulong", TypeCode.Single => "float", TypeCode.Double => "double",
            TypeCode.Decimal => "decimal", TypeCode.String => "string",
            _ => null,
        };
        if (keyword is not null && !t.IsEnum) return keyword;
        if (t == typeof(object)) return "object";
        var sb = new StringBuilder();
        if (t.IsNested && !t.IsGenericParameter) sb.Append(TypeName(t.DeclaringType!)).Append('.');
        string name = t.Name;
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        sb.Append(tick < 0 ? name : name[..tick]);
        if (t.IsGenericType)
        {
            Type[] args = t.GetGenericArguments();
            if (t.IsNested) args = args[t.DeclaringType!.GetGenericArguments().Length..];
            if (args.Length > 0) sb.Append('<').Append(string.Join(", ", args.Select(TypeName))).Append('>');
        }
        return sb.ToString();
    }
}
