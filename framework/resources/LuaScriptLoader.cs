namespace Corrane;

/// <summary>
/// The Lua file loader most recently installed by a Lua file cache, kept beside the Lua script manager's own
/// loader for hosts that wire the Lua environment themselves: a module file name ("ui/main/view.lua") to its
/// bytes, or null when there is no such file.
/// </summary>
public static class LuaScriptLoader
{
    private static Func<string, byte[]?>? s_Loader;

    public static Func<string, byte[]?>? Loader
    {
        get => Volatile.Read(ref s_Loader);
        set => Volatile.Write(ref s_Loader, value);
    }

    private static Func<string, bool>? s_Exists;

    /// <summary>The file through the installed loader; null without one.</summary>
    public static byte[]? Load(string fileName) => Loader?.Invoke(fileName);

    /// <summary>
    /// Whether the installed cache has the module's file ("game.screens.Register": "game/screens/Register.lua"),
    /// asked without a log line, so scripts can take up an optional module quietly. False for a name require would
    /// refuse, and without a cache.
    /// </summary>
    public static bool HasModule(string? moduleName)
    {
        Func<string, bool>? exists = Volatile.Read(ref s_Exists);
        if (exists is null || string.IsNullOrEmpty(moduleName) || moduleName.Length > 256) return false;
        string file;
        try { file = LuaScriptMgr.ModuleFileName(moduleName); }
        catch (ArgumentException) { return false; }
        return exists(file);
    }

    /// <summary>Installs a cache's reader here and as the Lua script manager's loader.</summary>
    internal static void Install(ITextFileCache cache)
    {
        Loader = cache.LoadFileContent;
        Volatile.Write(ref s_Exists, cache.HasFile);
        LuaScriptMgr.Instance.Loader = cache.LoadFileContent;
    }

    /// <summary>
    /// Leaves the Lua environment without a loader, whichever cache installed the current one: closing a Lua
    /// cache ends module loading until a new cache is made.
    /// </summary>
    internal static void Remove()
    {
        Loader = null;
        Volatile.Write(ref s_Exists, null);
        LuaScriptMgr.Instance.Loader = null;
    }
}
