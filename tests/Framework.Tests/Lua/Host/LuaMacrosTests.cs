/*
 * Checks the globals that LuaMacros hands to scripts and the way Startup runs the entry script.
 * BuildChunk renders the macros as Lua assignments, and the host tests set Mgr.Macros before
 * calling Startup, because the entry script may read them while it loads. The remaining tests
 * cover an entry script that fails and an entry name that is not a module name.
 */
namespace Corrane.Framework.Tests.Lua.Host;

public class LuaMacrosTests
{
    [Fact]
    public void The_chunk_has_the_six_lines_with_the_build_defaults()
    {
        var macros = new LuaMacros { Platform = "Android", BundleVersion = "1.2.3" };

        // The whole text is compared, so the order of the lines and the final newline count too.
        Assert.Equal(
            "VOSK_ANDROID = true\n_VERSION_DISTRIBUTE_ = true\n__DEBUG = false\n_PKG_OVERSEA_ = true\n" +
            "__PLATFORM = 'Android'\nBUNDLE_VERSION = '1.2.3'\n",
            macros.BuildChunk());
    }

    [Fact]
    public void The_entry_script_already_sees_the_macros()
    {
        using var host = new LuaHostFixture();
        host.Mgr.Macros = new LuaMacros { Platform = "IPhonePlayer", BundleVersion = "2.0.15", DebugBuild = true };
        // `seen` is built while the script body runs, so it is right only if the macros were set
        // earlier. DebugBuild turns the fifth value, `__DEBUG`, to true.
        host.AddFile("Launcher.lua", """
            seen = table.concat({ __PLATFORM, BUNDLE_VERSION, tostring(VOSK_ANDROID), tostring(_VERSION_DISTRIBUTE_),
              tostring(__DEBUG), tostring(_PKG_OVERSEA_) }, ' ')
            function gameInit() end
            """);

        host.Mgr.Startup("Launcher");

        Assert.Equal("IPhonePlayer 2.0.15 true true true true", host.Mgr.GetFromLua<string>("seen"));
        Assert.NotNull(host.Mgr.GetFunction("gameInit"));
    }

    /// <summary>
    /// The second text closes the quote and starts a new statement; unescaped, it would set `os` to
    /// nil, which the type check at the end would reveal.
    /// </summary>
    [Theory]
    [InlineData("it's")]
    [InlineData("a'\nos = nil --")]
    [InlineData("back\\slash\r\t\"q\"")]
    public void Texts_stay_literal_whatever_they_contain(string platform)
    {
        using var host = new LuaHostFixture();
        host.Mgr.Macros = new LuaMacros { Platform = platform, BundleVersion = platform };
        host.AddFile("Launcher.lua", "");

        host.Mgr.Startup("Launcher");

        Assert.Equal(platform, host.Mgr.GetFromLua<string>("__PLATFORM"));
        Assert.Equal(platform, host.Mgr.GetFromLua<string>("BUNDLE_VERSION"));
        host.Mgr.DoString("osType = type(os)");
        Assert.Equal("table", host.Mgr.GetFromLua<string>("osType"));
    }

    [Fact]
    public void A_failing_entry_script_surfaces_and_startup_runs_once()
    {
        using var host = new LuaHostFixture();
        host.AddFile("Launcher.lua", "error('no entry')");

        var e = Assert.Throws<LuaScriptException>(() => host.Mgr.Startup("Launcher"));
        Assert.Contains("Launcher.lua:1: no entry", e.LuaMessage);
        Assert.Null(host.Mgr.GetFunction("gameInit"));
        // A failed first run still uses up the one allowed start, so the second call throws a
        // different exception and does not retry.
        Assert.Throws<InvalidOperationException>(() => host.Mgr.Startup("Launcher"));
    }

    [Fact]
    public void The_entry_name_is_passed_as_a_value_not_spliced_into_code()
    {
        using var host = new LuaHostFixture();
        var e = Assert.Throws<LuaScriptException>(() => host.Mgr.Startup("x') os = nil --"));
        Assert.Contains("not a valid dotted module name", e.LuaMessage);
        host.Mgr.DoString("result = type(os)");
        Assert.Equal("table", host.Mgr.GetFromLua<string>("result"));
    }
}
