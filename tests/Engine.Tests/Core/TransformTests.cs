/*
 * Checks the transform hierarchy with small scenes whose results can be worked out by hand: world
 * and local values, reparenting, sibling order, lookup by path and the effect of deactivation.
 * Vector results go through Near, which allows for float rounding. The second class covers
 * AddComponent, which must refuse some types without disturbing the transform the object already
 * has.
 */
using Brindlow.Engine;
using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, below 0.001, because rotation and scaling leave rounding errors that
    /// an exact comparison would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_and_local_values_follow_the_parent_chain()
    {
        using var host = new TestHost();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.SetParent(a);
        a.Position = new Vector3(10, 0, 0);
        a.Rotation = Quaternion.Euler(0, 0, 90);
        a.LocalScale = new Vector3(2, 2, 2);
        b.LocalPosition = new Vector3(1, 0, 0);
        // Scale first, then rotation, then position: (1,0,0) doubles to (2,0,0), turns 90° about z
        // to (0,2,0), and moving by (10,0,0) gives (10,2,0).
        Near(new Vector3(10, 2, 0), b.Position);
        Near(new Vector3(1, 0, 0), a.InverseTransformPoint(b.Position));
        // The setter works the chain backwards: (10,4,0) less the parent's position is (0,4,0),
        // turned back by 90° it is (4,0,0), and halved it is (2,0,0).
        b.Position = new Vector3(10, 4, 0);
        Near(new Vector3(2, 0, 0), b.LocalPosition);
        Near(new Vector3(0, 0, 90), b.EulerAngles);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_world_pose_only_when_asked(bool stays)
    {
        using var host = new TestHost();
        var p = new GameObject("p").Transform;
        p.Position = new Vector3(5, 5, 0);
        p.LocalScale = new Vector3(2, 1, 1);
        var c = new GameObject("c").Transform;
        c.Position = new Vector3(1, 1, 0);
        c.SetParent(p, stays);
        if (stays)
        {
            Near(new Vector3(1, 1, 0), c.Position);
            // The parent is twice as wide, so the local x scale must drop to 0.5 to keep the world
            // scale at 1.
            Near(new Vector3(0.5f, 1, 1), c.LocalScale);
        }
        else
        {
            Near(new Vector3(1, 1, 0), c.LocalPosition);
            // The old position is now read as local: x = 5 + 1 × 2 = 7 and y = 5 + 1 × 1 = 6.
            Near(new Vector3(7, 6, 0), c.Position);
        }
    }

    [Fact]
    public void Sibling_order_find_by_path_and_cycles()
    {
        using var host = new TestHost();
        var root = new GameObject("root").Transform;
        var x = new GameObject("x").Transform; x.SetParent(root);
        var y = new GameObject("y").Transform; y.SetParent(root);
        var z = new GameObject("z").Transform; z.SetParent(y);
        Assert.Same(z, root.Find("y/z"));
        Assert.Null(root.Find("y/q"));
        Assert.Same(z.GameObject, GameObject.Find("root/y/z"));
        Assert.Same(z.GameObject, GameObject.Find("y/z"));
        Assert.Same(z.GameObject, GameObject.Find("z"));
        // A leading slash ties the path to the top level. "/y" fails because y sits under root,
        // although "y/z" without the slash was found.
        Assert.Null(GameObject.Find("/y"));
        y.SetAsFirstSibling();
        Assert.Same(y, root.GetChild(0));
        // The order was x, y; moving y to the front pushes x to index 1.
        Assert.Equal(1, x.GetSiblingIndex());

        root.SetParent(z); // would be a cycle: refused
        Assert.Null(root.Parent);
        Assert.True(z.IsChildOf(root));
    }

    [Theory]
    [InlineData(30f, 40f, 50f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(350f, 10f, 180f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Quaternion back = Quaternion.Euler(q.EulerAngles);
        // Compares the rotations and not the angles, since different Euler triples can describe
        // the same rotation.
        Assert.True(Quaternion.Angle(q, back) < 0.01f, $"{q.EulerAngles}");
    }

    [Fact]
    public void Deactivating_a_parent_hides_children_from_find()
    {
        using var host = new TestHost();
        var p = new GameObject("p");
        var c = new GameObject("c");
        c.Transform.SetParent(p.Transform);
        p.SetActive(false);
        Assert.Null(GameObject.Find("c"));
        Assert.NotNull(p.Transform.Find("c"));
        Assert.Null(p.GetComponentInChildren<Transform>());
        // Passing true includes inactive objects. Index 0 is the transform of p itself, so the
        // child comes at index 1.
        Assert.Same(c.Transform, p.GetComponentsInChildren<Transform>(true)[1]);
    }
}

public class AddComponentRefusalTests
{
    [Theory]
    [InlineData(typeof(Transform), "Transform cannot be added")]
    [InlineData(typeof(Component), "not a concrete component type")]
    public void The_transform_and_abstract_types_are_refused_and_the_object_keeps_its_transform(Type type, string message)
    {
        using var host = new TestHost();
        var go = new GameObject("g");
        Transform before = go.Transform;
        var e = Assert.Throws<ArgumentException>(() => go.AddComponent(type));
        Assert.Contains(message, e.Message);
        Assert.Same(before, go.Transform);
        // Only the transform is left, so the refused call added nothing before it threw.
        Assert.Single(go.Components);

        // A rectangle transform still takes the transform's place.
        var rt = go.AddComponent<Brindlow.Engine.UI.RectTransform>();
        Assert.Same(rt, go.Transform);
        // A second request returns the rectangle transform already in place instead of replacing
        // it again.
        Assert.Same(rt, go.AddComponent<Brindlow.Engine.UI.RectTransform>());
    }
}
