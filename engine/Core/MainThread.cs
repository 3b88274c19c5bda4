namespace Brindlow.Engine;

/// <summary>
/// The locked queue through which work from other threads reaches the main thread;
/// the frame loop drains it once per frame.
/// </summary>
public static class MainThread
{
    private static readonly object s_gate = new();
    private static readonly object s_drainGate = new();
    private static List<Action> s_pending = new();
    private static List<Action> s_running = new();
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True when called on the thread that runs the frame loop.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    /// <summary>Queues an action to run on the main thread at the start of the next frame.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (s_gate) s_pending.Add(action);
    }

    /// <summary>Runs the action now when on the main thread, else queues it.</summary>
    public static void Run(Action action)
    {
        if (IsMainThread) action();
        else Post(action);
    }

    /// <summary>Number of actions waiting.</summary>
    public static int PendingCount
    {
        get { lock (s_gate) return s_pending.Count; }
    }

    internal static void BindToCurrentThread() => s_mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs everything queued so far; actions queued meanwhile wait for the next drain.</summary>
    internal static void Drain()
    {
        lock (s_drainGate)
        {
            lock (s_gate)
            {
                (s_pending, s_running) = (s_running, s_pending);
            }
            foreach (Action a in s_running)
            {
                try { a(); }
                catch (Exception e) { Debug.LogException(e); }
            }
            s_running.Clear();
        }
    }

    internal static void Reset()
    {
        lock (s_gate) s_pending.Clear();
    }
}
