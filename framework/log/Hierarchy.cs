using Brindlow.Engine;
using Brindlow.Engine.DebugGui;

namespace Corrane;

/// <summary>A "Hierarchy" button at the bottom-left that shows and hides a runtime hierarchy viewer.</summary>
public class Hierarchy : Behaviour
{
    /// <summary>Built-in resource tried first for the viewer; without it the built-in <see cref="HierarchyViewer"/> is used.</summary>
    public const string ViewerResource = "RuntimeHierarchy";

    public bool m_Switch;

    /// <summary>The viewer's scene object, made on the first press (and again if it was destroyed since).</summary>
    [NonSerialized] public GameObject? m_hierarchy;

    protected override void OnGUI()
    {
        if (Gui.Button(new Rect(0f, Screen.Height - 32f, 96f, 32f), "Hierarchy")) Toggle();
    }

    /// <summary>What a press of the button does: flip the switch and show or hide the viewer to match.</summary>
    public void Toggle()
    {
        m_Switch = !m_Switch;
        if (m_hierarchy == null) m_hierarchy = CreateViewer();
        m_hierarchy.SetActive(m_Switch);
    }

    private static GameObject CreateViewer()
    {
        GameObject? prefab = Resources.Load<GameObject>(ViewerResource);
        GameObject viewer;
        if (prefab != null)
        {
            viewer = Instantiate(prefab);
        }
        else
        {
            viewer = new GameObject(ViewerResource);
            viewer.AddComponent<HierarchyViewer>();
        }
        GameObject? canvas = GameObject.Find("Canvas");
        if (canvas != null) viewer.Transform.SetParent(canvas.Transform, false);
        return viewer;
    }
}
