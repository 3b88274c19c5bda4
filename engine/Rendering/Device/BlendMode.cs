namespace Brindlow.Engine.Rendering;

/// <summary>How a draw combines with what the target already holds.</summary>
public enum BlendMode
{
    /// <summary>Source over destination by source alpha (the default for UI and sprites).</summary>
    Alpha,

    /// <summary>Source alpha added onto the destination (glows).</summary>
    Additive,

    /// <summary>Source replaces destination, alpha included (copies between render targets).</summary>
    Opaque,

    /// <summary>Destination multiplied by the source colour.</summary>
    Multiply,
}
