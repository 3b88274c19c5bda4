/*
 * Exposes protocol buffer encoding, decoding and type lookup to Lua as a table of native
 * functions. Loader builds that table along with a PbRegistry held through a userdata, and hands
 * the userdata to each function as an upvalue, so the functions of one module table share one set
 * of types and options. A call enters through Guard, fetches the registry with GetRegistry, checks
 * its arguments, works, and returns the number of results it left on the Lua stack. Types have to
 * be loaded before encode or decode can find them. The registry's handle lives until Lua finalises
 * the userdata and CollectRegistry frees it.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using KeraLua;
using static Corrane.LuaModules.LuaNative;

namespace Corrane.LuaModules;

/// <summary>
/// The "pb" Lua module: protocol buffers over Lua tables, from descriptors loaded at run time.
/// load(FileDescriptorSet bytes), encode(type, table), decode(type, bytes [, table]), clear([type]),
/// type(name), enum(type, name or number), option(name).
/// </summary>
/// <remarks>
/// 64-bit integers decode as Lua integers (unsigned values above 2^63-1 wrap to negative) or, under
/// "int64_as_string", as decimal strings; encoding accepts both, strings optionally prefixed with '#'.
/// Encoding errors (unknown type, wrong value type, out-of-range number) are Lua errors; malformed data
/// passed to decode gives nil and a message.
/// </remarks>
public static class PbModule
{
    public const string ModuleName = "pb";

    /// <summary>
    /// Has to match the position of the registry userdata among the upvalues that Loader gives each
    /// function, since GetRegistry reads it by this index.
    /// </summary>
    private const int RegistryUpvalue = 1;

    // The delegates stay reachable for the life of the process: Lua holds only their native thunks.
    private static readonly LuaFunction s_loader = Loader;
    private static readonly LuaFunction s_gc = CollectRegistry;
    private static readonly LuaFunction s_load = Load;
    private static readonly LuaFunction s_encode = Encode;
    private static readonly LuaFunction s_decode = Decode;
    private static readonly LuaFunction s_clear = Clear;
    private static readonly LuaFunction s_type = TypeInfo;
    private static readonly LuaFunction s_enum = EnumLookup;
    private static readonly LuaFunction s_option = Option;

    /// <summary>
    /// Static initialisers run in textual order, so the delegates must be declared above the
    /// pointers made from them; below, they would still be null here and type initialisation would
    /// fail.
    /// </summary>
    private static readonly IntPtr s_loaderPtr = Marshal.GetFunctionPointerForDelegate(s_loader);

    private static readonly (string Name, IntPtr Fn)[] s_functions =
    [
        ("load", Marshal.GetFunctionPointerForDelegate(s_load)),
        ("encode", Marshal.GetFunctionPointerForDelegate(s_encode)),
        ("decode", Marshal.GetFunctionPointerForDelegate(s_decode)),
        ("clear", Marshal.GetFunctionPointerForDelegate(s_clear)),
        ("type", Marshal.GetFunctionPointerForDelegate(s_type)),
        ("enum", Marshal.GetFunctionPointerForDelegate(s_enum)),
        ("option", Marshal.GetFunctionPointerForDelegate(s_option)),
    ];

    private static readonly IntPtr s_gcPtr = Marshal.GetFunctionPointerForDelegate(s_gc);

    /// <summary>Makes require "pb" return the module in <paramref name="state"/>.</summary>
    public static void Register(Lua state) => ModuleSupport.RegisterPreload(state, ModuleName, s_loaderPtr);

    /// <summary>
    /// Works by fixed stack slots: 1 is the module table, 2 the registry userdata, 3 the wrap
    /// factory. The steps below rely on these numbers, so a new value pushed in between would shift
    /// them.
    /// </summary>
    private static unsafe int Loader(IntPtr l)
    {
        using var managed = new LuaMemoryBudget.ManagedCode(l);
        try
        {
            lua_settop(l, 0);
            NewTable(l, 0, 10);                                 // 1 module
            // 2: the per-state registry, owned by a userdata whose finaliser frees the handle.
            var handle = GCHandle.Alloc(new PbRegistry());
            *(IntPtr*)lua_newuserdatauv(l, (nuint)IntPtr.Size, 0) = GCHandle.ToIntPtr(handle);
            // The "__gc" field must be in the metatable before lua_setmetatable runs: Lua marks an
            // object for finalisation only if the field is there at that moment. Otherwise the
            // GCHandle would keep the registry alive after the Lua state is gone.
            NewTable(l, 0, 1);
            PushFunction(l, s_gcPtr);
            RawSetField(l, -2, "__gc");
            lua_setmetatable(l, 2);
            if (!ModuleSupport.PushWrapFactory(l))              // 3 wrap factory
                return 1;
            foreach (var (name, fn) in s_functions)
            {
                // The userdata in slot 2 becomes the function's one upvalue, which also keeps it
                // from being collected while the function can still be reached.
                ModuleSupport.PushCopies(l, 2);
                if (!ModuleSupport.SetWrapped(l, 1, 3, name, fn, 1))
                    return 1;
            }
            PushString(l, ModuleName);
            RawSetField(l, 1, "_NAME");
            // Drops the userdata and the factory so that only the module table is returned.
            lua_settop(l, 1);
            return 1;
        }
        catch (Exception e)
        {
            lua_settop(l, 0);
            PushMessage(l, $"pb: cannot build the module: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Zeroing the slot after the free makes a second run do nothing, and lets GetRegistry detect
    /// the closed state instead of using a freed handle.
    /// </summary>
    private static unsafe int CollectRegistry(IntPtr l)
    {
        using var managed = new LuaMemoryBudget.ManagedCode(l);
        var slot = (IntPtr*)lua_touserdata(l, 1);
        if (slot != null && *slot != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(*slot).Free();
            *slot = IntPtr.Zero;
        }
        return 0;
    }

    /// <summary>
    /// Throws once the handle has been freed, so it must be called inside Guard, which turns the
    /// exception into a Lua error.
    /// </summary>
    private static unsafe PbRegistry GetRegistry(IntPtr l)
    {
        var slot = (IntPtr*)lua_touserdata(l, UpValueIndex(RegistryUpvalue));
        if (slot == null || *slot == IntPtr.Zero)
            throw new LuaModuleException("the module's state is closed");
        return (PbRegistry)GCHandle.FromIntPtr(*slot).Target!;
    }

    /// <summary>Runs a module function, turning failures into a raised error with the function's name.</summary>
    private static int Guard(IntPtr l, string name, Func<IntPtr, int> body)
    {
        using var managed = new LuaMemoryBudget.ManagedCode(l);
        try
        {
            return body(l);
        }
        catch (LuaModuleException e)
        {
            // Clears arguments and half-built values first, so the stack holds nothing but the
            // error about to be raised.
            lua_settop(l, 0);
            return ModuleSupport.Raise(l, $"pb.{name}: {e.Describe()}");
        }
        catch (Exception e)
        {
            // Nothing may unwind into the native caller: that would end the process.
            lua_settop(l, 0);
            return ModuleSupport.Raise(l, $"pb.{name}: internal error: {e.Message}");
        }
    }

    /// <summary>
    /// Accepts only real strings. Lua would convert a number to a string on request, but the type
    /// test comes first, so 12 is refused rather than looked up as "12".
    /// </summary>
    private static string CheckName(IntPtr l, int idx, string what)
    {
        int t = lua_type(l, idx);
        if (t != TString)
            throw new LuaModuleException($"{what} expected as argument #{idx}, got {TypeName(t)}");
        return ToManagedString(l, idx)!;
    }

    private static PbMessageType CheckMessage(PbRegistry registry, IntPtr l, int idx)
    {
        string name = CheckName(l, idx, "message type name");
        return registry.FindMessage(name) ?? throw new LuaModuleException($"unknown message type '{name}'");
    }

    /// <summary>
    /// Reports a wrong argument type or a bad descriptor set as false plus a message, which a
    /// script can test. Only a failure outside the inner try, such as a closed state, reaches Guard
    /// and is raised.
    /// </summary>
    private static int Load(IntPtr l) => Guard(l, "load", l =>
    {
        var registry = GetRegistry(l);
        int t = lua_type(l, 1);
        if (t != TString)
            return Failure(l, $"pb.load: string of FileDescriptorSet bytes expected, got {TypeName(t)}");
        try
        {
            registry.Load(StringSpan(l, 1));
        }
        catch (Exception e)
        {
            return Failure(l, "pb.load: " + e.Message);
        }
        lua_settop(l, 0);
        lua_pushboolean(l, 1);
        return 1;
    });

    private static int Failure(IntPtr l, string message)
    {
        lua_settop(l, 0);
        lua_pushboolean(l, 0);
        PushString(l, message);
        return 2;
    }

    /// <summary>
    /// Checks the type name before the table, so an unknown type is reported first. Extra arguments
    /// are cut off so that the table is on top of the stack, at index 2, when the encoder starts.
    /// </summary>
    private static int Encode(IntPtr l) => Guard(l, "encode", l =>
    {
        var registry = GetRegistry(l);
        var type = CheckMessage(registry, l, 1);
        int t = lua_type(l, 2);
        if (t != TTable)
            throw new LuaModuleException($"table expected as argument #2, got {TypeName(t)}");
        lua_settop(l, 2);
        using var output = new ByteBuffer(128);
        new PbEncoder(l, registry, output).EncodeMessage(type, 2);
        // The encoded bytes live in the buffer and not on the Lua stack, so the stack can be
        // emptied before they are pushed; the push must still come before the buffer is disposed.
        lua_settop(l, 0);
        PushBytes(l, output.WrittenSpan);
        return 1;
    });

    /// <summary>
    /// Fills the table given as third argument, or a new one, and returns it. Missing or nil data
    /// counts as zero bytes, so it decodes like an empty message.
    /// </summary>
    private static unsafe int Decode(IntPtr l) => Guard(l, "decode", l =>
    {
        var registry = GetRegistry(l);
        var type = CheckMessage(registry, l, 1);
        int dt = lua_type(l, 2);
        if (dt != TString && dt != TNil && dt != TNone)
            throw new LuaModuleException($"string expected as argument #2, got {TypeName(dt)}");
        int tt = lua_type(l, 3);
        if (tt != TTable && tt != TNil && tt != TNone)
            throw new LuaModuleException($"table expected as argument #3, got {TypeName(tt)}");
        // Pads missing arguments with nil, so slot 3 exists and the new table can be copied into
        // it.
        lua_settop(l, 3);
        if (tt != TTable)
        {
            NewTable(l);
            lua_copy(l, -1, 3);
            Pop(l, 1);
        }
        nuint len = 0;
        // The pointer refers to memory owned by Lua and is valid only while the string stays in
        // slot 2, so the stack must not be cut below that until decoding ends.
        byte* data = dt == TString ? lua_tolstring(l, 2, &len) : null;
        try
        {
            // A length above int.MaxValue makes the checked cast throw OverflowException, which is
            // caught below and reported like malformed data.
            new PbDecoder(l, registry, data, checked((int)len)).Decode(type, 3);
        }
        catch (Exception e) when (e is LuaModuleException or OverflowException)
        {
            // Only these two exception types become nil plus a message; others pass on to Guard
            // and are raised. An unknown message type is raised too, because CheckMessage runs
            // before this try.
            lua_settop(l, 0);
            lua_pushnil(l);
            PushString(l, "pb.decode: " + e.Message);
            return 2;
        }
        lua_settop(l, 3);
        return 1;
    });

    /// <summary>
    /// With nil or no argument all types go; with a name just that one. The result of Remove is
    /// dropped, so a name that is not loaded passes silently.
    /// </summary>
    private static int Clear(IntPtr l) => Guard(l, "clear", l =>
    {
        var registry = GetRegistry(l);
        if (lua_type(l, 1) is TNil or TNone)
            registry.Clear();
        else
            registry.Remove(CheckName(l, 1, "type name"));
        lua_settop(l, 0);
        return 0;
    });

    /// <summary>
    /// Gives three results for a known type, for example ".pkg.Item", "Item", "message", and a
    /// single nil for an unknown one. Messages are tried first, so a name held by both a message
    /// and an enum is reported as the message.
    /// </summary>
    private static int TypeInfo(IntPtr l) => Guard(l, "type", l =>
    {
        var registry = GetRegistry(l);
        string name = CheckName(l, 1, "type name");
        lua_settop(l, 0);
        if (registry.FindMessage(name) is { } m)
        {
            PushString(l, "." + m.FullName);
            PushString(l, m.Name);
            PushString(l, m.IsMapEntry ? "map" : "message");
            return 3;
        }
        if (registry.FindEnum(name) is { } e)
        {
            PushString(l, "." + e.FullName);
            PushString(l, e.Name);
            PushString(l, "enum");
            return 3;
        }
        lua_pushnil(l);
        return 1;
    });

    /// <summary>
    /// The Lua type of the second argument picks the direction: a string looks up a number, a
    /// number looks up a name. A string of digits is therefore treated as a name.
    /// </summary>
    private static int EnumLookup(IntPtr l) => Guard(l, "enum", l =>
    {
        var registry = GetRegistry(l);
        string name = CheckName(l, 1, "enum type name");
        var e = registry.FindEnum(name);
        int t = lua_type(l, 2);
        string? valueName = t == TString ? ToManagedString(l, 2) : null;
        bool isNumber = t == TNumber;
        bool ok = true;
        // A number without an exact integer value, such as 1.5, clears ok and is raised as an
        // error rather than rounded.
        long number = isNumber ? ToInteger(l, 2, out ok) : 0;
        if (isNumber && !ok)
            throw new LuaModuleException($"integer expected as argument #2, got {ToNumber(l, 2).ToString("R", CultureInfo.InvariantCulture)}");
        if (!isNumber && valueName is null)
            throw new LuaModuleException($"name or number expected as argument #2, got {TypeName(t)}");
        lua_settop(l, 0);
        // An unknown enum or value gives nil, while a badly typed argument has already raised. The
        // range test must precede the cast to int: 4294967297 would otherwise wrap to 1 and return
        // the name of the wrong value.
        if (e is null)
            lua_pushnil(l);
        else if (valueName is not null && e.NumberByName.TryGetValue(valueName, out int n))
            lua_pushinteger(l, n);
        else if (isNumber && number is >= int.MinValue and <= int.MaxValue && e.NameByNumber.TryGetValue((int)number, out string? found))
            PushString(l, found);
        else
            lua_pushnil(l);
        return 1;
    });

    /// <summary>
    /// The choice is stored in this state's registry and stays until another option overrides it;
    /// clearing the types does not reset it.
    /// </summary>
    private static int Option(IntPtr l) => Guard(l, "option", l =>
    {
        var registry = GetRegistry(l);
        string name = CheckName(l, 1, "option name");
        if (!registry.Options.Set(name))
            throw new LuaModuleException($"unknown option '{name}'");
        lua_settop(l, 0);
        return 0;
    });
}
