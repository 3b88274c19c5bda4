using System.Collections;
using Corrane.LuaType;

namespace Corrane;

/// <summary>
/// Runs many downloads with at most <see cref="MaxLoadingSession"/> in flight and reports progress in bytes
/// and files. A failed file is listed in <see cref="ErrorList"/> and the others go on. Each of the in-flight
/// slots is a worker that takes the next queued file as soon as its last one ended: with many small files a
/// slot would otherwise sit idle until the next frame, which at 60 frames per second caps a batch at a few
/// hundred files per second. The frame loop only adds up the results.
/// </summary>
public class HttpDownloadFilesTask : CoroutineTask
{
    public event ACTION_SYSOBJECT? FinishedEvent;
    public event ACTION_SYSOBJECT? ProcessEvent;

    protected int m_TotalFileSize;
    protected int m_DownloadSize;
    protected int m_CompletedSize;
    protected int m_TotalFileCount;
    protected int m_DownloadFileCount;
    protected StringList m_ErrorList = new();
    protected int m_MaxLoadingSession = EngineConfig.Web_Max_Session_Count;
    protected LinkedList<HttpDownloadTask> m_LoadingQueue = new();
    protected LinkedList<HttpDownloadTask> m_LoadingSession = new();

    private readonly HashSet<string> m_QueuedFiles = new(StringComparer.Ordinal);
    // Guards m_LoadingQueue, m_LoadingSession and m_RunningLanes, shared with the workers.
    private readonly object m_Lock = new();
    private int m_RunningLanes;
    private volatile bool m_Stopping;
    private int m_ReadWriteTimeOut = EngineConfig.Web_ReadWrite_TimeOut;

    public int TotalFileSize => m_TotalFileSize;
    public int ProcessbytesExact => m_DownloadSize;
    public int Processbytes => m_CompletedSize;
    public int TotalFileCount => m_TotalFileCount;
    public int ProcessFileCount => m_DownloadFileCount;
    public StringList ErrorList => m_ErrorList;

    public int MaxLoadingSession
    {
        get => m_MaxLoadingSession;
        set => m_MaxLoadingSession = Math.Max(1, value);
    }

    /// <summary>Read time-out handed to each download, milliseconds.</summary>
    public int ReadWriteTimeOut
    {
        get => m_ReadWriteTimeOut;
        set => m_ReadWriteTimeOut = Math.Max(1, value);
    }

    /// <summary>Downloads running now.</summary>
    public int RunningCount
    {
        get
        {
            lock (m_Lock) return m_LoadingSession.Count(t => !t.IsDone);
        }
    }

    public float Process => m_TotalFileSize == 0 ? 0f : (float)m_CompletedSize / m_TotalFileSize;
    public float ProcessExact => m_TotalFileSize == 0 ? 0f : (float)m_DownloadSize / m_TotalFileSize;

    /// <summary>Finished, every added file arrived, and no file was refused or failed.</summary>
    public bool Success => Finished && m_DownloadFileCount == m_TotalFileCount && m_ErrorList.Count == 0;

    /// <summary>
    /// Queues a file before the task runs. An empty URL or file name is recorded as a failed file. A second
    /// request for a local file already queued is dropped: two workers must never write one file.
    /// </summary>
    public void AddFileInfo(string? url, string? fileName, string? md5, int fileSize, string? internetProxy)
    {
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(fileName))
        {
            RecordError(fileName ?? string.Empty, url ?? string.Empty);
            return;
        }
        string fullPath;
        try
        {
            fullPath = Path.GetFullPath(fileName);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            RecordError(fileName, url);
            return;
        }
        if (!m_QueuedFiles.Add(fullPath)) return;
        m_LoadingQueue.AddLast(new HttpDownloadTask(url, fileName, md5, fileSize, internetProxy));
        m_TotalFileSize += fileSize;
        m_TotalFileCount++;
    }

    /// <summary>Lists a file as failed: logged as an error and added to <see cref="ErrorList"/>.</summary>
    public void RecordError(string fileName, string url)
    {
        string message = string.Format("Failed Download {0} at {1}", fileName, url);
        ContentLog.Error(message);
        m_ErrorList.Add(message);
    }

    protected override void OnFinished() => FinishedEvent?.Invoke(this);

    // A cancelled batch starts no more files; those in flight end on their own.
    protected override void OnCanceled() => m_Stopping = true;

    /// <summary>
    /// Starts the task and its download slots at once: the first files are on their way while the frame that
    /// started the batch ends, instead of a frame later when the routine takes its first step.
    /// </summary>
    public override void Run()
    {
        if (!Ready) return;
        base.Run();
        if (!Running) return;
        lock (m_Lock)
        {
            foreach (HttpDownloadTask task in m_LoadingQueue) task.ReadWriteTimeOut = m_ReadWriteTimeOut;
            int lanes = Math.Min(m_MaxLoadingSession, m_LoadingQueue.Count);
            for (int i = 0; i < lanes; i++)
            {
                m_RunningLanes++;
                ManagedThreadPool.QueueUserWorkItem(static state => ((HttpDownloadFilesTask)state!).Lane(), this);
            }
        }
    }

    protected override IEnumerator CoroutineMethod()
    {
        bool reported = false;
        while (true)
        {
            bool over;
            lock (m_Lock)
            {
                m_DownloadSize = m_CompletedSize;
                LinkedListNode<HttpDownloadTask>? node = m_LoadingSession.First;
                while (node is not null)
                {
                    LinkedListNode<HttpDownloadTask>? next = node.Next;
                    HttpDownloadTask task = node.Value;
                    if (task.IsDone)
                    {
                        m_LoadingSession.Remove(node);
                        if (task.Success)
                        {
                            m_CompletedSize += task.DownloadSize;
                            m_DownloadSize += task.DownloadSize;
                            m_DownloadFileCount++;
                        }
                        else
                        {
                            RecordError(task.FileName, task.URL);
                        }
                    }
                    else
                    {
                        m_DownloadSize += task.DownloadSize;
                    }
                    node = next;
                }
                over = m_LoadingSession.Count == 0 && m_RunningLanes == 0;
            }
            // A batch with files reports progress at least once, also when they all arrived before its first step.
            if (over && (reported || m_TotalFileCount == 0)) yield break;
            reported = true;
            ProcessEvent?.Invoke(this);
            if (over) yield break;
            yield return null;
        }
    }

    /// <summary>One in-flight slot, on a pool worker: downloads queued files one after another until none is left.</summary>
    private void Lane()
    {
        while (true)
        {
            HttpDownloadTask task;
            lock (m_Lock)
            {
                if (m_Stopping || m_LoadingQueue.First is not { } first)
                {
                    m_RunningLanes--;
                    return;
                }
                m_LoadingQueue.RemoveFirst();
                task = first.Value;
                // Marked as running before the frame loop can see it in the session.
                task.IsDone = false;
                m_LoadingSession.AddLast(task);
            }
            task.RunOnCurrentThread();
        }
    }
}
