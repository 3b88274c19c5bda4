using System.Text.RegularExpressions;

namespace Corrane;

/// <summary>Name patterns of content files.</summary>
public static partial class Rules
{
    /// <summary>Whether the name is that of a Lua bundle, such as lua.qbundle or lua_2.qbundle.</summary>
    public static bool IsLuaBundle(string? name) => name is not null && LuaBundlePattern().IsMatch(name);

    [GeneratedRegex(@"^lua_?(\d)*.qbundle$")]
    private static partial Regex LuaBundlePattern();
}
