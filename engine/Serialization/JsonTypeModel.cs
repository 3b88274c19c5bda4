using System.Collections.Concurrent;
using System.Reflection;

namespace Brindlow.Engine;

/// <summary>How a type is written as JSON.</summary>
internal enum JsonKind
{
    Unsupported,
    Bool,
    SByte,
    Byte,
    Int16,
    UInt16,
    Int32,
    UInt32,
    Int64,
    UInt64,
    Single,
    Double,
    Decimal,
    Char,
    String,
    Enum,
    Array,
    List,
    Object,
}

/// <summary>
/// The cached shape of one type: its kind and, for records, the saved fields of the engine's field model.
/// Engine objects are references with identity and a life cycle, not data, so they are never written inline.
/// </summary>
internal sealed class JsonTypeModel
{
    private static readonly ConcurrentDictionary<Type, JsonTypeModel> s_cache = new();

    private JsonTypeModel(Type type, JsonKind kind, Type? element, IReadOnlyList<FieldInfo> fields)
    {
        Type = type;
        Kind = kind;
        Element = element;
        Fields = fields;
        ByName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (FieldInfo f in fields) ByName[f.Name] = f;
    }

    public Type Type { get; }
    public JsonKind Kind { get; }

    /// <summary>Element type of an array or list.</summary>
    public Type? Element { get; }

    /// <summary>Saved fields of a record, in write order.</summary>
    public IReadOnlyList<FieldInfo> Fields { get; }

    public Dictionary<string, FieldInfo> ByName { get; }

    public static JsonTypeModel For(Type type) => s_cache.GetOrAdd(type, Build);

    private static JsonTypeModel Build(Type t)
    {
        JsonKind kind = Classify(t, out Type? element);
        IReadOnlyList<FieldInfo> fields = kind == JsonKind.Object ? UniqueByName(FieldModel.Fields(t)) : Array.Empty<FieldInfo>();
        return new JsonTypeModel(t, kind, element, fields);
    }

    // A field hiding a base-class field of the same name would give the object two equal keys; the base one wins.
    private static FieldInfo[] UniqueByName(IReadOnlyList<FieldInfo> fields)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        return fields.Where(f => seen.Add(f.Name)).ToArray();
    }

    private static JsonKind Classify(Type t, out Type? element)
    {
        element = null;
        if (t.IsEnum) return JsonKind.Enum;
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean: return JsonKind.Bool;
            case TypeCode.SByte: return JsonKind.SByte;
            case TypeCode.Byte: return JsonKind.Byte;
            case TypeCode.Int16: return JsonKind.Int16;
            case TypeCode.UInt16: return JsonKind.UInt16;
            case TypeCode.Int32: return JsonKind.Int32;
            case TypeCode.UInt32: return JsonKind.UInt32;
            case TypeCode.Int64: return JsonKind.Int64;
            case TypeCode.UInt64: return JsonKind.UInt64;
            case TypeCode.Single: return JsonKind.Single;
            case TypeCode.Double: return JsonKind.Double;
            case TypeCode.Decimal: return JsonKind.Decimal;
            case TypeCode.Char: return JsonKind.Char;
            case TypeCode.String: return JsonKind.String;
        }
        if (t.IsArray)
        {
            if (t.GetArrayRank() != 1) return JsonKind.Unsupported;
            element = t.GetElementType()!;
            return Supported(element) ? JsonKind.Array : JsonKind.Unsupported;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            element = t.GetGenericArguments()[0];
            return Supported(element) ? JsonKind.List : JsonKind.Unsupported;
        }
        bool plain = !t.ContainsGenericParameters && !t.IsPointer && !t.IsByRef && !t.IsInterface && !t.IsAbstract
            && t != typeof(object) && !typeof(Delegate).IsAssignableFrom(t)
            && !IsFrameworkType(t) && !typeof(EngineObject).IsAssignableFrom(t);
        return plain && (t.IsValueType || HasDefaultConstructor(t)) ? JsonKind.Object : JsonKind.Unsupported;
    }

    // Library types (dates, dictionaries, streams...) have no field layout worth saving; they are skipped.
    private static bool IsFrameworkType(Type t) =>
        t.Namespace is "System" || t.Namespace?.StartsWith("System.", StringComparison.Ordinal) == true
        || t.Namespace?.StartsWith("Microsoft.", StringComparison.Ordinal) == true;

    private static bool Supported(Type t) => For(t).Kind != JsonKind.Unsupported;

    private static bool HasDefaultConstructor(Type t) =>
        t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
}
