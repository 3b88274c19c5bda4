namespace Corrane;

/// <summary>
/// Work run once on a worker of the framework's thread pool. The worker does not call back: the code that
/// started the task polls <see cref="IsDone"/> once per frame and then reads the task's results.
/// </summary>
public class AsynTask : Task
{
    protected volatile bool m_isDone = true;

    /// <summary>False while the work runs on a worker; true before the first run and after each.</summary>
    public bool IsDone
    {
        get => m_isDone;
        set => m_isDone = value;
    }

    /// <summary>Queues the work on the thread pool; ignored while a run is in progress.</summary>
    public override void Run()
    {
        if (!IsDone) return;
        IsDone = false;
        ManagedThreadPool.QueueUserWorkItem(static state => ((AsynTask)state!).WorkerEntry(), this);
    }

    /// <summary>
    /// Runs the work on the calling worker thread, for a caller that already is one (a batch that chains its
    /// jobs without waiting for the next frame). <see cref="IsDone"/> is false until it returns.
    /// </summary>
    internal void RunOnCurrentThread()
    {
        IsDone = false;
        WorkerEntry();
    }

    /// <summary>The work, on a worker thread; it must not touch engine objects.</summary>
    protected virtual void ThreadFunc() => throw new InvalidOperationException("Not Implement");

    private void WorkerEntry()
    {
        try
        {
            ThreadFunc();
        }
        catch (Exception e)
        {
            CoreLog.Exception(e);
        }
        finally
        {
            IsDone = true;
        }
    }
}
