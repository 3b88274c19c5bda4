using System.Text;
using KeraLua;
using KLua = KeraLua.Lua;
using KLuaType = KeraLua.LuaType;

namespace Corrane;

/// <summary>Finds the bytes of a module; <paramref name="url"/> comes in as the module name and leaves as its file name.</summary>
internal delegate byte[]? LuaModuleSource(ref string url);

/// <summary>
/// Cuts the standard libraries down to what game scripts may use: no files, processes, native libraries,
/// bytecode or debug hooks, and modules only from preload and the shell's loader.
/// </summary>
internal static class LuaSandbox
{
    private static readonly LuaFunction s_searcher = Searcher;
    private static readonly LuaFunction s_print = Print;

    // Tables shared with package.loaded (os, string, debug) are changed in place, so require 'os' gives the
    // same cut-down table as the global.
    private const string Code = """
        local searcher, printSink = ...
        local G = _G
        local pairs, ipairs, error, tostring, select, type = pairs, ipairs, error, tostring, select, type

        G.io = nil
        package.loaded.io = nil
        for _, name in ipairs({ "execute", "exit", "remove", "rename", "tmpname", "getenv", "setlocale" }) do
          os[name] = nil
        end

        G.dofile = nil
        G.loadfile = nil
        local rawload = load
        -- Keeps the caller's argument count: an explicit nil environment must stay an explicit nil.
        G.load = function(chunk, name, mode, ...)
          return rawload(chunk, name, "t", ...)
        end
        string.dump = nil

        local traceback = debug.traceback
        local names = {}
        for name in pairs(debug) do names[#names + 1] = name end
        for _, name in ipairs(names) do debug[name] = nil end
        debug.traceback = traceback

        local rawcollect = collectgarbage
        local harmless = { collect = true, count = true, step = true, isrunning = true }
        G.collectgarbage = function(opt, ...)
          if opt == nil then opt = "collect" end
          if not harmless[opt] then
            error("collectgarbage option '" .. tostring(opt) .. "' is not available to scripts", 2)
          end
          return rawcollect(opt, ...)
        end

        package.path = ""
        package.cpath = ""
        package.loadlib = nil
        package.searchpath = nil
        package.searchers = { package.searchers[1], searcher }

        local concat = table.concat
        G.print = function(...)
          local n = select("#", ...)
          local parts = { ... }
          for i = 1, n do parts[i] = tostring(parts[i]) end
          printSink(concat(parts, "\t", 1, n))
        end

        getmetatable("").__metatable = false
        """;

    /// <summary>Applies the sandbox; <paramref name="bridge"/>'s module source answers require.</summary>
    public static void Apply(LuaBridge bridge)
    {
        KLua state = bridge.State;
        bridge.PushWrapped(s_searcher);
        bridge.PushWrapped(s_print);
        bridge.Run(Encoding.UTF8.GetBytes(Code), "=sandbox", 2);
        state.PushGlobalTable();
        state.PushString("luanet");
        state.PushNil();
        state.RawSet(-3);
        state.PushString("import");
        state.PushNil();
        state.RawSet(-3);
        state.Pop(1);
    }

    // package.searchers[2]: the shell's loader. Returns the chunk and its file name, or a "not found" note.
    private static int Searcher(IntPtr l)
    {
        using var managed = new LuaMemoryBudget.ManagedCode(l);
        if (!LuaBridge.Enter(l, out LuaBridge? bridge, out KLua? state)) return 0;
        try
        {
            if (state.Type(1) != KLuaType.String) return RaiseMarked(state, "module name must be a string");
            string name = state.ToString(1, false)!;
            LuaModuleSource? source = bridge.ModuleSource;
            if (source is null)
            {
                state.PushString("no script loader is installed");
                return 1;
            }
            string url = name;
            byte[]? bytes = source(ref url);
            if (bytes is null)
            {
                state.PushString($"no file '{url}' from the script loader");
                return 1;
            }
            if (LuaBridge.IsBytecode(bytes))
                return RaiseMarked(state, $"module '{name}' ({url}) is precompiled Lua bytecode; only source text is loaded");
            if (state.LoadBuffer(LuaBridge.StripBom(bytes), "@" + url, "t") != LuaStatus.OK)
            {
                string message = state.ToString(-1, false) ?? "load failed";
                return RaiseMarked(state, $"error loading module '{name}' from '{url}':\n\t{message}");
            }
            state.PushString(url);
            return 2;
        }
        catch (ArgumentException e)
        {
            return RaiseMarked(state, e.Message);
        }
        catch (Exception e)
        {
            return RaiseMarked(state, LuaBridge.Describe(e));
        }
    }

    private static int Print(IntPtr l)
    {
        using var managed = new LuaMemoryBudget.ManagedCode(l);
        try
        {
            if (LuaBridge.Enter(l, out _, out KLua? state)) Brindlow.Engine.Debug.Log(state.ToString(1, false));
        }
        catch (Exception)
        {
            // A failing log sink must not break the script that printed.
        }
        return 0;
    }

    private static int RaiseMarked(KLua state, string message) => LuaBridge.RaiseFromModule(state, message);
}
