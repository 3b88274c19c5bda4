/*
 * Checks how a canvas takes its scale and size from the screen, with and without a CanvasScaler,
 * and how a SafeAreaFitter narrows a child. Each test opens its own UIFixture and builds objects
 * under a canvas. Rects and corners are read only after f.Step(), since layout applies the
 * settings; the expand and shrink test skips the step by asking the scaler directly. The expected
 * numbers rest on a 1080×1920 screen with world corners in pixels and y growing upwards.
 */
using Brindlow.Engine.UI;

namespace Brindlow.Engine.Tests.UI;

public class CanvasScalerTests
{
    [Theory]
    // 1080×1920 against 1280×720: width ratio 0.84375, height ratio 2.6667; halfway is their geometric mean 1.5.
    [InlineData(0f, 0.84375f)]
    [InlineData(1f, 2.6666667f)]
    [InlineData(0.5f, 1.5f)]
    public void Match_width_or_height_blends_on_a_log_scale_and_the_root_canvas_fills_the_screen(float match, float expectedScale)
    {
        using var f = new UIFixture();
        Canvas canvas = UIFixture.MakeCanvas();
        CanvasScaler scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = match;

        f.Step();

        Assert.Equal(expectedScale, canvas.ScaleFactor, 4);
        // The rect is in canvas units, screen pixels divided by the scale: at 1.5 it is 720×1280.
        // The world corners multiply the scale back in, so they must span the whole 1080×1920
        // screen for any match value.
        Rect r = canvas.RectTransform.Rect;
        Assert.Equal(1080f / expectedScale, r.width, 2);
        Assert.Equal(1920f / expectedScale, r.height, 2);
        var corners = new Vector3[4];
        canvas.RectTransform.GetWorldCorners(corners);
        Assert.Equal(0f, corners[0].x, 2);
        Assert.Equal(0f, corners[0].y, 2);
        Assert.Equal(1080f, corners[2].x, 2);
        Assert.Equal(1920f, corners[2].y, 2);
    }

    [Theory]
    [InlineData(CanvasScaler.ScreenMatchMode.Expand, 0.84375f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Shrink, 2.6666667f)]
    public void Expand_and_shrink_pick_the_smaller_and_larger_ratio(CanvasScaler.ScreenMatchMode mode, float expected)
    {
        using var f = new UIFixture();
        CanvasScaler scaler = UIFixture.MakeCanvas().GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchMode = mode;

        // The screen size is passed in, so no layout step is needed. The candidates are 1080/1280
        // = 0.84375 and 1920/720 = 2.6667.
        Assert.Equal(expected, scaler.ComputeScaleFactor(1080, 1920), 4);
    }

    [Fact]
    public void Constant_pixel_size_uses_its_factor_and_children_lay_out_in_canvas_units()
    {
        using var f = new UIFixture();
        Canvas canvas = UIFixture.MakeCanvas();
        CanvasScaler scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ScaleFactor = 2f;
        RectTransform full = UIFixture.MakeRect("full", canvas.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

        f.Step();

        // At scale 2 the screen is 540×960 units, and the centred pivot puts the rect's origin in
        // its middle, hence -270 and -480.
        Assert.Equal(new Rect(-270, -480, 540, 960), full.Rect);
        var corners = new Vector3[4];
        full.GetWorldCorners(corners);
        Assert.Equal(new Vector3(1080, 1920, 0), corners[2]);
    }

    [Fact]
    public void A_resized_screen_refits_the_canvas_in_the_next_layout_pass()
    {
        using var f = new UIFixture();
        Canvas canvas = UIFixture.MakeCanvas();
        f.Step();
        Assert.Equal(0, f.System.CanvasResizes);

        f.Engine.Screen.Width = 720;
        f.Engine.Screen.Height = 1280;
        f.Step();

        // There is no scaler here, so one canvas unit is one pixel and the new rect equals the new
        // screen size.
        Assert.Equal(1, f.System.CanvasResizes);
        Assert.Equal(new Vector2(720, 1280), canvas.RectTransform.Rect.Size);
    }

    [Fact]
    public void Safe_area_applies_only_under_a_fitter()
    {
        using var f = new UIFixture(safeArea: new Rect(0, 100, 1080, 1720));
        Canvas canvas = UIFixture.MakeCanvas();
        RectTransform plain = UIFixture.MakeRect("plain", canvas.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        RectTransform safe = UIFixture.MakeRect("safe", canvas.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Both children stretch over the canvas in the same way, so the fitter alone accounts for
        // the difference in height.
        safe.GameObject.AddComponent<SafeAreaFitter>();

        f.Step();

        Assert.Equal(1920f, plain.Rect.height, 3);
        Assert.Equal(1720f, safe.Rect.height, 3);
        var corners = new Vector3[4];
        safe.GetWorldCorners(corners);
        // The safe area starts 100 pixels above the bottom and ends at 100 + 1720 = 1820.
        Assert.Equal(100f, corners[0].y, 2);
        Assert.Equal(1820f, corners[1].y, 2);
        Assert.Equal(new Rect(0, 100, 1080, 1720), canvas.SafeArea);
    }
}
