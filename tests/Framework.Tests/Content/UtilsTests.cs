/*
 * Covers small helpers: the Lua bundle name rule, the date stamp and the folder delete.
 */
using Brindlow.TestKit;

namespace Corrane.Framework.Tests.Content;

public class UtilsTests
{
    /// <summary>
    /// Digits may follow "lua", with or without an underscore, and the whole name must match, so a
    /// prefix or an added ending fails.
    /// </summary>
    [Theory]
    [InlineData("lua.qbundle", true)]
    [InlineData("lua_2.qbundle", true)]
    [InlineData("lua12.qbundle", true)]
    [InlineData("lua_a.qbundle", false)]
    [InlineData("mylua.qbundle", false)]
    [InlineData("lua.qbundle.bak", false)]
    [InlineData(null, false)]
    public void LuaBundleNames(string? name, bool expected) => Assert.Equal(expected, Rules.IsLuaBundle(name));

    [Fact]
    public void DateStampIsZeroPadded()
    {
        Assert.Equal("2024-03-05_07-08-09", Utils.GetDateString(new DateTime(2024, 3, 5, 7, 8, 9)));
        // The current time can't be predicted, so its shape is checked.
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}_\d{2}-\d{2}-\d{2}$", Utils.GetDateString());
    }

    [Fact]
    public void DeleteDirectoryAndFilesRemovesTheFolder()
    {
        using var dir = new TempDir();
        string root = dir.Combine("old");
        Directory.CreateDirectory(Path.Combine(root, "x"));
        // The nested file makes a non-recursive delete fail.
        File.WriteAllText(Path.Combine(root, "x", "f"), "");
        Utils.DeleteDirectoryAndFiles(root);
        Assert.False(Directory.Exists(root));
    }
}
