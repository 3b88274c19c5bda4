/*
 * Supplies decoded sound as interleaved float frames, which MixerVoice pulls through
 * ISampleSource. AudioDecoders.Open picks a decoder from the bytes, or from the format name when
 * they carry no known signature. The Vorbis and MP3 sources keep the encoded bytes because their
 * Rewind disposes the decoder and opens a new one over the same array; PcmSource only resets its
 * frame counter. Failures while opening or reading encoded data surface as AudioFormatException,
 * except OutOfMemoryException, which passes through.
 */
using NLayer;
using NVorbis;

namespace Brindlow.Engine.Audio;

/// <summary>Ogg Vorbis through NVorbis, from bytes in memory.</summary>
public sealed class VorbisSource : ISampleSource
{
    /// <summary>
    /// Held by reference for the life of the source, since Rewind opens a new reader over it; the
    /// contents must not change meanwhile.
    /// </summary>
    private readonly byte[] _bytes;
    private VorbisReader _reader;

    public VorbisSource(byte[] bytes)
    {
        _bytes = bytes;
        _reader = Open(bytes);
        Channels = _reader.Channels;
        SampleRate = _reader.SampleRate;
        // The reader is disposed before each throw because a failed constructor leaves the caller
        // no object to dispose.
        if (Channels is < 1 or > 2) { _reader.Dispose(); throw new AudioFormatException($"Ogg Vorbis with {Channels} channels is not supported (mono or stereo)"); }
        if (SampleRate is < WavSource.MinRate or > WavSource.MaxRate) { _reader.Dispose(); throw new AudioFormatException("Ogg Vorbis sample rate out of range"); }
        // An unreadable length is not fatal: an exception or a total of zero ends as -1, and a
        // looping MixerVoice then learns the length at its first wrap.
        long total = 0;
        try { total = _reader.TotalSamples; } catch (Exception e) when (e is not OutOfMemoryException) { total = -1; }
        LengthFrames = total > 0 ? total : -1;
    }

    public int Channels { get; }
    public int SampleRate { get; }
    public long LengthFrames { get; }

    public int ReadFrames(Span<float> buffer)
    {
        // Rounds down to whole frames: a stereo buffer of 7 floats is filled up to 6, so at most 3
        // frames are returned.
        int want = buffer.Length / Channels * Channels;
        if (want == 0) return 0;
        try
        {
            int samples = _reader.ReadSamples(buffer[..want]);
            for (int i = 0; i < samples; i++) buffer[i] = WavSource.Sanitize(buffer[i]);
            return samples / Channels;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // MixerVoice catches only AudioFormatException, so wrapping the library's errors lets
            // it end this one voice with a warning instead of letting them escape MixInto.
            throw new AudioFormatException($"broken Ogg Vorbis data ({e.Message})", e);
        }
    }

    public void Rewind()
    {
        // Seeking to 0 drops the first packet's samples; a fresh reader gives every sample again, so loops are exact.
        _reader.Dispose();
        _reader = Open(_bytes);
    }

    private static VorbisReader Open(byte[] bytes)
    {
        try
        {
            var r = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            r.ClipSamples = true;
            return r;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AudioFormatException($"not a readable Ogg Vorbis stream ({e.Message})", e);
        }
    }

    public void Dispose() => _reader.Dispose();
}

/// <summary>MPEG audio layer III through NLayer, from bytes in memory.</summary>
public sealed class Mp3Source : ISampleSource
{
    private readonly byte[] _bytes;
    private MpegFile _file;

    public Mp3Source(byte[] bytes)
    {
        _bytes = bytes;
        _file = Open(bytes);
        Channels = _file.Channels;
        SampleRate = _file.SampleRate;
        if (Channels is < 1 or > 2 || SampleRate is < WavSource.MinRate or > WavSource.MaxRate)
        {
            _file.Dispose();
            throw new AudioFormatException("not a readable MP3 stream (no valid frame header)");
        }
        double seconds = 0;
        try { seconds = _file.Duration.TotalSeconds; } catch (Exception e) when (e is not OutOfMemoryException) { }
        // The frame count is derived from the duration: 2.5 seconds at 44100 Hz gives 110250. A
        // failed read leaves zero, which gives -1 (unknown), as does a duration of 86400 seconds
        // or more.
        LengthFrames = seconds > 0 && seconds < 86400 ? (long)Math.Round(seconds * SampleRate) : -1;
    }

    public int Channels { get; }
    public int SampleRate { get; }
    public long LengthFrames { get; }

    private static MpegFile Open(byte[] bytes)
    {
        try { return new MpegFile(new MemoryStream(bytes, writable: false)); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AudioFormatException($"not a readable MP3 stream ({e.Message})", e);
        }
    }

    public int ReadFrames(Span<float> buffer)
    {
        int want = buffer.Length / Channels * Channels;
        if (want == 0) return 0;
        try
        {
            int samples = _file.ReadSamples(buffer[..want]);
            for (int i = 0; i < samples; i++) buffer[i] = WavSource.Sanitize(buffer[i]);
            return samples / Channels;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AudioFormatException($"broken MP3 data ({e.Message})", e);
        }
    }

    public void Rewind()
    {
        // Reopening is the one rewind every MP3 allows (variable bit rate streams seek only approximately).
        _file.Dispose();
        _file = Open(_bytes);
    }

    public void Dispose() => _file.Dispose();
}

/// <summary>Opens the decoder for a clip's encoded bytes.</summary>
public static class AudioDecoders
{
    /// <summary>A decoder for "wav", "ogg" or "mp3" data (the bytes' own signature wins over the name).</summary>
    public static ISampleSource Open(byte[] bytes, string format)
    {
        // The name counts only when Sniff returns null; it loses leading dots and case, so ".OGG"
        // selects "ogg". A null name then matches no case and throws.
        string f = AudioClipDecoder.Sniff(bytes) ?? (format ?? string.Empty).TrimStart('.').ToLowerInvariant();
        return f switch
        {
            "wav" => new WavSource(bytes),
            "ogg" => new VorbisSource(bytes),
            "mp3" => new Mp3Source(bytes),
            _ => throw new AudioFormatException($"unknown audio format '{format}' (wav, ogg or mp3)"),
        };
    }
}

/// <summary>Decoded sound held in memory (a short clip decoded once, or samples a program made).</summary>
public sealed class PcmSource : ISampleSource
{
    private readonly float[] _samples;
    private long _frame;

    public PcmSource(float[] samples, int channels, int sampleRate)
    {
        _samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        // Integer division leaves out an incomplete last frame: 5 stereo samples give 2 frames.
        LengthFrames = samples.Length / channels;
    }

    public int Channels { get; }
    public int SampleRate { get; }
    public long LengthFrames { get; }

    public int ReadFrames(Span<float> buffer)
    {
        // Limits the read to what is left: with 1000 frames and _frame at 900, a 512-frame buffer
        // gets 100 frames and the next call returns 0.
        int frames = (int)Math.Min(buffer.Length / Channels, LengthFrames - _frame);
        if (frames <= 0) return 0;
        _samples.AsSpan((int)(_frame * Channels), frames * Channels).CopyTo(buffer);
        _frame += frames;
        return frames;
    }

    public void Rewind() => _frame = 0;

    public void Dispose() { }
}
