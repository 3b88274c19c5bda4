namespace Corrane;

/// <summary>
/// The framework's own pool of worker threads for <see cref="AsynTask"/>: a fixed set of named background
/// threads, created when the pool is first used and reused for the whole run. Work items run in the order
/// they were queued, each on the next free worker; the queue has no length limit.
/// </summary>
public static class ManagedThreadPool
{
    /// <summary>Number of worker threads.</summary>
    public const int MaxWorkerThreads = 15;

    /// <summary>Worker names are this prefix followed by 0 to 14.</summary>
    public const string ThreadNamePrefix = "ManagedPoolThread #";

    private static readonly object s_lock = new();
    private static readonly Queue<(WaitCallback callback, object? state)> s_queue = new();
    private static readonly List<Thread> s_workers = new();
    private static int s_active;

    /// <summary>Queues work for a worker thread.</summary>
    public static void QueueUserWorkItem(WaitCallback callback, object? state = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (s_lock)
        {
            EnsureStarted();
            s_queue.Enqueue((callback, state));
            Monitor.Pulse(s_lock);
        }
    }

    /// <summary>
    /// Creates the workers now if they are not there yet (the first queued item creates them otherwise). Creating
    /// fifteen threads takes tens of milliseconds on a busy machine: a caller that knows work is coming calls this
    /// on a thread of its own ahead of it, so the first item does not wait for them.
    /// </summary>
    public static void Start()
    {
        lock (s_lock) EnsureStarted();
    }

    /// <summary>Work items waiting for a free worker.</summary>
    public static int WaitingCallbacks
    {
        get { lock (s_lock) return s_queue.Count; }
    }

    /// <summary>Workers busy with a work item.</summary>
    public static int ActiveThreads => Volatile.Read(ref s_active);

    private static void EnsureStarted()
    {
        if (s_workers.Count > 0) return;
        for (int i = 0; i < MaxWorkerThreads; i++)
        {
            var t = new Thread(WorkerLoop) { IsBackground = true, Name = ThreadNamePrefix + i };
            s_workers.Add(t);
            t.Start();
        }
    }

    private static void WorkerLoop()
    {
        while (true)
        {
            (WaitCallback callback, object? state) item;
            lock (s_lock)
            {
                while (s_queue.Count == 0) Monitor.Wait(s_lock);
                item = s_queue.Dequeue();
            }
            Interlocked.Increment(ref s_active);
            try
            {
                item.callback(item.state);
            }
            catch (Exception e)
            {
                // A failing work item must not take its worker, and with it a fifteenth of the pool, down.
                CoreLog.Exception(e);
            }
            finally
            {
                Interlocked.Decrement(ref s_active);
            }
        }
    }
}
