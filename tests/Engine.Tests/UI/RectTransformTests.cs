/*
 * Pins down the geometry of RectTransform: how anchors, pivot, anchored position and size delta
 * yield a local rect and position, and how the setters work back from a wanted result. Tests build
 * small trees through UIFixture and read the values straight after a change, without stepping a
 * frame, so the geometry has to be current whenever it is read. Most use a 400 by 300 parent with
 * a centred pivot, whose edges therefore lie at ±200 and ±150. Later tests cover reparenting,
 * replacing a plain transform and instantiating a tree.
 */
using Brindlow.Engine.UI;

namespace Brindlow.Engine.Tests.UI;

public class RectTransformTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A 400×300 parent (pivot in its centre) and a child laid out in it.</summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Layouts => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected local rect, expected local position
        { "centred", V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(100, 50), new Rect(-50, -25, 100, 50), V(0, 0) },
        { "centred offset", V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(10, -20), V(100, 50), new Rect(-50, -25, 100, 50), V(10, -20) },
        { "bottom-left corner, pivot bottom-left", V(0, 0), V(0, 0), V(0, 0), V(5, 6), V(100, 50), new Rect(0, 0, 100, 50), V(-195, -144) },
        { "top-right corner, pivot top-right", V(1, 1), V(1, 1), V(1, 1), V(-10, -10), V(100, 50), new Rect(-100, -50, 100, 50), V(190, 140) },
        { "full stretch", V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(0, 0), new Rect(-200, -150, 400, 300), V(0, 0) },
        { "stretch with insets", V(0, 0), V(1, 1), V(0.5f, 0.5f), V(5, 0), V(-20, -40), new Rect(-190, -130, 380, 260), V(5, 0) },
        { "horizontal stretch at top", V(0, 1), V(1, 1), V(0.5f, 1), V(0, 0), V(0, 80), new Rect(-200, -80, 400, 80), V(0, 150) },
        { "stretch, pivot bottom-left", V(0, 0), V(1, 1), V(0, 0), V(0, 0), V(0, 0), new Rect(0, 0, 400, 300), V(-200, -150) },
        { "anchors span a middle band", V(0.25f, 0.5f), V(0.75f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(0, 30), new Rect(-100, -15, 200, 30), V(0, 0) },
    };

    /// <summary>
    /// Size is the anchor span times the parent's size plus the size delta, and the rect starts at
    /// minus pivot times size. For "stretch with insets" that gives 400 - 20 = 380 by 300 - 40 =
    /// 260, starting at (-190, -130). The position is the anchor point plus the anchored position:
    /// for the bottom-left case, (-200, -150) + (5, 6) = (-195, -144). When the anchors are apart,
    /// the pivot picks the point between them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Child_rect_and_position_follow_from_anchors_pivot_and_parent(string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expectedRect, Vector2 expectedLocal)
    {
        using var f = new UIFixture();
        RectTransform parent = UIFixture.MakeRect("parent", UIFixture.MakeCanvas().Transform, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(400, 300));
        RectTransform child = UIFixture.MakeRect(name, parent, aMin, aMax, pivot, pos, size);

        Assert.Equal(expectedRect, child.Rect);
        Assert.Equal(expectedLocal.x, child.LocalPosition.x, 3);
        Assert.Equal(expectedLocal.y, child.LocalPosition.y, 3);
    }

    [Fact]
    public void Offsets_and_size_delta_describe_the_same_rect()
    {
        using var f = new UIFixture();
        RectTransform parent = UIFixture.MakeRect("parent", UIFixture.MakeCanvas().Transform, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(400, 300));
        // The pivot is off centre on both axes so that a mistake in its share of the offsets would
        // show; with a centred pivot some would cancel out.
        RectTransform child = UIFixture.MakeRect("child", parent, V(0, 0), V(1, 1), V(0.25f, 0.75f), V(0, 0), V(0, 0));

        // Each setter moves one corner and must leave the other alone, although both change size
        // and position underneath. Reading the two back afterwards checks that.
        child.OffsetMin = V(10, 20);
        child.OffsetMax = V(-30, -40);

        Assert.Equal(V(10, 20), child.OffsetMin);
        Assert.Equal(V(-30, -40), child.OffsetMax);
        // The size delta is OffsetMax minus OffsetMin: (-30 - 10, -40 - 20).
        Assert.Equal(V(-40, -60), child.SizeDelta);
        Assert.Equal(360f, child.Rect.width, 3);
        Assert.Equal(240f, child.Rect.height, 3);
        // The rect spans x 10..370 and y 20..260 of the parent (whose lower-left is at -200, -150).
        var corners = new Vector3[4];
        child.GetLocalCorners(corners);
        // Local corners are relative to the child's own pivot, so its position is added to get
        // parent space. Index 0 is the lower left and 2 the upper right.
        Vector3 bl = child.LocalPosition + corners[0];
        Vector3 tr = child.LocalPosition + corners[2];
        Assert.Equal(-190f, bl.x, 3);
        Assert.Equal(-130f, bl.y, 3);
        Assert.Equal(170f, tr.x, 3);
        Assert.Equal(110f, tr.y, 3);
    }

    [Fact]
    public void Nested_stretch_follows_a_resized_ancestor_and_world_corners_land_on_screen_pixels()
    {
        using var f = new UIFixture();
        Canvas canvas = UIFixture.MakeCanvas();
        RectTransform panel = UIFixture.MakeRect("panel", canvas.Transform, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(400, 300));
        RectTransform inner = UIFixture.MakeRect("inner", panel, V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(-20, -20));
        RectTransform leaf = UIFixture.MakeRect("leaf", inner, V(1, 0), V(1, 0), V(1, 0), V(0, 0), V(50, 50));

        // Resized after the descendants exist, so both levels below have to follow without being
        // touched.
        panel.SizeDelta = V(600, 500);

        // The inner rect is the panel less 20 on each axis, 580 by 480, and its centred pivot puts
        // the minimum at minus half of that.
        Assert.Equal(new Rect(-290, -240, 580, 480), inner.Rect);
        var corners = new Vector3[4];
        leaf.GetWorldCorners(corners);
        // Screen centre (540, 960); inner spans 250..830 by 720..1200; the leaf sits in its bottom-right corner.
        Assert.Equal(new Vector3(780, 720, 0), corners[0]);
        Assert.Equal(new Vector3(780, 770, 0), corners[1]);
        Assert.Equal(new Vector3(830, 770, 0), corners[2]);
        Assert.Equal(new Vector3(830, 720, 0), corners[3]);
    }

    /// <summary>
    /// The anchored position is the inset plus half the size, as the pivot is centred, and is
    /// negative from the right or top edge: 10 + 50 = 60 for Left and -(20 + 20) = -40 for Top.
    /// </summary>
    [Theory]
    [InlineData(RectTransform.Edge.Left, 10f, 100f, 0f, 0f, 60f)]
    [InlineData(RectTransform.Edge.Right, 10f, 100f, 1f, 1f, -60f)]
    [InlineData(RectTransform.Edge.Bottom, 20f, 40f, 0f, 0f, 40f)]
    [InlineData(RectTransform.Edge.Top, 20f, 40f, 1f, 1f, -40f)]
    public void Inset_from_parent_edge_anchors_to_that_edge(RectTransform.Edge edge, float inset, float size, float anchorMin, float anchorMax, float anchored)
    {
        using var f = new UIFixture();
        RectTransform parent = UIFixture.MakeRect("parent", UIFixture.MakeCanvas().Transform, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(400, 300));
        // Starts with centre anchors and another size, so the call has to replace anchors, size
        // and position on the chosen axis.
        RectTransform child = UIFixture.MakeRect("child", parent, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(30, 30));

        child.SetInsetAndSizeFromParentEdge(edge, inset, size);

        // Index 0 is x and 1 is y, used below to read the affected component of each vector.
        int axis = edge is RectTransform.Edge.Left or RectTransform.Edge.Right ? 0 : 1;
        Assert.Equal(anchorMin, child.AnchorMin[axis]);
        Assert.Equal(anchorMax, child.AnchorMax[axis]);
        Assert.Equal(anchored, child.AnchoredPosition[axis], 3);
        Assert.Equal(size, child.Rect.Size[axis], 3);
        // The near edge of the child is `inset` away from the parent's edge.
        float parentHalf = axis == 0 ? 200f : 150f;
        // Rect.Position is the minimum corner measured from the pivot; adding the local position
        // expresses it in the parent's space.
        float childMin = child.LocalPosition[axis] + child.Rect.Position[axis];
        float childMax = childMin + child.Rect.Size[axis];
        if (edge is RectTransform.Edge.Left or RectTransform.Edge.Bottom) Assert.Equal(-parentHalf + inset, childMin, 3);
        else Assert.Equal(parentHalf - inset, childMax, 3);
    }

    [Fact]
    public void Size_with_current_anchors_accounts_for_the_stretched_part()
    {
        using var f = new UIFixture();
        RectTransform parent = UIFixture.MakeRect("parent", UIFixture.MakeCanvas().Transform, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(400, 300));
        RectTransform child = UIFixture.MakeRect("child", parent, V(0.25f, 0), V(0.75f, 1), V(0.5f, 0.5f), V(0, 0), V(0, 0));

        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 250f);
        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 100f);

        // The anchors already span 200 of the width and 300 of the height, so the delta holds only
        // the difference: 250 - 200 = 50 and 100 - 300 = -200. A negative delta is normal for a
        // stretched rect.
        Assert.Equal(V(50, -200), child.SizeDelta);
        Assert.Equal(250f, child.Rect.width, 3);
        Assert.Equal(100f, child.Rect.height, 3);
    }

    [Fact]
    public void Moving_the_transform_directly_updates_the_anchored_position_and_reparenting_keeps_the_world_position()
    {
        using var f = new UIFixture();
        Canvas canvas = UIFixture.MakeCanvas();
        RectTransform a = UIFixture.MakeRect("a", canvas.Transform, V(0, 0), V(0, 0), V(0.5f, 0.5f), V(0, 0), V(200, 200));
        RectTransform b = UIFixture.MakeRect("b", canvas.Transform, V(1, 1), V(1, 1), V(0.5f, 0.5f), V(-100, -100), V(200, 200));
        RectTransform item = UIFixture.MakeRect("item", a, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(10, 10));

        item.LocalPosition = new Vector3(30, 40, 0);
        // Anchors and pivot are centred in a parent whose pivot is also centred, so anchored and
        // local position are the same numbers.
        Assert.Equal(V(30, 40), item.AnchoredPosition);

        // Must be read before reparenting. The two parents sit in opposite corners of the canvas,
        // so the local position has to change for the world position to hold.
        Vector3 world = item.Position;
        item.SetParent(b, true);
        Assert.Equal(world, item.Position);
        // The new parent has a centred pivot too, so the equality holds again if the anchored
        // position was recomputed along with the local one.
        Assert.Equal(item.LocalPosition.x, item.AnchoredPosition.x, 3);
    }

    [Fact]
    public void Adding_a_rect_transform_replaces_the_transform_and_keeps_the_hierarchy()
    {
        using var f = new UIFixture();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(3, 4, 5);

        // The new component takes the old transform's place, so links in both directions must be
        // rewired: the object's Transform, its parent, and the parent's child list. A Transform
        // reference taken earlier no longer denotes the object's current one.
        RectTransform rt = child.AddComponent<RectTransform>();

        Assert.Same(rt, child.Transform);
        Assert.Same(parent.Transform, rt.Parent);
        Assert.Same(rt, parent.Transform.GetChild(0));
        Assert.Equal(new Vector3(3, 4, 5), rt.LocalPosition);
        // The anchored position carries x and y only; z remains in the local position.
        Assert.Equal(V(3, 4), rt.AnchoredPosition);
    }

    [Fact]
    public void Children_lay_out_again_when_their_plain_parent_becomes_a_rect()
    {
        using var f = new UIFixture();
        var parent = new GameObject("parent");
        RectTransform child = UIFixture.MakeRect("child", parent.Transform, V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(-10, -10));
        // A plain parent offers no area to stretch over, so the size is just the delta of -10, and
        // the minimum is -0.5 * -10 = 5.
        Assert.Equal(new Rect(5, 5, -10, -10), child.Rect);

        var rt = parent.AddComponent<RectTransform>();

        // A rect added without any settings measures 100 by 100, which gives the stretched child
        // 90 by 90 starting at -45.
        Assert.Equal(V(100, 100), rt.Rect.Size);
        Assert.Equal(new Rect(-45, -45, 90, 90), child.Rect);
    }

    [Fact]
    public void An_instantiated_ui_tree_keeps_its_layout_under_a_new_parent()
    {
        using var f = new UIFixture();
        Canvas canvas = UIFixture.MakeCanvas();
        RectTransform panel = UIFixture.MakeRect("panel", canvas.Transform, V(0, 1), V(0, 1), V(0, 1), V(20, -30), V(300, 200));
        RectTransform bar = UIFixture.MakeRect("bar", panel, V(0, 0), V(1, 0), V(0.5f, 0), V(0, 10), V(-40, 20));
        // Stretched over the whole canvas, so it offers the same area as the original's parent,
        // and equal anchored values must give equal world positions.
        RectTransform host = UIFixture.MakeRect("host", canvas.Transform, V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(0, 0));

        // Passing false keeps the anchored layout relative to the new parent instead of preserving
        // the world position.
        RectTransform copy = EngineObject.Instantiate(panel, host, false);
        var copyBar = (RectTransform)copy.GetChild(0);

        Assert.Equal(V(20, -30), copy.AnchoredPosition);
        Assert.Equal(bar.Rect, copyBar.Rect);
        Assert.Equal(panel.Position, copy.Position);
        Assert.Equal(bar.Position, copyBar.Position);
        Assert.Equal(V(0, 10), copyBar.AnchoredPosition);
        // Resizing the copy must reach its own bar (500 - 40 = 460) and leave the original's at
        // 300 - 40 = 260, showing that the two trees are independent.
        copy.SizeDelta = V(500, 200);
        Assert.Equal(460f, copyBar.Rect.width, 3);
        Assert.Equal(260f, bar.Rect.width, 3);
    }
}
