namespace Brindlow.Engine.Audio;

/// <summary>
/// The engine's mixer: every voice summed at 48 kHz stereo, scaled by the listener's volume and passed
/// through a peak limiter, then handed to the audio device as much as it takes each frame. Runs at the end
/// of the frame so that it hears every play, stop and volume change the frame made.
/// </summary>
/// <remarks>
/// The limiter keeps the sum below <see cref="Ceiling"/>: a frame louder than that lowers the gain at once to
/// fit, and the gain recovers towards 1 over about 50 ms. Sound that never exceeds the ceiling passes
/// unchanged. Main thread only; rendering allocates nothing.
/// </remarks>
public sealed class AudioMixer : IFrameSystem
{
    public const int SampleRate = 48000;
    public const int BlockFrames = 1024;
    public const float Ceiling = 0.98f;

    private static readonly double s_release = 1.0 - Math.Exp(-1.0 / (0.05 * SampleRate));

    private readonly List<MixerVoice> _voices = new();
    private readonly float[] _block = new float[BlockFrames * 2];
    private double _gain = 1.0; // double: a float gain stalls just below 1 as its steps fall under float precision
    private float _volume = 1f;

    public FramePhase Phase => FramePhase.EndOfFrame;

    public int Order => 200;

    /// <summary>The listener's volume over the whole mix, 0 to 1.</summary>
    public float Volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }

    /// <summary>Holds every voice (but those that ignore it) where it is; the mix is silent meanwhile.</summary>
    public bool Paused { get; set; }

    /// <summary>Voices playing or paused.</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>Frames rendered since the mixer was made.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>The limiter's gain now (1 when it is not holding anything down).</summary>
    public float LimiterGain => (float)_gain;

    /// <summary>Starts a voice on <paramref name="source"/>; the voice disposes the source when it ends if it owns it.</summary>
    public MixerVoice Play(ISampleSource source, bool loop = false, bool ownsSource = true)
    {
        ArgumentNullException.ThrowIfNull(source);
        var v = new MixerVoice(source, ownsSource, loop);
        _voices.Add(v);
        return v;
    }

    /// <summary>Stops every voice.</summary>
    public void StopAll()
    {
        foreach (MixerVoice v in _voices) v.Stop();
        _voices.Clear();
    }

    public void Run(Engine engine)
    {
        IAudioDevice device = engine.Audio;
        int wanted = device.FramesWanted;
        while (wanted > 0)
        {
            int n = Math.Min(wanted, BlockFrames);
            Span<float> block = _block.AsSpan(0, n * 2);
            Render(block);
            device.Submit(block);
            wanted -= n;
        }
        // Voices stopped this frame are let go even when the device took nothing.
        _voices.RemoveAll(static v => v.IsFinished);
    }

    /// <summary>Renders the next <c>output.Length / 2</c> frames of the mix into <paramref name="output"/>.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            MixerVoice v = _voices[i];
            if (!v.IsFinished && !v.Paused && (!Paused || v.IgnoreListenerPause)) v.MixInto(output);
            if (v.IsFinished) _voices.RemoveAt(i);
        }
        Limit(output);
        FramesMixed += output.Length / 2;
    }

    private void Limit(Span<float> output)
    {
        float volume = _volume;
        double gain = _gain;
        for (int i = 0; i + 1 < output.Length; i += 2)
        {
            float l = output[i] * volume, r = output[i + 1] * volume;
            float peak = Math.Max(Math.Abs(l), Math.Abs(r));
            if (gain < 1.0)
            {
                gain += (1.0 - gain) * s_release;
                if (1.0 - gain < 1e-6) gain = 1.0;
            }
            if (peak * gain > Ceiling) gain = Ceiling / peak;
            if (gain < 1.0)
            {
                l = (float)(l * gain);
                r = (float)(r * gain);
            }
            output[i] = l;
            output[i + 1] = r;
        }
        _gain = gain;
    }
}
