/*
 * Checks the helpers that read and write parts of an object's pose, along with those for activity,
 * components and ground projection. Each test builds its own nodes under a test host that Dispose
 * tears down. Many helpers exist for both GameObject and Transform, so the tests mix the two and
 * read the result back from the other side.
 */
using Brindlow.Engine;
using Brindlow.Engine.UI;
using Brindlow.TestKit;

namespace Tavisk.Game.Tests.Util;

[Collection(EngineHostCollection.Name)]
public sealed class PosePartsTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Two_value_setters_keep_z_and_single_axis_setters_keep_the_rest()
    {
        var go = new GameObject("Node");
        go.SetLocalPosition(1, 2, 3);
        go.SetLocalScale(4, 5, 6);

        // The two-value overloads must leave z at 3 and 6 from the calls above.
        go.SetLocalPosition(7, 8);
        go.SetLocalScale(9, 10);
        go.Transform.SetLocalPositionY(-1);

        Assert.Equal(new Vector3(7, -1, 3), go.GetLocalPosition());
        Assert.Equal(new Vector3(9, 10, 6), go.GetLocalScale());
        Assert.Equal(6f, go.GetLocalScaleZ());
    }

    [Fact]
    public void World_setters_go_through_the_parent()
    {
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var kid = new GameObject("Kid");
        kid.Transform.SetParent(parent.Transform, false);

        // The parent sits at x = 10 with scale 2, so world (12, 4, 6) becomes local ((12 - 10) /
        // 2, 4 / 2, 6 / 2) = (1, 2, 3).
        kid.SetPosition(12, 4, 0);
        kid.Transform.SetPositionZ(6);

        Assert.Equal(new Vector3(1, 2, 3), kid.GetLocalPosition());
        Assert.Equal(12f, kid.GetPositionX(), 4);
        Assert.Equal(6f, kid.GetPositionZ(), 4);

        kid.SetEulerAngle(0, 90, 0);
        // Setting one angle must carry the other two over, so y is still 90 afterwards.
        kid.SetEulerAngleX(30);
        Assert.Equal(30f, kid.Transform.EulerAngles.x, 3);
        Assert.Equal(90f, kid.Transform.EulerAngles.y, 3);
    }

    [Fact]
    public void Rect_parts_change_only_rectangle_transforms()
    {
        var rect = new GameObject("Rect");
        RectTransform rt = rect.AddComponent<RectTransform>();
        var plain = new GameObject("Plain");

        rect.SetAnchoredPosition(5, 6);
        rect.SetSizeDelta(100, 50);
        rt.SetSizeDeltaWith(80);
        rect.Transform.SetSizeDeltaHeight(40);
        // This object has no RectTransform, so both calls must do nothing: they neither throw nor
        // fall back to moving the plain transform.
        plain.SetSizeDelta(1, 2);
        plain.SetAnchoredPosition(3, 4);

        Assert.Equal(new Vector2(5, 6), rt.AnchoredPosition);
        Assert.Equal(new Vector2(80, 40), rt.SizeDelta);
        Assert.Equal(Vector3.Zero, plain.GetLocalPosition());
        // The return value is the child's own RectTransform, or null when it has none; the
        // parent's kind does not matter, as the next line shows.
        Assert.Null(plain.SetParentRect(rect.Transform));
        Assert.Same(rt, rect.SetParentRect(plain.Transform));
    }

    [Fact]
    public void IsIdentity_compares_exactly()
    {
        var go = new GameObject("Node");
        Assert.True(go.Transform.IsIdentity());

        // A difference this small would pass a comparison with a tolerance.
        go.SetLocalPositionX(1e-7f);
        Assert.False(go.Transform.IsIdentity());
        // Position goes back to zero first, so that the scale alone decides the second check. The
        // literal 1.0000001f still rounds to a float other than 1.
        go.SetLocalPositionX(0);
        go.SetLocalScale(1, 1, 1.0000001f);
        Assert.False(go.Transform.IsIdentity());
    }

    [Fact]
    public void Activity_reaches_the_scene_object_and_tolerates_none()
    {
        var go = new GameObject("Node");
        Transform t = go.Transform;

        t.SetActive(false);
        Assert.False(go.ActiveSelf);
        // SafeActive and SafeDeactive are extension methods, so they can be called on null; the
        // last two calls pass if nothing is thrown.
        t.SafeActive();
        Assert.True(go.ActiveSelf);
        ((GameObject?)null).SafeDeactive();
        ((Component?)null).SafeActive();
    }

    [Fact]
    public void GetOrAddComponent_adds_once()
    {
        var go = new GameObject("Node");
        RectTransform? first = go.GetOrAddComponent<RectTransform>();
        Assert.NotNull(first);
        // Looking the component up through the Transform must give the same instance, which shows
        // that it was attached and not merely created.
        Assert.Same(first, go.Transform.SafeGetComponent<RectTransform>());
        Assert.Null(((GameObject?)null).SafeGetComponent(typeof(RectTransform)));
    }

    [Fact]
    public void Flat_and_XZ_project_onto_the_ground()
    {
        // Flat does more than clear y: here y = 2 also shifts x from 1 to -1 and z from 3 to 5. XZ
        // simply drops y.
        Assert.Equal(new Vector3(-1, 0, 5), new Vector3(1, 2, 3).Flat());
        Assert.Equal(new Vector2(1, 3), new Vector3(1, 2, 3).XZ());
    }
}
