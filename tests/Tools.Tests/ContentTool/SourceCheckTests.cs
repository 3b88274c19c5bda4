/*
 * Runs the content build on small source trees in temporary folders to check how it treats bad
 * descriptions. Text that cannot be read as a prefab, scene, material or sprite stops it with a
 * ContentBuildException, while a readable prefab with unusable parts only adds warnings to the
 * result. Three of the tests take their options from SampleContent and then write their own file
 * into the source folder before building. The last test supplies its own sources and manifest, and
 * builds twice into the same folders. Each test case makes its own TempDir, so none sees another's
 * files.
 */
using Brindlow.ContentTool.Build;
using Brindlow.TestKit;

namespace Brindlow.Tools.Tests.ContentTool;

public class SourceCheckTests
{
    /// <summary>
    /// The clean-prefab test demands an empty warning list, so anything added here must be a known
    /// component or field with a value of the right type.
    /// </summary>
    private const string GoodPrefab = """
        {"objects":[{"id":1,"name":"Tile","components":[
          {"type":"RectTransform","fields":{"sizeDelta":[10,10]}},
          {"type":"Image","fields":{"sprite":{"$asset":"Assets/Art/logo.png"},"type":"Sliced"}}]}]}
        """;

    /// <summary>
    /// Rows hold the path, the text and the expected part of the message. Some texts break off or
    /// are no JSON at all; others, such as [1, 2], parse but have the wrong shape and must get the
    /// message about shape instead.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "Assets/UI/panel.prefab", """{"objects":[{"id":1,}""", "'Assets/UI/panel.prefab' is not a valid prefab: not valid JSON" },
        { "Assets/UI/panel.prefab", """{"things":[]}""", "'Assets/UI/panel.prefab' is not a valid prefab: expected an object with an \"objects\" array" },
        { "Assets/Scenes/main.scene", "not json at all", "'Assets/Scenes/main.scene' is not a valid scene: not valid JSON" },
        { "Assets/Mat/ui.mat", "[1, 2]", "'Assets/Mat/ui.mat' is not a valid material: the description must be a JSON object" },
        { "Assets/Mat/ui.mat", "{\"shader\": ", "'Assets/Mat/ui.mat' is not a valid material: not valid JSON" },
        { "Assets/Art/icon.sprite", "{\"rect\": [0, 0, 1", "'Assets/Art/icon.sprite' is not a valid sprite: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Malformed_descriptions_fail_the_build_naming_the_file(string path, string text, string expected)
    {
        using var temp = new TempDir();
        ContentBuildOptions options = SampleContent.Options(temp, release: false);
        temp.Write("src/" + path, text);
        // Adds a bundle entry "broken" that holds just the bad file. Replace returns its input
        // unchanged when the searched text is absent, so this must match the "data" line of
        // SampleContent.Manifest exactly.
        BuildManifest manifest = ManifestReader.Parse(SampleContent.Manifest.Replace(
            "\"data\": [ \"Assets/Data/table.json\" ],", $"\"data\": [ \"Assets/Data/table.json\" ], \"broken\": [ \"{path}\" ],"));

        // ManifestPath is cleared so that the manifest parsed above is the only one given. The
        // with expression makes a copy, so options still names the same output folder for the
        // check below.
        var error = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(options with { Manifest = manifest, ManifestPath = null }));
        Assert.Contains(expected, error.Message);
        Assert.False(Directory.Exists(options.OutputFolder), "nothing is written when a source is bad");
    }

    [Fact]
    public void What_the_device_would_skip_is_a_warning_naming_the_file_and_the_build_goes_on()
    {
        using var temp = new TempDir();
        ContentBuildOptions options = SampleContent.Options(temp, release: false);
        // One build meets six defects, which shows that checking goes on after each: two unknown
        // types, text in fillAmount, the field bogus, a number as the font's "$asset", and object
        // 2, whose parent 0 makes it a second root.
        temp.Write("src/Assets/Prefab/panel.prefab", """
            {"objects":[
              {"id":1,"name":"Panel","components":[
                {"type":"Tavisk.NoSuchWidget","fields":{}},
                {"type":"System.IO.File"},
                {"type":"Image","fields":{"sprite":{"$asset":"Assets/Art/logo.png"},"fillAmount":"lots","bogus":1}},
                {"type":"Text","fields":{"font":{"$asset":5}}}]},
              {"id":2,"name":"Extra","parent":0}]}
            """);

        ContentBuildResult result = ContentBuilder.Build(options);

        // Assert.All also passes on an empty list; the Contains checks below prove that there are
        // warnings.
        Assert.All(result.Warnings, w => Assert.StartsWith("Assets/Prefab/panel.prefab: ", w));
        Assert.Contains(result.Warnings, w => w.Contains("unknown component type 'Tavisk.NoSuchWidget' on 'Panel'"));
        Assert.Contains(result.Warnings, w => w.Contains("unknown component type 'System.IO.File'"));
        Assert.Contains(result.Warnings, w => w.Contains("fillAmount: expected a number"));
        Assert.Contains(result.Warnings, w => w.Contains("unknown field 'bogus'"));
        Assert.Contains(result.Warnings, w => w.Contains("a prefab has one root"));
        Assert.Contains(result.Warnings, w => w.Contains("font: \"$asset\" must be a non-empty string"));
        // The reference to an asset of another bundle is checked by the build itself, not reported as unresolved.
        Assert.DoesNotContain(result.Warnings, w => w.Contains("logo"));
        // The Image with two bad fields still counts: its sprite reference must make the prefab's
        // bundle depend on the one holding the logo.
        Assert.Contains(result.Rows, r => r.FileName == "prefab/panel.qbundle" && r.Dependences.Contains("art/common.qbundle"));
    }

    [Fact]
    public void A_clean_prefab_gives_no_warnings()
    {
        using var temp = new TempDir();
        ContentBuildOptions options = SampleContent.Options(temp, release: false);
        temp.Write("src/Assets/Prefab/panel.prefab", GoodPrefab);
        Assert.Empty(ContentBuilder.Build(options).Warnings);
    }

    [Fact]
    public void Material_and_sprite_descriptions_make_their_bundle_depend_on_the_textures_they_name()
    {
        using var temp = new TempDir();
        temp.Write("src/Tex/wood.png", TestImages.Png(4, 4, (x, y) => (9, 9, 9, 255)));
        temp.Write("src/Mat/board.mat", """{"shader": "UI/Default", "textures": {"_MainTex": "Tex/wood.png"}}""");
        // The material names its texture by plain path and the sprite through "$asset"; both forms
        // must lead to a dependency. The 2 by 2 rect fits inside the 4 by 4 image.
        temp.Write("src/Spr/knot.sprite", """{"texture": {"$asset": "Tex/wood.png"}, "rect": [0, 0, 2, 2]}""");
        var manifest = ManifestReader.Parse("""
            { "bundles": { "tex.qbundle": ["Tex/*.png"], "mat.qbundle": ["Mat/*.mat"], "spr.qbundle": ["Spr/*.sprite"] } }
            """);
        ContentBuildResult result = ContentBuilder.Build(new ContentBuildOptions
        {
            SourceFolder = temp.Combine("src"), Manifest = manifest, Version = "1.0.0", OutputFolder = temp.Combine("out"), ResourcesFolder = temp.Combine("res"),
        });
        // Comparing the whole list also rules out duplicates and a bundle that depends on itself.
        Assert.Equal(["tex.qbundle"], result.Rows.Single(r => r.FileName == "mat.qbundle").Dependences);
        Assert.Equal(["tex.qbundle"], result.Rows.Single(r => r.FileName == "spr.qbundle").Dependences);

        temp.Write("src/Mat/board.mat", """{"textures": {"_MainTex": "Tex/missing.png"}}""");
        var error = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(new ContentBuildOptions
        {
            SourceFolder = temp.Combine("src"), Manifest = manifest, Version = "1.0.1", OutputFolder = temp.Combine("out"), ResourcesFolder = temp.Combine("res"),
        }));
        Assert.Contains("'Mat/board.mat' refers to the asset 'Tex/missing.png', which no bundle or built-in resource holds", error.Message);
    }
}
