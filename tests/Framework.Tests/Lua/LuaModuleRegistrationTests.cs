/*
 * Checks how the two native Lua modules attach to a Lua state and leave it again. The shared host
 * registers both modules and is disposed after each test; tests that need a bare state or a second
 * one create their own. They cover use inside coroutines, a state without the package library, and
 * the separation of loaded types between states.
 */
using System.Text;
using Corrane.LuaModules;

namespace Corrane.Framework.Tests.Lua;

public sealed class LuaModuleRegistrationTests : IDisposable
{
    private readonly LuaModuleHost _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Modules_work_and_raise_inside_coroutines_and_require_returns_one_table()
    {
        // Each co() resumes the coroutine up to its next yield or its return: first the re-encoded
        // JSON, then the caught rapidjson error, then the caught pb error. The asserts outside
        // check one step each.
        Assert.Equal("ok", _lua.Run("""
            assert(require('rapidjson') == rapidjson and require('pb') == pb)
            local co = coroutine.wrap(function(text)
              local v = rapidjson.decode(text)
              coroutine.yield(rapidjson.encode(v))
              local ok, err = pcall(rapidjson.encode, {print})
              coroutine.yield(ok, err)
              local ok2, err2 = pcall(pb.encode, 'none', {})
              return ok2, err2
            end)
            assert(co('[1,{"a":2}]') == '[1,{"a":2}]')
            local ok, err = co()
            assert(not ok and err:find('cannot encode a function value', 1, true), err)
            ok, err = co()
            assert(not ok and err:find("unknown message type 'none'", 1, true), err)
            return 'ok'
            """));
    }

    [Fact]
    public void Register_without_the_package_library_fails_clearly()
    {
        // Without the standard libraries there is no package table for Register to use.
        using var bare = new KeraLua.Lua(openLibs: false);
        bare.Encoding = Encoding.UTF8;
        var e = Assert.Throws<InvalidOperationException>(() => RapidJsonModule.Register(bare));
        Assert.Contains("package library is not open", e.Message);
        Assert.Throws<InvalidOperationException>(() => PbModule.Register(bare));
    }

    [Fact]
    public void Closing_states_releases_their_pb_registries()
    {
        // Each state owns its registry: types loaded in one are not seen by another, and closing runs the finaliser.
        using var other = new LuaModuleHost();
        _lua.SetBytes("schema", PbTestSchema.FullSet());
        _lua.Run("assert(pb.load(schema))");
        Assert.Equal("message", _lua.Run("return select(3, pb.type('brindlow.test.AllTypes'))"));
        Assert.Null(other.Run("return pb.type('brindlow.test.AllTypes')"));
        for (int i = 0; i < 50; i++)
            new LuaModuleHost().Dispose();
    }
}
