using Brindlow.Engine.Audio;

namespace Brindlow.Engine.Video;

/// <summary>
/// Frames made in the process: frame <c>n</c> is filled with a colour that encodes <c>n</c> (red = n mod 256,
/// green = n / 256 mod 256, blue 128), with an optional tone as its sound. For tests and tools where no child
/// process is wanted; frames are ready at once, so nothing is ever late for lack of a decoder.
/// </summary>
public sealed class SyntheticVideoDecoder : IVideoDecoder
{
    private readonly VideoStreamInfo _info;
    private readonly float _toneHz;
    private long _next;
    private ToneSource? _audio;

    public SyntheticVideoDecoder(int width, int height, double frameRate, long frameCount, float toneHz = 0)
    {
        if (width is < 1 or > 4096 || height is < 1 or > 4096) throw new ArgumentOutOfRangeException(nameof(width));
        if (!(frameRate > 0 && frameRate <= 240) || frameCount < 1) throw new ArgumentOutOfRangeException(nameof(frameRate));
        _info = new VideoStreamInfo(width, height, frameRate, frameCount, toneHz > 0);
        _toneHz = toneHz;
    }

    /// <summary>The frame number a synthetic frame's first pixel encodes.</summary>
    public static long FrameOf(byte r, byte g) => r + g * 256L;

    public VideoStreamInfo Probe() => _info;

    public void Start(long fromFrame)
    {
        _next = Math.Clamp(fromFrame, 0, _info.FrameCount);
        _audio = _toneHz > 0 ? new ToneSource(_toneHz, (long)Math.Round(_next / _info.FrameRate * AudioMixer.SampleRate), (long)Math.Round(_info.LengthSeconds * AudioMixer.SampleRate)) : null;
    }

    public VideoFrame? TryTake()
    {
        if (_next >= _info.FrameCount) return null;
        var f = new VideoFrame(new byte[_info.Width * _info.Height * 4]) { Index = _next };
        byte r = (byte)(_next & 255), g = (byte)((_next >> 8) & 255);
        for (int i = 0; i < f.Pixels.Length; i += 4)
        {
            f.Pixels[i] = r;
            f.Pixels[i + 1] = g;
            f.Pixels[i + 2] = 128;
            f.Pixels[i + 3] = 255;
        }
        _next++;
        return f;
    }

    public void Return(VideoFrame frame) { }

    public ISampleSource? Audio => _audio;
    public bool Ended => _next >= _info.FrameCount;
    public string? Error => null;
    public void Stop() => _next = _info.FrameCount;
    public void Dispose() => Stop();

    private sealed class ToneSource(float hz, long from, long length) : ISampleSource
    {
        private long _frame = from;
        public int Channels => 2;
        public int SampleRate => AudioMixer.SampleRate;
        public long LengthFrames => length;

        public int ReadFrames(Span<float> buffer)
        {
            int n = (int)Math.Min(buffer.Length / 2, length - _frame);
            for (int i = 0; i < n; i++) buffer[2 * i] = buffer[2 * i + 1] = 0.25f * MathF.Sin(2 * MathF.PI * hz * (_frame + i) / AudioMixer.SampleRate);
            _frame += Math.Max(0, n);
            return Math.Max(0, n);
        }

        public void Rewind() => _frame = 0;
        public void Dispose() { }
    }
}
