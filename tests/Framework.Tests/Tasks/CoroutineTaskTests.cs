/*
 * Checks how frame-stepped tasks start, pause, cancel, reset, chain and fail. A test that needs
 * frames creates a FrameworkHost, calls Run on a ProbeTask and then advances the engine by hand
 * with Step or Steps, so results can be compared with exact frame numbers. ProbeTask counts the
 * steps of its body in Steps and writes the kind and frame of each ending to Ends. The host has to
 * exist before Run is called, and frame numbers start again with each new host.
 */
using System.Collections;
using Brindlow.Engine;
using Corrane.Framework.Tests.Core;

namespace Corrane.Framework.Tests.Tasks;

/// <summary>
/// xUnit does not run classes of the same collection in parallel. The tests rely on that, because
/// Time.FrameCount and MainThread are static.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class CoroutineTaskTests
{
    /// <summary>
    /// Run only marks the task as running; the body is first stepped in frame 2. Each yield costs
    /// one more frame, so a body with 4 yields steps in frames 2 to 5 and finishes in frame 6.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    [InlineData(4, 6)]
    public void Work_starts_the_frame_after_run_and_finishes_in_the_frame_its_routine_ends(int yields, int finishFrame)
    {
        using var host = new FrameworkHost();
        host.Step(); // frame 1: Run is called after it
        ProbeTask task = ProbeTask.Frames(yields);

        task.Run();
        Assert.True(task.Running);
        Assert.Equal(0, task.Steps);
        Assert.Empty(task.Ends);

        host.Steps(8);
        Assert.True(task.Finished);
        Assert.Equal(new[] { "finished@" + finishFrame }, task.Ends);
    }

    /// <summary>
    /// Beginning at once moves the first step into Run and saves a frame: 4 yields step once in Run
    /// and again in frames 2 to 4, then finish in frame 5. With 0 yields the body is already over
    /// inside Run, yet the notification is held back until frame 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2)]
    [InlineData(1, 1, 2)]
    [InlineData(4, 1, 5)]
    public void A_task_that_begins_at_once_steps_inside_run_but_never_finishes_there(int yields, int stepsInRun, int finishFrame)
    {
        using var host = new FrameworkHost();
        host.Step();
        ProbeTask task = ProbeTask.Frames(yields, atOnce: true);

        task.Run();
        Assert.Equal(stepsInRun, task.Steps);
        Assert.True(task.Running);
        Assert.Empty(task.Ends);

        host.Steps(8);
        Assert.Equal(new[] { "finished@" + finishFrame }, task.Ends);
    }

    /// <summary>
    /// The yielded object has to reach the engine unchanged in meaning. If it were treated like a
    /// yielded null, the task would finish in frame 2 instead of frame 5.
    /// </summary>
    [Fact]
    public void Yielded_waits_are_handed_to_the_engine()
    {
        using var host = new FrameworkHost();
        ProbeTask task = new(_ => WaitOneSecond());
        task.Run();

        host.Steps(4); // 0.25 s frames: the wait starts in frame 1 and is over in frame 5
        Assert.True(task.Running);
        host.Step();
        Assert.Equal(new[] { "finished@5" }, task.Ends);

        static IEnumerator WaitOneSecond()
        {
            yield return new WaitForSeconds(1f);
        }
    }

    [Fact]
    public void Pause_holds_the_routine_and_continue_resumes_it()
    {
        using var host = new FrameworkHost();
        ProbeTask task = ProbeTask.Frames(3);
        // Pausing a task that has not started has no effect, so the Run below is not held back.
        task.Pause();
        Assert.True(task.Ready);

        task.Run();
        host.Step();
        Assert.Equal(1, task.Steps);
        // Continue on a task that is not paused changes nothing.
        task.Continue();
        Assert.True(task.Running);

        task.Pause();
        Assert.True(task.Paused);
        host.Steps(5);
        Assert.Equal(1, task.Steps);
        Assert.Empty(task.Ends);

        // The body resumes where it stopped: after the pause in frames 2 to 6 it steps in frames 7
        // and 8 and ends in frame 9.
        task.Continue();
        host.Steps(3);
        Assert.Equal(3, task.Steps);
        Assert.True(task.Finished);
        Assert.Single(task.Ends);
    }

    /// <summary>
    /// The request is checked before the body is stepped, so frame 3 adds nothing to Steps. A
    /// paused task is ended in the same frame and does not wait for Continue.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancellation_ends_the_task_at_the_next_step_with_the_cancel_notification(bool paused)
    {
        using var host = new FrameworkHost();
        ProbeTask task = ProbeTask.Endless();
        task.Run();
        host.Steps(2);
        if (paused) task.Pause();
        int steps = task.Steps;

        task.RequiredCancel();
        Assert.True(task.NeedCanceled);
        host.Step(); // frame 3
        Assert.True(task.Finished);
        Assert.Equal(new[] { "canceled@3" }, task.Ends);
        Assert.Equal(steps, task.Steps);

        host.Steps(3);
        Assert.Single(task.Ends);
    }

    [Fact]
    public void A_finished_task_runs_again_only_after_reset()
    {
        using var host = new FrameworkHost();
        ProbeTask task = ProbeTask.Frames(1);
        task.Run();
        host.Steps(3);
        Assert.True(task.Finished);

        // Run on a finished task is ignored, so no second ending is recorded.
        task.Run();
        host.Steps(3);
        Assert.Single(task.Ends);

        task.ResetStatus();
        Assert.True(task.Ready);
        task.Run();
        task.ResetStatus(); // ignored while running
        Assert.True(task.Running);
        host.Steps(3);
        Assert.Equal(2, task.Ends.Count);
        // ResetStatus leaves the probe's own counter alone, so the total is one step from each of
        // the two runs.
        Assert.Equal(2, task.Steps);
    }

    [Fact]
    public void Reset_clears_a_cancellation_request()
    {
        using var host = new FrameworkHost();
        ProbeTask task = ProbeTask.Frames(1);
        // The request is made before Run; if it outlived the reset, the ending would read
        // "canceled@" instead.
        task.RequiredCancel();
        task.ResetStatus();
        Assert.False(task.NeedCanceled);
        task.Run();
        host.Steps(3);
        Assert.StartsWith("finished@", Assert.Single(task.Ends));
    }

    [Fact]
    public void Tasks_chain_through_their_finished_events_on_the_main_thread()
    {
        using var host = new FrameworkHost();
        var order = new List<string>();
        ProbeTask first = ProbeTask.Frames(1);
        ProbeTask second = ProbeTask.Frames(2);
        first.FinishedEvent += sender =>
        {
            order.Add("first done, main=" + MainThread.IsMainThread);
            Assert.Same(first, sender);
            // A task started in the middle of frame 2 is first stepped in frame 3. Its two yields
            // take frames 3 and 4, so it finishes in frame 5.
            second.Run();
        };
        second.FinishedEvent += _ => order.Add("second done@" + Time.FrameCount);

        first.Run();
        host.Steps(8);

        Assert.Equal(new[] { "first done, main=True", "second done@5" }, order);
        Assert.Equal(new[] { "finished@2" }, first.Ends);
    }

    [Fact]
    public void Handlers_added_from_many_threads_are_all_kept()
    {
        ACTION_SYSOBJECT? slot = null;
        int calls = 0;
        // The adds race on one shared slot. If two threads combined their handler with the same
        // old delegate, one handler would be lost and the count would fall below 200.
        Parallel.For(0, 200, _ => TaskEvent.Add(ref slot, _ => Interlocked.Increment(ref calls)));
        TaskEvent.Raise(slot, this);
        Assert.Equal(200, calls);
    }

    /// <summary>
    /// The routine yields in frame 1 and throws in frame 2. The exception reaches the log and not
    /// the caller of Steps, and the status stays Running, so code that waits for Finished or for a
    /// notification gets no signal.
    /// </summary>
    [Fact]
    public void An_error_in_the_routine_is_logged_and_leaves_the_task_running_without_a_notification()
    {
        using var host = new FrameworkHost();
        using var log = new LogRecorder();
        ProbeTask task = new(_ => Failing());
        task.Run();
        host.Steps(3);

        Assert.True(task.Running);
        Assert.Empty(task.Ends);
        Assert.Contains(log.Messages, m => m.Type == LogType.Exception && m.Text.Contains("work failed", StringComparison.Ordinal));

        static IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("work failed");
        }
    }

    /// <summary>
    /// Missing work is reported by Run itself, in the caller, and not later in a frame.
    /// </summary>
    [Fact]
    public void Work_that_was_not_provided_fails_with_not_implement()
    {
        using var host = new FrameworkHost();
        Assert.Equal("Not Implement", Assert.Throws<InvalidOperationException>(() => new CoroutineTask().Run()).Message);
        Assert.Equal("Not Implement", Assert.Throws<InvalidOperationException>(() => new BareTask().Run()).Message);
    }

    [Fact]
    public void Running_without_a_framework_root_is_a_clear_error_and_leaves_the_task_ready()
    {
        using var host = new FrameworkHost(initRoot: false);
        ProbeTask task = ProbeTask.Frames(1);
        var e = Assert.Throws<InvalidOperationException>(() => task.Run());
        Assert.Contains("EngineSystem.Init", e.Message, StringComparison.Ordinal);
        Assert.True(task.Ready);
    }

    [Fact]
    public void Task_manager_needs_a_host_and_ignores_a_null_builder()
    {
        using var host = new FrameworkHost();
        Assert.Throws<ArgumentNullException>(() => new TaskManager(null!));
        // Only the difference counts, so routines that are already going do not disturb the check.
        int before = host.Engine.RoutineCount;
        host.Root.TaskManager!.CoroutineTask(null);
        Assert.Equal(before, host.Engine.RoutineCount);
    }

    private sealed class BareTask : Task
    {
    }
}
