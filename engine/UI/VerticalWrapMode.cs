namespace Brindlow.Engine.UI;

/// <summary>What lines below the rect's height do.</summary>
public enum VerticalWrapMode
{
    /// <summary>Only lines that fit entirely are drawn.</summary>
    Truncate = 0,

    /// <summary>All lines are drawn, past the bottom edge.</summary>
    Overflow = 1,
}
