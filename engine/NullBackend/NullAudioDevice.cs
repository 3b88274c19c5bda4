using Brindlow.Engine.Audio;

namespace Brindlow.Engine.NullBackend;

/// <summary>A silent audio device whose voices play for their clip's length on the engine's clock.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private readonly IClock _clock;

    public NullAudioDevice(IClock clock) => _clock = clock;

    public string Name => "null";
    public bool IsReady => true;

    public SoundHandle? Load(byte[] data, string format, float lengthSeconds) => new(lengthSeconds);

    public void Unload(SoundHandle sound) { }

    public VoiceHandle Play(SoundHandle sound, float volume, float pitch, bool loop) =>
        new(sound, loop) { StartedAt = _clock.Now, Volume = volume };

    public void Stop(VoiceHandle voice) => voice.Stopped = true;

    public void SetPaused(VoiceHandle voice, bool paused)
    {
        if (paused && voice.PausedAt < 0) voice.PausedAt = _clock.Now;
        else if (!paused && voice.PausedAt >= 0)
        {
            voice.PausedTotal += _clock.Now - voice.PausedAt;
            voice.PausedAt = -1;
        }
    }

    public void SetVolume(VoiceHandle voice, float volume) => voice.Volume = volume;

    public bool IsPlaying(VoiceHandle voice)
    {
        if (voice.Stopped || voice.PausedAt >= 0) return false;
        return voice.Loop || Elapsed(voice) < voice.Sound.LengthSeconds;
    }

    public float GetTime(VoiceHandle voice)
    {
        double t = Elapsed(voice);
        float len = voice.Sound.LengthSeconds;
        if (len <= 0) return 0f;
        return voice.Loop ? (float)(t % len) : (float)Math.Min(t, len);
    }

    private double Elapsed(VoiceHandle v) => (v.PausedAt >= 0 ? v.PausedAt : _clock.Now) - v.StartedAt - v.PausedTotal;

    public void Update() { }

    public void Dispose() { }
}
