using System.Text;

namespace Corrane.Framework.Tests.Lua.Host;

/// <summary>A fresh Lua environment (not the shared instance) with an in-memory set of script files.</summary>
internal sealed class LuaHostFixture : IDisposable
{
    public LuaHostFixture(bool withLoader = true, LuaLimits? limits = null)
    {
        Mgr = limits is null ? new LuaScriptMgr() : new LuaScriptMgr(limits);
        if (withLoader) Mgr.Loader = Load;
        Mgr.Register([LuaBinding.Of<LuaProbe>(), LuaBinding.Of<ProbeMode>()]);
    }

    public LuaScriptMgr Mgr { get; }

    /// <summary>Script files by relative file name, as the Lua file cache would serve them.</summary>
    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>Every file name the loader was asked for, in order.</summary>
    public List<string> Requests { get; } = new();

    public void AddFile(string fileName, string source) => Files[fileName] = Encoding.UTF8.GetBytes(source);

    /// <summary>Runs a chunk that assigns the global 'result' and returns that value.</summary>
    public T? Eval<T>(string code)
    {
        Mgr.DoString(code);
        return Mgr.GetFromLua<T>("result");
    }

    private byte[]? Load(string fileName)
    {
        Requests.Add(fileName);
        return Files.TryGetValue(fileName, out byte[]? bytes) ? bytes : null;
    }

    public void Dispose() => Mgr.Dispose();
}
