namespace Brindlow.Engine;

/// <summary>What a host gives the engine: clock, backends, screen and application environment.</summary>
public sealed class EngineOptions
{
    public IClock? Clock { get; init; }
    public Rendering.IGraphicsDevice? Graphics { get; init; }
    public Audio.IAudioDevice? Audio { get; init; }
    public IInputSource? Input { get; init; }
    public AppEnvironment? Application { get; init; }

    /// <summary>Logical screen size in pixels (the device profile's, e.g. 1080×1920).</summary>
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
    public Rect? SafeArea { get; init; }

    /// <summary>How long a new engine waits for another one in the process to be disposed.</summary>
    public TimeSpan InstallTimeout { get; init; } = TimeSpan.FromSeconds(120);
}
