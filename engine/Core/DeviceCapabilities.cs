namespace Brindlow.Engine;

/// <summary>
/// Optional features of the backends. A backend declares what it has; the engine reports a missing one once,
/// with a warning saying what the game loses, the first time something needs it (see
/// <see cref="Engine.RequireCapability"/>), and tests can ask with <see cref="Engine.Supports"/>.
/// </summary>
[Flags]
public enum DeviceCapabilities
{
    None = 0,

    /// <summary>The graphics device has a stencil buffer: masks clip to their shapes, not only to their rectangles.</summary>
    Stencil = 1 << 0,

    /// <summary>The graphics device draws into off-screen targets (render textures, image effects).</summary>
    RenderTargets = 1 << 1,

    /// <summary>The graphics device compiles and runs shader programs.</summary>
    Shaders = 1 << 2,

    /// <summary>The graphics device can save the last frame as an image.</summary>
    Screenshots = 1 << 3,

    /// <summary>The clipboard is the system's, shared with other programs.</summary>
    SystemClipboard = 1 << 4,

    /// <summary>The audio device plays sound (voices, streamed clips).</summary>
    AudioStreams = 1 << 5,
}
