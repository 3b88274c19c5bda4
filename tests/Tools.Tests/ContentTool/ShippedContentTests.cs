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
        Assert.Equal(["prefab/spriteatlas/ui.qbundle"], result.Rows.Single(r => r.FileName == "prefab/buildin.qbundle").Dependences);
        // Named below the asset root, as the scripts ask the resource manager for them; the atlas's own entries lie outside it.
        Assert.Equal(["UI/Prefab/Tile.prefab"], result.Rows.Single(r => r.FileName == "prefab/buildin.qbundle").AssetNames);
        Assert.Equal(["UI/Atlas/tile.png", "Assets/SpriteAtlas/ui.atlas.png", "Assets/SpriteAtlas/ui.spriteatlas"],
            result.Rows.Single(r => r.FileName == "prefab/spriteatlas/ui.qbundle").AssetNames);

        using var host = new TestHost();
        string Stored(string bundle) => temp.Combine("app", "StreamingAssets", "Android", result.Rows.Single(r => r.FileName == bundle).HashedFileName);
        AssetBundle atlas = AssetBundle.LoadFromFile(Stored("prefab/spriteatlas/ui.qbundle"))!;
        AssetBundle buildin = AssetBundle.LoadFromFile(Stored("prefab/buildin.qbundle"))!;
        try
        {
            Assert.Equal("ui", atlas.LoadAsset<SpriteAtlas>("ui")!.Tag);
            GameObject tile = buildin.LoadAsset<GameObject>("Tile")!;
            Image image = tile.GetComponent<Image>()!;
            Sprite sprite = image.Sprite!;
            Assert.Equal("ui", sprite.AtlasTag);
            Assert.Equal(Image.Type.Sliced, image.ImageType);
            Assert.Equal(new Vector4(16, 16, 16, 16), sprite.Border);
            // Rounded: the corner is transparent, the middle opaque.
            Texture2D page = sprite.Texture;
            Assert.Equal(0, page.GetPixel32((int)sprite.Rect.x, (int)sprite.Rect.y).a);
            Assert.Equal(255, page.GetPixel32((int)(sprite.Rect.x + sprite.Rect.width / 2), (int)(sprite.Rect.y + sprite.Rect.height / 2)).a);
            Assert.NotNull(tile.Transform.GetChild(0).GameObject.GetComponent<Text>());
        }
        finally
        {
            buildin.Unload(true);
            atlas.Unload(true);
        }
    }
}
