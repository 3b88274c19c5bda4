namespace Brindlow.Engine;

/// <summary>Colour format of a render texture; every format is stored as 8-bit RGBA on the devices here.</summary>
public enum RenderTextureFormat
{
    Default,
    ARGB32,
    ARGBHalf,
    Depth,
}
