using Brindlow.Player;
using Brindlow.TestKit;

namespace Brindlow.Player.Tests;

/// <summary>
/// The screen effects in the real window, one per quarter of the screen over the same picture: each view differs
/// from the plain view (top left) where its effect shows and matches it where it should not.
/// </summary>
public class EffectsWindowTests
{
    private static (int, int, int) Rgb(Engine.Color c) => ((int)MathF.Round(c.r * 255), (int)MathF.Round(c.g * 255), (int)MathF.Round(c.b * 255));

    private static PngImage? Shot()
    {
        (PngImage? image, string output) = SceneShots.Run("effects", 60);
        if (image is not null) Assert.DoesNotContain("did not compile", output);
        return image;
    }

    public static TheoryData<string, double, double, int, int, int> Regions()
    {
        var data = new TheoryData<string, double, double, int, int, int>();
        (int, int, int) blue = Rgb(EffectsScene.Background), yellow = Rgb(EffectsScene.SquareColor);
        void Add(string what, double x, double y, (int r, int g, int b) c) => data.Add(what, x, y, c.r, c.g, c.b);
        Add("plain: square", 0.25, 0.25, yellow);
        Add("plain: corner", 0.04, 0.04, blue);
        Add("circle wipe: square inside the open circle", 0.75, 0.25, yellow);
        Add("circle wipe: background inside the circle", 0.75, 0.37, blue);
        Add("circle wipe: corner closed in black", 0.96, 0.04, (0, 0, 0));
        Add("dissolve: centre on the target", 0.25, 0.75, Rgb(EffectsScene.DissolveTarget));
        Add("dissolve: corner on the target", 0.04, 0.96, Rgb(EffectsScene.DissolveTarget));
        Add("highlight: square in the spot", 0.75, 0.75, yellow);
        Add("highlight: corner darkened to a quarter", 0.96, 0.96, (blue.Item1 / 4, blue.Item2 / 4, blue.Item3 / 4));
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
    public void Each_effect_changes_its_view_only_where_it_should()
    {
        PngImage? img = Shot();
        if (img is null) return;
        // Share of each quarter that still looks like the plain picture's background.
        (int, int, int) blue = Rgb(EffectsScene.Background);
        double Plain(double x0, double y0) => img.Share(x0 + 0.01, y0 + 0.01, x0 + 0.49, y0 + 0.49, c => PngImage.Near(c, blue, 16));
        double plain = Plain(0, 0), wipe = Plain(0.5, 0), dissolve = Plain(0, 0.5), line = Plain(0.5, 0.5);
        Assert.InRange(plain, 0.85, 0.98);         // all but the square
        Assert.InRange(wipe, 0.25, plain - 0.2);   // the circle keeps part of it
        Assert.True(dissolve < 0.01, $"dissolve keeps {dissolve:P1}");
        Assert.InRange(line, 0.03, 0.25);          // only the spot around the square
    }

    /// <summary>Runs for 1,600 frames at the real frame rate: a test class of its own, so that the window tests above run beside it.</summary>
    public class Headless
    {
        [Fact]
        public void The_scene_starts_every_other_effect_in_turn_headless_without_errors()
        {
            using var dir = new TempDir();
            PlayerProcess.Result r = PlayerProcess.Run(new[] { "--scene", "effects", "--headless", "--frames", "1600", "--data-dir", dir.Combine("data") }, window: false, TimeSpan.FromSeconds(90));
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.DoesNotContain("Exception", r.ToString());
            Assert.DoesNotContain("switched off", r.ToString());
        }
    }
}
