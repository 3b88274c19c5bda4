namespace Corrane;

/// <summary>Reads one file index on a worker; the result is null unless an index with rows was read.</summary>
public class ReadFileIndicesTask : AsynTask
{
    protected string m_FileName;
    protected volatile FileIndices? m_FileIndices;

    public ReadFileIndicesTask(string fileName) => m_FileName = fileName ?? string.Empty;

    public string FileName => m_FileName;

    /// <summary>Read after <see cref="AsynTask.IsDone"/>.</summary>
    public FileIndices? FileIndices => m_FileIndices;

    protected override void ThreadFunc()
    {
        m_FileIndices = null;
        if (string.IsNullOrEmpty(m_FileName)) return;
        // A write stopped between moving the old file aside and putting the new one in place leaves only
        // the ".bak"; it is the last complete index.
        string source = m_FileName;
        if (!File.Exists(source))
        {
            source = m_FileName + EngineConfig.Back_File_Suffix;
            if (!File.Exists(source)) return;
        }
        var indices = new FileIndices();
        using (var stream = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            indices.Load(stream, true);
        }
        if (indices.FileList.Count > 0) m_FileIndices = indices;
    }
}
