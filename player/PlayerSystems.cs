using Brindlow.Engine;

namespace Brindlow.Player;

/// <summary>Installs the engine systems the player runs with (UI layout and rendering, fonts).</summary>
public static class PlayerSystems
{
    public static void Install(Engine.Engine engine, string exeDir)
    {
    }
}
