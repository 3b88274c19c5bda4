using System.Net.Http;

namespace Corrane;

/// <summary>
/// Downloads one file on a pool worker: up to <see cref="EngineConfig.Web_Retry_Count"/> attempts, each
/// streamed to name + ".tmp" and checked against the expected MD5 before it replaces the local file. The body
/// is read only up to <see cref="SizeLimit"/> decoded bytes, and a failed attempt removes its ".tmp".
/// </summary>
public class HttpDownloadTask : AsynTask
{
    protected int m_FileSize;
    protected volatile int m_DownloadSize;
    protected string m_MD5;
    protected string m_FileName;
    protected string m_URL;
    protected volatile string? m_Error;
    protected volatile bool m_Success;
    protected string m_InternetProxy;

    private int m_ReadWriteTimeOut = EngineConfig.Web_ReadWrite_TimeOut;
    private int m_DownloadTimeOut = EngineConfig.WEB_DOWNLOAD_TIMEOUT;
    private long m_SizeLimit;

    public HttpDownloadTask(string internelURL, string localFilePath, string? MD5, int filesize, string? internetProxy)
    {
        m_URL = internelURL ?? string.Empty;
        m_FileName = localFilePath ?? string.Empty;
        m_MD5 = MD5 ?? string.Empty;
        m_FileSize = filesize;
        m_InternetProxy = internetProxy ?? string.Empty;
    }

    public int FileSize => m_FileSize;
    public int DownloadSize => m_DownloadSize;
    public int Processbytes => m_DownloadSize;
    public string MD5 => m_MD5;
    public string FileName => m_FileName;
    public string URL => m_URL;
    public string? Error => m_Error;
    public bool Success => m_Success;
    public string InternetProxy => m_InternetProxy;

    public float Process => m_FileSize == 0 ? 0f : (float)m_DownloadSize / m_FileSize;

    /// <summary>Longest wait for the next piece of the body, milliseconds; set before running.</summary>
    public int ReadWriteTimeOut
    {
        get => m_ReadWriteTimeOut;
        set => m_ReadWriteTimeOut = Math.Max(1, value);
    }

    /// <summary>Longest time for one whole attempt, milliseconds; set before running.</summary>
    public int DownloadTimeOut
    {
        get => m_DownloadTimeOut;
        set => m_DownloadTimeOut = Math.Max(1, value);
    }

    /// <summary>
    /// Most decoded bytes taken for this file: the expected size when it is known (above 0), else
    /// <see cref="DownloadSettings.MaxUnsizedFileBytes"/>. A longer body fails the download; set before running.
    /// </summary>
    public long SizeLimit
    {
        get => m_SizeLimit > 0 ? m_SizeLimit : m_FileSize > 0 ? m_FileSize : DownloadSettings.MaxUnsizedFileBytes;
        set => m_SizeLimit = Math.Max(1, value);
    }

    protected override void ThreadFunc()
    {
        m_Success = false;
        if (string.IsNullOrEmpty(m_FileName) || !FileUtil.CreateDirectory(m_FileName))
        {
            m_Error = string.Format("Can Not Create Directory For {0}", m_FileName);
            ContentLog.Error(m_Error);
            return;
        }
        long limit = SizeLimit;
        for (int attempt = 0; attempt < EngineConfig.Web_Retry_Count; attempt++)
        {
            if (TryDownload(limit, out bool tooLarge))
            {
                m_Error = null;
                m_Success = true;
                return;
            }
            // The same server sends the same body again: another attempt would only fetch the limit once more.
            if (tooLarge) return;
        }
    }

    private bool TryDownload(long limit, out bool tooLarge)
    {
        tooLarge = false;
        m_DownloadSize = 0;
        ContentLog.Info(string.Format("T{0} downloading {1}", Environment.CurrentManagedThreadId, m_URL));
        string tmp = m_FileName + EngineConfig.Tmp_File_Suffix;
        FileStream? file = null;
        HttpResponseMessage? response = null;
        Stream? body = null;
        bool good = false;
        try
        {
            using var total = new CancellationTokenSource(m_DownloadTimeOut);
            response = DownloadHttp.Send(DownloadHttp.GetClient(m_InternetProxy), HttpMethod.Get, m_URL, null, total.Token);
            response.EnsureSuccessStatusCode();
            // A declared length is that of the bytes on the wire; compressed, it says nothing about the decoded size.
            if (response.Content.Headers.ContentEncoding.Count == 0 && response.Content.Headers.ContentLength > limit)
            {
                tooLarge = true;
                throw new InvalidDataException(string.Format("the body of {0} bytes is larger than the {1} bytes allowed",
                    response.Content.Headers.ContentLength, limit));
            }
            body = response.Content.ReadAsStream(total.Token);

            if (File.Exists(tmp)) File.Delete(tmp);
            // Unbuffered: every chunk written goes to the system at once, so the flush after it has nothing left to do.
            file = new FileStream(tmp, FileMode.Create, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
            byte[] buffer = ChunkBuffer;
            long received = 0;
            int read;
            using var reader = new DownloadHttp.TimedReader(body, response, m_ReadWriteTimeOut, total.Token);
            // One byte past the limit is enough to know the body is too long.
            while ((read = reader.Fill(buffer, (int)Math.Min(buffer.Length, limit - received + 1))) > 0)
            {
                received += read;
                if (received > limit)
                {
                    tooLarge = true;
                    throw new InvalidDataException(string.Format("the body is larger than the {0} bytes allowed", limit));
                }
                file.Write(buffer, 0, read);
                m_DownloadSize = (int)Math.Min(received, int.MaxValue);
                file.Flush();
            }
            // A plain flush, as after every chunk: forcing each file to the disk (fsync) cost more than the
            // transfer itself for small files, and a killed process loses nothing the system has been handed.
            file.Flush();

            good = true;
            if (m_MD5.Length > 0)
            {
                // The check reads back what is in the file, not the bytes as they arrived.
                file.Position = 0;
                if (!string.Equals(FileUtil.GetMD5(file, buffer), m_MD5, StringComparison.Ordinal))
                {
                    m_Error = string.Format("Check Md5 {0} Failed from {1}", tmp, m_URL);
                    ContentLog.Warning(m_Error);
                    good = false;
                }
            }
            file.Dispose();
            file = null;
            if (good)
            {
                // One rename that replaces the old file: there is no moment without a file at the local path.
                File.Move(tmp, m_FileName, overwrite: true);
            }
            return good;
        }
        catch (Exception e)
        {
            m_Error = string.Format("Http Download {0} Failed for {1}", m_URL, e);
            ContentLog.Warning(m_Error);
            good = false;
            return false;
        }
        finally
        {
            body?.Dispose();
            response?.Dispose();
            file?.Dispose();
            // A failed attempt leaves nothing behind: a server that keeps failing must not keep the disk full.
            if (!good) DeleteQuietly(tmp);
        }
    }

    // One chunk buffer per worker thread: a batch's lanes each download one file at a time.
    [ThreadStatic] private static byte[]? t_chunk;

    private static byte[] ChunkBuffer => t_chunk ??= new byte[EngineConfig.Web_Download_Chunk_Size];

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ContentLog.Warning(string.Format("Cannot remove {0}: {1}", path, e.Message));
        }
    }
}
