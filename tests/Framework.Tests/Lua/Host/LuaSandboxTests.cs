/*
 * Pins down what a script can and cannot reach inside the host. Escapes supplies Lua snippets that
 * must all raise an error, each run in a fresh host so that one attempt cannot affect the next.
 * The other tests look at the boundary from the inside: the contents of the package and debug
 * tables, the library calls that must keep working, and the refusal of binary chunks.
 */
namespace Corrane.Framework.Tests.Lua.Host;

public class LuaSandboxTests
{
    // Each line tries a way out of the sandbox; every one must raise a Lua error.
    public static TheoryData<string> Escapes() => new()
    {
        "luanet.import_type('System.IO.File')",
        "import('System')",
        "local t = require('io'); t.open('/etc/hostname')",
        "require('os').execute('true')",
        "require('debug').getregistry()",
        "io.popen('ls')",
        "io.open('/etc/hostname')",
        "os.execute('true')",
        "os.exit(1)",
        "os.remove('/tmp/x')",
        "os.rename('/tmp/x', '/tmp/y')",
        "os.getenv('HOME')",
        "assert(load(string.dump(function() return 1 end)))",
        "assert(load('\\27Lua\\84\\0\\25\\147\\13\\10\\26\\10'))",
        "assert(load(function() local s = '\\27Lua'; local done; return (function() if done then return nil end; done = true; return s end)() end))",
        "dofile('/etc/hostname')",
        "loadfile('/etc/hostname')",
        "debug.getregistry()",
        "debug.setmetatable(1, { __index = function() end })",
        "debug.getinfo(1)",
        "debug.sethook(print, 'l')",
        "debug.getupvalue(load, 1)",
        "debug.getlocal(1, 1)",
        "getmetatable('').__index.dump(print)",
        "getmetatable('').__index = {}",
        "('').dump(print)",
        "Vector3(1, 2, 3):GetType()",
        "LuaProbe():GetType()",
        "local _ = getmetatable(LuaProbe()).__index",
        "local _ = getmetatable(LuaProbe).__call",
        "LuaProbe():Kind()",
        "LuaProbe():Method()",
        "local _ = LuaProbe():Secret().Password",
        "LuaProbe():Secret():GetType()",
        "local _ = LuaProbe():Handoff().Method",
        "LuaProbe():Handoff():GetType()",
        "LuaProbe():MemberwiseClone()",
        "package.loadlib('libc.so.6', 'system')",
        "package.searchpath('x', '/etc/?')",
        "collectgarbage('stop')",
        "collectgarbage('generational')",
        "require('x/../../etc/passwd')",
        "require('..x')",
        "local ok, e = pcall(LuaProbe().Throw, LuaProbe(), 'boom'); return e.GetType()",
    };

    /// <summary>
    /// `load` reports failure by returning nil and a message, so the rows that use it wrap it in
    /// `assert` to turn that into an error. Rows starting with `local _ =` do so because a bare
    /// field read is not a valid Lua statement.
    /// </summary>
    [Theory]
    [MemberData(nameof(Escapes))]
    public void Every_way_out_raises_an_error(string code)
    {
        using var host = new LuaHostFixture();
        var e = Assert.Throws<LuaScriptException>(() => host.Mgr.DoString(code));
        // A snippet that fails to parse also throws LuaScriptException, so this check keeps a
        // mistyped row from passing as a blocked escape.
        Assert.DoesNotContain("syntax error", e.LuaMessage);
    }

    [Fact]
    public void Package_paths_are_empty_and_only_preload_and_the_shell_loader_search()
    {
        using var host = new LuaHostFixture();
        // Empty paths add nothing around the first two bars, which gives "||". Standard Lua
        // installs four searchers; the 2 shows that only two are present here. The five trailing
        // nils are the names that must not exist.
        host.Mgr.DoString("""
            result = table.concat({ package.path, '|', package.cpath, '|', #package.searchers, '|',
              tostring(luanet), tostring(import), tostring(io), tostring(string.dump), tostring(dofile) })
            """);
        Assert.Equal("||2|nilnilnilnilnil", host.Mgr.GetFromLua<string>("result"));
    }

    [Fact]
    public void Debug_keeps_only_traceback()
    {
        using var host = new LuaHostFixture();
        // `pairs` visits keys in no fixed order, which does not matter while one name is expected;
        // any further name would show up after a comma.
        host.Mgr.DoString("local names = {} for k in pairs(debug) do names[#names + 1] = k end result = table.concat(names, ',')");
        Assert.Equal("traceback", host.Mgr.GetFromLua<string>("result"));
    }

    [Fact]
    public void What_scripts_legitimately_use_still_works()
    {
        using var host = new LuaHostFixture();
        // The pieces are chosen to give the same text on every run. `os.date('!%Y', 0)` uses UTC,
        // so it gives 1970 in any time zone. `select('#', load(...))` gives 1 because a successful
        // `load` returns just the function, while a failure would return nil and a message, giving
        // 2. `tostring` keeps only the first result of `pcall`, which is false.
        host.Mgr.DoString("""
            local parts = {}
            parts[#parts + 1] = type(os.time())
            parts[#parts + 1] = type(os.clock())
            parts[#parts + 1] = os.date('!%Y', 0)
            parts[#parts + 1] = load('return 1 + 1')()
            parts[#parts + 1] = load('return x', 'named', 'bt', { x = 'env' })()
            parts[#parts + 1] = select('#', load('return 1', 'c', 't', nil))
            parts[#parts + 1] = type(collectgarbage('count'))
            parts[#parts + 1] = collectgarbage()
            parts[#parts + 1] = type(debug.traceback('x'))
            parts[#parts + 1] = string.format('%03d', 7)
            parts[#parts + 1] = ('abc'):upper()
            parts[#parts + 1] = utf8.char(228)
            parts[#parts + 1] = math.type(3 // 1)
            parts[#parts + 1] = tostring(pcall(error, 'x'))
            result = table.concat(parts, ' ')
            """);
        Assert.Equal("number number 1970 2 env 1 number 0 string 007 ABC ä integer false", host.Mgr.GetFromLua<string>("result"));
    }

    [Fact]
    public void Precompiled_chunks_are_refused_with_a_clear_message()
    {
        using var host = new LuaHostFixture();
        // An escape byte followed by "Lua" is the signature of a binary chunk. The test sends it
        // by three routes: as a string to DoString, as a module file, and through a script's own
        // `load`.
        var e = Assert.Throws<LuaScriptException>(() => host.Mgr.DoString("\u001bLua\u0054\0"));
        Assert.Contains("bytecode", e.Message);

        host.Files["Compiled.lua"] = [0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0x00];
        e = Assert.Throws<LuaScriptException>(() => host.Mgr.DoString("require 'Compiled'"));
        Assert.Contains("bytecode", e.Message);

        // `load` returns its refusal instead of raising it, so the message is read from a global
        // and no exception is expected.
        host.Mgr.DoString("ok, msg = load('\\27Lua')");
        Assert.Contains("binary", host.Mgr.GetFromLua<string>("msg"));
    }
}
