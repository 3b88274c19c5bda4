/*
 * Tests AudioMixer alone, without an engine or a device, by playing synthetic sources and
 * inspecting the floats that Render writes. Time passes only through Render, so a voice's position
 * follows from the number of frames requested. Constant sources expose gain, panning and limiting;
 * Ramp sources encode the frame number in the sample value, which exposes wrong positions, loops
 * and seeks. Output is interleaved stereo, so frame f is read at 2f for left and 2f + 1 for right.
 */
using Brindlow.TestKit;
using Brindlow.Engine.Audio;

namespace Brindlow.Engine.Tests.Audio;

public class MixerTests
{
    private static float[] Render(AudioMixer m, int frames)
    {
        var out_ = new float[frames * 2];
        // Blocks of 300 frames make voices carry their state across calls. The last block is cut
        // to fit: 1000 frames become 300, 300, 300 and 100.
        for (int at = 0; at < frames; at += 300) m.Render(out_.AsSpan(at * 2, Math.Min(300, frames - at) * 2));
        return out_;
    }

    private static PcmSource Constant(float v, int frames, int rate = AudioMixer.SampleRate) => new(Enumerable.Repeat(v, frames).ToArray(), 1, rate);

    /// <summary>
    /// Frame i holds (i + 1) / frames / 2: never zero, so it can't be mistaken for silence, and at
    /// most 0.5, so one voice stays below full scale.
    /// </summary>
    private static PcmSource Ramp(int frames) => new(Enumerable.Range(0, frames).Select(i => (i + 1) / (float)frames / 2).ToArray(), 1, AudioMixer.SampleRate);

    [Fact]
    public void Voices_sum_with_their_volume_and_pan_and_end_exactly_at_their_last_frame()
    {
        var m = new AudioMixer();
        m.Play(Constant(0.25f, 100));
        MixerVoice b = m.Play(Constant(0.5f, 50));
        b.Volume = 0.5f;
        b.Pan = 1f; // right only
        float[] o = Render(m, 120);
        Assert.Equal((0.25f, 0.5f), (o[0], o[1]));         // left: 0.25 + 0; right: 0.25 + 0.25
        // Frame 50 is the first after the shorter voice, whose last frame is 49; frame 100 is
        // likewise the first silent one.
        Assert.Equal((0.25f, 0.25f), (o[50 * 2], o[50 * 2 + 1]));
        Assert.Equal((0f, 0f), (o[100 * 2], o[100 * 2 + 1]));
        Assert.Equal(0, m.VoiceCount);
        Assert.True(b.IsFinished);
        // The sum peaks at 0.5, so the limiter must leave the gain untouched.
        Assert.Equal(1f, m.LimiterGain);
    }

    [Fact]
    public void Overlapping_full_scale_voices_are_limited_below_full_scale_and_never_wrap()
    {
        var m = new AudioMixer();
        // Together with the quiet voice these sum to 8 × 0.9 + 0.1 = 7.3 for the first 4800
        // frames, far above full scale.
        for (int i = 0; i < 8; i++) m.Play(Constant(0.9f, 4800));
        m.Play(Constant(0.1f, 48000));
        float[] o = Render(m, 48000);
        Assert.All(o, v => Assert.InRange(v, 0f, AudioMixer.Ceiling));
        // The first sample already sits at the ceiling, so the limiter may not let an initial peak
        // through.
        Assert.Equal(AudioMixer.Ceiling, o[0], 5);
        // After the loud part the gain recovers within a fraction of a second and quiet sound passes unchanged.
        Assert.Equal(0.1f, o[47999 * 2], 6);
        Assert.Equal(1f, m.LimiterGain);
    }

    [Fact]
    public void A_loop_goes_on_from_its_first_frame_straight_after_its_last()
    {
        var m = new AudioMixer();
        MixerVoice v = m.Play(Ramp(1000), loop: true);
        float[] o = Render(m, 3500);
        // 1000 is no multiple of 300, so the first wrap falls 100 frames into the fourth Render
        // call and must leave no gap there.
        for (int i = 0; i < 3500; i++) Assert.Equal((i % 1000 + 1) / 1000f / 2, o[2 * i]);
        Assert.Equal(500, v.PositionFrames);
        Assert.False(v.IsFinished);
    }

    [Fact]
    public void A_stream_of_unknown_length_learns_it_at_the_first_wrap()
    {
        var m = new AudioMixer();
        MixerVoice v = m.Play(new UnknownLength(Ramp(700)), loop: true);
        float[] o = Render(m, 1500);
        for (int i = 0; i < 1500; i++) Assert.Equal((i % 700 + 1) / 700f / 2, o[2 * i]);
        // The source reports −1, so 700 can only come from counting frames until it ran dry; 1500
        // − 2 × 700 = 100.
        Assert.Equal((700L, 100L), (v.LengthFrames, v.PositionFrames));
    }

    /// <summary>
    /// Expected length is 1000 × 48000 / (rate × pitch); in the last row the doubled rate and
    /// halved pitch cancel out.
    /// </summary>
    [Theory]
    [InlineData(24000, 1f, 2000)]   // half the rate lasts twice as many mix frames
    [InlineData(48000, 2f, 500)]    // double pitch half as many
    [InlineData(96000, 0.5f, 1000)]
    public void Rate_and_pitch_change_the_length_heard(int rate, float pitch, int expectedFrames)
    {
        var m = new AudioMixer();
        MixerVoice v = m.Play(Constant(0.5f, 1000, rate));
        v.Pitch = pitch;
        float[] o = Render(m, 3000);
        int heard = 0;
        // The source is a non-zero constant, so counting non-zero left samples measures how long
        // it was heard; two frames either way are allowed at the ends.
        for (int i = 0; i < 3000; i++) if (o[2 * i] != 0) heard++;
        Assert.InRange(heard, expectedFrames - 2, expectedFrames + 2);
    }

    [Fact]
    public void Paused_and_listener_paused_voices_hold_their_place_and_muted_ones_move_on()
    {
        var m = new AudioMixer();
        MixerVoice paused = m.Play(Ramp(48000));
        MixerVoice muted = m.Play(Ramp(48000));
        MixerVoice free = m.Play(Ramp(48000));
        free.IgnoreListenerPause = true;
        Render(m, 100);
        paused.Paused = true;
        muted.Mute = true;
        float[] o = Render(m, 100);
        Assert.Equal((100L, 200L), (paused.PositionFrames, muted.PositionFrames));
        // The free voice has played 100 frames, so the next sample is 101 / 48000 / 2. The paused
        // voice adds nothing, and the muted one advances unheard.
        Assert.Equal(101 / 48000f / 2, o[0]); // only the free voice is heard
        m.Paused = true;
        o = Render(m, 100);
        // Pausing the mixer also holds the muted voice at 200; only the voice with
        // IgnoreListenerPause reaches 300.
        Assert.Equal((100L, 200L, 300L), (paused.PositionFrames, muted.PositionFrames, free.PositionFrames));
        Assert.Equal(201 / 48000f / 2, o[0]);
        m.Paused = false;
        paused.Paused = false;
        Render(m, 100);
        Assert.Equal((200L, 300L, 400L), (paused.PositionFrames, muted.PositionFrames, free.PositionFrames));
    }

    [Fact]
    public void Seek_and_stop_move_or_end_a_voice()
    {
        var m = new AudioMixer();
        MixerVoice v = m.Play(Ramp(1000));
        Render(m, 10);
        v.Seek(900);
        float[] o = Render(m, 200);
        Assert.Equal(901 / 1000f / 2, o[0]);
        // Seeking to 900 leaves 100 frames, so output frame 100 is the first silent one.
        Assert.Equal(0f, o[100 * 2]);
        Assert.True(v.IsFinished);
        MixerVoice w = m.Play(Ramp(1000));
        w.Stop();
        // One rendered frame is enough to show that the stopped voice is silent and has left the
        // mixer.
        Assert.Equal(0f, Render(m, 1)[0]);
        Assert.Equal(0, m.VoiceCount);
    }

    [Fact]
    public void Rendering_allocates_nothing()
    {
        var m = new AudioMixer();
        // Pitches from 0.9 to 1.21 make the voices wrap at different moments and exercise
        // resampling.
        for (int i = 0; i < 32; i++) m.Play(Ramp(48000), loop: true).Pitch = 0.9f + i * 0.01f;
        var buf = new float[AudioMixer.BlockFrames * 2];
        // Each round of 60 blocks has every voice wrap its loop at least once.
        Assert.Equal(0, SteadyState.AllocatedBytes(n => { for (int i = 0; i < n; i++) m.Render(buf); }, warmup: 100, round: 60));
    }

    /// <summary>
    /// Forwards everything to the inner source except the length, so the mixer has to find the end
    /// by reading.
    /// </summary>
    private sealed class UnknownLength(ISampleSource inner) : ISampleSource
    {
        public int Channels => inner.Channels;
        public int SampleRate => inner.SampleRate;
        public long LengthFrames => -1;
        public int ReadFrames(Span<float> buffer) => inner.ReadFrames(buffer);
        public void Rewind() => inner.Rewind();
        public void Dispose() => inner.Dispose();
    }
}
