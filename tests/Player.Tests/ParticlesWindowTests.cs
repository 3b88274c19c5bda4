using Brindlow.Player;
using Brindlow.TestKit;

namespace Brindlow.Player.Tests;

/// <summary>The effects scene in the real window: fountain, trail and both mascots found by their colours on screen.</summary>
public class ParticlesWindowTests
{
    private static (int, int, int) Rgb(Engine.Color c) => ((int)MathF.Round(c.r * 255), (int)MathF.Round(c.g * 255), (int)MathF.Round(c.b * 255));

    /// <summary>A point of the portrait logical screen (1080 × 1920, y up) as screenshot fractions.</summary>
    private static (double, double) At(double x, double y) => (x / 1080.0, 1.0 - y / 1920.0);

    /// <summary>A point of the camera's world (100 logical pixels per unit, origin at the screen's centre).</summary>
    private static (double, double) World(double x, double y) => At((x + 5.4) * 100, (y + 9.6) * 100);

    private static PngImage? Shot() => SceneShots.Get("particles", 90);

    public static TheoryData<string, double, double, int, int, int> Regions()
    {
        var data = new TheoryData<string, double, double, int, int, int>();
        void Add(string what, (double x, double y) p, (int r, int g, int b) c) => data.Add(what, p.x, p.y, c.r, c.g, c.b);
        Add("background", At(60, 1000), Rgb(ParticlesScene.Background));
        Add("world mascot: body region", World(-3.1, -6.9), (247, 160, 60));
        Add("world mascot: head region above the eyes", World(-2.5, -4.2), (252, 190, 90));
        // The UI mascot plays "sad": its body is tinted (180, 200, 255) by the slot colour timeline.
        Add("UI mascot: tinted body", At(730, 210), (174, 125, 60));
        return data;
    }

    [Theory]
    [MemberData(nameof(Regions))]
    public void Region_shows_its_colour(string what, double x, double y, int r, int g, int b)
    {
        PngImage? img = Shot();
        if (img is null) return;
        Assert.True(PngImage.Near(img.At(x, y), (r, g, b), 16), $"{what} at {x:0.000},{y:0.000}: {img.At(x, y)}, expected {(r, g, b)}");
    }

    [Fact]
    public void The_fountain_rises_above_its_emitter_and_the_trail_follows_the_orbit()
    {
        PngImage? img = Shot();
        if (img is null) return;
        // Warm additive particles above the emitter (world y 4 → 1360 logical), none of that colour below it.
        (double ax, double ay) = At(340, 1800);
        (double bx, double by) = At(740, 1380);
        double above = img.Share(ax, ay, bx, by, c => c.r > 150 && c.g > 60 && c.b < 150);
        (double cx, double cy) = At(340, 1340);
        (double dx, double dy) = At(740, 1200);
        double below = img.Share(cx, cy, dx, dy, c => c.r > 150 && c.g > 60 && c.b < 150);
        Assert.True(above > 0.05, $"only {above:P1} of the area above the emitter shows particles");
        Assert.True(below < 0.01, $"{below:P1} of the area below the emitter shows particles");

        // The trail: cyan samples on the orbit circle (radius 250 around the centre); it covers 0.8 s of a 2 s orbit.
        int cyan = 0;
        for (int deg = 0; deg < 360; deg++)
        {
            double a = deg * Math.PI / 180;
            (double x, double y) = At(540 + 250 * Math.Cos(a), 960 + 250 * Math.Sin(a));
            (int r, int g, int b) = img.At(x, y);
            if (b > 90 && b > r + 40) cyan++;
        }
        Assert.InRange(cyan, 60, 200);
    }
}
