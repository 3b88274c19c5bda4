namespace Brindlow.Engine.Audio;

/// <summary>
/// Where the mixed sound goes: a device takes the engine's mix (48 kHz, stereo, interleaved float) and
/// nothing else. Decoding, voices and mixing are the engine's (<see cref="AudioMixer"/>), so every device
/// hears the same samples.
/// </summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }

    /// <summary>False when no sound device could be opened; everything still works silently.</summary>
    bool IsReady { get; }

    /// <summary>What the device can do (<see cref="DeviceCapabilities.AudioStreams"/> when sound reaches a speaker).</summary>
    DeviceCapabilities Capabilities => DeviceCapabilities.None;

    /// <summary>How many frames the device takes now; the mixer renders exactly that many and hands them to <see cref="Submit"/>.</summary>
    int FramesWanted { get; }

    /// <summary>Takes mixed frames (interleaved left, right).</summary>
    void Submit(ReadOnlySpan<float> frames);
}
