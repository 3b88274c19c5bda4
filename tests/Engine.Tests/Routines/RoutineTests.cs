/*
 * Pins down when coroutines run, resume and stop, by stepping a test host frame by frame and
 * comparing logs or counters. Routines start on a Host component and write the frame number or a
 * marker as they pass each yield. The first part up to a yield runs inside StartCoroutine itself;
 * later parts run during host steps.
 */
using System.Collections;
using Brindlow.Engine;
using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.Routines;

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> Log = new();
        protected override void Update() => Log.Add("U" + Time.FrameCount);
    }

    /// <summary>
    /// Yields the given waits in turn and logs the frame in which each one resumed, so a test can
    /// read timing from the log alone.
    /// </summary>
    private static IEnumerator Steps(List<string> log, params object?[] waits)
    {
        log.Add("start" + Time.FrameCount);
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"after{i}@{Time.FrameCount}");
        }
    }

    [Fact]
    public void Runs_to_first_yield_at_once_and_null_resumes_next_frame_after_update()
    {
        using var host = new TestHost();
        var h = new GameObject("h").AddComponent<Host>();
        host.Step(); // frame 1
        h.StartCoroutine(Steps(h.Log, null, null));
        // "start1" is present before another step, which proves that the routine ran synchronously
        // to its first yield.
        Assert.Equal(new[] { "U1", "start1" }, h.Log);
        host.Step();
        host.Step();
        Assert.Equal(new[] { "U1", "start1", "U2", "after0@2", "U3", "after1@3" }, h.Log);
    }

    /// <summary>
    /// At 0.1 s per frame, 0.25 s is passed on the third frame (0.3). At half scale each frame adds
    /// 0.05, so it takes five. The realtime wait ignores the scale and needs three, and a zero wait
    /// still costs one frame.
    /// </summary>
    public static IEnumerable<object[]> TimedWaits() => new[]
    {
        // wait, timeScale, frames of 0.1 s until resumed
        new object[] { new WaitForSeconds(0.25f), 1f, 3 },
        new object[] { new WaitForSeconds(0.25f), 0.5f, 5 },
        new object[] { new WaitForSecondsRealtime(0.25f), 0.5f, 3 },
        new object[] { new WaitForSeconds(0f), 1f, 1 },
    };

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void Timed_waits_count_from_the_yield(object wait, float timeScale, int frames)
    {
        using var host = new TestHost();
        var h = new GameObject("h").AddComponent<Host>();
        host.Step(0.1f);
        Time.TimeScale = timeScale;
        var log = new List<string>();
        h.StartCoroutine(Steps(log, wait));
        int n = 0;
        // The cap of 50 turns a wait that never resumes into a failed assertion rather than an
        // endless loop.
        while (log.Count < 2 && n < 50) { host.Step(0.1f); n++; }
        Assert.Equal(frames, n);
    }

    [Fact]
    public void Conditions_async_operations_nested_routines_and_end_of_frame()
    {
        using var host = new TestHost();
        var h = new GameObject("h").AddComponent<Host>();
        bool flag = false;
        var log = new List<string>();
        var op = new TestOp();
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-done"); }
        IEnumerator Body()
        {
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            yield return Inner();
            log.Add("after-inner");
            yield return op;
            log.Add("op");
            yield return new WaitForEndOfFrame();
            log.Add("eof" + Time.FrameCount + ":" + host.Engine.Phase);
        }
        h.StartCoroutine(Body());
        host.RunFrames(3);
        Assert.Empty(log);
        flag = true;
        // One step covers both entries: the condition is seen as true, the body goes on, and the
        // nested routine runs to its own first yield in the same frame.
        host.Step();
        Assert.Equal(new[] { "flag", "inner" }, log);
        host.Step();
        // A finished inner routine hands control back to its parent in the same frame, without a
        // frame lost between them.
        Assert.Equal(new[] { "flag", "inner", "inner-done", "after-inner" }, log);
        host.RunFrames(2);
        op.Finish();
        // The operation resumes the body, which then waits for the end of this same frame, so "op"
        // and "eof" both arrive in one step.
        host.Step();
        Assert.Equal("op", log[^2]);
        Assert.StartsWith("eof", log[^1]);
        Assert.EndsWith(":EndOfFrame", log[^1]);
    }

    [Fact]
    public void Routines_stop_on_deactivate_and_destroy_but_not_on_disable()
    {
        using var host = new TestHost();
        var h = new GameObject("h").AddComponent<Host>();
        int ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        h.StartCoroutine(Count());
        h.Enabled = false;
        host.RunFrames(2);
        // One tick from StartCoroutine plus two frames, although the component was disabled
        // throughout those frames.
        Assert.Equal(3, ticks);

        h.GameObject.SetActive(false);
        host.RunFrames(2);
        Assert.Equal(3, ticks);
        Assert.Equal(0, host.Engine.RoutineCount);

        h.GameObject.SetActive(true);
        h.Enabled = true;
        // Deactivation dropped the first routine and reactivation does not revive it, so a new one
        // is needed to test Destroy.
        h.StartCoroutine(Count());
        EngineObject.Destroy(h.GameObject);
        host.RunFrames(2);
        Assert.Equal(0, host.Engine.RoutineCount);
    }

    [Fact]
    public void A_throwing_routine_is_dropped_and_waiters_resume()
    {
        using var host = new TestHost();
        var h = new GameObject("h").AddComponent<Host>();
        // The yield delays the exception until a later frame, when Waiter is already waiting on
        // this routine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad routine"); }
        bool resumed = false;
        IEnumerator Waiter(Coroutine c) { yield return c; resumed = true; }
        Coroutine bad = h.StartCoroutine(Bad())!;
        h.StartCoroutine(Waiter(bad));
        host.RunFrames(3);
        Assert.True(bad.IsDone);
        Assert.True(resumed);
    }

    /// <summary>
    /// Exposes SetDone so that a test decides in which frame the operation completes.
    /// </summary>
    private sealed class TestOp : AsyncOperation
    {
        public void Finish() => SetDone();
    }
}
