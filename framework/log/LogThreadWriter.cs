using Brindlow.Engine;

namespace Corrane;

/// <summary>
/// The one thread that touches the log file. It sleeps only while its queue is empty, writes whatever is
/// queued in one go and flushes as soon as it has caught up, so the latest lines are on disk within one
/// pass. Nothing it meets can end the process: every failure is caught, counted and shown on the console.
/// </summary>
internal class LogThreadWriter
{
    /// <summary>Write errors shown in full; after that only every thousandth, so a dead disk cannot flood the console.</summary>
    internal const int ShownErrors = 10;

    private const int MaxKeptLineBuffer = 64 * 1024;

    internal readonly LogManager manager;
    internal volatile bool bQuit;
    internal volatile bool bQuitted;
    internal Thread? thread;

    /// <summary>Wake-up signal; auto-reset, so signals sent while the writer is busy collapse into one.</summary>
    internal readonly AutoResetEvent eventLock = new(false);

    /// <summary>The log file, or null when it could not be created (console-only run).</summary>
    internal TextWriter? writer;

    private readonly LogItemQueue m_Queue;
    private readonly ManualResetEventSlim m_Left = new(false);
    private long m_ErrorCount;
    private char[] m_Line = new char[256];

    public LogThreadWriter(LogManager manager, LogItemQueue queue)
    {
        this.manager = manager;
        m_Queue = queue;
    }

    /// <summary>The queue this writer drains; it stays with the writer when a new run gets a new one.</summary>
    internal LogItemQueue Queue => m_Queue;

    /// <summary>Write and flush errors met so far; each one cost the line (or batch) it happened on.</summary>
    internal long ErrorCount => Interlocked.Read(ref m_ErrorCount);

    internal bool HasFile => writer is not null;

    /// <summary>Whether the thread has left its loop and closed the file.</summary>
    internal bool HasQuit => bQuitted;

    /// <summary>Starts on an already opened sink, or with none for a console-only run (then no thread is needed).</summary>
    public void Start(TextWriter? sink)
    {
        writer = sink;
        if (writer is null)
        {
            bQuitted = true;
            m_Left.Set();
            return;
        }
        thread = new Thread(Run)
        {
            Name = "LogThreadWriter",
            // A writer stuck on a hung disk must not keep the process alive at exit.
            IsBackground = true,
        };
        thread.Start();
    }

    /// <summary>
    /// Asks the thread to stop once it has written everything queued, and waits up to <paramref name="bound"/>.
    /// A thread that is still busy then is left to finish in the background; it closes the file itself.
    /// </summary>
    public virtual bool ForceFinished(TimeSpan bound)
    {
        bQuit = true;
        eventLock.Set();
        bool left = m_Left.Wait(bound);
        if (left)
        {
            SafeConsole(LogManager.LogType.Info, "LogThreadWriter.ForceFinished: Quit!");
        }
        else
        {
            SafeConsole(LogManager.LogType.Warning,
                "LogThreadWriter.ForceFinished: still writing after " + (long)bound.TotalMilliseconds +
                " ms; the rest is written in the background and the file closed then.");
        }
        return left;
    }

    private void Run()
    {
        var batch = new List<LogItem>();
        try
        {
            while (true)
            {
                try
                {
                    if (!m_Queue.TakeAll(ref batch, out long dropped))
                    {
                        if (bQuit) break;
                        eventLock.WaitOne();
                        continue;
                    }
                    WriteBatch(batch, dropped);
                    m_Queue.Recover(batch);
                }
                catch (Exception e)
                {
                    // Only a fault of our own lands here; the items of the batch are given up, the loop goes on.
                    batch.Clear();
                    ReportError(e);
                }
            }
        }
        finally
        {
            CloseFile();
            bQuitted = true;
            m_Left.Set();
        }
    }

    private void WriteBatch(List<LogItem> batch, long dropped)
    {
        TextWriter? w = writer;
        if (w is null) return;
        foreach (LogItem item in batch)
        {
            if (item.droppedBefore > 0) WriteDropNotice(w, item.time, item.droppedBefore);
            if (!item.writeLog) continue;
            WriteLine(w, item.time, item.type, item.tag, item.msg);
        }
        if (dropped > 0) WriteDropNotice(w, manager.CurrentTime(), dropped);
        try
        {
            w.Flush();
        }
        catch (Exception e)
        {
            ReportError(e);
        }
    }

    private void WriteDropNotice(TextWriter w, string time, long dropped) =>
        WriteLine(w, time, LogManager.LogType.Warning, XDebug.CHANNEL_MAIN, dropped + " log lines were dropped: the writer fell behind.");

    /// <summary>
    /// Hands the sink each line in one piece, so that a sink failing half-way through the pieces cannot
    /// leave a stub that the next line would be glued to.
    /// </summary>
    private void WriteLine(TextWriter w, string time, LogManager.LogType type, string tag, string msg)
    {
        string typeName = LogItem.s_TypeNames[(int)type];
        string newLine = w.NewLine;
        int length = time.Length + typeName.Length + tag.Length + msg.Length + newLine.Length;
        char[] line = m_Line.Length >= length ? m_Line : new char[Math.Max(length, m_Line.Length * 2)];
        int at = 0;
        time.CopyTo(0, line, at, time.Length);
        at += time.Length;
        typeName.CopyTo(0, line, at, typeName.Length);
        at += typeName.Length;
        tag.CopyTo(0, line, at, tag.Length);
        at += tag.Length;
        msg.CopyTo(0, line, at, msg.Length);
        at += msg.Length;
        newLine.CopyTo(0, line, at, newLine.Length);
        // One huge message must not pin a huge buffer for the rest of the run.
        if (line.Length <= MaxKeptLineBuffer) m_Line = line;
        try
        {
            w.Write(line, 0, length);
        }
        catch (Exception e)
        {
            ReportError(e);
        }
    }

    private void CloseFile()
    {
        TextWriter? w = writer;
        if (w is null) return;
        try
        {
            w.Dispose();
        }
        catch (Exception e)
        {
            ReportError(e);
        }
    }

    private void ReportError(Exception e)
    {
        long n = Interlocked.Increment(ref m_ErrorCount);
        if (n <= ShownErrors || n % 1000 == 0)
        {
            string more = n == ShownErrors ? " (further errors are counted and shown only every 1000th)" : n > ShownErrors ? " (error " + n + ")" : string.Empty;
            SafeConsole(LogManager.LogType.Error, "LogThreadWriter.exception!" + e + more);
        }
    }

    /// <summary>The console must not be able to throw into the writer either.</summary>
    internal static void SafeConsole(LogManager.LogType type, string text)
    {
        try
        {
            switch (type)
            {
                case LogManager.LogType.Error: Debug.LogError(text); break;
                case LogManager.LogType.Warning: Debug.LogWarning(text); break;
                default: Debug.Log(text); break;
            }
        }
        catch (Exception)
        {
            // Nowhere left to report to.
        }
    }
}
