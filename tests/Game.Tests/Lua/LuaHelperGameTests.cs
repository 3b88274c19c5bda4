/*
 * Exercises engine helpers directly from C#, each test on its own TestHost. They cover putting a
 * skeleton on a canvas object, drawing canvases through the main camera with a grey effect, and
 * toggling the debug overlays. Where something is removed, the test steps the host once before
 * looking for it, since a removal takes effect with the frame.
 */
using Brindlow.Engine;
using Brindlow.Engine.Skeletal;
using Brindlow.Engine.UI;
using Brindlow.TestKit;
using Corrane;

namespace Tavisk.Game.Tests.Lua;

/// <summary>The helpers the sample game uses: a skeleton on its canvas, the canvas under the camera's effects, the debug overlays.</summary>
public class LuaHelperGameTests
{
    /// <summary>
    /// Loads the real asset from the repository's content folder, so the tests depend on its having
    /// the "idle" and "happy" animations.
    /// </summary>
    private static SkeletonDataAsset Mascot()
    {
        string dir = RepoPaths.Combine("content", "Assets", "Brindlow", "Skeletons");
        return SkeletonDataAsset.Load(File.ReadAllBytes(Path.Combine(dir, "mascot.skeleton")), File.ReadAllBytes(Path.Combine(dir, "mascot.png")), "mascot.skeleton");
    }

    [Fact]
    public void A_skeleton_asset_becomes_a_graphic_on_a_canvas_object_and_anything_else_is_refused()
    {
        using var host = new TestHost();
        Canvas canvas = DefaultControls.CreateCanvas("C", new Vector2(1080, 1920), 0.5f);
        RectTransform rect = DefaultControls.CreateRect("Mascot", canvas.Transform);
        SkeletonDataAsset mascot = Mascot();

        // The refusals cover a missing asset, an asset of another type, a scale that is not a
        // number, a scale of zero and an object that is not a canvas rectangle. Each returns false
        // instead of throwing.
        Assert.False(LuaHelper.AddSkeletonGraphic(rect.GameObject, null, 2f, "idle"));
        Assert.False(LuaHelper.AddSkeletonGraphic(rect.GameObject, new Texture2D(1, 1), 2f, "idle"));
        Assert.False(LuaHelper.AddSkeletonGraphic(rect.GameObject, mascot, float.NaN, "idle"));
        Assert.False(LuaHelper.AddSkeletonGraphic(rect.GameObject, mascot, 0f, "idle"));
        Assert.False(LuaHelper.AddSkeletonGraphic(new GameObject("plain"), mascot, 2f, "idle"));
        // A refusal must not leave a half-made component behind, or the valid call below would be
        // turned down as a second graphic.
        Assert.Null(rect.GameObject.GetComponent<SkeletonGraphic>());

        Assert.True(LuaHelper.AddSkeletonGraphic(rect.GameObject, mascot, 2f, "idle"));
        SkeletonGraphic graphic = rect.GameObject.GetComponent<SkeletonGraphic>()!;
        Assert.Equal("idle", graphic.AnimationState!.GetCurrent(0)!.Animation.Name);
        // One graphic per object.
        Assert.False(LuaHelper.AddSkeletonGraphic(rect.GameObject, mascot, 2f, "idle"));

        // An animation the skeleton lacks leaves it in its setup pose instead of failing.
        RectTransform other = DefaultControls.CreateRect("Other", canvas.Transform);
        Assert.True(LuaHelper.AddSkeletonGraphic(other.GameObject, mascot, 1f, "no-such"));
        // The call still succeeds for an unknown animation name, so true does not mean that
        // something plays; track 0 is empty.
        Assert.Null(other.GameObject.GetComponent<SkeletonGraphic>()!.AnimationState!.GetCurrent(0));

        // The game's moods play through the shared animation helper.
        Assert.True(GameUtil.PlaySinewAnimation(rect.GameObject, "happy", false, null, false));
        Assert.Equal("happy", graphic.AnimationState!.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void The_canvas_is_drawn_by_the_main_camera_made_when_there_is_none_and_the_grey_out_ends()
    {
        using var host = new TestHost();
        Canvas canvas = DefaultControls.CreateCanvas("C", new Vector2(1080, 1920), 0.5f);
        // The new host has no camera yet, so this call makes one and returns its object.
        GameObject made = LuaHelper.DrawCanvasWithCamera(canvas);
        Assert.Same(Camera.Main, made.GetComponent<Camera>());
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.RenderMode);
        Assert.Same(Camera.Main, canvas.WorldCamera);
        // A second canvas shares the camera.
        Canvas second = DefaultControls.CreateCanvas("D", new Vector2(1080, 1920), 0.5f);
        Assert.Same(made, LuaHelper.DrawCanvasWithCamera(second));

        EffectExtension.AddGrayEffect();
        Assert.NotNull(made.GetComponent<GrayEffect>());
        LuaHelper.RemoveGrayEffect();
        host.Step();
        Assert.Null(made.GetComponent<GrayEffect>());
        // Removing the effect when there is none must pass without an exception.
        LuaHelper.RemoveGrayEffect();
    }

    [Fact]
    public void The_debug_overlays_come_and_go_together()
    {
        using var host = new TestHost();
        Assert.False(DebugOverlays.Visible);
        // Toggle returns the new state: true when the overlays have just appeared, false when they
        // have just gone.
        Assert.True(DebugOverlays.Toggle());
        GameObject overlays = GameObject.Find(DebugOverlays.ObjectName)!;
        Assert.NotNull(overlays.GetComponent<FPSCounter>());
        Assert.NotNull(overlays.GetComponent<HierarchyViewer>());
        host.Step();
        Assert.False(DebugOverlays.Toggle());
        // The object can still be found until the frame is over, hence the step before Find.
        host.Step();
        Assert.Null(GameObject.Find(DebugOverlays.ObjectName));
        Assert.False(DebugOverlays.Visible);
    }
}
