using System.Text;
using Corrane.LuaModules;
using KeraLua;

namespace Corrane.Framework.Tests.Lua;

/// <summary>A bare Lua state with both native modules registered, as the Lua host sets it up.</summary>
internal sealed class LuaModuleHost : IDisposable
{
    public LuaModuleHost()
    {
        State = new KeraLua.Lua();
        State.Encoding = Encoding.UTF8;
        RapidJsonModule.Register(State);
        PbModule.Register(State);
        Run("rapidjson = require 'rapidjson'; pb = require 'pb'");
    }

    public KeraLua.Lua State { get; }

    /// <summary>Runs a chunk and returns its first result as a string (tostring for non-strings), or throws with the Lua error.</summary>
    public string? Run(string code)
    {
        State.SetTop(0);
        if (State.LoadString(code, "test") != LuaStatus.OK || State.PCall(0, 1, 0) != LuaStatus.OK)
            throw new LuaFailure(State.ToString(-1));
        return ResultText();
    }

    /// <summary>Runs a chunk that must fail and returns the error message.</summary>
    public string RunFailing(string code)
    {
        State.SetTop(0);
        if (State.LoadString(code, "test") != LuaStatus.OK)
            throw new LuaFailure(State.ToString(-1));
        if (State.PCall(0, 1, 0) == LuaStatus.OK)
            throw new LuaFailure("expected an error, got " + ResultText());
        return State.ToString(-1);
    }

    /// <summary>Runs a chunk that returns a Lua string of raw bytes.</summary>
    public byte[] RunBytes(string code)
    {
        State.SetTop(0);
        if (State.LoadString(code, "test") != LuaStatus.OK || State.PCall(0, 1, 0) != LuaStatus.OK)
            throw new LuaFailure(State.ToString(-1));
        if (State.Type(-1) != KeraLua.LuaType.String)
            throw new LuaFailure("expected a string result, got " + ResultText());
        return State.ToBuffer(-1, false);
    }

    public void SetBytes(string global, byte[] bytes)
    {
        State.PushBuffer(bytes);
        State.SetGlobal(global);
    }

    private string? ResultText()
    {
        if (State.IsNil(-1))
            return null;
        if (State.Type(-1) == KeraLua.LuaType.String)
            return State.ToString(-1, false);
        State.GetGlobal("tostring");
        State.PushCopy(-2);
        State.Call(1, 1);
        return State.ToString(-1, false);
    }

    public void Dispose() => State.Dispose();
}

/// <summary>A Lua error surfaced to a test.</summary>
internal sealed class LuaFailure(string? message) : Exception(message);
