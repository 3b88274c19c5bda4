/*
 * Checks the WAV, Ogg and MP3 decoders with audio generated in memory. AudioFiles makes the input,
 * a decoder is opened on the bytes, and ReadAll drains it through ISampleSource so the result can
 * be compared with what was written. WAV samples are compared one by one, while the lossy formats
 * are judged by duration and loudness. Damaged input may end in AudioFormatException or, for
 * compressed data, in a shorter stream. The Ogg and MP3 tests need ffmpeg and return early without
 * it.
 */
using System.Buffers.Binary;
using Brindlow.Engine.Audio;
using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.Audio;

public class DecoderTests
{
    /// <summary>
    /// ReadFrames returns frames, not floats, so the count is multiplied by the channels; 0 marks
    /// the end.
    /// </summary>
    private static float[] ReadAll(ISampleSource s)
    {
        var all = new List<float>();
        var buf = new float[777 * s.Channels]; // an odd size so reads end mid-stream
        int n;
        while ((n = s.ReadFrames(buf)) > 0) all.AddRange(buf.AsSpan(0, n * s.Channels));
        return all.ToArray();
    }

    [Theory]
    [InlineData(8, false, 1, 8000, 1 / 64.0)]
    [InlineData(16, false, 2, 44100, 1 / 16384.0)]
    [InlineData(24, false, 1, 22050, 1e-6)]
    [InlineData(32, false, 2, 48000, 1e-6)]
    [InlineData(32, true, 2, 96000, 0)]
    [InlineData(64, true, 1, 11025, 1e-7)]
    public void Wav_of_every_sample_format_decodes_to_the_samples_written(int bits, bool isFloat, int channels, int rate, double tolerance)
    {
        // A peak of 0.8 stays clear of full scale, so no integer format has to clip.
        float[] written = AudioFiles.Sine(441, 0.1, rate, channels, amplitude: 0.8f);
        using var s = new WavSource(AudioFiles.Wav(written, channels, rate, bits, isFloat));
        Assert.Equal((channels, rate, (long)(written.Length / channels)), (s.Channels, s.SampleRate, s.LengthFrames));
        float[] read = ReadAll(s);
        Assert.Equal(written.Length, read.Length);
        // The tolerance follows the sample size: for 8 bits, 1/64 is two steps of 1/128. The extra
        // 1e-7 leaves room for float rounding even where the tolerance is 0.
        for (int i = 0; i < read.Length; i++) Assert.True(Math.Abs(read[i] - written[i]) <= tolerance + 1e-7, $"sample {i}: {read[i]} vs {written[i]}");
        s.Rewind();
        // The second pass must equal the first exactly, so Rewind has to reset the whole decoding
        // state.
        Assert.Equal(read, ReadAll(s));
    }

    /// <summary>
    /// Pairs a fragment of the expected message with a function that damages a good file. Offsets
    /// follow the plain 44-byte header: format chunk id at 12, its size at 16, encoding at 20,
    /// channels at 22, rate at 24, bits at 34. Cutting at 36 leaves a whole format chunk with
    /// nothing after it. Every edit works on a copy.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BrokenWavs => new()
    {
        { "RIFF/WAVE header", b => b[..10] },
        { "no data chunk", b => b[..36] },
        { "format chunk is truncated", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(16), 8); return c; } },
        { "6 channels", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(22), 6); return c; } },
        { "sample rate out of range", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(24), 0); return c; } },
        { "sample rate out of range", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(24), uint.MaxValue); return c; } },
        { "12 bits", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(34), 12); return c; } },
        { "encoding 2", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(20), 2); return c; } },
        { "no format chunk", b => { var c = (byte[])b.Clone(); "junk"u8.CopyTo(c.AsSpan(12)); BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(16), uint.MaxValue); return c; } },
    };

    [Theory]
    [MemberData(nameof(BrokenWavs))]
    public void Broken_wav_fails_with_a_clear_message(string expected, Func<byte[], byte[]> damage)
    {
        byte[] good = AudioFiles.Wav(AudioFiles.Sine(440, 0.01, 8000), 1, 8000);
        var e = Assert.Throws<AudioFormatException>(() => new WavSource(damage(good)));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_data_chunk_longer_than_the_file_reads_up_to_the_end_and_float_junk_becomes_silence()
    {
        // Samples start at byte 44, four bytes each, so offsets 48, 52 and 56 are the second to
        // fourth; the data chunk's size is at 40.
        byte[] b = AudioFiles.Wav([0.5f, 0f, 0f, 0f], 1, 8000, 32, isFloat: true);
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(48), float.NaN);
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(52), float.PositiveInfinity);
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(56), -3f);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), uint.MaxValue);
        using var s = new WavSource(b);
        // NaN and infinity become 0, and −3 is clamped to −1. The four samples present are
        // returned despite the huge declared size.
        Assert.Equal([0.5f, 0f, 0f, -1f], ReadAll(s));
    }

    [Theory]
    [InlineData("ogg", 44100, 2)]
    [InlineData("ogg", 22050, 1)]
    [InlineData("mp3", 44100, 2)]
    [InlineData("mp3", 24000, 1)]
    public void Ogg_and_mp3_made_by_ffmpeg_decode_to_the_tone_encoded(string ext, int rate, int channels)
    {
        string? skip = AudioFiles.FfmpegSkipReason();
        // Without ffmpeg the test prints the reason and passes, so a green result does not prove
        // that the formats were decoded.
        if (skip is not null) { Console.WriteLine(skip); return; }
        using var dir = new TempDir();
        float[] tone = AudioFiles.Sine(440, 1.0, rate, channels, amplitude: 0.5f);
        byte[] encoded = AudioFiles.Encode(AudioFiles.Wav(tone, channels, rate), ext, dir.Path);
        using ISampleSource s = AudioDecoders.Open(encoded, ext);
        Assert.Equal((channels, rate), (s.Channels, s.SampleRate));
        float[] read = ReadAll(s);
        double seconds = read.Length / (double)channels / rate;
        Assert.InRange(seconds, 0.99, 1.08); // MP3 adds encoder delay and padding
        // A sine's RMS is its peak divided by √2, here about 0.354; 10% either way allows for
        // lossy coding and padding.
        Assert.InRange(AudioFiles.Rms(read), 0.5 / Math.Sqrt(2) * 0.9, 0.5 / Math.Sqrt(2) * 1.1);
        s.Rewind();
        Assert.Equal(read.Length, ReadAll(s).Length);
    }

    [Theory]
    [InlineData("ogg")]
    [InlineData("mp3")]
    public void Garbage_and_cut_compressed_data_fail_as_format_errors_or_end_early(string ext)
    {
        string? skip = AudioFiles.FfmpegSkipReason();
        if (skip is not null) { Console.WriteLine(skip); return; }
        using var dir = new TempDir();
        byte[] good = AudioFiles.Encode(AudioFiles.Wav(AudioFiles.Sine(440, 1.0, 44100), 1, 44100), ext, dir.Path);
        // A fixed seed keeps the damage the same from run to run.
        var rnd = new Random(7);
        byte[] garbled = (byte[])good.Clone();
        // The first third stays intact, so decoding can get under way before it meets bad bytes.
        for (int i = good.Length / 3; i < good.Length; i += 7) garbled[i] = (byte)rnd.Next(256);
        byte[] noise = new byte[4000];
        rnd.NextBytes(noise);
        foreach (byte[] bad in new[] { good[..(good.Length / 2)], garbled, noise, good[..20] })
        {
            // Both outcomes pass: a bounded stream within −1 to 1, or AudioFormatException with a
            // message. Another exception type, or a failed assertion, escapes the catch and fails
            // the test.
            try
            {
                using ISampleSource s = AudioDecoders.Open(bad, ext);
                float[] read = ReadAll(s);
                Assert.True(read.Length <= 44100 * 1.1, "a damaged stream never yields more than the original");
                Assert.All(read, v => Assert.InRange(v, -1f, 1f));
            }
            catch (AudioFormatException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
            }
        }
    }
}
