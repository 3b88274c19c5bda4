/*
 * Tests SdkActionQueue, which collects actions through Add and runs them, each with the text given
 * to Drain, when Drain is called. An exception goes to the error callback and the drain continues.
 * Actions may be added while a drain runs, from inside it or from other threads, and a cap on each
 * drain leaves the rest for the next one.
 */
namespace Tavisk.Game.Tests.Services;

/// <summary>The hand-over queue: order, actions added during a drain, throwing actions, the per-drain cap, other threads.</summary>
public sealed class SdkActionQueueTests
{
    [Fact]
    public void An_action_added_during_a_drain_runs_in_it_after_the_earlier_ones_and_a_throwing_one_does_not_stop_it()
    {
        var q = new SdkActionQueue();
        var order = new List<string>();
        var errors = new List<string>();
        q.Add(_ => order.Add("a"));
        // The inner action joins the end of the queue, so it runs after "d", which was queued
        // before the drain began.
        q.Add(_ => { order.Add("b"); q.Add(_ => order.Add("added during the drain")); });
        q.Add(_ => throw new InvalidOperationException("script error"));
        q.Add(t => order.Add("d " + t));
        int ran = q.Drain("1.5", e => errors.Add(e.Message));
        Assert.Equal(new[] { "a", "b", "d 1.5", "added during the drain" }, order);
        Assert.Equal(new[] { "script error" }, errors);
        // The throwing action counts as run: four entries in the list and one error make five.
        Assert.Equal(5, ran);
        Assert.Equal(0, q.Count);
    }

    [Fact]
    public void An_action_that_requeues_itself_is_cut_off_at_the_cap_and_resumes_next_drain()
    {
        var q = new SdkActionQueue();
        int runs = 0;
        void Again(string _) { runs++; q.Add(Again); }
        q.Add(Again);
        Assert.Equal(SdkActionQueue.MaxPerDrain, q.Drain("", _ => { }));
        // The last permitted run queued itself once more, and that single entry is what the next
        // drain starts from.
        Assert.Equal(1, q.Count);
        q.Drain("", _ => { });
        Assert.Equal(2 * SdkActionQueue.MaxPerDrain, runs);
    }

    [Fact]
    public async Task Actions_from_other_threads_are_all_run_while_a_callback_blocks_no_writer()
    {
        var q = new SdkActionQueue();
        int count = 0;
        using var release = new ManualResetEventSlim();
        q.Add(_ => release.Wait(TimeSpan.FromSeconds(5)));
        var drain = Task.Run(() => q.Drain("", _ => { }));
        // The writers finish while the first callback is still blocked: the drain does not hold the lock.
        Parallel.For(0, 4, _ => { for (int i = 0; i < 500; i++) q.Add(_ => Interlocked.Increment(ref count)); });
        release.Set();
        await drain.WaitAsync(TimeSpan.FromSeconds(5));
        // Picks up whatever the first drain left, either beyond its cap or added after it ended.
        // Four writers with 500 actions each make 2000.
        q.Drain("", _ => { });
        Assert.Equal(2000, count);
    }
}
