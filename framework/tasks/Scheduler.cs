using Brindlow.Engine;
using Corrane;

/// <summary>
/// One-shot timeouts and repeating timers driven by frame time, with integer ids that scripts use to cancel
/// or restart them. Lives on the application root for the whole run.
/// </summary>
public sealed class Scheduler : Behaviour
{
    /// <summary>One timeout or repeating timer.</summary>
    public sealed class Schedule
    {
        public int id;

        /// <summary>Called on every firing, with 0.</summary>
        public ACTION_FLOAT? finishCallback;

        /// <summary>Seconds between firings; for a timeout, the delay.</summary>
        public float interval;

        /// <summary>First delay of a repeating timer; 0 for timeouts.</summary>
        public float startDelay;
        public bool isRepeat;

        /// <summary>Seconds accumulated since the last firing, or since the start.</summary>
        public float passedTime;
        public bool startDelayPassed;

        /// <summary>Set by <see cref="CancelTimeout"/>; the record is dropped at the next update.</summary>
        public bool canceled;
    }

    /// <summary>The last id handed out; ids are never reused within a run.</summary>
    public int id;

    public readonly LinkedList<Schedule> schedules = new();

    // Bumped by Clear, so that a walk in progress notices its list was emptied under it.
    private int m_ClearCount;

    /// <summary>Fires <paramref name="callback"/> once after <paramref name="delay"/> seconds.</summary>
    public int AddTimeout(ACTION_FLOAT? callback, float delay)
    {
        var s = new Schedule
        {
            id = NewId(),
            finishCallback = callback,
            interval = delay,
            startDelay = 0f,
            isRepeat = false,
            startDelayPassed = true,
        };
        schedules.AddLast(s);
        return s.id;
    }

    /// <summary>
    /// Fires <paramref name="callback"/> after <paramref name="startDelay"/> seconds (when positive, else
    /// after <paramref name="interval"/>), then every <paramref name="interval"/> seconds until cancelled.
    /// </summary>
    public int AddRepeat(ACTION_FLOAT? callback, float startDelay, float interval)
    {
        var s = new Schedule
        {
            id = NewId(),
            finishCallback = callback,
            interval = interval,
            startDelay = startDelay,
            isRepeat = true,
            startDelayPassed = false,
        };
        schedules.AddLast(s);
        return s.id;
    }

    /// <summary>Stops the timer with that id; it never fires again.</summary>
    public void CancelTimeout(int timeoutId)
    {
        Schedule? s = Find(timeoutId);
        if (s is null)
        {
            CoreLog.ConsoleWarning("the timeoutId does not exist! " + timeoutId, CoreLog.CHANNEL_LUA);
            return;
        }
        s.canceled = true;
    }

    /// <summary>Starts the current wait of the timer with that id again; an unknown id is ignored.</summary>
    public void ReSetDelay(int id)
    {
        Schedule? s = Find(id);
        if (s is not null) s.passedTime = 0f;
    }

    /// <summary>Removes every record; the id counter goes on.</summary>
    public void Clear()
    {
        schedules.Clear();
        m_ClearCount++;
    }

    public int NewId() => ++id;

    protected override void Update()
    {
        if (schedules.Count == 0) return;
        Tick(Time.DeltaTime);
    }

    /// <summary>One walk over the records with <paramref name="dt"/> seconds of frame time.</summary>
    internal void Tick(float dt)
    {
        int clearCount = m_ClearCount;
        // Records added by a callback are appended after this one and wait for the next frame.
        LinkedListNode<Schedule>? last = schedules.Last;
        LinkedListNode<Schedule>? node = schedules.First;
        while (node is not null)
        {
            LinkedListNode<Schedule>? next = ReferenceEquals(node, last) ? null : node.Next;
            Schedule s = node.Value;
            if (s.canceled)
            {
                schedules.Remove(node);
                node = next;
                continue;
            }

            s.passedTime += dt;
            bool fire = false;
            if (!s.startDelayPassed && s.startDelay > 0f)
            {
                if (s.passedTime >= s.startDelay)
                {
                    s.startDelayPassed = true;
                    s.passedTime = 0f;
                    fire = true;
                }
            }
            else if (s.passedTime >= s.interval)
            {
                s.passedTime -= s.interval;
                if (!s.isRepeat) schedules.Remove(node);
                fire = true;
            }

            // The record is settled before its callback runs, so a callback that cancels, resets or adds
            // timers sees a consistent list.
            if (fire && s.finishCallback is not null)
            {
                try { s.finishCallback(0f); }
                catch (Exception e) { CoreLog.Exception(e); }
                if (clearCount != m_ClearCount) return;
            }
            node = next;
        }
    }

    private Schedule? Find(int timeoutId)
    {
        foreach (Schedule s in schedules)
            if (s.id == timeoutId) return s;
        return null;
    }
}
