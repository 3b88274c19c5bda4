namespace Brindlow.Engine;

/// <summary>
/// Work that finishes over several frames; routines can yield it and resume once <see cref="IsDone"/>.
/// Completion is always reported on the main thread.
/// </summary>
public class AsyncOperation : IYieldWait
{
    private Action<AsyncOperation>? _completed;
    private volatile bool _done;

    /// <summary>True once the operation finished, successfully or not.</summary>
    public bool IsDone => _done;

    /// <summary>Progress from 0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Scheduling hint for queued operations; higher goes first.</summary>
    public int Priority { get; set; }

    /// <summary>For scene loads: when false the load stops at 0.9 until it is set again.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised on the main thread when the operation completes; a handler added later runs at once.</summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (value == null) return;
            if (_done) { value(this); return; }
            _completed += value;
        }
        remove => _completed -= value;
    }

    bool IYieldWait.KeepWaiting => !_done;

    /// <summary>Marks the operation done and raises <see cref="Completed"/> on the main thread.</summary>
    protected internal void SetDone()
    {
        if (MainThread.IsMainThread) Finish();
        else MainThread.Post(Finish);
    }

    private void Finish()
    {
        if (_done) return;
        Progress = 1f;
        _done = true;
        Action<AsyncOperation>? handlers = _completed;
        _completed = null;
        if (handlers == null) return;
        foreach (Action<AsyncOperation> h in handlers.GetInvocationList().Cast<Action<AsyncOperation>>())
        {
            try { h(this); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
