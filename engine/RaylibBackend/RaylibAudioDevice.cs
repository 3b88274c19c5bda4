using Brindlow.Engine.Audio;
using Raylib_cs;

namespace Brindlow.Engine.RaylibBackend;

/// <summary>Plays clips through raylib's audio device; each voice is a sound alias so one clip can overlap itself.</summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private readonly List<VoiceHandle> _voices = new();

    private RaylibAudioDevice() { }

    public string Name => "raylib";
    public bool IsReady => Raylib.IsAudioDeviceReady();

    public DeviceCapabilities Capabilities => IsReady ? DeviceCapabilities.AudioStreams : DeviceCapabilities.None;

    /// <summary>Opens the sound device; null when there is none (the caller falls back to silence).</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        // Without any sound card the audio library only prints pages of errors before failing.
        if (OperatingSystem.IsLinux() && !Directory.Exists("/dev/snd") && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return null;
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
        return null;
    }

    public SoundHandle? Load(byte[] data, string format, float lengthSeconds)
    {
        string ext = "." + format.TrimStart('.').ToLowerInvariant();
        Wave wave = Raylib.LoadWaveFromMemory(ext, data);
        uint frames = wave.Channels > 0 ? wave.SampleCount / wave.Channels : 0;
        if (frames == 0) return null;
        Sound sound = Raylib.LoadSoundFromWave(wave);
        float length = wave.SampleRate > 0 ? frames / (float)wave.SampleRate : lengthSeconds;
        Raylib.UnloadWave(wave);
        return new SoundHandle(length) { Native = sound };
    }

    public void Unload(SoundHandle sound)
    {
        foreach (VoiceHandle v in _voices.ToArray())
            if (ReferenceEquals(v.Sound, sound)) Stop(v);
        if (sound.Native is Sound s) Raylib.UnloadSound(s);
        sound.Native = null;
    }

    public VoiceHandle Play(SoundHandle sound, float volume, float pitch, bool loop)
    {
        var voice = new VoiceHandle(sound, loop) { Volume = volume };
        if (sound.Native is Sound s)
        {
            Sound alias = Raylib.LoadSoundAlias(s);
            Raylib.SetSoundVolume(alias, volume);
            Raylib.SetSoundPitch(alias, pitch);
            Raylib.PlaySound(alias);
            voice.Native = alias;
            _voices.Add(voice);
        }
        return voice;
    }

    public void Stop(VoiceHandle voice)
    {
        voice.Stopped = true;
        if (voice.Native is Sound alias)
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
            voice.Native = null;
        }
        _voices.Remove(voice);
    }

    public void SetPaused(VoiceHandle voice, bool paused)
    {
        if (voice.Native is not Sound alias) return;
        if (paused) { Raylib.PauseSound(alias); voice.PausedAt = 1; }
        else { Raylib.ResumeSound(alias); voice.PausedAt = -1; }
    }

    public void SetVolume(VoiceHandle voice, float volume)
    {
        voice.Volume = volume;
        if (voice.Native is Sound alias) Raylib.SetSoundVolume(alias, volume);
    }

    public bool IsPlaying(VoiceHandle voice) => voice.Native is Sound alias && (voice.PausedAt >= 0 || Raylib.IsSoundPlaying(alias));

    public float GetTime(VoiceHandle voice) => 0f;

    public void Update()
    {
        foreach (VoiceHandle v in _voices.ToArray())
        {
            if (v.Native is not Sound alias || v.PausedAt >= 0 || Raylib.IsSoundPlaying(alias)) continue;
            if (v.Loop) Raylib.PlaySound(alias);
            else Stop(v);
        }
    }

    public void Dispose()
    {
        foreach (VoiceHandle v in _voices.ToArray()) Stop(v);
        Raylib.CloseAudioDevice();
    }
}
