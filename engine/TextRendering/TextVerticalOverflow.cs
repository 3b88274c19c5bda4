namespace Brindlow.Engine.TextRendering;

/// <summary>What lines below the box height do.</summary>
public enum TextVerticalOverflow
{
    /// <summary>Only lines that fit entirely inside the box are drawn.</summary>
    Truncate,

    /// <summary>All lines are drawn, running past the box edge.</summary>
    Overflow,
}
