namespace Corrane;

/// <summary>One type exposed to scripts as the global <see cref="Name"/>.</summary>
public sealed record LuaBinding(string Name, Type Type)
{
    /// <summary>
    /// Public members kept from scripts by name (methods, properties, fields, static or not), on this type and on
    /// every registered type derived from it: the way to publish an engine type without its internals.
    /// </summary>
    public IReadOnlyList<string> Hidden { get; init; } = [];

    /// <summary>Properties and fields that scripts may read but not assign, on this type and on registered types derived from it.</summary>
    public IReadOnlyList<string> ReadOnly { get; init; } = [];

    /// <summary>
    /// True for a static class of extension methods: besides its own global, its extension methods become
    /// methods of the registered types they extend (<c>go:SetTimeOut(f, 1)</c>).
    /// </summary>
    public bool ProvidesExtensions { get; init; }

    /// <summary>The type under its own short name.</summary>
    public static LuaBinding Of<T>() => Of(typeof(T));

    /// <summary>The type under its own short name; the form for static classes.</summary>
    public static LuaBinding Of(Type type) => new(type.Name, type);

    /// <summary>A static class whose extension methods scripts call on the objects they extend.</summary>
    public static LuaBinding Extensions(Type type)
    {
        if (!(type.IsAbstract && type.IsSealed))
            throw new ArgumentException($"{type.FullName} is not a static class of extension methods", nameof(type));
        return Of(type) with { ProvidesExtensions = true };
    }

    /// <summary>The same binding without the named members.</summary>
    public LuaBinding Hide(params string[] members) => this with { Hidden = [.. Hidden, .. members] };

    /// <summary>The same binding with the named values read-only to scripts.</summary>
    public LuaBinding ReadOnlyValues(params string[] members) => this with { ReadOnly = [.. ReadOnly, .. members] };
}
