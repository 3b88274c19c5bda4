using Brindlow.TestKit;
using Corrane;

namespace Tavisk.Game.Tests.Lua;

/// <summary>A headless engine and a fresh Lua environment (not the shared instance) with the game's published types.</summary>
internal sealed class GameLuaHost : IDisposable
{
    public GameLuaHost()
    {
        Engine = new TestHost();
        Mgr = new LuaScriptMgr();
        Mgr.Register(GameLuaBindings.All);
    }

    public TestHost Engine { get; }

    public LuaScriptMgr Mgr { get; }

    /// <summary>Runs a chunk that assigns the global 'result' and returns that value.</summary>
    public T? Eval<T>(string code)
    {
        Mgr.DoString(code);
        return Mgr.GetFromLua<T>("result");
    }

    public void Dispose()
    {
        Mgr.Dispose();
        Engine.Dispose();
    }
}
