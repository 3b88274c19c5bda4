using System.Collections;

namespace Corrane;

/// <summary>
/// Work written as a frame-stepped routine on the main thread, run under a controller that adds a status,
/// pause and continue, cancellation and a finished or cancelled notification.
/// </summary>
public class CoroutineTask : Task
{
    /// <summary>Where the task is in its life.</summary>
    public enum Status
    {
        /// <summary>Constructed or reset; <see cref="Run"/> starts it.</summary>
        Ready = 0,

        /// <summary>Its routine is being stepped.</summary>
        Running = 1,

        /// <summary>Its routine is held; the controller idles one frame at a time.</summary>
        Paused = 2,

        /// <summary>Ended, normally or by cancellation.</summary>
        Finished = 3,
    }

    protected Status m_Status = Status.Ready;
    protected bool m_NeedCanceled;
    protected IEnumerator? m_Handler;

    public bool Ready => m_Status == Status.Ready;
    public bool Running => m_Status == Status.Running;
    public bool Paused => m_Status == Status.Paused;
    public bool Finished => m_Status == Status.Finished;
    public bool NeedCanceled => m_NeedCanceled;

    /// <summary>Starts the task from <see cref="Status.Ready"/>; in any other state nothing happens.</summary>
    public override void Run()
    {
        if (m_Status != Status.Ready) return;
        TaskManager manager = EngineSystem.Instance?.TaskManager
            ?? throw new InvalidOperationException("The framework root is not initialised: call EngineSystem.Init before running a task.");
        m_Status = Status.Running;
        m_Handler = CoroutineMethod();
        manager.CoroutineTask(Controller);
    }

    /// <summary>Holds a running task.</summary>
    public void Pause()
    {
        if (m_Status == Status.Running) m_Status = Status.Paused;
    }

    /// <summary>Resumes a paused task.</summary>
    public void Continue()
    {
        if (m_Status == Status.Paused) m_Status = Status.Running;
    }

    /// <summary>Asks the controller to end the task at its next step.</summary>
    public void RequiredCancel() => m_NeedCanceled = true;

    /// <summary>Makes a ready or finished task ready to run again; does nothing while it runs.</summary>
    public void ResetStatus()
    {
        if (m_Status != Status.Ready && m_Status != Status.Finished) return;
        m_NeedCanceled = false;
        m_Status = Status.Ready;
    }

    /// <summary>Called on the main thread when the routine ended normally.</summary>
    protected virtual void OnFinished()
    {
    }

    /// <summary>Called on the main thread when the task ended by cancellation.</summary>
    protected virtual void OnCanceled()
    {
    }

    /// <summary>
    /// When true, the routine takes its first step inside <see cref="Run"/> instead of on the next frame: for tasks
    /// whose first step only hands work to a worker or a request, which then starts a frame sooner. A routine
    /// that ends in that first step still finishes on the next frame, never inside <see cref="Run"/>.
    /// </summary>
    protected virtual bool BeginsAtOnce => false;

    /// <summary>The work; each value it yields is handed to the engine, so yielding a wait object waits for it.</summary>
    protected virtual IEnumerator CoroutineMethod() => throw new InvalidOperationException("Not Implement");

    private IEnumerator Controller()
    {
        // The task's routine begins on the next frame unless it asked to begin at once.
        bool insideRun = BeginsAtOnce;
        if (!insideRun) yield return null;

        IEnumerator? routine = m_Handler;
        bool canceled = false;
        while ((m_Status == Status.Running || m_Status == Status.Paused) && !m_NeedCanceled)
        {
            if (m_Status == Status.Paused)
            {
                insideRun = false;
                yield return null;
                continue;
            }
            if (routine is not null && routine.MoveNext())
            {
                insideRun = false;
                yield return routine.Current;
            }
            else if (insideRun)
            {
                // Ended in its first step: the caller still sees the end in a later frame, as with any task.
                insideRun = false;
                yield return null;
            }
            else
            {
                m_Status = Status.Finished;
            }
        }
        if (m_Status == Status.Running || m_Status == Status.Paused)
        {
            canceled = true;
            m_Status = Status.Finished;
        }
        if (canceled) OnCanceled();
        else OnFinished();
    }
}
