namespace Brindlow.Engine.UI;

/// <summary>How a canvas is placed on the screen.</summary>
public enum RenderMode
{
    /// <summary>Drawn over everything else, in screen pixels.</summary>
    ScreenSpaceOverlay = 0,
}
