/*
 * Checks image decoding, device copies and sprite geometry. Bmp writes small bitmap files in
 * memory, so the decoding tests need no files on disk; it can also put false dimensions into the
 * header to produce images that must be refused. The texture tests compare pixels, size and
 * version before and after a call, and the sprite test compares computed values and expects bad
 * rects and borders to throw. Every test keeps a UIFixture alive while it uses engine objects.
 */
namespace Brindlow.Engine.Tests.UI;

public class TextureAndSpriteTests
{
    /// <summary>An uncompressed 24-bit BMP; rows are stored bottom row first, pixels as B, G, R.</summary>
    private static byte[] Bmp(int width, int height, Func<int, int, (byte r, byte g, byte b)> pixel, int claimedWidth = 0, int claimedHeight = 0)
    {
        // BMP rows are padded to a multiple of 4 bytes: a width of 3 needs 9 bytes and takes 12, a
        // width of 2 needs 6 and takes 8.
        int stride = (width * 3 + 3) & ~3;
        // The 54 bytes are the 14 byte file header and the 40 byte info header, and the pixels
        // start right after them.
        int size = 54 + stride * height;
        var data = new byte[size];
        data[0] = (byte)'B'; data[1] = (byte)'M';
        BitConverter.GetBytes(size).CopyTo(data, 2);
        BitConverter.GetBytes(54).CopyTo(data, 10);
        BitConverter.GetBytes(40).CopyTo(data, 14);
        BitConverter.GetBytes(claimedWidth > 0 ? claimedWidth : width).CopyTo(data, 18);
        BitConverter.GetBytes(claimedHeight > 0 ? claimedHeight : height).CopyTo(data, 22);
        BitConverter.GetBytes((short)1).CopyTo(data, 26);
        BitConverter.GetBytes((short)24).CopyTo(data, 28);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                (byte r, byte g, byte b) = pixel(x, y);
                int o = 54 + y * stride + x * 3;
                data[o] = b; data[o + 1] = g; data[o + 2] = r;
            }
        return data;
    }

    [Fact]
    public void LoadImage_decodes_and_keeps_bottom_left_as_pixel_origin()
    {
        using var f = new UIFixture();
        var tex = new Texture2D(1, 1);
        byte[] bmp = Bmp(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7));

        Assert.True(tex.LoadImage(bmp));

        Assert.Equal((3, 2), (tex.Width, tex.Height));
        Assert.Equal(new Color32(0, 0, 7, 255), tex.GetPixel32(0, 0));
        // Row 1 is the top row, so the pixel function gives 2 * 100 and 1 * 200. The format has no
        // alpha, which is read as 255.
        Assert.Equal(new Color32(200, 200, 7, 255), tex.GetPixel32(2, 1));
        // The device gets rows from the top: the first stored pixel is the top-left one.
        Assert.Equal(new byte[] { 0, 200, 7, 255 }, tex.RawPixels[..4].ToArray());
    }

    /// <summary>
    /// The two oversized images carry only 2x2 pixels of data. One claims a side of 100,000; the
    /// other claims 8192 x 8192, where the sides are far shorter but the area is about 67 million
    /// pixels.
    /// </summary>
    public static TheoryData<string, byte[]?> BadImages => new()
    {
        { "null", null },
        { "empty", Array.Empty<byte>() },
        { "garbage", Enumerable.Range(0, 200).Select(i => (byte)(i * 37)).ToArray() },
        { "png signature without chunks", new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48 } },
        { "oversized side", Bmp(2, 2, (_, _) => (1, 2, 3), claimedWidth: 100_000) },
        { "oversized area", Bmp(2, 2, (_, _) => (1, 2, 3), claimedWidth: 8192, claimedHeight: 8192) },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Bad_image_bytes_return_false_and_leave_the_texture_as_it_was(string name, byte[]? bytes)
    {
        using var f = new UIFixture();
        var tex = new Texture2D(2, 2);
        tex.SetPixel(1, 1, new Color32(5, 6, 7, 8));
        // Read after SetPixel, so a later difference could come only from LoadImage. An equal
        // version shows that a failed load does not mark the texture as changed.
        int version = tex.Version;

        Assert.False(tex.LoadImage(bytes), name);

        Assert.Equal((2, 2), (tex.Width, tex.Height));
        Assert.Equal(new Color32(5, 6, 7, 8), tex.GetPixel32(1, 1));
        Assert.Equal(version, tex.Version);
    }

    [Fact]
    public void Destroying_a_texture_releases_its_device_copy()
    {
        using var f = new UIFixture();
        var tex = new Texture2D(4, 4);
        Rendering.GpuTexture gpu = tex.GetGpuTexture(f.Device);
        // The second request returns the same object, so the device copy is cached and there is
        // just one to release.
        Assert.Same(gpu, tex.GetGpuTexture(f.Device));

        EngineObject.DestroyImmediate(tex);

        Assert.True(gpu.Released);
    }

    [Fact]
    public void Sprite_uvs_pivot_and_border_checks()
    {
        using var f = new UIFixture();
        var tex = new Texture2D(200, 100);
        Sprite s = Sprite.Create(tex, new Rect(50, 25, 100, 50), new Vector2(0.5f, 0f), 100f, new Vector4(10, 5, 10, 5));

        // Edges divided by the texture size: 50 / 200 and 25 / 100 give 0.25, 150 / 200 and 75 /
        // 100 give 0.75. The normalized pivot (0.5, 0) becomes (50, 0) in pixels of the 100x50
        // rect.
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.75f, 0.75f), s.OuterUv);
        Assert.Equal(new Vector2(50, 0), s.Pivot);
        // The first rect ends at x 250 in a texture 200 wide, and the borders of 60 + 60 exceed
        // the width of 100. NaN makes ordinary range comparisons false, so it has its own cases.
        Assert.Throws<ArgumentException>(() => Sprite.Create(tex, new Rect(150, 0, 100, 50), Vector2.Zero));
        Assert.Throws<ArgumentException>(() => Sprite.Create(tex, new Rect(0, 0, 100, 50), Vector2.Zero, 100f, new Vector4(60, 0, 60, 0)));
        Assert.Throws<ArgumentException>(() => Sprite.Create(tex, new Rect(float.NaN, 0, 10, 10), Vector2.Zero));
        Assert.Throws<ArgumentException>(() => Sprite.Create(tex, new Rect(0, 0, 10, 10), Vector2.Zero, 100f, new Vector4(float.NaN, 0, 0, 0)));
    }
}
