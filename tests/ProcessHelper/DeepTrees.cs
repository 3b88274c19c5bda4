using System.Text;
using Brindlow.Engine;
using Brindlow.Engine.EventSystems;
using Brindlow.Engine.UI;

namespace Brindlow.ProcessHelper;

/// <summary>
/// <c>deep-tree OP DEPTH</c>: builds a parent chain DEPTH objects deep and runs one walk of the engine over it, on a
/// thread with a 1 MiB stack, so that a walk that recurses per level overflows the stack and ends the process. The
/// test runs it in a child process for that reason. Prints "ok OP" (or "refused MESSAGE" for a read the reader
/// refuses) and exits 0; any exception is printed and gives exit code 1.
/// </summary>
internal static class DeepTrees
{
    public static readonly string[] Operations =
        ["copy", "activate", "destroy", "events", "layout", "render", "write", "find", "pose", "read", "read-reversed"];

    public static int Run(string op, int depth)
    {
        int code = 1;
        var thread = new Thread(() => code = RunOnThread(op, depth), 1024 * 1024);
        thread.Start();
        thread.Join();
        return code;
    }

    private static int RunOnThread(string op, int depth)
    {
        try
        {
            // Not disposed: the process ends here, and tearing down is not the walk under test.
            var engine = new Engine.Engine(new EngineOptions { Clock = new ManualClock(), ScreenWidth = 400, ScreenHeight = 400 });
            string result = Operate(engine, op, depth);
            Console.Out.WriteLine(result);
            Console.Out.Flush();
            return 0;
        }
        catch (Exception e)
        {
            Console.Out.WriteLine("failed " + e);
            Console.Out.Flush();
            return 1;
        }
    }

    private static string Operate(Engine.Engine engine, string op, int depth)
    {
        switch (op)
        {
            case "copy":
            {
                (GameObject root, Transform leaf) = Chain(depth, ui: false);
                GameObject copy = EngineObject.Instantiate(root);
                Expect(Depth(copy.Transform) == depth, "the copy has the depth of its original");
                Expect(copy.GetComponentsInChildren<Transform>().Length == depth, "the copy has every level");
                return "ok copy";
            }
            case "activate":
            {
                (GameObject root, Transform leaf) = Chain(depth, ui: false);
                root.SetActive(false);
                Expect(!leaf.GameObject.ActiveInHierarchy, "the leaf sleeps with its root");
                root.SetActive(true);
                Expect(leaf.GameObject.ActiveInHierarchy, "the leaf wakes with its root");
                return "ok activate";
            }
            case "destroy":
            {
                (GameObject root, Transform leaf) = Chain(depth, ui: false);
                EngineObject.DestroyImmediate(root);
                Expect(leaf.GameObject == null, "the leaf is destroyed with its root");
                return "ok destroy";
            }
            case "events":
            {
                (GameObject root, Transform leaf) = Chain(depth, ui: true);
                foreach (Transform t in root.GetComponentsInChildren<Transform>()) t.GameObject.AddComponent<Image>();
                var results = new List<RaycastResult>();
                EventSystem.For(engine).RaycastAll(new Vector2(200, 200), results);
                Expect(results.Count > 0, "the point hits the nested rects");
                return "ok events";
            }
            case "layout":
            {
                (GameObject root, Transform leaf) = Chain(depth, ui: true);
                LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)leaf);
                // Every rect stretches over its parent, so resizing the root moves every level.
                ((RectTransform)root.Transform).SizeDelta = new Vector2(300, 300);
                engine.Step(1f / 60f);
                Expect(((RectTransform)leaf).Rect.width == 300f, "the leaf follows the root's size");
                return "ok layout";
            }
            case "render":
            {
                (GameObject root, Transform leaf) = Chain(depth, ui: true);
                foreach (Transform t in root.GetComponentsInChildren<Transform>()) t.GameObject.AddComponent<Image>();
                engine.Step(1f / 60f);
                engine.Step(1f / 60f);
                return "ok render";
            }
            case "write":
            {
                (GameObject root, Transform leaf) = Chain(depth, ui: false);
                string text = ObjectGraphFormat.Write(root);
                Expect(text.Contains("\"n" + (depth - 1) + "\"", StringComparison.Ordinal), "the leaf is written");
                return "ok write";
            }
            case "find":
            {
                (GameObject root, Transform leaf) = Chain(depth, ui: false);
                Expect(GameObject.Find("n" + (depth - 1)) == leaf.GameObject, "the leaf is found by name");
                Expect(root.GetComponentInChildren<Camera>() is null, "a search through every level ends");
                return "ok find";
            }
            case "pose":
            {
                (GameObject root, Transform leaf) = Chain(depth, ui: false);
                root.Transform.LocalPosition = new Vector3(1, 2, 3);
                Expect(leaf.Position.Equals(new Vector3(1, 2, 3)), "the leaf follows its root");
                Expect(leaf.Rotation.Equals(Quaternion.Identity), "the leaf's world rotation is composed");
                return "ok pose";
            }
            case "read":
            case "read-reversed":
            {
                try
                {
                    ObjectGraphFormat.Read(ChainDocument(depth, op == "read-reversed"), "deep.prefab");
                    return "read";
                }
                catch (FormatException e)
                {
                    return "refused " + e.Message;
                }
            }
            default:
                throw new ArgumentException("unknown operation " + op);
        }
    }

    /// <summary>A chain of objects named n0 (the root) to n(depth-1), each the only child of the one before, as a script builds it.</summary>
    private static (GameObject Root, Transform Leaf) Chain(int depth, bool ui)
    {
        GameObject root = ui ? new GameObject("n0", typeof(RectTransform), typeof(Canvas)) : new GameObject("n0");
        if (ui) ((RectTransform)root.Transform).SizeDelta = new Vector2(400, 400);
        Transform parent = root.Transform;
        for (int i = 1; i < depth; i++)
        {
            var go = ui ? new GameObject("n" + i, typeof(RectTransform)) : new GameObject("n" + i);
            go.Transform.SetParent(parent, false);
            if (ui)
            {
                var rt = (RectTransform)go.Transform;
                rt.AnchorMin = Vector2.Zero;
                rt.AnchorMax = Vector2.One;
                rt.SizeDelta = Vector2.Zero;
            }
            parent = go.Transform;
        }
        return (root, parent);
    }

    /// <summary>An object-graph file of a parent chain, listed from the root down or from the leaf up.</summary>
    private static string ChainDocument(int depth, bool reversed)
    {
        var sb = new StringBuilder("{\"objects\":[");
        for (int k = 0; k < depth; k++)
        {
            int i = reversed ? depth - 1 - k : k;
            if (k > 0) sb.Append(',');
            sb.Append("{\"id\":").Append(i + 1).Append(",\"name\":\"n").Append(i).Append("\",\"parent\":").Append(i).Append('}');
        }
        return sb.Append("]}").ToString();
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (Transform? x = t; x is not null; x = x.ChildCount > 0 ? x.GetChild(0) : null) d++;
        return d;
    }

    private static void Expect(bool condition, string what)
    {
        if (!condition) throw new InvalidOperationException("expected: " + what);
    }
}
