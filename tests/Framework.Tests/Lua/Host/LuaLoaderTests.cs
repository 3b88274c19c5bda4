/*
 * Runs Lua's `require` through a LuaHostFixture and checks which file a dotted module name asks
 * for and how a failed load reaches the caller. A test first puts file contents into the fixture,
 * then runs a chunk with DoString, then reads Lua globals with GetFromLua or inspects the thrown
 * LuaScriptException. host.Requests holds the names the loader was asked for, which shows whether
 * a name got that far. The last test skips `require` and calls LuaLoader directly.
 */
namespace Corrane.Framework.Tests.Lua.Host;

public class LuaLoaderTests
{
    [Theory]
    [InlineData("Launcher", "Launcher.lua")]
    [InlineData("ui.Main", "ui/Main.lua")]
    [InlineData("game.ui.Dialog", "game/ui/Dialog.lua")]
    [InlineData("a.b.c.d", "a/b/c/d.lua")]
    [InlineData("Ünïcode.名前", "Ünïcode/名前.lua")]
    public void Require_asks_the_loader_for_the_slash_separated_file(string module, string fileName)
    {
        using var host = new LuaHostFixture();
        // Lua passes a module chunk two values in `...`: the module name and the data its searcher
        // supplied, here the file name. Returning both lets "ui.Main" come back as
        // "ui.Main|ui/Main.lua".
        host.AddFile(fileName, "return { name = ..., file = select(2, ...) }");

        host.Mgr.DoString($"local m = require '{module}' result = m.name .. '|' .. m.file");

        Assert.Equal(module + "|" + fileName, host.Mgr.GetFromLua<string>("result"));
        // The list must hold this one name, so probing a second candidate path would fail the
        // test.
        Assert.Equal([fileName], host.Requests);
    }

    [Theory]
    [InlineData("")]
    [InlineData("a..b")]
    [InlineData(".a")]
    [InlineData("a.")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("c:x")]
    [InlineData(" a")]
    public void Names_that_are_not_plain_dotted_names_are_refused_before_the_loader(string module)
    {
        using var host = new LuaHostFixture();
        // The name lands inside a quoted Lua literal, so its backslash is doubled; otherwise Lua
        // would read `\b` as an escape and a different name would be tested.
        host.Mgr.DoString($"ok, msg = pcall(require, '{module.Replace("\\", "\\\\")}')");

        Assert.False(host.Mgr.GetFromLua<bool>("ok"));
        Assert.Contains("not a valid dotted module name", host.Mgr.GetFromLua<string>("msg"));
        Assert.Empty(host.Requests);
    }

    [Fact]
    public void A_missing_file_is_not_found_and_names_the_file()
    {
        using var host = new LuaHostFixture();
        var e = Assert.Throws<LuaScriptException>(() => host.Mgr.DoString("require 'ui.Missing'"));

        Assert.Contains("module 'ui.Missing' not found", e.LuaMessage);
        Assert.Contains("no file 'ui/Missing.lua'", e.LuaMessage);
    }

    [Fact]
    public void An_empty_file_is_a_module_but_a_missing_one_is_not()
    {
        using var host = new LuaHostFixture();
        host.AddFile("Empty.lua", "");

        // A chunk that returns nothing makes `require` return true, so "true" shows that zero
        // bytes still count as a found file.
        host.Mgr.DoString("result = tostring(require 'Empty')");

        Assert.Equal("true", host.Mgr.GetFromLua<string>("result"));
        Assert.Throws<LuaScriptException>(() => host.Mgr.DoString("require 'Nothing'"));
    }

    [Fact]
    public void Without_a_loader_file_modules_fail()
    {
        using var host = new LuaHostFixture(withLoader: false);
        var e = Assert.Throws<LuaScriptException>(() => host.Mgr.DoString("require 'Launcher'"));
        Assert.Contains("no script loader is installed", e.LuaMessage);
    }

    [Fact]
    public void A_module_runs_once_and_its_errors_carry_the_file_name()
    {
        using var host = new LuaHostFixture();
        // The global `loads` outlives the chunk, so a second run would leave 2 instead of 1.
        host.AddFile("Counter.lua", "loads = (loads or 0) + 1 return {}");
        // This file compiles and fails while running, on its second line, hence the ":2:" expected
        // below; Bad.lua fails already at compiling and so gets the "error loading module" text as
        // well.
        host.AddFile("ui/Broken.lua", "local x = 1\nerror('broken here')");
        host.AddFile("ui/Bad.lua", "local = 1");

        host.Mgr.DoString("require 'Counter' require 'Counter'");
        Assert.Equal(1, host.Mgr.GetFromLua<int>("loads"));

        var e = Assert.Throws<LuaScriptException>(() => host.Mgr.DoString("require 'ui.Broken'"));
        Assert.Contains("ui/Broken.lua:2: broken here", e.LuaMessage);

        e = Assert.Throws<LuaScriptException>(() => host.Mgr.DoString("require 'ui.Bad'"));
        Assert.Contains("error loading module 'ui.Bad' from 'ui/Bad.lua'", e.LuaMessage);
        Assert.Contains("ui/Bad.lua:1:", e.LuaMessage);
    }

    [Fact]
    public void A_loader_that_throws_fails_the_require_with_its_message()
    {
        using var host = new LuaHostFixture();
        host.Mgr.Loader = _ => throw new IOException("disk gone");

        var e = Assert.Throws<LuaScriptException>(() => host.Mgr.DoString("require 'Launcher'"));

        Assert.Contains("disk gone", e.LuaMessage);
    }

    [Fact]
    public void A_byte_order_mark_at_the_start_of_a_file_is_skipped()
    {
        using var host = new LuaHostFixture();
        host.Files["Bom.lua"] = [0xEF, 0xBB, 0xBF, .. "return 'ok'"u8.ToArray()];

        host.Mgr.DoString("result = require 'Bom'");

        Assert.Equal("ok", host.Mgr.GetFromLua<string>("result"));
    }

    [Fact]
    public void Loader_rewrites_the_module_name_into_the_file_name()
    {
        using var host = new LuaHostFixture();
        host.AddFile("a/b.lua", "return 1");
        string url = "a.b";

        // The argument goes in as a module name and comes out as a file name. It is rewritten even
        // when the result is null, as the a.c case shows.
        byte[]? bytes = host.Mgr.LuaLoader(ref url);

        Assert.Equal("a/b.lua", url);
        Assert.NotNull(bytes);
        url = "a.c";
        Assert.Null(host.Mgr.LuaLoader(ref url));
        Assert.Equal("a/c.lua", url);
    }
}
