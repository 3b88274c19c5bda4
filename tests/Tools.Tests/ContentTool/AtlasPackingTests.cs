/*
 * Checks how images are packed into one atlas page and how border files are read, all in memory
 * and without an engine host. ShelfPacker.Pack gets bare sizes and returns positions, which are
 * tested as geometry. AtlasPacker.Pack gets encoded images with borders and returns a PNG and
 * sprite rects; the PNG is decoded again and compared with the inputs pixel by pixel. The packers
 * report bad input by throwing, SpriteBorder.Parse by returning null and a problem text.
 */
using Brindlow.ContentTool.Atlas;
using Brindlow.ContentTool.Build;
using Brindlow.TestKit;
using StbImageSharp;

namespace Brindlow.Tools.Tests.ContentTool;

public class AtlasPackingTests
{
    /// <summary>
    /// Seed and count. The largest set averages 45x45 pixels, so 5000 images fill about 60% of a
    /// 4096x4096 page before padding.
    /// </summary>
    public static TheoryData<int, int> Sets => new() { { 1, 1 }, { 7, 40 }, { 42, 200 }, { 3, 5000 } };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Rects_lie_inside_the_page_apart_by_the_padding_and_the_layout_is_repeatable(int seed, int count)
    {
        var random = new Random(seed);
        // The upper bound of Next is exclusive, so sides run from 1 to 89. The fixed seed repeats
        // the same sizes on each run.
        var sizes = Enumerable.Range(0, count).Select(_ => (random.Next(1, 90), random.Next(1, 90))).ToList();

        PackedLayout layout = ShelfPacker.Pack(sizes);

        Assert.True(layout.Width <= ShelfPacker.MaxSize && layout.Height <= ShelfPacker.MaxSize);
        Assert.True(int.IsPow2(layout.Width) && int.IsPow2(layout.Height));
        int p = ShelfPacker.Padding;
        var rects = sizes.Select((s, i) => (X: layout.Positions[i].X, Y: layout.Positions[i].Y, W: s.Item1, H: s.Item2)).ToList();
        foreach (var r in rects)
        {
            Assert.True(r.X >= p && r.Y >= p && r.X + r.W + p <= layout.Width && r.Y + r.H + p <= layout.Height, $"{r} leaves the page or its padding");
        }
        // Grown by the padding, no two rects may meet.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var a = rects[i];
                var b = rects[j];
                // A gap of the padding on one axis is enough. If p were 2, a rect at x 2 and 10
                // wide would need its right neighbour at x 14 or more; exactly 14 passes.
                bool apart = a.X + a.W + p <= b.X || b.X + b.W + p <= a.X || a.Y + a.H + p <= b.Y || b.Y + b.H + p <= a.Y;
                Assert.True(apart, $"{a} and {b} overlap or touch");
            }

        // A copy of the list, so equal layouts must come from equal sizes and not from the same
        // list object.
        PackedLayout again = ShelfPacker.Pack(sizes.ToList());
        Assert.Equal((layout.Width, layout.Height), (again.Width, again.Height));
        Assert.Equal(layout.Positions, again.Positions);
    }

    /// <summary>
    /// 4093 is below 4096, so the padding on both sides is what rules it out: with a padding of 2
    /// it already needs 4097.
    /// </summary>
    [Theory]
    [InlineData(4093, 10, "does not fit a 4096x4096 page")]
    [InlineData(0, 10, "sizes must be positive")]
    public void Images_that_cannot_fit_are_refused(int width, int height, string expected)
    {
        var error = Assert.Throws<ArgumentException>(() => ShelfPacker.Pack([(width, height)]));
        Assert.Contains(expected, error.Message);
        // Many images that each fit but together exceed one page.
        var many = Enumerable.Repeat((1000, 1000), 20).ToList();
        // Twenty images of 1000x1000 need 20,000,000 pixels, while a page has 4096 * 4096 =
        // 16,777,216.
        Assert.Contains("do not fit one 4096x4096 page", Assert.Throws<ArgumentException>(() => ShelfPacker.Pack(many)).Message);
    }

    [Fact]
    public void The_page_holds_each_image_at_its_rect_counted_from_the_bottom_and_encodes_the_same_bytes_each_time()
    {
        var inputs = new List<AtlasPacker.Input>
        {
            new("a.png", "A/a.png", TestImages.Png(30, 20, (x, y) => TestImages.Pattern(1, x, y)), default),
            new("b.png", "A/b.png", TestImages.Png(8, 50, (x, y) => TestImages.Pattern(2, x, y)), new SpriteBorder(1, 2, 3, 4)),
            new("c.png", "A/c.png", TestImages.Png(5, 5, (x, y) => TestImages.Pattern(3, x, y)), default),
        };
        PackedAtlas atlas = AtlasPacker.Pack("ui", inputs);
        ImageResult page = ImageResult.FromMemory(atlas.Png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((atlas.Width, atlas.Height), (page.Width, page.Height));

        // Sprites come back in input order, named without the extension. The loop below relies on
        // that order to pair them with their sources.
        Assert.Equal(["a", "b", "c"], atlas.Sprites.Select(s => s.Name));
        Assert.Equal(new SpriteBorder(1, 2, 3, 4), atlas.Sprites[1].Border);
        for (int i = 0; i < inputs.Count; i++)
        {
            AtlasSprite sprite = atlas.Sprites[i];
            ImageResult source = ImageResult.FromMemory(inputs[i].Bytes, ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((source.Width, source.Height), (sprite.Rect.Width, sprite.Rect.Height));
            // The rect's y counts from the bottom; page rows are stored from the top.
            int top = atlas.Height - sprite.Rect.Y - sprite.Rect.Height;
            // On a page 64 high, a rect 20 high at y 2 starts at row 64 - 2 - 20 = 42 from the
            // top. From there both images are read downwards.
            for (int y = 0; y < source.Height; y++)
                for (int x = 0; x < source.Width; x++)
                {
                    // Byte offsets at four bytes per pixel, each using the row width of its own
                    // image.
                    int s = (y * source.Width + x) * 4, d = ((top + y) * atlas.Width + sprite.Rect.X + x) * 4;
                    Assert.True(source.Data.AsSpan(s, 4).SequenceEqual(page.Data.AsSpan(d, 4)), $"{sprite.Name} pixel ({x}, {y})");
                }
        }

        Assert.Equal(atlas.Png, AtlasPacker.Pack("ui", inputs).Png);
    }

    [Fact]
    public void Undecodable_images_and_borders_that_do_not_fit_name_the_file()
    {
        byte[] ok = TestImages.Png(10, 10, (x, y) => (1, 2, 3, 4));
        var notImage = Assert.Throws<ContentBuildException>(() => AtlasPacker.Pack("ui", [new("Assets/x.png", "Assets/x.png", [0x89, 0x50, 1, 2], default)]));
        Assert.Contains("'Assets/x.png'", notImage.Message);
        // Left 6 and right 5 each fit a width of 10, but their sum of 11 does not.
        var border = Assert.Throws<ContentBuildException>(() => AtlasPacker.Pack("ui", [new("Assets/y.png", "Assets/y.png", ok, new SpriteBorder(6, 0, 5, 0))]));
        Assert.Contains("border 6 0 5 0 (left bottom right top) of 'Assets/y.png' does not fit its 10x10 pixels", border.Message);
        // The folders differ, but the sprite name comes from the file name alone and ignores case,
        // so Tile and tile clash.
        var names = Assert.Throws<ContentBuildException>(() => AtlasPacker.Pack("ui", [new("a/Tile.png", "a/Tile.png", ok, default), new("b/tile.png", "b/tile.png", ok, default)]));
        Assert.Contains("both give the sprite name", names.Message);
    }

    /// <summary>
    /// Spaces, commas, a JSON array and a JSON object are all accepted. Sides missing from the
    /// object are 0, so left 3 and top 9 give 3, 0, 0, 9.
    /// </summary>
    [Theory]
    [InlineData("16 8 16 8", 16, 8, 16, 8)]
    [InlineData("1,2,3,4\n", 1, 2, 3, 4)]
    [InlineData("[0, 0, 5, 5]", 0, 0, 5, 5)]
    [InlineData("{\"left\": 3, \"top\": 9}", 3, 0, 0, 9)]
    public void Border_files_read_in_left_bottom_right_top_order(string text, int l, int b, int r, int t)
    {
        Assert.Equal(new SpriteBorder(l, b, r, t), SpriteBorder.Parse(text, out string? problem));
        Assert.Null(problem);
    }

    [Theory]
    [InlineData("16 16 16", "needs four numbers")]
    [InlineData("1 2 -3 4", "'-3', which is not a whole number")]
    [InlineData("[1, 2, 3.5, 4]", "3.5, which is not a whole number")]
    [InlineData("{\"middle\": 2}", "unknown key 'middle'")]
    public void Bad_border_files_say_why(string text, string expected)
    {
        // Negative and fractional numbers are refused, not clamped or rounded.
        Assert.Null(SpriteBorder.Parse(text, out string? problem));
        Assert.Contains(expected, problem);
    }
}
