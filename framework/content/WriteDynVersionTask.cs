/*
 * Stores one version as text by filling a temporary sibling file and then swapping it in for the
 * target. ThreadFunc does the work and leaves the outcome in the volatile Success and Error, which
 * other threads can read.
 */
using System.Text;

namespace Corrane;

/// <summary>Writes the downloaded content's version file on a worker, with the same safe replace as the main-thread writer.</summary>
public class WriteDynVersionTask : AsynTask
{
    protected Version m_version = Version.Empty;
    protected string m_FileName;
    protected volatile string? m_Error;
    protected volatile bool m_Success;

    public WriteDynVersionTask(string fileName, Version? version)
    {
        m_FileName = fileName ?? string.Empty;
        // A null version leaves Version.Empty in place, so that version's text is written.
        if (version is not null) m_version = version;
    }

    public string FileName => m_FileName;
    public string? Error => m_Error;
    public bool Success => m_Success;

    protected override void ThreadFunc()
    {
        m_Success = false;
        if (string.IsNullOrEmpty(m_FileName) || !FileUtil.CreateDirectory(m_FileName))
        {
            m_Error = "Can't Create Folder For " + m_FileName;
            ContentLog.Error(m_Error);
            return;
        }
        string tmp = m_FileName + EngineConfig.Tmp_File_Suffix;
        string bak = m_FileName + EngineConfig.Back_File_Suffix;
        try
        {
            // CreateNew throws if the file exists, so a leftover from an interrupted run must go
            // first.
            if (File.Exists(tmp)) File.Delete(tmp);
            using (var file = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                // Version 1.2.3 becomes exactly five bytes, with no byte order mark or line end.
                file.Write(new UTF8Encoding(false).GetBytes(m_version.ToString()));
                // Forces the bytes to disk before the swap, so the target is not replaced by data
                // still in system buffers.
                file.Flush(true);
            }
            FileUtil.ReplaceWithBackup(m_FileName, tmp, bak);
            m_Success = true;
        }
        catch (Exception e)
        {
            m_Error = e.ToString();
            Log.LogException(e);
        }
    }
}
