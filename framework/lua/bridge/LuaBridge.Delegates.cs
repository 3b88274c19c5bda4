using KeraLua;
using KLua = KeraLua.Lua;
using KLuaType = KeraLua.LuaType;

namespace Corrane;

internal sealed partial class LuaBridge
{
    /// <summary>
    /// The delegate of type <paramref name="delegateType"/> for the Lua function at <paramref name="index"/>.
    /// The same function gives the same delegate for as long as that delegate is alive, so a handler added
    /// with it can be removed with it.
    /// </summary>
    public Delegate ToDelegate(KLua state, int index, Type delegateType)
    {
        int abs = state.AbsIndex(index);
        long id = FunctionId(state, abs);
        var key = (id, delegateType);
        if (_delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out Delegate? cached)) return cached;

        Type returnType = LuaDelegateFactory.ReturnTypeOf(delegateType);
        state.PushCopy(abs);
        int reference = state.Ref(LuaRegistry.Index);
        var target = new LuaFunctionRef(this, reference, id, delegateType, returnType);
        Delegate made = _delegateFactory.Create(target);
        _delegateTargets.AddOrUpdate(made, target);
        _delegates[key] = new WeakReference<Delegate>(made);
        return made;
    }

    /// <summary>Calls the referenced Lua function from native code (the body of every Lua-made delegate).</summary>
    public object? CallReference(LuaFunctionRef target, object?[] args)
    {
        CheckAccess();
        KLua state = _state;
        IntPtr l = state.Handle;
        int top = LuaRaw.lua_gettop(l);
        try
        {
            LuaRaw.lua_rawgeti(l, LuaRaw.RegistryIndex, target.Reference);
            try
            {
                foreach (object? arg in args) Push(state, arg);
            }
            catch (LuaBindingException e)
            {
                // An argument that does not fit under the memory cap: the call fails like a Lua error would.
                throw new LuaScriptException(e.Message, null, e);
            }
            bool wantsResult = target.ReturnType != typeof(void);
            ProtectedCall(args.Length, wantsResult ? 1 : 0);
            if (!wantsResult) return null;
            return ConvertResult(state, -1, target.ReturnType, "the Lua function's result");
        }
        finally
        {
            LuaRaw.lua_settop(l, top);
        }
    }

    /// <summary>Converts a value read from Lua for native code; nil gives the default of value types.</summary>
    public object? ConvertResult(KLua state, int index, Type target, string what)
    {
        if (state.IsNil(index) && target.IsValueType) return Activator.CreateInstance(target);
        if (TryConvert(state, index, target, out object? value) >= 0) return value;
        throw new InvalidCastException($"{what} is a Lua {state.TypeName(state.Type(index))} and cannot be read as {target.Name}");
    }

    // Identity of a Lua function across calls: a weak-keyed table maps each function to a number.
    private long FunctionId(KLua state, int abs)
    {
        state.RawGetInteger(LuaRegistry.Index, _functionIdsRef);
        state.PushCopy(abs);
        long id;
        if (state.RawGet(-2) == KLuaType.Number)
        {
            id = state.ToInteger(-1);
            state.Pop(2);
            return id;
        }
        state.Pop(1);
        id = ++_nextFunctionId;
        state.PushCopy(abs);
        state.PushInteger(id);
        state.RawSet(-3);
        state.Pop(1);
        return id;
    }
}
