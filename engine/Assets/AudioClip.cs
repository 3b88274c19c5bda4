using Brindlow.Engine.Audio;

namespace Brindlow.Engine;

/// <summary>
/// Encoded sound data ("wav", "ogg", "mp3") with its length. The device sound is created on first play (or by
/// <see cref="LoadAudioData"/>) through the running engine's audio device, so clips load without a sound card.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private SoundHandle? _sound;
    private IAudioDevice? _device;
    private bool _failed;

    public AudioClip(string name, byte[] data, string format, float lengthSeconds, int frequency = 0, int channels = 0)
    {
        Name = name;
        Data = data ?? [];
        Format = (format ?? string.Empty).ToLowerInvariant();
        Length = float.IsFinite(lengthSeconds) && lengthSeconds > 0 ? lengthSeconds : 0f;
        Frequency = frequency;
        Channels = channels;
    }

    /// <summary>The encoded bytes as stored.</summary>
    public byte[] Data { get; }

    /// <summary>"wav", "ogg" or "mp3" (lower case); empty when unknown.</summary>
    public string Format { get; }

    /// <summary>Length in seconds; 0 when the data does not say.</summary>
    public float Length { get; }

    /// <summary>Samples per second, 0 when unknown.</summary>
    public int Frequency { get; }

    public int Channels { get; }

    /// <summary>True while a device sound exists for the clip.</summary>
    public bool IsAudioDataLoaded => _sound is not null;

    /// <summary>Creates the device sound now; false when the device cannot decode the data.</summary>
    public bool LoadAudioData() => GetSound() is not null;

    /// <summary>Frees the device sound; the next play creates it again.</summary>
    public void UnloadAudioData()
    {
        if (_sound is not null && _device is not null)
        {
            try { _device.Unload(_sound); }
            catch (Exception e) { Debug.LogWarning($"Sound of clip '{Name}' could not be unloaded: {e.Message}"); }
        }
        _sound = null;
        _device = null;
    }

    /// <summary>The device sound of the running engine, created on first use; null when it cannot be decoded.</summary>
    internal SoundHandle? GetSound()
    {
        if (IsDestroyed) return null;
        IAudioDevice device = Engine.Current.Audio;
        if (_sound is not null && ReferenceEquals(device, _device)) return _sound;
        if (_sound is not null) UnloadAudioData();
        if (_failed) return null;
        _sound = device.Load(Data, Format, Length);
        if (_sound is null)
        {
            // Bad data stays bad: one warning, not one per play.
            _failed = true;
            Debug.LogWarning($"Audio clip '{Name}' ({Format}) could not be decoded by the audio device.");
            return null;
        }
        _device = device;
        return _sound;
    }

    internal override void DestroyNow()
    {
        UnloadAudioData();
        base.DestroyNow();
    }
}
