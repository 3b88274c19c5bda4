/*
 * Builds small content trees on disk and checks the bundles that come out, above all the one made
 * for a sprite atlas. BuildSample writes the sources and runs the build, and Stored finds a built
 * file from its plain bundle name. Two tests open those files in a headless host and compare
 * sprites, pixels, borders and references; the others look at the build result, the stored bytes
 * or the error message. Tests in one xUnit collection run one after another, so hosts made within
 * this collection do not overlap.
 */
using Brindlow.ContentTool.Atlas;
using Brindlow.ContentTool.Build;
using Brindlow.Engine;
using Brindlow.Engine.UI;
using Brindlow.TestKit;
using Corrane;

namespace Brindlow.Tools.Tests.ContentTool;

/// <summary>Built bundles opened by the engine: what the device decodes from them.</summary>
[Collection(EngineCollection.Name)]
public class AtlasBundleTests
{
    /// <summary>
    /// The atlas bundle is not listed: the build derives its name from the tag, so "Hud" gives
    /// prefab/spriteatlas/hud.qbundle. Only frame.png has a border here, which leaves gem.png to
    /// its side file.
    /// </summary>
    private const string Manifest = """
        {
          "atlases": {
            "Hud": { "files": [ "Art/Hud/*.png" ], "borders": { "Art/Hud/frame.png": [3, 4, 5, 6] } }
          },
          "bundles": {
            "ui/panels.qbundle": [ "UI/*.prefab" ]
          }
        }
        """;

    /// <summary>
    /// Covers both ways to refer to a sprite: by source path with no bundle named, and by short
    /// name together with its bundle. Icon and Label must keep this order, since a test reads them
    /// as children 0 and 1 of Panel.
    /// </summary>
    private const string Panel = """
        {"objects":[
          {"id":1,"name":"Panel","components":[
            {"type":"RectTransform","fields":{"sizeDelta":[300,200]}},
            {"type":"Image","fields":{"sprite":{"$asset":"Art/Hud/frame.png"},"type":"Sliced"}}]},
          {"id":2,"name":"Icon","parent":1,"components":[
            {"type":"Image","fields":{"sprite":{"$asset":"gem","bundle":"prefab/spriteatlas/hud.qbundle"}}}]},
          {"id":3,"name":"Label","parent":1,"components":[{"type":"Text","fields":{"text":"OK"}}]}]}
        """;

    /// <summary>
    /// The two images differ in size and pattern number, so that a mix-up between them shows in the
    /// asserts. A test can pass a bad gemBorder to make the build fail.
    /// </summary>
    private static ContentBuildResult BuildSample(TempDir temp, string gemBorder = "1 1 2 2\n")
    {
        temp.Write("src/Art/Hud/frame.png", TestImages.Png(20, 24, (x, y) => TestImages.Pattern(5, x, y)));
        temp.Write("src/Art/Hud/gem.png", TestImages.Png(9, 7, (x, y) => TestImages.Pattern(6, x, y)));
        temp.Write("src/Art/Hud/gem.png.border", gemBorder);
        temp.Write("src/UI/panel.prefab", Panel);
        // The output lies beside src, not inside it, so built files never become sources. Stored
        // repeats these folder names; change both together.
        return ContentBuilder.Build(new ContentBuildOptions
        {
            SourceFolder = temp.Combine("src"),
            Manifest = ManifestReader.Parse(Manifest),
            Version = "1.0.0",
            OutputFolder = temp.Combine("app", "StreamingAssets", "Android"),
        });
    }

    /// <summary>
    /// Bundles are written under their hashed names, so the plain name is looked up in the result
    /// rows. Single throws if no row or more than one has that name.
    /// </summary>
    private static string Stored(TempDir temp, ContentBuildResult result, string bundle) =>
        temp.Combine("app", "StreamingAssets", "Android", result.Rows.Single(r => r.FileName == bundle).HashedFileName);

    [Fact]
    public void The_atlas_bundle_holds_the_page_the_sprites_and_the_atlas_and_the_prefab_bundle_depends_on_it()
    {
        using var temp = new TempDir();
        ContentBuildResult result = BuildSample(temp);

        BundleFileInfo atlasRow = result.Rows.Single(r => r.FileName == "prefab/spriteatlas/hud.qbundle");
        // Ties the name the build wrote to the one SpriteAtlasLoader computes from the tag; if
        // they drift apart, this fails.
        Assert.Equal(SpriteAtlasLoader.AtlasBundleName("Hud", null), atlasRow.FileName);
        // Sprites keep their source paths as asset names, while the page and the atlas get names
        // made from the tag. The comparison includes the order.
        Assert.Equal(["Art/Hud/frame.png", "Art/Hud/gem.png", "Assets/SpriteAtlas/Hud.atlas.png", "Assets/SpriteAtlas/Hud.spriteatlas"], atlasRow.AssetNames);
        Assert.Equal(["prefab/spriteatlas/hud.qbundle"], result.Rows.Single(r => r.FileName == "ui/panels.qbundle").Dependences);
        Assert.Empty(result.Warnings);

        // Declared after temp and so disposed before it: the host is gone when the folder is
        // deleted.
        using var host = new TestHost();
        AssetBundle atlasBundle = AssetBundle.LoadFromFile(Stored(temp, result, atlasRow.FileName))!;
        try
        {
            Texture2D page = atlasBundle.LoadAsset<Texture2D>("Assets/SpriteAtlas/Hud.atlas.png")!;
            Assert.NotNull(page);
            Assert.True(int.IsPow2(page.Width) && int.IsPow2(page.Height));

            Sprite frame = atlasBundle.LoadAsset<Sprite>("Art/Hud/frame.png")!;
            Sprite gem = atlasBundle.LoadAsset<Sprite>("gem")!;
            Assert.Equal("Hud", frame.AtlasTag);
            Assert.True(frame.IsBound);
            // Same, not Equal: both sprites must share the one loaded page object instead of each
            // holding a copy.
            Assert.Same(page, frame.Texture);
            Assert.Same(page, gem.Texture);
            // The rect has the size of the source image, so the padding around it on the page is
            // not part of the sprite.
            Assert.Equal((20f, 24f), (frame.Rect.width, frame.Rect.height));
            Assert.Equal(new Vector4(3, 4, 5, 6), frame.Border);   // from the manifest
            Assert.Equal(new Vector4(1, 1, 2, 2), gem.Border);     // from the side file
            // The sprite's bottom-left pixel is the source image's bottom-left pixel (source rows run from the top).
            Assert.Equal(TestImages.Pattern(6, 0, 6), Rgba(page.GetPixel32((int)gem.Rect.x, (int)gem.Rect.y)));
            // The opposite corner: XMax and YMax lie one past the last pixel, hence the minus 1.
            // For the 9x7 gem that is source pixel (8, 0), as the bottom-left above was (0, 6).
            Assert.Equal(TestImages.Pattern(6, 8, 0), Rgba(page.GetPixel32((int)gem.Rect.XMax - 1, (int)gem.Rect.YMax - 1)));

            SpriteAtlas atlas = atlasBundle.LoadAsset<SpriteAtlas>("Hud")!;
            Assert.Equal("Hud", atlas.Tag);
            Assert.Equal(2, atlas.SpriteCount);
            Assert.Same(gem, atlas.GetSprite("gem"));
            // Sprite names are found whatever their letter case.
            Assert.Same(frame, atlas.GetSprite("FRAME"));
        }
        finally
        {
            atlasBundle.Unload(true);
        }
    }

    [Fact]
    public void A_prefab_sprite_in_another_bundle_resolves_when_both_bundles_are_open()
    {
        using var temp = new TempDir();
        ContentBuildResult result = BuildSample(temp);
        using var host = new TestHost();

        // Dependencies first, as the resource manager opens them.
        AssetBundle atlasBundle = AssetBundle.LoadFromFile(Stored(temp, result, "prefab/spriteatlas/hud.qbundle"))!;
        AssetBundle panels = AssetBundle.LoadFromFile(Stored(temp, result, "ui/panels.qbundle"))!;
        try
        {
            GameObject panel = panels.LoadAsset<GameObject>("panel")!;
            Image back = panel.GetComponent<Image>()!;
            // The path-only reference must lead to the very object the atlas bundle hands out,
            // though the prefab lies in another bundle.
            Assert.Same(atlasBundle.LoadAsset<Sprite>("Art/Hud/frame.png"), back.Sprite);
            Assert.Equal(Image.Type.Sliced, back.ImageType);
            Image icon = panel.Transform.GetChild(0).GameObject.GetComponent<Image>()!;
            Assert.Same(atlasBundle.LoadAsset<Sprite>("gem"), icon.Sprite);
            Assert.Equal("Hud", icon.Sprite!.AtlasTag);
            Assert.Equal("OK", panel.Transform.GetChild(1).GameObject.GetComponent<Text>()!.TextValue);
        }
        finally
        {
            // Closed in the reverse order of opening, the dependent bundle first.
            panels.Unload(true);
            atlasBundle.Unload(true);
        }
    }

    [Fact]
    public void Two_builds_give_the_same_atlas_bytes()
    {
        using var one = new TempDir();
        using var two = new TempDir();
        // Two different folders, so a path that found its way into the output would make the
        // builds differ.
        ContentBuildResult a = BuildSample(one), b = BuildSample(two);
        Assert.Equal(a.IndexMd5, b.IndexMd5);
        Assert.Equal(File.ReadAllBytes(Stored(one, a, "prefab/spriteatlas/hud.qbundle")), File.ReadAllBytes(Stored(two, b, "prefab/spriteatlas/hud.qbundle")));
    }

    /// <summary>
    /// Each row is a manifest and a part of the message it must cause. In the second, the tags
    /// differ only in case and still clash. In the third, a listed bundle has the name the build
    /// derives from tag "hud". In the sixth, gem.png would be in two bundles under one asset name.
    /// </summary>
    public static TheoryData<string, string> BadAtlases => new()
    {
        { """{ "atlases": { "ui/x": ["Art/Hud/*.png"] }, "bundles": {} }""", "atlas tag 'ui/x' contains '/'" },
        { """{ "atlases": { "hud": ["Art/Hud/*.png"], "HUD": ["Art/Hud/gem.png"] }, "bundles": {} }""", "atlas tag 'HUD' is given twice" },
        { """{ "atlases": { "hud": ["Art/Hud/*.png"] }, "bundles": { "prefab/spriteatlas/hud.qbundle": ["UI/panel.prefab"] } }""", "also lists as a bundle" },
        { """{ "atlases": { "hud": ["UI/panel.prefab"] }, "bundles": {} }""", "'UI/panel.prefab' is not an image" },
        { """{ "atlases": { "hud": { "files": ["Art/Hud/gem.png"], "borders": { "Art/Hud/other.png": [1, 1, 1, 1] } } }, "bundles": {} }""", "a border is given for 'Art/Hud/other.png', which is not one of the atlas's images" },
        { """{ "atlases": { "hud": ["Art/Hud/*.png"] }, "bundles": { "art.qbundle": ["Art/Hud/gem.png"] } }""", "asset name 'Art/Hud/gem.png' is in bundle" },
        { """{ "atlases": { "hud": { "files": ["Art/Hud/gem.png"], "borders": { "Art/Hud/gem.png": [1, 1] } } }, "bundles": {} }""", "$.atlases.hud.borders.Art/Hud/gem.png needs four numbers" },
    };

    [Theory]
    [MemberData(nameof(BadAtlases))]
    public void Bad_atlas_definitions_are_errors(string manifest, string expected)
    {
        using var temp = new TempDir();
        // One set of sources serves all rows. The prefab holds no objects, so it has no references
        // that could cause some other error.
        temp.Write("src/Art/Hud/frame.png", TestImages.Png(4, 4, (x, y) => (1, 1, 1, 255)));
        temp.Write("src/Art/Hud/gem.png", TestImages.Png(4, 4, (x, y) => (2, 2, 2, 255)));
        temp.Write("src/UI/panel.prefab", """{"objects":[]}""");
        // The manifest is parsed inside the lambda, so the error counts whether the parser or the
        // build raises it.
        var error = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(new ContentBuildOptions
        {
            SourceFolder = temp.Combine("src"),
            Manifest = ManifestReader.Parse(manifest),
            Version = "1.0.0",
            OutputFolder = temp.Combine("app", "StreamingAssets", "Android"),
        }));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_bad_border_side_file_names_itself()
    {
        using var temp = new TempDir();
        // The manifest gives gem.png no border, so the side file is what the build reads, and the
        // message must name that file, not the image.
        var error = Assert.Throws<ContentBuildException>(() => BuildSample(temp, gemBorder: "wide"));
        Assert.Contains("the border file 'Art/Hud/gem.png.border' needs four numbers", error.Message);
    }

    [Fact]
    public void Border_side_files_are_never_packed_as_content_of_their_own()
    {
        using var temp = new TempDir();
        temp.Write("src/Art/a.png", TestImages.Png(4, 4, (x, y) => (1, 1, 1, 255)));
        temp.Write("src/Art/a.png.border", "1 1 1 1");
        temp.Write("src/Art/notes.border", "no image of this name: plain content");
        ContentBuildResult result = ContentBuilder.Build(new ContentBuildOptions
        {
            SourceFolder = temp.Combine("src"),
            Manifest = ManifestReader.Parse("""{ "bundles": { "art.qbundle": ["Art/**"] } }"""),
            Version = "1.0.0",
            OutputFolder = temp.Combine("app", "StreamingAssets", "Android"),
        });
        Assert.Equal(["Art/a.png", "Art/notes.border"], result.Rows.Single(r => r.FileName == "art.qbundle").AssetNames);
    }

    /// <summary>
    /// Puts a colour into the tuple form of TestImages.Pattern, so that Assert.Equal compares all
    /// four channels.
    /// </summary>
    private static (byte, byte, byte, byte) Rgba(Color32 c) => (c.r, c.g, c.b, c.a);
}
