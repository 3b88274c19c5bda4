namespace Brindlow.Engine.TextRendering;

/// <summary>
/// How a string is laid out: size, box, alignment, spacing and overflow. Build it with <c>new()</c>, which sets
/// the defaults; <c>default</c> leaves line spacing at 0, stacking every line on the first.
/// </summary>
public readonly record struct TextLayoutSettings
{
    public TextLayoutSettings() { }

    /// <summary>Pixels per em, clamped to 1..<see cref="FontFace.MaxPixelSize"/>.</summary>
    public int PixelSize { get; init; } = 16;

    public float BoxWidth { get; init; }
    public float BoxHeight { get; init; }
    public TextHorizontalAlignment HorizontalAlignment { get; init; } = TextHorizontalAlignment.Left;
    public TextVerticalAlignment VerticalAlignment { get; init; } = TextVerticalAlignment.Top;

    /// <summary>Multiplier on the face's line height; negative values count as 0.</summary>
    public float LineSpacing { get; init; } = 1f;

    public TextHorizontalOverflow HorizontalOverflow { get; init; } = TextHorizontalOverflow.Wrap;
    public TextVerticalOverflow VerticalOverflow { get; init; } = TextVerticalOverflow.Truncate;
}
