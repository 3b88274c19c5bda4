namespace Corrane.LuaModules;

/// <summary>Plumbing shared by the native modules: preload registration and error raising without longjmp.</summary>
/// <remarks>
/// A managed function must not call lua_error (the longjmp would skip managed frames). Functions that need
/// to raise return the <see cref="RaiseMarker"/> and a message instead, and a small Lua wrapper turns that
/// into error(message, 2) in the caller's frame, so the position points at the script line.
/// </remarks>
internal static class ModuleSupport
{
    /// <summary>Light userdata that only managed functions can produce; never equal to the JSON null (address 0).</summary>
    public static readonly IntPtr RaiseMarker = 0x52414953;

    private const string WrapFactoryCode = """
        local RAISE = ...
        local error = error
        local function check(a, ...)
          if a == RAISE then error((...), 2) end
          return a, ...
        end
        return function(raw)
          return function(...) return check(raw(...)) end
        end
        """;

    /// <summary>Installs <paramref name="loader"/> as package.preload[name].</summary>
    public static void RegisterPreload(KeraLua.Lua state, string name, IntPtr loader)
    {
        ArgumentNullException.ThrowIfNull(state);
        IntPtr l = state.Handle;
        int top = LuaNative.lua_gettop(l);
        try
        {
            LuaNative.PushGlobal(l, "package");
            if (LuaNative.lua_type(l, -1) != LuaNative.TTable)
                throw new InvalidOperationException($"Cannot register the '{name}' module: the package library is not open.");
            LuaNative.RawGetField(l, -1, "preload");
            if (LuaNative.lua_type(l, -1) != LuaNative.TTable)
                throw new InvalidOperationException($"Cannot register the '{name}' module: package.preload is not a table.");
            LuaNative.PushFunction(l, loader);
            LuaNative.RawSetField(l, -2, name);
        }
        finally
        {
            LuaNative.lua_settop(l, top);
        }
    }

    /// <summary>Pushes the message pair that the wrapper turns into a Lua error.</summary>
    public static int Raise(IntPtr l, string message)
    {
        LuaNative.lua_pushlightuserdata(l, RaiseMarker);
        LuaNative.PushMessage(l, message);
        return 2;
    }

    /// <summary>Pushes the wrap(raw) factory; returns false with a message on the stack if that fails.</summary>
    public static bool PushWrapFactory(IntPtr l)
    {
        if (!LuaNative.LoadText(l, WrapFactoryCode, "native module"))
            return false;
        LuaNative.lua_pushlightuserdata(l, RaiseMarker);
        return LuaNative.PCall(l, 1, 1);
    }

    /// <summary>
    /// Sets module[name] to the wrapped closure of <paramref name="fn"/> over the <paramref name="upvalues"/>
    /// values just below the top. The factory sits at <paramref name="factoryIdx"/>, the module at
    /// <paramref name="moduleIdx"/> (both absolute). Pops the upvalues.
    /// </summary>
    public static bool SetWrapped(IntPtr l, int moduleIdx, int factoryIdx, string name, IntPtr fn, int upvalues)
    {
        LuaNative.PushFunction(l, fn, upvalues);
        LuaNative.lua_pushvalue(l, factoryIdx);
        LuaNative.lua_rotate(l, -2, 1);
        if (!LuaNative.PCall(l, 1, 1))
            return false;
        LuaNative.RawSetField(l, moduleIdx, name);
        return true;
    }

    /// <summary>Sets module[name] to the plain closure of <paramref name="fn"/>; pops the upvalues.</summary>
    public static void SetRaw(IntPtr l, int moduleIdx, string name, IntPtr fn, int upvalues)
    {
        LuaNative.PushFunction(l, fn, upvalues);
        LuaNative.RawSetField(l, moduleIdx, name);
    }

    /// <summary>Pushes copies of the given stack slots, for use as closure upvalues.</summary>
    public static void PushCopies(IntPtr l, params ReadOnlySpan<int> indices)
    {
        foreach (int i in indices)
            LuaNative.lua_pushvalue(l, i);
    }
}
