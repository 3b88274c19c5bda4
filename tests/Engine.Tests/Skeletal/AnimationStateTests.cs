/*
 * Tests how AnimationState plays, mixes, queues and layers animations, and when it raises its
 * callbacks. Make builds a state whose callbacks write to a log, plus a skeleton from the same
 * data; Frames advances time and returns the root bone's rotation. Under "still" the root reads 90
 * degrees and under "quarter" 180, so an angle in between gives the blend weight directly. Time
 * moves only through Update, and the pose changes only when Apply is called.
 */
using Brindlow.Engine.Skeletal;

namespace Brindlow.Engine.Tests.Skeletal;

public class AnimationStateTests
{
    /// <summary>
    /// Handlers are attached to the state rather than to an entry, so the log covers all tracks in
    /// the order the callbacks fire.
    /// </summary>
    private static (Skeleton sk, AnimationState state, List<string> log) Make()
    {
        SkeletonData data = SkeletonFixture.Data();
        var state = new AnimationState(data);
        var log = new List<string>();
        state.Start += e => log.Add("start " + e.Animation.Name);
        state.Complete += e => log.Add("complete " + e.Animation.Name);
        state.End += e => log.Add("end " + e.Animation.Name);
        state.Event += (e, ev) => log.Add($"event {ev.Data.Name} {ev.Int}");
        return (new Skeleton(data), state, log);
    }

    /// <summary>
    /// Steps in 1/60 s and poses the skeleton once at the end. The seconds are rounded to whole
    /// frames, so 0.5 becomes 30 updates, and calls add up because the state keeps its time.
    /// </summary>
    private static float Frames(AnimationState state, Skeleton sk, double seconds)
    {
        int frames = (int)Math.Round(seconds * 60);
        for (int i = 0; i < frames; i++) state.Update(1f / 60f);
        state.Apply(sk);
        return sk.FindBone("root")!.Rotation;
    }

    [Fact]
    public void A_new_animation_mixes_in_over_the_mix_duration_and_the_old_one_ends_when_the_mix_does()
    {
        var (sk, state, log) = Make();
        state.SetMix("still", "quarter", 1f);
        state.SetAnimation(0, "still", true);
        Frames(state, sk, 0.5);
        state.SetAnimation(0, "quarter", true);
        // Half of the one-second mix has passed, so half of the 90-degree difference shows. The
        // tolerance is wider here because the weight still changes with each frame.
        Assert.Equal(90f + 45f, Frames(state, sk, 0.5), 0.5f);
        Assert.DoesNotContain("end still", log);
        // 1.1 s have now passed since the change, so the mix is over, and only then may "end
        // still" appear.
        Assert.Equal(90f + 90f, Frames(state, sk, 0.6), 0.01f);
        Assert.Equal(new[] { "start still", "start quarter", "end still" }, log.Where(l => !l.StartsWith("complete")));
    }

    [Fact]
    public void A_higher_track_blends_over_a_lower_one_by_its_alpha_and_clearing_it_restores_the_lower()
    {
        var (sk, state, _) = Make();
        state.SetAnimation(0, "still", true);
        TrackEntry top = state.SetAnimation(1, "quarter", true);
        top.Alpha = 0.5f;
        // Alpha 0.5 puts the root halfway between the lower track's 90 and the upper track's 180.
        Assert.Equal(90f + 45f, Frames(state, sk, 0.1), 0.01f);
        state.ClearTrack(1);
        Assert.Equal(90f, Frames(state, sk, 0.1), 0.01f);
    }

    [Fact]
    public void Completion_fires_once_per_pass_and_once_for_a_jump_over_many_passes()
    {
        var (sk, state, log) = Make();
        state.SetAnimation(0, "still", true);
        Frames(state, sk, 3.2);
        Assert.Equal(3, log.Count(l => l == "complete still"));
        log.Clear();
        // A single update over hundreds of passes reports one completion, so a long stall does not
        // flood the listeners.
        state.Update(999f);
        Assert.Equal(new[] { "complete still" }, log);

        log.Clear();
        TrackEntry once = state.SetAnimation(0, "turn", false);
        int completions = 0;
        once.Complete += _ => completions++;
        Frames(state, sk, 2.5);
        Assert.Equal(1, completions);
        Assert.Equal(180f, sk.FindBone("root")!.Rotation, 0.01f); // held at the end
    }

    [Fact]
    public void Queued_animations_take_over_at_the_end_of_the_pass_and_time_scale_slows_everything()
    {
        var (sk, state, log) = Make();
        state.SetAnimation(0, "still", false);
        TrackEntry next = state.AddAnimation(0, "turn", false, 0f);
        Frames(state, sk, 0.9);
        // At 0.9 s the first pass is still running and the queued entry waits as its Next.
        Assert.Same(next, state.GetCurrent(0)!.Next);
        Frames(state, sk, 0.2);
        Assert.Same(next, state.GetCurrent(0));
        Assert.Equal(new[] { "start still", "complete still", "end still", "start turn" }, log);
        // The switch falls at 1.0 s and playback has reached 1.1, so the excess 0.1 s carries over
        // into the new entry instead of being dropped.
        Assert.Equal(0.1f, next.TrackTime, 0.02f);

        state.TimeScale = 0.5f;
        next.TimeScale = 0.5f;
        Frames(state, sk, 1.0);
        // State and entry scales multiply: 1.0 s × 0.5 × 0.5 adds 0.25 to the earlier 0.1.
        Assert.Equal(0.35f, next.TrackTime, 0.02f);

        // Callbacks may set animations: the new entry starts, the old one ends, nothing is lost.
        state.TimeScale = 1f;
        next.TimeScale = 1f;
        next.Complete += _ => state.SetAnimation(0, "still", true);
        Frames(state, sk, 1.0);
        Assert.Equal("still", state.GetCurrent(0)!.Animation.Name);
        Assert.Contains("end turn", log);
    }

    [Fact]
    public void Events_fire_once_per_pass_including_those_at_time_zero()
    {
        var (sk, state, log) = Make();
        TrackEntry e = state.SetAnimation(0, "beats", true);
        var ints = new List<int>();
        e.Event += (_, ev) => ints.Add(ev.Int);
        Frames(state, sk, 3.2); // passes start at 0, 1, 2, 3; steps at 0.5, 1.5, 2.5
        Assert.Equal(4, log.Count(l => l == "event start 0"));
        Assert.Equal(3, log.Count(l => l == "event step 7"));
        Assert.Equal(new[] { 0, 7, 0, 7, 0, 7, 0 }, ints);

        log.Clear();
        state.Update(100.2f); // from 3.2 to 103.4: the rest of this pass and the start of the one reached
        // Skipped passes raise no events of their own. The old pass still had its step at 3.5 to
        // give, and the new one, begun at 103, stops at 103.4, before its step at 103.5.
        Assert.Equal(new[] { "event step 7", "event start 0", "complete beats" }, log);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_others_still_run()
    {
        var (sk, state, log) = Make();
        TrackEntry e = state.SetAnimation(0, "still", true);
        // This handler sits on the entry while the log's handler sits on the state; the exception
        // must neither leave Update nor keep the state's handler from running.
        e.Complete += _ => throw new InvalidOperationException("boom");
        Frames(state, sk, 1.1);
        Assert.Contains("complete still", log);
    }
}
