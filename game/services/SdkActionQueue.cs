namespace Tavisk;

/// <summary>
/// The hand-over of SDK callbacks to the main thread. SDK threads append under a short lock; the main thread
/// swaps the list out and runs it without the lock, so an SDK thread never waits for a script callback.
/// Actions appended while a drain runs still run in that drain, after the ones before them, up to
/// <see cref="MaxPerDrain"/> (the rest wait for the next frame, so an action that re-queues itself cannot hang
/// the frame). An action that throws is reported and the next one runs.
/// </summary>
public sealed class SdkActionQueue
{
    /// <summary>Actions run by one drain at most.</summary>
    public const int MaxPerDrain = 10_000;

    /// <summary>Actions waiting at most; further ones are dropped with a report.</summary>
    public const int MaxPending = 100_000;

    private readonly object _gate = new();
    private List<Action<string>> _pending = new();
    private List<Action<string>> _running = new();
    private bool _draining;

    public int Count
    {
        get { lock (_gate) return _pending.Count; }
    }

    /// <summary>Appends an action; false (and nothing queued) when the queue is full.</summary>
    public bool Add(Action<string> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate)
        {
            if (_pending.Count >= MaxPending) return false;
            _pending.Add(action);
            return true;
        }
    }

    /// <summary>Runs the waiting actions in order, giving each <paramref name="arg"/>; returns how many ran.</summary>
    public int Drain(string arg, Action<Exception> onError)
    {
        int ran = 0;
        lock (_gate)
        {
            // A callback that drains again (re-entrantly) finds nothing to do: the outer drain goes on.
            if (_draining) return 0;
            _draining = true;
        }
        try
        {
            while (ran < MaxPerDrain)
            {
                lock (_gate)
                {
                    if (_pending.Count == 0) break;
                    (_pending, _running) = (_running, _pending);
                }
                int i = 0;
                for (; i < _running.Count && ran < MaxPerDrain; i++, ran++)
                {
                    try { _running[i](arg); }
                    catch (Exception e) { onError(e); }
                }
                if (i < _running.Count)
                {
                    // Over the cap: what is left goes back in front of anything newer.
                    lock (_gate) _pending.InsertRange(0, _running.GetRange(i, _running.Count - i));
                }
                _running.Clear();
            }
        }
        finally
        {
            lock (_gate) _draining = false;
        }
        return ran;
    }

    public void Clear()
    {
        lock (_gate) _pending.Clear();
    }
}
