using System.Collections;

namespace Corrane;

/// <summary>One download as a frame-stepped task: progress every frame while the worker runs, then finished.</summary>
public class HttpDownloadSingleTask : CoroutineTask
{
    public event ACTION_SYSOBJECT? FinishedEvent;
    public event ACTION_SYSOBJECT? ProcessEvent;

    protected HttpDownloadTask m_InnerTask;

    public HttpDownloadSingleTask(string internelURL, string localFilePath, string? MD5, int filesize, string? internetProxy) =>
        m_InnerTask = new HttpDownloadTask(internelURL, localFilePath, MD5, filesize, internetProxy);

    public string FileName => m_InnerTask.FileName;
    public string URL => m_InnerTask.URL;
    public string? Error => m_InnerTask.Error;

    /// <summary>The download ended and its file is in place.</summary>
    public bool Success => Finished && m_InnerTask.IsDone && m_InnerTask.Success;

    public float Process => m_InnerTask.Process;
    public int Processbytes => m_InnerTask.Processbytes;

    /// <summary>The inner download, to adjust its time-outs before running.</summary>
    public HttpDownloadTask InnerTask => m_InnerTask;

    protected override void OnFinished() => FinishedEvent?.Invoke(this);

    // Its first step only starts work elsewhere; see CoroutineTask.BeginsAtOnce.
    protected override bool BeginsAtOnce => true;

    protected override IEnumerator CoroutineMethod()
    {
        m_InnerTask.Run();
        // The first step runs inside Run: progress is reported from the frames that follow.
        bool first = true;
        while (!m_InnerTask.IsDone)
        {
            if (!first) ProcessEvent?.Invoke(this);
            first = false;
            yield return null;
        }
    }
}
