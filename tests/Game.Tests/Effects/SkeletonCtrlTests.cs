/*
 * Covers two controllers that play skeleton animations: SkeletonAnimationCtrl for a skeleton in
 * the scene and SkeletonGraphicCtrl for one on a canvas. They differ in their callbacks: the scene
 * controller reports one completion and forgets the callback, the UI controller reports each loop.
 * Each test creates its host before any GameObject, then advances by seconds or single frames and
 * reads back poses, material values or the callbacks heard. The last test plays the mascot from a
 * Lua script.
 */
using Brindlow.Engine;
using Brindlow.Engine.Skeletal;
using Brindlow.Engine.UI;
using Brindlow.TestKit;
using Tavisk.Game.Tests.App;
using Tavisk.Game.Tests.Lua;

namespace Tavisk.Game.Tests.Effects;

[Collection(GameHostCollection.Name)]
public class SkeletonCtrlTests
{
    // The shipped mascot: "idle" loops over 2 s, "happy" lasts 0.6 s, "sad" 2 s.
    private static SkeletonDataAsset Mascot() =>
        SkeletonDataAsset.Load(File.ReadAllBytes(RepoPaths.Combine("content", "Assets", "Brindlow", "Skeletons", "mascot.skeleton")), null, "mascot")!;

    /// <summary>
    /// Builds the mascot with its two components in either order, since the controller has to work
    /// whether or not the skeleton exists when it is added.
    /// </summary>
    private static (SkeletonAnimation skeleton, SkeletonAnimationCtrl ctrl) SceneMascot(bool ctrlFirst = false)
    {
        var go = new GameObject("Mascot");
        if (ctrlFirst)
        {
            // As a prefab may list them: the controller before the skeleton it drives.
            SkeletonAnimationCtrl early = go.AddComponent<SkeletonAnimationCtrl>();
            SkeletonAnimation late = go.AddComponent<SkeletonAnimation>();
            late.SkeletonDataAsset = Mascot();
            return (late, early);
        }
        SkeletonAnimation s = go.AddComponent<SkeletonAnimation>();
        s.SkeletonDataAsset = Mascot();
        return (s, go.AddComponent<SkeletonAnimationCtrl>());
    }

    /// <summary>
    /// Flattens the bones into four floats each, in bone order, so two poses can be compared as
    /// arrays when both skeletons share the same data.
    /// </summary>
    private static float[] Pose(Skeleton s) => s.Bones.SelectMany(b => new[] { b.WorldX, b.WorldY, b.A, b.B }).ToArray();

    [Fact]
    public void A_scene_skeleton_reports_only_the_first_completion_and_a_callback_may_start_the_next_animation()
    {
        using var host = new TestHost();
        (SkeletonAnimation skeleton, SkeletonAnimationCtrl ctrl) = SceneMascot();
        Assert.Equal(0f, skeleton.TimeScale); // still until played
        var heard = new List<string>();

        ctrl.Play("idle", true, () => heard.Add("idle"));
        Assert.Equal(1f, skeleton.TimeScale);
        // The 2 s loop completes at 2, 4 and 6 s, yet the callback is heard once.
        host.Advance(6.5); // three loops
        Assert.Equal(new[] { "idle" }, heard);

        // Cleared before the call: the callback's own Play keeps its new callback, which hears its own end.
        ctrl.Play("happy", false, () =>
        {
            heard.Add("happy");
            ctrl.Play("sad", false, () => heard.Add("sad"));
        });
        // "happy" ends at 0.6 s and its callback starts "sad", which is therefore barely under way
        // here and needs most of the next 2.1 s.
        host.Advance(0.7);
        Assert.Equal(new[] { "idle", "happy" }, heard);
        Assert.Equal("sad", ctrl.CurrentAnimation);
        host.Advance(2.1);
        Assert.Equal(new[] { "idle", "happy", "sad" }, heard);

        // A replaced callback is not called; a null one is safe.
        ctrl.Play("happy", false, () => heard.Add("replaced"));
        // Swaps the callback without restarting the animation, so "kept" hears the end of the
        // "happy" started above.
        ctrl.SetFinishCallback(() => heard.Add("kept"));
        host.Advance(0.7);
        ctrl.Play("happy", false, null);
        host.Advance(0.7);
        Assert.Equal(new[] { "idle", "happy", "sad", "kept" }, heard);
    }

    [Fact]
    public void A_ui_skeleton_keeps_its_callback_and_reports_every_loop()
    {
        using var host = new TestHost();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = new GameObject("UiMascot");
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(canvas.Transform, false);
        // The controller is added before the graphic, so it cannot rely on finding the skeleton at
        // that moment.
        SkeletonGraphicCtrl ctrl = go.AddComponent<SkeletonGraphicCtrl>();
        go.AddComponent<SkeletonGraphic>().SkeletonDataAsset = Mascot();
        int loops = 0;

        ctrl.SetAnimation("happy", true, () => loops++);
        // 3.3 s: the fifth loop ends at 3.0 s and the sixth would at 3.6 s, which leaves half a
        // loop of margin on either side.
        host.Advance(0.6 * 5 + 0.3);
        Assert.Equal(5, loops);

        ctrl.SetTimeScale(0f);
        host.Advance(2);
        Assert.Equal(5, loops);
        ctrl.SetTimeScale(1f);
        // The null replaces the counting callback; otherwise the 1.5 s that follow would add two
        // more loops.
        ctrl.SetAnimation("happy", true, null);
        host.Advance(1.5);
        Assert.Equal(5, loops);
    }

    [Fact]
    public void A_held_pose_is_the_one_that_far_into_the_animation_and_stays_until_the_time_scale_changes()
    {
        using var host = new TestHost();
        (SkeletonAnimation skeleton, SkeletonAnimationCtrl ctrl) = SceneMascot(ctrlFirst: true);
        host.Step();
        Assert.Equal(0f, skeleton.TimeScale); // the skeleton came after the controller, and stands still all the same
        // The expected pose is worked out without the controller: a second skeleton over the same
        // data, with its own state, is moved 0.5 s into "sad" by hand.
        var reference = new Skeleton(skeleton.Skeleton!.Data);
        var state = new AnimationState(reference.Data);
        state.SetAnimation(0, "sad", false);
        // The order matters: Update moves the time, Apply writes the pose for that time to the
        // bones, and only UpdateWorldTransform derives the world values that Pose reads.
        state.Update(0.5f);
        state.Apply(reference);
        reference.UpdateWorldTransform();
        bool done = false;

        // In this overload the number is the time to hold, not a loop flag. The pose is in place
        // on return, before the host steps.
        ctrl.SetAnimation("sad", 0.5f, () => done = true);
        Assert.Equal(Pose(reference), Pose(skeleton.Skeleton!), new FloatComparer(1e-4f));
        // 3 s would be enough to finish the 2 s animation, so an unchanged pose and a silent
        // callback show that its time stands still.
        host.Advance(3);
        Assert.Equal(Pose(reference), Pose(skeleton.Skeleton!), new FloatComparer(1e-4f));
        Assert.False(done);

        // Let go, it plays out from there: 1.5 s left.
        ctrl.SetTimeScale(1f);
        // From 0.5 s this reaches 1.9 s of 2 s; the next 0.2 s cross the end and bring the
        // callback.
        host.Advance(1.4);
        Assert.False(done);
        host.Advance(0.2);
        Assert.True(done);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(7)]
    public void A_colour_change_over_frames_moves_in_equal_steps_and_lands_on_the_target_on_its_last_frame(int frames)
    {
        using var host = new TestHost();
        (SkeletonAnimation skeleton, SkeletonAnimationCtrl ctrl) = SceneMascot();
        var from = new Color(0f, 0f, 0f, 1f);
        var to = new Color(0.9f, 0.3f, 0.6f, 0.5f);
        // Zero frames sets the colour at once, which gives the change below a known start.
        ctrl.SetMaterialColor("_Tint", from, 0);
        Assert.Equal(from, skeleton.Material.GetColor("_Tint"));

        ctrl.SetMaterialColor("_Tint", to, frames);
        // The first step (or the whole change) happens in the calling frame.
        int steps = Math.Max(frames, 1);
        var seen = new List<Color> { skeleton.Material.GetColor("_Tint") };
        // Runs two frames past the last step, to show that the colour stays on the target instead
        // of moving on.
        for (int i = 1; i < steps + 2; i++)
        {
            host.Step();
            seen.Add(skeleton.Material.GetColor("_Tint"));
        }
        // With 4 frames, seen[0] to seen[2] are 1/4, 1/2 and 3/4 of the way and seen[3] is the
        // target. For 0 and 1 there is a single step, so this loop does not run.
        for (int k = 1; k < steps; k++)
            Assert.Equal(Color.Lerp(from, to, k / (float)steps), seen[k - 1], new ColorComparer());
        // Compared exactly, without the tolerance: the last step has to land on the target itself,
        // not on a rounded sum of steps.
        Assert.Equal(to, seen[steps - 1]);
        Assert.Equal(to, seen[^1]);
        Assert.Equal(0, ctrl.colorFrame);
    }

    [Fact]
    public void Material_floats_sorting_and_a_new_colour_change_act_on_the_renderers_own_material()
    {
        using var host = new TestHost();
        (SkeletonAnimation skeleton, SkeletonAnimationCtrl ctrl) = SceneMascot();
        var shared = new Material("Sprites/Default");
        skeleton.SharedMaterial = shared;
        ctrl.SetMaterialFloat("_Glow", 0.75f);
        Assert.Equal(0.75f, ctrl.GetMaterialFloat("_Glow"));
        // The controller's write must go to the renderer's own copy; the shared material, which
        // other renderers could use, keeps its 0.
        Assert.Equal(0f, shared.GetFloat("_Glow"));
        ctrl.SetSortingLayer("SCENE_BG");
        ctrl.SetSortingOrder(12);
        Assert.Equal(("SCENE_BG", 12), (skeleton.SortingLayerName, skeleton.SortingOrder));

        // A second change replaces one still running, from where the colour has got to.
        ctrl.SetMaterialColor("_Tint", Color.Black, 0);
        ctrl.SetMaterialColor("_Tint", Color.White, 10);
        host.Step();
        ctrl.SetMaterialColor("_Tint", Color.Red, 2);
        // The change to red needs two steps, the first already made in the call. The third frame
        // would expose the change to white if it were still running, as it had eight steps left.
        host.Steps(3);
        Assert.Equal(Color.Red, skeleton.Material.GetColor("_Tint"));
    }

    [Fact]
    public void An_unknown_animation_or_a_missing_skeleton_is_logged_and_changes_nothing()
    {
        using var host = new TestHost();
        using var log = new LogRecorder();
        (SkeletonAnimation skeleton, SkeletonAnimationCtrl ctrl) = SceneMascot();
        // A known animation to fall back on: the failed calls below must leave it playing.
        ctrl.Play("idle", true, null);
        bool called = false;

        ctrl.Play("dance", false, () => called = true);
        ctrl.SetAnimation("dance", 0f, () => called = true);
        SkeletonGraphicCtrl bare = new GameObject("Bare").AddComponent<SkeletonGraphicCtrl>();
        bare.SetAnimation("idle", true, () => called = true);
        // Longer than one 2 s loop of "idle", so a callback wrongly attached to the running
        // animation would be heard.
        host.Advance(2.5);

        Assert.False(called);
        Assert.Equal("idle", skeleton.AnimationState!.GetCurrent(0)!.Animation.Name);
        Assert.True(log.Has(LogType.Error, "has no animation \"dance\""));
        Assert.True(log.Has(LogType.Error, "Bare has no skeleton"));
    }

    [Fact]
    public void A_script_plays_the_mascot_through_its_controller()
    {
        using var lua = new GameLuaHost();
        SkeletonAnimation skeleton = new GameObject("Mascot").AddComponent<SkeletonAnimation>();
        // Named before the data is assigned, so "idle" comes from the skeleton itself and the
        // script can read it from CurrentAnimation before any Play.
        skeleton.AnimationName = "idle";
        skeleton.SkeletonDataAsset = Mascot();
        lua.Mgr.DoString("""
            local ctrl = GameObject.Find("Mascot"):AddComponent(SkeletonAnimationCtrl)
            idleBeforePlay = ctrl.CurrentAnimation == "idle"
            moods = {}
            ctrl:Play("happy", false, function()
                moods[#moods + 1] = ctrl.CurrentAnimation
                ctrl:Play("idle", true, nil)
            end)
            """);
        lua.Engine.Advance(1.0);
        // While the callback runs, CurrentAnimation still names the animation that ended; "idle"
        // takes over only with the Play inside it.
        Assert.Equal("happy", lua.Eval<string>("result = moods[1]"));
        Assert.True(lua.Eval<bool>("result = idleBeforePlay"));
        Assert.Equal("idle", skeleton.AnimationState!.GetCurrent(0)!.Animation.Name);
        // The C# tests can read colorFrame, but a script that assigns to it must get an error.
        Assert.Throws<Corrane.LuaScriptException>(() => lua.Mgr.DoString("GameObject.Find('Mascot'):GetComponent(SkeletonAnimationCtrl).colorFrame = 3"));
    }

    private sealed class FloatComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        /// <summary>
        /// Equality within a tolerance is not transitive, so no finer hash could agree with Equals;
        /// a constant keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }

    private sealed class ColorComparer : IEqualityComparer<Color>
    {
        /// <summary>
        /// The limit applies to the sum of the four channel differences, alpha included, not to
        /// each channel alone.
        /// </summary>
        public bool Equals(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) + MathF.Abs(a.a - b.a) < 1e-4f;
        public int GetHashCode(Color c) => 0;
    }
}
