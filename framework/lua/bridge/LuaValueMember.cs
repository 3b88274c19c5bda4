using System.Reflection;

namespace Corrane;

/// <summary>A property or field that scripts read as obj.Name (or Type.Name) and may assign.</summary>
internal sealed class LuaValueMember
{
    private readonly PropertyInfo? _property;
    private readonly FieldInfo? _field;

    public LuaValueMember(PropertyInfo property)
    {
        _property = property;
        ValueType = property.PropertyType;
        CanRead = property.GetGetMethod() is not null;
        CanWrite = property.GetSetMethod() is not null;
    }

    public LuaValueMember(FieldInfo field)
    {
        _field = field;
        ValueType = field.FieldType;
        CanRead = true;
        CanWrite = !field.IsInitOnly && !field.IsLiteral;
    }

    public Type ValueType { get; }

    public bool CanRead { get; }

    public bool CanWrite { get; }

    public object? Get(object? target) => _property is not null ? _property.GetValue(target) : _field!.GetValue(target);

    public void Set(object? target, object? value)
    {
        if (_property is not null) _property.SetValue(target, value);
        else _field!.SetValue(target, value);
    }
}
