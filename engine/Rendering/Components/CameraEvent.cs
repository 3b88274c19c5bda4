namespace Brindlow.Engine;

/// <summary>Points of a camera's rendering where command buffers run.</summary>
public enum CameraEvent
{
    /// <summary>After the scene's renderers and canvases, before image effects.</summary>
    BeforeImageEffects,

    /// <summary>After image effects, on the final picture (keeps something sharp above a blur).</summary>
    AfterImageEffects,
}
