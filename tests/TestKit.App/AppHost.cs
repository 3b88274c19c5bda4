using Brindlow.Engine;
using Brindlow.TestKit.Framework;
using Corrane;
using Tavisk;
using Xunit;

namespace Brindlow.TestKit.App;

/// <summary>
/// A headless engine on a manual clock with a framework root configured as the launcher does outside
/// development mode (platform "Android", hashed bundle names), its own data folders and preferences, and
/// analytics events recorded. Process-wide state is cleared on construction and on dispose.
/// </summary>
public sealed class AppHost : IDisposable
{
    public const string Platform = "Android";


    public AppHost(string appVersion = "1.4.0")
    {
        ResetProcessState();
        string dataRoot = string.Empty;
        Framework = new FrameworkHost(initRoot: false, hostName: "Launcher",
            application: root => new AppEnvironment
            {
                Platform = RuntimePlatform.LinuxPlayer,
                StreamingAssetsPath = Path.Combine(root, "streaming"),
                PersistentDataPath = Path.Combine(root, "persistent"),
                ResourcesPath = Path.Combine(root, "resources"),
                DataPath = Path.Combine(dataRoot = root, "data"),
            },
            configure: o => o with { Preferences = Preferences.Open(Path.Combine(dataRoot, "prefs.json")) });
        try
        {
            Root.Init(Framework.Host, false, null);
            Root.Platform = Platform;
            Root.RelativePath = Platform;
            EngineConfig.AssetBundlesNameWithGUID.Value = true;
            Directory.CreateDirectory(Root.PersisDataPath);
            GameConst.s_versionApp = appVersion;
            MainApplication.DcHandler = (name, parameters) => Events.Add(name + "=" + parameters[0].Value);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The framework host below.</summary>
    public FrameworkHost Framework { get; }

    public ManualClock Clock => Framework.Clock;
    public Brindlow.Engine.Engine Engine => Framework.Engine;
    public string DataRoot => Framework.DataRoot;
    public GameObject HostObject => Framework.HostObject;
    public EngineSystem Root => Framework.Root;
    public FileManager Files => Root.FileManager!;

    /// <summary>Analytics events as "name=val", in order.</summary>
    public List<string> Events { get; } = new();

    /// <summary>Frames stepped so far.</summary>
    public int Frames => (int)Framework.Frames;

    public string StreamingPath => Path.Combine(DataRoot, "streaming", Platform);

    public string Persistent(string relative) => Path.Combine(Root.PersisDataPath, relative);

    public string Streaming(string relative) => Path.Combine(StreamingPath, relative);

    public void Step(float seconds = 0.02f) => Framework.Step(seconds);

    /// <summary>Steps frames, giving workers and servers real time between them, until the condition holds.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 30)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(seconds)) Assert.Fail("Timed out waiting for " + what);
            Thread.Sleep(2);
            Step();
        }
    }

    public static void WriteFile(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose()
    {
        try
        {
            Framework.Dispose();
        }
        finally
        {
            ResetProcessState();
        }
    }

    /// <summary>Forgets every process-wide object the launcher's chain sets, as a new process would start.</summary>
    public static void ResetProcessState()
    {
        FrameworkState.ResetRoot();
        FrameworkState.ResetConfig();
        FrameworkState.ResetDownloadSettings();
        LogicContext.ResetForTests();
        ServerCertificateRule.ResetForTests();
        MainApplication.DcHandler = null;
        MainApplication.DcBIHandler = null;
        GameConst.channel = "distribute";
        GameConst.s_versionApp = string.Empty;
    }
}
