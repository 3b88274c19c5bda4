namespace Corrane;

/// <summary>
/// Writes rows to a file index on a worker, appending by default, through ".tmp" and ".bak" so that a stop at
/// any moment leaves the old index or its ".bak" behind.
/// </summary>
public class WriteFileIndicesTask : AsynTask
{
    protected FileIndices? m_FileIndices;
    protected string m_FileName;
    protected bool m_Append = true;
    protected volatile string? m_Error;
    protected volatile bool m_Success;

    public WriteFileIndicesTask(string fileName, FileIndices? indicies)
    {
        m_FileName = fileName ?? string.Empty;
        m_FileIndices = indicies;
    }

    public FileIndices? FileIndices => m_FileIndices;
    public string FileName => m_FileName;

    public bool Append
    {
        get => m_Append;
        set => m_Append = value;
    }

    public string? Error => m_Error;
    public bool Success => m_Success;

    /// <summary>
    /// Once the write is done, reports it the way the index-merging tasks do ("Success MergeIndices", or an
    /// error naming the file); true on success, <paramref name="error"/> empty then.
    /// </summary>
    internal bool ReportMerge(out string error)
    {
        if (m_Success)
        {
            ContentLog.Info("Success MergeIndices");
            error = string.Empty;
            return true;
        }
        error = "MergeIndicesTask Write Failed To " + m_FileName;
        ContentLog.Error(error);
        return false;
    }

    protected override void ThreadFunc()
    {
        m_Success = false;
        if (m_FileIndices is null)
        {
            Fail("Write Null AssetFileIndices");
            return;
        }
        if (string.IsNullOrEmpty(m_FileName) || !FileUtil.CreateDirectory(m_FileName))
        {
            Fail("Can't Create Folder For " + m_FileName);
            return;
        }
        string tmp = m_FileName + EngineConfig.Tmp_File_Suffix;
        string bak = m_FileName + EngineConfig.Back_File_Suffix;
        FileStream? file = null;
        try
        {
            if (File.Exists(tmp)) File.Delete(tmp);
            if (m_Append)
            {
                if (File.Exists(m_FileName)) File.Copy(m_FileName, tmp);
                else if (File.Exists(bak)) File.Copy(bak, tmp);
                file = new FileStream(tmp, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                file.Seek(0, SeekOrigin.End);
            }
            else
            {
                file = new FileStream(tmp, FileMode.Create, FileAccess.ReadWrite, FileShare.None);
            }
            if (!m_FileIndices.Save(file, true))
            {
                Fail("Failed Write AssetFileIndices " + tmp);
                return;
            }
            file.Flush(true);
            file.Dispose();
            file = null;
            FileUtil.ReplaceWithBackup(m_FileName, tmp, bak);
            m_Success = true;
        }
        catch (Exception e)
        {
            m_Error = e.ToString();
            Log.LogException(e);
        }
        finally
        {
            file?.Dispose();
        }
    }

    private void Fail(string error)
    {
        m_Error = error;
        ContentLog.Error(error);
    }
}
