namespace Corrane;

/// <summary>
/// <c>target.IsAssignableFrom(source)</c> for the registered types, answered from the base-type chain where that is
/// exact. Registration asks it for every pair of registered types (hundreds of them), and the runtime's own check
/// is slow for pairs that are not related, which most are.
/// </summary>
internal static class LuaAssignability
{
    public static bool IsAssignable(Type target, Type source)
    {
        if (target == source) return true;
        // Interfaces (and their variance), arrays, nullable values, delegates and the like: the runtime decides.
        if (target.IsInterface || target.IsArray || target.IsPointer || target.IsByRef || target.IsGenericParameter
            || source.IsInterface || source.IsArray || source.IsPointer || source.IsByRef || source.IsGenericParameter
            || Nullable.GetUnderlyingType(target) is not null || target.BaseType == typeof(MulticastDelegate))
            return target.IsAssignableFrom(source);
        // A sealed type (a struct, an enum, a static class) is no other type's base.
        if (target.IsSealed) return false;
        for (Type? t = source.BaseType; t is not null; t = t.BaseType)
            if (t == target) return true;
        return false;
    }
}
