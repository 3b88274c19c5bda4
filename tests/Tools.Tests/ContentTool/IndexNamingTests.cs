/*
 * Checks how "relative" asset naming shortens the names in a bundle's index row and which naming
 * settings the manifest reader refuses. The first test goes through a full build, because a clash
 * between names shows up when bundles are compared with one another. The second stops at
 * ManifestReader.Parse, so a bad setting is reported before any source file is needed.
 */
using Brindlow.ContentTool.Build;
using Brindlow.TestKit;

namespace Brindlow.Tools.Tests.ContentTool;

public class IndexNamingTests
{
    [Fact]
    public void Relative_names_are_counted_from_the_asset_root_and_stay_unique()
    {
        using var temp = new TempDir();
        temp.Write("src/Assets/Game/UI/a.txt", "a");
        temp.Write("src/Other/b.txt", "b");
        // Its full path, UI/a.txt, equals the relative name of Assets/Game/UI/a.txt. The first
        // manifest does not list it, so the clash appears only in the second build.
        temp.Write("src/UI/a.txt", "clash");
        var manifest = ManifestReader.Parse("""
            { "assetRoot": "Assets/Game/", "bundles": { "ui.qbundle": { "files": ["Assets/Game/UI/a.txt", "Other/b.txt"], "assetNames": "relative" } } }
            """);
        ContentBuildResult result = ContentBuilder.Build(ContentBuilderTests.Options(temp, manifest));
        // Assets/Game/UI/a.txt loses the root and becomes UI/a.txt, while Other/b.txt lies outside
        // the root and keeps its full path. Sorting makes the check independent of row order.
        Assert.Equal(["Other/b.txt", "UI/a.txt"], result.Rows.Single(r => r.FileName == "ui.qbundle").AssetNames.Order(StringComparer.Ordinal));

        // A relative name that equals another bundle's full path would make the lookup ambiguous.
        var clash = ManifestReader.Parse("""
            { "assetRoot": "Assets/Game/", "bundles": { "ui.qbundle": { "files": ["Assets/Game/UI/a.txt"], "assetNames": "relative" }, "raw.qbundle": ["UI/a.txt"] } }
            """);
        var error = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(ContentBuilderTests.Options(temp, clash, "1.0.1")));
        Assert.Contains("asset name 'UI/a.txt' is in bundle", error.Message);
    }

    [Theory]
    [InlineData("""{ "bundles": { "a.qbundle": { "files": ["x"], "assetNames": "relative" } } }""", "$.bundles.a.qbundle.assetNames is \"relative\" but the manifest sets no \"assetRoot\"")]
    [InlineData("""{ "atlases": { "ui": { "files": ["x.png"], "assetNames": "relative" } }, "bundles": {} }""", "$.atlases.ui.assetNames is \"relative\" but the manifest sets no \"assetRoot\"")]
    [InlineData("""{ "assetRoot": "Assets/Game", "bundles": {} }""", "$.assetRoot 'Assets/Game' must end with '/'")]
    [InlineData("""{ "assetRoot": "../Game/", "bundles": {} }""", "$.assetRoot '../Game/' has a '.' or '..' segment")]
    [InlineData("""{ "bundles": { "a.qbundle": { "files": ["x"], "assetNames": "1" } } }""", "is '1'; use \"path\", \"short\" or \"relative\"")]
    public void Naming_settings_are_checked(string manifest, string expected)
    {
        var error = Assert.Throws<ContentBuildException>(() => ManifestReader.Parse(manifest));
        Assert.Contains(expected, error.Message);
    }
}
