/*
 * Builds the real game content and then loads the result in the engine, so that both the index
 * rows and the packed assets are checked. The first half compares warnings, dependences and asset
 * names. The second half starts a TestHost, opens the two stored bundles and inspects the tile,
 * the button controller and the fly-text template. It belongs to the engine collection because the
 * host runs an engine in this process.
 */
using Brindlow.ContentTool.Build;
using Brindlow.Engine;
using Brindlow.Engine.UI;
using Brindlow.TestKit;

namespace Brindlow.Tools.Tests.ContentTool;

/// <summary>The repository's content/ folder built with the shipped manifest, as the player's build does.</summary>
[Collection(EngineCollection.Name)]
public class ShippedContentTests
{
    [Fact]
    public void The_game_content_builds_cleanly_and_its_tile_prefab_shows_the_rounded_atlas_sprite()
    {
        using var temp = new TempDir();
        ContentBuildResult result = ContentBuilder.Build(new ContentBuildOptions
        {
            SourceFolder = RepoPaths.Combine("content"),
            Manifest = ManifestReader.ReadFile(Path.Combine(AppContext.BaseDirectory, "manifests", "brindlow.json")),
            Version = "1.0.0",
            OutputFolder = temp.Combine("app", "StreamingAssets", "Android"),
        });
        Assert.Empty(result.Warnings);
        // The tile's sprite comes from the atlas bundle, so the prefab bundle must list exactly
        // that one dependence.
        Assert.Equal(["prefab/spriteatlas/ui.qbundle"], result.Rows.Single(r => r.FileName == "prefab/buildin.qbundle").Dependences);
        // Named below the asset root, as the scripts ask the resource manager for them; the atlas's own entries lie outside it.
        Assert.Equal(["Prefab/Buildin/Animator/Button.controller", "Prefab/UI/Reward/FlyTemplate.prefab", "UI/Prefab/ListView.prefab", "UI/Prefab/Row.prefab", "UI/Prefab/Tile.prefab", "UI/Prefab/Wheel.prefab"],
            result.Rows.Single(r => r.FileName == "prefab/buildin.qbundle").AssetNames);
        // Order counts in this comparison: tile.png follows YellowBg.png because upper case sorts
        // before lower case, and the two entries outside the asset root come last.
        Assert.Equal(["UI/Atlas/BlueBg.png", "UI/Atlas/CoinIcon.png", "UI/Atlas/DiamondIcon.png", "UI/Atlas/GreenBg.png", "UI/Atlas/YellowBg.png",
                "UI/Atlas/tile.png", "Assets/SpriteAtlas/ui.atlas.png", "Assets/SpriteAtlas/ui.spriteatlas"],
            result.Rows.Single(r => r.FileName == "prefab/spriteatlas/ui.qbundle").AssetNames);

        // Declared after the temporary folder and so disposed before it; the finally block unloads
        // the bundles earlier still, while the host is running and the files exist.
        using var host = new TestHost();
        // Bundles are stored under their hashed names, so the logical name is looked up in the
        // build's rows to find the file.
        string Stored(string bundle) => temp.Combine("app", "StreamingAssets", "Android", result.Rows.Single(r => r.FileName == bundle).HashedFileName);
        // Loaded ahead of the bundle that depends on it, so the atlas is present when the tile's
        // sprite is read. The unloading below runs in reverse.
        AssetBundle atlas = AssetBundle.LoadFromFile(Stored("prefab/spriteatlas/ui.qbundle"))!;
        AssetBundle buildin = AssetBundle.LoadFromFile(Stored("prefab/buildin.qbundle"))!;
        try
        {
            Assert.Equal("ui", atlas.LoadAsset<SpriteAtlas>("ui")!.Tag);
            // Assets are requested by bare file name: "Tile" finds UI/Prefab/Tile.prefab without
            // its folder or extension.
            GameObject tile = buildin.LoadAsset<GameObject>("Tile")!;
            Image image = tile.GetComponent<Image>()!;
            Sprite sprite = image.Sprite!;
            Assert.Equal("ui", sprite.AtlasTag);
            Assert.Equal(Image.Type.Sliced, image.ImageType);
            // A sliced image needs a border: the 16-pixel corners keep their size while the parts
            // between them stretch.
            Assert.Equal(new Vector4(16, 16, 16, 16), sprite.Border);
            // Rounded: the corner is transparent, the middle opaque.
            Texture2D page = sprite.Texture;
            // The sprite is a region of the atlas page, so samples are offset by its rectangle.
            // With x 40 and width 64, for example, the corner is read at 40 and the middle at 72.
            Assert.Equal(0, page.GetPixel32((int)sprite.Rect.x, (int)sprite.Rect.y).a);
            Assert.Equal(255, page.GetPixel32((int)(sprite.Rect.x + sprite.Rect.width / 2), (int)(sprite.Rect.y + sprite.Rect.height / 2)).a);
            Assert.NotNull(tile.Transform.GetChild(0).GameObject.GetComponent<Text>());

            // The button controller (press and release triggers) and the fly-text template with its tween animations.
            var controller = buildin.LoadAsset<Brindlow.Engine.Animations.RuntimeAnimatorController>("Button");
            Assert.NotNull(controller);
            Assert.Equal(2, controller!.AnimationClips.Length);
            GameObject fly = buildin.LoadAsset<GameObject>("FlyTemplate")!;
            Assert.NotNull(fly.GetComponent<Text>());
            // Compared as a sequence, so Move has to come before Fade on the template.
            Assert.Equal([Brindlow.Engine.Tweens.TweenAnimationType.Move, Brindlow.Engine.Tweens.TweenAnimationType.Fade],
                fly.GetComponents<Brindlow.Engine.Tweens.TweenAnimation>().Select(a => a.animationType).ToArray());
        }
        finally
        {
            buildin.Unload(true);
            atlas.Unload(true);
        }
    }
}
