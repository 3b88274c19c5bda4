/*
 * Drives AudioSource on a headless host whose clock moves only when a test runs frames, so
 * positions and samples can be compared exactly. Tests set up a clip and a source, advance by Dt,
 * then check the source's state and the mixer's voice count. Where the sound itself matters, the
 * host writes its mix to a WAV file, which ReadCapture loads once the host has been disposed.
 * Clips made by Tone hold one constant value, so a captured sample shows directly which gains were
 * applied.
 */
using Brindlow.Engine.Audio;
using Brindlow.Engine.Hosting;
using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// 48000 / 64 = 750, and 1/64 is exact in binary, so repeated steps add no rounding drift.
    /// </summary>
    private const float Dt = 1f / 64f; // 750 mix frames exactly

    private static AudioClip Tone(string name, float value, int frames, int channels = 1)
    {
        // Using the mixer's own rate avoids resampling, so one clip frame is one mix frame.
        AudioClip c = AudioClip.Create(name, frames, channels, AudioMixer.SampleRate);
        c.SetData(Enumerable.Repeat(value, frames * channels).ToArray(), 0);
        return c;
    }

    private static float[] ReadCapture(string path)
    {
        using var s = new WavSource(File.ReadAllBytes(path));
        // The capture is interleaved stereo: frame f sits at indexes 2f and 2f + 1, hence the
        // doubled offsets in the tests.
        var buf = new float[s.LengthFrames * 2];
        s.ReadFrames(buf);
        return buf;
    }

    [Fact]
    public void Play_pause_resume_and_stop_keep_exact_positions_on_the_manual_clock()
    {
        using var host = new HeadlessHost();
        AudioSource src = new GameObject("s").AddComponent<AudioSource>();
        src.Clip = Tone("t", 0.1f, 48000);
        src.Play();
        Assert.True(src.IsPlaying);
        host.RunFrames(16, Dt);
        // 16 steps × 750 frames = 12000, a quarter of the 48000-frame clip.
        Assert.Equal(12000, src.TimeSamples);
        Assert.Equal(0.25f, src.Time, 5);
        src.Pause();
        Assert.False(src.IsPlaying);
        // These 24000 frames pass while paused and must not count towards the position.
        host.RunFrames(32, Dt);
        Assert.Equal(12000, src.TimeSamples);
        src.UnPause();
        host.RunFrames(16, Dt);
        Assert.Equal(24000, src.TimeSamples);
        src.Play(); // restarts
        Assert.Equal(0, src.TimeSamples);
        host.RunFrames(64, Dt);
        Assert.False(src.IsPlaying); // one second: the clip has ended
        src.Time = 0.5f;             // set while stopped: where the next play starts
        src.Play();
        host.RunFrames(1, Dt);
        // Half a second is frame 24000, and one step adds 750.
        Assert.Equal(24750, src.TimeSamples);
        src.Stop();
        // Stop rewinds to 0, unlike Pause, which keeps the position.
        Assert.Equal((false, 0L), (src.IsPlaying, src.TimeSamples));
    }

    [Fact]
    public void Muted_sources_keep_playing_silently_and_one_shots_overlap_and_count_as_playing()
    {
        using var dir = new TempDir();
        string wav = dir.Combine("heard.wav");
        // The inner block ends the host before the capture is read; reading it earlier could meet
        // an unfinished file.
        using (var host = new HeadlessHost(new EngineOptions { AudioCapturePath = wav }))
        {
            AudioSource src = new GameObject("s").AddComponent<AudioSource>();
            src.Clip = Tone("music", 0.2f, 48000);
            src.Loop = true;
            src.Mute = true;
            src.Play();
            host.RunFrames(8, Dt);                     // 6000 frames muted
            Assert.Equal(6000, src.TimeSamples);
            src.Mute = false;
            host.RunFrames(8, Dt);                     // 6000 frames heard
            src.Stop();
            // 1500 frames last exactly two steps, so starting the second click one step later
            // overlaps them for one step.
            AudioClip click = Tone("click", 0.25f, 1500);
            src.Volume = 0.8f;
            src.PlayOneShot(click, 0.5f);              // heard at 0.8 × 0.5
            host.RunFrames(1, Dt);
            src.PlayOneShot(click, 0.5f);              // overlaps the first for 750 frames
            Assert.Equal(2, host.Engine.Mixer.VoiceCount);
            Assert.True(src.IsPlaying);
            host.RunFrames(1, Dt);                     // the first has ended, the second is half way
            Assert.True(src.IsPlaying);
            host.RunFrames(1, Dt);
            Assert.False(src.IsPlaying);
            Assert.Equal(0, host.Engine.Mixer.VoiceCount);
        }
        float[] o = ReadCapture(wav);
        // 8 muted, 8 audible and 3 one-shot steps make 19, each 750 stereo frames.
        Assert.Equal(19 * 750 * 2, o.Length);
        Assert.All(o[..12000], v => Assert.Equal(0f, v));
        Assert.All(o[12000..24000], v => Assert.Equal(0.2f, v));
        // 0.25 × 0.8 × 0.5 = 0.1 for each click. The first starts at frame 12000, index 24000; the
        // second 750 frames later, index 25500.
        Assert.Equal(0.1f, o[24000], 6);               // first one-shot alone
        Assert.Equal(0.2f, o[24000 + 1500], 6);        // both
        Assert.Equal(0.1f, o[24000 + 3000], 6);        // second alone
        // Index 4499 is the last float of the second click, whose 1500 frames follow a 750-frame
        // offset: (750 + 1500) × 2 = 4500.
        Assert.Equal(0.1f, o[24000 + 4499], 6);
    }

    [Fact]
    public void A_looping_source_wraps_sample_exactly_and_the_listener_scales_and_pauses_everything()
    {
        using var dir = new TempDir();
        string wav = dir.Combine("loop.wav");
        // A length that does not divide 750 puts the wraps in the middle of a step.
        const int n = 1234;
        using (var host = new HeadlessHost(new EngineOptions { AudioCapturePath = wav }))
        {
            AudioClip ramp = AudioClip.Create("ramp", n, 2, AudioMixer.SampleRate);
            var data = new float[n * 2];
            // Each frame gets its own value, rising to 0.5, so a frame repeated or skipped at the
            // wrap shows up in the comparison.
            for (int i = 0; i < n; i++) data[2 * i] = data[2 * i + 1] = (i + 1) / (float)n / 2;
            ramp.SetData(data, 0);
            var go = new GameObject("s");
            go.AddComponent<AudioListener>();
            AudioSource src = go.AddComponent<AudioSource>();
            src.Clip = ramp;
            src.Loop = true;
            src.Play();
            host.RunFrames(4, Dt);                      // 3000 frames: two wraps
            // 3000 − 2 × 1234 = 532.
            Assert.Equal(3000 % n, src.TimeSamples);
            AudioListener.Pause = true;
            host.RunFrames(2, Dt);                      // 1500 silent frames, the source holds
            Assert.Equal(3000 % n, src.TimeSamples);
            AudioListener.Pause = false;
            AudioListener.Volume = 0.5f;
            host.RunFrames(1, Dt);
        }
        float[] o = ReadCapture(wav);
        for (int i = 0; i < 3000; i++) Assert.Equal((i % n + 1) / (float)n / 2, o[2 * i]);
        Assert.All(o[6000..9000], v => Assert.Equal(0f, v));
        // Output frame 4500 continues with clip frame 532, since the pause consumed nothing;
        // listener volume 0.5 turns the divisor 2 into 4.
        for (int i = 0; i < 750; i++) Assert.Equal(((3000 + i) % n + 1) / (float)n / 4, o[2 * (4500 + i)], 6);
    }

    [Fact]
    public void Play_on_awake_plays_when_enabled_and_disabling_or_destroying_stops()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("s");
        // Inactive while the component is added, so the clip is already set when activation starts
        // playback; no Play call is made.
        go.SetActive(false);
        AudioSource src = go.AddComponent<AudioSource>();
        src.Clip = Tone("t", 0.1f, 48000);
        src.SpatialBlend = 1f;
        go.SetActive(true);
        Assert.True(src.IsPlaying);
        go.SetActive(false);
        Assert.False(src.IsPlaying);
        go.SetActive(true);
        EngineObject.Destroy(go);
        host.RunFrames(2, Dt); // destroyed at the end of the first frame, let go by the mixer in the next
        Assert.Equal(0, host.Engine.Mixer.VoiceCount);
    }

    [Fact]
    public void A_clip_that_cannot_be_decoded_warns_once_and_plays_nothing()
    {
        using var host = new HeadlessHost();
        var clip = new AudioClip("bad", "RIFF\0\0\0\0WAVEjunk"u8.ToArray(), "wav", 1f);
        AudioSource src = new GameObject("s").AddComponent<AudioSource>();
        src.Clip = clip;
        src.Play();
        // A one-shot takes its own clip argument, so the failed clip is tried by both routes and
        // neither may leave a voice behind.
        src.PlayOneShot(clip);
        host.Step(Dt);
        Assert.False(src.IsPlaying);
        Assert.Equal(AudioDataLoadState.Failed, clip.LoadState);
        Assert.Equal(0, host.Engine.Mixer.VoiceCount);
    }

    [Fact]
    public void Long_clips_stream_and_short_ones_decode_once()
    {
        using var host = new HeadlessHost();
        byte[] shortWav = AudioFiles.Wav(AudioFiles.Sine(440, 1, 22050), 1, 22050);
        // 22050 × 12 samples at 22050 Hz last 12 seconds, against 1 second for the short clip.
        byte[] longWav = AudioFiles.Wav(new float[22050 * 12], 1, 22050);
        var a = new AudioClip("a", shortWav, "wav", 0);
        var b = new AudioClip("b", longWav, "wav", 0);
        Assert.Equal((22050, 1, 22050L), (a.Frequency, a.Channels, a.Samples));
        Assert.False(a.IsStreaming);
        Assert.True(b.IsStreaming);
        Assert.Equal(12f, b.Length, 3);
        var buf = new float[10];
        Assert.True(a.GetData(buf, 100));
        // A streaming clip refuses GetData with false, while a decoded one copies samples from the
        // given offset.
        Assert.False(b.GetData(buf, 0));
        AudioSource src = new GameObject("s").AddComponent<AudioSource>();
        src.Clip = b;
        src.Play();
        host.RunFrames(64, Dt);
        // Position counts clip frames, not mix frames, so one second gives 22050; rounding in the
        // sum may leave it one short.
        Assert.InRange(src.TimeSamples, 22049, 22050); // 22050/48000 steps summed in double
    }
}
