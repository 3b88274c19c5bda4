namespace Brindlow.Engine.Rendering;

/// <summary>Stencil use of the draws that follow; nested masks count up one reference level each.</summary>
public enum StencilMode
{
    /// <summary>No stencil test or write.</summary>
    Off,

    /// <summary>Where the stencil equals reference − 1, draw and raise it to the reference (a mask shape).</summary>
    Write,

    /// <summary>Draw only where the stencil equals the reference (content inside the masks).</summary>
    Test,

    /// <summary>Where the stencil equals the reference, lower it by one (undoes a mask shape).</summary>
    Erase,
}
