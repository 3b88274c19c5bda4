using Brindlow.Engine.Audio;
using Brindlow.TestKit;

namespace Brindlow.Player.Tests;

/// <summary>The media scene in the real window: the video on screen, and music, effects and the video's sound in the capture.</summary>
public class MediaWindowTests
{
    private static double Goertzel(float[] left, int from, int count, double hz)
    {
        double k = 2 * Math.Cos(2 * Math.PI * hz / AudioMixer.SampleRate), s1 = 0, s2 = 0;
        for (int i = from; i < from + count; i++)
        {
            double s0 = left[i] + k * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return Math.Sqrt(s1 * s1 + s2 * s2 - k * s1 * s2) / count;
    }

    [Fact]
    public void The_cut_scene_shows_the_video_through_its_render_target_with_the_caption_below_it()
    {
        if (AudioFiles.FfmpegSkipReason() is string skip) { Console.WriteLine(skip); return; }
        PngImage? img = SceneShots.Get("media", 150);
        if (img is null) return;
        // The video's colour bars inside its panel (the picture reaches the screen through the 1280 × 720 target).
        Assert.True(PngImage.Near(img.At(0.50, 0.30), (255, 255, 0), 40) || PngImage.Near(img.At(0.45, 0.30), (255, 255, 0), 40), $"bars {img.At(0.5, 0.3)}");
        // The caption: white text in the band between the picture (bottom at 0.615) and the status line.
        static bool White((int r, int g, int b) c) => c.r > 200 && c.g > 200 && c.b > 200;
        double caption = img.Share(0.05, 0.625, 0.95, 0.69, White);
        Assert.InRange(caption, 0.02, 0.5);
        Assert.Equal(0, img.Share(0.05, 0.70, 0.95, 0.72, White));
    }

    [Fact]
    public void The_media_scene_shows_the_video_and_sounds_music_effects_and_the_videos_tone()
    {
        string? skip = PlayerProcess.WindowSkipReason() ?? AudioFiles.FfmpegSkipReason();
        if (skip is not null) { Console.WriteLine(skip); return; }
        using var dir = new TempDir();
        string shot = dir.Combine("media.png"), wav = dir.Combine("media.wav");
        PlayerProcess.Result r = PlayerProcess.Run(["--scene", "media", "--max-seconds", "8", "--screenshot", shot, "--audio-capture", wav, "--data-dir", dir.Combine("data")],
            window: true, TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, r.ToString());

        // The test pattern's colour bars across the upper part of the video.
        PngImage img = PngImage.Load(shot);
        (int, int, int)[] bars = [(255, 255, 0), (0, 255, 255), (0, 255, 0), (255, 0, 255), (255, 0, 0), (0, 0, 255)];
        var seen = new HashSet<int>();
        for (double x = 0.08; x < 0.93; x += 0.01)
            for (int i = 0; i < bars.Length; i++)
                if (PngImage.Near(img.At(x, 0.30), bars[i], 40)) seen.Add(i);
        Assert.True(seen.Count >= 5, $"colour bars seen: {seen.Count}");
        Assert.True(PngImage.Near(img.At(0.02, 0.5), (20, 26, 41), 10), $"background {img.At(0.02, 0.5)}");

        using var s = new WavSource(File.ReadAllBytes(wav));
        var all = new float[s.LengthFrames * 2];
        s.ReadFrames(all);
        float[] left = new float[s.LengthFrames];
        for (int i = 0; i < left.Length; i++) left[i] = all[2 * i];
        Assert.True(left.Length > AudioMixer.SampleRate * 3, $"captured {left.Length} frames");
        int last2s = left.Length - AudioMixer.SampleRate * 2;
        Assert.InRange(AudioFiles.Rms(left.AsSpan(last2s)), 0.03, 0.9);
        // The video's 660 Hz tone stands out of the music in the last two seconds.
        double tone = Goertzel(left, last2s, AudioMixer.SampleRate * 2, 660), beside = Goertzel(left, last2s, AudioMixer.SampleRate * 2, 700);
        Assert.True(tone > 5 * beside, $"660 Hz {tone:0.0000} vs 700 Hz {beside:0.0000}");
    }
}
