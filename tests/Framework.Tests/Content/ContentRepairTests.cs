
/*
 * Runs ContentRepair.ReportDamaged on files in a temporary folder tree and checks that three
 * results agree: the return value, whether the file is gone, and whether IsRecheckDue sees a
 * marker for that root. ClearRecheck must then succeed whether or not a marker was set.
 */
namespace Corrane.Framework.Tests.Content;

/// <summary>Only a downloaded content file is ever removed as damaged; the marker then asks for a full check.</summary>
public sealed class ContentRepairTests
{
    /// <summary>
    /// Files in the Version folder and .tmp files stay although they lie under the root.
    /// "Android-other" begins with the same text as the root, so a comparison that ignored the
    /// folder boundary would remove its file.
    /// </summary>
    [Theory]
    [InlineData("persistent/Android/lua.ABC.qbundle", false, true)]
    [InlineData("persistent/Android/prefab/ui.ABC.qbundle", true, true)]
    [InlineData("persistent/Android/Version/FileIndex.bytes", false, false)]
    [InlineData("persistent/Android/Version/Version.bytes", true, false)]
    [InlineData("persistent/Android/lua.ABC.qbundle.tmp", false, false)]
    [InlineData("streaming/Android/lua.ABC.qbundle", false, false)]
    [InlineData("persistent/Android-other/lua.qbundle", false, false)]
    [InlineData("persistent/Android/../Android-other/lua.qbundle", false, false)]
    public void A_damaged_file_is_removed_only_inside_the_persistent_content_folder(string relative, bool asUrl, bool removed)
    {
        using var dir = new Brindlow.TestKit.TempDir("repair");
        string root = dir.Combine("persistent", "Android");
        string file = Path.GetFullPath(Path.Combine(dir.Path, relative));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "damaged");
        // The location may be a plain path or a file URL, and both must lead to the same file.
        string location = asUrl ? "file://" + file : file;

        Assert.Equal(removed, ContentRepair.ReportDamaged(root, location, "test"));
        Assert.Equal(!removed, File.Exists(file));
        Assert.Equal(removed, ContentRepair.IsRecheckDue(root));
        Assert.True(ContentRepair.ClearRecheck(root));
        Assert.False(ContentRepair.IsRecheckDue(root));
    }

    [Theory]
    [InlineData("lua.qbundle")]
    [InlineData("https://example.invalid/lua.qbundle")]
    [InlineData("")]
    public void A_relative_name_or_a_remote_url_is_left_alone(string location)
    {
        using var dir = new Brindlow.TestKit.TempDir("repair");
        string root = dir.Combine("persistent", "Android");
        Directory.CreateDirectory(root);
        Assert.False(ContentRepair.ReportDamaged(root, location, "test"));
        Assert.False(ContentRepair.IsRecheckDue(root));
    }
}
