/*
 * Checks text layout, glyph drawing and atlas uploads with real font files on a headless device.
 * MakeText builds a Text, on its own canvas unless a parent is given, and the tests either run a
 * frame and read the device's statistics and recorded vertices, or rebuild the mesh and measure it
 * with Bounds. Preferred sizes can be read without a frame. Each NewFont call brings its own
 * atlas, so upload and glyph counts depend only on the texts that share that font. The last test
 * sends debug GUI labels through the same kind of font.
 */
using Brindlow.Engine.DebugGui;
using Brindlow.Engine.Rendering;
using Brindlow.Engine.UI;

namespace Brindlow.Engine.Tests.UI;

using Text = Brindlow.Engine.UI.Text;

public class TextTests
{
    private static Font NewFont() => UIFixture.NewFont();

    private static Text MakeText(Font font, string value, Vector2 size, int fontSize = 32, Transform? parent = null)
    {
        Text t = UIFixture.Add<Text>(parent ?? UIFixture.MakeCanvas().Transform, "text", size);
        t.Font = font;
        t.FontSize = fontSize;
        t.TextValue = value;
        return t;
    }

    private static (float minX, float maxX, float minY, float maxY) Bounds(VertexHelper vh)
    {
        // The extremes start inverted so that the first vertex replaces them. A mesh without
        // vertices returns them unchanged, with the minimum above the maximum.
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        foreach (UIVertex v in vh.Vertices)
        {
            x0 = MathF.Min(x0, v.Position.x); x1 = MathF.Max(x1, v.Position.x);
            y0 = MathF.Min(y0, v.Position.y); y1 = MathF.Max(y1, v.Position.y);
        }
        return (x0, x1, y0, y1);
    }

    [Fact]
    public void Glyph_quads_are_drawn_from_an_atlas_page_inside_the_rect()
    {
        using var f = new UIFixture();
        Text text = MakeText(NewFont(), "Hi 世", new Vector2(400, 100));

        f.Step();

        Assert.Equal(3 * 4, text.Mesh.CurrentVertCount); // the space has no quad
        // Latin letters and a CJK character in one draw call show that their glyphs share an atlas
        // page.
        Assert.Equal(1, f.Graphics.Stats.DrawCalls);
        Assert.NotNull(f.Graphics.LastFrameTextures[0]);
        (float x0, float x1, float y0, float y1) = Bounds(text.Mesh);
        // The 400 wide rect is centred on its pivot and spans -200 to 200, so text that starts at
        // the left edge begins close to -200.
        Assert.InRange(x0, -200f, -190f);
        Assert.True(x1 < 0f, "three glyphs at 32 px stay in the left half");
        Assert.InRange(y1, 0f, 50f);
        Assert.True(y0 > -50f);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -1, 1)]
    [InlineData(TextAnchor.MiddleCenter, 0, 0)]
    [InlineData(TextAnchor.LowerRight, 1, -1)]
    public void Alignment_places_the_block_in_the_rect(TextAnchor anchor, int h, int v)
    {
        using var f = new UIFixture();
        Text text = MakeText(NewFont(), "Wide", new Vector2(600, 300));
        text.Alignment = anchor;
        text.Rebuild();

        (float x0, float x1, float y0, float y1) = Bounds(text.Mesh);
        float cx = (x0 + x1) / 2f, cy = (y0 + y1) / 2f;
        // The rect spans ±300 by ±150, and the limits are half of that. A block centre beyond 150
        // or 75 counts as lying at that side, anything nearer as centred, which leaves room for
        // the size of the word itself.
        Assert.Equal(h, cx < -150f ? -1 : cx > 150f ? 1 : 0);
        Assert.Equal(v, cy > 75f ? 1 : cy < -75f ? -1 : 0);
    }

    [Fact]
    public void Preferred_sizes_follow_font_size_wrapping_and_line_spacing()
    {
        using var f = new UIFixture();
        Text text = MakeText(NewFont(), "one two three four five", new Vector2(100, 100), 20);

        float width20 = text.PreferredWidth;
        float height = text.PreferredHeight;
        text.FontSize = 40;
        // The width doubles with the font size although the rect stays 100 wide, so the preferred
        // width does not stop at the rect's width.
        Assert.InRange(text.PreferredWidth / width20, 1.8f, 2.2f);
        text.FontSize = 20;
        // At 2000 units the text fits on one line, which gives the height of a single line to
        // compare with the wrapped one.
        text.RectTransform.SizeDelta = new Vector2(2000, 100);
        float oneLine = text.PreferredHeight;
        Assert.True(height > 2.5f * oneLine, $"wrapped at 100 the text takes several lines ({height} vs {oneLine})");
        // The old width is restored first, so line spacing is the only difference from the earlier
        // height.
        text.RectTransform.SizeDelta = new Vector2(100, 100);
        text.LineSpacing = 2f;
        Assert.True(text.PreferredHeight > height * 1.5f);
    }

    [Fact]
    public void A_page_is_uploaded_once_and_again_only_when_new_glyphs_change_it()
    {
        using var f = new UIFixture();
        Font font = NewFont();
        Text a = MakeText(font, "abc", new Vector2(400, 100));
        // The same letters in another order need no new glyphs, and the shared parent canvas lets
        // both texts go out in one draw call.
        MakeText(font, "cab", new Vector2(400, 100), 32, a.Transform.Parent);

        f.Step();
        Assert.Equal(1, f.Graphics.Stats.TextureUploads);
        Assert.Equal(1, f.Graphics.Stats.DrawCalls);

        f.Step();
        // The statistics cover one frame, so an unchanged second frame reports no uploads.
        Assert.Equal(0, f.Graphics.Stats.TextureUploads);

        a.TextValue = "xyz";
        f.Step();
        Assert.Equal(1, f.Graphics.Stats.TextureUploads);
    }

    [Fact]
    public void On_a_scaled_canvas_glyphs_are_rasterised_at_screen_size_and_keep_their_canvas_size()
    {
        using var f = new UIFixture();
        Font font = NewFont();
        Text plain = MakeText(font, "Scale", new Vector2(400, 100));
        Canvas scaled = UIFixture.MakeCanvas("scaled");
        scaled.GameObject.AddComponent<CanvasScaler>().ScaleFactor = 2f;
        // The scaler gets a frame to take effect before the text is placed on its canvas.
        f.Step();
        Text big = MakeText(font, "Scale", new Vector2(400, 100), 32, scaled.Transform);
        f.Step();

        Assert.InRange(big.PreferredWidth / plain.PreferredWidth, 0.95f, 1.05f);
        (float x0, float x1, _, _) = Bounds(big.Mesh);
        (float p0, float p1, _, _) = Bounds(plain.Mesh);
        Assert.InRange((x1 - x0) / (p1 - p0), 0.9f, 1.1f);
        // Twice the pixels: the 64-pixel glyphs need more atlas area than the 32-pixel ones.
        Assert.True(font.Atlas.GlyphCount >= 8);
    }

    [Fact]
    public void Glyphs_land_on_whole_screen_pixels_when_the_rect_does_not()
    {
        using var f = new UIFixture();
        Text text = MakeText(NewFont(), "Sharp", new Vector2(400, 100));
        // The fractional offset would put the corners between pixels, so whole coordinates in the
        // recorded draw must come from snapping.
        text.RectTransform.AnchoredPosition = new Vector2(0.3f, -0.45f);

        f.Step();

        foreach (Vertex v in f.Device.Draws[0].vertices)
        {
            Assert.Equal(MathF.Round(v.X), v.X, 3);
            Assert.Equal(MathF.Round(v.Y), v.Y, 3);
        }
    }

    [Fact]
    public void Debug_gui_labels_are_drawn_with_the_font_painter()
    {
        using var f = new UIFixture();
        f.System.GuiText = new FontGuiTextPainter(NewFont());
        new GameObject("gui").AddComponent<LabelDrawer>();

        f.Step();

        Assert.Equal(2, f.Graphics.Stats.DrawCalls); // the background rect, then the glyphs
        Assert.Null(f.Graphics.LastFrameTextures[0]);
        Assert.NotNull(f.Graphics.LastFrameTextures[1]);
        Vertex[] glyphs = f.Device.Draws[1].vertices;
        // GUI coordinates count down from the top and device coordinates up from the bottom. The
        // label at y 20 with height 40 therefore covers device y 1860 to 1900 on the 1920 high
        // screen.
        Assert.All(glyphs, v => Assert.InRange(v.Y, 1920f - 20f - 40f, 1920f - 20f + 0.01f));
        Vector2 size = f.Engine.Gui.MeasureText("Hello", 28f);
        Assert.InRange(size.x, 40f, 120f);
    }

    private sealed class LabelDrawer : Behaviour
    {
        protected override void OnGUI()
        {
            // The rect is drawn before the label so that it lies behind it and becomes the first
            // draw call. The font size has to be set before the label that uses it.
            Gui.DrawRect(new Rect(0, 0, 300, 100), Color.Black);
            Gui.FontSize = 28f;
            Gui.Label(new Rect(10, 20, 280, 40), "Hello");
        }
    }
}
