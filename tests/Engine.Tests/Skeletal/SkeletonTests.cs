using Brindlow.Engine.Skeletal;

namespace Brindlow.Engine.Tests.Skeletal;

public class SkeletonTests
{
    private const float Tol = 1e-3f;

    [Fact]
    public void World_transforms_follow_the_parent_chain_with_rotation_scale_and_shear()
    {
        var sk = new Skeleton(SkeletonFixture.Data());
        Bone root = sk.FindBone("root")!, arm = sk.FindBone("arm")!, hand = sk.FindBone("hand")!;
        // root at (10, 0) turned 90°; arm 20 along root's x (now up), scaled 2 along its own x.
        Assert.Equal(10f, root.WorldX, Tol);
        Assert.Equal(0f, root.WorldY, Tol);
        Assert.Equal(90f, root.WorldRotationX, Tol);
        Assert.Equal(10f, arm.WorldX, Tol);
        Assert.Equal(20f, arm.WorldY, Tol);
        Assert.Equal(2f, arm.WorldScaleX, Tol);
        Assert.Equal(1f, arm.WorldScaleY, Tol);
        // hand 5 along arm's x (scaled 2: 10 units); its x axis sheared 30° in arm space, where x is stretched:
        // arm x = (0, 2), arm y = (-1, 0), so hand x = cos 30°·(0, 2) + sin 30°·(-1, 0).
        Assert.Equal(10f, hand.WorldX, Tol);
        Assert.Equal(30f, hand.WorldY, Tol);
        Assert.Equal(-0.5f, hand.A, Tol);
        Assert.Equal(2f * MathF.Cos(MathF.PI / 6f), hand.C, Tol);
        Assert.Equal(-1f, hand.B, Tol);
        Assert.Equal(0f, hand.D, Tol);

        // Flipping the skeleton mirrors the world x.
        sk.ScaleX = -1f;
        sk.UpdateWorldTransform();
        Assert.Equal(-10f, arm.WorldX, Tol);
        Assert.Equal(20f, arm.WorldY, Tol);
    }

    [Fact]
    public void Region_and_weighted_mesh_vertices_land_where_their_bones_put_them()
    {
        var sk = new Skeleton(SkeletonFixture.Data());
        Slot body = sk.FindSlot("body")!, cape = sk.FindSlot("cape")!;
        var xy = new float[8];
        body.Attachment!.ComputeVertices(sk, body, xy);
        // A 20x10 box centred on root (10, 0), turned 90°: its bottom-left corner (-10, -5) goes to (10 + 5, -10).
        Assert.Equal(15f, xy[0], Tol);
        Assert.Equal(-10f, xy[1], Tol);

        var mesh = new float[6];
        cape.Attachment!.ComputeVertices(sk, cape, mesh);
        Assert.Equal(10f, mesh[0], Tol);  // root's origin
        Assert.Equal(0f, mesh[1], Tol);
        // Half of root's (10, 0) → (10, 10), half of hand's (10, 0) → (10, 30) + 10·(-0.5, 2 cos 30°).
        Assert.Equal(0.5f * 10f + 0.5f * (10f - 5f), mesh[2], Tol);
        Assert.Equal(0.5f * 10f + 0.5f * (30f + 20f * MathF.Cos(MathF.PI / 6f)), mesh[3], Tol);
        Assert.Equal(10f - 4f, mesh[4], Tol); // arm's (0, 4): arm's y axis points to −x
        Assert.Equal(20f, mesh[5], Tol);
    }

    public static TheoryData<string, float, float> CurveCases => new()
    {
        { "turn", 0.5f, 90f + 45f },
        { "turn", 2f, 90f + 90f },   // held past the end without looping
        { "stepped", 0.99f, 90f },
        { "stepped", 1f, 180f },
        { "cubic", 0.5f, 90f + 10f }, // controls at the time thirds with flat values: y = s³ → 80 · 0.125
    };

    [Theory]
    [MemberData(nameof(CurveCases))]
    public void Rotate_keys_interpolate_linear_stepped_and_bezier(string animation, float time, float rotation)
    {
        SkeletonData data = SkeletonFixture.Data();
        var sk = new Skeleton(data);
        data.FindAnimation(animation)!.Apply(sk, time, loop: false);
        Assert.Equal(rotation, sk.FindBone("root")!.Rotation, 0.01f);
    }

    [Fact]
    public void Translate_scale_shear_colour_attachment_and_draw_order_timelines()
    {
        SkeletonData data = SkeletonFixture.Data();
        var sk = new Skeleton(data);
        data.FindAnimation("move")!.Apply(sk, 0.5f, false);
        Bone arm = sk.FindBone("arm")!;
        Assert.Equal((20f + 5f, -2f), (arm.X, arm.Y));
        Assert.Equal(2f * 0.75f, arm.ScaleX, Tol);
        Assert.Equal(2f, arm.ScaleY, Tol);
        Assert.Equal((10f, 5f), (arm.ShearX, arm.ShearY));

        sk.SetToSetupPose();
        Animation looks = data.FindAnimation("looks")!;
        looks.Apply(sk, 0.25f, false);
        Assert.Equal(0.75f, sk.FindSlot("cape")!.Color.r, Tol);
        Assert.Equal("box", sk.FindSlot("body")!.Attachment!.Name);
        Assert.Equal(new[] { "body", "cape" }, sk.DrawOrder.Select(s => s.Data.Name));
        looks.Apply(sk, 0.6f, false);
        Assert.Equal("alt", sk.FindSlot("body")!.Attachment!.Name);
        Assert.Equal(new[] { "cape", "body" }, sk.DrawOrder.Select(s => s.Data.Name));
        looks.Apply(sk, 0.8f, false);
        Assert.Null(sk.FindSlot("body")!.Attachment);
        sk.SetToSetupPose();
        Assert.Equal("box", sk.FindSlot("body")!.Attachment!.Name);
        Assert.Equal(new[] { "body", "cape" }, sk.DrawOrder.Select(s => s.Data.Name));
    }
}
