namespace Brindlow.Engine;

/// <summary>
/// Marks a non-public field as part of an object's saved state (JSON records, prefabs, scenes, copies).
/// Public fields are saved without it; <see cref="NonSerializedAttribute"/> excludes a field either way.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute
{
}
