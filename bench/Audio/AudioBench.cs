/*
 * Runs two mixer scenarios and then the decode comparison in sequence, printing one line per
 * scenario or format. Each round's CPU or wall time is divided by the seconds of audio it covered,
 * and the median over the rounds is what gets printed. The test signals are synthesized with fixed
 * random seeds, so the input is the same on each run. The decode half needs ffmpeg both to encode
 * its inputs and as the yardstick.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Brindlow.Engine.Audio;
using Brindlow.TestKit;

namespace Brindlow.Bench.Audio;

/// <summary>
/// The mixer with 32 decoded voices over 10 s of audio (CPU per second of audio, allocation per buffer), and
/// streaming Ogg Vorbis and MP3 decoding per voice against `ffmpeg -f null -` decoding the same files.
/// `dotnet run -c Release --project bench -- audio [--rounds N]`
/// </summary>
public static class AudioBench
{
    public static void Run(string[] args)
    {
        // The option is read only as the first argument with a value after it; anything else gives
        // 5 rounds. The count must be at least 1, because the medians index into a list with one
        // entry per round.
        int rounds = args.Length > 1 && args[0] == "--rounds" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        Console.WriteLine($"audio bench, {rounds} rounds, {Environment.ProcessorCount} cpus, .NET {Environment.Version}");
        Mixer("32 voices, 44.1 kHz stereo, pitch 0.9-1.1 (resampled)", 44100, true, rounds);
        Mixer("32 voices, 48 kHz stereo, pitch 1 (pass-through)", 48000, false, rounds);
        Decode(rounds);
    }

    private static void Mixer(string what, int rate, bool vary, int rounds)
    {
        const int voices = 32, seconds = 10;
        // Interleaved stereo: 2 channels times 2 s, so 176,400 floats at 44.1 kHz.
        var pcm = new float[rate * 2 * 2]; // 2 s looped
        var rnd = new Random(1);
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (float)(0.02 * Math.Sin(i * 0.01) + 0.01 * (rnd.NextDouble() - 0.5));
        var cpu = new List<double>();
        var wall = new List<double>();
        long allocated = 0, buffers = 0;
        for (int r = 0; r < rounds; r++)
        {
            var m = new AudioMixer();
            // With vary set, pitch climbs evenly by voice, from 0.9 at voice 0 to 0.9 + 0.2 * 31 /
            // 32 = 1.09375 at voice 31, so the voices step through the shared samples at different
            // speeds.
            for (int v = 0; v < voices; v++) m.Play(new PcmSource(pcm, 2, rate), loop: true).Pitch = vary ? 0.9f + 0.2f * v / voices : 1f;
            var buf = new float[AudioMixer.BlockFrames * 2];
            // Rendered before the counters are read, so first-call costs stay out of the figures.
            m.Render(buf); // warm
            int blocks = seconds * AudioMixer.SampleRate / AudioMixer.BlockFrames;
            var w = new Stopwatch();
            TimeSpan cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            // Counts this thread's allocations only, whereas the CPU time above covers the whole
            // process.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            w.Start();
            for (int b = 0; b < blocks; b++) m.Render(buf);
            w.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            GC.KeepAlive(buf);
            buffers += blocks;
            // The block count was rounded down to whole blocks, so the length actually rendered is
            // recomputed here as the divisor.
            double audioSeconds = blocks * AudioMixer.BlockFrames / (double)AudioMixer.SampleRate;
            cpu.Add((Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / audioSeconds);
            wall.Add(w.Elapsed.TotalMilliseconds / audioSeconds);
        }
        // One second is 1000 ms, so dividing ms per second by 10 gives percent: 5 ms is 0.5 %.
        Console.WriteLine($"mixer, {what}: wall {Median(wall):0.00} ms and cpu {Median(cpu):0.00} ms per second of audio " +
                          $"(= {Median(wall) / 10:0.000} % of one core), {allocated / (double)buffers:0.0} bytes allocated per {AudioMixer.BlockFrames}-frame buffer");
    }

    private static void Decode(int rounds)
    {
        if (AudioFiles.FfmpegPath is null)
        {
            Console.WriteLine("decode: ffmpeg is not installed, skipped");
            return;
        }
        using var dir = new TempDir();
        const int seconds = 30, rate = 44100;
        float[] music = new float[seconds * rate * 2];
        var rnd = new Random(2);
        for (int i = 0; i < music.Length / 2; i++)
        {
            double t = i / (double)rate;
            // The peak is at most 0.3 + 0.2 + 0.025 = 0.525, which leaves headroom below full
            // scale.
            float v = (float)(0.3 * Math.Sin(2 * Math.PI * 220 * t) * Math.Sin(2 * Math.PI * 0.5 * t) + 0.2 * Math.Sin(2 * Math.PI * 330 * t + Math.Sin(t)) + 0.05 * (rnd.NextDouble() - 0.5));
            music[2 * i] = v;
            music[2 * i + 1] = -v;
        }
        byte[] wav = AudioFiles.Wav(music, 2, rate);
        foreach (string ext in new[] { "ogg", "mp3" })
        {
            byte[] bytes = AudioFiles.Encode(wav, ext, dir.Path);
            string file = dir.Combine("bench." + ext);
            File.WriteAllBytes(file, bytes);
            var ours = new List<double>();
            var theirs = new List<double>();
            var buf = new float[4096 * 2];
            for (int r = 0; r < rounds; r++)
            {
                // The span includes opening the decoder as well as draining it. Input comes from
                // memory, and ffmpeg's CPU belongs to a child process, so neither file reads nor
                // ffmpeg count here.
                TimeSpan cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                using (ISampleSource s = AudioDecoders.Open(bytes, ext))
                    while (s.ReadFrames(buf) > 0) { }
                ours.Add((Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / seconds);
                theirs.Add(FfmpegUserMs(file) / seconds);
            }
            double o = Median(ours), f = Median(theirs);
            Console.WriteLine($"decode {ext} ({bytes.Length / 1024} KiB, {seconds} s stereo 44.1 kHz): managed {o:0.00} ms cpu per second of audio " +
                              $"(= {o / 10:0.000} % of one core per voice), ffmpeg -f null - {f:0.00} ms, ratio {o / f:0.0}");
        }
    }

    /// <summary>User CPU of `ffmpeg -benchmark -i file -f null -` as ffmpeg reports it.</summary>
    private static double FfmpegUserMs(string file)
    {
        var psi = new ProcessStartInfo(AudioFiles.FfmpegPath!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { "-hide_banner", "-nostdin", "-benchmark", "-i", file, "-f", "null", "-" }) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        // Drained in the background while stderr is read to its end; a full, unread pipe would
        // block ffmpeg and hang both processes.
        _ = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Match m = Regex.Match(err, @"utime=([0-9.]+)s");
        // Seconds become milliseconds, so utime=0.250s gives 250. Without a match, NaN flows into
        // the figures instead of stopping the bench.
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) * 1000 : double.NaN;
    }

    /// <summary>
    /// Sorts a copy and leaves the list as it was. An even count yields the upper middle value: 1,
    /// 2, 3, 4 gives 3.
    /// </summary>
    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
