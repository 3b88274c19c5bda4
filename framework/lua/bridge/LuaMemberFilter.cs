using System.Reflection;

namespace Corrane;

/// <summary>
/// Decides which public members of a registered type scripts may reach. Anything that hands out or takes
/// reflection objects (types, members, assemblies, raw delegates, pointers, interop handles) is cut off, so a
/// script can never climb from an exposed object to the rest of the runtime.
/// </summary>
internal static class LuaMemberFilter
{
    private static readonly string[] DeniedNamespaces =
    [
        "System.Reflection", "System.Runtime", "System.Linq.Expressions", "System.Diagnostics", "System.IO",
        "System.Threading", "System.Security", "System.Net",
    ];

    /// <summary>True for methods and constructors scripts may call.</summary>
    public static bool AllowsMethod(MethodBase method)
    {
        if (!method.IsPublic || method.IsDefined(typeof(LuaHiddenAttribute), true)) return false;
        if (method is MethodInfo mi)
        {
            if (mi.IsGenericMethodDefinition || mi.ContainsGenericParameters) return false;
            if (!AllowsDeclaringType(mi)) return false;
            if (mi.Name is "GetType" or "MemberwiseClone" or "Finalize") return false;
            if (IsDenied(mi.ReturnType)) return false;
        }
        foreach (ParameterInfo p in method.GetParameters())
        {
            Type t = p.ParameterType;
            // An out parameter comes back to Lua as an extra result; ref parameters and pointers stay native.
            if (t.IsByRef && IsOutOnly(p)) t = t.GetElementType()!;
            if (t.IsByRef || t.IsPointer) return false;
            // A Type parameter is filled only from the class table of a registered type; no Type object reaches Lua.
            if (t == typeof(Type)) continue;
            if (IsDenied(t)) return false;
        }
        return true;
    }

    /// <summary>True for an out parameter (not ref, not in): the method only writes it.</summary>
    public static bool IsOutOnly(ParameterInfo p) => p.ParameterType.IsByRef && p.IsOut && !p.IsIn;

    public static bool AllowsProperty(PropertyInfo property) =>
        property.GetIndexParameters().Length == 0
        && !property.IsDefined(typeof(LuaHiddenAttribute), true)
        && AllowsDeclaringType(property)
        && !IsDenied(property.PropertyType);

    public static bool AllowsField(FieldInfo field) =>
        field.IsPublic
        && !field.IsDefined(typeof(LuaHiddenAttribute), true)
        && AllowsDeclaringType(field)
        && !IsDenied(field.FieldType);

    /// <summary>True for types that must never cross into Lua or out of it.</summary>
    public static bool IsDenied(Type type)
    {
        while (type.HasElementType)
        {
            if (type.IsPointer) return true;
            type = type.GetElementType()!;
        }
        if (type.IsGenericType)
        {
            foreach (Type arg in type.GetGenericArguments())
                if (IsDenied(arg)) return true;
        }
        if (type == typeof(IntPtr) || type == typeof(UIntPtr)) return true;
        if (type == typeof(Delegate) || type == typeof(MulticastDelegate)) return true;
        if (typeof(MemberInfo).IsAssignableFrom(type) || typeof(Assembly).IsAssignableFrom(type)) return true;
        if (typeof(Module).IsAssignableFrom(type) || typeof(ParameterInfo).IsAssignableFrom(type)) return true;
        if (type == typeof(AppDomain) || type == typeof(Activator) || type == typeof(Environment)) return true;
        if (typeof(Exception).IsAssignableFrom(type)) return true;
        string? ns = type.Namespace;
        if (ns is null) return false;
        foreach (string denied in DeniedNamespaces)
        {
            if (ns == denied || ns.StartsWith(denied + ".", StringComparison.Ordinal)) return true;
        }
        return false;
    }

    // Of what System.Object (and the value-type bases) declare, only the harmless trio stays.
    private static bool AllowsDeclaringType(MemberInfo member)
    {
        Type? declaring = member.DeclaringType;
        if (declaring != typeof(object) && declaring != typeof(ValueType) && declaring != typeof(Enum)) return true;
        return member is MethodInfo { IsStatic: false, Name: "ToString" or "Equals" or "GetHashCode" };
    }
}
