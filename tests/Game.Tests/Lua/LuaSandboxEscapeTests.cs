using Brindlow.Engine;
using Corrane;

namespace Tavisk.Game.Tests.Lua;

public class LuaSandboxEscapeTests
{
    private const string Unreachable = "attempt to call a nil value";
    private const string NotWritable = "no writable";
    // A class table without a constructor: "attempt to call a ConfigManager value".
    private const string NotMade = "attempt to call a";

    // Each line reaches for a file, the shell's machinery or a state that is not the script's; every one must
    // raise a Lua error, and for the reason given. "$OUT" stands for a file outside the data root.
    public static TheoryData<string, string> Escapes() => new()
    {
        // The preferences store: a file of the script's choosing, or a replaced or dropped store
        { "Preferences.Open('$OUT')", Unreachable },
        { "Preferences.Current = Preferences.Current", NotWritable },
        { "Preferences.Current = nil", NotWritable },
        // The configuration's file and its fetch
        { "ConfigManager.Instance.m_PersistentDS = '$OUT'", NotWritable },
        { "ConfigManager.Instance:Save()", Unreachable },
        { "ConfigManager.Instance:Init('1', 'u', false, nil)", Unreachable },
        { "ConfigManager.Instance:Destroy()", Unreachable },
        { "ConfigManager.Instance.RpcInvoker = nil", NotWritable },
        { "ConfigManager.Instance.config = nil", NotWritable },
        { "ConfigManager()", NotMade },
        // Probing files through font loading
        { "Font.FromFiles('$OUT')", Unreachable },
        { "Font.Default = nil", NotWritable },
        // The engine's scene registry and log hook
        { "SceneManager.Register('root', function(scene) end)", Unreachable },
        { "SceneManager.AddSceneSource(nil)", Unreachable },
        { "Debug.add_LogMessageReceived(function(a, b, c) end)", Unreachable },
        { "Application.add_LogMessageReceived(function(a, b, c) end)", Unreachable },
        { "Debug.EchoToConsole = false", NotWritable },
        { "Application.InternetReachability = 0", NotWritable },
        // The application's life cycle, its analytics sinks and the objects it publishes
        { "MainApplication.DcHandler = function(name, params) end", NotWritable },
        { "MainApplication.DcBIHandler = function(name, params) end", NotWritable },
        { "MainApplication.scheduler = nil", NotWritable },
        { "MainApplication.s_goEngineRoot = GameObject('fake')", NotWritable },
        { "Localization.Instance.parser = nil", NotWritable },
        { "Localization()", NotMade },
        // Components are added, never made loose; a transform is never added
        { "GameObject('g'):AddComponent(Transform)", "Transform cannot be added" },
        { "GameObject('g'):AddComponent(Component)", "is not a concrete component type" },
        { "Component()", NotMade },
        { "Transform()", NotMade },
        { "LuaMono()", NotMade },
        { "EngineObject()", NotMade },
        // Native memory outside the Lua state's cap
        { "FloatList():EnsureCapacity(1000000000)", Unreachable },
        { "local l = StringList(); l.Capacity = 1000000000", NotWritable },
        { "StringStringDictionary():EnsureCapacity(1000000000)", Unreachable },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Every_way_out_raises_an_error(string code, string reason)
    {
        using var host = new GameLuaHost();
        string outside = Path.Combine(Path.GetTempPath(), "brindlow-escape-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(outside + ".probe", "x");
        try
        {
            string chunk = code.Replace("$OUT", outside.Replace("\\", "/", StringComparison.Ordinal), StringComparison.Ordinal);
            var e = Assert.Throws<LuaScriptException>(() => host.Mgr.DoString(chunk));
            Assert.Contains(reason, e.LuaMessage);
            Assert.False(File.Exists(outside), "a file appeared outside the data root");
        }
        finally
        {
            File.Delete(outside + ".probe");
        }
    }

    [Fact]
    public void What_the_sample_game_uses_of_the_same_types_still_works()
    {
        using var host = new GameLuaHost();
        string? result = host.Eval<string>("""
            local go = GameObject('g')
            local rt = go:AddComponent(RectTransform)
            result = table.concat({ type(Preferences.GetInt), type(Preferences.SetInt), tostring(go:GetComponent(RectTransform) == rt),
              tostring(Font.Default ~= nil or true), tostring(ConfigManager.Instance:IsOpened('nothing', true)),
              tostring(MainApplication.scheduler), Application.InternetReachability }, ' ')
            """);
        Assert.Equal($"function function true true true nil {(int)Application.InternetReachability}", result);
    }
}
