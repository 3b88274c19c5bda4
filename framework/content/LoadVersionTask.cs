using System.Collections;
using System.Text;
using Brindlow.Engine;

namespace Corrane;

/// <summary>
/// Reads the version shipped in the app package (through the engine's request facility, since on a phone the
/// package is only reachable as a URL) and the version of the downloaded content (a plain file).
/// </summary>
public class LoadVersionTask : CoroutineTask
{
    public event ACTION_SYSOBJECT? FinishedEvent;

    protected Version m_AppBundleVersion = Version.Empty;
    protected Version m_DynamicUpdateVersion = Version.Empty;
    protected string m_AppVersionPath;
    protected string m_DynamicVersionPath;
    protected bool m_Success;
    protected string m_Error = string.Empty;

    public LoadVersionTask(string appVersionPath, string dynamicVersionPath)
    {
        m_AppVersionPath = appVersionPath ?? string.Empty;
        m_DynamicVersionPath = dynamicVersionPath ?? string.Empty;
    }

    /// <summary>What the last load of the same files reported; the same findings are not logged again.</summary>
    public string? PreviousReport { get; init; }

    /// <summary>The versions found, as logged (one fact a line).</summary>
    public string Report { get; private set; } = string.Empty;

    public Version AppBundleVersion => m_AppBundleVersion;
    public Version DynamicUpdateVersion => m_DynamicUpdateVersion;

    public bool Success
    {
        get => m_Success;
        protected set => m_Success = value;
    }

    public string Error => m_Error;

    protected override void OnFinished() => FinishedEvent?.Invoke(this);

    // Its first step only starts work elsewhere; see CoroutineTask.BeginsAtOnce.
    protected override bool BeginsAtOnce => true;

    protected override IEnumerator CoroutineMethod()
    {
        var request = WebRequest.Get(m_AppVersionPath);
        WebRequestAsyncOperation operation = request.Send();
        yield return operation;
        if (request.Result != WebRequestResult.Success)
        {
            ContentLog.Warning("Load AppVersion Failed:" + request.Error);
        }
        else
        {
            Version? version = Version.FromString(request.Text);
            if (!Version.IsNullOrEmpty(version)) m_AppBundleVersion = version!;
        }
        request.Dispose();
        var report = new List<string> { "AppBundle Version is " + m_AppBundleVersion };

        if (File.Exists(m_DynamicVersionPath))
        {
            Version version = ReadDynamicVersionFile(m_DynamicVersionPath);
            if (!Version.IsNullOrEmpty(version)) m_DynamicUpdateVersion = version;
        }
        else
        {
            report.Add("No Dynamic Version File");
        }
        report.Add("DynamicUpdate Version is " + m_DynamicUpdateVersion);
        Report = string.Join("\n", report);
        // A reload that finds what the last load found says nothing new.
        if (Report != PreviousReport)
        {
            foreach (string line in report) ContentLog.Info(line);
        }
        Success = true;
    }

    /// <summary>
    /// The version in the first line of the file, or of its ".bak" when an interrupted replace left only that;
    /// <see cref="Version.Empty"/> when there is none or it does not parse. Never null.
    /// </summary>
    public static Version ReadDynamicVersionFile(string? filePath)
    {
        try
        {
            if (string.IsNullOrEmpty(filePath)) return Version.Empty;
            string? source = File.Exists(filePath) ? filePath
                : File.Exists(filePath + EngineConfig.Back_File_Suffix) ? filePath + EngineConfig.Back_File_Suffix
                : null;
            if (source is null) return Version.Empty;
            using var reader = new StreamReader(source, Encoding.UTF8, detectEncodingFromByteOrderMarks: false);
            string? first = reader.ReadLine();
            return Version.FromString(first?.Trim()) ?? Version.Empty;
        }
        catch (Exception e)
        {
            Log.LogException(e);
            return Version.Empty;
        }
    }

    /// <summary>
    /// Replaces the version file so that a stop at any moment leaves a readable version: the new text goes to
    /// ".tmp", the old file to ".bak", then ".tmp" takes the name and ".bak" goes.
    /// </summary>
    public static bool WriteDynamicVersionFile(Version? ver, string? filePath)
    {
        if (ver is null)
        {
            ContentLog.Error("Null Dynamic Version");
            return false;
        }
        if (string.IsNullOrEmpty(filePath) || !FileUtil.CreateDirectory(filePath))
        {
            ContentLog.Error("Can't Create Folder For " + filePath);
            return false;
        }
        string tmp = filePath + EngineConfig.Tmp_File_Suffix;
        string bak = filePath + EngineConfig.Back_File_Suffix;
        try
        {
            using (var file = new FileStream(tmp, FileMode.Create, FileAccess.ReadWrite, FileShare.None))
            using (var writer = new StreamWriter(file, new UTF8Encoding(true)))
            {
                writer.Write(ver.ToString());
                writer.Write('\n');
                writer.Flush();
                file.Flush(true);
            }
            FileUtil.ReplaceWithBackup(filePath, tmp, bak);
            return true;
        }
        catch (Exception e)
        {
            ContentLog.Error("Write DynamicVersionFile Failed " + filePath);
            Log.LogException(e);
            return false;
        }
    }
}
