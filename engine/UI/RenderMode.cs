namespace Brindlow.Engine.UI;

/// <summary>How a canvas is placed on the screen.</summary>
public enum RenderMode
{
    /// <summary>Drawn over everything else, in screen pixels.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>
    /// Placed in front of the camera, filling its view: laid out and drawn like an overlay, but below every
    /// overlay canvas (it belongs to the scene the camera draws).
    /// </summary>
    ScreenSpaceCamera = 1,
}
