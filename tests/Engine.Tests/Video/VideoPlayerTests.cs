/*
 * Checks VideoPlayer timing, events, errors and clean-up, first with synthetic clips and then with
 * files made and decoded by the ffmpeg command line. Player creates a player together with an
 * Events object that counts its callbacks. StepReal runs the host in real time until a condition
 * holds, which the tests use to wait for background work; after that, fixed steps make frame
 * numbers predictable. The ffmpeg tests print a reason and return early where the tool is
 * unavailable. They also check that no decoder process is left running, so the host must be
 * disposed or the player stopped before those counts are read.
 */
using System.Diagnostics;
using Brindlow.Engine.Audio;
using Brindlow.Engine.Hosting;
using Brindlow.Engine.Video;
using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.Video;

/// <summary>
/// The ffprobe command and the count of live decoder processes are static, and child processes are
/// counted for the whole test process. Tests running at the same time could change the command
/// under each other or upset the counts.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class VideoCollection
{
    public const string Name = "video (changes the ffmpeg command names)";
}

[Collection(VideoCollection.Name)]
public class VideoPlayerTests
{
    private sealed class Events
    {
        public int Prepared, Started, Loops;
        public List<string> Errors { get; } = new();

        /// <summary>
        /// Subscribes on construction, so it has to be created before Play or Prepare, which can
        /// report an error before they return.
        /// </summary>
        public Events(VideoPlayer p)
        {
            p.PrepareCompleted += _ => Prepared++;
            p.PlayStarted += _ => Started++;
            p.LoopPointReached += _ => Loops++;
            p.ErrorReceived += (_, m) => Errors.Add(m);
        }
    }

    private static (VideoPlayer player, Events events) Player(VideoClip? clip = null)
    {
        VideoPlayer p = new GameObject("video").AddComponent<VideoPlayer>();
        // With APIOnly the picture is read from the player's Texture, so no render target has to
        // be set up.
        p.RenderMode = VideoRenderMode.APIOnly;
        if (clip is not null) p.Clip = clip;
        return (p, new Events(p));
    }

    /// <summary>
    /// Synthetic frames carry their number in the red and green channels. This tells which picture
    /// is really on the texture, apart from what Frame reports. It needs a synthetic clip that
    /// already has a texture.
    /// </summary>
    private static long FrameOnTexture(VideoPlayer p)
    {
        Color32 c = p.Texture!.GetPixel32(0, 0);
        return SyntheticVideoDecoder.FrameOf(c.r, c.g);
    }

    [Fact]
    public void Synthetic_frames_are_shown_by_the_clock_and_late_ones_are_dropped_and_counted()
    {
        using var host = new HeadlessHost();
        (VideoPlayer p, Events ev) = Player(VideoClip.Synthetic("bars", 8, 4, 30, 90));
        p.Play();
        // StepReal returns without another step once playback has started, so the counting below
        // begins at the start of the clip.
        Assert.True(StepReal(host, () => p.IsPlaying));
        Assert.Equal((30.0, 90UL, 3.0, 1, 1), (p.FrameRate, p.FrameCount, p.Length, ev.Prepared, ev.Started));
        host.RunFrames(30, 1f / 60f);                   // half a second at 60 fps: every frame shown, none late
        // 30 steps of 1/60 s are 0.5 s, which is 15 frames at 30 fps.
        Assert.Equal(15, p.Frame);
        Assert.Equal(15, FrameOnTexture(p));
        Assert.Equal(0, p.DroppedFrames);
        host.RunFrames(5, 0.1f);                         // three frames due per step: two of each three dropped
        // Another 0.5 s makes 15 frames due in 5 steps. One is shown per step, so 10 are dropped
        // and the last one shown is 30.
        Assert.Equal(30, p.Frame);
        Assert.Equal(10, p.DroppedFrames);
        p.Time = 2.5;                                    // seek
        host.Step(1f / 60f);
        // 2.5 s * 30 is frame 75, and the extra 1/60 s adds only half a frame.
        Assert.Equal(75, p.Frame);
        Assert.Equal(75, FrameOnTexture(p));
        p.Pause();
        host.RunFrames(10, 1f / 60f);
        Assert.Equal((75L, false), (p.Frame, p.IsPlaying));
        p.Play();
        host.RunFrames(40, 1f / 60f);                    // past the end
        // 40 steps add 0.67 s to about 2.52 s and pass the 3 s length. The loop point is reported
        // at the end even without looping, and the last frame, 89, stays on show.
        Assert.Equal((1, false), (ev.Loops, p.IsPlaying));
        Assert.Equal(89, p.Frame);
        Assert.Empty(ev.Errors);
    }

    [Fact]
    public void A_looping_video_reaches_its_loop_point_once_per_pass_and_keeps_its_frames_in_step_with_its_sound()
    {
        using var host = new HeadlessHost();
        (VideoPlayer p, Events ev) = Player(VideoClip.Synthetic("tone", 4, 4, 25, 25, toneHz: 440));
        p.IsLooping = true;
        p.Play();
        Assert.True(StepReal(host, () => p.IsPlaying));
        // The clip lasts one second, so 200 steps of 1/64 s are 3.125 s. A step of 1/64 is exact
        // in binary, so no rounding error builds up over the passes.
        for (int i = 0; i < 64 * 3 + 8; i++)             // three passes and a bit, in frames of 1/64 s
        {
            host.Step(1f / 64f);
            // The frame on show is the one the mixed sound had reached when the frame began (the mix of this
            // frame, 1/64 s, follows after it).
            double lag = p.Time * 25 - p.Frame;
            // The lag is counted in video frames: up to one for the frame on show, plus 25 / 64,
            // about 0.39, for the sound mixed after it was chosen.
            Assert.True(lag > -0.001 && lag < 1.001 + 25.0 / 64, $"step {i}: time {p.Time}, frame {p.Frame}, loops {ev.Loops}, playing {p.IsPlaying}");
        }
        Assert.Equal(3, ev.Loops);
        Assert.True(p.IsPlaying);
        // Still one voice after three passes, so looping does not pile up sounds.
        Assert.Equal(1, host.Engine.Mixer.VoiceCount);
        p.Stop();
        host.Step(1f / 64f);
        Assert.Equal(0, host.Engine.Mixer.VoiceCount);
    }

    [Fact]
    public void Urls_other_than_local_files_and_a_missing_clip_raise_the_error_event_at_once()
    {
        using var host = new HeadlessHost();
        (VideoPlayer p, Events ev) = Player();
        p.Play();
        p.Url = "https://example.com/a.mp4";
        p.Play();
        p.Url = "relative/a.mp4";
        p.Prepare();
        // No frame has been run, so the errors were raised inside the calls themselves. The same
        // player is used throughout, so one failure must not block the report of the next.
        Assert.Equal(3, ev.Errors.Count);
        Assert.Contains("no video clip", ev.Errors[0]);
        Assert.Contains("only local files", ev.Errors[1]);
        Assert.Contains("not an absolute path", ev.Errors[2]);
        Assert.False(p.IsPrepared);
    }

    // ---- through the ffmpeg command line ----

    private static string MakeClip(TempDir dir, string name = "clip.mp4", double seconds = 2, int fps = 25, bool audio = true)
    {
        string path = dir.Combine(name);
        var args = new List<string> { "-f", "lavfi", "-i", $"testsrc=size=64x48:rate={fps}:duration={seconds}" };
        if (audio) args.AddRange(["-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=48000:duration={seconds}"]);
        // A key frame every 5 frames gives a seek a nearby place to start decoding from.
        args.AddRange(["-c:v", "libx264", "-pix_fmt", "yuv420p", "-g", "5"]);
        if (audio) args.AddRange(["-c:a", "aac", "-shortest"]);
        args.Add(path);
        AudioFiles.Ffmpeg([.. args]);
        return path;
    }

    /// <summary>ffmpeg processes whose parent is this test process, read from /proc.</summary>
    private static int ChildFfmpegCount()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        int self = Environment.ProcessId, count = 0;
        foreach (string dir in Directory.GetDirectories("/proc"))
        {
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The line reads like "12 (ffmpeg) S 7 ...": id, name, state, parent id. The name
                // may itself contain spaces or brackets, so its end is the last closing bracket,
                // and the fields are split only after it.
                int close = stat.LastIndexOf(')');
                string comm = stat[(stat.IndexOf('(') + 1)..close];
                string[] rest = stat[(close + 2)..].Split(' ');
                // Finished processes that have not been collected yet are in state Z and do not
                // count. The prefix "ff" matches both ffmpeg and ffprobe.
                if (rest[0] != "Z" && int.Parse(rest[1]) == self && comm.StartsWith("ff", StringComparison.Ordinal)) count++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { }
        }
        return count;
    }

    /// <summary>
    /// Preparing and decoding take real time, so the loop sleeps between steps instead of only
    /// advancing the engine clock. The condition is tested before each step and once more after the
    /// time limit, and the result says whether it was met.
    /// </summary>
    private static bool StepReal(HeadlessHost host, Func<bool> until, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (until()) return true;
            Thread.Sleep(5);
            host.Step(1f / 100f);
        }
        return until();
    }

    [Fact]
    public void An_ffmpeg_clip_prepares_plays_in_step_with_its_sound_seeks_ends_once_and_leaves_no_child()
    {
        string? skip = AudioFiles.FfmpegSkipReason();
        if (skip is not null) { Console.WriteLine(skip); return; }
        using var dir = new TempDir();
        string path = MakeClip(dir);
        // The inner block disposes the host before the final process counts, and before the
        // temporary folder goes away.
        using (var host = new HeadlessHost())
        {
            (VideoPlayer p, Events ev) = Player(VideoClip.FromFile(path));
            var prepareWatch = Stopwatch.StartNew();
            p.Prepare();
            Assert.True(prepareWatch.ElapsedMilliseconds < 500, "Prepare must not wait for ffprobe");
            // Waits for the event as well as the property, so the callback has been delivered by
            // the time the values are read. Two seconds at 25 fps are 50 frames.
            Assert.True(StepReal(host, () => p.IsPrepared && ev.Prepared == 1), string.Join("; ", ev.Errors));
            Assert.Equal((25.0, 50UL, 64, 48), (p.FrameRate, p.FrameCount, p.Width, p.Height));
            p.Play();
            Assert.True(StepReal(host, () => p.Frame >= 20), $"frame {p.Frame}; {string.Join("; ", ev.Errors)}");
            Assert.Equal(1, ev.Started);
            Assert.InRange(p.Time * 25 - p.Frame, -0.01, 2.01); // frames follow the sound the mixer played
            Assert.True(ChildFfmpegCount() >= 1);
            // 1.6 s * 25 is frame 40.
            p.Time = 1.6;
            Assert.True(StepReal(host, () => p.Frame >= 40));
            Assert.True(StepReal(host, () => !p.IsPlaying));
            Assert.Equal(1, ev.Loops);
            Assert.Empty(ev.Errors);
            p.Stop();
            Assert.Equal(0, FfmpegVideoDecoder.LiveProcessCount);
            p.Play();                                    // playing again prepares again; the engine's end ends it
            // Waiting for frame 2 makes sure that decoding is under way when the host is disposed,
            // so that the counts below test the clean-up.
            Assert.True(StepReal(host, () => p.Frame >= 2));
        }
        Assert.Equal(0, FfmpegVideoDecoder.LiveProcessCount);
        Assert.Equal(0, ChildFfmpegCount());
    }

    [Fact]
    public void A_bundle_video_is_written_to_the_cache_folder_under_its_hash_and_plays_from_there()
    {
        string? skip = AudioFiles.FfmpegSkipReason();
        if (skip is not null) { Console.WriteLine(skip); return; }
        using var dir = new TempDir();
        byte[] mp4 = File.ReadAllBytes(MakeClip(dir, seconds: 1, audio: false));
        using var f = new Brindlow.Engine.Tests.Assets.AssetFixture();
        // The asset path holds parent folder segments, yet the written file is expected inside the
        // cache's video folder. The separator added in the check below keeps a sibling folder with
        // a longer name from matching.
        AssetBundle b = f.Open(Brindlow.Engine.Tests.Assets.AssetFixture.Bundle("video.qbundle", [("Assets/Video/../../intro.mp4", "video", mp4, null)]));
        VideoClip clip = b.LoadAsset<VideoClip>("intro")!;
        Assert.StartsWith(Path.Combine(f.Host.App.TemporaryCachePath, "video") + Path.DirectorySeparatorChar, clip.OriginalPath);
        Assert.Equal(mp4, File.ReadAllBytes(clip.OriginalPath!));
        (VideoPlayer p, Events ev) = Player(clip);
        p.Play();
        Assert.True(StepReal(f.Host.Host, () => p.Frame >= 5), string.Join("; ", ev.Errors));
        p.Stop();
    }

    [Fact]
    public void Missing_corrupt_and_cut_files_and_a_missing_ffmpeg_raise_a_clear_error_without_hanging()
    {
        string? skip = AudioFiles.FfmpegSkipReason();
        if (skip is not null) { Console.WriteLine(skip); return; }
        using var dir = new TempDir();
        string good = MakeClip(dir, seconds: 1, audio: false);
        string corrupt = dir.Combine("corrupt.mp4");
        var noise = new byte[20000];
        // A fixed seed gives the same noise on every run.
        new Random(3).NextBytes(noise);
        File.WriteAllBytes(corrupt, noise);
        string cut = dir.Combine("cut.mp4");
        // Only the first 400 bytes are kept, so the file begins like a real clip but breaks off.
        File.WriteAllBytes(cut, File.ReadAllBytes(good)[..400]);
        using var host = new HeadlessHost();
        foreach ((string file, string expected) in new[] { (dir.Combine("missing.mp4"), "does not exist"), (corrupt, "cannot be read as a video"), (cut, "cannot be read") })
        {
            (VideoPlayer p, Events ev) = Player(VideoClip.FromFile(file));
            p.Play();
            Assert.True(StepReal(host, () => ev.Errors.Count > 0, 15), file);
            Assert.Contains(expected, ev.Errors[0]);
            // Exactly one error per file: the waiting loop keeps stepping until it arrives, and it
            // must not be reported twice.
            Assert.Single(ev.Errors);
            Assert.False(p.IsPlaying);
        }
        string before = FfmpegVideoDecoder.FfprobeCommand;
        try
        {
            FfmpegVideoDecoder.FfprobeCommand = dir.Combine("no-such-ffprobe");
            (VideoPlayer p, Events ev) = Player(VideoClip.FromFile(good));
            p.Play();
            Assert.True(StepReal(host, () => ev.Errors.Count > 0, 15));
            Assert.Contains("ffmpeg command line is not installed", ev.Errors[0]);
        }
        finally
        {
            // The command is static, so it is restored even when an assertion fails; otherwise
            // later tests would look for the missing program.
            FfmpegVideoDecoder.FfprobeCommand = before;
        }
        Assert.Equal(0, FfmpegVideoDecoder.LiveProcessCount);
        Assert.Equal(0, ChildFfmpegCount());
    }
}
