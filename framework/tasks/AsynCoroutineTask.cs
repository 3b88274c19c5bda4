using System.Collections;

namespace Corrane;

/// <summary>
/// Work run on a worker of the platform's pool and completed on the main thread: a frame-stepped routine
/// polls the work once per frame and then calls <see cref="OnFinished"/>. The task runs once.
/// </summary>
public class AsynCoroutineTask : Task
{
    // The pending work; its completion is polled, never awaited, so the result arrives on a frame boundary.
    protected System.Threading.Tasks.Task? m_asynRet;
    protected Action? m_asynDelegate;

    /// <summary>Starts the work on a worker and its completion routine on the main thread; ignored once started.</summary>
    public override void Run()
    {
        if (m_asynDelegate is not null || m_asynRet is not null) return;
        try
        {
            TaskManager manager = EngineSystem.Instance?.TaskManager
                ?? throw new InvalidOperationException("The framework root is not initialised: call EngineSystem.Init before running a task.");
            m_asynDelegate = AsynRun;
            m_asynRet = System.Threading.Tasks.Task.Run(m_asynDelegate);
            manager.CoroutineTask(WaitForWork);
        }
        catch (Exception e)
        {
            CoreLog.Exception(e);
        }
    }

    /// <summary>The work, on a worker thread; it must not touch engine objects.</summary>
    protected virtual void AsynRun() => throw new InvalidOperationException("Not Implement");

    /// <summary>Called on the main thread once the work ended, whether or not it failed.</summary>
    protected virtual void OnFinished()
    {
    }

    private IEnumerator WaitForWork()
    {
        System.Threading.Tasks.Task work = m_asynRet!;
        // Never complete inside Run: whether quick work had ended by then is a race, and callers that
        // react to the completion must see it in a frame either way.
        yield return null;
        while (!work.IsCompleted) yield return null;
        if (work.Exception is { } failure)
        {
            foreach (Exception e in failure.InnerExceptions) CoreLog.Exception(e);
        }
        OnFinished();
    }
}
