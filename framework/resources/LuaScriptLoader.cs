namespace Corrane;

/// <summary>
/// Where the Lua environment finds module files: a module file name ("ui/main/view.lua") to its bytes, or
/// null when there is no such file. The Lua file caches install themselves here.
/// </summary>
public static class LuaScriptLoader
{
    private static Func<string, byte[]?>? s_Loader;

    public static Func<string, byte[]?>? Loader
    {
        get => Volatile.Read(ref s_Loader);
        set => Volatile.Write(ref s_Loader, value);
    }

    /// <summary>The file through the installed loader; null without one.</summary>
    public static byte[]? Load(string fileName) => Loader?.Invoke(fileName);
}
