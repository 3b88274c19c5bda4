/*
 * Drives CartoonCtrl through successive Play calls and checks the skeleton's animation, the
 * callbacks and the stage of camera, canvas and render texture that the first call builds. With a
 * main camera present, a DissolveWipe on it leads to the stage and, on the third call, back again;
 * without one, the calls run through idle_1, idle_1to2 and idle_2. Destroying the controller has
 * to take the stage and its own wipe along. Time moves only by stepping the fixture, 60 frames to
 * the second.
 */
using Brindlow.Engine;
using Brindlow.Engine.Skeletal;
using Brindlow.Engine.UI;
using Brindlow.TestKit;
using Corrane;
using Tavisk.Game.Tests.App;

namespace Tavisk.Game.Tests.Effects;

[Collection(GameHostCollection.Name)]
public sealed class CartoonCtrlTests : IDisposable
{
    private readonly CutsceneFixture m_F = new();
    private readonly Camera? m_Main;

    public CartoonCtrlTests()
    {
        // The tag makes this the main camera, which the dissolve depends on; one test destroys it
        // to play without a dissolve.
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        m_Main = go.AddComponent<Camera>();
    }

    public void Dispose() => m_F.Dispose();

    private static SkeletonDataAsset CartoonData()
    {
        string dir = RepoPaths.Combine("content", "Assets", "Brindlow", "Skeletons");
        return SkeletonDataAsset.Load(File.ReadAllBytes(Path.Combine(dir, "cartoon.skeleton")), File.ReadAllBytes(Path.Combine(dir, "cartoon.png")), "cartoon.skeleton");
    }

    /// <summary>
    /// The holder is returned too because the first Play moves it, with the cartoon inside, under
    /// the stage's canvas. The graphic gets its data before the controller is added.
    /// </summary>
    private (CartoonCtrl ctrl, SkeletonGraphic graphic, Transform holder) Cartoon()
    {
        RectTransform holder = DefaultControls.CreateRect("CartoonHolder", m_F.Canvas.Transform);
        RectTransform rt = DefaultControls.CreateRect("Cartoon", holder);
        SkeletonGraphic graphic = rt.GameObject.AddComponent<SkeletonGraphic>();
        graphic.Initialize(CartoonData());
        return (rt.GameObject.AddComponent<CartoonCtrl>(), graphic, holder);
    }

    private static (string, bool) Current(SkeletonGraphic g)
    {
        TrackEntry e = g.AnimationState!.GetCurrent(0)!;
        return (e.Animation.Name, e.Loop);
    }

    [Fact]
    public void The_first_play_builds_the_stage_and_dissolves_to_it_the_second_plays_the_turn_the_third_dissolves_back()
    {
        (CartoonCtrl ctrl, SkeletonGraphic graphic, Transform holder) = Cartoon();
        int first = 0, second = 0, third = 0;

        ctrl.Play(() => first++);
        Assert.Equal(("idle_1", true), Current(graphic));
        Assert.True(ctrl.IsLoop());
        Camera cam = GameObject.Find(CartoonCtrl.CameraName)!.GetComponent<Camera>()!;
        Canvas canvas = GameObject.Find(CartoonCtrl.CanvasName)!.GetComponent<Canvas>()!;
        // The culling mask 256 is 1 << 8, so the camera draws only layer 8, the layer asserted
        // below for the cartoon and the canvas.
        Assert.Equal((true, -10f, 256, Color.Black), (cam.Orthographic, cam.Depth, cam.CullingMask, cam.BackgroundColor));
        Assert.Equal((1080, 1920, 0), (cam.TargetTexture!.Width, cam.TargetTexture.Height, cam.TargetTexture.Depth));
        Assert.Equal((RenderMode.ScreenSpaceCamera, 1f, "SCENE_BG"), (canvas.RenderMode, canvas.PlaneDistance, canvas.SortingLayerName));
        Assert.Same(cam, canvas.WorldCamera);
        Assert.Equal(new Vector2(1280, 720), canvas.GetComponent<CanvasScaler>()!.ReferenceResolution);
        Assert.Same(canvas.Transform, holder.Parent);
        Assert.Equal((8, 8), (ctrl.GameObject.Layer, canvas.GameObject.Layer));
        DissolveWipe wipe = m_Main!.GetComponent<DissolveWipe>()!;
        Assert.Same(cam.TargetTexture, wipe.TargetTex);
        Assert.Same(wipe, ctrl.Effect);

        m_F.Step(60);
        ctrl.Play(() => second++);                    // while the dissolve still runs: plays the turn
        Assert.Equal(("idle_1to2", false), Current(graphic));
        Assert.False(ctrl.IsLoop());
        Assert.Equal(0, first);                       // replaced before idle_1 completed
        // 100 frames are about 1.67 s, enough for the turn to complete; the 60 after them show
        // that its callback does not come a second time.
        m_F.Step(100);                                // 1.5 s
        Assert.Equal(1, second);
        m_F.Step(60);
        Assert.Equal(1, second);

        // The first dissolve has to be over here, so that the running one seen after the next Play
        // is the dissolve back.
        Assert.False(wipe.IsInAnimation());
        ctrl.Play(() => third++);                     // the dissolve back, not "idle_2"
        Assert.Equal(("idle_1to2", false), Current(graphic));
        m_F.Step();
        Assert.True(wipe.IsInAnimation());
        m_F.Step(90);
        // Tests the engine object's own truth value: the variable still holds a reference, but the
        // component has been destroyed.
        Assert.False(wipe);
        Assert.Null(ctrl.Effect);

        EngineObject.Destroy(ctrl);
        m_F.Step(2);                                  // the stage goes in the frame after the controller
        Assert.Null(GameObject.Find(CartoonCtrl.CameraName));
        Assert.Null(GameObject.Find(CartoonCtrl.CanvasName));
    }

    [Fact]
    public void Destroying_the_cartoon_takes_down_its_stage_and_its_own_wipe_only()
    {
        (CartoonCtrl ctrl, _, _) = Cartoon();
        ctrl.Play(null);
        DissolveWipe ours = ctrl.Effect!;
        // A second wipe on the same camera: the controller may remove only the one it holds in
        // Effect, not whichever it finds there.
        DissolveWipe other = m_Main!.GameObject.AddComponent<DissolveWipe>();
        m_F.Step(10);
        EngineObject.Destroy(ctrl);
        m_F.Step(2);
        Assert.False(ours);
        Assert.True(other);
        Assert.Null(GameObject.Find(CartoonCtrl.CameraName));
    }

    [Fact]
    public void A_looping_animation_calls_back_once_and_without_a_dissolve_the_list_ends_after_its_last_animation()
    {
        // Destroyed at once rather than at a later step, so the camera is already gone when Play
        // is called.
        EngineObject.DestroyImmediate(m_Main!.GameObject); // no main camera: no dissolve can start
        (CartoonCtrl ctrl, SkeletonGraphic graphic, _) = Cartoon();
        int calls = 0;
        ctrl.Play(() => calls++);
        Assert.Null(ctrl.Effect);
        m_F.Step(60 * 9);                             // idle_1 (4 s) loops twice
        Assert.Equal(1, calls);

        // These two calls pass over idle_1to2 and reach idle_2, the third and last animation; a
        // null callback is accepted.
        ctrl.Play(null);
        ctrl.Play(null);
        Assert.Equal(("idle_2", true), Current(graphic));
        Assert.True(ctrl.IsLoop());
        ctrl.Play(null);                              // nothing more to play
        Assert.Equal(("idle_2", true), Current(graphic));
        // The call beyond the end leaves the index at 3 and idle_2 looping, and only logs a
        // warning.
        Assert.Equal(3, ctrl.NextIndex);
        Assert.Contains(m_F.Host.Warnings, w => w.Contains("all 3 animations have played"));
    }
}
