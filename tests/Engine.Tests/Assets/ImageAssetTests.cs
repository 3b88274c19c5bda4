/*
 * Checks how textures, sprites, materials and sprite atlases are decoded from a bundle, and how
 * long their device copies live. Art supplies the images and descriptions for the first two tests,
 * one on decoding and one on the sweep of unused assets. The last test uses two bundles: sprites
 * that only name an atlas, and the atlas itself, which is handed over later through the
 * SpriteAtlasManager request event. GPU handle counts, root providers and atlas bindings are
 * reached through static members, so these tests share one xUnit collection and do not run in
 * parallel with each other.
 */
using System.Text;
using Brindlow.Engine.NullBackend;
using Brindlow.Engine.Rendering;
using Brindlow.Engine.Tests.Networking;
using Brindlow.Engine.UI;

namespace Brindlow.Engine.Tests.Assets;

[Collection(EngineStateCollection.Name)]
public sealed class ImageAssetTests
{
    private static (string, string, byte[], string?) Json(string path, string kind, string json) => (path, kind, Encoding.UTF8.GetBytes(json), null);

    /// <summary>
    /// Descriptions name their textures by short name, as star does with "icons". Some entries are
    /// wrong on purpose: "_Bad" is text where a float belongs, "_Mask" points into a bundle that is
    /// not open, and broken.bmp has only the first two letters of a bitmap.
    /// </summary>
    private static byte[] Art() => AssetFixture.Bundle("art.qbundle",
    [
        ("Assets/Art/icons.bmp", "Texture2D", TestImages.Bmp(8, 4, new Color32(255, 0, 0, 255)), "{\"filter\": \"point\"}"),
        ("Assets/Art/other.bmp", "texture", TestImages.Bmp(2, 2, new Color32(0, 0, 255, 255)), null),
        ("Assets/Art/spare.bmp", "texture", TestImages.Bmp(2, 2, new Color32(0, 255, 0, 255)), null),
        Json("Assets/Art/star.sprite", "sprite", "{\"texture\": \"icons\", \"rect\": [4, 0, 4, 4], \"pivot\": [0, 1], \"border\": [1, 1, 1, 1]}"),
        ("Assets/Art/badge.bmp", "Sprite", TestImages.Bmp(4, 4, new Color32(1, 2, 3, 255)), "{\"rect\": {\"x\": 0, \"y\": 0, \"width\": 2, \"height\": 4}}"),
        Json("Assets/Art/glow.mat", "Material", """
            {"shader": "UI/Glow", "floats": {"_Power": 2.5, "_Bad": "x"}, "vectors": {"_Dir": [1, 0, 0]},
             "colors": {"_Tint": "#FF000080", "_Edge": [0, 1, 0]}, "textures": {"_MainTex": "other", "_Mask": {"$asset": "mask", "bundle": "absent.qbundle"}}}
            """),
        ("Assets/Art/broken.bmp", "texture", Encoding.UTF8.GetBytes("BM this is no image"), null),
    ]);

    [Fact]
    public void Textures_sprites_and_materials_decode_from_their_descriptions()
    {
        using var f = new AssetFixture();
        AssetBundle b = f.Open(Art());

        Texture2D icons = b.LoadAsset<Texture2D>("icons")!;
        // The "point" filter in the metadata is what turns Bilinear off.
        Assert.Equal((8, 4, false), (icons.Width, icons.Height, icons.Bilinear));
        Assert.Equal(new Color32(255, 0, 0, 255), icons.GetPixel32(7, 3));

        Sprite star = b.LoadAsset<Sprite>("star")!;
        Assert.Same(icons, star.Texture);
        // The pivot is saved as a fraction of the rect but read back in pixels: [0, 1] on a 4 by 4
        // rect becomes (0, 4).
        Assert.Equal((new Rect(4, 0, 4, 4), new Vector2(0, 4), new Vector4(1, 1, 1, 1)), (star.Rect, star.Pivot, star.Border));

        Sprite whole = b.LoadAsset<Sprite>("other")!; // a texture asked for as a sprite
        Assert.Equal(new Rect(0, 0, 2, 2), whole.Rect);
        Assert.Same(b.LoadAsset<Texture2D>("other"), whole.Texture);
        // The sprite made from the texture is cached too, so asking twice must not create a second
        // one.
        Assert.Same(whole, b.LoadAsset<Sprite>("other"));

        Sprite badge = b.LoadAsset<Sprite>("badge")!;
        // The metadata rect cuts the sprite down to 2 by 4 while its texture keeps the full width
        // of 4.
        Assert.Equal((new Rect(0, 0, 2, 4), 4), (badge.Rect, badge.Texture.Width));

        Material glow = b.LoadAsset<Material>("glow")!;
        Assert.Equal("UI/Glow", glow.ShaderName);
        Assert.Equal(2.5f, glow.GetFloat("_Power"));
        Assert.False(glow.HasProperty("_Bad"));
        // Missing parts are filled in by kind: a vector of three numbers gets w = 0, whereas a
        // colour of three gets alpha 1. In "#FF000080" the last pair is alpha, 0x80 = 128 of 255.
        Assert.Equal(new Vector4(1, 0, 0, 0), glow.GetVector("_Dir"));
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), glow.GetColor("_Tint"));
        Assert.Equal(new Color(0, 1, 0, 1), glow.GetColor("_Edge"));
        Assert.Same(b.LoadAsset<Texture2D>("other"), glow.GetTexture("_MainTex"));
        // An unresolved texture stays null, but its name is kept and can still be read from
        // TextureAssetNames.
        Assert.Null(glow.GetTexture("_Mask"));
        Assert.Equal("mask", glow.TextureAssetNames["_Mask"]);
        Assert.Contains(f.Warnings, w => w.Contains("_Bad"));
        Assert.Contains(f.Warnings, w => w.Contains("_Mask"));

        Assert.Null(b.LoadAsset<Texture2D>("broken"));
        Assert.Contains(f.Warnings, w => w.Contains("broken.bmp"));

        // The copy must own its property values, or setting 1 on it would change the loaded
        // material as well.
        var copy = new Material(glow);
        copy.SetFloat("_Power", 1);
        Assert.Equal(2.5f, glow.GetFloat("_Power"));
    }

    [Fact]
    public void The_sweep_frees_device_copies_of_unreachable_textures_only()
    {
        using var f = new AssetFixture();
        var device = (NullGraphicsDevice)Engine.Current.Graphics;
        AssetBundle b = f.Open(Art());
        Texture2D icons = b.LoadAsset<Texture2D>("icons")!, other = b.LoadAsset<Texture2D>("other")!, spare = b.LoadAsset<Texture2D>("spare")!;
        Sprite star = b.LoadAsset<Sprite>("star")!;
        Material glow = b.LoadAsset<Material>("glow")!;
        // Loading alone does not give the textures their device copies here; asking for the GPU
        // texture does, which makes the three handles counted below.
        foreach (Texture2D t in new[] { icons, other, spare }) t.GetGpuTexture(device);
        f.Host.Step();
        // Kept as a baseline, because the later check is on the difference of one texture and not
        // on a fixed total.
        int live = device.Stats.LiveTextures;
        Assert.Equal(3, AssetStats.GpuHandles);

        // The scene shows the star (through its texture); a cache holds the material (through its texture).
        new GameObject("Hud").AddComponent<Look>().sprite = star;
        var cache = new List<EngineObject> { glow };
        // The provider returns the list itself, so clearing the list later drops this root without
        // registering anything again.
        Resources.AddRootProvider(() => cache);

        f.Wait(Resources.UnloadUnusedAssets());
        f.Host.Step();

        // Only spare loses its device copy: icons is reached from the scene through star, and
        // other from the cache through glow. The local variables do not count as roots, since
        // spare is still held by one here.
        Assert.Equal(live - 1, device.Stats.LiveTextures);
        Assert.Equal(2, AssetStats.GpuHandles);
        Assert.True(icons.HasGpuTexture && other.HasGpuTexture);
        Assert.False(spare.HasGpuTexture);
        // The sweep drops the device copy and not the object, so spare still counts as alive and
        // can be uploaded again.
        Assert.True(spare);
        Assert.False(spare.GetGpuTexture(device).Released); // drawn again, it uploads again

        cache.Clear();
        f.Wait(Resources.UnloadUnusedAssets());
        // With glow gone from the cache nothing reachable uses other, while the Look component in
        // the scene still holds icons.
        Assert.False(other.HasGpuTexture);
        Assert.True(icons.HasGpuTexture);
    }

    /// <summary>
    /// These sprites name an atlas tag instead of a texture. The rect of star here differs from the
    /// one in the atlas, so the test can tell which of them is used after binding.
    /// </summary>
    private static byte[] UiWithLateSprite() => AssetFixture.Bundle("ui.qbundle",
    [
        Json("Assets/UI/star.sprite", "sprite", "{\"atlas\": \"Icons\", \"rect\": [0, 0, 4, 4]}"),
        Json("Assets/UI/coin.sprite", "sprite", "{\"atlas\": \"Icons\", \"rect\": [0, 0, 4, 4]}"),
    ]);

    private static byte[] IconAtlas() => AssetFixture.Bundle("prefab/spriteatlas/icons.qbundle",
    [
        ("Assets/Atlas/icons.bmp", "texture", TestImages.Bmp(8, 8, new Color32(9, 9, 9, 255)), null),
        Json("Assets/Atlas/Icons.spriteatlas", "SpriteAtlas", """
            {"tag": "Icons", "texture": "icons", "sprites": [{"name": "star", "rect": [4, 4, 4, 4]}, {"name": "coin", "rect": [0, 0, 4, 4]}]}
            """),
    ]);

    [Fact]
    public void A_drawn_sprite_of_an_unbound_atlas_asks_for_it_once_and_binds_on_reply()
    {
        using var f = new AssetFixture();
        var requests = new List<(string Tag, Action<SpriteAtlas> Reply)>();
        // Held in a variable so that the finally block removes the very delegate that was added.
        Action<string, Action<SpriteAtlas>> onRequest = (tag, reply) => requests.Add((tag, reply));
        SpriteAtlasManager.AtlasRequested += onRequest;
        try
        {
            AssetBundle ui = f.Open(UiWithLateSprite());
            Sprite star = ui.LoadAsset<Sprite>("star")!;
            Assert.False(star.IsBound);
            Assert.Equal("Icons", star.AtlasTag);
            Assert.Empty(requests); // loading is not drawing

            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var go = new GameObject("Icon");
            Image image = go.AddComponent<Image>();
            ((RectTransform)go.Transform).SetParent(canvas.Transform, false);
            ((RectTransform)go.Transform).SizeDelta = new Vector2(100, 100);
            image.Sprite = star;
            // Several frames pass while the atlas is missing, yet only one request may be raised;
            // the tag then stays pending until the reply.
            f.Host.RunFrames(5);

            var only = Assert.Single(requests);
            Assert.Equal("Icons", only.Tag);
            Assert.Equal(new[] { "Icons" }, SpriteAtlasManager.PendingRequests);
            // Taken before the reply, to show that binding makes the image rebuild without being
            // touched by the test.
            int rebuilds = image.RebuildCount;

            AssetBundle atlasBundle = f.Open(IconAtlas());
            SpriteAtlas atlas = atlasBundle.LoadAsset<SpriteAtlas>("Icons")!;
            Assert.Equal(2, atlas.SpriteCount);
            only.Reply(atlas);

            Assert.True(star.IsBound);
            Assert.Same(atlasBundle.LoadAsset<Texture2D>("icons"), star.Texture);
            // The rect from the atlas, [4, 4, 4, 4], has replaced the [0, 0, 4, 4] saved with the
            // sprite.
            Assert.Equal(new Rect(4, 4, 4, 4), star.Rect);
            Assert.True(SpriteAtlasManager.IsBound("Icons"));
            Assert.Empty(SpriteAtlasManager.PendingRequests);
            f.Host.RunFrames(2);
            Assert.True(image.RebuildCount > rebuilds);

            // Loaded after the atlas is bound, a sprite binds at once; the atlas outlives its bundle.
            atlasBundle.Unload(false);
            Sprite coin = ui.LoadAsset<Sprite>("coin")!;
            Assert.True(coin.IsBound);
            Assert.Equal(new Rect(0, 0, 4, 4), coin.Rect);
            // Reading the texture of a bound sprite must not raise a second request, which the
            // next line checks.
            _ = coin.Texture;
            Assert.Single(requests);
        }
        finally
        {
            // The event is static and would keep calling this handler in later tests, even after a
            // failed assertion here.
            SpriteAtlasManager.AtlasRequested -= onRequest;
        }
    }
}
