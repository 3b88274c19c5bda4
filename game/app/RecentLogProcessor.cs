using Corrane;

namespace Tavisk;

/// <summary>
/// At launch: when the previous run left a log and did not record a normal quit, hands that log to the
/// uploader; then remembers this run's log for the next launch.
/// </summary>
public sealed class RecentLogProcessor
{
    private readonly string m_Version;
    private readonly EngineSystem m_EngineSystem;

    public RecentLogProcessor(string version, EngineSystem system)
    {
        m_Version = version;
        m_EngineSystem = system;
    }

    /// <summary>
    /// Uploads a log file (the object-storage upload installs itself here). Without one, the decision is still
    /// taken and logged.
    /// </summary>
    public static Action<string>? Uploader { get; set; }

    /// <summary>
    /// Uploads a log file as "{platform}/{app version}/{player id}/{file name}.log" (each segment
    /// percent-encoded); "ok", or why not.
    /// </summary>
    public static string OnUploadLog(string log_uri)
    {
        string key = Storage.ObjectKey(EngineSystem.Instance?.Platform ?? GameConst.platformUnknow, GameConst.DefaultAppVersion,
            LogicContext.Instance.UID, Path.GetFileNameWithoutExtension(log_uri) + ".log");
        string result = Storage.NewUpload(key, log_uri);
        LastUploadResult = result;
        return result;
    }

    /// <summary>What the last upload answered ("ok" or the reason), or null.</summary>
    public static string? LastUploadResult { get; private set; }

    /// <summary>How many log files the log folder keeps (the newest); older ones are removed at launch. At least 2.</summary>
    public static int KeepLogFiles
    {
        get => s_keepLogFiles;
        set => s_keepLogFiles = Math.Max(2, value);
    }

    private static volatile int s_keepLogFiles = 20;

    /// <summary>Upper bound on the files one launch looks at, so a flooded folder cannot stall the start.</summary>
    internal const int MaxFilesScanned = 10_000;

    /// <summary>The log chosen for upload by the last <see cref="Process"/>, or null.</summary>
    public string? LastUploadedPath { get; private set; }

    public void Process()
    {
        string recent = LocalStorage.GetString(StorageKey.kRecentLog, string.Empty);
        int quitFlag = LocalStorage.GetInt(StorageKey.kHasQuitFlag, 0);
        if (!string.IsNullOrEmpty(recent) && quitFlag <= 0)
        {
            if (IsOwnLogFile(recent))
            {
                LastUploadedPath = recent;
                XDebug.LogWarning("RecentLogProcessor: the previous run of " + m_Version + " did not quit normally; uploading " + Path.GetFileName(recent));
                try { Uploader?.Invoke(recent); }
                catch (Exception e) { XDebug.LogError("RecentLogProcessor: upload failed: " + e.Message); }
            }
            else
            {
                XDebug.LogWarning("RecentLogProcessor: ignoring a recent-log path outside the log folder");
            }
        }
        LocalStorage.SetString(StorageKey.kRecentLog, LogManager.Instance.logFilePath);
        PruneOldLogs(recent, LogManager.Instance.logFilePath);
    }

    /// <summary>
    /// Removes all but the newest <see cref="KeepLogFiles"/> log files. The previous run's log (it may be on
    /// its way to the uploader) and this run's are never removed, whatever their age.
    /// </summary>
    internal static int PruneOldLogs(string? previous, string? current)
    {
        string folder;
        List<FileInfo> logs;
        try
        {
            folder = Path.GetFullPath(LogManager.LogFolder);
            if (!Directory.Exists(folder)) return 0;
            logs = new DirectoryInfo(folder).EnumerateFiles("Log_*").Take(MaxFilesScanned).Where(f => IsOwnLogFile(f.FullName)).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            XDebug.LogWarning("RecentLogProcessor: cannot list the log folder (" + e.Message + ")");
            return 0;
        }
        var spared = new HashSet<string>(StringComparer.Ordinal);
        foreach (string? path in new[] { previous, current })
        {
            if (string.IsNullOrEmpty(path)) continue;
            try { spared.Add(Path.GetFullPath(path)); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { }
        }
        int removed = 0;
        // Newest first by time written, then by name (the name holds the start time).
        foreach (FileInfo old in logs.OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal).Skip(KeepLogFiles))
        {
            if (spared.Contains(old.FullName)) continue;
            try
            {
                old.Delete();
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                XDebug.LogWarning("RecentLogProcessor: cannot remove the old log " + old.Name + " (" + e.Message + ")");
            }
        }
        return removed;
    }

    /// <summary>
    /// The stored path is user-writable data: only an existing log file directly inside this app's log folder
    /// may leave the device.
    /// </summary>
    public static bool IsOwnLogFile(string path)
    {
        try
        {
            string folder = Path.GetFullPath(LogManager.LogFolder);
            string full = Path.GetFullPath(path);
            if (!string.Equals(Path.GetDirectoryName(full), folder, StringComparison.Ordinal)) return false;
            string name = Path.GetFileName(full);
            if (!name.StartsWith("Log_", StringComparison.Ordinal) || name.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))) return false;
            return File.Exists(full);
        }
        catch (ArgumentException) { return false; }
        catch (NotSupportedException) { return false; }
    }
}
