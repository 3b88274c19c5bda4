using Brindlow.Engine;

namespace Brindlow.Player;

/// <summary>The first scene: the login panel with the loading slider, and the launcher's object.</summary>
public static class RootScene
{
    public static void Build(Scene scene)
    {
        var canvas = new GameObject("Canvas");
        var panel = new GameObject("LoginPanel");
        panel.Transform.SetParent(canvas.Transform, false);
        _ = new GameObject("Launcher");
    }
}
