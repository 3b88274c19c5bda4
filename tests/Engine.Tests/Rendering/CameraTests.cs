/*
 * Checks which cameras draw, in what order, what they clear, and how they convert between world,
 * screen and viewport points. A test sets up cameras and sprites through RenderFixture, usually
 * steps one frame, then reads back the recorded events and draws. The conversion tests call the
 * camera directly and need no frame. The numbers rest on a 200 × 400 pixel screen and an
 * orthographic size of 10, which makes 20 pixels per world unit.
 */
using Brindlow.Engine.Rendering;

namespace Brindlow.Engine.Tests.Render;

public class CameraTests
{
    /// <summary>
    /// Keeps the recorded order and takes in both colour clears (\"clear\") and depth clears
    /// (\"clear-depth\").
    /// </summary>
    private static List<string> Clears(RenderFixture f) =>
        f.Graphics.LastFrameEvents.Where(e => e.Kind.StartsWith("clear", StringComparison.Ordinal)).Select(e => e.Kind).ToList();

    [Fact]
    public void Cameras_render_by_depth_then_enable_order_and_disabled_ones_are_skipped()
    {
        using var f = new RenderFixture();
        RenderFixture.MakeCamera("late", depth: 5, background: Color.Red);
        RenderFixture.MakeCamera("first", depth: -1, background: Color.Green);
        RenderFixture.MakeCamera("tie a", depth: 2, background: Color.Blue);
        RenderFixture.MakeCamera("tie b", depth: 2, background: Color.White);
        // Depth 0 would put this camera between green and blue, so a yellow clear there would show
        // that it had run.
        RenderFixture.MakeCamera("off", depth: 0, background: Color.Yellow).Enabled = false;

        f.Step();

        // The exact match leaves out the depth clears, so there is one colour per camera and the
        // background tells which camera it was.
        List<Color> colours = f.Graphics.LastFrameEvents.Where(e => e.Kind == "clear").Select(e => e.Color).ToList();
        Assert.Equal(new[] { Color.Green, Color.Blue, Color.White, Color.Red }, colours);
        Assert.Equal(new[] { "first", "tie a", "tie b", "late" }, Camera.AllCameras.Select(c => c.Name));
    }

    [Theory]
    [InlineData(CameraClearFlags.SolidColor, new[] { "clear", "clear-depth" })]
    [InlineData(CameraClearFlags.Depth, new[] { "clear-depth" })]
    [InlineData(CameraClearFlags.Nothing, new string[0])]
    public void Clear_flags_choose_what_is_cleared(CameraClearFlags flags, string[] expected)
    {
        using var f = new RenderFixture();
        Camera c = RenderFixture.MakeCamera("cam", background: Color.Clear);
        c.ClearFlags = flags;
        f.Step();
        Assert.Equal(expected, Clears(f));
        // A fully transparent background must still be cleared to, not treated as nothing to do.
        if (flags == CameraClearFlags.SolidColor) Assert.Equal(Color.Clear, f.Graphics.LastClear);
    }

    [Fact]
    public void Culling_mask_picks_layers_and_objects_outside_the_clip_range_are_not_drawn()
    {
        using var f = new RenderFixture();
        RenderFixture.MakeCamera("default only", mask: 1 << 0);
        RenderFixture.MakeCamera("fx only", depth: 1, mask: 1 << 9);
        SpriteRenderer plain = RenderFixture.MakeSprite("plain");
        SpriteRenderer fx = RenderFixture.MakeSprite("fx", layer: 9);
        // It shares layer 0 with the plain sprite, so the mask lets it through and only its
        // position can exclude it.
        SpriteRenderer behind = RenderFixture.MakeSprite("behind the camera", position: new Vector3(0, 0, -20));

        f.Step();

        // One draw from each camera: the depth 0 camera takes layer 0, then the depth 1 camera
        // takes layer 9.
        Assert.Equal(new int?[] { f.TextureId(plain), f.TextureId(fx) }, f.Graphics.LastFrameTextures.ToArray());
        Assert.True(plain.IsVisible);
        Assert.False(behind.IsVisible);
    }

    [Fact]
    public void Viewport_rect_places_the_picture_in_its_part_of_the_screen()
    {
        using var f = new RenderFixture();
        Camera c = RenderFixture.MakeCamera("right half");
        c.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        c.OrthographicSize = 10; // 400 px high: 20 px per unit; 100 px wide viewport
        SpriteRenderer s = RenderFixture.MakeSprite("unit square at origin");

        f.Step();

        Assert.Equal(new Rect(100, 0, 100, 400), c.PixelRect);
        Vertex[] v = f.Device.Draws.Single().vertices;
        // The viewport's centre is at pixel (150, 200), so a one-unit sprite reaches 10 pixels to
        // each side: x 140 to 160, y from 190.
        Assert.Equal(140f, v.Min(p => p.X), 3);
        Assert.Equal(160f, v.Max(p => p.X), 3);
        Assert.Equal(190f, v.Min(p => p.Y), 3);
        Assert.Equal(new Rect(100, 0, 100, 400), f.Draws.Single().Scissor);
        _ = s;
    }

    /// <summary>
    /// Each row holds orthographic or not, world x, world y, and the distance in front of the
    /// camera.
    /// </summary>
    public static TheoryData<bool, float, float, float> Points() => new()
    {
        { true, 0f, 0f, 5f },
        { true, 3f, -7f, 1f },
        { false, 0f, 0f, 10f },
        { false, 2f, 3f, 25f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Screen_and_world_points_round_trip_and_rays_pass_through_the_point(bool ortho, float x, float y, float depth)
    {
        using var f = new RenderFixture();
        Camera c = RenderFixture.MakeCamera("cam");
        c.Orthographic = ortho;
        c.FieldOfView = 60;
        c.Transform.Position = new Vector3(1, 2, -10);
        // The camera stands at z = -10, so adding the depth puts the point exactly that far in
        // front of it.
        var world = new Vector3(x, y, -10 + depth);

        Vector3 screen = c.WorldToScreenPoint(world);
        // Screen z carries the distance from the camera, and the way back needs it: a pixel alone
        // only fixes a line.
        Assert.Equal(depth, screen.z, 3);
        Vector3 back = c.ScreenToWorldPoint(screen);
        Assert.True((back - world).Magnitude < 1e-3f, $"{back} != {world}");

        Ray ray = c.ScreenPointToRay(new Vector2(screen.x, screen.y));
        Vector3 toPoint = world - ray.Origin;
        // The cross product of two unit vectors is the sine of the angle between them, so a value
        // near zero means the ray runs through the point. An orthographic ray has a fixed
        // direction, so its origin has to shift with the pixel.
        Assert.True(Vector3.Cross(toPoint.Normalized, ray.Direction).Magnitude < 1e-3f, "ray misses the point");

        Vector3 vp = c.WorldToViewportPoint(world);
        Assert.True((c.ViewportToWorldPoint(vp) - world).Magnitude < 1e-3f);
    }

    [Fact]
    public void Orthographic_camera_maps_its_size_to_half_the_screen_height()
    {
        using var f = new RenderFixture();
        Camera c = RenderFixture.MakeCamera("cam");
        c.Transform.Position = new Vector3(0, 0, -10);
        // World y = 10 is the top edge, hence pixel 400. The last value is the distance of 10 from
        // the camera.
        Assert.Equal(new Vector3(100, 400, 10), c.WorldToScreenPoint(new Vector3(0, 10, 0)));
        Assert.Equal(new Vector3(0.5f, 0.5f, 10), c.WorldToViewportPoint(Vector3.Zero));
        // The half height is 10 and the half width 10 × 200 / 400 = 5, which puts the lower left
        // corner at (-5, -10).
        Assert.Equal(new Vector3(-5, -10, 0), c.ViewportToWorldPoint(new Vector3(0, 0, 10)));
    }

    [Fact]
    public void Main_camera_is_the_enabled_one_tagged_MainCamera()
    {
        using var f = new RenderFixture();
        RenderFixture.MakeCamera("untagged");
        Assert.Null(Camera.Main);
        Camera main = RenderFixture.MakeCamera("main", depth: 3);
        main.GameObject.Tag = "MainCamera";
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Render_on_demand_draws_a_disabled_camera_into_its_target_texture()
    {
        using var f = new RenderFixture();
        var target = new RenderTexture(64, 32);
        Camera c = RenderFixture.MakeCamera("offscreen");
        c.TargetTexture = target;
        c.Enabled = false;
        RenderFixture.MakeSprite("s");
        f.Step();
        Assert.Empty(f.Draws);

        // Render is called outside the engine's step here, so the test has to open and close the
        // frame itself.
        f.Graphics.BeginFrame(f.Engine.Screen);
        c.Render();
        f.Graphics.EndFrame();

        DrawRecord d = Assert.Single(f.Draws);
        Assert.Equal(target.GetTarget(f.Device).Id, d.TargetId);
        // The pixel rect follows the 64 × 32 target and not the screen.
        Assert.Equal(new Rect(0, 0, 64, 32), c.PixelRect);
        Assert.Null(f.Graphics.CurrentTarget);
    }
}
