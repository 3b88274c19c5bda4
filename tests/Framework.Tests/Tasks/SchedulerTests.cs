/*
 * Checks the timers of Scheduler: when they fire, how ids behave, and what callbacks may do to the
 * list while it is being walked. Most tests call Tick directly with chosen frame times and never
 * step the host, so no other time reaches the timers; one test lets the frame loop drive them. A
 * walk visits the records in the order they were added, adds the frame time to passedTime and
 * fires a record at most once. The tests count walks from 1 and compare the walks or names that
 * the callbacks recorded.
 */
using System.Globalization;
using Brindlow.Engine;
using Corrane.Framework.Tests.Core;

namespace Corrane.Framework.Tests.Tasks;

[Collection(FrameworkCollection.Name)]
public sealed class SchedulerTests
{
    /// <summary>
    /// Frame times are given as "dt*count" pieces joined by ","; the expected firings are the 1-based
    /// walks in which the callback ran.
    /// </summary>
    [Theory]
    [InlineData("timeout", 0f, 0f, "0.25*4", "1")]
    [InlineData("timeout", 1f, 0f, "0.25*8", "4")]
    [InlineData("timeout", 1f, 0f, "0.5,0.75,0.25", "2")]
    [InlineData("repeat", 0f, 0f, "0.25*5", "1,2,3,4,5")]
    [InlineData("repeat", 0f, 0.5f, "0.25*8", "2,4,6,8")]
    [InlineData("repeat", 2f, 1f, "0.25*16", "8,12,16")]
    [InlineData("repeat", 0.5f, 2f, "0.25*12", "2,10")]
    // A long frame is caught up over the following frames, one firing per frame, the remainder carried.
    [InlineData("repeat", 0f, 0.25f, "1,0*4", "1,2,3,4")]
    [InlineData("repeat", 0f, 0.25f, "0.75,0.125*2", "1,2,3")]
    public void Timers_fire_on_accumulated_frame_time(string kind, float first, float interval, string frames, string expected)
    {
        // In the rows above, a first delay of 0 on a repeat means that the interval applies from
        // the start: 0 and 0.5 fire at walk 2. A first delay of 0.5 with interval 2 fires at walk
        // 2 and then eight walks later, at 10. After one frame of 1 s, a 0.25 s repeat fires in
        // walk 1, carries 0.75 and uses it up in walks 2 to 4 although those add no time.
        using var host = new FrameworkHost();
        Scheduler scheduler = NewScheduler();
        var fired = new List<int>();
        var args = new List<float>();
        int walk = 0;
        ACTION_FLOAT cb = v => { fired.Add(walk); args.Add(v); };
        if (kind == "timeout") scheduler.AddTimeout(cb, first);
        else scheduler.AddRepeat(cb, first, interval);

        foreach (float dt in Expand(frames))
        {
            walk++;
            scheduler.Tick(dt);
        }

        Assert.Equal(expected.Split(',').Select(int.Parse), fired);
        // The callback's argument is 0 in each firing; it carries neither the frame time nor the
        // lateness.
        Assert.All(args, v => Assert.Equal(0f, v));
        if (kind == "timeout") Assert.Empty(scheduler.schedules);
    }

    [Fact]
    public void The_frame_loop_drives_the_scheduler_with_the_frame_time()
    {
        using var host = new FrameworkHost();
        Scheduler scheduler = NewScheduler();
        var fired = new List<int>();
        // A zero delay fires in the first frame and not inside AddTimeout. The 0.5 s timer also
        // counts frame 1, so it fires in frame 2.
        scheduler.AddTimeout(_ => fired.Add(Time.FrameCount), 0f);
        scheduler.AddTimeout(_ => fired.Add(Time.FrameCount), 0.5f);

        host.Steps(3);

        Assert.Equal(new[] { 1, 2 }, fired);
    }

    /// <summary>
    /// Timeouts, repeats and NewId share one counter, and Clear does not set it back. An id kept
    /// from before Clear therefore cannot cancel or reset a newer timer.
    /// </summary>
    [Fact]
    public void Ids_count_up_from_one_and_are_not_reused_after_clear()
    {
        using var host = new FrameworkHost();
        Scheduler scheduler = NewScheduler();
        Assert.Equal(1, scheduler.AddTimeout(_ => { }, 1f));
        Assert.Equal(2, scheduler.AddRepeat(_ => { }, 0f, 1f));
        scheduler.Clear();
        Assert.Empty(scheduler.schedules);
        Assert.Equal(3, scheduler.AddTimeout(_ => { }, 1f));
        Assert.Equal(4, scheduler.NewId());
    }

    [Fact]
    public void A_cancelled_timer_never_fires_and_cancelling_an_unknown_or_fired_id_warns()
    {
        using var host = new FrameworkHost();
        using var log = new LogRecorder();
        Scheduler scheduler = NewScheduler();
        int fired = 0;
        int repeat = scheduler.AddRepeat(_ => fired++, 0f, 0.25f);
        // Adding 100 lets one number show both counts: 101 is one firing of each timer.
        int timeout = scheduler.AddTimeout(_ => fired += 100, 0f);
        scheduler.Tick(0.25f);
        Assert.Equal(101, fired);

        scheduler.CancelTimeout(repeat);
        scheduler.Tick(0.25f);
        scheduler.Tick(0.25f);
        Assert.Equal(101, fired);
        Assert.Empty(scheduler.schedules);

        // The timeout fired in the first tick and its record is gone, so its id is now as unknown
        // as 42. Both cases only warn and do not throw.
        scheduler.CancelTimeout(timeout);
        scheduler.CancelTimeout(42);
        Assert.True(log.Has(LogType.Warning, "the timeoutId does not exist! " + timeout.ToString(CultureInfo.InvariantCulture)));
        Assert.True(log.Has(LogType.Warning, "the timeoutId does not exist! 42"));
    }

    [Fact]
    public void Resetting_the_delay_halfway_postpones_the_next_firing_by_a_full_interval()
    {
        using var host = new FrameworkHost();
        Scheduler scheduler = NewScheduler();
        var fired = new List<int>();
        int walk = 0;
        int id = scheduler.AddRepeat(_ => fired.Add(walk), 0f, 1f);
        for (walk = 1; walk <= 10; walk++)
        {
            scheduler.Tick(0.25f);
            // The reset drops the 0.5 s gathered so far. Walks 3 to 6 gather a full second again,
            // so the first firing moves from walk 4 to walk 6 and the next comes at walk 10.
            if (walk == 2) scheduler.ReSetDelay(id);
        }
        scheduler.ReSetDelay(999); // unknown ids are ignored

        Assert.Equal(new[] { 6, 10 }, fired);
    }

    [Fact]
    public void A_callback_sees_its_record_already_settled()
    {
        using var host = new FrameworkHost();
        Scheduler scheduler = NewScheduler();
        int fired = 0;
        // The variable is assigned before the lambda is built because the lambda captures it; the
        // real id is in place by the time the first Tick runs the callback.
        int id = 0;
        // The reset made inside the callback must survive: the interval is subtracted before the call.
        id = scheduler.AddRepeat(_ => { fired++; scheduler.ReSetDelay(id); }, 0f, 1f);
        scheduler.Tick(0.3f);
        scheduler.Tick(0.3f);
        scheduler.Tick(0.3f);
        scheduler.Tick(0.3f); // 1.2 s: fires, 0.2 s carried, then reset to 0
        // If the carried 0.2 s had survived the reset, this tick would bring the timer to 1.1 s
        // and fire it a second time.
        scheduler.Tick(0.9f);
        Assert.Equal(1, fired);
        Assert.Equal(0.9f, scheduler.schedules.First!.Value.passedTime, 3);
    }

    /// <summary>
    /// A timeout is used up even when its callback throws, otherwise it would fail again in each
    /// later walk. The repeat behind it still runs in both walks, and its record is the only one
    /// left.
    /// </summary>
    [Fact]
    public void A_throwing_callback_is_logged_fires_once_and_the_walk_goes_on()
    {
        using var host = new FrameworkHost();
        using var log = new LogRecorder();
        Scheduler scheduler = NewScheduler();
        int failures = 0, after = 0;
        scheduler.AddTimeout(_ => { failures++; throw new InvalidOperationException("script error"); }, 0f);
        scheduler.AddRepeat(_ => after++, 0f, 0f);

        scheduler.Tick(0.25f);
        scheduler.Tick(0.25f);

        Assert.Equal(1, failures);
        Assert.Equal(2, after);
        Assert.Single(scheduler.schedules);
        Assert.True(log.Has(LogType.Exception, "script error"));
    }

    [Fact]
    public void A_null_callback_is_ignored()
    {
        using var host = new FrameworkHost();
        Scheduler scheduler = NewScheduler();
        int fired = 0;
        // A timeout without a callback still gets a valid id and is removed when it comes due,
        // without stopping the timers behind it.
        int nullTimeout = scheduler.AddTimeout(null, 0f);
        scheduler.AddRepeat(null, 0f, 0f);
        scheduler.AddTimeout(_ => fired++, 0f);

        scheduler.Tick(0.25f);

        Assert.Equal(1, fired);
        Assert.Single(scheduler.schedules); // the null repeat stays until cancelled
        Assert.True(nullTimeout > 0);
    }

    [Fact]
    public void Clear_inside_a_callback_stops_the_walk_safely()
    {
        using var host = new FrameworkHost();
        Scheduler scheduler = NewScheduler();
        var fired = new List<string>();
        scheduler.AddRepeat(_ => fired.Add("a"), 0f, 0f);
        // Clear empties the list while the walk is standing on this record, so the walk has to end
        // here: "c" is never reached. The scheduler stays usable, as the timer added afterwards
        // shows.
        scheduler.AddTimeout(_ => { fired.Add("clear"); scheduler.Clear(); }, 0f);
        scheduler.AddRepeat(_ => fired.Add("c"), 0f, 0f);

        scheduler.Tick(0.25f);
        Assert.Equal(new[] { "a", "clear" }, fired);
        Assert.Empty(scheduler.schedules);

        scheduler.AddTimeout(_ => fired.Add("new"), 0f);
        scheduler.Tick(0.25f);
        Assert.Equal(new[] { "a", "clear", "new" }, fired);
    }

    [Fact]
    public void Records_added_during_a_walk_start_in_the_next_frame()
    {
        using var host = new FrameworkHost();
        Scheduler scheduler = NewScheduler();
        var fired = new List<string>();
        scheduler.AddTimeout(_ =>
        {
            fired.Add("outer");
            // Without the rule, a zero timeout that adds another zero timeout could keep a single
            // walk going without end.
            scheduler.AddTimeout(_ => fired.Add("inner"), 0f);
            scheduler.AddRepeat(_ => fired.Add("repeat"), 0f, 0.25f);
        }, 0f);

        scheduler.Tick(0.25f);
        Assert.Equal(new[] { "outer" }, fired);
        // The new records were not charged with the frame in which they were added, so the repeat
        // needs the whole next 0.25 s before it fires.
        Assert.All(scheduler.schedules, s => Assert.Equal(0f, s.passedTime));

        scheduler.Tick(0.25f);
        Assert.Equal(new[] { "outer", "inner", "repeat" }, fired);
    }

    [Fact]
    public void A_record_cancelled_by_an_earlier_callback_does_not_fire_in_that_walk()
    {
        using var host = new FrameworkHost();
        Scheduler scheduler = NewScheduler();
        var fired = new List<string>();
        // Captured by the canceller before the real id is known. The canceller is added first so
        // that the walk reaches it before its victim.
        int victim = 0;
        scheduler.AddTimeout(_ => { fired.Add("canceller"); scheduler.CancelTimeout(victim); }, 0f);
        victim = scheduler.AddRepeat(_ => fired.Add("victim"), 0f, 0f);

        scheduler.Tick(0.25f);
        scheduler.Tick(0.25f);

        Assert.Equal(new[] { "canceller" }, fired);
        Assert.Empty(scheduler.schedules);
    }

    private static Scheduler NewScheduler() => new GameObject("__EngineRoot__").AddComponent<Scheduler>();

    /// <summary>
    /// Turns "1,0*4" into 1, 0, 0, 0, 0; a piece without "*" stands for one frame. Parsing uses the
    /// invariant culture so that "0.25" reads the same on any machine.
    /// </summary>
    private static IEnumerable<float> Expand(string frames)
    {
        foreach (string piece in frames.Split(','))
        {
            string[] parts = piece.Split('*');
            float dt = float.Parse(parts[0], CultureInfo.InvariantCulture);
            int count = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 1;
            for (int i = 0; i < count; i++) yield return dt;
        }
    }
}
