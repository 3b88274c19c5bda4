namespace Brindlow.Engine.TextRendering;

/// <summary>
/// Vertical metrics of a face at one pixel size. <see cref="Ascent"/> is above the baseline (positive),
/// <see cref="Descent"/> below it (negative, as fonts store it).
/// </summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineGap)
{
    /// <summary>Height of one line's ink band, ascent to descent.</summary>
    public float Height => Ascent - Descent;

    /// <summary>Baseline-to-baseline distance at single spacing.</summary>
    public float LineHeight => Ascent - Descent + LineGap;
}
