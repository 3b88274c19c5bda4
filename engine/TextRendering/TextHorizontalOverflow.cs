namespace Brindlow.Engine.TextRendering;

/// <summary>What a line longer than the box width does.</summary>
public enum TextHorizontalOverflow
{
    /// <summary>Break into more lines at the box width.</summary>
    Wrap,

    /// <summary>Run past the box edge; only explicit newlines start a line.</summary>
    Overflow,
}
