/*
 * Exercises the layout components (horizontal, vertical and grid groups, size fitters and layout
 * elements) against positions and sizes worked out by hand. A test creates its own UIFixture,
 * builds a panel under a canvas, sets the group, and then calls Step so that the layout pass runs
 * before anything is measured. Children begin at a small fixed size that differs from the expected
 * one, so a layout that did nothing would be noticed. Left and Top turn the pivot-relative
 * geometry of a child into distances from its parent's top-left corner, which is how the expected
 * values are written.
 */
using Brindlow.Engine.UI;
using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>Distance of a child's left edge from its parent's left edge.</summary>
    private static float Left(RectTransform rt)
    {
        // LocalPosition runs from the parent's pivot to the child's pivot, and each Rect is
        // measured from its own pivot, so both XMin values are needed. In a 400 wide centred
        // parent, a 50 wide child at x -165 gives -165 - 25 + 200 = 10.
        var parent = (RectTransform)rt.Parent!;
        return rt.LocalPosition.x + rt.Rect.XMin - parent.Rect.XMin;
    }

    /// <summary>Distance of a child's top edge below its parent's top edge.</summary>
    private static float Top(RectTransform rt)
    {
        // The y axis points up, so the child's top is subtracted from the parent's YMax to give a
        // distance that grows downwards. The parent must be a RectTransform, or the cast fails.
        var parent = (RectTransform)rt.Parent!;
        return parent.Rect.YMax - (rt.LocalPosition.y + rt.Rect.YMax);
    }

    /// <summary>
    /// Both anchors sit on one point, so the size passed in is the panel's real size whatever the
    /// canvas measures.
    /// </summary>
    private static RectTransform Panel(Canvas canvas, float w, float h) =>
        UIFixture.MakeRect("panel", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h));

    /// <summary>
    /// The 10 by 10 start size is what a group leaves behind when it does not control an axis.
    /// Width hints are spelled out by the caller, while for height only the preferred value is set.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, float minW, float prefW, float flexW, float prefH = 30)
    {
        RectTransform rt = UIFixture.MakeRect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        LayoutElement le = rt.GameObject.AddComponent<LayoutElement>();
        le.MinWidth = minW;
        le.PreferredWidth = prefW;
        le.FlexibleWidth = flexW;
        le.PreferredHeight = prefH;
        return rt;
    }

    /// <summary>
    /// Padding takes 20 and the two gaps take 20, so at width 400 the preferred 200 leaves 160
    /// spare. Centring moves the row by 80 (10 to 90) and right alignment by 160 (10 to 170); with
    /// force expand each child gains 160 / 3 = 53.333. At width 160 the children share 120, which
    /// is 40 above their minimums of 80 and a third of the 120 that separates minimum from
    /// preferred.
    /// </summary>
    public static IEnumerable<object[]> HorizontalCases() => new[]
    {
        // width, alignment, force expand, mins, expected lefts, expected widths
        new object[] { 400f, TextAnchor.UpperLeft, false, new float[] { 0, 0, 0 }, new float[] { 10, 70, 180 }, new float[] { 50, 100, 50 } },
        new object[] { 400f, TextAnchor.UpperCenter, false, new float[] { 0, 0, 0 }, new float[] { 90, 150, 260 }, new float[] { 50, 100, 50 } },
        new object[] { 400f, TextAnchor.UpperRight, false, new float[] { 0, 0, 0 }, new float[] { 170, 230, 340 }, new float[] { 50, 100, 50 } },
        // Spare space shared by flexible sizes (force expand makes each child flexible 1).
        new object[] { 400f, TextAnchor.UpperLeft, true, new float[] { 0, 0, 0 }, new float[] { 10, 123.333f, 286.667f }, new float[] { 103.333f, 153.333f, 103.333f } },
        // Too narrow for the preferred sizes: each gets min + a third of the way to preferred.
        new object[] { 160f, TextAnchor.UpperLeft, false, new float[] { 20, 40, 20 }, new float[] { 10, 50, 120 }, new float[] { 30, 60, 30 } },
        // Narrower than the minimums: children keep their minimums and overflow.
        new object[] { 50f, TextAnchor.UpperLeft, false, new float[] { 20, 40, 20 }, new float[] { 10, 40, 90 }, new float[] { 20, 40, 20 } },
    };

    [Theory]
    [MemberData(nameof(HorizontalCases))]
    public void Horizontal_group_distributes_min_preferred_and_flexible_widths(float width, TextAnchor alignment, bool forceExpand, float[] mins, float[] lefts, float[] widths)
    {
        using var f = new UIFixture();
        Canvas canvas = UIFixture.MakeCanvas();
        RectTransform panel = Panel(canvas, width, 100);
        HorizontalLayoutGroup group = panel.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 5, 5);
        group.Spacing = 10;
        group.ChildAlignment = alignment;
        group.ChildForceExpandWidth = forceExpand;
        // With expansion off the children take their preferred height of 30 instead of filling the
        // 90 left inside the padding.
        group.ChildForceExpandHeight = false;
        float[] prefs = { 50, 100, 50 };
        var children = new RectTransform[3];
        // Flexible width is 0, so spare space goes to alignment unless force expand claims it.
        for (int i = 0; i < 3; i++) children[i] = Child(panel, "c" + i, mins[i], prefs[i], 0);

        f.Step();

        for (int i = 0; i < 3; i++)
        {
            // Two decimals are compared because the force-expand case divides by three and its
            // expected values are rounded.
            Assert.Equal(lefts[i], Left(children[i]), 2);
            Assert.Equal(widths[i], children[i].Rect.width, 2);
            // Across the row: preferred height 30, from the top padding.
            Assert.Equal(30f, children[i].Rect.height, 3);
            Assert.Equal(5f, Top(children[i]), 3);
        }
        // Padding, preferred widths and gaps add up to 240 in all cases: the preferred width
        // depends neither on the panel's actual width nor on the minimums.
        Assert.Equal(20f + 200f + 20f, group.PreferredWidth, 3);
    }

    /// <summary>
    /// Height 90 is the panel's 100 less 5 of padding above and below, 30 is the child's preferred
    /// height, and 10 is the size it was created with, kept because the group does not control it.
    /// The top stays at 5 in all three since the alignment is left at its default.
    /// </summary>
    [Theory]
    [InlineData(true, true, 90f, 5f)]
    [InlineData(true, false, 30f, 5f)]
    [InlineData(false, false, 10f, 5f)]
    public void Cross_axis_size_follows_control_and_force_expand(bool control, bool expand, float height, float top)
    {
        using var f = new UIFixture();
        Canvas canvas = UIFixture.MakeCanvas();
        RectTransform panel = Panel(canvas, 400, 100);
        HorizontalLayoutGroup group = panel.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 5, 5);
        group.ChildControlHeight = control;
        group.ChildForceExpandHeight = expand;
        RectTransform child = Child(panel, "c", 0, 50, 0, 30);

        f.Step();

        Assert.Equal(height, child.Rect.height, 3);
        Assert.Equal(top, Top(child), 3);
    }

    [Fact]
    public void Vertical_group_with_a_size_fitter_grows_to_its_rows_and_follows_changes()
    {
        using var f = new UIFixture();
        Canvas canvas = UIFixture.MakeCanvas();
        RectTransform content = Panel(canvas, 300, 10);
        // With the pivot on the top edge, the fitter's height change moves the bottom edge and
        // leaves the top where it was.
        content.Pivot = new Vector2(0.5f, 1f);
        VerticalLayoutGroup group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(0, 0, 4, 4);
        group.Spacing = 2;
        group.ChildForceExpandHeight = false;
        ContentSizeFitter fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        // The panel starts 10 high, so the height measured later can only come from the group's
        // preferred height passed on by the fitter.
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = new List<RectTransform>();
        for (int i = 0; i < 40; i++) rows.Add(Child(content, "row" + i, 0, 100, 0, 30));

        f.Step();
        // Padding 8, forty rows of 30 and 39 gaps of 2 make 1286.
        Assert.Equal(8f + 40 * 30 + 39 * 2, content.Rect.height, 2);
        // Rows repeat every 32 (30 plus the gap), so the last one starts at 4 + 1248 = 1252.
        Assert.Equal(4f + 39 * 32, Top(rows[39]), 2);
        // Rows fill the width (width control with force expand).
        Assert.Equal(300f, rows[7].Rect.width, 3);

        // Neither change asks for a rebuild explicitly; the next step has to notice both the
        // edited element and the deactivated row.
        rows[0].GetComponent<LayoutElement>()!.PreferredHeight = 130;
        rows[5].GameObject.SetActive(false);
        f.Step();
        // The inactive row takes its height and one gap with it, leaving 39 rows and 38 gaps, and
        // the taller first row adds 100: 1354 in total.
        Assert.Equal(8f + 39 * 30 + 100 + 38 * 2, content.Rect.height, 2);
        // Above row 6 lie the first row with its gap (132) and rows 1 to 4 at 32 each, since row 5
        // no longer takes a slot: 4 + 132 + 128 = 264.
        Assert.Equal(4f + 132 + 4 * 32, Top(rows[6]), 2);
    }

    /// <summary>
    /// Cells step by 110 across and 60 down. Three columns need 320 of the panel's 350 and a fourth
    /// would need 430, so the flexible grid wraps after three. Starting from the upper right
    /// reverses the columns inside the same left-aligned block, putting child 0 at 220. Centring
    /// the 320 by 110 block shifts it by (350 - 320) / 2 = 15 and (300 - 110) / 2 = 95. Two fixed
    /// rows for five children also give three columns.
    /// </summary>
    public static IEnumerable<object[]> GridCases() => new[]
    {
        // constraint, count, corner, alignment, expected (x, y) of children 0, 1, 3, 4
        new object[] { GridLayoutGroup.Constraint.Flexible, 3, GridLayoutGroup.Corner.UpperLeft, TextAnchor.UpperLeft, new float[] { 0, 0, 110, 0, 0, 60, 110, 60 } },
        new object[] { GridLayoutGroup.Constraint.FixedColumnCount, 2, GridLayoutGroup.Corner.UpperLeft, TextAnchor.UpperLeft, new float[] { 0, 0, 110, 0, 110, 60, 0, 120 } },
        new object[] { GridLayoutGroup.Constraint.Flexible, 3, GridLayoutGroup.Corner.UpperRight, TextAnchor.UpperLeft, new float[] { 220, 0, 110, 0, 220, 60, 110, 60 } },
        new object[] { GridLayoutGroup.Constraint.Flexible, 3, GridLayoutGroup.Corner.UpperLeft, TextAnchor.MiddleCenter, new float[] { 15, 95, 125, 95, 15, 155, 125, 155 } },
        new object[] { GridLayoutGroup.Constraint.FixedRowCount, 2, GridLayoutGroup.Corner.UpperLeft, TextAnchor.UpperLeft, new float[] { 0, 0, 110, 0, 0, 60, 110, 60 } },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void Grid_places_cells_by_constraint_corner_and_alignment(GridLayoutGroup.Constraint constraint, int count, GridLayoutGroup.Corner corner, TextAnchor alignment, float[] expected)
    {
        using var f = new UIFixture();
        Canvas canvas = UIFixture.MakeCanvas();
        RectTransform panel = Panel(canvas, 350, 300);
        GridLayoutGroup grid = panel.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.CellConstraint = constraint;
        grid.ConstraintCount = count;
        grid.StartCorner = corner;
        grid.ChildAlignment = alignment;
        var cells = new List<RectTransform>();
        // The corner anchors and the size of 7 are deliberately unlike the result, so the grid has
        // to set both position and size itself.
        for (int i = 0; i < 5; i++) cells.Add(UIFixture.MakeRect("cell" + i, panel, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(7, 7)));

        f.Step();

        // Children 0 and 1 show the direction of a row and 3 and 4 show where it wraps; each has
        // an x, y pair in the expected array, at k * 2 and k * 2 + 1.
        int[] which = { 0, 1, 3, 4 };
        for (int k = 0; k < which.Length; k++)
        {
            RectTransform c = cells[which[k]];
            Assert.Equal(new Vector2(100, 50), c.Rect.Size);
            Assert.Equal(expected[k * 2], Left(c), 2);
            Assert.Equal(expected[k * 2 + 1], Top(c), 2);
        }
    }

    /// <summary>
    /// Five cells in three columns fill two rows: 2 * 50 + 10 = 110. One column gives five rows,
    /// 250 + 40 = 290. With a fixed row count the four rows are counted as given, 200 + 30 = 230.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 3, 110f)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 1, 290f)]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 4, 230f)]
    public void Grid_preferred_height_counts_its_rows(GridLayoutGroup.Constraint constraint, int count, float height)
    {
        using var f = new UIFixture();
        Canvas canvas = UIFixture.MakeCanvas();
        RectTransform panel = Panel(canvas, 350, 10);
        GridLayoutGroup grid = panel.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.CellConstraint = constraint;
        grid.ConstraintCount = count;
        // Just the vertical fit is set, because the flexible case derives its column count from
        // the panel's width of 350.
        panel.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 5; i++) UIFixture.MakeRect("cell" + i, panel, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(7, 7));

        f.Step();

        Assert.Equal(height, panel.Rect.height, 2);
    }

    [Fact]
    public void Text_with_a_size_fitter_takes_its_preferred_size_and_refits_when_the_text_changes()
    {
        using var f = new UIFixture();
        Canvas canvas = UIFixture.MakeCanvas();
        Brindlow.Engine.UI.Text text = UIFixture.Add<Brindlow.Engine.UI.Text>(canvas.Transform, "label", new Vector2(10, 10));
        text.Font = UIFixture.NewFont();
        text.FontSize = 30;
        text.TextValue = "Hello";
        ContentSizeFitter fitter = text.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;

        f.Step();
        // Kept before the text changes, as the baseline for the longer string.
        float shortWidth = text.RectTransform.Rect.width;
        Assert.Equal(text.PreferredWidth, shortWidth, 2);
        // A loose lower bound, since the exact line height depends on the font's metrics.
        Assert.True(text.RectTransform.Rect.height > 25, "one line of 30 px text");

        // Assigning the text is the only trigger here; the fitter must pick up the new preferred
        // size in the next step.
        text.TextValue = "Hello, 世界 and more words";
        f.Step();
        Assert.True(text.RectTransform.Rect.width > shortWidth * 2);
        Assert.Equal(text.PreferredWidth, text.RectTransform.Rect.width, 2);
    }

    [Fact]
    public void Only_dirty_roots_are_rebuilt_and_a_steady_layout_costs_nothing()
    {
        using var f = new UIFixture();
        Canvas canvas = UIFixture.MakeCanvas();
        RectTransform a = Panel(canvas, 300, 300);
        a.GameObject.AddComponent<VerticalLayoutGroup>();
        RectTransform b = Panel(canvas, 300, 300);
        b.GameObject.AddComponent<HorizontalLayoutGroup>();
        // A nested group inside a: still one root.
        RectTransform nested = Child(a, "nested", 0, 100, 0);
        // Expansion is off so that the leaf's width equals its preferred width and can be checked
        // directly.
        nested.GameObject.AddComponent<HorizontalLayoutGroup>().ChildForceExpandWidth = false;
        RectTransform leaf = Child(nested, "leaf", 0, 40, 0);
        Child(b, "b0", 0, 40, 0);

        f.Step();
        // The first step does the initial build. The second has nothing dirty, and the zero below
        // shows that the counter covers a single step and is not a running total.
        f.Step();
        Assert.Equal(0, f.System.LayoutRebuilds);

        leaf.GetComponent<LayoutElement>()!.PreferredWidth = 60;
        f.Step();
        // The leaf's change passes up through the nested group to root a, which counts once, while
        // b is not rebuilt.
        Assert.Equal(1, f.System.LayoutRebuilds);
        Assert.Equal(60f, leaf.Rect.width, 3);

        // Frames that change a layout input again and again allocate nothing once warmed up (the event system,
        // layout and drawing; the engine's own frame loop is not part of this).
        LayoutElement le = leaf.GetComponent<LayoutElement>()!;
        var events = Brindlow.Engine.EventSystems.EventSystem.For(f.Engine);
        ScreenState screen = f.Engine.Screen;
        int frame = 0;
        // Runs the stages of a frame by hand, with layout ahead of drawing so that the new
        // geometry is what gets drawn.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // The counter lives outside the function and carries on between calls, so the
                // width cycles through 50 to 56 and differs from the previous frame's each time,
                // which keeps the layout dirty.
                le.PreferredWidth = 50 + frame++ % 7;
                f.Device.BeginFrame(screen);
                events.Run(f.Engine);
                f.System.RunLayout(f.Engine);
                f.System.Run(f.Engine);
                f.Device.EndFrame();
            }
        }
        long allocated = SteadyState.AllocatedBytes(Frames, warmup: 300, round: 100);
        Assert.Equal(0, allocated);
        // Proves that the last measured frame really rebuilt a root; without this, zero
        // allocations could simply mean that no layout ran.
        Assert.Equal(1, f.System.LayoutRebuilds);
    }

    [Fact]
    public void Ignored_children_are_left_alone()
    {
        using var f = new UIFixture();
        Canvas canvas = UIFixture.MakeCanvas();
        RectTransform panel = Panel(canvas, 400, 100);
        panel.GameObject.AddComponent<HorizontalLayoutGroup>().ChildForceExpandWidth = false;
        RectTransform first = Child(panel, "first", 0, 50, 0);
        RectTransform ignored = Child(panel, "ignored", 0, 50, 0);
        ignored.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        // An offset the group would not produce, so any attempt to place this child would show.
        ignored.AnchoredPosition = new Vector2(77, 0);
        RectTransform last = Child(panel, "last", 0, 50, 0);

        f.Step();

        Assert.Equal(0f, Left(first), 3);
        // The last child follows the first directly at 50; had the ignored one kept a slot, it
        // would be at 100.
        Assert.Equal(50f, Left(last), 3);
        Assert.Equal(new Vector2(77, 0), ignored.AnchoredPosition);
    }
}
