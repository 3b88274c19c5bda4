namespace Brindlow.Engine.Audio;

/// <summary>Clip data prepared by an audio device.</summary>
public sealed class SoundHandle
{
    public SoundHandle(float lengthSeconds) => LengthSeconds = lengthSeconds;

    public float LengthSeconds { get; }

    /// <summary>The backend's own handle.</summary>
    public object? Native { get; set; }
}

/// <summary>One playing instance of a sound.</summary>
public sealed class VoiceHandle
{
    public VoiceHandle(SoundHandle sound, bool loop)
    {
        Sound = sound;
        Loop = loop;
    }

    public SoundHandle Sound { get; }
    public bool Loop { get; }
    public object? Native { get; set; }
    public double StartedAt { get; set; }
    public double PausedAt { get; set; } = -1;
    public double PausedTotal { get; set; }
    public bool Stopped { get; set; }
    public float Volume { get; set; } = 1f;
}
