namespace Brindlow.Engine.UI;

/// <summary>How a canvas is placed on the screen.</summary>
public enum RenderMode
{
    /// <summary>Drawn over everything else, in screen pixels.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>Fitted to a camera's viewport and drawn by that camera, sorted among its renderers at the plane distance (overlay when the camera is missing).</summary>
    ScreenSpaceCamera = 1,

    /// <summary>A rect in the world drawn by every camera that sees its layer.</summary>
    WorldSpace = 2,
}
