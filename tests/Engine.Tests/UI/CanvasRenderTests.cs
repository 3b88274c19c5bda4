/*
 * Checks how UI canvases become draw calls, using a fixture whose device records what it is given.
 * A test builds a small hierarchy, steps one frame, and then reads the frame's statistics, the
 * order of bound textures, or the recorded vertices and scissors. Textures double as labels:
 * giving each graphic its own one makes the draw order visible. Setup has to come before the step,
 * as the batches are produced there.
 */
using Brindlow.Engine.DebugGui;
using Brindlow.Engine.UI;

namespace Brindlow.Engine.Tests.UI;

public class CanvasRenderTests
{
    /// <summary>
    /// Covers the whole texture, with the pivot at its centre.
    /// </summary>
    private static Sprite SpriteOf(Texture2D t) => Sprite.Create(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f));

    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    public void Images_sharing_a_texture_are_one_draw_call(int count)
    {
        using var f = new UIFixture();
        Canvas canvas = UIFixture.MakeCanvas();
        Sprite sprite = SpriteOf(UIFixture.MakeTexture(4, 4, new Color32(255, 255, 255, 255)));
        for (int i = 0; i < count; i++) UIFixture.Add<Image>(canvas.Transform, "i" + i, new Vector2(10, 10)).Sprite = sprite;

        f.Step();

        Assert.Equal(1, f.Graphics.Stats.DrawCalls);
        // Each image is one quad of two triangles, so twenty images give 40 triangles in a single
        // call.
        Assert.Equal(count * 2, f.Graphics.Stats.Triangles);
        Assert.Equal(count, f.System.GraphicsDrawn);
    }

    [Fact]
    public void Alternating_textures_break_the_batch_each_time()
    {
        using var f = new UIFixture();
        Canvas canvas = UIFixture.MakeCanvas();
        Sprite a = SpriteOf(UIFixture.MakeTexture(4, 4, new Color32(255, 0, 0, 255)));
        Sprite b = SpriteOf(UIFixture.MakeTexture(4, 4, new Color32(0, 0, 255, 255)));
        // Siblings draw in creation order, so alternating sprites means no two neighbours share a
        // texture and nothing can be merged.
        for (int i = 0; i < 6; i++) UIFixture.Add<Image>(canvas.Transform, "i" + i, new Vector2(10, 10)).Sprite = i % 2 == 0 ? a : b;

        f.Step();

        Assert.Equal(6, f.Graphics.Stats.DrawCalls);
        int ta = a.Texture.GetGpuTexture(f.Device).Id, tb = b.Texture.GetGpuTexture(f.Device).Id;
        // The expected order also shows that graphics are not regrouped by texture to save calls,
        // which could change what overlaps what.
        Assert.Equal(new int?[] { ta, tb, ta, tb, ta, tb }, f.Graphics.LastFrameTextures.ToArray());
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_an_overriding_nested_canvas_sorts_on_its_own()
    {
        using var f = new UIFixture();
        Texture2D top = UIFixture.MakeTexture(2, 2, default), bottom = UIFixture.MakeTexture(2, 2, default), nested = UIFixture.MakeTexture(2, 2, default);
        Canvas high = UIFixture.MakeCanvas("high", 10);
        UIFixture.Add<RawImage>(high.Transform, "top", new Vector2(10, 10)).Texture = top;
        Canvas low = UIFixture.MakeCanvas("low", -5);
        UIFixture.Add<RawImage>(low.Transform, "bottom", new Vector2(10, 10)).Texture = bottom;
        Canvas inner = UIFixture.Add<Canvas>(low.Transform, "inner", new Vector2(10, 10));
        // Sorted with its parent at -5 this canvas would draw before "high"; its own order of 20
        // places it last, although it remains a nested canvas and not a root.
        inner.OverrideSorting = true;
        inner.SortingOrder = 20;
        UIFixture.Add<RawImage>(inner.Transform, "nested", new Vector2(10, 10)).Texture = nested;

        f.Step();

        Assert.False(inner.IsRootCanvas);
        int Id(Texture2D t) => t.GetGpuTexture(f.Device).Id;
        Assert.Equal(new int?[] { Id(bottom), Id(top), Id(nested) }, f.Graphics.LastFrameTextures.ToArray());
    }

    [Fact]
    public void Sorting_layers_come_before_orders_and_overlays_draw_over_camera_canvases()
    {
        using var f = new UIFixture();
        // The order of adding sets the rank: "UI" lies below "UI_EFFECT".
        f.System.SortingLayers.Add("UI");
        f.System.SortingLayers.Add("UI_EFFECT");
        Texture2D effect = UIFixture.MakeTexture(2, 2, default), ui = UIFixture.MakeTexture(2, 2, default), camera = UIFixture.MakeTexture(2, 2, default), unknown = UIFixture.MakeTexture(2, 2, default);
        Canvas c1 = UIFixture.MakeCanvas("effect", -100);
        // The layer outweighs the order: this canvas has -100 and still draws after the one at 50
        // in the lower layer.
        c1.SortingLayerName = "UI_EFFECT";
        UIFixture.Add<RawImage>(c1.Transform, "e", new Vector2(10, 10)).Texture = effect;
        Canvas c2 = UIFixture.MakeCanvas("ui", 50);
        c2.SortingLayerName = "UI";
        UIFixture.Add<RawImage>(c2.Transform, "u", new Vector2(10, 10)).Texture = ui;
        Canvas c3 = UIFixture.MakeCanvas("camera", 999);
        c3.SortingLayerName = "UI_EFFECT";
        // Despite the top layer and order 999, the camera canvas draws first, because overlays are
        // painted over it.
        c3.RenderMode = RenderMode.ScreenSpaceCamera;
        UIFixture.Add<RawImage>(c3.Transform, "c", new Vector2(10, 10)).Texture = camera;
        Canvas c4 = UIFixture.MakeCanvas("unknown layer", 0);
        // A name missing from the list does not stop the canvas from drawing; here it lands before
        // both listed layers.
        c4.SortingLayerName = "Nope";
        UIFixture.Add<RawImage>(c4.Transform, "n", new Vector2(10, 10)).Texture = unknown;

        f.Step();

        int Id(Texture2D t) => t.GetGpuTexture(f.Device).Id;
        Assert.Equal(new int?[] { Id(camera), Id(unknown), Id(ui), Id(effect) }, f.Graphics.LastFrameTextures.ToArray());
    }

    [Fact]
    public void Inactive_and_disabled_graphics_are_not_drawn_and_textures_upload_once_until_applied()
    {
        using var f = new UIFixture();
        Canvas canvas = UIFixture.MakeCanvas();
        Texture2D tex = UIFixture.MakeTexture(4, 4, default);
        UIFixture.Add<RawImage>(canvas.Transform, "shown", new Vector2(10, 10)).Texture = tex;
        UIFixture.Add<RawImage>(canvas.Transform, "disabled", new Vector2(10, 10)).Enabled = false;
        UIFixture.Add<RawImage>(canvas.Transform, "inactive", new Vector2(10, 10)).GameObject.SetActive(false);

        f.Step();
        Assert.Equal(1, f.System.GraphicsDrawn);
        // Upload counts are per frame: the first use uploads, an unchanged texture gives 0 in the
        // next frame, and Apply after the pixel change causes one more.
        Assert.Equal(1, f.Graphics.Stats.TextureUploads);

        f.Step();
        Assert.Equal(0, f.Graphics.Stats.TextureUploads);

        tex.SetPixel(0, 0, new Color32(9, 9, 9, 9));
        tex.Apply();
        f.Step();
        Assert.Equal(1, f.Graphics.Stats.TextureUploads);
    }

    [Fact]
    public void A_rect_mask_clips_its_subtree_with_a_scissor_and_splits_the_batch()
    {
        using var f = new UIFixture();
        Canvas canvas = UIFixture.MakeCanvas();
        // With anchors and pivot at zero, the position and size are measured from the canvas's
        // lower left corner and match the expected scissor directly.
        RectTransform viewport = UIFixture.MakeRect("viewport", canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 200), new Vector2(300, 400));
        viewport.GameObject.AddComponent<RectMask2D>();
        UIFixture.Add<Image>(canvas.Transform, "before", new Vector2(10, 10));
        // Larger than the viewport, so it would spill over without clipping.
        UIFixture.Add<Image>(viewport, "inside", new Vector2(1000, 1000));
        // "before" was added after the viewport; moving the viewport last makes "before" the first
        // draw and the masked image the second.
        viewport.SetAsLastSibling();

        f.Step();

        // Neither image has a sprite, so the texture cannot be what splits the batch; the change
        // of scissor is.
        Assert.Equal(2, f.Graphics.Stats.DrawCalls);
        Assert.Null(f.Device.Draws[0].scissor);
        Assert.Equal(new Rect(100, 200, 300, 400), f.Device.Draws[1].scissor);
        // The scissor must be cleared after the masked subtree, or it would clip whatever is drawn
        // next.
        Assert.Null(f.Graphics.Scissor);
    }

    [Fact]
    public void Vertices_reach_the_device_in_screen_pixels_with_image_top_left_uvs()
    {
        using var f = new UIFixture();
        Canvas canvas = UIFixture.MakeCanvas();
        CanvasScaler scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ScaleFactor = 2f;
        RectTransform rt = UIFixture.MakeRect("img", canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 20), new Vector2(30, 40));
        rt.GameObject.AddComponent<Image>().Color = new Color(0f, 1f, 0f, 1f);

        f.Step();

        Rendering.Vertex[] v = f.Device.Draws[0].vertices;
        // The quad's two triangles share four corners; index 0 is the lower left and index 2 the
        // upper right.
        Assert.Equal(4, v.Length);
        // Canvas units are doubled: the image spans (20, 40) to (80, 120) on screen.
        Assert.Equal((20f, 40f, 0f, 1f), (v[0].X, v[0].Y, v[0].U, v[0].V));
        // Screen y grows upwards while V grows downwards from the image's top, so the upper corner
        // has V = 0 and the lower one V = 1.
        Assert.Equal((80f, 120f, 1f, 0f), (v[2].X, v[2].Y, v[2].U, v[2].V));
        Assert.Equal(new Color32(0, 255, 0, 255), v[0].Color);
    }

    /// <summary>
    /// The alpha byte is the product times 255, rounded: 0.25 gives 63.75, so 64; with the parent
    /// ignored 0.5 gives 127.5, so 128; 0.2 gives 51.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, false, 64)]
    [InlineData(0.5f, 0.5f, true, 128)]
    [InlineData(1f, 0.2f, false, 51)]
    public void Canvas_group_alphas_multiply_down_the_tree_unless_a_group_ignores_its_parents(float outer, float inner, bool ignore, byte expected)
    {
        using var f = new UIFixture();
        Canvas canvas = UIFixture.MakeCanvas();
        RectTransform a = UIFixture.MakeRect("a", canvas.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        a.GameObject.AddComponent<CanvasGroup>().Alpha = outer;
        RectTransform b = UIFixture.MakeRect("b", a, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        CanvasGroup g = b.GameObject.AddComponent<CanvasGroup>();
        g.Alpha = inner;
        g.IgnoreParentGroups = ignore;
        UIFixture.Add<Image>(b, "img", new Vector2(10, 10));

        f.Step();

        Assert.Equal(expected, f.Device.Draws[0].vertices[0].Color.a);
    }

    [Fact]
    public void A_transparent_group_skips_its_subtree_and_an_overriding_canvas_below_still_fades()
    {
        using var f = new UIFixture();
        Canvas canvas = UIFixture.MakeCanvas();
        CanvasGroup group = canvas.GameObject.AddComponent<CanvasGroup>();
        UIFixture.Add<Image>(canvas.Transform, "img", new Vector2(10, 10));
        Canvas popup = UIFixture.Add<Canvas>(canvas.Transform, "popup", new Vector2(10, 10));
        // Overriding the sorting takes the popup out of its parent's draw order but not out of the
        // parent group's alpha, so at 0 both images vanish.
        popup.OverrideSorting = true;
        UIFixture.Add<Image>(popup.Transform, "img2", new Vector2(10, 10)).Sprite =
            Sprite.Create(UIFixture.MakeTexture(2, 2, default), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));

        group.Alpha = 0f;
        f.Step();
        Assert.Equal(0, f.Graphics.Stats.DrawCalls);

        group.Alpha = 0.5f;
        f.Step();
        // The popup's image has its own texture and canvas, so the two images need separate calls.
        Assert.Equal(2, f.Graphics.Stats.DrawCalls);
        Assert.All(f.Device.Draws, d => Assert.Equal(128, d.vertices[0].Color.a));
    }

    [Fact]
    public void Debug_gui_rectangles_are_painted_in_one_call_and_texts_go_to_the_text_painter()
    {
        using var f = new UIFixture();
        var text = new RecordingTextPainter();
        f.System.GuiText = text;
        var go = new GameObject("gui");
        go.AddComponent<GuiDrawer>();

        f.Step();

        Assert.Same(f.System, f.Engine.Gui.Painter);
        // The two rectangles overlap and differ in colour, yet fit one batch, as colour is stored
        // per vertex.
        Assert.Equal(1, f.Graphics.Stats.DrawCalls);
        // The label at (10, 20) top-left, 200×30, lands at y = 1920 - 20 - 30 from the bottom.
        Assert.Equal(new[] { ("hello", new Rect(10, 1870, 200, 30)) }, text.Drawn.ToArray());
        // Measuring is passed on to the installed text painter, whose rule gives 28 units per
        // character.
        Assert.Equal(new Vector2(5 * 28f, 28f), f.Engine.Gui.MeasureText("hello", 28f));
    }

    private sealed class GuiDrawer : Behaviour
    {
        protected override void OnGUI()
        {
            Gui.DrawRect(new Rect(0, 0, 100, 100), Color.Red);
            Gui.DrawRect(new Rect(50, 50, 100, 100), Color.Blue);
            Gui.Label(new Rect(10, 20, 200, 30), "hello");
        }
    }

    private sealed class RecordingTextPainter : IGuiTextPainter
    {
        public List<(string, Rect)> Drawn { get; } = new();
        /// <summary>
        /// A simple made-up metric, width = length × size, keeps expected sizes independent of real
        /// fonts.
        /// </summary>
        public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize, fontSize);
        /// <summary>
        /// Only records the call and adds nothing to the batcher, which keeps the text out of the
        /// draw call count.
        /// </summary>
        public void DrawText(UIBatcher batcher, string text, Rect screenRect, Color color, float fontSize) => Drawn.Add((text, screenRect));
    }
}
