namespace Brindlow.Engine;

/// <summary>What a camera clears before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour (to the background colour, transparent allowed), depth and stencil.</summary>
    SolidColor = 2,

    /// <summary>Depth and stencil only: the camera draws over what earlier cameras left.</summary>
    Depth = 3,

    /// <summary>Nothing.</summary>
    Nothing = 4,
}
