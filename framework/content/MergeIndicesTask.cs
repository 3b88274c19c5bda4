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
        // The read and the append run back to back on one worker: the append needs nothing from the main thread.
        var work = new Work(this);
        work.Run();
        while (!work.IsDone) yield return null;
    }

    /// <summary>Reads the new rows and appends them to the main index, on a worker.</summary>
    private sealed class Work(MergeIndicesTask merge) : AsynTask
    {
        protected override void ThreadFunc()
        {
            var read = new ReadFileIndicesTask(merge.m_NewFile);
            read.RunOnCurrentThread();
            FileIndices? indices = read.FileIndices;
            if (indices is null || indices.FileList.Count == 0)
            {
                merge.m_Error = "MergeIndicesTask Read No AssetFileIndices In " + merge.m_NewFile;
                ContentLog.Error(merge.m_Error);
                return;
            }
            foreach (BundleFileInfo? row in indices.FileList)
            {
                if (row is not null && Version.IsNullOrEmpty(row.Version)) row.Version = merge.m_Version;
            }
            ContentLog.Info(string.Format("MergeIndices: Read {0} Indices to Version {1} From {2} ", indices.FileList.Count, merge.m_Version, merge.m_NewFile));
            var write = new WriteFileIndicesTask(merge.m_MainFile, indices) { Append = true };
            write.RunOnCurrentThread();
            merge.m_Success = write.ReportMerge(out merge.m_Error);
        }
    }
}
