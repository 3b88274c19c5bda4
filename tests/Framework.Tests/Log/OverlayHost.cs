using Brindlow.Engine;
using Brindlow.Engine.DebugGui;
using Brindlow.TestKit;

namespace Corrane.Framework.Tests.Logging;

/// <summary>A headless host for the debug overlays, with a click helper in debug-GUI coordinates (top-left origin).</summary>
internal sealed class OverlayHost : IDisposable
{
    public OverlayHost(int width = 1080, int height = 1920) => Host = new TestHost(width, height);

    public TestHost Host { get; }

    public IReadOnlyList<GuiCommand> Commands => Host.Engine.Gui.Commands;

    public IEnumerable<GuiCommand> Texts => Commands.Where(c => c.Kind == GuiCommandKind.Text);

    /// <summary>Presses and releases the left button at a GUI point over two frames.</summary>
    public void Click(float guiX, float guiY)
    {
        var p = new Vector2(guiX, Screen.Height - guiY);
        Host.Input.MouseMove(p).MouseButton(0, true).NextFrame().MouseButton(0, false).NextFrame();
        Host.Step();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
