using System.Text;
using Brindlow.Engine;

namespace Corrane;

/// <summary>
/// Writes one log file per run from a dedicated writer thread and echoes every message to the engine
/// console. Logging never waits on the disk: a call formats nothing but the time (cached per second),
/// appends a pooled item under a short lock and, when the writer sleeps, wakes it. The run's manager is
/// <c>Instance</c>, created on first use.
/// </summary>
public sealed class LogManager : SingletonNotMono<LogManager>
{
    /// <summary>Severity of a message; indexes the file's severity tags.</summary>
    public enum LogType
    {
        Info = 0,
        Warning = 1,
        Error = 2,
        Count = 3,
    }

    public const string StartBanner = "/*********************************** Log Start ***********************************/";
    public const string EndBanner = "/*********************************** Log End *************************************/";

    /// <summary>Alternative names tried when this second's file name is already taken.</summary>
    private const int MaxNameAttempts = 100;

    private static readonly UTF8Encoding s_Utf8NoBom = new(false);

    private readonly object m_StateGate = new();
    private volatile TimeStamp? m_Stamp;
    private long m_DroppedBefore;
    private long m_ErrorsBefore;

    /// <summary>Echo each message to the engine console.</summary>
    public volatile bool logToConsole = true;

    /// <summary>This run's log file, set by <see cref="Init"/> (also when the file could not be created).</summary>
    public string logFilePath = string.Empty;

    /// <summary>The folder the run logs go to: "Log" under the persistent data folder.</summary>
    public static string LogFolder => FileUtil.PathCombine(Application.PersistentDataPath, "Log");

    /// <summary>Queue of the current run; replaced by each <see cref="Init"/>.</summary>
    internal LogItemQueue queue = new();

    /// <summary>Read without the lock by every logging call; it carries its own queue, so one read is consistent.</summary>
    internal volatile LogThreadWriter? threadWriter;

    /// <summary>How long <see cref="Close"/> waits for the writer to put what is queued on disk.</summary>
    public TimeSpan CloseTimeout { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Lines lost because the writer fell a whole queue behind (counted, and noted in the file).</summary>
    public long DroppedLines
    {
        get
        {
            lock (m_StateGate) return m_DroppedBefore + queue.DroppedTotal;
        }
    }

    /// <summary>Write errors the writer met; each cost a line, and the writer went on.</summary>
    public long WriteErrors
    {
        get
        {
            lock (m_StateGate) return m_ErrorsBefore + (threadWriter?.ErrorCount ?? 0);
        }
    }

    /// <summary>Whether a writer is running on an open log file.</summary>
    public bool IsWritingFile
    {
        get
        {
            lock (m_StateGate) return threadWriter is { HasFile: true };
        }
    }

    /// <summary>Source of the local time; tests pin it.</summary>
    internal Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>Opens the sink for a path; a failure leaves the run console-only. Tests substitute failing sinks.</summary>
    internal Func<string, TextWriter> OpenWriter { get; set; } = OpenNewFile;

    /// <summary>Queue capacity for the next <see cref="Init"/>.</summary>
    internal int QueueCapacity { get; set; } = LogItemQueue.DefaultCapacity;

    /// <summary>
    /// Opens this run's log file and starts the writer. With an empty path the file is
    /// "Log/Log_yyyy-MM-dd_HH-mm-ss" under the persistent data folder.
    /// </summary>
    public void Init(string? outPath)
    {
        lock (m_StateGate)
        {
            if (threadWriter is not null)
            {
                LogThreadWriter.SafeConsole(LogType.Warning, "LogManager.Init: already writing to " + logFilePath + "; ignored.");
                return;
            }
            string path = outPath ?? string.Empty;
            if (path.Length == 0)
            {
                string folder = LogFolder;
                FileUtil.CreateDirectory(folder);
                path = folder + "/Log_" + FileDateTime(Now());
            }
            // Each run gets its own queue: a writer that outlived its Close may still be draining the old one.
            m_DroppedBefore += queue.DroppedTotal;
            queue = new LogItemQueue(QueueCapacity);
            TextWriter? sink = OpenSink(path, out string usedPath);
            logFilePath = usedPath;
            var writer = new LogThreadWriter(this, queue);
            writer.Start(sink);
            threadWriter = writer;
        }
        Write(LogType.Info, StartBanner, XDebug.CHANNEL_MAIN, true, true);
    }

    public void LogInfo(string? msg, string? tag, bool writeLog) => Write(LogType.Info, msg, tag, writeLog);

    public void LogWarning(string? msg, string? tag, bool writeLog) => Write(LogType.Warning, msg, tag, writeLog);

    public void LogError(string? msg, string? tag, bool writeLog) => Write(LogType.Error, msg, tag, writeLog);

    /// <summary>A line for the log file alone, for a logger that has shown the message on the console itself.</summary>
    internal void WriteFileOnly(LogType type, string? msg, string? tag) => Write(type, msg, tag, true, console: false);

    /// <summary>
    /// Writes the end banner, lets the writer put everything queued on disk (waiting up to
    /// <see cref="CloseTimeout"/>) and stops it. Later messages go to the console only.
    /// </summary>
    public void Close()
    {
        Write(LogType.Info, EndBanner, XDebug.CHANNEL_MAIN, true, true);
        LogThreadWriter? writer;
        lock (m_StateGate)
        {
            writer = threadWriter;
            if (writer is null) return;
            writer.Queue.CloseForNewItems();
            threadWriter = null;
        }
        bool left = writer.HasQuit || writer.ForceFinished(CloseTimeout);
        // A writer still busy keeps its queue and finishes it; a stopped one has nothing left to give back.
        if (left) writer.Queue.Clear();
        lock (m_StateGate) m_ErrorsBefore += writer.ErrorCount;
    }

    /// <summary>The local time in the file-name and line format, computed once per second.</summary>
    internal string CurrentTime()
    {
        DateTime now = Now();
        long second = now.Ticks / TimeSpan.TicksPerSecond;
        TimeStamp? stamp = m_Stamp;
        if (stamp is null || stamp.Second != second)
        {
            stamp = new TimeStamp(second, FileDateTime(now));
            m_Stamp = stamp;
        }
        return stamp.Text;
    }

    internal static string FileDateTime(DateTime t) =>
        string.Format("{0:D4}-{1:D2}-{2:D2}_{3:D2}-{4:D2}-{5:D2}", t.Year, t.Month, t.Day, t.Hour, t.Minute, t.Second);

    /// <summary>Closes the process-wide instance's file and forgets it, so that a test starts from scratch.</summary>
    internal static new void ResetForTests()
    {
        LogManager current = Instance;
        current.logToConsole = false;
        current.Close();
        SingletonNotMono<LogManager>.ResetForTests();
    }

    private void Write(LogType type, string? msg, string? tag, bool writeLog, bool banner = false, bool console = true)
    {
        string text = msg ?? "Null";
        if (console && logToConsole) LogThreadWriter.SafeConsole(type, text);
        // Lines that are not for the file are not queued at all, so they can never hold up the ones that are.
        if (!writeLog) return;
        LogThreadWriter? writer = threadWriter;
        if (writer is null || !writer.HasFile) return;
        if (writer.Queue.TryEnqueue(type, text, tag ?? string.Empty, CurrentTime(), true, banner, out bool wake) && wake)
            writer.eventLock.Set();
    }

    private TextWriter? OpenSink(string path, out string usedPath)
    {
        usedPath = path;
        for (int attempt = 1; attempt <= MaxNameAttempts; attempt++)
        {
            string candidate = attempt == 1 ? path : path + "_" + attempt;
            try
            {
                TextWriter sink = OpenWriter(candidate);
                usedPath = candidate;
                if (attempt > 1)
                    LogThreadWriter.SafeConsole(LogType.Warning, "LogManager.Init: " + path + " exists; logging to " + candidate);
                return sink;
            }
            catch (IOException) when (File.Exists(candidate))
            {
                // Another run started within the same second: take the next free name.
            }
            catch (Exception e)
            {
                LogThreadWriter.SafeConsole(LogType.Error, "LogThreadWriter.ForceFinished: Create log file: " + candidate + " failed !" + e.StackTrace);
                return null;
            }
        }
        LogThreadWriter.SafeConsole(LogType.Error, "LogThreadWriter.ForceFinished: Create log file: " + path + " failed ! every alternative name is taken");
        return null;
    }

    private static TextWriter OpenNewFile(string path)
    {
        var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1, FileOptions.None);
        try
        {
            return new StreamWriter(stream, s_Utf8NoBom, 64 * 1024);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    private sealed record TimeStamp(long Second, string Text);
}
