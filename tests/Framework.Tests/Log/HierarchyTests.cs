/*
 * Tests the debug button that opens a hierarchy viewer, and the text the viewer lists. Hierarchy
 * creates the viewer object on first use and then switches it on and off, under an object named
 * "Canvas" if there is one. HierarchyViewer.BuildLines turns scenes and objects into indented
 * lines, which the tests compare directly and also look for among the texts drawn.
 */
using Brindlow.Engine;
using Corrane.Framework.Tests.Core;

namespace Corrane.Framework.Tests.Logging;

[Collection(FrameworkCollection.Name)]
public sealed class HierarchyTests
{
    [Fact]
    public void The_button_makes_one_viewer_under_the_canvas_and_shows_and_hides_it()
    {
        using var host = new OverlayHost(800, 600);
        var canvas = new GameObject("Canvas");
        Hierarchy hierarchy = new GameObject("Debug").AddComponent<Hierarchy>();
        host.Host.Step();
        Assert.Contains(host.Texts, t => t.Text == "Hierarchy");
        // Nothing is created before the first click.
        Assert.Null(hierarchy.m_hierarchy);

        host.Click(40, 584);
        GameObject viewer = hierarchy.m_hierarchy!;
        Assert.True(hierarchy.m_Switch);
        Assert.Same(canvas.Transform, viewer.Transform.Parent);
        Assert.True(viewer.ActiveInHierarchy);

        host.Click(40, 584);
        Assert.False(hierarchy.m_Switch);
        // Hiding deactivates the viewer and keeps it, so the canvas still has exactly one child
        // after both clicks.
        Assert.Same(viewer, hierarchy.m_hierarchy);
        Assert.False(viewer.ActiveSelf);
        Assert.Single(canvas.Transform.Children());
    }

    [Fact]
    public void Without_a_canvas_the_viewer_sits_at_the_top_and_is_remade_after_destruction()
    {
        using var host = new OverlayHost();
        Hierarchy hierarchy = new GameObject("Debug").AddComponent<Hierarchy>();

        hierarchy.Toggle();
        GameObject first = hierarchy.m_hierarchy!;
        Assert.Null(first.Transform.Parent);
        EngineObject.DestroyImmediate(first);

        // The switch was on when the viewer was destroyed, so this toggle turns it off and the
        // next one turns it on, which calls for a new viewer.
        hierarchy.Toggle();
        hierarchy.Toggle();
        Assert.True(hierarchy.m_hierarchy != null);
        Assert.NotSame(first, hierarchy.m_hierarchy);
        Assert.True(hierarchy.m_hierarchy!.ActiveSelf);
    }

    [Fact]
    public void The_viewer_lists_scenes_and_objects_in_hierarchy_order()
    {
        using var host = new OverlayHost(800, 600);
        var root = new GameObject("Root");
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(root.Transform, false);
        var closed = new GameObject("Closed");
        closed.Transform.SetParent(panel.Transform, false);
        closed.SetActive(false);
        new GameObject("Second");
        var kept = new GameObject("Kept");
        // Moves the object out of the normal scene, so it is listed last under its own heading.
        // The viewer sits on this object and therefore lists itself.
        EngineObject.DontDestroyOnLoad(kept);
        HierarchyViewer viewer = kept.AddComponent<HierarchyViewer>();

        // A scene name has no indent and each level below it adds two spaces. Inactive objects are
        // listed too, with a suffix.
        Assert.Equal(
            new[] { "Untitled", "  Root", "    Panel", "      Closed (inactive)", "  Second", "DontDestroyOnLoad", "  Kept" },
            viewer.BuildLines());

        host.Host.Step();
        string[] drawn = host.Texts.Select(t => t.Text!).ToArray();
        Assert.Contains("Hierarchy", drawn);
        Assert.Contains("    Panel", drawn);
        Assert.Contains("      Closed (inactive)", drawn);
    }

    [Fact]
    public void A_long_chain_is_listed_whole_with_its_indent_bounded_and_the_depth_shown()
    {
        using var host = new OverlayHost(800, 600);
        const int Depth = 5000;
        Transform parent = new GameObject("n1").Transform;
        for (int i = 2; i <= Depth; i++)
        {
            var go = new GameObject("n" + i);
            go.Transform.SetParent(parent, false);
            parent = go.Transform;
        }
        IReadOnlyList<string> lines = new GameObject("Viewer").AddComponent<HierarchyViewer>().BuildLines();

        string indent = new(' ', 2 * HierarchyViewer.MaxIndentDepth);
        Assert.Equal(indent + "n" + HierarchyViewer.MaxIndentDepth, lines[HierarchyViewer.MaxIndentDepth]);
        // Up to MaxIndentDepth the indent alone shows the depth. One level further the indent
        // stops growing and the depth is written in brackets.
        Assert.Equal(indent + "[" + (HierarchyViewer.MaxIndentDepth + 1) + "] n" + (HierarchyViewer.MaxIndentDepth + 1), lines[HierarchyViewer.MaxIndentDepth + 1]);
        Assert.Equal(indent + "[" + Depth + "] n" + Depth, lines[Depth]);
        // With two spaces for each level the deepest line would begin with 10,000 spaces; the
        // bound keeps each line under 200 characters.
        Assert.All(lines, l => Assert.True(l.Length < 200));
    }
}
