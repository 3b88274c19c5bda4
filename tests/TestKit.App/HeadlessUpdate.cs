using System.Diagnostics;
using Brindlow.Engine;
using Brindlow.TestKit.Framework;
using Corrane;
using Tavisk;
using EngineHost = Brindlow.Engine.Engine;
using Version = Corrane.Version;

namespace Brindlow.TestKit.App;

/// <summary>
/// The launcher's content chain without a window: an engine on the real clock, the framework root as outside
/// development mode (platform "Android", hashed bundle names), the version files read, the dynamic update,
/// and the file index loaded as the game would before opening a bundle. Folders below the data root:
/// "streaming" (app package), "resources" (built-in resources), "persistent" (downloaded content); the
/// preferences live in "prefs.json".
/// </summary>
public sealed class HeadlessUpdate : IDisposable
{
    public const string Platform = "Android";

    public HeadlessUpdate(string dataRoot)
    {
        Framework = new FrameworkHost(initRoot: false, hostName: "Launcher", dataRoot: dataRoot, manualClock: false,
            application: root => new AppEnvironment
            {
                Platform = RuntimePlatform.LinuxPlayer,
                StreamingAssetsPath = Path.Combine(root, "streaming"),
                PersistentDataPath = Path.Combine(root, "persistent"),
                ResourcesPath = Path.Combine(root, "resources"),
                DataPath = Path.Combine(root, "data"),
            },
            configure: o => o with { Preferences = Preferences.Open(Path.Combine(dataRoot, "prefs.json")) });
        try
        {
            Root.Init(Framework.Host, false, null);
            Root.Platform = Platform;
            Root.RelativePath = Platform;
            if (!EngineConfig.AssetBundlesNameWithGUID.ValueOrDefault) EngineConfig.AssetBundlesNameWithGUID.Value = true;
            Directory.CreateDirectory(Root.PersisDataPath);
        }
        catch
        {
            Framework.Dispose();
            throw;
        }
    }

    /// <summary>The framework host below (on the real clock).</summary>
    public FrameworkHost Framework { get; }

    public string DataRoot => Framework.DataRoot;
    public EngineHost Engine => Framework.Engine;
    public GameObject HostObject => Framework.HostObject;
    public EngineSystem Root => Framework.Root;
    public FileManager Files => Root.FileManager!;

    /// <summary>Frames stepped so far.</summary>
    public long Frames => Framework.Frames;

    /// <summary>Longest wait for the next piece of a content body during <see cref="Update"/>, milliseconds.</summary>
    public int DownloadReadWriteTimeOut { get; set; } = EngineConfig.Web_ReadWrite_TimeOut;

    /// <summary>Runs after every frame that <see cref="Until"/> steps.</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>One frame, its delta the real time since the last one.</summary>
    public void Step() => Framework.Test.StepReal();

    /// <summary>Steps frames until the condition holds; <paramref name="frameSeconds"/> 0 steps back to back.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 60, double frameSeconds = 0.002)
    {
        var watch = Stopwatch.StartNew();
        double next = 0;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("Timed out waiting for " + what);
            if (frameSeconds > 0)
            {
                next += frameSeconds;
                double wait = next - watch.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            Step();
            AfterFrame?.Invoke();
        }
    }

    /// <summary>Reads both version files and the built-in app version, and sets the root's versions as the launcher does.</summary>
    public void LoadVersions()
    {
        string appVersionFile = Path.Combine(DataRoot, "resources", "Version", "AppVersion.txt");
        GameConst.s_versionApp = File.Exists(appVersionFile) ? File.ReadAllText(appVersionFile).Trim() : string.Empty;
        LoadVersionTask task = Files.LoadVersionFile(null);
        Until(() => task.Finished, "the version files");
        Root.AppBundleVersion = task.AppBundleVersion;
        Root.DynamicUpdatedVersion = task.DynamicUpdateVersion;
        Root.RequiredVersion = Root.IsDynValidate() ? task.DynamicUpdateVersion : task.AppBundleVersion;
    }

    /// <summary>Runs the dynamic update against <paramref name="endpoint"/>; the outcome it reported.</summary>
    public bool Update(string endpoint, InfoCallbackDelegate? onInformation = null, double seconds = 120, double frameSeconds = 0.002)
    {
        bool? outcome = null;
        var processor = new DynamicUpdateProcessor(endpoint, Root, ok => outcome = ok, onInformation)
        {
            DownloadReadWriteTimeOut = DownloadReadWriteTimeOut,
        };
        processor.Start();
        Until(() => outcome is not null, "the update's outcome", seconds, frameSeconds);
        Step();
        return outcome!.Value;
    }

    /// <summary>
    /// Loads the file index as the launcher does and checks every row it would use: its file must be there
    /// with the row's MD5. Returns the problems found (empty when every row is sound) and the rows checked.
    /// </summary>
    public (List<string> Problems, int Rows) LoadAndCheckIndex()
    {
        BaseLoadFileIndicesTask load = Files.LoadFileIndices(null);
        Until(() => load.Finished, "the index load");
        var problems = new List<string>();
        if (!load.Success) problems.Add("index load failed");
        int rows = 0;
        foreach (BundleFileInfo row in load.ResIndices.BundleFileInfos)
        {
            if (row.IsResourceFile) continue;
            rows++;
            string file = WebRequest.FileUrlToPath(FileUtil.PathCombine(row.LocationPath, row.HashedFileName));
            if (!File.Exists(file)) problems.Add("missing " + file);
            else if (!string.Equals(FileUtil.GetMD5(file), row.FileMd5, StringComparison.Ordinal)) problems.Add("md5 mismatch " + file);
        }
        return (problems, rows);
    }

    public void Dispose() => Framework.Dispose();
}
