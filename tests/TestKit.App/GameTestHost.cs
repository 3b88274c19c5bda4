using Brindlow.Engine;
using Brindlow.TestKit;
using Brindlow.TestKit.Framework;
using Corrane;
using Tavisk;

namespace Brindlow.TestKit.App;

/// <summary>
/// A headless engine with its own folders and preference file, a device of a chosen name, optionally a
/// framework root, and the console captured; every game singleton starts fresh and is forgotten on dispose.
/// </summary>
public sealed class GameTestHost : IDisposable
{
    private readonly List<(LogType Type, string Message)> m_Logs = new();

    public GameTestHost(RuntimePlatform platform = RuntimePlatform.Android, string deviceName = "Test-Device", bool withRoot = false, bool developMode = false)
    {
        ResetGameState();
        Test = new TestHost(platform: platform);
        Test.Engine.Preferences = Preferences.Open(Path.Combine(Test.DataRoot, "prefs.json"));
        Test.Engine.Device = new DeviceIdentity("Brindlow-tests", Test.DataRoot, deviceName);
        Debug.LogMessageReceived += Capture;
        if (!withRoot) return;

        var hostObject = new GameObject("__Host__");
        Root = new EngineSystem();
        Root.Init(hostObject.AddComponent<HostBehaviour>(), developMode, null);
        if (developMode) Root.ResourceManager = new DevResourceManager();
    }

    public TestHost Test { get; }

    public AppEnvironment App => Test.App;

    public string ResourcesPath => Test.App.ResourcesPath;

    public string PersistentDataPath => Test.App.PersistentDataPath;

    /// <summary>The framework root, when asked for.</summary>
    public EngineSystem? Root { get; }

    /// <summary>A fresh folder inside the host's data root.</summary>
    public string Folder(string name)
    {
        string path = Path.Combine(Test.DataRoot, name);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Writes a built-in resource file (name with extension, below the resources folder).</summary>
    public void WriteResource(string relativePath, string text)
    {
        string path = Path.Combine(ResourcesPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public IReadOnlyList<string> Messages(LogType type)
    {
        lock (m_Logs) return m_Logs.Where(l => l.Type == type).Select(l => l.Message).ToList();
    }

    public IReadOnlyList<string> Errors => Messages(LogType.Error);

    public IReadOnlyList<string> Warnings => Messages(LogType.Warning);

    public void ClearLogs()
    {
        lock (m_Logs) m_Logs.Clear();
    }

    public void Dispose()
    {
        Debug.LogMessageReceived -= Capture;
        try
        {
            Test.Dispose();
        }
        finally
        {
            ResetGameState();
        }
    }

    /// <summary>Forgets every process-wide object these tests create.</summary>
    public static void ResetGameState()
    {
        ConfigManager.ResetForTests();
        Localization.ResetForTests();
        LogicContext.ResetForTests();
        GameUtil.ResetForTests();
        // A stale root would leak into the next test.
        FrameworkState.ResetRoot();
    }

    private void Capture(string message, string stack, LogType type)
    {
        lock (m_Logs) m_Logs.Add((type, message));
    }
}
