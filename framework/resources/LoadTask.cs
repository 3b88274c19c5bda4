using System.Collections;
using Corrane.LuaType;

namespace Corrane;

/// <summary>Base of the load tasks: the finish, cancel and progress events, the error list and the session limit.</summary>
public class LoadTask : CoroutineTask
{
    protected StringList m_ErrorList = new();
    protected int m_MaxLoadingSession = EngineConfig.Max_Asset_Load_Session_Count;

    /// <summary>Called with the task when it is cancelled.</summary>
    public event ACTION_SYSOBJECT? CanceledEvent;

    /// <summary>Called first on finish and on cancel.</summary>
    public event ACTION_SYSOBJECT? PreFinishedEvent;

    /// <summary>Called on normal finish.</summary>
    public event ACTION_SYSOBJECT? FinishedEvent;

    /// <summary>Called last on finish and on cancel.</summary>
    public event ACTION_SYSOBJECT? PostFinishedEvent;

    /// <summary>Progress: called after each bundle or asset obtained.</summary>
    public event ACTION_SYSOBJECT? ProcessEvent;

    /// <summary>Names (or messages) that failed, in the order met.</summary>
    public StringList ErrorList => m_ErrorList;

    /// <summary>Most engine loads this task keeps in flight; at least 1.</summary>
    public int MaxLoadingSession
    {
        get => m_MaxLoadingSession;
        set => m_MaxLoadingSession = Math.Max(value, 1);
    }

    public void AddtoError(string? name)
    {
        if (string.IsNullOrEmpty(name)) return;
        m_ErrorList.Add(name);
        Log.LogError(name);
    }

    public void AddtoErrorRange(IEnumerable<string>? names)
    {
        if (names is null) return;
        foreach (string name in names) AddtoError(name);
    }

    protected override void OnFinished()
    {
        PreFinishedEvent?.Invoke(this);
        FinishedEvent?.Invoke(this);
        PostFinishedEvent?.Invoke(this);
    }

    protected override void OnCanceled()
    {
        PreFinishedEvent?.Invoke(this);
        CanceledEvent?.Invoke(this);
        PostFinishedEvent?.Invoke(this);
        OnCanceledClean();
    }

    protected override IEnumerator CoroutineMethod()
    {
        while (!LoadProcess()) yield return null;
    }

    /// <summary>Gives back whatever a cancelled task still holds.</summary>
    protected virtual void OnCanceledClean()
    {
    }

    /// <summary>One frame's work; true when the task is done.</summary>
    protected virtual bool LoadProcess() => true;

    protected virtual void OnProcess() => ProcessEvent?.Invoke(this);
}
