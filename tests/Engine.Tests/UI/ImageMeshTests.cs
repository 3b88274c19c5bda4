/*
 * Checks the geometry that Image and RawImage build for simple, sliced, tiled and filled drawing.
 * A test sets up one image, calls Rebuild itself rather than stepping a frame, and reads the mesh
 * straight away. Distinct reduces the vertices to the grid lines on one axis and Area sums the
 * triangles, so together they show where the mesh has edges and how much it covers. Positions are
 * local to the pivot, which is the rect's centre except where a test moves it.
 */
using Brindlow.Engine.UI;

namespace Brindlow.Engine.Tests.UI;

public class ImageMeshTests
{
    /// <summary>
    /// A null sprite leaves a plain coloured image. A centred size of 200×100 gives local x from
    /// -100 to 100 and y from -50 to 50.
    /// </summary>
    private static Image MakeImage(UIFixture f, Vector2 size, Sprite? sprite = null)
    {
        Canvas canvas = UIFixture.MakeCanvas();
        Image image = UIFixture.Add<Image>(canvas.Transform, "image", size);
        image.Sprite = sprite;
        return image;
    }

    /// <summary>
    /// The sprite covers its whole texture. The border is given as left, bottom, right, top in
    /// pixels, and the tests expect one canvas unit per pixel although the sprite is created with
    /// 100 pixels per unit.
    /// </summary>
    private static Sprite MakeSprite(int w, int h, Vector4 border = default) =>
        Sprite.Create(UIFixture.MakeTexture(w, h, new Color32(255, 255, 255, 255)), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, border);

    /// <summary>
    /// Returns the different x or y values in ascending order. Rounding to three decimals merges
    /// vertices that share a grid line but differ by float noise. Duplicates vanish, so this cannot
    /// tell whether a cell is filled or missing; vertex counts and Area cover that.
    /// </summary>
    private static float[] Distinct(VertexHelper vh, bool x)
    {
        var set = new SortedSet<float>();
        foreach (UIVertex v in vh.Vertices) set.Add(MathF.Round(x ? v.Position.x : v.Position.y, 3));
        return set.ToArray();
    }

    /// <summary>
    /// Adds half the absolute cross product of two edges for each index triple. Winding does not
    /// matter, and overlapping triangles count twice, so an exact match with the expected area also
    /// speaks against overlaps.
    /// </summary>
    private static float Area(VertexHelper vh)
    {
        float area = 0f;
        ReadOnlySpan<UIVertex> vs = vh.Vertices;
        ReadOnlySpan<int> ix = vh.Indices;
        for (int i = 0; i < ix.Length; i += 3)
        {
            Vector2 a = vs[ix[i]].Position, b = vs[ix[i + 1]].Position, c = vs[ix[i + 2]].Position;
            area += MathF.Abs((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y)) / 2f;
        }
        return area;
    }

    [Fact]
    public void Simple_image_is_one_quad_over_the_rect_tinted_with_its_colour()
    {
        using var f = new UIFixture();
        Image image = MakeImage(f, new Vector2(200, 100));
        image.Color = new Color(1f, 0f, 0f, 0.5f);
        image.Rebuild();

        Assert.Equal(4, image.Mesh.CurrentVertCount);
        Assert.Equal(6, image.Mesh.CurrentIndexCount);
        Assert.Equal(new[] { -100f, 100f }, Distinct(image.Mesh, true));
        Assert.Equal(new[] { -50f, 50f }, Distinct(image.Mesh, false));
        // Half alpha is 127.5 out of 255 and must round up to 128.
        Assert.Equal(new Color32(255, 0, 0, 128), image.Mesh.GetVertex(0).Color);
    }

    [Theory]
    [InlineData(200, 100, 0.5f, 0.5f, -50f, 50f, -25f, 25f)] // wide sprite in a square: letterboxed, centred
    [InlineData(200, 100, 0.5f, 0f, -50f, 50f, -50f, 0f)] // pivot at the bottom keeps the image at the bottom
    [InlineData(100, 200, 0.5f, 0.5f, -25f, 25f, -50f, 50f)] // tall sprite: pillarboxed
    public void Preserve_aspect_fits_the_sprite_inside_the_rect(int sw, int sh, float px, float py, float x0, float x1, float y0, float y1)
    {
        using var f = new UIFixture();
        Image image = MakeImage(f, new Vector2(100, 100), MakeSprite(sw, sh));
        image.RectTransform.Pivot = new Vector2(px, py);
        image.PreserveAspect = true;
        image.Rebuild();

        // The table gives edges relative to the rect's centre, while vertices are relative to the
        // pivot. With the pivot at the bottom, shiftY is 50, so the expected -50..0 becomes 0..50,
        // the lower half of the rect.
        float shiftX = -(px - 0.5f) * 100f, shiftY = -(py - 0.5f) * 100f;
        Assert.Equal(new[] { x0 + shiftX, x1 + shiftX }, Distinct(image.Mesh, true));
        Assert.Equal(new[] { y0 + shiftY, y1 + shiftY }, Distinct(image.Mesh, false));
    }

    [Fact]
    public void Sliced_image_keeps_its_borders_and_stretches_the_middle()
    {
        using var f = new UIFixture();
        Image image = MakeImage(f, new Vector2(200, 200), MakeSprite(100, 100, new Vector4(10, 20, 30, 40)));
        image.ImageType = Image.Type.Sliced;
        image.Rebuild();

        // The nine cells share a 4×4 grid of vertices, and each cell takes two triangles, so six
        // indices.
        Assert.Equal(16, image.Mesh.CurrentVertCount);
        Assert.Equal(9 * 6, image.Mesh.CurrentIndexCount);
        // Left and right borders of 10 and 30 put the inner lines at -100 + 10 and 100 - 30.
        // Bottom and top of 20 and 40 give -80 and 60 in the same way.
        Assert.Equal(new[] { -100f, -90f, 70f, 100f }, Distinct(image.Mesh, true));
        Assert.Equal(new[] { -100f, -80f, 60f, 100f }, Distinct(image.Mesh, false));
        // The inner grid lines sample the texture at the border, whatever the rect size.
        var us = new SortedSet<float>();
        foreach (UIVertex v in image.Mesh.Vertices) us.Add(MathF.Round(v.Uv.x, 4));
        // On the 100 pixel sprite the inner lines fall at 10/100 and 1 - 30/100.
        Assert.Equal(new[] { 0f, 0.1f, 0.7f, 1f }, us.ToArray());

        image.FillCenter = false;
        image.Rebuild();
        // Without the centre eight cells remain, and the hole measures 200 - 40 by 200 - 60, that
        // is 160×140.
        Assert.Equal(8 * 6, image.Mesh.CurrentIndexCount);
        Assert.Equal(200f * 200f - 160f * 140f, Area(image.Mesh), 1);
    }

    [Fact]
    public void Sliced_borders_shrink_proportionally_when_the_rect_is_smaller_than_they_are()
    {
        using var f = new UIFixture();
        Image image = MakeImage(f, new Vector2(20, 200), MakeSprite(100, 100, new Vector4(10, 0, 30, 0)));
        image.ImageType = Image.Type.Sliced;
        image.Rebuild();

        // 10 + 30 do not fit in 20: both are halved, so the middle column has no width.
        Assert.Equal(new[] { -10f, -5f, 10f }, Distinct(image.Mesh, true));
    }

    [Fact]
    public void Tiled_image_repeats_the_sprite_from_the_bottom_left_and_cuts_the_last_tiles()
    {
        using var f = new UIFixture();
        Image image = MakeImage(f, new Vector2(100, 64), MakeSprite(32, 32));
        image.ImageType = Image.Type.Tiled;
        image.Rebuild();

        // 100/32 needs four columns, the last one cut, and 64/32 exactly two rows. Tiles do not
        // share vertices, because the texture coordinate has to jump back at each seam.
        Assert.Equal(8 * 4, image.Mesh.CurrentVertCount);
        Assert.Equal(new[] { -50f, -18f, 14f, 46f, 50f }, Distinct(image.Mesh, true));
        Assert.Equal(new[] { -32f, 0f, 32f }, Distinct(image.Mesh, false));
        // The 4-unit sliver at the right samples only the first eighth of the sprite.
        float maxU = 0f;
        // Only the outer edge of the sliver lies beyond 46. It is 4 units wide out of a 32 unit
        // tile, so its u must be 4/32 = 0.125.
        foreach (UIVertex v in image.Mesh.Vertices) if (v.Position.x > 46f) maxU = MathF.Max(maxU, v.Uv.x);
        Assert.Equal(0.125f, maxU, 4);
        Assert.Equal(100f * 64f, Area(image.Mesh), 1);
    }

    [Fact]
    public void Tiled_image_with_a_border_keeps_the_border_and_tiles_the_middle()
    {
        using var f = new UIFixture();
        Image image = MakeImage(f, new Vector2(80, 80), MakeSprite(32, 32, new Vector4(8, 8, 8, 8)));
        image.ImageType = Image.Type.Tiled;
        image.Rebuild();

        // 8 + four tiles of 16 + 8 on each axis.
        Assert.Equal(new[] { -40f, -32f, -16f, 0f, 16f, 32f, 40f }, Distinct(image.Mesh, true));
        // Six columns by six rows of quads, borders included, with four vertices each.
        Assert.Equal(36 * 4, image.Mesh.CurrentVertCount);

        image.FillCenter = false;
        image.Rebuild();
        // The 4×4 middle tiles drop out, leaving 36 - 16 = 20 border quads around a 64×64 hole.
        Assert.Equal(20 * 4, image.Mesh.CurrentVertCount);
        Assert.Equal(80f * 80f - 64f * 64f, Area(image.Mesh), 1);
    }

    [Fact]
    public void Tiny_tiles_in_a_huge_rect_are_capped_so_the_mesh_stays_drawable()
    {
        using var f = new UIFixture();
        Image image = MakeImage(f, new Vector2(10000, 10000), MakeSprite(1, 1));
        image.ImageType = Image.Type.Tiled;
        image.Rebuild();

        // Uncapped, one-unit tiles would need 10000 per axis. The tile count stops at the cap, yet
        // the area must still be the full rect, so the remaining tiles have to be larger. The
        // range allows for float error in a sum over very many triangles.
        Assert.Equal(ImageMeshes.MaxTilesPerAxis * ImageMeshes.MaxTilesPerAxis * 4, image.Mesh.CurrentVertCount);
        Assert.InRange(Area(image.Mesh), 0.999e8f, 1.001e8f);
    }

    /// <summary>
    /// Origin 0 means the left or bottom edge and 1 the right or top edge. In the last row a tenth
    /// of the height 100 is kept at the top, so y runs from 40 to 50.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f, -100f, -50f, -50f, 50f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.25f, 50f, 100f, -50f, 50f)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.5f, -100f, 100f, -50f, 0f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.1f, -100f, 100f, 40f, 50f)]
    public void Linear_fill_cuts_the_quad_and_its_uvs_from_the_origin_edge(Image.FillMethod method, int origin, float amount, float x0, float x1, float y0, float y1)
    {
        using var f = new UIFixture();
        Image image = MakeImage(f, new Vector2(200, 100), MakeSprite(64, 64));
        image.ImageType = Image.Type.Filled;
        image.ImageFillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        image.Rebuild();

        Assert.Equal(new[] { x0, x1 }, Distinct(image.Mesh, true));
        Assert.Equal(new[] { y0, y1 }, Distinct(image.Mesh, false));
        foreach (UIVertex v in image.Mesh.Vertices)
        {
            // Texture coordinates follow the position within the full rect, so a partial fill
            // crops the sprite instead of squeezing it into the visible part.
            Assert.Equal((v.Position.x + 100f) / 200f, v.Uv.x, 4);
            Assert.Equal((v.Position.y + 50f) / 100f, v.Uv.y, 4);
        }
    }

    /// <summary>
    /// At these angles the sweep ends on a corner or on the middle of a side, where the covered
    /// share of a square equals the share of the turn: 0.125 is a triangle of 50 × 50 / 2 = 1250
    /// out of 10000. Between them the two differ, so other amounts would not fit this formula.
    /// </summary>
    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.625f)]
    [InlineData(0.75f)]
    public void Radial_fill_of_a_square_covers_the_swept_share_at_multiples_of_45_degrees(float amount)
    {
        using var f = new UIFixture();
        Image image = MakeImage(f, new Vector2(100, 100));
        image.ImageType = Image.Type.Filled;
        image.ImageFillMethod = Image.FillMethod.Radial360;
        image.FillAmount = amount;
        image.Rebuild();

        Assert.Equal(10000f * amount, Area(image.Mesh), 1);
    }

    [Fact]
    public void Radial_fill_starts_at_its_origin_and_turns_the_chosen_way()
    {
        using var f = new UIFixture();
        Image image = MakeImage(f, new Vector2(100, 100));
        image.ImageType = Image.Type.Filled;
        image.ImageFillMethod = Image.FillMethod.Radial360;
        image.FillOrigin = 2; // top
        // FillClockwise is left alone here, so this half of the test also relies on clockwise
        // being the default.
        image.FillAmount = 0.25f;
        image.Rebuild();

        // Clockwise from the top: the top-right quarter.
        foreach (UIVertex v in image.Mesh.Vertices) Assert.True(v.Position.x >= 0f && v.Position.y >= 0f, $"vertex {v.Position} outside the top-right quarter");

        image.FillClockwise = false;
        image.FillOrigin = 0; // bottom
        image.FillAmount = 0.5f;
        image.Rebuild();
        // Counter-clockwise from the bottom: the right half.
        foreach (UIVertex v in image.Mesh.Vertices) Assert.True(v.Position.x >= -0.001f, $"vertex {v.Position} outside the right half");
        // The position check alone would also pass for an empty mesh; the area proves that the
        // whole right half is there.
        Assert.Equal(5000f, Area(image.Mesh), 1);
    }

    /// <summary>
    /// The two ends of the range are special cases: 0 leaves no vertices at all, and 1 gives the
    /// same four as a simple image.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 4)]
    public void Empty_and_full_fills_draw_nothing_and_the_whole_quad(float amount, int vertices)
    {
        using var f = new UIFixture();
        Image image = MakeImage(f, new Vector2(100, 100));
        image.ImageType = Image.Type.Filled;
        image.FillAmount = amount;
        image.Rebuild();

        Assert.Equal(vertices, image.Mesh.CurrentVertCount);
    }

    [Fact]
    public void Raw_image_maps_its_uv_rect_onto_the_rect()
    {
        using var f = new UIFixture();
        RawImage raw = UIFixture.Add<RawImage>(UIFixture.MakeCanvas().Transform, "raw", new Vector2(100, 100));
        raw.Texture = UIFixture.MakeTexture(8, 8, new Color32(1, 2, 3, 255));
        raw.UvRect = new Rect(0.5f, 0.25f, 0.5f, 0.5f);
        raw.Rebuild();

        foreach (UIVertex v in raw.Mesh.Vertices)
        {
            // The rect is centred, so the sign of a position tells its side. The uv rect spans 0.5
            // to 0.5 + 0.5 in u and 0.25 to 0.25 + 0.5 in v.
            Assert.Equal(v.Position.x < 0 ? 0.5f : 1f, v.Uv.x, 4);
            Assert.Equal(v.Position.y < 0 ? 0.25f : 0.75f, v.Uv.y, 4);
        }
    }
}
