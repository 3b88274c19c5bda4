namespace Brindlow.Engine.Audio;

/// <summary>What audio sources need from a sound backend: load a clip's data, play voices, read their state.</summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }

    /// <summary>False when no sound device could be opened; everything still works silently.</summary>
    bool IsReady { get; }

    /// <summary>What the device can do (<see cref="DeviceCapabilities.AudioStreams"/> when sound reaches a speaker).</summary>
    DeviceCapabilities Capabilities => DeviceCapabilities.None;

    /// <summary>Prepares encoded clip data ("wav", "ogg", "mp3"); returns null when it cannot be decoded.</summary>
    SoundHandle? Load(byte[] data, string format, float lengthSeconds);

    void Unload(SoundHandle sound);

    /// <summary>Starts a voice of the sound.</summary>
    VoiceHandle Play(SoundHandle sound, float volume, float pitch, bool loop);

    void Stop(VoiceHandle voice);

    void SetPaused(VoiceHandle voice, bool paused);

    void SetVolume(VoiceHandle voice, float volume);

    bool IsPlaying(VoiceHandle voice);

    /// <summary>Seconds played of the voice.</summary>
    float GetTime(VoiceHandle voice);

    /// <summary>Called once per frame (streams refill, ended voices are noticed).</summary>
    void Update();
}
