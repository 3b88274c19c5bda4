/*
 * Stamps versions on a set of index rows, then hands the whole set to a nested write task and
 * yields frame by frame until that task is done. The outcome and error text come from the writer
 * and can be read once this task has finished.
 */
using System.Collections;

namespace Corrane;

/// <summary>Appends the rows an update picked to an index file, giving rows without a version the update's version.</summary>
public class GenerateIndicesTask : CoroutineTask
{
    public event ACTION_SYSOBJECT? FinishedEvent;

    protected string m_MainFile;
    protected FileIndices? m_indices;
    protected Version m_Version;
    /// <summary>
    /// Stays false until the routine reaches its end, so a false value before then does not mean
    /// failure.
    /// </summary>
    protected bool m_Success;
    protected string m_Error = string.Empty;

    public GenerateIndicesTask(string mainFile, FileIndices? indices, Version? ver)
    {
        m_MainFile = mainFile ?? string.Empty;
        m_indices = indices;
        m_Version = ver ?? Version.Empty;
    }

    public string MainFile => m_MainFile;
    public Version Version => m_Version;
    public bool Success => m_Success;
    public string Error => m_Error;

    protected override void OnFinished() => FinishedEvent?.Invoke(this);

    // Its first step only starts work elsewhere; see CoroutineTask.BeginsAtOnce.
    protected override bool BeginsAtOnce => true;

    protected override IEnumerator CoroutineMethod()
    {
        List<BundleFileInfo> rows = m_indices?.FileList ?? new List<BundleFileInfo>();
        foreach (BundleFileInfo? row in rows)
        {
            // Null entries are passed over, and a row that already has a version keeps it.
            // Stamping must come before the write task is started with these indices.
            if (row is not null && Version.IsNullOrEmpty(row.Version)) row.Version = m_Version;
        }
        ContentLog.Info(string.Format("GenerateIndicesTask: Write {0} Indices to Version {1}", rows.Count, m_Version));
        // Null indices or an empty list count as success: no writer is started and the error stays
        // empty.
        if (rows.Count == 0)
        {
            m_Success = true;
            yield break;
        }
        var write = new WriteFileIndicesTask(m_MainFile, m_indices);
        write.Run();
        while (!write.IsDone) yield return null;
        // Asked only after the wait loop, when the writer is done; it also fills the error text.
        m_Success = write.ReportMerge(out m_Error);
    }
}
