using System.Buffers.Binary;
using System.Diagnostics;

namespace Brindlow.TestKit;

/// <summary>Sound files for tests: WAV written by hand, Ogg and MP3 made by the ffmpeg command line.</summary>
public static class AudioFiles
{
    /// <summary>
    /// A RIFF/WAVE file of <paramref name="samples"/> (interleaved, -1..1) as integer PCM of 8/16/24/32 bits
    /// (<paramref name="isFloat"/> false) or IEEE float of 32/64 bits.
    /// </summary>
    public static byte[] Wav(float[] samples, int channels, int rate, int bits = 16, bool isFloat = false)
    {
        int bytesPer = bits / 8;
        var data = new byte[samples.Length * bytesPer];
        for (int i = 0; i < samples.Length; i++)
        {
            Span<byte> d = data.AsSpan(i * bytesPer, bytesPer);
            double s = Math.Clamp(samples[i], -1f, 1f);
            if (isFloat && bits == 32) BinaryPrimitives.WriteSingleLittleEndian(d, (float)s);
            else if (isFloat) BinaryPrimitives.WriteDoubleLittleEndian(d, s);
            else if (bits == 8) d[0] = (byte)Math.Clamp(Math.Round(s * 128 + 128), 0, 255);
            else if (bits == 16) BinaryPrimitives.WriteInt16LittleEndian(d, (short)Math.Clamp(Math.Round(s * 32768), short.MinValue, short.MaxValue));
            else if (bits == 24)
            {
                int v = (int)Math.Clamp(Math.Round(s * 8388608), -8388608, 8388607);
                d[0] = (byte)v; d[1] = (byte)(v >> 8); d[2] = (byte)(v >> 16);
            }
            else BinaryPrimitives.WriteInt32LittleEndian(d, (int)Math.Clamp(Math.Round(s * 2147483648.0), int.MinValue, int.MaxValue));
        }
        var h = new byte[44];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), (uint)(36 + data.Length));
        "WAVEfmt "u8.CopyTo(h.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(20), (ushort)(isFloat ? 3 : 1));
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(24), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(28), (uint)(rate * channels * bytesPer));
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(32), (ushort)(channels * bytesPer));
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(34), (ushort)bits);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(40), (uint)data.Length);
        return [.. h, .. data];
    }

    /// <summary>A sine of <paramref name="hz"/> at <paramref name="amplitude"/>, interleaved over the channels.</summary>
    public static float[] Sine(double hz, double seconds, int rate, int channels = 1, float amplitude = 0.5f)
    {
        int frames = (int)Math.Round(seconds * rate);
        var s = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++) s[i * channels + c] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        return s;
    }

    /// <summary>Root mean square of samples.</summary>
    public static double Rms(ReadOnlySpan<float> s)
    {
        if (s.Length == 0) return 0;
        double sum = 0;
        foreach (float v in s) sum += v * (double)v;
        return Math.Sqrt(sum / s.Length);
    }

    /// <summary>The ffmpeg command line, or null when it is not installed.</summary>
    public static string? FfmpegPath => PlayerProcess.FindOnPath("ffmpeg");

    /// <summary>Whether tests that need ffmpeg can run; under CI=true a missing ffmpeg is a failure rather than a skip.</summary>
    public static string? FfmpegSkipReason()
    {
        if (FfmpegPath is not null) return null;
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException("CI=true but ffmpeg is missing: the Ogg, MP3 and video tests cannot run.");
        return "ffmpeg is not installed; test skipped";
    }

    /// <summary>Runs ffmpeg with the arguments (as a list, no shell); throws with its error output when it fails.</summary>
    public static void Ffmpeg(params string[] args)
    {
        var psi = new ProcessStartInfo(FfmpegPath ?? throw new InvalidOperationException("ffmpeg not found"))
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "-hide_banner", "-loglevel", "error", "-nostdin", "-y" }.Concat(args)) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("ffmpeg did not finish in 60 s"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed ({p.ExitCode}): {err.Result}");
    }

    /// <summary>Encodes a WAV file to <paramref name="ext"/> ("ogg" Vorbis or "mp3") with ffmpeg and returns the bytes.</summary>
    public static byte[] Encode(byte[] wav, string ext, string dir)
    {
        string src = Path.Combine(dir, $"src-{Guid.NewGuid():N}.wav"), dst = Path.ChangeExtension(src, ext);
        File.WriteAllBytes(src, wav);
        Ffmpeg("-i", src, "-c:a", ext == "ogg" ? "libvorbis" : "libmp3lame", "-q:a", "4", dst);
        return File.ReadAllBytes(dst);
    }
}
