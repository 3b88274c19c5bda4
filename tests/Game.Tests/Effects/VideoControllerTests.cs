/*
 * Drives a VideoController through a fixture that owns the game host, steps it frame by frame and
 * counts the callbacks in Started, Flashed and Finished. The first class mostly plays synthetic
 * clips, whose frame rate and frame count fix the expected times, and one test encodes a real
 * clip. The second class runs the whole sequence from a Lua script. The usual order is to build
 * the controller, play it, step until it is prepared or playing, and then compare its time,
 * captions and counters. Time moves when the fixture is stepped or a Seek jumps, and 30 steps
 * amount to about half a second of video.
 */
using Brindlow.Engine;
using Brindlow.Engine.UI;
using Brindlow.TestKit;
using Tavisk.Game.Tests.App;

namespace Tavisk.Game.Tests.Effects;

[Collection(GameHostCollection.Name)]
public sealed class VideoControllerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the three counters start at zero
    /// and Dispose tears the host down after each one.
    /// </summary>
    private readonly CutsceneFixture m_F = new();

    public void Dispose() => m_F.Dispose();

    /// <summary>
    /// The length is frames / fps, so Clip(10, 105) lasts 10.5 s and Clip(10, 5) half a second.
    /// </summary>
    private static VideoClip Clip(double fps, long frames) => VideoClip.Synthetic("clip", 8, 4, fps, frames);

    /// <summary>
    /// Returns once IsPlaying holds, so on return the preparation is over, Duration can be read and
    /// Started is already 1.
    /// </summary>
    private VideoController Playing(VideoClip clip, string? captions = null)
    {
        VideoController ctrl = m_F.Controller(clip, captions);
        m_F.Play(ctrl);
        m_F.StepUntil(() => ctrl.IsPlaying, "playing");
        return ctrl;
    }

    /// <summary>Steps until the video time reaches <paramref name="seconds"/>.</summary>
    private void PlayTo(VideoController ctrl, double seconds)
    {
        // The cap of 3000 steps, about 50 s of video, ends the loop for a player that has stopped
        // or failed; the assertion below then reports the state it was left in.
        for (int i = 0; i < 3000 && ctrl.Time < seconds; i++) m_F.Step();
        Assert.True(ctrl.Time >= seconds, $"time {ctrl.Time}, playing {ctrl.IsPlaying}, warnings: {string.Join(" | ", m_F.Host.Warnings)}");
    }

    /// <summary>
    /// The fraction is cut off, not rounded: 299 frames at 29.97 fps last about 9.98 s and give 9,
    /// while 90 frames at 30 fps give exactly 3.
    /// </summary>
    [Theory]
    [InlineData(10.0, 105L, 10u)]     // 10.5 s: whole seconds only
    [InlineData(10.0, 5L, 0u)]
    [InlineData(30.0, 90L, 3u)]
    [InlineData(29.97, 299L, 9u)]
    public void The_duration_is_the_whole_seconds_of_the_clip(double fps, long frames, uint expected)
    {
        VideoController ctrl = m_F.Controller(Clip(fps, frames));
        Assert.Equal(0u, ctrl.Duration);               // nothing known before preparation
        m_F.Play(ctrl);
        m_F.StepUntil(() => ctrl.IsPrepared, "prepared");
        Assert.Equal(expected, ctrl.Duration);
    }

    [Fact]
    public void The_flash_fires_once_past_99_percent_of_the_whole_seconds_and_the_finish_at_the_loop_point()
    {
        VideoController ctrl = Playing(Clip(10, 105));
        Assert.Equal((1, 0, 0), (m_F.Started, m_F.Flashed, m_F.Finished));
        // The player draws into the same texture that the image shows, so no copy between them is
        // needed.
        Assert.Same(ctrl.rtVideo, ctrl.cgImage!.Texture);
        Assert.Same(ctrl.rtVideo, ctrl.video!.TargetTexture);
        Assert.Equal((1280, 720), (ctrl.rtVideo!.Width, ctrl.rtVideo.Height));

        // The check runs after the frame's updates and sees the time of the frame before.
        var times = new List<double>();
        // Each time is taken before its step, so when the loop ends times[^1] is what the check
        // saw when it flashed and times[^2] what it saw one step earlier, without flashing.
        while (m_F.Flashed == 0 && times.Count < 1000)
        {
            times.Add(ctrl.Time);
            m_F.Step();
        }
        Assert.Equal(1, m_F.Flashed);
        Assert.True(ctrl.isDone);
        // Duration is 10 here, so the mark is 0.99 × 10 = 9.9 s. Had the real length of 10.5 s
        // been used, the mark would be 10.395 s and this assertion would fail.
        Assert.True(times[^1] > 9.9 && times[^2] <= 9.9, $"flashed after {times[^2]:0.000} → {times[^1]:0.000}");
        Assert.Equal(0, m_F.Finished);

        m_F.Step(60);                                  // past the end at 10.5 s
        Assert.Equal((1, 1, 1), (m_F.Started, m_F.Flashed, m_F.Finished));
        Assert.False(ctrl.IsPlaying);
        // The flash has already set isDone, so a late Trigger must leave the count at 1.
        ctrl.Trigger();
        Assert.Equal(1, m_F.Flashed);
    }

    [Fact]
    public void A_clip_shorter_than_a_second_flashes_near_its_end_not_at_once()
    {
        VideoController ctrl = Playing(Clip(10, 5));   // half a second: 0 whole seconds
        Assert.Equal(0u, ctrl.Duration);
        // With 0 whole seconds, 99 percent of Duration is 0, a mark that the first positive time
        // would pass. Six steps reach about 0.1 s, which is 0.2 of the real half second; NTime
        // therefore divides by the real length and not by Duration.
        m_F.Step(6);
        Assert.InRange(ctrl.Time, 0.05, 0.2);
        Assert.InRange(ctrl.NTime, 0.1, 0.4);
        Assert.Equal(0, m_F.Flashed);
        // Together with the six steps before, this makes about 0.6 s, past the end at 0.5 s.
        m_F.Step(30);
        Assert.Equal((1, 1), (m_F.Flashed, m_F.Finished));
    }

    [Fact]
    public void Trigger_fires_the_flash_now_and_only_once_and_a_player_error_calls_the_flash_without_counting()
    {
        VideoController ctrl = Playing(Clip(10, 100));
        ctrl.Trigger();
        ctrl.Trigger();
        // 120 steps cover about 2 s of a 10 s clip, well before the 9.9 s mark, so the one flash
        // counted comes from the first Trigger.
        m_F.Step(120);
        Assert.Equal(1, m_F.Flashed);

        // The file is not in the folder, so opening it fails. The callback is passed to Play
        // directly, which keeps this flash out of the fixture's counter.
        VideoController broken = m_F.Controller(VideoClip.FromFile(Path.Combine(m_F.Host.Folder("none"), "missing.mp4")));
        int flashed = 0;
        broken.Play(null, () => flashed++, null);
        m_F.StepUntil(() => flashed > 0, "the error");
        // An error calls the flash callback but leaves isDone false, unlike the flash at the 99
        // percent mark, so isDone tells the two cases apart.
        Assert.False(broken.isDone);
        Assert.Equal(1, flashed);
    }

    [Fact]
    public void Seek_moves_only_forward_and_hides_the_captions()
    {
        m_F.Texts("captions.txt", ("cap_a", "Tiles"));
        // The number before the colon is the second at which the line is due; the part after the @
        // is a key, looked up in the text table written above.
        VideoController ctrl = Playing(Clip(10, 100), "0.5:30@cap_a");
        PlayTo(ctrl, 5.0);
        Assert.True(ctrl.captions!.GameObject.ActiveSelf);
        Assert.Equal("Tiles", ctrl.captions.TextValue);

        double before = ctrl.Time;
        ctrl.Seek(0.2f);                               // backwards: nothing
        m_F.Step();
        Assert.InRange(ctrl.Time, before, before + 0.05);
        Assert.True(ctrl.captions.GameObject.ActiveSelf);
        // Seek takes a fraction of the length: 0.2 × 10 s = 2 s lies behind the current 5 s, so
        // the call is refused and the warning names both times.
        Assert.Contains(m_F.Host.Warnings, w => w.StartsWith("time:2  video.time:5", StringComparison.Ordinal));

        // The jump to 0.8 × 10 = 8 s shows in Time at once, without a step. The captions stay
        // hidden while playback goes on for another half second to about 8.5 s.
        ctrl.Seek(0.8f);
        Assert.InRange(ctrl.Time, 7.99, 8.01);
        Assert.False(ctrl.captions.GameObject.ActiveSelf);
        m_F.Step(30);
        Assert.InRange(ctrl.Time, 8.4, 8.6);
        Assert.False(ctrl.captions.GameObject.ActiveSelf);

        // NaN compares false with every number; the call must return without throwing and leave
        // the next Seek working.
        ctrl.Seek(float.NaN);
        ctrl.Seek(5f);                                 // clamped to the end
        Assert.InRange(ctrl.Time, 9.99, 10.01);
    }

    [Fact]
    public void Restarting_plays_from_the_start_with_the_captions_from_their_first_line()
    {
        m_F.Texts("captions.txt", ("cap_a", "Tiles"), ("cap_b", "Merge"));
        VideoController ctrl = Playing(Clip(10, 100), "1:1@cap_a\r\n3:1@cap_b");
        PlayTo(ctrl, 4.0);
        Assert.Equal("Merge", ctrl.captions!.TextValue);
        ctrl.PauseVideo();
        Assert.False(ctrl.IsPlaying);

        // Called on a paused video, so the restart has to resume playback as well as go back to 0.
        ctrl.RestartVideo();
        Assert.True(ctrl.IsPlaying);
        Assert.InRange(ctrl.Time, 0, 0.001);
        Assert.True(ctrl.captions.GameObject.ActiveSelf);
        // Half a second is still before the first line at 1 s. The restart resets the position in
        // the captions but not the label, which is why the old text is expected to remain.
        m_F.Step(30);
        Assert.InRange(ctrl.Time, 0.4, 0.6);
        Assert.Equal("Merge", ctrl.captions.TextValue); // the first line is not due yet
        PlayTo(ctrl, 1.05);
        m_F.Step();
        Assert.Equal("Tiles", ctrl.captions.TextValue);
        Assert.Equal(1, m_F.Started);                 // a restart is not a new start for the script

        // The rest of the clip needs about 9 s, or some 540 steps, so the cap of 1000 is reached
        // only if the finish does not come.
        for (int i = 0; i < 1000 && m_F.Finished == 0; i++) m_F.Step();
        Assert.Equal((1, 1), (m_F.Flashed, m_F.Finished));
    }

    [Fact]
    public void Captions_follow_the_videos_clock_so_a_paused_video_holds_them()
    {
        m_F.Texts("captions.txt", ("cap_a", "Tiles"));
        VideoController ctrl = Playing(Clip(10, 100), "1:2@cap_a");
        PlayTo(ctrl, 0.5);
        ctrl.PauseVideo();
        // These two seconds of engine time would carry the captions past the line due at 1 s if
        // they did not follow the video's time, which is held near 0.5 s.
        m_F.Step(120);
        Assert.Equal("", ctrl.captions!.TextValue);
        ctrl.Play(null, null, null);                  // resumes a paused video
        Assert.True(ctrl.IsPlaying);
        PlayTo(ctrl, 1.05);
        m_F.Step();
        Assert.Equal("Tiles", ctrl.captions.TextValue);
    }

    [Fact]
    public void With_the_dissolve_the_picture_dissolves_in_before_playback_and_out_before_the_finish()
    {
        VideoController ctrl = m_F.Controller(Clip(10, 20));
        // Kept to check at the end that the image gets its first material back.
        Material? own = ctrl.cgImage!.Material;
        VideoDissolveEffect effect = ctrl.AddDissolveEffect();
        // A second call returns the existing effect, so two dissolves cannot be stacked on one
        // image.
        Assert.Same(effect, ctrl.AddDissolveEffect());
        Material fade = effect.effectMaterial!;
        Assert.Equal(VideoDissolveEffect.ShaderName, fade.ShaderName);
        Assert.Same(fade, ctrl.cgImage.Material);
        Assert.Equal(1f, fade.GetFloat("_Threshold"));  // hidden: the target holds no frame yet
        m_F.Play(ctrl);
        m_F.StepUntil(() => ctrl.IsPrepared, "prepared");

        // The first frame is held in the target while the threshold goes from 1 to 0 in 50 frames; then it plays.
        Assert.Equal(1f, fade.GetFloat("_Threshold"), 4);
        // Prepared is not started: the started callback waits until the dissolve has ended and the
        // video moves.
        Assert.Equal((0L, false, 0), (ctrl.video!.Frame, ctrl.IsPlaying, m_F.Started));
        int frames = 0;
        while (!ctrl.IsPlaying && frames < 100) { m_F.Step(); frames++; }
        Assert.Equal(50, frames);
        Assert.Equal(0f, fade.GetFloat("_Threshold"));
        Assert.Equal((0L, 1), (ctrl.video.Frame, m_F.Started));
        Assert.InRange(ctrl.Time, 0, 0.05);            // held: two frames of time at most

        // At the loop point: the flash, then 50 frames out, then the finish and the effect is gone.
        for (int i = 0; i < 200 && m_F.Flashed == 0; i++) m_F.Step();
        // The flash comes at 0.99 × 2 = 1.98 s and the dissolve out at the loop point at 2 s, so
        // the effect is awaited separately before its 50 frames are counted.
        for (int i = 0; i < 200 && !effect.IsPlaying; i++) m_F.Step();
        Assert.Equal(0, m_F.Finished);
        frames = 0;
        while (m_F.Finished == 0 && frames < 100) { m_F.Step(); frames++; }
        Assert.Equal(50, frames);
        Assert.Equal(1f, fade.GetFloat("_Threshold"));
        // The effect is removed when it ends, and one more step lets that complete. A destroyed
        // engine object converts to false, which is what the next assertion tests.
        m_F.Step();
        Assert.False(effect);
        Assert.Same(own, ctrl.cgImage.Material);
        Assert.Equal((1, 1, 1), (m_F.Started, m_F.Flashed, m_F.Finished));
    }

    [Fact]
    public void Playing_again_after_the_end_plays_again_and_disabling_gives_the_target_back()
    {
        VideoController ctrl = Playing(Clip(10, 10));
        // 80 steps are about 1.3 s, enough for the flash at 0.99 s and the finish at 1 s.
        m_F.Step(80);
        Assert.Equal((1, 1), (m_F.Started, m_F.Finished));
        // Playing anew has to clear isDone; otherwise the second run would pass its mark without a
        // flash and Flashed would stay at 1.
        m_F.Play(ctrl);
        m_F.StepUntil(() => m_F.Started == 2, "started again");
        m_F.Step(80);
        Assert.Equal((2, 2, 2), (m_F.Started, m_F.Flashed, m_F.Finished));

        // Disabling sets rtVideo to null, so the texture is held here to check that it went back
        // to the temporary pool.
        RenderTexture rt = ctrl.rtVideo!;
        ctrl.Enabled = false;
        Assert.Null(ctrl.rtVideo);
        Assert.False(rt.IsTemporaryInUse);
        Assert.Null(ctrl.cgImage!.Texture);
        // Taken before the destruction, to check that the player goes together with the
        // controller's object.
        VideoPlayer player = ctrl.video!;
        EngineObject.Destroy(ctrl.GameObject);
        m_F.Step();
        Assert.False(player);
    }

    [Fact]
    public void The_built_in_captions_are_the_default_and_captions_and_a_dissolve_given_before_the_controller_wakes_are_kept()
    {
        // Written before the controller exists, because no SetCaptions follows and the controller
        // then takes its lines from this resource.
        m_F.Host.WriteResource("captions.txt", "0.5:2@built_in\r\n");
        VideoController plain = m_F.Controller(Clip(10, 10));
        Assert.Equal("0.5:2@built_in", plain.captionsCtrl!.lines[0]);

        // Built under an inactive object, the controller wakes only when it is activated.
        RectTransform off = DefaultControls.CreateRect("Off", m_F.Canvas.Transform);
        off.GameObject.SetActive(false);
        VideoController later = VideoController.Create(off, new Vector2(640, 360));
        later.SetCaptions("1:1@given");
        VideoDissolveEffect effect = later.AddDissolveEffect();
        // Waking must not replace the given captions with the built-in ones written above, and it
        // must put the effect's material on the image although the effect was added earlier.
        off.GameObject.SetActive(true);
        m_F.Step();
        Assert.Equal(["1:1@given"], later.captionsCtrl!.lines);
        Assert.NotNull(later.cgImage);
        Assert.Same(later.rtVideo, later.cgImage!.Texture);
        Assert.Same(effect.effectMaterial, later.cgImage.Material);
    }

    [Fact]
    public void A_real_clip_plays_through_the_controller_with_its_captions_file()
    {
        string? skip = AudioFiles.FfmpegSkipReason();
        // Where ffmpeg cannot be used, the test prints the reason and returns, so it is reported
        // as passed.
        if (skip is not null) { Console.WriteLine(skip); return; }
        string dir = m_F.Host.Folder("video");
        string path = Path.Combine(dir, "tiny.mp4");
        // Makes 3 s at 20 fps, or 60 frames, with a keyframe at least every 5 frames, so the later
        // Seek to 1.5 s (frame 30) has one close by.
        AudioFiles.Ffmpeg("-f", "lavfi", "-i", "testsrc=size=64x48:rate=20:duration=3", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-g", "5", path);
        File.WriteAllText(Path.Combine(dir, "tiny.txt"), "0.25:1@cap_a\r\n");
        m_F.Texts("captions.txt", ("cap_a", "Tiles"));

        VideoController ctrl = m_F.Controller(VideoClip.FromFile(path));
        ctrl.SetCaptions(new TextAsset("tiny", File.ReadAllBytes(Path.Combine(dir, "tiny.txt"))));
        m_F.Play(ctrl);
        m_F.StepRealUntil(() => m_F.Started == 1, "started");
        Assert.Equal(3u, ctrl.Duration);
        m_F.StepRealUntil(() => ctrl.captions!.TextValue == "Tiles", "captioned");
        Assert.InRange(ctrl.Time, 0.25, 1.0);
        ctrl.Seek(0.5f);
        Assert.InRange(ctrl.Time, 1.49, 1.51);
        Assert.False(ctrl.captions!.GameObject.ActiveSelf);
        m_F.StepRealUntil(() => m_F.Flashed == 1, "flashed");
        Assert.True(ctrl.Time > 2.9, $"flash at {ctrl.Time}"); // 99 % of 3 s, or the last frame (2.95 s) as the loop point
        m_F.StepRealUntil(() => m_F.Finished == 1, "finished");
        Assert.Equal(1, m_F.Flashed);
    }
}

[Collection(GameHostCollection.Name)]
public sealed class VideoControllerLuaTests : IDisposable
{
    private readonly CutsceneFixture m_F = new();
    private readonly Corrane.LuaScriptMgr m_Lua = new();

    /// <summary>
    /// The bindings must be registered before a chunk runs, since the scripts use the game's types
    /// by name.
    /// </summary>
    public VideoControllerLuaTests() => m_Lua.Register(GameLuaBindings.All);

    public void Dispose()
    {
        // Lua goes first because the script still holds the controller and its callbacks, which
        // belong to the host that the fixture then tears down.
        m_Lua.Dispose();
        m_F.Dispose();
    }

    [Fact]
    public void A_script_plays_a_clip_with_captions_and_the_dissolve_and_hears_each_moment_once()
    {
        m_F.Texts("captions.txt", ("cap_a", "Tiles"));
        // This chunk just defines setup. The controller is a global, so that the finish callback
        // can still read its captions after setup has returned.
        m_Lua.DoString("""
            starts, flashes, finishes = 0, 0, 0
            function setup(clip)
                local canvas = DefaultControls.CreateCanvas("Cut", Vector2(1080, 1920), 0.5, 5)
                vc = VideoController.Create(canvas.Transform, Vector2(1080, 608))
                vc:SetVideoClip(clip)
                vc:SetCaptions("0.2:2@cap_a\r\n")
                vc:AddDissolveEffect()
                vc:Play(function() starts = starts + 1 end,
                        function() flashes = flashes + 1 end,
                        function() finishes = finishes + 1; caption = vc.captions.TextValue end)
            end
            """);
        m_Lua.CallFunction("setup", (object)VideoClip.Synthetic("intro", 8, 4, 10, 20)); // (object): a clip also converts to bool
        // The callback raises finishes before it sets caption, but both happen within one step, so
        // caption is set by the time this wait ends.
        m_F.StepUntil(() => m_Lua.GetFromLua<double>("finishes") > 0, "finished");
        Assert.Equal((1.0, 1.0, 1.0), (m_Lua.GetFromLua<double>("starts"), m_Lua.GetFromLua<double>("flashes"), m_Lua.GetFromLua<double>("finishes")));
        Assert.Equal("Tiles", m_Lua.GetFromLua<string>("caption"));
    }
}
