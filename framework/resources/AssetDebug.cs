using Brindlow.Engine;
using Brindlow.Engine.DebugGui;

namespace Corrane;

/// <summary>A debug panel: an empty scroll area 400 units wide in the debug GUI.</summary>
public sealed class AssetDebug : Behaviour
{
    public const float PanelWidth = 400f;

    private Vector2 m_Scroll;

    protected override void OnGUI()
    {
        var area = new Rect(0f, 0f, PanelWidth, Screen.Height);
        m_Scroll = Gui.BeginScrollView(area, m_Scroll, new Rect(0f, 0f, PanelWidth, Screen.Height));
        Gui.EndScrollView();
    }
}
