using System.Diagnostics;
using Brindlow.Engine;
using Brindlow.Engine.Hosting;
using Brindlow.Engine.NullBackend;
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
    private readonly InputScript? _script;

    public PlayerApp(PlayerOptions options, string exeDir)
    {
        _options = options;
        ExeDir = exeDir;
        // The faces are read while the settings and the engine are set up; installing the systems takes them.
        Task<Engine.TextRendering.FontFamily?> fonts = PlayerSystems.StartLoadingFonts(exeDir);
        (Settings, DataRoot) = SettingsLoader.Load(exeDir, options);
        Profile = DeviceProfile.Load(Path.Combine(exeDir, "Profiles"), Settings.Player.Platform);
        Tavisk.StartupTimeline.Mark("settings and device profile read");
        string persistent = Path.Combine(DataRoot, "persistent");
        CreateFolder(DataRoot, "the data root (--data-dir)");
        CreateFolder(persistent, "the persistent data folder");
        string streaming = Path.Combine(exeDir, "StreamingAssets");
        CreateFolder(streaming, "the app package's content folder");

        SystemLanguage language = Profile.Language;
        if (!string.IsNullOrEmpty(Settings.Device.Language))
        {
            if (Enum.TryParse(Settings.Device.Language, true, out SystemLanguage l))
            {
                language = l;
                Tavisk.LanguageSetting.Override = l; // an explicit setting beats the choice stored in lang.dat
            }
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
            AudioCapturePath = options.AudioCapturePath is null ? null : Path.GetFullPath(options.AudioCapturePath),
        };
        if (options.Headless)
        {
            _host = new HeadlessHost(engineOptions, manualClock: options.FixedStep);
        }
        else
        {
            float scale = Settings.Player.WindowScale > 0 ? Settings.Player.WindowScale : Profile.WindowScale;
            _host = new WindowHost(new WindowOptions
            {
                Title = WindowTitle(Settings.Shell.WindowTitle),
                LogicalWidth = Profile.ScreenWidth,
                LogicalHeight = Profile.ScreenHeight,
                WindowScale = scale,
                Sound = Settings.Player.Sound,
                WrapInput = wrap,
                RedrawOnDemand = Settings.Player.RedrawOnDemand,
            }, engineOptions);
        }
        Engine = _host.Engine;
        _host.BackgroundFrameRate = Math.Max(0, Settings.Player.BackgroundFps);
        Tavisk.StartupTimeline.Mark(options.Headless ? "engine and headless host" : "engine and window host");
        _script = script;
        if (script is not null)
        {
            EngineHost host = _host;
            script.Screenshot = path => host.RequestScreenshot(path);
            script.Resize = (w, h) => { if (host is WindowHost) Raylib_cs.Raylib.SetWindowSize(w, h); };
            script.WindowState = state => host.SimulatedWindowState = state;
            script.Quit = () => Application.Quit();
            script.Started = () => StartSignal.Raised;
        }
        PlayerSystems.Install(Engine, exeDir, fonts);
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

    /// <summary>
    /// Start-up frames run back to back for at most this long (the chain takes well under a second; its steps
    /// wait on worker threads, so a few hundred frames pass meanwhile).
    /// </summary>
    public const double MaxUnthrottledStartSeconds = 10;

    /// <summary>Exit code of a run ended at --max-seconds (or --max-seconds-after-start) while a script was stuck in a library call.</summary>
    public const int StuckExitCode = 4;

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
        // Waits for the start-up chain (or a showcase scene's background work) however long its files, downloads
        // and child processes take, instead of guessing a frame count or a time: the limits after the start count
        // from the scene's start, read by the guard's thread too.
        StartSignal.Reset();
        int framesAfterStart = 0;
        static void OnGameStarted(Tavisk.Launcher l) => StartSignal.Raise();
        Tavisk.Launcher.GameStarted += OnGameStarted;
        static bool Started() => StartSignal.Raised;
        double? afterStart = _options.MaxSecondsAfterStart;
        bool AfterStartTimeUp() => afterStart is double limit && StartSignal.SecondsSince >= limit;
        Func<bool>? stop = null;
        if (_options.QuitAfterStartFrames is not null || afterStart is not null)
        {
            int? quitAfter = _options.QuitAfterStartFrames;
            stop = () => (quitAfter is int n && Started() && framesAfterStart++ >= n) || AfterStartTimeUp();
        }
        if (!double.IsPositiveInfinity(_options.MaxSeconds) || afterStart is not null)
        {
            // A script stuck inside one long library call cannot be stopped by its time limit: the time limits of
            // the run still hold.
            var runClock = Stopwatch.StartNew();
            double maxSeconds = _options.MaxSeconds;
            Corrane.LuaProcessGuard.EndWhenStuck(() => runClock.Elapsed.TotalSeconds >= maxSeconds || AfterStartTimeUp(), message =>
            {
                Console.Error.WriteLine("Brindlow: " + message);
                Environment.Exit(StuckExitCode);
            });
        }
        if (_options.VideoPath is not null) VideoScene.FilePath = Path.GetFullPath(_options.VideoPath);
        SceneManager.LoadScene(sceneName);
        Tavisk.StartupTimeline.Mark("first scene loaded");
        // The start-up chain's steps each finish a frame after the one before; until the game has started (at most
        // a bound of time) frames follow each other without waiting. Only with the game's launcher in the scene:
        // other scenes are paced from their first frame. An input script waits meanwhile, so its frame counts
        // keep their meaning.
        bool chainDone = EngineObject.FindObjectOfType<Tavisk.Launcher>() == null;
        var chainTime = System.Diagnostics.Stopwatch.StartNew();
        void OnChainDone(Tavisk.Launcher l) => chainDone = true;
        Tavisk.Launcher.GameStarted += OnChainDone;
        bool Unthrottled() => !chainDone && chainTime.Elapsed.TotalSeconds < MaxUnthrottledStartSeconds;
        bool firstShown = false;
        _host.Unthrottled = () =>
        {
            // Asked after every frame: the first time, the first frame has been drawn (in the window, presented).
            if (!firstShown)
            {
                firstShown = true;
                Tavisk.StartupTimeline.Mark("first frame drawn");
            }
            return Unthrottled();
        };
        if (_script is not null) _script.Hold = Unthrottled;
        if (Profile.IsEditor && Settings.Shell.ReloadOnChange) ScriptReloader.Start(App.DataPath, sceneName);
        int frames;
        try { frames = _host.Run(_options.MaxFrames, _options.MaxSeconds, _options.ScreenshotPath, stop); }
        finally
        {
            Tavisk.Launcher.GameStarted -= OnGameStarted;
            Tavisk.Launcher.GameStarted -= OnChainDone;
            _host.Unthrottled = null;
        }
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
        // In the window, frames that would have drawn the same picture as the last one presented nothing.
        Console.WriteLine(_host is WindowHost w
            ? $"Brindlow: ran {frames} frames ({w.Graphics.FramesPresented} presented)."
            : $"Brindlow: ran {frames} frames.");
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
        Tavisk.OnlineSettings.RpcGatewayUrl = Settings.Online.RpcGatewayUrl;
        Tavisk.OnlineSettings.RpcGateway2Url = Settings.Online.RpcGateway2Url;
        Tavisk.OnlineSettings.DatabaseUrl = Settings.Online.DatabaseUrl;
        Tavisk.OnlineSettings.DatabaseAuthToken = Settings.Online.DatabaseAuthToken;
        Tavisk.GameConst.MetaOnlineUpdate = Settings.Online.MetaOnlineUpdate;
        Corrane.Storage.Configure(Settings.Online.StorageUrl, Settings.Online.StorageSecretId, Settings.Online.StorageSecretKey);
        Tavisk.RecentLogProcessor.KeepLogFiles = Settings.Shell.KeepLogFiles;
        if (!string.IsNullOrEmpty(Settings.Lua.AesKey)) Corrane.LuaFileCache.SetAesKey(Settings.Lua.AesKey);
        Corrane.LuaLimits.Current = Settings.Lua.ToLimits();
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
            StoreCatalogue = sdk.StoreCatalogue,
            LaunchNotification = sdk.LaunchNotification,
            SocialFixture = sdk.SocialFixture,
            SupportFixture = sdk.SupportFixture,
        };
        Tavisk.SupportSettings.ApiKey = sdk.SupportApiKey;
        Tavisk.SupportSettings.Domain = sdk.SupportDomain;
        Tavisk.SupportSettings.AppId = sdk.SupportAppId;
        Tavisk.SupportSettings.IdentitySecret = sdk.SupportSecret;
        Brindlow.Platform.Java.SecretRedactor.Register(sdk.SupportApiKey);
        Brindlow.Platform.Java.SecretRedactor.Register(sdk.SupportSecret);
        VelDelegate.android_app_key = sdk.VeldAndroidAppKey;
        VelDelegate.ios_app_key = sdk.VeldIosAppKey;
    }

    /// <summary>The title setting, one line of printable text of sensible length, else the shell's name.</summary>
    internal static string WindowTitle(string? setting)
    {
        string title = new string((setting ?? "").Where(c => !char.IsControl(c)).Take(120).ToArray()).Trim();
        return title.Length > 0 ? title : "Brindlow";
    }

    /// <summary>Makes a folder the player needs; a clear error when it cannot (a file in the way, a read-only disk).</summary>
    private static void CreateFolder(string path, string what)
    {
        if (File.Exists(path)) throw new InvalidOperationException($"{path} ({what}) is a file, not a folder.");
        try { Directory.CreateDirectory(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"Cannot create {path} ({what}): {e.Message}", e);
        }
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
        Tavisk.LanguageSetting.Override = null;
    }
}
