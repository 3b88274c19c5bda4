namespace Brindlow.Engine.Rendering;

/// <summary>Layout of texture pixels as uploaded to the device.</summary>
public enum PixelFormat
{
    /// <summary>One byte of coverage per pixel (glyph atlases); drawn as white with that alpha.</summary>
    Alpha8,

    /// <summary>Four bytes per pixel, R, G, B, A, rows from the top.</summary>
    Rgba32,
}
