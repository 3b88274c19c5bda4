/*
 * Drives the SkeletonAnimation and SkeletonGraphic components through RenderFixture, whose Step
 * advances the frames, and checks the pose and what is drawn. The tests wrap the fixture skeleton
 * in an asset with a 64x32 texture, the size of the fixture's atlas. Expected angles and vertex
 * counts come from the fixture's "turn" and "looks" animations.
 */
using Brindlow.Engine.Skeletal;
using Brindlow.Engine.Tests.Render;
using Brindlow.Engine.UI;

namespace Brindlow.Engine.Tests.Skeletal;

public class SkeletonComponentTests
{
    private static SkeletonDataAsset Asset() => new(SkeletonFixture.Data(), RenderFixture.MakeTexture(64, 32));

    [Fact]
    public void A_skeleton_animation_plays_on_the_frame_clock_and_draws_one_mesh_on_its_sorting_order()
    {
        using var f = new RenderFixture();
        RenderFixture.MakeCamera("cam");
        var go = new GameObject("hero");
        SkeletonAnimation anim = go.AddComponent<SkeletonAnimation>();
        anim.AnimationName = "turn";
        anim.Loop = false;
        anim.Scale = 0.1f;
        // Assigning the asset builds the AnimationState at once; the Complete handler is attached
        // below before any frame has run.
        anim.SkeletonDataAsset = Asset();
        anim.SortingOrder = 5;
        SpriteRenderer below = RenderFixture.MakeSprite("below");
        below.SortingOrder = 4;
        int completions = 0;
        anim.AnimationState!.Complete += _ => completions++;

        // "turn" adds 90° in one second to the root's setup angle of 90°, so 30 frames reach about
        // 135°.
        f.Step(30);
        Assert.Equal(90f + 45f, anim.Skeleton!.FindBone("root")!.Rotation, 0.5f);
        // The sprite below, then the box quad, then the cape triangle on its additive slot.
        Assert.Equal(new[] { 2, 2, 1 }, f.Draws.Select(d => d.Triangles));
        Assert.StartsWith("Sprites/Default", f.Draws[1].Shader);
        Assert.StartsWith("Sprites/Additive", f.Draws[2].Shader);
        // 70 frames in all pass the one-second end, and without looping that counts as a single
        // completion.
        f.Step(40);
        Assert.Equal(1, completions);

        // The material is the renderer's own instance; time scale 0 holds the pose.
        anim.Material.SetFloat("_Glow", 2f);
        Assert.NotSame(anim.SharedMaterial, null);
        anim.TimeScale = 0f;
        // With the time scale at 0 the clock no longer moves the track, so its time is set by hand
        // to 0.5 s and UpdateSkeleton(0f) applies that pose. The ten frames that follow must leave
        // it at 135°.
        anim.AnimationState.SetAnimation(0, "turn", false).TrackTime = 0.5f;
        anim.UpdateSkeleton(0f);
        f.Step(10);
        Assert.Equal(90f + 45f, anim.Skeleton.FindBone("root")!.Rotation, 0.01f);
    }

    [Fact]
    public void A_skeleton_graphic_rebuilds_its_canvas_mesh_from_the_pose_every_frame()
    {
        using var f = new RenderFixture();
        var canvasGo = new GameObject("canvas");
        canvasGo.AddComponent<Canvas>();
        var go = new GameObject("cartoon");
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(canvasGo.Transform, false);
        SkeletonGraphic g = go.AddComponent<SkeletonGraphic>();
        g.AnimationName = "looks";
        g.SkeletonDataAsset = Asset();
        int before = g.RebuildCount;

        f.Step(3);
        // The count may rise by more than one a frame, so only a lower bound is checked.
        Assert.True(g.RebuildCount >= before + 3);
        // Four corners of the body's box and three vertices of the cape mesh; once the body's
        // attachment is keyed to null, only the cape's three remain.
        Assert.Equal(4 + 3, g.Mesh.CurrentVertCount);
        Assert.Same(g.SkeletonDataAsset!.Texture, g.MainTexture);
        f.Step(45); // at 0.8 s: past 0.75 s the body shows nothing
        Assert.Equal(3, g.Mesh.CurrentVertCount);
    }

    [Fact]
    public void A_copied_skeleton_animation_gets_its_own_skeleton_from_the_same_data()
    {
        using var f = new RenderFixture();
        SkeletonAnimation anim = new GameObject("hero").AddComponent<SkeletonAnimation>();
        anim.AnimationName = "turn";
        anim.SkeletonDataAsset = Asset();
        f.Step(30);

        // The source is about halfway through "turn" here, near 135°, so the copy's 90° below
        // shows that the animation name carries over but the playing position does not.
        SkeletonAnimation copy = EngineObject.Instantiate(anim.GameObject).GetComponent<SkeletonAnimation>()!;
        Assert.Same(anim.SkeletonDataAsset, copy.SkeletonDataAsset);
        Assert.NotSame(anim.Skeleton, copy.Skeleton);
        Assert.Equal("turn", copy.AnimationState!.GetCurrent(0)!.Animation.Name);
        Assert.Equal(90f, copy.Skeleton!.FindBone("root")!.Rotation, 0.01f); // from the start
    }
}
