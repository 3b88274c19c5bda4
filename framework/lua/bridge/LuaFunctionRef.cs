namespace Corrane;

/// <summary>
/// A Lua function held from native code through a registry reference. Delegates made from a Lua function
/// call through this; when the last delegate is collected the reference is handed back on the next tick.
/// </summary>
internal sealed class LuaFunctionRef
{
    private readonly LuaBridge _bridge;

    public LuaFunctionRef(LuaBridge bridge, int reference, long functionId, Type delegateType, Type returnType)
    {
        _bridge = bridge;
        Reference = reference;
        FunctionId = functionId;
        DelegateType = delegateType;
        ReturnType = returnType;
    }

    ~LuaFunctionRef() => _bridge.QueueRelease(this);

    public int Reference { get; }

    public long FunctionId { get; }

    public Type DelegateType { get; }

    public Type ReturnType { get; }

    /// <summary>Calls the function with <paramref name="args"/> and returns its first result converted to <see cref="ReturnType"/>.</summary>
    public object? Invoke(object?[] args) => _bridge.CallReference(this, args);
}
