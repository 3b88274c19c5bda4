using Brindlow.Engine.Audio;
using Raylib_cs;

namespace Brindlow.Engine.RaylibBackend;

/// <summary>
/// Feeds the engine's mix to the sound card through one raylib audio stream (48 kHz, stereo, 32-bit float).
/// raylib plays the stream from two buffers; each frame the buffers it has finished are filled again with
/// the next part of the mix, so the latency is about two buffers.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Frames per stream buffer (about 43 ms).</summary>
    public const int BufferFrames = 2048;

    private readonly AudioStream _stream;
    private readonly float[] _pending = new float[BufferFrames * 2];
    private int _pendingFrames;

    private RaylibAudioDevice()
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, 2);
        Raylib.PlayAudioStream(_stream);
    }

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

    /// <summary>A whole buffer for each one raylib has finished playing (at most both).</summary>
    public int FramesWanted => Raylib.IsAudioStreamProcessed(_stream) ? BufferFrames - _pendingFrames : 0;

    public void Submit(ReadOnlySpan<float> frames)
    {
        // The mixer hands the frames in blocks; a stream buffer is sent once it is full.
        int at = 0;
        while (at < frames.Length)
        {
            int n = Math.Min(frames.Length - at, (BufferFrames - _pendingFrames) * 2);
            frames.Slice(at, n).CopyTo(_pending.AsSpan(_pendingFrames * 2));
            _pendingFrames += n / 2;
            at += n;
            if (_pendingFrames == BufferFrames)
            {
                fixed (float* p = _pending) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
                _pendingFrames = 0;
            }
        }
    }

    public void Dispose()
    {
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
