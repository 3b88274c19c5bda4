using Brindlow.Player;

namespace Brindlow.Player.Tests;

/// <summary>
/// The cartoon cut-scene in the real window: past its dissolve the screen shows the off-screen stage (black, with
/// the cartoon's hill, sun and flag drawn upright) and none of the scene it dissolved from.
/// </summary>
public class CartoonWindowTests
{
    [Fact]
    public void The_main_camera_has_dissolved_from_the_scene_to_the_cartoons_stage()
    {
        PngImage? img = SceneShots.Get("cartoon", 150);
        if (img is null) return;
        var scene = ((int)(CartoonScene.Background.r * 255), (int)(CartoonScene.Background.g * 255), (int)(CartoonScene.Background.b * 255));
        Assert.True(img.Share(0, 0, 1, 1, c => PngImage.Near(c, scene, 10)) < 0.005, "the scene's green still shows");
        Assert.True(img.Share(0, 0.15, 1, 0.35, c => PngImage.Near(c, (0, 0, 0), 8)) > 0.9, "the stage's black above the cartoon");
        // The hill across the lower middle, the sun above it on the left: the stage is not upside down.
        static bool Green((int r, int g, int b) c) => c.g > c.r + 50 && c.g > c.b + 50;
        static bool Yellow((int r, int g, int b) c) => c.r > 200 && c.g > 150 && c.b < 120;
        Assert.True(img.Share(0.25, 0.57, 0.75, 0.60, Green) > 0.8, "the hill");
        Assert.True(img.Share(0.30, 0.38, 0.45, 0.44, Yellow) > 0.2, "the sun");
        Assert.True(img.Share(0.30, 0.60, 0.45, 0.66, Yellow) < 0.01, "no sun below the hill");
    }
}
