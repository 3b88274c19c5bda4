using System.Buffers.Binary;

namespace Brindlow.Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE data: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits, mono or stereo
/// (plain or extensible format chunk), 8 kHz to 192 kHz. Every chunk size is checked against the bytes; a data
/// chunk that claims more than the file holds is read up to the end of the file (a capture cut short).
/// </summary>
public sealed class WavSource : ISampleSource
{
    public const int MinRate = 8000;
    public const int MaxRate = 192000;

    private readonly byte[] _bytes;
    private readonly int _dataOffset;
    private readonly int _bytesPerSample;
    private readonly bool _float;
    private long _frame;

    public WavSource(byte[] bytes)
    {
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        if (bytes.Length < 12 || !Tag(bytes, 0, "RIFF") || !Tag(bytes, 8, "WAVE"))
            throw new AudioFormatException("not a WAV file (no RIFF/WAVE header)");
        int format = -1, bits = 0;
        long pos = 12;
        int dataOffset = -1;
        long dataBytes = 0;
        // A chunk walk over untrusted sizes: each step moves forward by at least 8 bytes and stops at the end.
        while (pos + 8 <= bytes.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan((int)pos + 4, 4));
            long body = pos + 8;
            if (Tag(bytes, (int)pos, "fmt "))
            {
                if (size < 16 || body + 16 > bytes.Length) throw new AudioFormatException("WAV format chunk is truncated");
                format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan((int)body, 2));
                Channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan((int)body + 2, 2));
                uint rate = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan((int)body + 4, 4));
                SampleRate = rate > MaxRate ? -1 : (int)rate;
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan((int)body + 14, 2));
                if (format == 0xFFFE)
                {
                    // Extensible: the real format is the first two bytes of the sub-format GUID.
                    if (size < 40 || body + 40 > bytes.Length) throw new AudioFormatException("WAV extensible format chunk is truncated");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan((int)body + 24, 2));
                }
            }
            else if (Tag(bytes, (int)pos, "data"))
            {
                if (format < 0) throw new AudioFormatException("WAV data comes before its format chunk");
                dataOffset = (int)body;
                dataBytes = Math.Min(size, bytes.Length - body);
                break;
            }
            pos = body + size + (size & 1);
        }
        if (format < 0) throw new AudioFormatException("WAV file has no format chunk");
        if (dataOffset < 0) throw new AudioFormatException("WAV file has no data chunk");
        if (Channels is < 1 or > 2) throw new AudioFormatException($"WAV with {Channels} channels is not supported (mono or stereo)");
        if (SampleRate is < MinRate or > MaxRate) throw new AudioFormatException($"WAV sample rate out of range ({MinRate}-{MaxRate} Hz)");
        _float = format == 3;
        if (format == 1 && bits is not (8 or 16 or 24 or 32)) throw new AudioFormatException($"WAV PCM with {bits} bits per sample is not supported (8, 16, 24 or 32)");
        if (format == 3 && bits is not (32 or 64)) throw new AudioFormatException($"WAV float with {bits} bits per sample is not supported (32 or 64)");
        if (format is not (1 or 3)) throw new AudioFormatException($"WAV encoding {format} is not supported (PCM or float only)");
        _bytesPerSample = bits / 8;
        _dataOffset = dataOffset;
        LengthFrames = dataBytes / (_bytesPerSample * Channels);
    }

    public int Channels { get; }
    public int SampleRate { get; }
    public long LengthFrames { get; }

    public int ReadFrames(Span<float> buffer)
    {
        int frames = (int)Math.Min(buffer.Length / Channels, LengthFrames - _frame);
        if (frames <= 0) return 0;
        int n = frames * Channels;
        int p = _dataOffset + (int)(_frame * Channels * _bytesPerSample);
        ReadOnlySpan<byte> b = _bytes.AsSpan(p, n * _bytesPerSample);
        switch (_bytesPerSample)
        {
            case 1: for (int i = 0; i < n; i++) buffer[i] = (b[i] - 128) / 128f; break;
            case 2: for (int i = 0; i < n; i++) buffer[i] = BinaryPrimitives.ReadInt16LittleEndian(b.Slice(i * 2, 2)) / 32768f; break;
            case 3:
                for (int i = 0; i < n; i++)
                {
                    int v = b[i * 3] | (b[i * 3 + 1] << 8) | ((sbyte)b[i * 3 + 2] << 16);
                    buffer[i] = v / 8388608f;
                }
                break;
            case 4 when _float:
                for (int i = 0; i < n; i++) buffer[i] = Sanitize(BinaryPrimitives.ReadSingleLittleEndian(b.Slice(i * 4, 4)));
                break;
            case 4: for (int i = 0; i < n; i++) buffer[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(b.Slice(i * 4, 4)) / 2147483648.0); break;
            case 8: for (int i = 0; i < n; i++) buffer[i] = Sanitize((float)BinaryPrimitives.ReadDoubleLittleEndian(b.Slice(i * 8, 8))); break;
        }
        _frame += frames;
        return frames;
    }

    public void Rewind() => _frame = 0;

    public void Dispose() { }

    /// <summary>Float data may hold anything: NaN and infinities become silence, the rest is clamped to full scale.</summary>
    internal static float Sanitize(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    private static bool Tag(byte[] b, int at, string tag) =>
        at + 4 <= b.Length && b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];
}
