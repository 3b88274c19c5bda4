using Brindlow.Engine.Audio;

namespace Brindlow.Engine.NullBackend;

/// <summary>
/// A silent device that takes the mix at the pace of the engine's clock: on a manual clock exactly
/// <c>seconds × 48000</c> frames are mixed as the clock moves, so sound positions are exact in tests.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    /// <summary>Longest stretch taken in one frame; after a longer stall the rest is skipped as a real device would.</summary>
    public const int MaxFramesPerCall = AudioMixer.SampleRate / 2;

    private readonly IClock _clock;
    private readonly double _start;
    private long _taken;

    public NullAudioDevice(IClock clock)
    {
        _clock = clock;
        _start = clock.Now;
    }

    public string Name => "null";
    public bool IsReady => true;

    /// <summary>Frames mixed and thrown away so far.</summary>
    public long FramesTaken => _taken;

    public int FramesWanted
    {
        get
        {
            long due = (long)Math.Floor((_clock.Now - _start) * AudioMixer.SampleRate + 1e-6);
            long behind = due - _taken;
            if (behind <= 0) return 0;
            if (behind > MaxFramesPerCall)
            {
                _taken = due - MaxFramesPerCall;
                return MaxFramesPerCall;
            }
            return (int)behind;
        }
    }

    public void Submit(ReadOnlySpan<float> frames) => _taken += frames.Length / 2;

    public void Dispose() { }
}
