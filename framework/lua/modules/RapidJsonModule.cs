using System.Runtime.InteropServices;
using KeraLua;
using static Corrane.LuaModules.LuaNative;

namespace Corrane.LuaModules;

/// <summary>
/// The "rapidjson" Lua module: encode(value [, options]), decode(text), null, object(t), array(t).
/// </summary>
/// <remarks>
/// Tables tagged by object()/array() (or by decode) keep their JSON kind, so {} and [] round-trip. An
/// untagged table whose keys are exactly 1..n is an array; any other table is an object whose string keys
/// are written as they are and whose number keys as their decimal text; keys of other types are an error.
/// Strings are written byte for byte (Lua strings are bytes; invalid UTF-8 is not repaired).
/// </remarks>
public static class RapidJsonModule
{
    public const string ModuleName = "rapidjson";

    private const int ObjectMetaUpvalue = 1;
    private const int ArrayMetaUpvalue = 2;

    // The delegates stay reachable for the life of the process: Lua holds only their native thunks.
    private static readonly LuaFunction s_loader = Loader;
    private static readonly LuaFunction s_encode = Encode;
    private static readonly LuaFunction s_decode = Decode;
    private static readonly LuaFunction s_tag = Tag;
    private static readonly IntPtr s_loaderPtr = Marshal.GetFunctionPointerForDelegate(s_loader);
    private static readonly IntPtr s_encodePtr = Marshal.GetFunctionPointerForDelegate(s_encode);
    private static readonly IntPtr s_decodePtr = Marshal.GetFunctionPointerForDelegate(s_decode);
    private static readonly IntPtr s_tagPtr = Marshal.GetFunctionPointerForDelegate(s_tag);

    /// <summary>Makes require "rapidjson" return the module in <paramref name="state"/>.</summary>
    public static void Register(Lua state) => ModuleSupport.RegisterPreload(state, ModuleName, s_loaderPtr);

    private static int Loader(IntPtr l)
    {
        using var managed = new LuaMemoryBudget.ManagedCode(l);
        try
        {
            lua_settop(l, 0);
            NewTable(l, 0, 8);                                  // 1 module
            NewTable(l, 0, 1);                                  // 2 object marker
            PushString(l, "object");
            RawSetField(l, 2, "__jsontype");
            NewTable(l, 0, 1);                                  // 3 array marker
            PushString(l, "array");
            RawSetField(l, 3, "__jsontype");
            if (!ModuleSupport.PushWrapFactory(l))              // 4 wrap factory
                return 1;

            ModuleSupport.PushCopies(l, 2, 3);
            if (!ModuleSupport.SetWrapped(l, 1, 4, "encode", s_encodePtr, 2))
                return 1;
            ModuleSupport.PushCopies(l, 2, 3);
            ModuleSupport.SetRaw(l, 1, "decode", s_decodePtr, 2);
            ModuleSupport.PushCopies(l, 2);
            if (!ModuleSupport.SetWrapped(l, 1, 4, "object", s_tagPtr, 1))
                return 1;
            ModuleSupport.PushCopies(l, 3);
            if (!ModuleSupport.SetWrapped(l, 1, 4, "array", s_tagPtr, 1))
                return 1;
            lua_pushlightuserdata(l, IntPtr.Zero);
            RawSetField(l, 1, "null");
            PushString(l, ModuleName);
            RawSetField(l, 1, "_NAME");
            lua_settop(l, 1);
            return 1;
        }
        catch (Exception e)
        {
            lua_settop(l, 0);
            PushMessage(l, $"rapidjson: cannot build the module: {e.Message}");
            return 1;
        }
    }

    private static int Encode(IntPtr l)
    {
        using var managed = new LuaMemoryBudget.ManagedCode(l);
        try
        {
            var options = ReadOptions(l);
            lua_settop(l, 1);
            using var output = new ByteBuffer(256);
            var encoder = new JsonEncoder(l, UpValueIndex(ObjectMetaUpvalue), UpValueIndex(ArrayMetaUpvalue), options, output);
            encoder.Encode(1);
            lua_settop(l, 0);
            PushBytes(l, output.WrittenSpan);
            return 1;
        }
        catch (LuaModuleException e)
        {
            lua_settop(l, 0);
            return ModuleSupport.Raise(l, "rapidjson.encode: " + e.Describe());
        }
        catch (Exception e)
        {
            // Nothing may unwind into the native caller: that would end the process.
            lua_settop(l, 0);
            return ModuleSupport.Raise(l, "rapidjson.encode: internal error: " + e.Message);
        }
    }

    private static JsonEncodeOptions ReadOptions(IntPtr l)
    {
        int t = lua_type(l, 2);
        if (t == TNil || t == TNone)
            return default;
        if (t != TTable)
            throw new LuaModuleException($"options must be a table, got {TypeName(t)}");
        return new JsonEncodeOptions(Flag(l, "pretty"), Flag(l, "sort_keys"), Flag(l, "empty_table_as_array"));
    }

    private static bool Flag(IntPtr l, string name)
    {
        RawGetField(l, 2, name);
        bool on = lua_toboolean(l, -1) != 0;
        Pop(l, 1);
        return on;
    }

    private static unsafe int Decode(IntPtr l)
    {
        using var managed = new LuaMemoryBudget.ManagedCode(l);
        int t = lua_type(l, 1);
        if (t != TString)
        {
            lua_settop(l, 0);
            lua_pushnil(l);
            PushString(l, $"rapidjson.decode: string expected, got {TypeName(t)}");
            return 2;
        }
        lua_settop(l, 1);
        try
        {
            nuint len;
            byte* text = lua_tolstring(l, 1, &len);
            using var scratch = new ByteBuffer(64);
            var decoder = new JsonDecoder(l, UpValueIndex(ObjectMetaUpvalue), UpValueIndex(ArrayMetaUpvalue), text, checked((int)len), scratch);
            decoder.Decode();
            return 1;
        }
        catch (Exception e)
        {
            // Bad input is never a Lua error, and nothing may unwind into the native caller.
            lua_settop(l, 0);
            lua_pushnil(l);
            PushMessage(l, "rapidjson.decode: " + e.Message);
            return 2;
        }
    }

    /// <summary>object(t) / array(t): sets the marker metatable (upvalue 1) on t, or on a new table.</summary>
    private static int Tag(IntPtr l)
    {
        using var managed = new LuaMemoryBudget.ManagedCode(l);
        // Only non-throwing API calls below: no guard needed.
        int t = lua_type(l, 1);
        if (t == TNil || t == TNone)
        {
            lua_settop(l, 0);
            NewTable(l);
        }
        else if (t != TTable)
        {
            lua_settop(l, 0);
            return ModuleSupport.Raise(l, $"rapidjson: table expected, got {TypeName(t)}");
        }
        lua_settop(l, 1);
        lua_pushvalue(l, UpValueIndex(1));
        lua_setmetatable(l, 1);
        return 1;
    }
}
