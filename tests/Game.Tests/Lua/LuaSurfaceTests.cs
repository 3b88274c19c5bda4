using System.Text;
using System.Text.RegularExpressions;
using Brindlow.Engine;
using Brindlow.TestKit;
using Corrane;

namespace Tavisk.Game.Tests.Lua;

public class LuaSurfaceTests
{
    private static readonly string[] ListPath = ["tests", "Game.Tests", "Lua", "LuaSurface.txt"];

    /// <summary>Everything a script of the game can reach: the framework's list, then the game's.</summary>
    internal static IReadOnlyList<string> Actual() => LuaSurface.Describe(LuaBindings.Framework.Concat(GameLuaBindings.All));

    [Fact]
    public void The_published_surface_is_the_reviewed_list()
    {
        IReadOnlyList<string> actual = Actual();
        string listFile = RepoPaths.Combine(ListPath);
        string[] expected = File.Exists(listFile)
            ? File.ReadAllLines(listFile).Where(l => l.Length > 0 && !l.StartsWith('#')).ToArray()
            : [];
        var added = actual.Except(expected, StringComparer.Ordinal).ToList();
        var removed = expected.Except(actual, StringComparer.Ordinal).ToList();
        if (added.Count == 0 && removed.Count == 0) return;

        string actualFile = Path.Combine(AppContext.BaseDirectory, "LuaSurface.actual.txt");
        File.WriteAllLines(actualFile, actual);
        var message = new StringBuilder();
        message.AppendLine($"The Lua surface differs from the reviewed list {string.Join('/', ListPath)}.");
        message.AppendLine("Review each change (no file-system path, no writable path/address/key, no engine internals),");
        message.AppendLine($"then update the list (the whole current surface is in {actualFile}).");
        foreach (string line in added) message.Append("+ ").AppendLine(line);
        foreach (string line in removed) message.Append("- ").AppendLine(line);
        Assert.Fail(message.ToString());
    }

    // Instance members and metatables are made when a type's first instance reaches a script; finishing them all
    // at once shows any binding that would fail then, as registering did when it built everything.
    [Fact]
    public void Every_published_type_binds_when_its_instances_first_reach_a_script()
    {
        using var host = new GameLuaHost();
        Assert.Empty(host.Mgr.CompleteBindings());
        Assert.Equal("ok", host.Eval<string>("result = Vector3(1, 2, 3):ToString() ~= nil and 'ok' or 'no'"));
    }

    private static readonly Regex WritableValue = new(@"^\S+ (?:obj\.)?[^ (]*?(\w+): \S+.* set$");
    private static readonly string[] PathWords = ["path", "dir", "directory", "folder", "file", "url", "uri"];
    private static readonly string[] AddressOrKeyWords =
        ["host", "address", "endpoint", "server", "key", "secret", "token", "password", "cert", "certificate"];
    private static readonly Regex Member = new(@"^(\S+ (?:obj[:.])?|\S+\.)?(?<member>[\w.:]+?)\((?<params>[^)]*)\)");

    // Members that take a path or a file name, each reviewed for where it resolves.
    private static readonly string[] PathTakers =
    [
        "GameHelper.InstantiateFromResourcesPath", // built-in resources; paths leaving that folder are refused
        "GameHelper.LoadStringFromResourcesPath", // the same
        "LuaHelper.LoadFont", // the same
        "LuaHelper.LoadGameObj", // the same
        "LuaHelper.LoadAnimator", // the same
        "Localization obj:LoadFile", // the text cache, by file name only
        "Localization obj:RemoveFile", // forgets a loaded file's texts, no file access
        "Localization obj:GetTextKeys", // a loaded file's keys, no file access
        "Transform obj:Find", // a path of object names in the hierarchy
        "DBManager obj:Load", // a database path, checked segment by segment; no file access
        "DBManager obj:Save", // the same
        "HttpClient obj:HttpPut", // an http(s) address only; file and other schemes are refused
        "HttpClient obj:HttpPost", // the same
        "FacebookDelegate obj:ApiCall", // a graph path the social service answers; no file access
        "FacebookDelegate obj:ShareLink", // an absolute http(s) link only, shown in the share dialog; no fetch here
        "FacebookDelegate obj:ShareImage", // the same
    ];

    // The words of a member or parameter name, plurals too: "fileName" gives file, name; "paths" counts as path.
    private static bool HasWord(string name, string[] words) =>
        Regex.Split(name, "(?<=[a-z0-9])(?=[A-Z])|_").Select(w => w.ToLowerInvariant())
            .Any(w => words.Contains(w) || (w.EndsWith('s') && words.Contains(w[..^1])));

    [Fact]
    public void No_value_a_script_may_assign_holds_a_path_an_address_or_a_key()
    {
        var offending = Actual().Where(l => WritableValue.Match(l) is { Success: true } m
            && HasWord(m.Groups[1].Value, [.. PathWords, .. AddressOrKeyWords])).ToList();
        Assert.True(offending.Count == 0, "Writable path, address or key values:\n" + string.Join('\n', offending));
    }

    [Fact]
    public void Only_reviewed_members_take_a_path()
    {
        var offending = new List<string>();
        foreach (string line in Actual())
        {
            Match m = Member.Match(line);
            if (!m.Success || line.Contains(" = ", StringComparison.Ordinal)) continue;
            bool takesPath = m.Groups["params"].Value.Split(", ", StringSplitOptions.RemoveEmptyEntries)
                .Any(p => p.StartsWith("string", StringComparison.Ordinal) && HasWord(p.Split(' ').Last().TrimEnd('?'), PathWords));
            string member = line[..line.IndexOf('(', StringComparison.Ordinal)];
            if (takesPath && !PathTakers.Contains(member)) offending.Add(line);
        }
        Assert.True(offending.Count == 0, "Members that take a path without a review of where it resolves:\n" + string.Join('\n', offending));
    }

    [Fact]
    public void No_engine_or_shell_machinery_crosses_into_scripts()
    {
        Type[] machinery =
        [
            typeof(PreferenceStore), typeof(Brindlow.Engine.Engine), typeof(Brindlow.Engine.Hosting.HeadlessHost),
            typeof(Brindlow.Engine.Rendering.IGraphicsDevice), typeof(Brindlow.Engine.Audio.IAudioDevice),
            typeof(EngineSystem), typeof(BaseResourceManager), typeof(LuaScriptMgr), typeof(Brindlow.Engine.TextRendering.FontFamily), typeof(Brindlow.Engine.TextRendering.GlyphAtlas),
            typeof(ISceneSource), typeof(ISyncRpcInvoker), typeof(SpriteAtlasLoader), typeof(IParamParser),
        ];
        var crossing = LuaSurface.SignatureTypes(LuaBindings.Framework.Concat(GameLuaBindings.All))
            .Where(t => machinery.Any(m => m.IsAssignableFrom(t)) || t.Namespace is "Brindlow.Engine.Hosting" or "Brindlow.Engine.RaylibBackend")
            .Select(t => t.FullName).ToList();
        Assert.True(crossing.Count == 0, "Machinery reachable from scripts: " + string.Join(", ", crossing));
    }
}
