/*
 * Follows one sprite from unbound to bound. The sprite comes from a UI bundle and only names its
 * atlas, which sits in a second bundle known to the host. Once an Image under a Canvas draws the
 * sprite, SpriteAtlasLoader opens the atlas bundle through the host's cache and the sprite is
 * bound. The loader then gives the bundle back, and the binding must outlive it.
 */
using System.Buffers.Binary;
using System.Text;
using Brindlow.Engine;
using Brindlow.Engine.Bundles;
using Brindlow.Engine.UI;
using Corrane.Framework.Tests.Core;

namespace Corrane.Framework.Tests.Resources;

[Collection(FrameworkCollection.Name)]
public sealed class LateAtlasTests
{
    [Fact]
    public void A_drawn_sprite_of_an_unbound_atlas_is_bound_from_its_bundle_which_is_then_given_back()
    {
        using var host = new ResourcesHost();
        var atlasBundle = new BundleWriter("prefab/spriteatlas/icons.qbundle");
        atlasBundle.Add("Assets/Atlas/icons.bmp", "texture", Bmp(8, 8));
        atlasBundle.Add("Assets/Atlas/Icons.spriteatlas", "SpriteAtlas", Encoding.UTF8.GetBytes(
            """{"tag": "Icons", "texture": "icons", "sprites": [{"name": "star", "rect": [4, 4, 4, 4]}]}"""));
        host.AddBundleBytes("prefab/spriteatlas/icons.qbundle", atlasBundle.ToArray(), ["Icons"]);
        host.HostObject.AddComponent<SpriteAtlasLoader>();

        var ui = new BundleWriter("ui.qbundle");
        // This rect differs from the (4, 4, 4, 4) that the atlas holds for "star", so the changed
        // rect below proves that the atlas data was used.
        ui.Add("Assets/UI/star.sprite", "sprite", Encoding.UTF8.GetBytes("""{"atlas": "Icons", "rect": [0, 0, 4, 4]}"""));
        Sprite star = AssetBundle.LoadFromMemory(ui.ToArray())!.LoadAsset<Sprite>("star")!;
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("Icon");
        Image image = go.AddComponent<Image>();
        ((RectTransform)go.Transform).SetParent(canvas.Transform, false);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(100, 100);
        image.Sprite = star;

        Assert.True(host.PumpUntil(() => star.IsBound));
        Assert.Equal(new Rect(4, 4, 4, 4), star.Rect);
        Assert.True(host.Cache.IsLoaded("prefab/spriteatlas/icons.qbundle"));
        // The bundle is still open when the sprite is bound; the loader's reference goes only
        // during these later frames.
        host.Steps(13);
        Assert.Equal(0, host.Cache.Count);
        Assert.True(star.IsBound);
    }

    // A 32-bit uncompressed BMP, bottom-up rows, one grey.
    private static byte[] Bmp(int width, int height)
    {
        int pixels = width * height * 4;
        // The 54 bytes are a 14-byte file header and a 40-byte info header. Four bytes a pixel
        // need no row padding, so 8 by 8 gives 256 bytes of pixels and 310 in all.
        var b = new byte[54 + pixels];
        b[0] = (byte)'B';
        b[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2), b.Length);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), width);
        // A positive height is what makes the rows run bottom-up; a negative one would mean
        // top-down.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(22), height);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(28), 32);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(34), pixels);
        b.AsSpan(54).Fill(0x80);
        return b;
    }
}
