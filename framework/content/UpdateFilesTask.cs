using System.Collections;
using Corrane.LuaType;

namespace Corrane;

/// <summary>
/// Brings the files of a file index up to date below a local root: reads the index, filters its rows, and
/// downloads each file that is missing or fails its MD5. Names from the index are checked before they become
/// paths or URLs; a row that does not pass fails as a download.
/// </summary>
public class UpdateFilesTask : CoroutineTask
{
    public event ACTION_SYSOBJECT? FinishedEvent;
    public event ACTION_SYSOBJECT? ProcessEvent;
    public event ACTION_SYSOBJECT? ContinueEvent;
    public event ACTION_SYSOBJECT? CancelEvent;

    protected string m_Url;
    protected string m_LocalPath;
    protected string m_InternetProxy;
    protected List<BundleFileInfo>? m_BundleFileInfo;
    protected HttpDownloadFilesTask m_DownLoadFilesTask = new();
    protected ReadFileIndicesTask m_ReadTask;
    protected FilterDownloadCallback? m_FilterCallback;

    public UpdateFilesTask(string url, string localPath, string fileIndicesName, string? internetProxy, FilterDownloadCallback? filterCallback)
    {
        m_Url = url ?? string.Empty;
        m_LocalPath = localPath ?? string.Empty;
        m_InternetProxy = internetProxy ?? string.Empty;
        m_ReadTask = new ReadFileIndicesTask(fileIndicesName);
        m_FilterCallback = filterCallback;
    }

    public string URL => m_Url;
    public string LocalPath => m_LocalPath;
    public string InternetProxy => m_InternetProxy;

    /// <summary>The rows that passed the filter; null until the index was read.</summary>
    public List<BundleFileInfo>? BundleFileInfo => m_BundleFileInfo;

    public int TotalFileSize => m_DownLoadFilesTask.TotalFileSize;
    public int TotalFileCount => m_DownLoadFilesTask.TotalFileCount;
    public int ProcessFileCount => m_DownLoadFilesTask.ProcessFileCount;
    public float Process => m_DownLoadFilesTask.Process;
    public float ProcessExact => m_DownLoadFilesTask.ProcessExact;
    public int Processbytes => m_DownLoadFilesTask.Processbytes;
    public int ProcessbytesExact => m_DownLoadFilesTask.ProcessbytesExact;
    public StringList ErrorList => m_DownLoadFilesTask.ErrorList;

    public int MaxLoadingSession
    {
        get => m_DownLoadFilesTask.MaxLoadingSession;
        set => m_DownLoadFilesTask.MaxLoadingSession = value;
    }

    /// <summary>The batch of downloads, to adjust its settings before running.</summary>
    public HttpDownloadFilesTask DownloadTask => m_DownLoadFilesTask;

    public bool Success => Finished && m_DownLoadFilesTask.Success;

    protected override void OnFinished() => FinishedEvent?.Invoke(this);

    protected override void OnCanceled() => CancelEvent?.Invoke(this);

    /// <summary>
    /// Folders of a content root that hold the client's own files (version, file indexes, crash reports);
    /// no index row may name a file inside them.
    /// </summary>
    public static readonly IReadOnlyList<string> ReservedFolders = [EngineConfig.Version_Folder, CrashFolder];

    // The folder of EngineSystem.CrashDir.
    private const string CrashFolder = "Crash";

    /// <summary>
    /// Where a row is stored below <paramref name="localRoot"/>: its file name with the content hash inserted
    /// when bundle names carry it (even an empty hash). False when the row's names are unsafe, the path would
    /// leave the root, or it names one of the client's own files (see <see cref="IsReservedName"/>).
    /// </summary>
    public static bool BuildLocal(string localRoot, BundleFileInfo row, out string localPath, out string error)
    {
        localPath = string.Empty;
        if (!row.IsSafeForLocalPath(out error)) return false;
        string name = EngineConfig.AssetBundlesNameWithGUID.ValueOrDefault ? row.HashedFileName : row.FileName;
        if (IsReservedName(name))
        {
            error = "File index row names a file the client keeps for itself: " + ContentLog.Quote(row.FileName)
                + (row.ContentHash.Length > 0 ? " (hash " + ContentLog.Quote(row.ContentHash) + ")" : string.Empty)
                + ", stored as " + ContentLog.Quote(name);
            return false;
        }
        if (!FileUtil.TryResolveUnderRoot(localRoot, name, out localPath))
        {
            error = "File index row leaves the content folder: " + ContentLog.Quote(row.FileName);
            return false;
        }
        return true;
    }

    /// <summary>
    /// Whether a stored name (relative to the content root, '/'-separated) is one the client keeps for itself:
    /// inside, or the same as, one of the <see cref="ReservedFolders"/>, or ending in the ".tmp" or ".bak"
    /// suffix of files being replaced. Letter case is ignored, as some file systems ignore it.
    /// </summary>
    public static bool IsReservedName(string name)
    {
        int slash = name.IndexOf('/');
        // Windows drops trailing dots and blanks, so "Version." would be the folder "Version".
        string first = (slash < 0 ? name : name[..slash]).TrimEnd('.', ' ');
        foreach (string folder in ReservedFolders)
        {
            if (string.Equals(first, folder, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return name.EndsWith(EngineConfig.Tmp_File_Suffix, StringComparison.OrdinalIgnoreCase)
            || name.EndsWith(EngineConfig.Back_File_Suffix, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The row's URL below <paramref name="remoteRoot"/>: the hash goes into the file name only when there is
    /// one. Each segment of the name is percent-encoded, so that '%', '?', '#' and the like stay part of the
    /// file name on the server; the root is a URL already and is kept as given.
    /// </summary>
    public static string BuildRemote(string remoteRoot, BundleFileInfo row)
    {
        bool hashed = EngineConfig.AssetBundlesNameWithGUID.ValueOrDefault && row.ContentHash.Length > 0;
        return FileUtil.PathCombine(remoteRoot, EncodePath(hashed ? row.HashedFileName : row.FileName));
    }

    /// <summary>Percent-encodes each '/'-separated segment of a relative name (UTF-8, RFC 3986 unreserved characters kept).</summary>
    public static string EncodePath(string name) => string.Join('/', name.Split('/').Select(Uri.EscapeDataString));

    // Its first step only starts work elsewhere; see CoroutineTask.BeginsAtOnce.
    protected override bool BeginsAtOnce => true;

    protected override IEnumerator CoroutineMethod()
    {
        m_ReadTask.Run();
        while (!m_ReadTask.IsDone) yield return null;
        FileIndices? indices = m_ReadTask.FileIndices;
        if (indices is null || indices.FileList.Count == 0) yield break;

        List<BundleFileInfo>? rows = m_FilterCallback is not null ? m_FilterCallback(indices.FileList) : indices.FileList;
        m_BundleFileInfo = rows ?? new List<BundleFileInfo>();

        foreach (BundleFileInfo row in LastRowPerFile(m_BundleFileInfo))
        {
            // "Resources" rows list the built-in resources; there is no file behind them.
            if (row.IsResourceFile) continue;
            if (!BuildLocal(m_LocalPath, row, out string local, out string error))
            {
                ContentLog.Error(error);
                m_DownLoadFilesTask.RecordError(ContentLog.Quote(row.FileName), ContentLog.Quote(m_Url));
                continue;
            }
            if (File.Exists(local) && string.Equals(FileUtil.GetMD5(local), row.FileMd5, StringComparison.Ordinal)) continue;
            m_DownLoadFilesTask.AddFileInfo(BuildRemote(m_Url, row), local, row.FileMd5, row.Size, m_InternetProxy);
        }

        if (ContinueEvent is not null)
        {
            ContinueEvent(this);
            yield return null;
        }

        m_DownLoadFilesTask.ProcessEvent += _ => ProcessEvent?.Invoke(this);
        m_DownLoadFilesTask.Run();
        while (!m_DownLoadFilesTask.Finished) yield return null;
    }

    /// <summary>
    /// The rows with one row per stored file, in first-seen order; of duplicates the last one, since
    /// readers of an index let later rows win.
    /// </summary>
    private static List<BundleFileInfo> LastRowPerFile(List<BundleFileInfo> rows)
    {
        // Without hashed names two rows of one file name share one local file, whatever their hashes.
        bool hashedNames = EngineConfig.AssetBundlesNameWithGUID.ValueOrDefault;
        var position = new Dictionary<(string, string), int>();
        var result = new List<BundleFileInfo>(rows.Count);
        foreach (BundleFileInfo? row in rows)
        {
            if (row is null) continue;
            var key = (row.FileName, hashedNames ? row.ContentHash : string.Empty);
            if (position.TryGetValue(key, out int at)) result[at] = row;
            else
            {
                position.Add(key, result.Count);
                result.Add(row);
            }
        }
        return result;
    }
}
