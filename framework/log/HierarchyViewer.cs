using Brindlow.Engine;
using Brindlow.Engine.DebugGui;

namespace Corrane;

/// <summary>
/// The built-in runtime hierarchy viewer: a scrolling debug-GUI window listing every loaded scene and its
/// objects, indented by depth, in hierarchy order.
/// </summary>
public class HierarchyViewer : Behaviour
{
    internal const int WindowId = 0x4849;
    private const string Indent = "  ";
    public const string InactiveMark = " (inactive)";

    /// <summary>Deepest level indented; a deeper object's line keeps this indent and starts with its depth, "[depth] ".</summary>
    public const int MaxIndentDepth = 32;

    public float fontSize = 20f;

    [NonSerialized] private Vector2 _scroll;

    /// <summary>One line per scene (its name) and per object (indented by depth, inactive ones marked).</summary>
    public IReadOnlyList<string> BuildLines()
    {
        var lines = new List<string>();
        var scenes = new List<Scene>();
        for (int i = 0; i < SceneManager.SceneCount; i++) scenes.Add(SceneManager.GetSceneAt(i));
        // Objects kept across loads live in a scene of their own that the scene list leaves out.
        Scene? own = Transform.Root.GameObject.Scene;
        if (own is not null && !scenes.Contains(own)) scenes.Add(own);
        foreach (Scene scene in scenes)
        {
            lines.Add(scene.Name);
            foreach (GameObject root in scene.GetRootGameObjects()) AddObject(lines, root.Transform, 1);
        }
        return lines;
    }

    private static void AddObject(List<string> lines, Transform root, int rootDepth)
    {
        // Depth first in sibling order, on a heap stack: scripts can build trees of any depth.
        // The indent stops growing at a bound: a long chain would otherwise cost memory of its length squared.
        var indents = new string[MaxIndentDepth + 1];
        var stack = new Stack<(Transform T, int Depth)>();
        stack.Push((root, rootDepth));
        while (stack.Count > 0)
        {
            (Transform t, int depth) = stack.Pop();
            GameObject go = t.GameObject;
            int shown = Math.Min(depth, MaxIndentDepth);
            string prefix = indents[shown] ??= string.Concat(Enumerable.Repeat(Indent, shown));
            if (depth > MaxIndentDepth) prefix += "[" + depth + "] ";
            lines.Add(prefix + go.Name + (go.ActiveSelf ? string.Empty : InactiveMark));
            Transform[] children = t.Children().ToArray();
            for (int i = children.Length - 1; i >= 0; i--) stack.Push((children[i], depth + 1));
        }
    }

    protected override void OnGUI()
    {
        float oldSize = Gui.FontSize;
        try
        {
            Gui.FontSize = fontSize;
            var area = new Rect(0f, 0f, MathF.Min(Screen.Width, 720f), MathF.Max(0f, Screen.Height - 40f));
            Gui.Window(WindowId, area, _ => DrawList(area), "Hierarchy");
        }
        finally
        {
            Gui.FontSize = oldSize;
        }
    }

    private void DrawList(Rect area)
    {
        IReadOnlyList<string> lines = BuildLines();
        float lineHeight = fontSize * 1.25f;
        float width = area.width - 8f;
        float height = area.height - fontSize * 1.3f - 4f;
        var view = new Rect(0f, 0f, width, lines.Count * lineHeight);
        _scroll = Gui.BeginScrollView(new Rect(4f, 2f, width, height), _scroll, view);
        try
        {
            // Only the lines in sight are drawn; a big scene would otherwise flood the GUI with commands.
            int first = Math.Max(0, (int)(_scroll.y / lineHeight));
            int last = Math.Min(lines.Count - 1, (int)((_scroll.y + height) / lineHeight) + 1);
            for (int i = first; i <= last; i++) Gui.Label(new Rect(0f, i * lineHeight, width, lineHeight), lines[i]);
        }
        finally
        {
            Gui.EndScrollView();
        }
    }
}
