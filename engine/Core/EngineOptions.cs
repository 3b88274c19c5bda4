namespace Brindlow.Engine;

/// <summary>
/// What a host gives the engine: clock, backends, screen, application environment and the per-run services
/// (preferences, device identity, clipboard, default font). A host that changes a few copies the rest with
/// <c>options with { ... }</c>.
/// </summary>
public sealed record EngineOptions
{
    public IClock? Clock { get; init; }
    public Rendering.IGraphicsDevice? Graphics { get; init; }
    public Audio.IAudioDevice? Audio { get; init; }

    /// <summary>When set, everything the mix sends to the audio device is also written to this WAV file.</summary>
    public string? AudioCapturePath { get; init; }
    public IInputSource? Input { get; init; }
    public AppEnvironment? Application { get; init; }

    /// <summary>Logical screen size in pixels (the device profile's, e.g. 1080×1920).</summary>
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
    public Rect? SafeArea { get; init; }

    /// <summary>The preference store of the run (see <see cref="Preferences.Open"/>); without one the preference calls throw.</summary>
    public PreferenceStore? Preferences { get; init; }

    /// <summary>Who the device is (app salt, data root, name setting); without one, an identity with no data root.</summary>
    public DeviceIdentity? Device { get; init; }

    /// <summary>The system clipboard; without one, copy and paste stay inside the process.</summary>
    public IClipboard? Clipboard { get; init; }

    /// <summary>The font texts use when none is set.</summary>
    public Font? DefaultFont { get; init; }

    /// <summary>How long a new engine waits for another one in the process to be disposed.</summary>
    public TimeSpan InstallTimeout { get; init; } = TimeSpan.FromSeconds(120);
}
