namespace Corrane;

/// <summary>Development mode: Lua files read from the project's script folder, installed as the Lua loader.</summary>
public class DevLuaFileCache : DevTextFileCache
{
    public DevLuaFileCache(string diskPath) : base(diskPath)
    {
        LuaScriptLoader.Install(this);
    }

    public override void Close()
    {
        m_DiskPath = null;
        LuaScriptLoader.Remove();
    }

    /// <summary>The file's bytes, or null when it is not there, so a missing module is "not found".</summary>
    public override byte[]? LoadFileContent(string name) => ReadFile(name);
}
