using System.Collections;

namespace Corrane;

/// <summary>
/// Appends the rows of one index file to another. Readers let later rows win, so appending is merging; the
/// rows' versions are not stored.
/// </summary>
public class MergeIndicesTask : CoroutineTask
{
    public event ACTION_SYSOBJECT? FinishedEvent;

    protected string m_MainFile;
    protected string m_NewFile;
    protected Version m_Version;
    protected bool m_Success;
    protected string m_Error = string.Empty;

    public MergeIndicesTask(string mainFile, string newFile, Version? ver)
    {
        m_MainFile = mainFile ?? string.Empty;
        m_NewFile = newFile ?? string.Empty;
        m_Version = ver ?? Version.Empty;
    }

    public string MainFile => m_MainFile;
    public string NewFile => m_NewFile;
    public Version Version => m_Version;
    public bool Success => m_Success;
    public string Error => m_Error;

    protected override void OnFinished() => FinishedEvent?.Invoke(this);

    // Its first step only starts work elsewhere; see CoroutineTask.BeginsAtOnce.
    protected override bool BeginsAtOnce => true;

    protected override IEnumerator CoroutineMethod()
    {
        var read = new ReadFileIndicesTask(m_NewFile);
        read.Run();
        while (!read.IsDone) yield return null;
        FileIndices? indices = read.FileIndices;
        if (indices is null || indices.FileList.Count == 0)
        {
            m_Error = "MergeIndicesTask Read No AssetFileIndices In " + m_NewFile;
            ContentLog.Error(m_Error);
            yield break;
        }
        foreach (BundleFileInfo? row in indices.FileList)
        {
            if (row is not null && Version.IsNullOrEmpty(row.Version)) row.Version = m_Version;
        }
        ContentLog.Info(string.Format("MergeIndices: Read {0} Indices to Version {1} From {2} ", indices.FileList.Count, m_Version, m_NewFile));
        var write = new WriteFileIndicesTask(m_MainFile, indices) { Append = true };
        write.Run();
        while (!write.IsDone) yield return null;
        m_Success = write.ReportMerge(out m_Error);
    }
}
