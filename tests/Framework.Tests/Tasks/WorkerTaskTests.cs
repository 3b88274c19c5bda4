/*
 * Checks tasks whose work runs on pool threads, and the ManagedThreadPool beneath them. GatedTask
 * holds its worker at a gate until the test opens it, which makes the busy state observable;
 * WorkerThenMain records where its worker half and its main-thread completion run. Completions on
 * the main thread need frames, so those tests step a FrameworkHost, while pure worker tests poll
 * with SpinWait. Results written on a worker are read back after IsDone or another signal shows
 * that they are there.
 */
using System.Collections;
using Brindlow.Engine;
using Corrane.Framework.Tests.Core;

namespace Corrane.Framework.Tests.Tasks;

[Collection(FrameworkCollection.Name)]
public sealed class WorkerTaskTests
{
    /// <summary>
    /// Upper limit for each wait on another thread: a broken task fails its test instead of hanging
    /// the run.
    /// </summary>
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(10);

    private sealed class GatedTask : AsynTask
    {
        public ManualResetEventSlim Gate { get; } = new(false);
        public int Runs;
        public volatile string? ThreadName;
        public volatile bool Failed;
        public Exception? Throw;

        /// <summary>
        /// Runs on the pool thread. Runs goes up before the gate is reached, so a second start
        /// would be counted even while the first is blocked, and Failed tells a timeout from a gate
        /// that was opened.
        /// </summary>
        protected override void ThreadFunc()
        {
            Interlocked.Increment(ref Runs);
            ThreadName = Thread.CurrentThread.Name;
            if (!Gate.Wait(s_wait)) Failed = true;
            if (Throw is not null) throw Throw;
        }
    }

    private sealed class WorkerThenMain : AsynCoroutineTask
    {
        public int Runs;
        /// <summary>
        /// Starts as true so that a false value can only come from work that really ran off the
        /// main thread.
        /// </summary>
        public volatile bool WorkOnMainThread = true;
        public Exception? Throw;
        public List<string> Finished { get; } = new();

        protected override void AsynRun()
        {
            Interlocked.Increment(ref Runs);
            WorkOnMainThread = MainThread.IsMainThread;
            if (Throw is not null) throw Throw;
        }

        protected override void OnFinished() => Finished.Add("main=" + MainThread.IsMainThread + " phase=" + Engine.Current.Phase);
    }

    [Fact]
    public void Worker_task_runs_once_on_a_pool_thread_even_when_run_twice()
    {
        var task = new GatedTask();
        Assert.True(task.IsDone);

        task.Run();
        // Ignored, because the first run is still held at the closed gate.
        task.Run();
        Assert.False(task.IsDone);
        task.Gate.Set();

        Assert.True(SpinWait.SpinUntil(() => task.IsDone, s_wait));
        Assert.Equal(1, task.Runs);
        Assert.False(task.Failed);
        Assert.StartsWith(ManagedThreadPool.ThreadNamePrefix, task.ThreadName);

        // Unlike the tasks that finish in a frame, this one can be run again without a reset. The
        // gate is closed first so the second run waits as the first did, and Runs is checked with
        // IsDone to prove that a second run took place.
        task.Gate.Reset();
        task.Run();
        task.Gate.Set();
        Assert.True(SpinWait.SpinUntil(() => task.IsDone && task.Runs == 2, s_wait));
    }

    [Fact]
    public void A_failing_worker_is_logged_and_the_task_is_still_done()
    {
        using var log = new LogRecorder();
        var task = new GatedTask { Throw = new IOException("disk gone") };
        task.Gate.Set();
        task.Run();
        Assert.True(SpinWait.SpinUntil(() => task.IsDone, s_wait));
        // Waited for separately, so the test does not depend on whether the log entry or IsDone
        // comes first.
        Assert.True(SpinWait.SpinUntil(() => log.Has(LogType.Exception, "disk gone"), s_wait));

        // Missing work fails on the worker here, so Run returns normally and the error appears
        // only in the log.
        var bare = new AsynTask();
        bare.Run();
        Assert.True(SpinWait.SpinUntil(() => bare.IsDone, s_wait));
        Assert.True(SpinWait.SpinUntil(() => log.Has(LogType.Exception, "Not Implement"), s_wait));
    }

    [Fact]
    public void A_frame_stepped_task_polls_a_worker_task_and_reads_its_result_on_the_main_thread()
    {
        using var host = new FrameworkHost();
        var worker = new GatedTask();
        var seen = new List<string>();
        ProbeTask poller = new(_ => Poll());
        poller.Run();

        host.Steps(3);
        Assert.True(poller.Running);
        worker.Gate.Set();
        Assert.True(host.StepUntil(() => poller.Finished));
        Assert.Equal(new[] { "result on main=True" }, seen);

        IEnumerator Poll()
        {
            // Called in the poller's first step, in frame 1. The loop then gives up one frame per
            // check instead of blocking the main thread, and the result is read only once IsDone
            // is true.
            worker.Run();
            while (!worker.IsDone) yield return null;
            seen.Add("result on main=" + MainThread.IsMainThread + (worker.Runs == 1 ? "" : " runs=" + worker.Runs));
        }
    }

    [Fact]
    public void Work_with_a_main_thread_completion_runs_on_a_worker_then_finishes_in_a_frame()
    {
        using var host = new FrameworkHost();
        var task = new WorkerThenMain();
        task.Run();
        // The second call is ignored while the task is under way, as the single run counted below
        // shows.
        task.Run();
        Thread.Sleep(20); // quick work may be over already; the completion still waits for a frame
        Assert.Empty(task.Finished);

        Assert.True(host.StepUntil(() => task.Finished.Count > 0));
        host.Steps(3);
        Assert.Equal(1, task.Runs);
        Assert.False(task.WorkOnMainThread);
        Assert.Equal(new[] { "main=True phase=Routines" }, task.Finished);

        task.Run(); // the task is not restarted
        host.Steps(3);
        Assert.Equal(1, task.Runs);
    }

    /// <summary>
    /// An exception in the worker half does not cancel the completion, so OnFinished cannot be
    /// taken as proof that the work succeeded.
    /// </summary>
    [Fact]
    public void A_failing_worker_half_is_logged_and_the_main_thread_half_still_runs()
    {
        using var host = new FrameworkHost();
        using var log = new LogRecorder();
        var task = new WorkerThenMain { Throw = new FormatException("bad index row") };
        task.Run();

        Assert.True(host.StepUntil(() => task.Finished.Count > 0));
        Assert.True(log.Has(LogType.Exception, "bad index row"));
    }

    /// <summary>
    /// Here Run does not throw as it does for a frame-stepped task; the error goes to the log, and
    /// neither the work nor the completion runs.
    /// </summary>
    [Fact]
    public void Without_a_framework_root_the_start_failure_is_logged_and_no_work_runs()
    {
        using var host = new FrameworkHost(initRoot: false);
        using var log = new LogRecorder();
        var task = new WorkerThenMain();
        task.Run();
        host.Steps(5);

        Assert.Equal(0, task.Runs);
        Assert.Empty(task.Finished);
        Assert.True(log.Has(LogType.Exception, "EngineSystem.Init"));
    }

    [Fact]
    public void The_pool_has_fifteen_named_workers_and_queues_work_beyond_them()
    {
        const int workers = ManagedThreadPool.MaxWorkerThreads;
        var names = new string?[workers];
        using var allBusy = new Barrier(workers);
        using var release = new ManualResetEventSlim(false);
        using var extraRan = new ManualResetEventSlim(false);
        int reached = 0;
        for (int i = 0; i < workers; i++)
        {
            // Each lambda needs its own copy, since a for loop shares one variable among all its
            // closures.
            int slot = i;
            ManagedThreadPool.QueueUserWorkItem(_ =>
            {
                names[slot] = Thread.CurrentThread.Name;
                // A failure here would keep this thread from the barrier, so the wait for the full
                // count below would fail.
                Assert.True(Thread.CurrentThread.IsBackground);
                // The barrier opens only when as many items as there are workers are running at
                // the same moment, which proves that each has its own thread. The threads then
                // stay occupied until release is set.
                if (allBusy.SignalAndWait(s_wait)) Interlocked.Increment(ref reached);
                release.Wait(s_wait);
            });
        }
        ManagedThreadPool.QueueUserWorkItem(_ => extraRan.Set());

        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref reached) == workers, s_wait));
        // With each worker held, the extra item has to stay queued; it runs once release frees a
        // thread.
        Assert.False(extraRan.Wait(100));
        release.Set();
        Assert.True(extraRan.Wait(s_wait));

        // Which worker takes which item is not fixed, so both lists are sorted the same way before
        // they are compared. Ordinal order puts #10 before #2 on both sides.
        var expected = Enumerable.Range(0, workers).Select(i => "ManagedPoolThread #" + i).OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(expected, names.OrderBy(n => n, StringComparer.Ordinal));
    }
}
