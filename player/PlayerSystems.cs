using Brindlow.Engine;
using Brindlow.Engine.UI;

namespace Brindlow.Player;

/// <summary>Installs the engine systems the player runs with: UI layout and rendering, and the shipped fonts.</summary>
public static class PlayerSystems
{
    /// <summary>The fallback chain: Latin first, then the CJK face.</summary>
    public static readonly string[] FontFiles = { "DejaVuSans.ttf", "DroidSansFallbackFull.ttf" };

    public static void Install(Engine.Engine engine, string exeDir)
    {
        CanvasRenderSystem ui = CanvasRenderSystem.For(engine);
        string fonts = Path.Combine(exeDir, "Fonts");
        string[] files = FontFiles.Select(f => Path.Combine(fonts, f)).Where(File.Exists).ToArray();
        if (files.Length == 0)
        {
            Debug.LogError($"No fonts found in {fonts}: texts will not be drawn.");
            return;
        }
        Font font = Font.FromFiles(files);
        font.Name = "Default";
        engine.DefaultFont = font;
        ui.GuiText = new FontGuiTextPainter(font);
    }
}
