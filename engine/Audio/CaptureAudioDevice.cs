using System.Buffers.Binary;

namespace Brindlow.Engine.Audio;

/// <summary>
/// Writes exactly what the inner device is given to a WAV file (32-bit float, 48 kHz stereo) and passes it on,
/// so a run's sound can be checked without a sound card. The header's sizes are brought up to date every
/// second and when the device is disposed; a file cut short by a crash is still readable up to its last write.
/// </summary>
public sealed class CaptureAudioDevice : IAudioDevice
{
    private readonly IAudioDevice _inner;
    private readonly FileStream _file;
    private readonly byte[] _bytes = new byte[AudioMixer.BlockFrames * 2 * 4];
    private long _dataBytes;
    private long _sinceHeader;

    public CaptureAudioDevice(IAudioDevice inner, string path)
    {
        _inner = inner;
        Path = System.IO.Path.GetFullPath(path);
        string? dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader();
    }

    public string Path { get; }
    public string Name => "capture+" + _inner.Name;
    public bool IsReady => true;
    public DeviceCapabilities Capabilities => _inner.Capabilities;
    public int FramesWanted => _inner.FramesWanted;

    /// <summary>Frames written so far.</summary>
    public long FramesWritten => _dataBytes / 8;

    public void Submit(ReadOnlySpan<float> frames)
    {
        for (int at = 0; at < frames.Length; at += _bytes.Length / 4)
        {
            ReadOnlySpan<float> part = frames.Slice(at, Math.Min(_bytes.Length / 4, frames.Length - at));
            for (int i = 0; i < part.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(_bytes.AsSpan(i * 4, 4), part[i]);
            _file.Write(_bytes, 0, part.Length * 4);
        }
        _dataBytes += frames.Length * 4L;
        _sinceHeader += frames.Length / 2;
        if (_sinceHeader >= AudioMixer.SampleRate)
        {
            _sinceHeader = 0;
            WriteHeader();
        }
        _inner.Submit(frames);
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[44];
        uint data = (uint)Math.Min(_dataBytes, uint.MaxValue - 36);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 3);                       // IEEE float
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], AudioMixer.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], AudioMixer.SampleRate * 8);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 8);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 32);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        long end = _file.Position;
        _file.Position = 0;
        _file.Write(h);
        _file.Position = Math.Max(end, 44);
        _file.Flush();
    }

    public void Dispose()
    {
        try { WriteHeader(); }
        finally
        {
            _file.Dispose();
            _inner.Dispose();
        }
    }
}
