/*
 * Plays the skeletons in the repository's content folder from start to end, so that a damaged
 * asset or a changed set of animations fails a test. Load reads a .skeleton file and the .png of
 * the same name. The theory steps each animation until it completes and then builds a mesh from
 * the final pose; the fact checks which mouth attachment two mascot animations select.
 */
using Brindlow.Engine.Skeletal;
using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.Skeletal;

public class ShippedSkeletonTests
{
    private static SkeletonDataAsset Load(string name)
    {
        string dir = RepoPaths.Combine("content", "Assets", "Brindlow", "Skeletons");
        return SkeletonDataAsset.Load(File.ReadAllBytes(Path.Combine(dir, name + ".skeleton")), File.ReadAllBytes(Path.Combine(dir, name + ".png")), name + ".skeleton");
    }

    [Theory]
    [InlineData("mascot", new[] { "idle", "happy", "sad" })]
    [InlineData("cartoon", new[] { "idle_1", "idle_1to2", "idle_2" })]
    public void The_game_skeletons_read_and_every_animation_plays_through(string name, string[] animations)
    {
        SkeletonDataAsset asset = Load(name);
        // Both lists are sorted, so order does not matter, but adding, removing or renaming an
        // animation in an asset means changing its InlineData too.
        Assert.Equal(animations.Order(), asset.Data.Animations.Select(a => a.Name).Order());
        var sk = new Skeleton(asset.Data);
        var state = new AnimationState(asset.Data);
        var mesh = new SkeletonMesh();
        foreach (string a in animations)
        {
            TrackEntry e = state.SetAnimation(0, a, false);
            bool done = false;
            e.Complete += _ => done = true;
            // 600 steps of 1/60 s give each animation 10 seconds to complete.
            for (int i = 0; i < 600 && !done; i++)
            {
                state.Update(1f / 60f);
                state.Apply(sk);
                sk.UpdateWorldTransform();
            }
            Assert.True(done, $"{name}/{a} never completed");
            mesh.Build(sk, Color.White);
            Assert.True(mesh.VertexCount > 0);
            for (int i = 0; i < mesh.VertexCount; i++) Assert.True(float.IsFinite(mesh.Positions[i].x) && float.IsFinite(mesh.Positions[i].y));
        }
    }

    [Fact]
    public void The_mascot_changes_its_mouth_with_its_mood()
    {
        SkeletonDataAsset asset = Load("mascot");
        var sk = new Skeleton(asset.Data);
        asset.Data.FindAnimation("sad")!.Apply(sk, 1f, true);
        Assert.Equal("mouth_sad", sk.FindSlot("mouth")!.Attachment!.Name);
        // The pose is not reset in between, so happy has to replace mouth_sad with a key of its
        // own by 0.1 s.
        asset.Data.FindAnimation("happy")!.Apply(sk, 0.1f, false);
        Assert.Equal("mouth_happy", sk.FindSlot("mouth")!.Attachment!.Name);
    }
}
