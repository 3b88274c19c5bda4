// Synthesises the sample game's sound effects and its looping music, and encodes them to Ogg Vorbis with the
// ffmpeg command line (Debian package "ffmpeg"). Everything is made here from sine waves, noise and envelopes:
// no recorded material. Run once and commit the Ogg files:
//   dotnet run tools/SoundArt/MakeSounds.cs -- content/Assets/Brindlow/Audio
using System.Buffers.Binary;
using System.Diagnostics;

const int Rate = 44100;
string outDir = args.Length > 0 ? args[0] : "Audio";
Directory.CreateDirectory(outDir);
var rnd = new Random(2048);

// slide: a short soft swoosh, band-limited noise sweeping down.
Write("slide", Mono(0.12, (t, i) =>
{
    double env = Math.Sin(Math.PI * t / 0.12);
    return 0.35 * env * (Lowpassed() * 0.7 + 0.3 * Math.Sin(2 * Math.PI * (700 - 2500 * t) * t));
}));

// merge: a plucked pair of tones a fifth apart.
Write("merge", Mono(0.22, (t, _) => 0.45 * Pluck(t, 660, 18) + 0.3 * Pluck(t, 990, 22)));

// big merge: a rising major arpeggio with a bright tail.
double[] arp = [523.25, 659.25, 783.99, 1046.5];
Write("bigmerge", Mono(0.6, (t, _) =>
{
    double s = 0;
    for (int k = 0; k < arp.Length; k++)
    {
        double start = k * 0.06;
        if (t >= start) s += 0.28 * Pluck(t - start, arp[k], 7);
    }
    return s;
}));

// game over: three falling minor tones.
double[] fall = [440, 392, 329.63];
Write("gameover", Mono(1.3, (t, _) =>
{
    double s = 0;
    for (int k = 0; k < fall.Length; k++)
    {
        double start = k * 0.3;
        if (t >= start) s += 0.4 * Pluck(t - start, fall[k], k == 2 ? 2.5 : 6) * (1 + 0.3 * Math.Sin(2 * Math.PI * 5 * t));
    }
    return s;
}));

// button click: a very short damped tick.
Write("click", Mono(0.04, (t, _) => 0.6 * Math.Exp(-t * 180) * Math.Sin(2 * Math.PI * 1800 * t)));

// music: 8 bars of 4 beats at 120 bpm (16 s), a I-vi-IV-V pad with bass and a
// soft arpeggio. Every note ends before the loop point and nothing rings over it, so the loop is seamless.
Write("music", Music(), stereo: true);

Console.WriteLine($"wrote the sounds to {Path.GetFullPath(outDir)}");

double Lowpassed()
{
    s_lp += 0.25 * ((rnd.NextDouble() * 2 - 1) - s_lp);
    return s_lp;
}

static double Pluck(double t, double hz, double decay) =>
    Math.Exp(-t * decay) * (Math.Sin(2 * Math.PI * hz * t) + 0.25 * Math.Sin(4 * Math.PI * hz * t)) * Math.Min(1, t * 400);

static float[] Mono(double seconds, Func<double, int, double> f)
{
    int n = (int)(seconds * Rate);
    var s = new float[n];
    for (int i = 0; i < n; i++)
    {
        double fade = Math.Min(1, (n - i) / (Rate * 0.005)); // no click at the end
        s[i] = (float)Math.Clamp(f(i / (double)Rate, i) * fade, -1, 1);
    }
    return s;
}

static float[] Music()
{
    const double beat = 0.5;
    const int bars = 8;
    double length = bars * 4 * beat;
    int n = (int)Math.Round(length * Rate);
    var s = new float[n * 2];
    // Chords per bar (MIDI notes): C, Am, F, G, C, Am, Dm, G.
    int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62], [60, 64, 67], [57, 60, 64], [50, 53, 57], [55, 59, 62]];
    static double Hz(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);
    for (int bar = 0; bar < bars; bar++)
    {
        int[] chord = chords[bar];
        double barStart = bar * 4 * beat;
        // Pad: the chord, slow attack and release, within the bar.
        AddNote(s, barStart, 4 * beat, t => 0, (t, d) =>
        {
            double env = Math.Min(1, t / 0.3) * Math.Min(1, (d - t) / 0.3);
            double v = 0;
            foreach (int m in chord) v += Math.Sin(2 * Math.PI * Hz(m) * t) + 0.2 * Math.Sin(2 * Math.PI * Hz(m + 12) * t);
            return 0.06 * env * v;
        }, pan: 0);
        // Bass on beats 1 and 3.
        for (int b = 0; b < 4; b += 2)
            AddNote(s, barStart + b * beat, 2 * beat, t => 0, (t, d) => 0.22 * Pluck(t, Hz(chord[0] - 24), 3) * Math.Min(1, (d - t) / 0.05), pan: 0);
        // Arpeggio in eighths.
        for (int e = 0; e < 8; e++)
        {
            int m = chord[e % 3] + 12 * (e / 3 % 2 == 0 ? 1 : 0) + 12;
            AddNote(s, barStart + e * beat / 2, beat / 2, t => 0, (t, d) => 0.08 * Pluck(t, Hz(m), 9) * Math.Min(1, (d - t) / 0.02), pan: e % 2 == 0 ? -0.4 : 0.4);
        }
    }
    return s;
}

static void AddNote(float[] s, double start, double dur, Func<double, double> unused, Func<double, double, double> f, double pan)
{
    int from = (int)Math.Round(start * Rate), count = (int)Math.Round(dur * Rate);
    double lg = Math.Min(1, 1 - pan), rg = Math.Min(1, 1 + pan);
    for (int i = 0; i < count && from + i < s.Length / 2; i++)
    {
        double v = f(i / (double)Rate, dur);
        s[2 * (from + i)] += (float)(v * lg);
        s[2 * (from + i) + 1] += (float)(v * rg);
    }
}

void Write(string name, float[] samples, bool stereo = false)
{
    string wav = Path.Combine(Path.GetTempPath(), $"brindlow-{name}-{Environment.ProcessId}.wav");
    File.WriteAllBytes(wav, Wav(samples, stereo ? 2 : 1));
    string ogg = Path.Combine(outDir, name + ".ogg");
    var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
    foreach (string a in new[] { "-hide_banner", "-loglevel", "error", "-nostdin", "-y", "-i", wav, "-map_metadata", "-1", "-c:a", "libvorbis", "-q:a", "3", "-fflags", "+bitexact", "-flags:a", "+bitexact", ogg })
        psi.ArgumentList.Add(a);
    using Process p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg could not start (apt-get install ffmpeg)");
    string err = p.StandardError.ReadToEnd();
    p.WaitForExit();
    File.Delete(wav);
    if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed for {name}: {err}");
    Console.WriteLine($"{ogg}: {samples.Length / (stereo ? 2 : 1) / (double)Rate:0.00} s, {new FileInfo(ogg).Length} bytes");
}

static byte[] Wav(float[] samples, int channels)
{
    var b = new byte[44 + samples.Length * 2];
    "RIFF"u8.CopyTo(b);
    BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + samples.Length * 2);
    "WAVEfmt "u8.CopyTo(b.AsSpan(8));
    BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
    BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
    BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
    BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), Rate);
    BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), Rate * channels * 2);
    BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
    BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
    "data"u8.CopyTo(b.AsSpan(36));
    BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples.Length * 2);
    for (int i = 0; i < samples.Length; i++)
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767));
    return b;
}

partial class Program
{
    static double s_lp;
}
