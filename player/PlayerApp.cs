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
    private readonly EngineHost _host;

    public PlayerApp(PlayerOptions options, string exeDir)
    {
        _options = options;
        ExeDir = exeDir;
        (Settings, DataRoot) = SettingsLoader.Load(exeDir, options);
        Profile = DeviceProfile.Load(Path.Combine(exeDir, "Profiles"), Settings.Player.Platform);
        Tavisk.StartupTimeline.Mark("settings and device profile read");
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
        PreferenceStore preferences = Preferences.Open(Path.Combine(DataRoot, "prefs.json"));
        var device = new DeviceIdentity("Brindlow", DataRoot, App.DeviceName);

        Tavisk.StartupTimeline.Mark("preferences and device identity open");
        InputScript? script = null;
        Func<IInputSource, IInputSource>? wrap = null;
        if (options.InputScriptPath is not null)
        {
            string text = File.ReadAllText(options.InputScriptPath);
            wrap = inner => script = InputScript.Parse(text, inner);
        }
        // The window host brings its own input and wraps it; only the headless host takes it from here.
        var engineOptions = new EngineOptions
        {
            Application = App,
            ScreenWidth = Profile.ScreenWidth,
            ScreenHeight = Profile.ScreenHeight,
            SafeArea = Profile.SafeAreaRect,
            Input = options.Headless ? wrap?.Invoke(new ScriptedInput()) : null,
            Preferences = preferences,
            Device = device,
        };
        if (options.Headless)
        {
            _host = new HeadlessHost(engineOptions, manualClock: false);
        }
        else
        {
            float scale = Settings.Player.WindowScale > 0 ? Settings.Player.WindowScale : Profile.WindowScale;
            _host = new WindowHost(new WindowOptions
            {
                Title = "Brindlow",
                LogicalWidth = Profile.ScreenWidth,
                LogicalHeight = Profile.ScreenHeight,
                WindowScale = scale,
                TargetFps = Settings.Player.TargetFps,
                Sound = Settings.Player.Sound,
                WrapInput = wrap,
            }, engineOptions);
        }
        Engine = _host.Engine;
        Tavisk.StartupTimeline.Mark(options.Headless ? "engine and headless host" : "engine and window host");
        if (script is not null)
        {
            EngineHost host = _host;
            script.Screenshot = path => host.RequestScreenshot(path);
            script.Quit = () => Application.Quit();
        }
        PlayerSystems.Install(Engine, exeDir);
        ApplyServiceSettings();
        BuiltinScenes.Register();
        Tavisk.StartupTimeline.Mark("engine systems installed");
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
        Tavisk.Launcher? started = null;
        void OnStarted(Tavisk.Launcher l)
        {
            started = l;
            Tavisk.StartupTimeline.Mark("gameStarted event");
            Tavisk.StartupTimeline.Current?.Log();
            Application.Quit(l.State == Tavisk.LauncherState.LuaRunning ? 0 : 1);
        }
        if (_options.ExitAfterInit) Tavisk.Launcher.GameStarted += OnStarted;
        SceneManager.LoadScene(sceneName);
        Tavisk.StartupTimeline.Mark("first scene loaded");
        int frames = _host.Run(_options.MaxFrames, _options.MaxSeconds, _options.ScreenshotPath);
        if (_options.ScreenshotPath is not null && !_host.ScreenshotSaved)
        {
            Console.Error.WriteLine($"The screenshot could not be saved to {_options.ScreenshotPath}.");
            return 3;
        }
        if (_options.ExitAfterInit)
        {
            Tavisk.Launcher.GameStarted -= OnStarted;
            ReportStartup(started);
        }
        Console.WriteLine($"Brindlow: ran {frames} frames.");
        return Engine.QuitExitCode;
    }

    // The marks went to the log at trace level when the game started; stdout gets them for whoever asked.
    private static void ReportStartup(Tavisk.Launcher? started)
    {
        Tavisk.StartupTimeline? timeline = Tavisk.StartupTimeline.Current;
        if (timeline is null) return;
        foreach (string line in timeline.Lines()) Console.WriteLine(line);
        Console.WriteLine(started is null
            ? "Brindlow: the scripts' gameInit was not reached."
            : $"Brindlow: start-up ended in state {started.State}.");
    }

    /// <summary>Hands the deployment settings to the shell's services.</summary>
    private void ApplyServiceSettings()
    {
        Tavisk.GameConst.sever_url = Settings.Server.Url.TrimEnd('/');
        if (!string.IsNullOrEmpty(Settings.Server.Channel)) Tavisk.GameConst.InitTagEnv(Settings.Server.Channel);
        Corrane.DownloadSettings.AllowHttpLoopback = Settings.Server.AllowHttpLoopback;
        Corrane.DownloadSettings.MaxRedirects = Settings.Server.MaxRedirects;
        Corrane.DownloadSettings.MaxVersionReplyBytes = Settings.Server.MaxVersionReplyBytes;
        Corrane.DownloadSettings.MaxFileIndexBytes = Settings.Server.MaxFileIndexBytes;
        Corrane.DownloadSettings.MaxUnsizedFileBytes = Settings.Server.MaxUnsizedFileBytes;
        Corrane.DownloadSettings.MaxSyncDownloadBytes = Settings.Server.MaxSyncDownloadBytes;
        Corrane.DownloadSettings.ReleasePublicKeyPem = PemSetting.ReadPublicKey("Server:ReleasePublicKeyPem", Settings.Server.ReleasePublicKeyPem);
        Tavisk.ServerCertificateRule.ExtraTrustedRootPem = PemSetting.ReadCertificate("Server:ExtraTrustedRootPem", Settings.Server.ExtraTrustedRootPem);
        if (!string.IsNullOrEmpty(Settings.Lua.AesKey)) Corrane.LuaFileCache.SetAesKey(Settings.Lua.AesKey);
        ApplySdkSettings();
    }

    /// <summary>The SDK keys and the behaviour of their desktop stand-ins (events go to "sandbox/" in the data root).</summary>
    private void ApplySdkSettings()
    {
        SdkSection sdk = Settings.Sdk;
        if (!Enum.TryParse(sdk.Outcome, ignoreCase: true, out Brindlow.Platform.Sandbox.SandboxOutcome outcome))
            throw new ArgumentException($"Sdk:Outcome must be one of {string.Join(", ", Enum.GetNames<Brindlow.Platform.Sandbox.SandboxOutcome>())}, not '{sdk.Outcome}'.");
        Brindlow.Platform.Sandbox.SandboxSettings.Current = new Brindlow.Platform.Sandbox.SandboxSettings
        {
            Outcome = outcome,
            AdFillRate = Math.Clamp(sdk.AdFillRate, 0.0, 1.0),
            AdLatencyMs = Math.Clamp(sdk.AdLatencyMs, 0, 60_000),
            AdCountdownSeconds = Math.Clamp(sdk.AdCountdownSeconds, 0, 600),
            AdSeed = sdk.AdSeed,
            DataFolder = Path.Combine(DataRoot, "sandbox"),
            AttributionFixture = sdk.AttributionFixture,
            AttributionDelayMs = Math.Clamp(sdk.AttributionDelayMs, 0, 60_000),
            CountryCode = sdk.CountryCode,
            OpenContactForm = sdk.OpenContactForm,
        };
        VelDelegate.android_app_key = sdk.VeldAndroidAppKey;
        VelDelegate.ios_app_key = sdk.VeldIosAppKey;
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
        _host.Dispose();
    }
}
