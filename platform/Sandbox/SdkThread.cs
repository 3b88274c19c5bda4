using System.Diagnostics;

namespace Brindlow.Platform.Sandbox;

/// <summary>
/// The thread an SDK stand-in calls back on, as a real SDK calls from its own threads: actions run in due
/// order, each after its delay (measured with a stopwatch). An action that throws is logged; the thread goes on.
/// </summary>
public sealed class SdkThread : IDisposable
{
    /// <summary>Actions waiting at most; more are refused with a log line.</summary>
    public const int MaxPending = 10_000;

    private readonly object _gate = new();
    private readonly List<(long due, long seq, Action action)> _queue = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Thread _thread;
    private long _seq;
    private bool _running;
    private bool _disposed;

    public SdkThread(string name)
    {
        Name = name;
        _thread = new Thread(Loop) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public string Name { get; }

    /// <summary>True when called on this thread.</summary>
    public bool IsCurrent => Thread.CurrentThread == _thread;

    public void Post(Action action, int delayMs = 0)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate)
        {
            if (_disposed) return;
            if (_queue.Count >= MaxPending)
            {
                Brindlow.Engine.Debug.LogError($"{Name}: {MaxPending} actions waiting; one dropped.");
                return;
            }
            _queue.Add((_clock.ElapsedMilliseconds + Math.Max(0, delayMs), _seq++, action));
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until nothing is queued or running (for tests); false on time-out.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        lock (_gate)
        {
            while (_queue.Count > 0 || _running)
            {
                TimeSpan left = timeout - watch.Elapsed;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
        }
        return true;
    }

    private void Loop()
    {
        while (true)
        {
            Action action;
            lock (_gate)
            {
                _running = false;
                Monitor.PulseAll(_gate);
                while (true)
                {
                    if (_disposed) return;
                    if (_queue.Count > 0)
                    {
                        int next = 0;
                        for (int i = 1; i < _queue.Count; i++)
                        {
                            if (_queue[i].due < _queue[next].due || (_queue[i].due == _queue[next].due && _queue[i].seq < _queue[next].seq)) next = i;
                        }
                        long wait = _queue[next].due - _clock.ElapsedMilliseconds;
                        if (wait <= 0)
                        {
                            action = _queue[next].action;
                            _queue.RemoveAt(next);
                            _running = true;
                            break;
                        }
                        Monitor.Wait(_gate, (int)Math.Min(wait, int.MaxValue));
                    }
                    else
                    {
                        Monitor.Wait(_gate);
                    }
                }
            }
            // Runs outside the lock: a listener may post again.
            try { action(); }
            catch (Exception e) { Brindlow.Engine.Debug.LogError($"{Name}: {Java.SecretRedactor.Redact(e.ToString())}"); }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _queue.Clear();
            Monitor.PulseAll(_gate);
        }
    }
}
