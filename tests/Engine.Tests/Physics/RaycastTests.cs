/*
 * Checks ray casts and point tests against box and circle colliders in 2D and box and sphere
 * colliders in 3D. Each test opens a RenderFixture, builds its colliders through Make and then
 * queries the static Physics2D or Physics class. No frame is stepped in between, so a new
 * position, size, layer or enabled state has to count in the very next query.
 */
using Brindlow.Engine.Tests.Render;

namespace Brindlow.Engine.Tests.PhysicsTests;

public class RaycastTests
{
    private static T Make<T>(string name, Vector3 position, int layer = 0) where T : Component
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        return go.AddComponent<T>();
    }

    [Fact]
    public void Ray_2d_hits_the_nearest_shape_with_its_edge_normal_and_respects_layers()
    {
        using var f = new RenderFixture();
        BoxCollider2D near = Make<BoxCollider2D>("near box", new Vector3(3, 0));
        near.Size = new Vector2(2, 2);
        CircleCollider2D far = Make<CircleCollider2D>("far circle", new Vector3(8, 0));
        far.Radius = 1;
        // This box is centred closer to the origin than the near box, so only its layer can keep
        // it out of the default results.
        Make<BoxCollider2D>("ignored", new Vector3(1.5f, 0), layer: 2);

        // The direction is five units long, yet the distance comes back in world units: the box
        // spans x = 2 to 4, so the hit is at 2.
        RaycastHit2D hit = Physics2D.Raycast(Vector2.Zero, new Vector2(5, 0));
        Assert.True(hit);
        Assert.Same(near, hit.Collider);
        Assert.Equal(2f, hit.Distance, 4);
        Assert.Equal(new Vector2(-1, 0), hit.Normal);

        Assert.Equal("ignored", Physics2D.Raycast(Vector2.Zero, Vector2.Right, 100f, 1 << 2).Collider!.Name);
        Assert.Equal(new[] { "near box", "far circle" }, Physics2D.RaycastAll(Vector2.Zero, Vector2.Right).Select(h => h.Collider!.Name));
        // The near box starts at x = 2, so a ray of length 1.9 stops short of it.
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.Right, 1.9f));
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.Up));
        // A zero direction counts as a miss and does not throw.
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.Zero));
        RaycastHit2D circle = Physics2D.Raycast(new Vector2(8, 5), Vector2.Down);
        Assert.Equal(4f, circle.Distance, 4);
        Assert.Equal(new Vector2(0, 1), circle.Normal);
    }

    [Fact]
    public void Shapes_turn_and_scale_with_their_object_and_a_ray_starting_inside_hits_at_zero()
    {
        using var f = new RenderFixture();
        BoxCollider2D box = Make<BoxCollider2D>("box", Vector3.Zero);
        box.Size = new Vector2(4, 1);
        box.Transform.LocalRotation = Quaternion.Euler(0, 0, 90); // now 1 wide, 4 tall
        CircleCollider2D circle = Make<CircleCollider2D>("circle", new Vector3(10, 0));
        circle.Transform.LocalScale = new Vector3(1, 3, 1); // radius 0.5 × 3
        circle.Offset = new Vector2(0, 1); // centre at local (0, 1) → world (10, 3)

        // After the quarter turn the box reaches 0.5 along x and 2 along y, so swapping the
        // coordinates moves the point outside.
        Assert.True(box.OverlapPoint(new Vector2(0.2f, 1.8f)));
        Assert.False(box.OverlapPoint(new Vector2(1.8f, 0.2f)));
        // The larger scale axis sets the radius to 1.5, so the circle covers y = 1.5 to 4.5 at x =
        // 10.
        Assert.Same(circle, Physics2D.OverlapPoint(new Vector2(10, 4.4f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(10, 1.4f)));

        RaycastHit2D inside = Physics2D.Raycast(new Vector2(0, 1), Vector2.Right);
        Assert.Same(box, inside.Collider);
        Assert.Equal(0f, inside.Distance);

        circle.Enabled = false;
        Assert.Null(Physics2D.OverlapPoint(new Vector2(10, 4.4f)));
    }

    [Fact]
    public void Overlap_point_prefers_the_shape_nearest_the_viewer()
    {
        using var f = new RenderFixture();
        // The boxes differ only in z, which the 2D test ignores for hits but uses for order: the
        // lowest z wins, whatever the creation order.
        Make<BoxCollider2D>("back", new Vector3(0, 0, 5));
        BoxCollider2D front = Make<BoxCollider2D>("front", new Vector3(0, 0, -1));
        Make<BoxCollider2D>("middle", new Vector3(0, 0, 0));
        Assert.Same(front, Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Equal(3, Physics2D.OverlapPointAll(Vector2.Zero).Length);
        Assert.Empty(Physics2D.OverlapPointAll(Vector2.Zero, 1 << 4));
    }

    [Fact]
    public void Ray_3d_hits_boxes_and_spheres_and_the_camera_ray_finds_what_is_under_the_cursor()
    {
        using var f = new RenderFixture();
        Camera cam = RenderFixture.MakeCamera("cam");
        cam.Orthographic = false;
        BoxCollider box = Make<BoxCollider>("box", new Vector3(0, 0, 5));
        box.Size = new Vector3(2, 2, 2);
        SphereCollider sphere = Make<SphereCollider>("sphere", new Vector3(3, 0, 10));
        sphere.Radius = 1;

        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.Forward), out RaycastHit hit));
        Assert.Same(box, hit.Collider);
        // The near face is at z = 5 - 1 = 4, which is 14 from the start at z = -10.
        Assert.Equal(14f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, -1), hit.Normal);

        // Projecting the sphere's centre and casting back through that pixel must return to the
        // sphere, at a point no further from the centre than its radius of 1.
        Vector3 onScreen = cam.WorldToScreenPoint(new Vector3(3, 0, 10));
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(onScreen), out RaycastHit picked));
        Assert.Same(sphere, picked.Collider);
        Assert.True((picked.Point - new Vector3(3, 0, 10)).Magnitude <= 1.001f);

        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.Forward), 10f));
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.Back)));
        box.GameObject.Layer = 2;
        // Mask -1 has all bits set, so it includes layer 2, which the default mask on the next
        // line leaves out.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.Forward), out _, float.PositiveInfinity, -1));
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.Forward)));
    }
}
