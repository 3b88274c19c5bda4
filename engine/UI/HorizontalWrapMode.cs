namespace Brindlow.Engine.UI;

/// <summary>What a line wider than the rect does.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Breaks into more lines at the rect's width.</summary>
    Wrap = 0,

    /// <summary>Runs past the edge; only newlines start a line.</summary>
    Overflow = 1,
}
