namespace Corrane;

/// <summary>An error raised by Lua code (or by native code that Lua called), carried to the native caller.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string luaMessage, string? luaTraceback = null, Exception? inner = null)
        : base(Compose(luaMessage, luaTraceback), inner)
    {
        LuaMessage = luaMessage;
        LuaTraceback = luaTraceback ?? string.Empty;
    }

    /// <summary>The error value as Lua reported it, usually "chunk:line: text".</summary>
    public string LuaMessage { get; }

    /// <summary>The Lua stack at the point of the error ("stack traceback:" ...), or empty when none was taken.</summary>
    public string LuaTraceback { get; }

    private static string Compose(string message, string? traceback) =>
        string.IsNullOrEmpty(traceback) ? message : message + "\n" + traceback;
}
