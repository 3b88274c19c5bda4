using Brindlow.Player;
using Brindlow.TestKit;

namespace Brindlow.Player.Tests;

/// <summary>The rendering scene in the real window: cameras, sorting, image effects, render textures and stencil masks by their colours on screen.</summary>
public class RenderingWindowTests
{
    private static (int, int, int) Rgb(Engine.Color c) => ((int)MathF.Round(c.r * 255), (int)MathF.Round(c.g * 255), (int)MathF.Round(c.b * 255));

    /// <summary>A point of the portrait logical screen (1080 × 1920, y up) as screenshot fractions.</summary>
    private static (double, double) At(double x, double y) => (x / 1080.0, 1.0 - y / 1920.0);

    /// <summary>A point of the main camera's world (100 logical pixels per unit, origin at the screen's centre).</summary>
    private static (double, double) World(double x, double y) => At((x + 5.4) * 100, (y + 9.6) * 100);

    public static TheoryData<string, double, double, int, int, int> Regions()
    {
        var data = new TheoryData<string, double, double, int, int, int>();
        void Add(string what, (double x, double y) p, (int r, int g, int b) c) => data.Add(what, p.x, p.y, c.r, c.g, c.b);
        (int, int, int) bg = Rgb(RenderingScene.Background);
        Add("red sprite alone", World(-4, 6.5), (255, 0, 0));
        Add("green sprite over red (higher order)", World(-3, 5.5), (0, 255, 0));
        Add("blue sprite on the background sorting layer, visible where nothing covers it", World(-4.2, 4.3), (0, 0, 255));
        Add("second camera's bar composited over the main camera", World(-2.7, 2), Rgb(RenderingScene.Cyan));
        Add("main background beside the bar", World(-2.7, 1), bg);
        Add("effect camera: red sprite blurred and greyed", At(810, 1440), (76, 76, 76));
        Add("effect camera: its own white background", At(648, 1152), (255, 255, 255));
        Add("effect camera: camera-space canvas bar, greyed", At(810, 1872), (29, 29, 29));
        Add("render texture on a raw image: circle", At(270, 700), (0, 255, 0));
        Add("render texture keeps its top at the top", At(270, 848), Rgb(Engine.Color.Yellow));
        Add("render texture's transparent background shows the scene", At(90, 520), bg);
        Add("masked square inside the circle", At(810, 700), Rgb(RenderingScene.MaskContent));
        Add("masked square near the circle's edge", At(985, 700), Rgb(RenderingScene.MaskContent));
        Add("masked square's corner outside the circle", At(625, 515), bg);
        Add("perspective camera: quad mesh with its material colour", At(560, 192), Rgb(RenderingScene.MeshColor));
        Add("perspective camera: the quad's near edge is taller", At(630, 262), Rgb(RenderingScene.MeshColor));
        Add("perspective camera: its far edge is shorter", At(485, 262), Rgb(RenderingScene.MeshBackground));
        Add("perspective camera: its own background", At(1000, 40), Rgb(RenderingScene.MeshBackground));
        return data;
    }

    /// <summary>One player run shared by the cases; null when no display can be had.</summary>
    private static PngImage? Shot() => SceneShots.Get("rendering", 20);

    [Theory]
    [MemberData(nameof(Regions))]
    public void Region_shows_its_colour(string what, double x, double y, int r, int g, int b)
    {
        PngImage? img = Shot();
        if (img is null) return;
        Assert.True(PngImage.Near(img.At(x, y), (r, g, b), 14), $"{what} at {x:0.000},{y:0.000}: {img.At(x, y)}, expected {(r, g, b)}");
    }

    [Fact]
    public void Effect_camera_blurs_the_sprite_edge_instead_of_cutting_it()
    {
        PngImage? img = Shot();
        if (img is null) return;
        // Across the left edge of the greyed square (x = 690) the blur leaves in-between greys.
        (double _, double fy) = At(0, 1440);
        int soft = 0;
        for (double x = 640; x <= 740; x += 1)
        {
            (int r, int _, int _) = img.At(x / 1080.0, fy);
            if (r > 95 && r < 235) soft++;
        }
        Assert.True(soft >= 4, $"only {soft} in-between pixels across the edge");
    }
}
