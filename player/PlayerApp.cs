using Brindlow.Engine;
using Brindlow.Engine.Hosting;
using Brindlow.Engine.RaylibBackend;
using Brindlow.Player.Settings;

namespace Brindlow.Player;

/// <summary>
/// Wires the desktop player: settings, device profile, data root and folders, the host (window or
/// headless), the engine's systems and the first scene.
/// </summary>
public sealed class PlayerApp : IDisposable
{
    private readonly PlayerOptions _options;
    private readonly HeadlessHost? _headless;
    private readonly WindowHost? _window;
    private readonly int _maxFrames;

    public PlayerApp(PlayerOptions options, string exeDir)
    {
        _options = options;
        _maxFrames = options.MaxFrames;
        ExeDir = exeDir;
        (Settings, DataRoot) = SettingsLoader.Load(exeDir, options);
        Profile = DeviceProfile.Load(Path.Combine(exeDir, "Profiles"), Settings.Player.Platform);
        Directory.CreateDirectory(DataRoot);
        string persistent = Path.Combine(DataRoot, "persistent");
        Directory.CreateDirectory(persistent);
        string streaming = Path.Combine(exeDir, "StreamingAssets");
        Directory.CreateDirectory(streaming);

        SystemLanguage language = Profile.Language;
        if (!string.IsNullOrEmpty(Settings.Device.Language))
        {
            if (Enum.TryParse(Settings.Device.Language, true, out SystemLanguage l)) language = l;
            else Console.Error.WriteLine($"Unknown language setting '{Settings.Device.Language}'; using {language}.");
        }
        App = new AppEnvironment
        {
            Platform = Profile.Platform,
            IsEditor = Profile.IsEditor,
            StreamingAssetsPath = Profile.StreamingAssetsAsUrl ? "file://" + Path.GetFullPath(streaming) : Path.GetFullPath(streaming),
            PersistentDataPath = persistent,
            DataPath = ResolveContentSource(),
            TemporaryCachePath = Path.Combine(DataRoot, "cache"),
            ResourcesPath = Path.Combine(exeDir, "Resources"),
            SystemLanguage = language,
            DeviceName = string.IsNullOrEmpty(Settings.Device.Name) ? Profile.DeviceName : Settings.Device.Name,
            DeviceModel = Profile.DeviceModel,
            IsLowEnd = Profile.LowEnd,
            TargetFrameRate = Settings.Player.TargetFps,
        };
        Preferences.Current = Preferences.Open(Path.Combine(DataRoot, "prefs.json"));
        DeviceInfo.Current = new DeviceIdentity("Brindlow", DataRoot, App.DeviceName);

        // A script replaces the devices, so a run is the same with or without a person at the window.
        InputScript? script = options.InputScriptPath is null ? null : InputScript.Load(options.InputScriptPath, Profile.ScreenHeight);
        if (script is not null && options.MaxFrames == int.MaxValue) _maxFrames = script.FrameCount + 5;
        var engineOptions = new EngineOptions
        {
            Input = script?.Input,
            Application = App,
            ScreenWidth = Profile.ScreenWidth,
            ScreenHeight = Profile.ScreenHeight,
            SafeArea = Profile.SafeAreaRect,
        };
        if (options.Headless)
        {
            _headless = new HeadlessHost(engineOptions, manualClock: false);
            Engine = _headless.Engine;
        }
        else
        {
            float scale = Settings.Player.WindowScale > 0 ? Settings.Player.WindowScale : Profile.WindowScale;
            _window = new WindowHost(new WindowOptions
            {
                Title = "Brindlow",
                LogicalWidth = Profile.ScreenWidth,
                LogicalHeight = Profile.ScreenHeight,
                WindowScale = scale,
                TargetFps = Settings.Player.TargetFps,
                Sound = Settings.Player.Sound,
            }, engineOptions);
            Engine = _window.Engine;
        }
        PlayerSystems.Install(Engine, exeDir);
        BuiltinScenes.Register();
    }

    public string ExeDir { get; }
    public BrindlowSettings Settings { get; }
    public DeviceProfile Profile { get; }
    public string DataRoot { get; }
    public AppEnvironment App { get; }
    public Engine.Engine Engine { get; }

    /// <summary>Loads the first scene and runs until quit or a limit; returns the process exit code.</summary>
    public int Run()
    {
        string sceneName = Settings.Player.Scene;
        if (!SceneManager.CanLoad(sceneName))
        {
            Console.Error.WriteLine($"Unknown scene '{sceneName}'. Known scenes: {string.Join(", ", BuiltinScenes.Names)}.");
            return 2;
        }
        SceneManager.LoadScene(sceneName);
        int frames;
        if (_window is not null)
        {
            frames = _window.Run(_maxFrames, _options.MaxSeconds, _options.ScreenshotPath);
            if (_options.ScreenshotPath is not null && !_window.Graphics.ScreenshotSaved)
            {
                Console.Error.WriteLine($"The screenshot could not be saved to {_options.ScreenshotPath}.");
                return 3;
            }
        }
        else
        {
            frames = _headless!.RunRealTime(_maxFrames, _options.MaxSeconds);
            Engine.SendQuit();
        }
        Console.WriteLine($"Brindlow: ran {frames} frames.");
        return Engine.QuitExitCode;
    }

    private string ResolveContentSource()
    {
        if (!string.IsNullOrEmpty(Settings.Player.ContentSourceDir)) return Path.GetFullPath(Settings.Player.ContentSourceDir);
        for (DirectoryInfo? d = new(ExeDir); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "Assets"))) return candidate;
        }
        return Path.Combine(ExeDir, "content");
    }

    public void Dispose()
    {
        _window?.Dispose();
        _headless?.Dispose();
        Preferences.Current = null;
    }
}
