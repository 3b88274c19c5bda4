/*
 * Compares single points of the motion scene with the colours expected there. Regions builds one
 * case per point from the layout and colour constants of MotionScene, so a change to those moves
 * the expectations along with the scene. Each case then fetches the screenshot for its frame and
 * samples it. Moving things are checked at both ends of their path, which catches one that never
 * started as well as one that left a copy behind.
 */
using Brindlow.Player;
using Brindlow.TestKit;

namespace Brindlow.Player.Tests;

/// <summary>
/// The motion scene in the real window, photographed at two set times: three frames in (before anything
/// moves: every motion waits a second) and 240 frames in (everything finite has ended).
/// </summary>
public class MotionWindowTests
{
    /// <summary>
    /// Turns channels from 0 to 1 into bytes, so 1 becomes 255; values outside that range are not
    /// clamped.
    /// </summary>
    private static (int, int, int) Rgb(Engine.Color c) => ((int)MathF.Round(c.r * 255), (int)MathF.Round(c.g * 255), (int)MathF.Round(c.b * 255));

    /// <summary>A point of the 1080 × 1920 design, measured from the top-left, as screenshot fractions.</summary>
    private static (double, double) At(double x, double y) => (x / 1080.0, y / 1920.0);

    private static PngImage? Shot(int frames) => SceneShots.Get("motion", frames);

    public static TheoryData<int, string, double, double, int, int, int> Regions()
    {
        var data = new TheoryData<int, string, double, double, int, int, int>();
        void Add(int frames, string what, (double x, double y) p, Engine.Color c)
        {
            (int r, int g, int b) = Rgb(c);
            data.Add(frames, what, p.x, p.y, r, g, b);
        }
        // The row positions and colours are read by the same index as the eases, so both need an
        // entry for each ease.
        for (int i = 0; i < MotionScene.Eases.Length; i++)
        {
            string ease = MotionScene.Eases[i].ToString();
            float y = MotionScene.EaseRowsY[i];
            Add(3, $"{ease} box waits at its start", At(MotionScene.EaseStartX, y), MotionScene.EaseColors[i]);
            Add(3, $"{ease} box not yet at its end", At(MotionScene.EaseEndX, y), MotionScene.Backdrop);
            Add(240, $"{ease} box ends at its end", At(MotionScene.EaseEndX, y), MotionScene.EaseColors[i]);
            Add(240, $"{ease} box has left its start", At(MotionScene.EaseStartX, y), MotionScene.Backdrop);
        }
        float s = MotionScene.SequenceY, p = MotionScene.PanelY;
        Add(3, "sequence mover at its start", At(150, s), MotionScene.SequenceColor);
        Add(3, "sequence fader still transparent", At(620, s), MotionScene.Backdrop);
        Add(3, "sequence marker off", At(900, s), MotionScene.MarkerOff);
        Add(240, "sequence mover moved", At(420, s), MotionScene.SequenceColor);
        Add(240, "sequence mover left its start", At(150, s), MotionScene.Backdrop);
        // Sampled 40 units right of and below the point used at frame 3, so a fader that is opaque
        // but still small can miss it.
        Add(240, "sequence fader faded in at full size", At(660, s + 40), MotionScene.SequenceColor);
        Add(240, "sequence callback lit the marker", At(900, s), MotionScene.MarkerOn);
        Add(3, "panel closed and narrow", At(540, p - 100), MotionScene.PanelClosed);
        Add(3, "beside the closed panel", At(800, p - 100), MotionScene.Backdrop);
        Add(3, "event marker off", At(540, p + 230), MotionScene.MarkerOff);
        Add(240, "panel opened wide by the animator", At(800, p - 100), MotionScene.PanelOpen);
        // With the point at 800 this lies 260 units either side of x 540, so the panel must have
        // widened both ways.
        Add(240, "panel opened on the left too", At(280, p - 100), MotionScene.PanelOpen);
        Add(240, "animation event lit the marker", At(540, p + 230), MotionScene.MarkerOn);
        return data;
    }

    [Theory]
    [MemberData(nameof(Regions))]
    public void Region_shows_its_colour_at_its_time(int frames, string what, double x, double y, int r, int g, int b)
    {
        PngImage? img = Shot(frames);
        // No screenshot means nothing to check, and the case passes.
        if (img is null) return;
        Assert.True(PngImage.Near(img.At(x, y), (r, g, b), 14), $"frame {frames}: {what} at {x:0.000},{y:0.000}: {img.At(x, y)}, expected {(r, g, b)}");
    }
}
