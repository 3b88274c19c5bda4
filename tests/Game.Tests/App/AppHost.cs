/*
 * Gives application tests a real engine and framework root that never touch the user's folders.
 * The constructor clears the process-wide statics, creates a data folder under the temp path,
 * starts the engine on it and then configures the root. Tests move time on through Step or Until,
 * which drive the manual clock and the engine together. Dispose stops the engine, clears the same
 * statics and deletes the folder. Because those statics are shared, two hosts must not be alive at
 * once.
 */
using System.Reflection;
using Brindlow.Engine;
using Corrane;

namespace Tavisk.Game.Tests.App;

/// <summary>
/// A headless engine on a manual clock with a framework root configured as the launcher does outside
/// development mode (platform "Android", hashed bundle names), its own data folders and preferences, and
/// analytics events recorded. Process-wide state is cleared on construction and on dispose.
/// </summary>
internal sealed class AppHost : IDisposable
{
    public const string Platform = "Android";


    public AppHost(string appVersion = "1.4.0")
    {
        // Runs before anything is configured, because it also blanks the app version that is set
        // further down.
        ResetProcessState();
        // The GUID gives each host its own folder, so leftovers of an earlier run cannot be picked
        // up.
        DataRoot = Path.Combine(Path.GetTempPath(), "tavisk-app-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataRoot);
        var app = new AppEnvironment
        {
            Platform = RuntimePlatform.LinuxPlayer,
            StreamingAssetsPath = Path.Combine(DataRoot, "streaming"),
            PersistentDataPath = Path.Combine(DataRoot, "persistent"),
            ResourcesPath = Path.Combine(DataRoot, "resources"),
            DataPath = Path.Combine(DataRoot, "data"),
        };
        Engine = new Engine(new EngineOptions { Clock = Clock, Application = app, Preferences = Preferences.Open(Path.Combine(DataRoot, "prefs.json")) });
        // If setup throws, the caller never receives a host to dispose, so the engine, statics and
        // folder are released here.
        try
        {
            HostObject = new GameObject("Launcher");
            Root = new EngineSystem();
            Root.Init(HostObject.AddComponent<HostBehaviour>(), false, null);
            Root.Platform = Platform;
            Root.RelativePath = Platform;
            EngineConfig.AssetBundlesNameWithGUID.Value = true;
            Directory.CreateDirectory(Root.PersisDataPath);
            GameConst.s_versionApp = appVersion;
            // Records only the first parameter's value, for example "DynamicFinished=true"; an
            // event without parameters would throw here.
            MainApplication.DcHandler = (name, parameters) => Events.Add(name + "=" + parameters[0].Value);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public ManualClock Clock { get; } = new();
    public Engine Engine { get; }
    public string DataRoot { get; }
    /// <summary>
    /// Assigned inside the constructor's try block; Dispose uses neither this nor Root, so it also
    /// works after a half-finished setup.
    /// </summary>
    public GameObject HostObject { get; } = null!;
    public EngineSystem Root { get; } = null!;
    public FileManager Files => Root.FileManager!;

    /// <summary>Analytics events as "name=val", in order.</summary>
    public List<string> Events { get; } = new();

    /// <summary>Frames stepped so far.</summary>
    public int Frames { get; private set; }

    public string StreamingPath => Path.Combine(DataRoot, "streaming", Platform);

    public string Persistent(string relative) => Path.Combine(Root.PersisDataPath, relative);

    public string Streaming(string relative) => Path.Combine(StreamingPath, relative);

    public void Step(float seconds = 0.02f)
    {
        // The clock moves first, so code run by the engine step already sees the new time.
        Clock.Advance(seconds);
        Engine.Step(seconds);
        Frames++;
    }

    /// <summary>Steps frames, giving workers and servers real time between them, until the condition holds.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 30)
    {
        // The limit is real time, not manual clock time. A condition that already holds returns
        // without stepping a frame.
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
            Engine.Dispose();
        }
        finally
        {
            // In the finally block, so a failing engine shutdown cannot leave statics behind for
            // the next test.
            ResetProcessState();
            // Deletion is best effort: a file still held open must not fail a test that has
            // passed.
            try { Directory.Delete(DataRoot, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static void ResetProcessState()
    {
        // The framework's resets are internal to it; the tests reach them by name.
        foreach (Type type in new[] { typeof(EngineSystem), typeof(EngineConfig), typeof(DownloadSettings) })
        {
            // A renamed reset method makes the lookup null and fails every host at once, instead
            // of leaking state quietly.
            type.GetMethod("ResetForTests", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null);
        }
        LogicContext.ResetForTests();
        ServerCertificateRule.ResetForTests();
        MainApplication.DcHandler = null;
        MainApplication.DcBIHandler = null;
        GameConst.channel = "distribute";
        GameConst.s_versionApp = string.Empty;
    }
}
