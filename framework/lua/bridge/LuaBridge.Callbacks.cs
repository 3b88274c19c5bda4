using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;
using KLua = KeraLua.Lua;
using KLuaType = KeraLua.LuaType;

namespace Corrane;

/// <summary>The native functions that Lua calls. Every one catches everything: no exception may cross into Lua.</summary>
internal sealed partial class LuaBridge
{
    // Kept in static fields: Lua holds only the native thunks, the delegates must stay reachable.
    private static readonly LuaFunction s_callMethod = CallMethod;
    private static readonly LuaFunction s_instanceGet = InstanceGet;
    private static readonly LuaFunction s_instanceSet = InstanceSet;
    private static readonly LuaFunction s_staticGet = StaticGet;
    private static readonly LuaFunction s_staticSet = StaticSet;
    private static readonly LuaFunction s_toString = HandleToString;
    private static readonly LuaFunction s_equals = HandleEquals;
    private static readonly LuaFunction s_collect = HandleCollect;
    private static readonly LuaFunction s_callOperator = CallOperator;
    private static readonly LuaFunction s_callDelegate = CallDelegate;
    private static readonly LuaFunction s_arrayGet = ArrayGet;
    private static readonly LuaFunction s_arraySet = ArraySet;
    private static readonly LuaFunction s_arrayLength = ArrayLength;

    // The same functions as entry points the native helper calls directly: a static unmanaged entry point costs
    // less to enter than a delegate's thunk.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CallMethodEntry(IntPtr l) => CallMethod(l);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int InstanceGetEntry(IntPtr l) => InstanceGet(l);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int InstanceSetEntry(IntPtr l) => InstanceSet(l);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StaticGetEntry(IntPtr l) => StaticGet(l);

    /// <summary>The native entry point of one of the bridge's functions, for the native helper's closures.</summary>
    internal static unsafe IntPtr EntryPointOf(LuaFunction fn)
    {
        if (fn == s_callMethod) return (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&CallMethodEntry;
        if (fn == s_instanceGet) return (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&InstanceGetEntry;
        if (fn == s_instanceSet) return (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&InstanceSetEntry;
        if (fn == s_staticGet) return (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&StaticGetEntry;
        return LuaNative.PointerOf(fn);
    }

    /// <summary>
    /// The bridge (upvalue 1 of every native closure) and a wrapper for the calling thread. False only when the
    /// closure is not one of ours, which cannot happen through scripts.
    /// </summary>
    internal static bool Enter(IntPtr l, [NotNullWhen(true)] out LuaBridge? bridge, [NotNullWhen(true)] out KLua? state)
    {
        return EnterWith(l, LuaRaw.lua_touserdata(l, LuaRaw.UpValueIndex(1)), out bridge, out state);
    }

    /// <summary>The same with upvalue 1 already read.</summary>
    private static bool EnterWith(IntPtr l, IntPtr self, [NotNullWhen(true)] out LuaBridge? bridge, [NotNullWhen(true)] out KLua? state)
    {
        bridge = null;
        state = null;
        try
        {
            if (self == IntPtr.Zero || GCHandle.FromIntPtr(self).Target is not LuaBridge b || b._disposed) return false;
            bridge = b;
            state = b.StateFor(l);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// The wrapper for thread <paramref name="l"/>: the main state, or a coroutine's wrapper, which KeraLua 1.4.11
    /// makes on a thread's first call and keeps for the life of the process (held by a handle in the thread's
    /// extra space). The lookup sits inside <see cref="Enter"/>'s guard, so a failure there cannot cross into Lua.
    /// </summary>
    private KLua StateFor(IntPtr l) => l == _state.Handle ? _state : KLua.FromIntPtr(l);

    private static int UpInt(KLua state, int n) => (int)LuaRaw.lua_tointegerx(state.Handle, LuaRaw.UpValueIndex(n), IntPtr.Zero);

    internal static int RaiseFromModule(KLua state, string message) => Raise(state, message);

    private static int Raise(KLua state, string message)
    {
        state.PushLightUserData(RaiseMarker);
        state.PushString(message);
        return 2;
    }

    /// <summary>
    /// Runs a native function's body with the memory cap off, turning any exception into the error marker. The
    /// body itself has no exception handling: the JIT inlines Lua calls made outside protected regions only, so
    /// the hot functions keep their many small Lua calls out of the try block.
    /// </summary>
    private static unsafe int Guarded(IntPtr l, delegate*<LuaBridge, KLua, int> body)
    {
        // Entering allocates nothing in Lua, so the cap may still be on while the bridge is found.
        if (!Enter(l, out LuaBridge? bridge, out KLua? state)) return 0;
        var managed = LuaMemoryBudget.ManagedCode.WithCounters(bridge._budget);
        int result;
        try
        {
            result = body(bridge, state);
        }
        catch (Exception e)
        {
            result = Raise(state, Describe(e));
        }
        managed.Dispose();
        return result;
    }

    // Upvalues: bridge, group id, number of leading arguments to skip (the class table under __call).
    private static unsafe int CallMethod(IntPtr l) => Guarded(l, &CallMethodCore);

    private static int CallMethodCore(LuaBridge bridge, KLua state)
    {
        LuaMethodGroup group = bridge._groups[UpInt(state, 2)];
        if (!group.HasSelf) return group.Invoke(state, bridge, null, 1 + UpInt(state, 3));
        return InvokeOn(bridge, state, group, bridge.TryGetHandle(state, 1, out object? self) ? self : null);
    }

    // A ':' call: on the object behind the handle at slot 1, when there is one its method takes.
    private static int InvokeOn(LuaBridge bridge, KLua state, LuaMethodGroup group, object? self) =>
        self is not null && group.AcceptsSelf(self) ? group.Invoke(state, bridge, self, 2) : RaiseNotSelf(state, group);

    private static int RaiseNotSelf(KLua state, LuaMethodGroup group) =>
        Raise(state, $"{group.DisplayName}: call it with ':' on a {group.SelfType.Name} (got {state.TypeName(state.Type(1))})");

    private static unsafe IntPtr MethodEntryPoint => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, long, long, long, int>)&CallMethodNative;

    // The method call from the native helper's method trampoline, which read the upvalues and the object's handle
    // (slot and generation; -1 when slot 1 holds none, or for a call not on an object).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CallMethodNative(IntPtr l, IntPtr self, long group, long skip, long handle)
    {
        if (!EnterWith(l, self, out LuaBridge? bridge, out KLua? state)) return 0;
        var managed = LuaMemoryBudget.ManagedCode.WithCounters(bridge._budget);
        int result;
        try
        {
            LuaMethodGroup g = bridge._groups[(int)group];
            result = !g.HasSelf
                ? g.Invoke(state, bridge, null, 1 + (int)skip)
                : InvokeOn(bridge, state, g, handle >= 0 && bridge._objects.TryGet((int)handle, (int)(handle >> 32), out object? target) ? target : null);
        }
        catch (Exception e)
        {
            result = Raise(state, Describe(e));
        }
        managed.Dispose();
        return result;
    }

    // Upvalues: bridge, binding index. Arguments: object, key.
    private static unsafe int InstanceGet(IntPtr l) => Guarded(l, &InstanceGetCore);

    private static int InstanceGetCore(LuaBridge bridge, KLua state)
    {
        LuaTypeBinding binding = bridge._bindings[UpInt(state, 2)];
        if (!TryFindMember(state, 2, binding.InstanceValues, binding.InstanceKeys, out LuaValueMember? member)
            || !member.CanRead || !bridge.TryGetHandle(state, 1, out object? self))
        {
            state.PushNil();
            return 1;
        }
        if (!member.TryPush(bridge, state, self, binding.Name)) bridge.Push(state, Read(member, self, binding.Name));
        return 1;
    }

    // Upvalues: bridge, binding index. Arguments: object, key, value.
    private static unsafe int InstanceSet(IntPtr l) => Guarded(l, &InstanceSetCore);

    private static int InstanceSetCore(LuaBridge bridge, KLua state)
    {
        LuaTypeBinding binding = bridge._bindings[UpInt(state, 2)];
        if (TryFindMember(state, 2, binding.InstanceValues, binding.InstanceKeys, out LuaValueMember? known) && known.CanWrite
            && bridge.TryGetHandle(state, 1, out object? target) && TryAssignFast(bridge, state, known, target, binding))
            return 0;
        return bridge.AssignInstance(state, binding);
    }

    private static unsafe int StaticGet(IntPtr l) => Guarded(l, &StaticGetCore);

    private static int StaticGetCore(LuaBridge bridge, KLua state)
    {
        LuaTypeBinding binding = bridge._bindings[UpInt(state, 2)];
        if (!TryFindMember(state, 2, binding.StaticValues, binding.StaticKeys, out LuaValueMember? member) || !member.CanRead)
        {
            state.PushNil();
            return 1;
        }
        if (!member.TryPush(bridge, state, null, binding.Name)) bridge.Push(state, Read(member, null, binding.Name));
        return 1;
    }

    private static unsafe int StaticSet(IntPtr l) => Guarded(l, &StaticSetCore);

    private static int StaticSetCore(LuaBridge bridge, KLua state)
    {
        LuaTypeBinding binding = bridge._bindings[UpInt(state, 2)];
        if (TryFindMember(state, 2, binding.StaticValues, binding.StaticKeys, out LuaValueMember? known) && known.CanWrite
            && TryAssignFast(bridge, state, known, null, binding))
            return 0;
        return bridge.AssignStatic(state, binding);
    }

    private static int HandleToString(IntPtr l)
    {
        using var managed = new LuaMemoryBudget.ManagedCode(l);
        if (!Enter(l, out LuaBridge? bridge, out KLua? state)) return 0;
        try
        {
            if (!bridge.TryGetHandle(state, 1, out object? obj))
            {
                state.PushString("native object (released)");
                return 1;
            }
            LuaTypeBinding? binding = bridge.NearestBinding(obj.GetType());
            string text = obj switch
            {
                Delegate => "native function",
                Array a => $"native array ({a.Length})",
                _ when binding is null || binding.IsEnum => "native object",
                _ => obj.ToString() ?? binding.Name,
            };
            state.PushString(text);
            return 1;
        }
        catch (Exception e)
        {
            return Raise(state, Describe(e));
        }
    }

    private static int HandleEquals(IntPtr l)
    {
        using var managed = new LuaMemoryBudget.ManagedCode(l);
        if (!Enter(l, out LuaBridge? bridge, out KLua? state)) return 0;
        try
        {
            bool equal = bridge.TryGetHandle(state, 1, out object? a) && bridge.TryGetHandle(state, 2, out object? b) && Equals(a, b);
            state.PushBoolean(equal);
            return 1;
        }
        catch (Exception e)
        {
            return Raise(state, Describe(e));
        }
    }

    // The handle's userdata is being collected: the native object may go too.
    private static int HandleCollect(IntPtr l)
    {
        using var managed = new LuaMemoryBudget.ManagedCode(l);
        try
        {
            if (!Enter(l, out LuaBridge? bridge, out KLua? state)) return 0;
            IntPtr block = state.ToUserData(1);
            if (block != IntPtr.Zero) bridge.ReleaseHandle(Marshal.ReadInt32(block), Marshal.ReadInt32(block, sizeof(int)));
        }
        catch (Exception)
        {
            // Nothing can be reported from a finalizer; the handle entry is simply left behind.
        }
        return 0;
    }

    // Upvalues: bridge, group id, arity (the unary minus gets its operand twice from Lua).
    private static int CallOperator(IntPtr l)
    {
        using var managed = new LuaMemoryBudget.ManagedCode(l);
        if (!Enter(l, out LuaBridge? bridge, out KLua? state)) return 0;
        try
        {
            LuaMethodGroup group = bridge._groups[UpInt(state, 2)];
            state.SetTop(UpInt(state, 3));
            return group.Invoke(state, bridge, null, 1);
        }
        catch (Exception e)
        {
            return Raise(state, Describe(e));
        }
    }

    // A native delegate handed to Lua: callable, with nothing else reachable on it.
    private static int CallDelegate(IntPtr l)
    {
        using var managed = new LuaMemoryBudget.ManagedCode(l);
        if (!Enter(l, out LuaBridge? bridge, out KLua? state)) return 0;
        try
        {
            if (!bridge.TryGetHandle(state, 1, out object? obj) || obj is not Delegate del)
                return Raise(state, "not a native function");
            ParameterInfo[] ps = del.GetType().GetMethod("Invoke")!.GetParameters();
            int argc = state.GetTop() - 1;
            if (argc > ps.Length) return Raise(state, $"native function takes {ps.Length} arguments, got {argc}");
            var args = new object?[ps.Length];
            for (int i = 0; i < ps.Length; i++)
                args[i] = bridge.ConvertAssigned(state, i + 2, ps[i].ParameterType, $"argument {i + 1}");
            object? result = Unwrap(() => del.DynamicInvoke(args), "native function");
            if (del.Method.ReturnType == typeof(void)) return 0;
            bridge.Push(state, result);
            return 1;
        }
        catch (Exception e)
        {
            return Raise(state, Describe(e));
        }
    }

    // Arrays keep the native 0-based index: arr[0] is the first element, arr.Length (or #arr) the count.
    private static int ArrayGet(IntPtr l)
    {
        using var managed = new LuaMemoryBudget.ManagedCode(l);
        if (!Enter(l, out LuaBridge? bridge, out KLua? state)) return 0;
        try
        {
            if (!bridge.TryGetHandle(state, 1, out object? obj) || obj is not Array array) return Raise(state, "not a native array");
            if (state.Type(2) == KLuaType.String && state.ToString(2, false) == "Length")
            {
                state.PushInteger(array.Length);
                return 1;
            }
            if (!state.IsInteger(2)) return Raise(state, "a native array is indexed by integers from 0");
            long i = state.ToInteger(2);
            if (i < 0 || i >= array.Length) return Raise(state, $"index {i} is outside the array (length {array.Length})");
            bridge.Push(state, array.GetValue(i));
            return 1;
        }
        catch (Exception e)
        {
            return Raise(state, Describe(e));
        }
    }

    private static int ArraySet(IntPtr l)
    {
        using var managed = new LuaMemoryBudget.ManagedCode(l);
        if (!Enter(l, out LuaBridge? bridge, out KLua? state)) return 0;
        try
        {
            if (!bridge.TryGetHandle(state, 1, out object? obj) || obj is not Array array) return Raise(state, "not a native array");
            if (!state.IsInteger(2)) return Raise(state, "a native array is indexed by integers from 0");
            long i = state.ToInteger(2);
            if (i < 0 || i >= array.Length) return Raise(state, $"index {i} is outside the array (length {array.Length})");
            array.SetValue(bridge.ConvertAssigned(state, 3, array.GetType().GetElementType()!, "array element"), i);
            return 0;
        }
        catch (Exception e)
        {
            return Raise(state, Describe(e));
        }
    }

    private static int ArrayLength(IntPtr l)
    {
        using var managed = new LuaMemoryBudget.ManagedCode(l);
        if (!Enter(l, out LuaBridge? bridge, out KLua? state)) return 0;
        try
        {
            if (!bridge.TryGetHandle(state, 1, out object? obj) || obj is not Array array) return Raise(state, "not a native array");
            state.PushInteger(array.Length);
            return 1;
        }
        catch (Exception e)
        {
            return Raise(state, Describe(e));
        }
    }

    // The general assignments, apart from their callbacks: the closures they make would otherwise be allocated
    // on every call, typed writes included.
    private int AssignInstance(KLua state, LuaTypeBinding binding)
    {
        string key = state.Type(2) == KLuaType.String ? state.ToString(2, false)! : state.TypeName(state.Type(2));
        if (!binding.InstanceValues.TryGetValue(key, out LuaValueMember? member) || !member.CanWrite)
            return Raise(state, $"{binding.Name} has no writable member '{key}'");
        if (!TryGetHandle(state, 1, out object? self))
            return Raise(state, $"{binding.Name}.{key}: not a {binding.Name}");
        object? value = ConvertAssigned(state, 3, member.ValueType, binding.Name + "." + key);
        Unwrap(() => { member.Set(self, value); return null; }, binding.Name + "." + key);
        return 0;
    }

    private int AssignStatic(KLua state, LuaTypeBinding binding)
    {
        string key = state.Type(2) == KLuaType.String ? state.ToString(2, false)! : state.TypeName(state.Type(2));
        if (!binding.StaticValues.TryGetValue(key, out LuaValueMember? member) || !member.CanWrite)
            return Raise(state, $"{binding.Name} has no writable static member '{key}'");
        object? value = ConvertAssigned(state, 3, member.ValueType, binding.Name + "." + key);
        Unwrap(() => { member.Set(null, value); return null; }, binding.Name + "." + key);
        return 0;
    }

    // The typed write of an assignment, with a failure of the member reported as the general path reports it.
    private static bool TryAssignFast(LuaBridge bridge, KLua state, LuaValueMember member, object? target, LuaTypeBinding binding)
    {
        try
        {
            return member.TryAssign(bridge, state, target, 3);
        }
        catch (Exception e)
        {
            string what = binding.Name + "." + state.ToString(2, false);
            throw new LuaBindingException(what + ": " + Describe(e), e);
        }
    }

    /// <summary>Converts a value a script assigns or passes where exactly one type fits; a mismatch is a clear error.</summary>
    private object? ConvertAssigned(KLua state, int index, Type target, string what)
    {
        if (TryConvert(state, index, target, out object? value) >= 0) return value;
        throw new LuaBindingException($"{what}: a {state.TypeName(state.Type(index))} cannot be used as {target.Name}");
    }

    /// <summary>
    /// Finds the member named by the Lua string at <paramref name="index"/> without making a managed string:
    /// member reads are the most frequent calls from scripts, and the name is only needed for the lookup.
    /// </summary>
    private static unsafe bool TryFindMember<T>(KLua state, int index, Dictionary<string, T> members, LuaKeyCache<T> cache, [MaybeNullWhen(false)] out T member)
        where T : class
    {
        member = default;
        IntPtr l = state.Handle;
        if (LuaRaw.lua_type(l, index) != LuaRaw.TypeString) return false;
        nuint length;
        byte* text = LuaRaw.lua_tolstring(l, index, &length);
        if (text == null) return false;
        int size = checked((int)length);
        if (cache.TryGet(text, size, out member)) return member is not null;
        var bytes = new ReadOnlySpan<byte>(text, size);
        bool found;
        if (bytes.Length > MaxStackKey)
        {
            found = members.TryGetValue(System.Text.Encoding.UTF8.GetString(bytes), out member);
        }
        else
        {
            Span<char> chars = stackalloc char[MaxStackKey];
            int count = System.Text.Encoding.UTF8.GetChars(bytes, chars);
            found = members.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(chars[..count], out member);
        }
        if (found) cache.Put(text, size, member!);
        return found;
    }

    private const int MaxStackKey = 128;

    private static object? Read(LuaValueMember member, object? target, string what)
    {
        try
        {
            return member.Get(target);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new LuaBindingException(what + ": " + Describe(e.InnerException), e.InnerException);
        }
    }

    private static object? Unwrap(Func<object?> action, string what)
    {
        try
        {
            return action();
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new LuaBindingException(what + ": " + Describe(e.InnerException), e.InnerException);
        }
    }
}
