/*
 * Checks where canvases end up among camera output, and how masks inside them limit drawing.
 * MakeCanvas sets up a canvas in one of the three render modes, the test adds images and steps the
 * engine, and the recorded draws are compared in order. Target id 0 is the screen and a null
 * texture id marks an image without a texture. The mask tests cover the stencil route, where
 * nested masks count up, and the clipping used when there is no stencil buffer.
 */
using Brindlow.Engine.Rendering;
using Brindlow.Engine.Tests.UI;
using Brindlow.Engine.UI;

namespace Brindlow.Engine.Tests.Render;

public class CanvasCameraTests
{
    /// <summary>
    /// The camera may stay null, as it does for the overlay and world canvases here.
    /// </summary>
    private static Canvas MakeCanvas(string name, RenderMode mode, Camera? camera = null)
    {
        var go = new GameObject(name);
        Canvas c = go.AddComponent<Canvas>();
        c.RenderMode = mode;
        c.WorldCamera = camera;
        return c;
    }

    [Fact]
    public void Camera_canvas_fills_its_cameras_target_and_sorts_among_its_renderers_by_plane_distance()
    {
        using var f = new RenderFixture();
        var target = new RenderTexture(64, 128, 24);
        Camera cam = RenderFixture.MakeCamera("cam");
        cam.TargetTexture = target;
        Canvas canvas = MakeCanvas("camera canvas", RenderMode.ScreenSpaceCamera, cam);
        canvas.PlaneDistance = 5f; // between the near (z = 0, 10 in front) and far sprites
        Image img = UIFixture.Add<Image>(canvas.Transform, "full", Vector2.Zero);
        DefaultControls.Stretch(img.RectTransform);
        SpriteRenderer farSprite = RenderFixture.MakeSprite("far", position: new Vector3(0, 0, 10));
        // With the camera at z = -10 this sprite is 2 units in front of it and the far one 20, so
        // a plane distance of 5 falls between them.
        SpriteRenderer nearSprite = RenderFixture.MakeSprite("near", position: new Vector3(0, 0, -8));
        Canvas overlay = MakeCanvas("overlay", RenderMode.ScreenSpaceOverlay);
        UIFixture.Add<Image>(overlay.Transform, "on top", new Vector2(10, 10));

        f.Step(2);

        int rt = target.GetTarget(f.Device).Id;
        // Drawing goes from back to front inside the camera's target: far sprite, canvas, near
        // sprite. The overlay canvas follows on the screen.
        Assert.Equal(new (int?, int)[] { (f.TextureId(farSprite), rt), (null, rt), (f.TextureId(nearSprite), rt), (null, 0) },
            f.Draws.Select(d => (d.TextureId, d.TargetId)));
        Vertex[] full = f.Device.Draws[1].vertices;
        // The stretched image measures 64 × 128, so the canvas took its size from the camera's
        // target and not from the 200 × 400 screen.
        Assert.Equal((0f, 0f, 64f, 128f), (full.Min(v => v.X), full.Min(v => v.Y), full.Max(v => v.X), full.Max(v => v.Y)));

        // Without its camera the canvas falls back to the overlay pass, below the overlay canvases (one batch with them).
        cam.Enabled = false;
        f.Step(2);
        DrawRecord fallback = Assert.Single(f.Draws);
        // Four triangles are two quads, one image from each canvas. The sprites are gone because
        // no enabled camera is left to draw them.
        Assert.Equal((0, 4), (fallback.TargetId, fallback.Triangles));
        Vertex[] screenFull = f.Device.Draws[0].vertices;
        Assert.Equal((200f, 400f), (screenFull.Max(v => v.X), screenFull.Max(v => v.Y)));
    }

    [Fact]
    public void World_canvas_is_drawn_by_every_camera_that_sees_its_layer_through_that_cameras_projection()
    {
        using var f = new RenderFixture();
        RenderFixture.MakeCamera("sees it", mask: 1 << 0);
        RenderFixture.MakeCamera("blind", depth: 1, mask: 1 << 5);
        Canvas world = MakeCanvas("world", RenderMode.WorldSpace);
        RectTransform rt = world.RectTransform;
        // Both anchors and the position are zeroed so that the size delta alone gives the canvas
        // its size.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(2, 2); // 2 × 2 units at the origin: 40 × 40 pixels
        Image img = UIFixture.Add<Image>(world.Transform, "panel", Vector2.Zero);
        DefaultControls.Stretch(img.RectTransform);

        f.Step(2);

        // Only one draw is allowed: the second camera's mask holds just layer 5, so it must skip
        // the canvas.
        Vertex[] v = Assert.Single(f.Device.Draws).vertices;
        // The origin lands on pixel (100, 200), and one unit to each side is 20 pixels.
        Assert.Equal((80f, 180f, 120f, 220f), (v.Min(p => p.X), v.Min(p => p.Y), v.Max(p => p.X), v.Max(p => p.Y)));
    }

    [Fact]
    public void Stencil_mask_writes_its_shape_tests_the_children_and_erases_itself_and_masks_nest()
    {
        using var f = new RenderFixture();
        Canvas canvas = MakeCanvas("ui", RenderMode.ScreenSpaceOverlay);
        Image outer = UIFixture.Add<Image>(canvas.Transform, "outer", new Vector2(100, 100));
        outer.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        Image inner = UIFixture.Add<Image>(outer.Transform, "inner", new Vector2(50, 50));
        inner.GameObject.AddComponent<Mask>();
        UIFixture.Add<Image>(inner.Transform, "content", new Vector2(200, 200));
        UIFixture.Add<Image>(canvas.Transform, "after", new Vector2(10, 10));

        f.Step();

        // Each row gives the stencil mode, the reference and whether colour is written. The
        // reference equals the nesting depth, so content tests against 2. Erasing runs from the
        // inside out once the children are drawn and writes no colour.
        Assert.Equal(new (StencilMode, int, bool)[]
        {
            (StencilMode.Write, 1, false), // outer shape into the stencil only
            (StencilMode.Write, 2, true),  // inner shape, shown, inside outer
            (StencilMode.Test, 2, true),   // content inside both
            (StencilMode.Erase, 2, false),
            (StencilMode.Erase, 1, false),
            (StencilMode.Off, 0, true),    // a sibling after the masks is not masked
        }, f.Draws.Select(d => (d.Stencil, d.StencilReference, d.ColorWrite)));
    }

    [Fact]
    public void Without_a_stencil_buffer_a_mask_clips_to_its_rect()
    {
        using var f = new RenderFixture();
        f.Graphics.StencilAvailable = false;
        Canvas canvas = MakeCanvas("ui", RenderMode.ScreenSpaceOverlay);
        Image shape = UIFixture.Add<Image>(canvas.Transform, "shape", new Vector2(100, 60));
        shape.GameObject.AddComponent<Mask>();
        UIFixture.Add<Image>(shape.Transform, "content", new Vector2(300, 300));

        f.Step();

        Assert.All(f.Draws, d => Assert.Equal(StencilMode.Off, d.Stencil));
        // A 100 × 60 rect centred on the 200 × 400 screen starts at (50, 170). The larger content,
        // drawn last, is cut to it.
        Assert.Equal(new Rect(50, 170, 100, 60), f.Draws[^1].Scissor);
    }
}
