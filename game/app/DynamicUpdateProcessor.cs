using Brindlow.Engine;
using Corrane;
using Version = Corrane.Version;

namespace Tavisk;

/// <summary>
/// Brings the downloadable content up to date at start-up: asks the version server whether newer content
/// exists, fetches and checks the server's file index, downloads the files that differ, appends the picked
/// rows to the persistent index and writes the new dynamic version last. The outcome is reported once.
/// </summary>
public class DynamicUpdateProcessor
{
    public const string m_remoteIndexFile = "Version/FileIndex";
    public const string m_localIndexFile = "Version/FileIndex_Update.bytes";
    public const string m_localUpdatedIndexFile = "Version/FileIndex_Updated.bytes";

    /// <summary>Where the index's signature is kept while it is checked.</summary>
    public const string m_localIndexSignatureFile = "Version/FileIndex_Update.sig";

    private const string SignatureExtension = ".sig";
    private const int Md5HexLength = 32;

    protected string m_hostUrl;
    protected string fileMd5 = string.Empty;
    protected int nTargetVersion;
    protected EngineSystem m_EngineSystem;
    protected ACTION_BOOL? m_OnFinishedCbk;
    protected InfoCallbackDelegate? m_OnInformation;

    private readonly string m_endpoint;
    private Version m_finalVersion = Version.Empty;
    private bool m_reported;
    private bool m_lookupReloaded;
    private bool m_indexChecked;
    private bool m_indexFailed;
    private bool m_started;

    // A damaged content file was removed since the last complete check: every file of the release is checked.
    private bool m_recheck;

    public DynamicUpdateProcessor(string hostUrl, EngineSystem system, ACTION_BOOL? onFinished, InfoCallbackDelegate? OnInformation)
    {
        ArgumentNullException.ThrowIfNull(system);
        m_hostUrl = hostUrl ?? string.Empty;
        m_endpoint = m_hostUrl;
        m_EngineSystem = system;
        m_OnFinishedCbk = onFinished;
        m_OnInformation = OnInformation;
    }

    /// <summary>Root of the server's index and content files: the reply's "host", else the endpoint.</summary>
    public string HostUrl => m_hostUrl;

    public string FileMd5 => fileMd5;

    public int TargetVersion => nTargetVersion;

    /// <summary>Longest wait for the version server's reply headers, milliseconds.</summary>
    public int ResponseTimeOut { get; set; } = EngineConfig.Web_Response_TimeOut;

    /// <summary>Longest wait for the next piece of the version server's reply body, milliseconds.</summary>
    public int ReadWriteTimeOut { get; set; } = EngineConfig.Web_ReadWrite_TimeOut;

    /// <summary>Longest wait for the next piece of a content file's body, milliseconds.</summary>
    public int DownloadReadWriteTimeOut { get; set; } = EngineConfig.Web_ReadWrite_TimeOut;

    private FileManager Files => m_EngineSystem.FileManager
        ?? throw new InvalidOperationException("The framework root has no file manager: call EngineSystem.Init first.");

    /// <summary>
    /// Runs the update. The version query goes to a worker and its answer comes back through the main-thread
    /// queue, so frames (and the loading screen) go on while the server is asked.
    /// </summary>
    public void Start()
    {
        if (m_started) return;
        m_started = true;
        StartupTimeline.Mark("update: version query sent");
        m_recheck = ContentRepair.IsRecheckDue(m_EngineSystem.PersisDataPath);
        List<KeyValuePair<string, string>> headers = QueryHeaders();
        string url = m_endpoint;
        int responseTimeOut = ResponseTimeOut, readTimeOut = ReadWriteTimeOut;
        // The update's file steps run on the framework's workers: they are created while the server is asked.
        System.Threading.Tasks.Task.Run(ManagedThreadPool.Start);
        System.Threading.Tasks.Task.Run(() => VersionQueryClient.Ask(url, headers, responseTimeOut, readTimeOut))
            .ContinueWith(done =>
            {
                VersionReply reply = done.IsCompletedSuccessfully
                    ? done.Result
                    : new VersionReply { Failure = done.Exception?.GetBaseException().Message ?? "version query failed", IsNetworkFailure = true };
                MainThread.Post(() => OnVersionReply(reply));
            }, System.Threading.Tasks.TaskScheduler.Default);
    }

    /// <summary>The version query, waited for on the calling thread; also takes the reply's host, md5 and version.</summary>
    public bool HasNewBundles()
    {
        m_recheck = ContentRepair.IsRecheckDue(m_EngineSystem.PersisDataPath);
        return ApplyReply(VersionQueryClient.Ask(m_endpoint, QueryHeaders(), ResponseTimeOut, ReadWriteTimeOut));
    }

    /// <summary>Whether this update checks every file of the release, as a damaged file was removed (see <see cref="ContentRepair"/>).</summary>
    public bool IsRecheck => m_recheck;

    /// <summary>The file manager's default rule: rows the current lookup lacks or has with another content hash.</summary>
    public List<BundleFileInfo>? FilterDownload(List<BundleFileInfo>? remote) => Files.DefaultFilterDownload(remote);

    private List<KeyValuePair<string, string>> QueryHeaders() =>
        VersionQueryClient.Headers(GameConst.GetServerEnv(), MainApplication.GetUid(), m_EngineSystem.Platform,
            m_EngineSystem.AppBundleVersion, m_EngineSystem.RequiredVersion);

    private void OnVersionReply(VersionReply reply)
    {
        StartupTimeline.Mark("update: version reply taken");
        if (!ApplyReply(reply))
        {
            Report(true);
            return;
        }
        Version? app = Version.FromString(GameConst.s_versionApp?.Trim());
        if (app is null)
        {
            // The target version is built on the app's own; without it no version could be written.
            XDebug.LogError("Dynamic update stopped: the built-in \"Version/AppVersion\" is missing or not a version: \""
                + Clip(GameConst.s_versionApp) + "\"", XDebug.CHANNEL_COMMON);
            Report(false);
            return;
        }
        m_finalVersion = Version.FromInt(app.MajorVersion, app.MidVersion, nTargetVersion) ?? Version.Empty;
        // The lookup reload and the server index's download do not depend on each other: both run at once, and
        // the files are picked once both are done (the pick needs the reloaded lookup).
        Files.LoadFileIndices(OnIndicesLoaded);
        string url = string.Format("{0}/{1}.{2}", m_hostUrl, m_remoteIndexFile, fileMd5);
        Files.DownloadSingleFile(url, m_localIndexFile, string.Empty, -1, DownloadSettings.MaxFileIndexBytes, OnIndexDownloaded, null);
    }

    /// <summary>Takes the reply's fields when they can be used; false (logged) when there is no update to make.</summary>
    private bool ApplyReply(VersionReply reply)
    {
        if (reply.Failure is not null)
        {
            XDebug.LogError(reply.IsNetworkFailure ? "exception:" + reply.Failure : "Unusable version reply: " + reply.Failure,
                XDebug.CHANNEL_COMMON);
            return false;
        }
        if (!reply.Update && !RecheckCurrent(reply)) return false;

        string root = reply.Host ?? m_endpoint;
        if (!DownloadSettings.IsAllowedContentUrl(root, out string why))
        {
            XDebug.LogError("Unusable version reply: content root refused, " + why, XDebug.CHANNEL_COMMON);
            return false;
        }
        string md5 = reply.Md5 ?? string.Empty;
        // The suffix becomes part of a URL and a file name.
        if (md5.Length > 0 && !FileUtil.IsSafeContentHash(md5))
        {
            XDebug.LogError("Unusable version reply: \"md5\" is not a file name suffix: \"" + Clip(md5) + "\"", XDebug.CHANNEL_COMMON);
            return false;
        }
        int target = 0;
        if (reply.Version is not null)
        {
            Version? version = Version.FromString(reply.Version);
            if (version is null)
            {
                XDebug.LogError("Unusable version reply: \"version\" is not a version: \"" + Clip(reply.Version) + "\"", XDebug.CHANNEL_COMMON);
                return false;
            }
            target = version.MinVersion;
        }
        m_hostUrl = root;
        fileMd5 = md5;
        nTargetVersion = target;
        return true;
    }

    /// <summary>
    /// With a re-check due, a reply that names the release the device already has is used as an update: its
    /// index is fetched and every file is checked, so the removed file comes again. A release other than the
    /// current one (a server behind the device) is not: its rows would replace newer ones.
    /// </summary>
    private bool RecheckCurrent(VersionReply reply)
    {
        if (!m_recheck || reply.Version is null || reply.Host is null) return false;
        Version? version = Version.FromString(reply.Version);
        if (version is null || version.MinVersion != m_EngineSystem.RequiredVersion.MinVersion)
        {
            XDebug.LogWarning("Dynamic update: a damaged content file was removed, but the server offers no copy of content "
                + m_EngineSystem.RequiredVersion + " to fetch it from", XDebug.CHANNEL_COMMON);
            return false;
        }
        XDebug.LogInfo("Dynamic update: content " + m_EngineSystem.RequiredVersion + " is current; a damaged file was removed, so every file is checked",
            XDebug.CHANNEL_COMMON);
        return true;
    }

    private void OnIndicesLoaded(object sender)
    {
        StartupTimeline.Mark("update: local file index read");
        m_lookupReloaded = true;
        if (m_indexFailed) Report(false);
        else if (m_indexChecked) UpdateFiles();
    }

    private void OnIndexDownloaded(object sender)
    {
        StartupTimeline.Mark("update: server index downloaded");
        if (sender is not HttpDownloadSingleTask { Success: true } task)
        {
            FailIndex("Error Load FileIndex Failed.");
            return;
        }
        if (fileMd5.Length == Md5HexLength && IsHex(fileMd5))
        {
            string actual = FileUtil.GetMD5(task.FileName);
            if (!string.Equals(actual, fileMd5, StringComparison.OrdinalIgnoreCase))
            {
                TryDelete(task.FileName);
                FailIndex("Error FileIndex MD5 " + actual + " does not match the server's " + fileMd5 + ".");
                return;
            }
        }
        if (DownloadSettings.ReleasePublicKeyPem is not null)
        {
            string url = string.Format("{0}/{1}.{2}{3}", m_hostUrl, m_remoteIndexFile, fileMd5, SignatureExtension);
            Files.DownloadSingleFile(url, m_localIndexSignatureFile, string.Empty, -1, DownloadSettings.MaxSignatureBytes,
                sig => OnSignatureDownloaded(task.FileName, sig), null);
            return;
        }
        IndexChecked();
    }

    private void OnSignatureDownloaded(string indexFile, object sender)
    {
        bool verified = false;
        if (sender is HttpDownloadSingleTask { Success: true } sig)
        {
            try
            {
                verified = ReleaseSignature.Verify(File.ReadAllBytes(indexFile), File.ReadAllBytes(sig.FileName), DownloadSettings.ReleasePublicKeyPem);
            }
            catch (IOException e)
            {
                XDebug.LogError("exception:" + e.Message, XDebug.CHANNEL_COMMON);
            }
        }
        if (!verified)
        {
            TryDelete(indexFile);
            FailIndex("Error FileIndex signature missing or not valid.");
            return;
        }
        IndexChecked();
    }

    /// <summary>The server's index passed its checks; the files are picked once the lookup is reloaded too.</summary>
    private void IndexChecked()
    {
        m_indexChecked = true;
        if (m_lookupReloaded) UpdateFiles();
    }

    private void UpdateFiles()
    {
        MainApplication.DcEx("DFileIndices", "true");
        // The run's log file is what support reads after a crash: it should say which content was fetched.
        XDebug.LogInfo("Dynamic update: fetching content " + m_finalVersion + " from " + m_hostUrl, XDebug.CHANNEL_COMMON);
        // No continue handler, so the downloads start in the frame the list is made, without a frame's wait.
        // The task's routine begins next frame, so the batch takes its read time-out before any download starts.
        UpdateFilesTask task = m_recheck
            ? Files.UpdateFilesFromFileIndices(m_hostUrl, m_localIndexFile, RecheckFilter, OnFilesUpdated, OnProgress, null)
            : Files.UpdateFilesFromFileIndices(m_hostUrl, m_localIndexFile, OnFilesUpdated, OnProgress, null);
        task.DownloadTask.ReadWriteTimeOut = DownloadReadWriteTimeOut;
    }

    /// <summary>
    /// The rows a re-check looks at: those the usual rule picks, and those whose file the device already took
    /// from an earlier update (the app package's own files cannot go bad this way and are not fetched).
    /// </summary>
    private List<BundleFileInfo>? RecheckFilter(List<BundleFileInfo>? remote)
    {
        if (remote is null) return null;
        var picked = new HashSet<BundleFileInfo>(Files.FilterDownload_CB(remote) ?? [], ReferenceEqualityComparer.Instance);
        var result = new List<BundleFileInfo>(remote.Count);
        foreach (BundleFileInfo? row in remote)
        {
            if (row is null) continue;
            if (picked.Contains(row) || ContentRepair.IsDownloadedLocation(Files.ResIndices.GetBundleFileInfo(row.FileName)?.LocationPath))
                result.Add(row);
        }
        return result;
    }

    private void FailIndex(string message)
    {
        MainApplication.DcEx("DFileIndices", "false");
        XDebug.LogError(message, XDebug.CHANNEL_COMMON);
        // Reported once the lookup reload has ended too: the launcher's own index load must come after it.
        m_indexFailed = true;
        if (m_lookupReloaded) Report(false);
    }

    private void OnFilesUpdated(object sender)
    {
        StartupTimeline.Mark("update: content files downloaded");
        var task = (UpdateFilesTask)sender;
        if (!task.Success)
        {
            MainApplication.DcEx("DynamicFinished", "false");
            Report(false);
            XDebug.LogError(string.Format("download failed: Processbytes:{0} ProcessFileCount:{1}", task.Processbytes, task.ProcessFileCount),
                XDebug.CHANNEL_COMMON);
            foreach (string line in task.ErrorList) XDebug.LogError(line, XDebug.CHANNEL_COMMON);
            return;
        }
        MainApplication.DcEx("DynamicFinished", "true");
        List<BundleFileInfo> picked = task.BundleFileInfo ?? new List<BundleFileInfo>();
        if (m_recheck)
        {
            // Every file was checked and is whole now; only the rows the usual rule picks are new to the index.
            ContentRepair.ClearRecheck(m_EngineSystem.PersisDataPath);
            picked = Files.FilterDownload_CB(picked) ?? new List<BundleFileInfo>();
        }
        if (picked.Count == 0)
        {
            // Nothing to fetch, but the version may still lag its content: a stop between the merge and the
            // version write leaves the rows merged and the old version. Without this it would stay behind.
            if (m_finalVersion > Files.ReadLocalVersion()) WriteVersionAndReport();
            else Report(true);
            return;
        }
        var indices = new FileIndices { FileList = new List<BundleFileInfo>(picked) };
        Files.GenerateFileIndices(m_localUpdatedIndexFile, indices, m_finalVersion, OnGenerated);
    }

    private void OnGenerated(object sender)
    {
        StartupTimeline.Mark("update: picked rows written");
        if (sender is not GenerateIndicesTask { Success: true })
        {
            XDebug.LogError("Dynamic update stopped: the picked rows could not be written to " + m_localUpdatedIndexFile, XDebug.CHANNEL_COMMON);
            Report(false);
            return;
        }
        Files.MergeToLocalFileIndices(m_localUpdatedIndexFile, m_finalVersion, OnMerged);
    }

    private void OnMerged(object sender)
    {
        StartupTimeline.Mark("update: rows merged into the index");
        if (sender is not MergeIndicesTask { Success: true })
        {
            Report(false);
            return;
        }
        WriteVersionAndReport();
    }

    private void WriteVersionAndReport()
    {
        if (!Files.WriteLocalVersion(m_finalVersion))
        {
            XDebug.LogError("Dynamic update stopped: the dynamic version " + m_finalVersion + " could not be written", XDebug.CHANNEL_COMMON);
            Report(false);
            return;
        }
        StartupTimeline.Mark("update: version written");
        XDebug.LogInfo("Dynamic update finished: content " + m_finalVersion, XDebug.CHANNEL_COMMON);
        Report(true);
    }

    private void OnProgress(object sender)
    {
        if (sender is not UpdateFilesTask task) return;
        string info = string.Format("bytes:{0}/{1}, FileCount:{2}/{3}",
            task.Processbytes / 1048576, task.TotalFileSize / 1048576, task.ProcessFileCount, task.TotalFileCount);
        float progress = task.TotalFileCount == 0 ? 0f : (float)task.ProcessFileCount / task.TotalFileCount;
        m_OnInformation?.Invoke(progress, info);
    }

    private void Report(bool success)
    {
        if (m_reported) return;
        m_reported = true;
        m_OnFinishedCbk?.Invoke(success);
    }

    private static bool IsHex(string text)
    {
        foreach (char c in text)
        {
            if (!char.IsAsciiHexDigit(c)) return false;
        }
        return true;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static string Clip(string? text) => text is null ? string.Empty : text.Length <= 64 ? text : text[..64] + "...";
}
