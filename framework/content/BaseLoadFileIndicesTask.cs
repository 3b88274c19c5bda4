namespace Corrane;

/// <summary>Base of the tasks that build the resource lookup from file indexes.</summary>
public class BaseLoadFileIndicesTask : CoroutineTask
{
    /// <summary>Raised first on completion; the file manager adopts the lookup here.</summary>
    public event ACTION_SYSOBJECT? PreFinishedEvent;

    /// <summary>Raised second on completion, for the caller.</summary>
    public event ACTION_SYSOBJECT? FinishedEvent;

    protected ResBundleIndices m_resBundleIndics = new();
    protected bool m_Success;
    protected string m_Error = string.Empty;

    public ResBundleIndices ResIndices => m_resBundleIndics;
    public bool Success => m_Success;
    public string Error => m_Error;

    protected void SetError(string text)
    {
        m_Error = text;
        ContentLog.Error(text);
    }

    protected void SetError(Exception exception)
    {
        m_Error = exception.ToString();
        Log.LogException(exception);
    }

    protected override void OnFinished()
    {
        PreFinishedEvent?.Invoke(this);
        FinishedEvent?.Invoke(this);
    }
}
