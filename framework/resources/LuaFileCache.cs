using Brindlow.Engine;

namespace Corrane;

/// <summary>
/// Lua script files read out of the Lua bundle, installed as the Lua environment's file loader from
/// construction until <see cref="Close"/>. A file that is not there is reported as null, never as an empty chunk.
/// </summary>
public class LuaFileCache : TextFileCache
{
    private static LuaFileCipher? s_Cipher;

    public LuaFileCache(string bundlePath, string relativeassetPath) : base(bundlePath, relativeassetPath)
    {
        // An empty array would run as an empty module and hide the missing file from require.
        MissingFile = MissingFileResult.Null;
        LuaScriptLoader.Install(this);
    }

    /// <summary>
    /// The 16 ASCII bytes of the content pipeline's Lua key, or null when no key is configured. Set through
    /// <see cref="SetAesKey"/> from the deployment settings; nothing is built in.
    /// </summary>
    public static byte[]? s_strAesKey { get; private set; }

    /// <summary>Configures the Lua key (16 ASCII characters); null or empty removes it.</summary>
    public static void SetAesKey(string? keyText)
    {
        var cipher = new LuaFileCipher(keyText);
        s_Cipher = cipher.HasKey ? cipher : null;
        s_strAesKey = cipher.HasKey ? keyText!.Select(c => (byte)c).ToArray() : null;
    }

    public override void Close()
    {
        base.Close();
        // The Lua environment is left without a loader, also when a newer cache installed it.
        LuaScriptLoader.Remove();
    }

    public override void ErrorLog(string name) => Log.LogError("Load Lua File Failed: " + name);

    public override byte[]? LoadFileContent(string name) => base.LoadFileContent(name);

    /// <summary>Deciphers the first and last 16 bytes in place; refuses to run when no key is configured.</summary>
    public static void DecryptLua(byte[]? bufRet)
    {
        LuaFileCipher cipher = s_Cipher ?? throw new InvalidOperationException("The Lua file key is not set; configure it before decrypting Lua files.");
        cipher.DecryptLua(bufRet);
    }
}
