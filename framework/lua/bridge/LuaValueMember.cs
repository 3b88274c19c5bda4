using System.Reflection;
using KLua = KeraLua.Lua;

namespace Corrane;

/// <summary>A property or field that scripts read as obj.Name (or Type.Name) and may assign.</summary>
internal sealed class LuaValueMember
{
    private readonly PropertyInfo? _property;
    private readonly FieldInfo? _field;
    // Made on first use: most exposed properties are never touched by a script, and reflection's Invoke costs
    // several times what an invoker does on every read.
    private MethodInvoker? _getter;
    private MethodInvoker? _setter;
    // The typed read that pushes the value without boxing it, made once the value has been read a few times.
    private LuaCallStub? _readStub;
    private int _reads;
    private LuaCallStub? _writeStub;
    private int _writes;

    public LuaValueMember(PropertyInfo property, bool readOnly = false)
    {
        _property = property;
        ValueType = property.PropertyType;
        CanRead = property.GetGetMethod() is not null;
        CanWrite = !readOnly && property.GetSetMethod() is not null;
    }

    public LuaValueMember(FieldInfo field, bool readOnly = false)
    {
        _field = field;
        ValueType = field.FieldType;
        CanRead = true;
        CanWrite = !readOnly && !field.IsInitOnly && !field.IsLiteral;
    }

    public Type ValueType { get; }

    /// <summary>The property or field behind the value.</summary>
    public MemberInfo Member => (MemberInfo?)_property ?? _field!;

    public bool CanRead { get; }

    public bool CanWrite { get; }

    /// <summary>Reads the value; a failure of the member itself arrives as <see cref="TargetInvocationException"/>.</summary>
    public object? Get(object? target)
    {
        if (_property is null) return _field!.GetValue(target);
        _getter ??= MethodInvoker.Create(_property.GetGetMethod()!);
        try
        {
            return _getter.Invoke(target);
        }
        catch (Exception e) when (e is not TargetInvocationException)
        {
            throw new TargetInvocationException(e);
        }
    }

    /// <summary>
    /// Pushes the value through the typed read when the member has one (made after a few reads); false when it
    /// has none yet, and the caller pushes <see cref="Get"/>'s value. A failure of the member itself arrives as a
    /// <see cref="LuaBindingException"/> under <paramref name="what"/>.
    /// </summary>
    public bool TryPush(LuaBridge bridge, KLua state, object? target, string what)
    {
        if (_readStub is null)
        {
            if (_reads >= LuaFastCall.CallsBeforeStub || ++_reads < LuaFastCall.CallsBeforeStub) return false;
            try
            {
                _readStub = LuaFastCall.ForRead(Member);
            }
            catch (Exception)
            {
                // A member the stub builder cannot express keeps the general path.
            }
            if (_readStub is null) return false;
        }
        return _readStub(bridge, state, target, 0, what) >= 0;
    }

    /// <summary>
    /// Assigns the Lua value at <paramref name="index"/> through the typed write when the member has one (made
    /// after a few writes) and the value is of the plain kind it reads; false when the caller must convert and
    /// call <see cref="Set"/>. A failure of the member itself arrives as it was thrown.
    /// </summary>
    public bool TryAssign(LuaBridge bridge, KLua state, object? target, int index)
    {
        if (_writeStub is null)
        {
            if (_writes >= LuaFastCall.CallsBeforeStub || ++_writes < LuaFastCall.CallsBeforeStub) return false;
            try
            {
                _writeStub = LuaFastCall.ForWrite(Member);
            }
            catch (Exception)
            {
                // A member the stub builder cannot express keeps the general path.
            }
            if (_writeStub is null) return false;
        }
        return _writeStub(bridge, state, target, index, "") >= 0;
    }

    public void Set(object? target, object? value)
    {
        if (_property is null)
        {
            _field!.SetValue(target, value);
            return;
        }
        _setter ??= MethodInvoker.Create(_property.GetSetMethod()!);
        try
        {
            _setter.Invoke(target, value);
        }
        catch (Exception e) when (e is not TargetInvocationException)
        {
            throw new TargetInvocationException(e);
        }
    }
}
