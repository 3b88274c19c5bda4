namespace Corrane;

/// <summary>
/// The manager that knows where the version files and file indexes live, in the app package and in the
/// persistent data folder, and starts the tasks that read, merge, write and download them.
/// </summary>
public class FileManager : BaseManager
{
    private const string BundleExtension = ".qbundle";
    private const string PrefabExtension = ".prefab";

    protected FilterDownloadCallback m_FilterDownloadCallback;
    protected ResBundleIndices m_ResBundleIndices = new();

    public FileManager() => m_FilterDownloadCallback = DefaultFilterDownload;

    /// <summary>Decides which index rows need downloading; null restores the default rule.</summary>
    public FilterDownloadCallback FilterDownload_CB
    {
        get => m_FilterDownloadCallback;
        set => m_FilterDownloadCallback = value ?? DefaultFilterDownload;
    }

    /// <summary>The resource lookup built by the last completed index load.</summary>
    public ResBundleIndices ResIndices => m_ResBundleIndices;

    /// <summary>URL of the version file shipped in the app package.</summary>
    public string FullAppVersionUrl => FileUtil.PathCombine(Root.StreamAssetsUrl, EngineConfig.Version_Path);

    /// <summary>Path of the downloaded copy of the version file.</summary>
    public string FullDynamicVersionPath => FileUtil.PathCombine(Root.PersisDataPath, EngineConfig.Version_Path);

    /// <summary>URL of the file index shipped in the app package.</summary>
    public string FullAppFileIndicesUrl => FileUtil.PathCombine(Root.StreamAssetsUrl, EngineConfig.FileIndices_Path);

    /// <summary>Path of the merged file index of the downloaded content.</summary>
    public string FullDynamicFileIndicesPath => FileUtil.PathCombine(Root.PersisDataPath, EngineConfig.FileIndices_Path);

    private EngineSystem Root =>
        m_EngineSystem ?? throw new InvalidOperationException("The file manager is used before the framework root initialised it.");

    /// <summary>
    /// Downloads one file into the persistent folder. <paramref name="localPath"/> is this program's own
    /// relative name; it must stay inside that folder, else the task fails without touching a file.
    /// </summary>
    public virtual HttpDownloadSingleTask DownloadSingleFile(string url, string localPath, string? md5, int fileSize,
        ACTION_SYSOBJECT? finishCallback, ACTION_SYSOBJECT? processCallback) =>
        DownloadSingleFile(url, localPath, md5, fileSize, 0, finishCallback, processCallback);

    /// <summary>
    /// As the overload above, taking at most <paramref name="sizeLimit"/> decoded bytes; 0 or less keeps the
    /// task's own limit (the size when above 0, else <see cref="DownloadSettings.MaxUnsizedFileBytes"/>).
    /// </summary>
    public virtual HttpDownloadSingleTask DownloadSingleFile(string url, string localPath, string? md5, int fileSize, long sizeLimit,
        ACTION_SYSOBJECT? finishCallback, ACTION_SYSOBJECT? processCallback)
    {
        if (!FileUtil.TryResolveUnderRoot(Root.PersisDataPath, localPath, out string target))
        {
            ContentLog.Error("Refused download target outside the content folder: " + ContentLog.Quote(localPath ?? string.Empty));
            target = string.Empty;
        }
        var task = new HttpDownloadSingleTask(url, target, md5, fileSize, Root.InternetProxy);
        if (sizeLimit > 0) task.InnerTask.SizeLimit = sizeLimit;
        if (finishCallback is not null) task.FinishedEvent += finishCallback;
        if (processCallback is not null) task.ProcessEvent += processCallback;
        task.Run();
        return task;
    }

    public virtual UpdateFilesTask UpdateFilesFromFileIndices(string remote_url, string fileIndicesPath,
        ACTION_SYSOBJECT? finishCallback, ACTION_SYSOBJECT? processCallback, ACTION_SYSOBJECT? continueCallBack) =>
        StartUpdate(remote_url, Root.PersisDataPath, FileUtil.PathCombine(Root.PersisDataPath, fileIndicesPath),
            finishCallback, processCallback, continueCallBack);

    /// <summary>
    /// As <see cref="UpdateFilesFromFileIndices(string, string, ACTION_SYSOBJECT?, ACTION_SYSOBJECT?, ACTION_SYSOBJECT?)"/>
    /// with <paramref name="filter"/> deciding which rows are checked instead of <see cref="FilterDownload_CB"/>
    /// (null checks every row against its MD5).
    /// </summary>
    public virtual UpdateFilesTask UpdateFilesFromFileIndices(string remote_url, string fileIndicesPath, FilterDownloadCallback? filter,
        ACTION_SYSOBJECT? finishCallback, ACTION_SYSOBJECT? processCallback, ACTION_SYSOBJECT? continueCallBack) =>
        StartUpdate(remote_url, Root.PersisDataPath, FileUtil.PathCombine(Root.PersisDataPath, fileIndicesPath),
            finishCallback, processCallback, continueCallBack, filter);

    /// <summary>As <see cref="UpdateFilesFromFileIndices(string, string, ACTION_SYSOBJECT?, ACTION_SYSOBJECT?, ACTION_SYSOBJECT?)"/>, with <paramref name="localPath"/> itself as the local root.</summary>
    public virtual UpdateFilesTask UpdatePkgFromFileIndices(string remote_url, string fileIndicesPath, string localPath,
        ACTION_SYSOBJECT? finishCallback, ACTION_SYSOBJECT? processCallback, ACTION_SYSOBJECT? continueCallBack) =>
        StartUpdate(remote_url, localPath, FileUtil.PathCombine(Root.PersisDataPath, fileIndicesPath),
            finishCallback, processCallback, continueCallBack);

    /// <summary>Brings the content files of the persistent index up to date.</summary>
    public virtual UpdateFilesTask UpdateFilesFromLocalFileIndices(string internet_url,
        ACTION_SYSOBJECT? finishCallback, ACTION_SYSOBJECT? processCallback, ACTION_SYSOBJECT? continueCallBack) =>
        UpdateFilesFromFileIndices(internet_url, EngineConfig.FileIndices_Path, finishCallback, processCallback, continueCallBack);

    /// <summary>Appends the rows of the given index file to the persistent index.</summary>
    public virtual MergeIndicesTask MergeToLocalFileIndices(string fileIndicesPath, Version? ver, ACTION_SYSOBJECT? finishCallback)
    {
        var task = new MergeIndicesTask(FullDynamicFileIndicesPath, FileUtil.PathCombine(Root.PersisDataPath, fileIndicesPath), ver);
        if (finishCallback is not null) task.FinishedEvent += finishCallback;
        task.Run();
        return task;
    }

    /// <summary>Removes the persistent "Version" folder; false when it exists and could not be removed.</summary>
    public virtual bool DeleteLocalVersionFolder()
    {
        string folder = FileUtil.PathCombine(Root.PersisDataPath, EngineConfig.Version_Folder);
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            return true;
        }
        catch (Exception e)
        {
            Log.LogException(e);
            return false;
        }
    }

    private string? m_LastVersionReport;

    /// <summary>Reads both version files; development mode takes the app version from the built-in resources.</summary>
    public LoadVersionTask LoadVersionFile(ACTION_SYSOBJECT? finishCallback)
    {
        LoadVersionTask task = Root.DevelopMode
            ? new DevLoadVersionTask(FullAppVersionUrl, FullDynamicVersionPath)
            : new LoadVersionTask(FullAppVersionUrl, FullDynamicVersionPath) { PreviousReport = m_LastVersionReport };
        task.FinishedEvent += t => m_LastVersionReport = ((LoadVersionTask)t).Report;
        if (finishCallback is not null) task.FinishedEvent += finishCallback;
        task.Run();
        return task;
    }

    public bool WriteLocalVersion(Version? newVer) => LoadVersionTask.WriteDynamicVersionFile(newVer, FullDynamicVersionPath);

    public Version ReadLocalVersion() => LoadVersionTask.ReadDynamicVersionFile(FullDynamicVersionPath);

    public Version ReadLocalVersion(string localPath) =>
        LoadVersionTask.ReadDynamicVersionFile(FileUtil.PathCombine(Root.PersisDataPath, localPath));

    /// <summary>Builds the resource lookup and adopts it before the caller's callback runs.</summary>
    public BaseLoadFileIndicesTask LoadFileIndices(ACTION_SYSOBJECT? finishCallback)
    {
        BaseLoadFileIndicesTask task = Root.DevelopMode
            ? new DevLoadFileIndicesTask(FileUtil.PathCombine(DevelopDataFolder(), Root.RelativePath, EngineConfig.Localization_Folder_Name))
            : new LoadFileIndicesTask(FullAppFileIndicesUrl, FullDynamicFileIndicesPath);
        task.PreFinishedEvent += LoadFileIndicesHandler;
        if (finishCallback is not null) task.FinishedEvent += finishCallback;
        task.Run();
        return task;
    }

    /// <summary>Appends <paramref name="indices"/> to the index file at <paramref name="fileIndicesPath"/> of the persistent folder.</summary>
    public GenerateIndicesTask GenerateFileIndices(string fileIndicesPath, FileIndices? indices, Version? ver, ACTION_SYSOBJECT? finishCallback)
    {
        var task = new GenerateIndicesTask(FileUtil.PathCombine(Root.PersisDataPath, fileIndicesPath), indices, ver);
        if (finishCallback is not null) task.FinishedEvent += finishCallback;
        task.Run();
        return task;
    }

    /// <summary>Whether a bundle (or in development mode an object template) of this base path exists.</summary>
    public bool HasBundleFile(string? strBasePath)
    {
        if (string.IsNullOrEmpty(strBasePath)) return false;
        if (Root.DevelopMode)
            return File.Exists(FileUtil.PathCombine(Root.RelativeAssetPath, strBasePath + PrefabExtension));
        return m_ResBundleIndices.HasBundleFileInfo(strBasePath.ToLowerInvariant() + BundleExtension);
    }

    /// <summary>Rows whose file the current lookup does not have, or has with another content hash.</summary>
    public List<BundleFileInfo>? DefaultFilterDownload(List<BundleFileInfo>? remote)
    {
        if (remote is null) return null;
        var result = new List<BundleFileInfo>(remote.Count);
        foreach (BundleFileInfo? row in remote)
        {
            if (row is null) continue;
            BundleFileInfo? known = m_ResBundleIndices.GetBundleFileInfo(row.FileName);
            if (known is null || !string.Equals(known.ContentHash, row.ContentHash, StringComparison.Ordinal)) result.Add(row);
        }
        return result;
    }

    private void LoadFileIndicesHandler(object sender)
    {
        if (sender is BaseLoadFileIndicesTask { ResIndices: { } indices })
        {
            m_ResBundleIndices = indices;
            BaseResourceManager? resources = Root.ResourceManager;
            if (resources is not null) resources.ResIndices = indices;
            return;
        }
        ContentLog.Error("FileManager LoadFileIndices Null");
    }

    private UpdateFilesTask StartUpdate(string remoteUrl, string localRoot, string indexFile,
        ACTION_SYSOBJECT? finishCallback, ACTION_SYSOBJECT? processCallback, ACTION_SYSOBJECT? continueCallBack)
        => StartUpdate(remoteUrl, localRoot, indexFile, finishCallback, processCallback, continueCallBack, m_FilterDownloadCallback);

    private UpdateFilesTask StartUpdate(string remoteUrl, string localRoot, string indexFile,
        ACTION_SYSOBJECT? finishCallback, ACTION_SYSOBJECT? processCallback, ACTION_SYSOBJECT? continueCallBack, FilterDownloadCallback? filter)
    {
        var task = new UpdateFilesTask(remoteUrl, localRoot, indexFile, Root.InternetProxy, filter);
        if (finishCallback is not null) task.FinishedEvent += finishCallback;
        if (processCallback is not null) task.ProcessEvent += processCallback;
        if (continueCallBack is not null) task.ContinueEvent += continueCallBack;
        task.Run();
        return task;
    }

    // The engine's data folder: the project folder in development mode, where loose assets are read.
    private static string DevelopDataFolder() => Brindlow.Engine.Engine.CurrentOrNull?.App.DataPath ?? string.Empty;
}
