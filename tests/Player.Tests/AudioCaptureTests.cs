using Brindlow.Engine.Audio;
using Brindlow.TestKit;

namespace Brindlow.Player.Tests;

public class AudioCaptureTests
{
    private const int Rate = AudioMixer.SampleRate;

    private static float[] LeftChannel(string wav)
    {
        using var s = new WavSource(File.ReadAllBytes(wav));
        Assert.Equal((2, Rate), (s.Channels, s.SampleRate));
        var all = new float[s.LengthFrames * 2];
        s.ReadFrames(all);
        var left = new float[s.LengthFrames];
        for (int i = 0; i < left.Length; i++) left[i] = all[2 * i];
        return left;
    }

    /// <summary>The music loop as the mixer renders it: the same decoder, resampler and volume as in the game.</summary>
    private static float[] MusicReplica(int frames)
    {
        byte[] ogg = File.ReadAllBytes(RepoPaths.Combine("content", "Assets", "Brindlow", "Audio", "music.ogg"));
        var m = new AudioMixer();
        m.Play(new VorbisSource(ogg), loop: true).Volume = 0.5f;
        var st = new float[frames * 2];
        m.Render(st);
        var left = new float[frames];
        for (int i = 0; i < frames; i++) left[i] = st[2 * i];
        return left;
    }

    [Fact]
    public void A_ten_second_headless_game_captures_its_music_and_the_sound_of_each_move()
    {
        using var dir = new TempDir();
        // The title's click after 2.5 s (a loaded machine takes a while to reach the title; a second Return while
        // playing does nothing), then a move every 45 frames (0.75 s at 60 fps): about ten seconds in all.
        var script = new List<string> { "wait 150", "key Return", "wait 15", "key Return" };
        string[] keys = ["LeftArrow", "UpArrow", "RightArrow", "DownArrow"];
        for (int i = 0; i < 9; i++) { script.Add("wait 45"); script.Add("key " + keys[i % 4]); }
        script.Add("wait 30");
        script.Add("quit");
        string scriptFile = dir.Write("moves.txt", string.Join("\n", script));
        string wav = dir.Combine("heard.wav");
        PlayerProcess.Result r = PlayerProcess.Run(["--headless", "--input-script", scriptFile, "--audio-capture", wav, "--data-dir", dir.Combine("data"), "--max-seconds", "30"],
            window: false, TimeSpan.FromSeconds(60));
        Assert.True(r.ExitCode == 0, r.ToString());

        float[] heard = LeftChannel(wav);
        Assert.True(heard.Length > Rate * 4, $"only {heard.Length / (double)Rate:0.00} s captured");
        // Where the music starts: the first sound, matched exactly against the music as the mixer makes it.
        int first = Array.FindIndex(heard, v => v != 0f);
        Assert.True(first >= 0, "the capture is silent");
        float[] music = MusicReplica(heard.Length);
        int start = -1;
        for (int t0 = Math.Max(0, first - 4800); t0 <= first && start < 0; t0++)
        {
            bool same = true;
            for (int i = 0; i < 2400 && same; i++) same = Math.Abs(heard[t0 + i] - music[i]) < 1e-5f;
            if (same) start = t0;
        }
        Assert.True(start >= 0, "the music at the start is not the music loop");
        double musicRms = AudioFiles.Rms(heard.AsSpan(start, Rate / 2 * 1));
        Assert.InRange(musicRms, 0.02, 0.3);

        // What is left after taking the music away is the effects: count their onsets in 10 ms windows.
        const int w = Rate / 100;
        var onsets = new List<double>();
        var profile = new System.Text.StringBuilder();
        bool quiet = true;
        for (int at = start; at + w <= heard.Length; at += w)
        {
            double sum = 0;
            for (int i = 0; i < w; i++)
            {
                double d = heard[at + i] - music[at - start + i];
                sum += d * d;
            }
            double rms = Math.Sqrt(sum / w);
            if ((at - start) / w % 5 == 0) profile.Append($"{(at - start) / (double)Rate:0.00}:{rms:0.000} ");
            if (quiet && rms > 0.02)
            {
                onsets.Add((at - start) / (double)Rate);
                quiet = false;
            }
            else if (rms < 0.005) quiet = true;
        }
        // The click and at least five of the nine moves changed the board (each sounds a slide or a merge).
        Assert.True(onsets.Count >= 6, $"effect onsets at {string.Join(", ", onsets.Select(o => o.ToString("0.00")))} s; {profile}");
        Assert.True(onsets.Count <= 12, $"more onsets than inputs: {string.Join(", ", onsets.Select(o => o.ToString("0.00")))}");
        // The moves come every 45 frames: consecutive onsets are whole numbers of that step apart (the step in
        // seconds depends on the frame pacing of the machine, so it is the median gap between move onsets).
        double[] gaps = onsets.Skip(1).Zip(onsets.Skip(2), (a, b) => b - a).Order().ToArray();
        double step = gaps[gaps.Length / 2];
        Assert.InRange(step, 0.3, 1.5);
        foreach (double gap in gaps)
        {
            double steps = gap / step;
            Assert.True(Math.Abs(steps - Math.Round(steps)) < 0.25 && Math.Round(steps) >= 1, $"onsets {string.Join(", ", onsets.Select(o => o.ToString("0.00")))}");
        }
    }
}
