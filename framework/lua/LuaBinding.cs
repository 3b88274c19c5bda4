namespace Corrane;

/// <summary>One type exposed to scripts as the global <see cref="Name"/>.</summary>
public sealed record LuaBinding(string Name, Type Type)
{
    /// <summary>The type under its own short name.</summary>
    public static LuaBinding Of<T>() => Of(typeof(T));

    /// <summary>The type under its own short name; the form for static classes.</summary>
    public static LuaBinding Of(Type type) => new(type.Name, type);
}
