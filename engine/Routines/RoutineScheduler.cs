/*
 * Drives enumerator-based routines from two frame systems: this class in the routine phase and the
 * nested EndOfFrame class at the frame's end. Start runs a body at once up to its first wait.
 * Advance steps the enumerator on top of the routine's stack, and SetWait records what the yielded
 * value waits for. Each later pass filters routines by phase and frame, asks Ready, and advances
 * those whose wait is over. A routine leaves the list when it ends, fails, is stopped or its owner
 * is found destroyed.
 */
using System.Collections;

namespace Brindlow.Engine;

/// <summary>Runs routines: steps them after Update and at the end of the frame, and drops them with their owner.</summary>
internal sealed class RoutineScheduler : IFrameSystem
{
    private readonly Engine _engine;
    private readonly List<Coroutine> _routines = new();
    /// <summary>
    /// Copy that a pass iterates, since routine bodies may start or stop routines and so change
    /// _routines during the loop.
    /// </summary>
    private readonly List<Coroutine> _snapshot = new();

    public RoutineScheduler(Engine engine) => _engine = engine;

    public int Count => _routines.Count;

    /// <summary>The routine phase, after Update: routines whose wait is over resume.</summary>
    public FramePhase Phase => FramePhase.Routines;

    public int Order => 0;

    public void Run(Engine engine) => RunAfterUpdate();

    /// <summary>The end-of-frame half: routines waiting for the end of the frame resume, before the other end-of-frame systems.</summary>
    internal sealed class EndOfFrame : IFrameSystem
    {
        private readonly RoutineScheduler _owner;

        public EndOfFrame(RoutineScheduler owner) => _owner = owner;

        public FramePhase Phase => FramePhase.EndOfFrame;

        public int Order => 0;

        public void Run(Engine engine) => _owner.RunEndOfFrame();
    }

    public Coroutine Start(Behaviour owner, IEnumerator body)
    {
        var c = new Coroutine(owner, body);
        // Registered before the first step, so that a body which ends, fails or calls StopAll
        // straight away finds itself in the list to be removed.
        _routines.Add(c);
        Advance(c);
        return c;
    }

    public void Stop(Coroutine c)
    {
        if (c.IsDone) return;
        c.IsDone = true;
        _routines.Remove(c);
    }

    public void StopAll(Behaviour owner)
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited. IsDone is
        // set as well because a running pass may still hold the routine in its snapshot.
        for (int i = _routines.Count - 1; i >= 0; i--)
        {
            Coroutine c = _routines[i];
            if (ReferenceEquals(c.Owner, owner))
            {
                c.IsDone = true;
                _routines.RemoveAt(i);
            }
        }
    }

    /// <summary>Resumes every routine whose wait is over, except end-of-frame waits.</summary>
    public void RunAfterUpdate() => Run(endOfFrame: false);

    /// <summary>Resumes routines waiting for the end of the frame.</summary>
    public void RunEndOfFrame() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        _snapshot.Clear();
        _snapshot.AddRange(_routines);
        int frame = _engine.Time.FrameCount;
        foreach (Coroutine c in _snapshot)
        {
            if (c.IsDone) continue;
            if ((c.Wait == RoutineWait.EndOfFrame) != endOfFrame) continue;
            // A wait begun in frame 10 is first examined in frame 11, so even a zero-second wait
            // skips to the next frame.
            if (!endOfFrame && c.YieldFrame >= frame) continue;
            // End-of-frame waits may resume in the frame that yielded them. Those yielded during
            // the end-of-frame phase carry the next frame's number and are held back here.
            if (endOfFrame && c.YieldFrame > frame) continue;
            if (!Ready(c)) continue;
            Advance(c);
        }
        _snapshot.Clear();
    }

    private bool Ready(Coroutine c)
    {
        switch (c.Wait)
        {
            case RoutineWait.NextFrame:
            case RoutineWait.EndOfFrame:
                return true;
            case RoutineWait.ScaledSeconds:
                return _engine.Time.GameTime >= c.WaitUntilTime;
            case RoutineWait.RealSeconds:
                return _engine.Time.RealtimeSinceStartup >= c.WaitUntilTime;
            case RoutineWait.Condition:
                // The condition may run user code. If it throws, the routine is ended and
                // reported, and the false result keeps Run from advancing it.
                try { return c.WaitOn is null || !c.WaitOn.KeepWaiting; }
                catch (Exception e)
                {
                    Fail(c, e);
                    return false;
                }
            case RoutineWait.Task:
                // A faulted or cancelled task also counts as completed, so the routine resumes in
                // those cases too.
                return c.WaitTask is null || c.WaitTask.IsCompleted;
            default:
                return true;
        }
    }

    /// <summary>Steps the routine until it yields something to wait for, or ends.</summary>
    private void Advance(Coroutine c)
    {
        // Counts nested enumerators entered during this call, not the stack depth. The 10,001st
        // fails the routine, which stops endless nesting from hanging the frame.
        int guard = 0;
        while (!c.IsDone)
        {
            if (c.Owner.IsDestroyed) { Stop(c); return; }
            IEnumerator top = c.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Fail(c, e);
                return;
            }
            if (c.IsDone) return; // stopped from inside its own body
            if (!more)
            {
                // When a nested enumerator ends, its parent continues in the same call without
                // losing a frame. The routine is over once the stack is empty.
                c.Stack.Pop();
                if (c.Stack.Count == 0) { Stop(c); return; }
                continue;
            }
            object? value = top.Current;
            if (value is IEnumerator nested && value is not Coroutine)
            {
                if (++guard > 10000) { Fail(c, new InvalidOperationException("routine nests without yielding")); return; }
                c.Stack.Push(nested);
                continue;
            }
            SetWait(c, value);
            return;
        }
    }

    private void SetWait(Coroutine c, object? value)
    {
        c.YieldFrame = _engine.Time.FrameCount;
        // References from the previous wait are dropped so that a finished task or condition is
        // not kept alive.
        c.WaitOn = null;
        c.WaitTask = null;
        switch (value)
        {
            case null:
                c.Wait = RoutineWait.NextFrame;
                break;
            case WaitForSeconds w:
                c.Wait = RoutineWait.ScaledSeconds;
                // The deadline is fixed at the yield: 0.5 seconds yielded at game time 12 resumes
                // in the first eligible pass at 12.5 or later.
                c.WaitUntilTime = _engine.Time.GameTime + w.Seconds;
                break;
            case WaitForSecondsRealtime r:
                c.Wait = RoutineWait.RealSeconds;
                c.WaitUntilTime = _engine.Time.RealtimeSinceStartup + r.Seconds;
                break;
            case WaitForEndOfFrame:
                c.Wait = RoutineWait.EndOfFrame;
                // Yielded during the end-of-frame pass: wait for the next frame's.
                if (_engine.Phase == FramePhase.EndOfFrame) c.YieldFrame = c.YieldFrame + 1;
                break;
            // Covers yielded Coroutines too, which keep waiting until their IsDone is set, whether
            // by ending, failing or being stopped.
            case IYieldWait wait:
                c.Wait = RoutineWait.Condition;
                c.WaitOn = wait;
                break;
            case Task task:
                c.Wait = RoutineWait.Task;
                c.WaitTask = task;
                break;
            default:
                c.Wait = RoutineWait.NextFrame;
                break;
        }
    }

    private void Fail(Coroutine c, Exception e)
    {
        // Stopping first marks the routine done, which also releases routines waiting on it. The
        // exception is logged rather than rethrown, so the pass goes on to the others.
        Stop(c);
        Debug.LogException(new CallbackException($"Routine of {c.Owner.GetType().Name} on '{c.Owner.AttachedTo?.Name}' failed: {e.Message}", e));
    }
}
