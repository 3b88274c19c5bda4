/*
 * Runs the start-up as a chain of callbacks: Awake builds and configures the engine root, Start
 * begins reading the version files, and the chain goes on through the remote configuration, an
 * optional dynamic update, the file index and the bundles to InitApp, which binds the Lua
 * functions. The steps share m_EngineSystem, so Awake must have run before them, and State records
 * how far the chain has come. The update is skipped in the editor or without an accepted server
 * address, and a failed one still leads on to the index. Meanwhile the frame and application
 * events reach the scripts through CallLua, which does nothing while a function is unbound.
 * StopScripts followed by InitApp repeats only the last step.
 */
using Brindlow.Engine;
using Corrane;
using Version = Corrane.Version;

namespace Tavisk;

/// <summary>
/// The component in the first scene that takes the app from start to the Lua entry module "Launcher", then
/// forwards the frame, pause, focus and quit events to the scripts. Each step starts the next from the
/// previous one's completion callback, on the main thread.
/// </summary>
public class Launcher : Behaviour
{
    public const string EntryModule = "Launcher";
    public const string BindFailedMessage = "Launcher.initApp: Load 'Launcher.lua' failed, initApp call failed!";
    public const string UpdateFailedMessage = "Launcher: OnDynamicUpdateFinished(failed)!";

    /// <summary>
    /// Created in Awake and dereferenced with "!" in the later steps, so none of them may run
    /// earlier.
    /// </summary>
    [NonSerialized] public EngineSystem? m_EngineSystem;

    /// <summary>
    /// The entry functions are null until InitApp has found the required ones, and null again after
    /// StopScripts. CallLua takes null as "nothing to call", so the event methods need no check of
    /// State.
    /// </summary>
    private LuaFuncInt? _LuaFuncInit;
    private LuaFunc? _LuaFuncPause;
    private LuaFunc? _LuaFuncFocus;
    private LuaFunc? _LuaFuncRelease;
    private LuaFuncInt? _LuaFuncUpdate;
    private LuaFuncInt? _LuaFuncLateUpdate;
    private LuaFuncInt? _LuaFuncShortcutDown;
    private LuaFuncString? _LuaFuncStartEditor;
    /// <summary>
    /// Result of the latest version-file read, kept because the configuration step lies between the
    /// read and StoreVersions. It stays null when the callback's sender is of another type, and
    /// StoreVersions then changes nothing.
    /// </summary>
    private LoadVersionTask? m_VersionTask;
    private LoadingView? m_LoadingView;
    private bool m_LuaTicked;

    /// <summary>Where the start-up chain is (for tests and diagnostics).</summary>
    public LauncherState State { get; private set; } = LauncherState.Created;

    /// <summary>Raised once the Lua entry functions ran (or binding them failed).</summary>
    public static event Action<Launcher>? GameStarted;

    /// <summary>
    /// Sets up what Start and the callbacks rely on. The platform is decided first, because the
    /// resource manager, the update switch and the paths all follow from it.
    /// </summary>
    protected override void Awake()
    {
        StartupTimeline.Mark("launcher awake");
        // The Lua state (sandbox, framework and game types) is made beside the framework's set-up; the first frame
        // takes it.
        LuaScriptMgr.PrepareInBackground(more: GameLuaBindings.All);
        ServerCertificateRule.Install();
        LogManager.Instance.Init(string.Empty);
        Application.TargetFrameRate = GameConst.fpsTarget;

        m_EngineSystem = new EngineSystem();
        bool develop = false;
        string platform, relativePath;
        switch (Application.Platform)
        {
            // Both editors, the macOS one included, use the Windows platform name and read from
            // the project folder. Only they set develop, which later selects loose files over
            // bundles and turns the dynamic update off.
            case RuntimePlatform.OSXEditor:
            case RuntimePlatform.WindowsEditor:
                develop = true;
                platform = GameConst.platformStandaloneWindows;
                relativePath = GameConst.folderRoot;
                break;
            case RuntimePlatform.Android:
                platform = relativePath = GameConst.platformAndroid;
                break;
            case RuntimePlatform.IPhonePlayer:
                platform = relativePath = GameConst.platformIOS;
                break;
            case RuntimePlatform.WindowsPlayer:
                platform = relativePath = GameConst.platformStandaloneWindows;
                break;
            // An unlisted platform is reported as unknown but still gets the Android relative
            // path, so the path is never empty.
            default:
                platform = GameConst.platformUnknow;
                relativePath = GameConst.platformAndroid;
                break;
        }
        // A value written before this point wins; otherwise GUID bundle names are on for players
        // and off in the editor.
        if (!EngineConfig.AssetBundlesNameWithGUID.IsWritten) EngineConfig.AssetBundlesNameWithGUID.Value = !develop;
        m_EngineSystem.Init(this, develop, null);
        if (develop)
        {
            // Replaces the resource manager after Init, and before the callbacks use it to add
            // file caches.
            var dev = new DevResourceManager();
            dev.Init(m_EngineSystem);
            m_EngineSystem.ResourceManager = dev;
        }
        m_EngineSystem.DecryptLuaBytecodeEnabled = false;
        m_EngineSystem.DynamicUpdateEnabled = !develop;
        m_EngineSystem.Platform = platform;
        m_EngineSystem.RelativePath = relativePath;
        // A pointer of 4 bytes means a 32-bit process; 8 bytes gives 64.
        m_EngineSystem.CpuBit = IntPtr.Size == 4 ? 32 : 64;
        m_EngineSystem.RelativeAssetPath = FileUtil.PathCombine("Assets", GameConst.folderRoot);
        m_EngineSystem.AddPersistObject(GameObject);
        new NewAppProcessor(GameConst.DefaultAppVersion, m_EngineSystem).Process();
        StartupTimeline.Mark("framework root ready");
    }

    protected override void Start()
    {
        State = LauncherState.FirstFrame;
        StartupTimeline.Mark("first frame");
        MainApplication.Instance.Init();
        // Becomes an empty string, with an error logged, when the resource cannot be loaded; the
        // start-up goes on either way.
        GameConst.s_versionApp = GameHelper.LoadStringFromResourcesPath("Version/AppVersion");
        new RecentLogProcessor(GameConst.DefaultAppVersion, m_EngineSystem!).Process();
        LocalStorage.SetInt(StorageKey.kHasQuitFlag, 0);
        StartupTimeline.Mark("app singletons, recent-log check");
        m_EngineSystem!.FileManager!.LoadVersionFile(OnVersionLoaded);
    }

    private void OnVersionLoaded(object sender)
    {
        State = LauncherState.VersionsLoaded;
        StartupTimeline.Mark("version files read");
        m_VersionTask = sender as LoadVersionTask;
        ConfigManager.Instance.Init(GameConst.DefaultAppVersion, MainApplication.GetUid(), GameConst.MetaOnlineUpdate, OnConfigDone);
    }

    /// <summary>
    /// Copies the versions of the last read into the engine root. It runs after the configuration
    /// and again after the re-read, so the values in the root follow an update. When no current
    /// version can be decided, RequiredVersion becomes Version.Empty rather than null.
    /// </summary>
    private void StoreVersions()
    {
        if (m_VersionTask is null || m_EngineSystem is null) return;
        m_EngineSystem.AppBundleVersion = m_VersionTask.AppBundleVersion;
        m_EngineSystem.DynamicUpdatedVersion = m_VersionTask.DynamicUpdateVersion;
        m_EngineSystem.RequiredVersion = Version.DecideCurrentLocalVersion(m_VersionTask.AppBundleVersion, m_VersionTask.DynamicUpdateVersion) ?? Version.Empty;
    }

    /// <summary>
    /// Chooses between the dynamic update and the local content. Each way of skipping the update
    /// reports success, so the version files are still read again before the index is loaded.
    /// </summary>
    private void OnConfigDone()
    {
        State = LauncherState.ConfigurationDone;
        StartupTimeline.Mark("configuration done");
        StoreVersions();
        if (!m_EngineSystem!.DynamicUpdateEnabled)
        {
            OnDynamicUpdateFinished(true);
            return;
        }
        // DynUpdateUrl would be only the path here, so the base address is tested before the full
        // address is checked.
        if (string.IsNullOrEmpty(GameConst.sever_url))
        {
            XDebug.LogInfo("Launcher: no version server is set (setting Server:Url); starting with the local content");
            OnDynamicUpdateFinished(true);
            return;
        }
        if (!DownloadSettings.IsAllowedContentUrl(GameConst.DynUpdateUrl, out string refused))
        {
            // Said once here, in words that name the fix; the query itself would only report a refused request.
            XDebug.LogWarning(RefusedServerMessage(GameConst.DynUpdateUrl, refused));
            OnDynamicUpdateFinished(true);
            return;
        }
        State = LauncherState.Updating;
        // Created before the processor starts, since both callbacks use the view.
        m_LoadingView = new LoadingView();
        var processor = new DynamicUpdateProcessor(GameConst.DynUpdateUrl, m_EngineSystem, ok =>
        {
            m_LoadingView.SetFinished();
            OnDynamicUpdateFinished(ok);
        }, (percent, info) =>
        {
            // A report without text is dropped whole, its percentage included, so the bar and the
            // text change together.
            if (string.IsNullOrEmpty(info)) return;
            m_LoadingView.SetProgress(percent);
            m_LoadingView.SetInfo(info);
        });
        processor.Start();
    }

    /// <summary>Why the version server's address is not used, and what to change.</summary>
    internal static string RefusedServerMessage(string url, string reason)
    {
        // True only for an absolute http address on a loopback host such as localhost, which has
        // its own setting to allow it. Http to another host, or text that is no absolute address,
        // gets the general message with the reason.
        bool plainLoopback = Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
        return plainLoopback
            ? "Launcher: the version server address " + url + " is plain http; use https, or for a loopback development server set Server:AllowHttpLoopback=true. Starting with the local content."
            : "Launcher: the version server address is refused (" + reason + "); set Server:Url to an https address. Starting with the local content.";
    }

    /// <summary>
    /// Joins the updated and the skipped paths. After a failure the files are not read again, and
    /// the versions stored by OnConfigDone stay in force.
    /// </summary>
    private void OnDynamicUpdateFinished(bool success)
    {
        State = LauncherState.VersionsReloaded;
        // Also when the update is switched off: the version files are read again before the index.
        if (success)
        {
            m_EngineSystem!.FileManager!.LoadVersionFile(sender =>
            {
                StartupTimeline.Mark("version files read again");
                // Keeps the earlier task if the second read delivers none, so StoreVersions still
                // has versions to copy.
                m_VersionTask = sender as LoadVersionTask ?? m_VersionTask;
                StoreVersions();
                ReadyToStartGame();
            });
            return;
        }
        if (!success) XDebug.LogWarning(UpdateFailedMessage);
        ReadyToStartGame();
    }

    /// <summary>Loads the file index, then the Lua and localization bundles, then starts the scripts.</summary>
    public void ReadyToStartGame() => m_EngineSystem!.FileManager!.LoadFileIndices(OnFileIndicesLoaded);

    private void OnFileIndicesLoaded(object sender)
    {
        State = LauncherState.IndexLoaded;
        StartupTimeline.Mark("file index read");
        EngineSystem root = m_EngineSystem!;
        string lang = GameHelper.GetLang();
        BaseResourceManager res = root.ResourceManager!;
        // Development reads texts and scripts from folders, so there are no bundles to wait for
        // and InitApp is called directly.
        if (root.DevelopMode)
        {
            res.AddTextFileCache(new DevTextFileCache(root.GetFullPath("Localization/" + lang)));
            res.AddLuaFileCache(new DevLuaFileCache(root.GetFullPath("LuaScript")));
            InitApp();
            return;
        }
        res.AddTextFileCache(new TextFileCache(root.I18NName, GameConst.folderI18NPath + "/" + lang));
        res.AddLuaFileCache(new LuaFileCache(root.LuaBundleName, GameConst.folderLuaPath));
        // Both bundles are marked persistent before loading starts, and InitApp waits for the
        // callback because the entry module comes from the Lua bundle.
        var bundles = new List<string> { root.LuaBundleName, root.I18NName };
        res.SetBundlesPersist(bundles, true);
        res.LoadBundles(bundles, OnBundlesLoaded, null, true);
    }

    private void OnBundlesLoaded(object sender)
    {
        State = LauncherState.BundlesLoaded;
        StartupTimeline.Mark("Lua and text bundles open");
        if (sender is LoadBundleTask task)
        {
            // Takes a reference on each loaded bundle before the task is cleaned; keep this order.
            // InitApp follows even when the sender is not a load task.
            foreach (BundleProxy proxy in task.LoadedBundleList.Values) proxy.IncRefCount();
            task.Clean();
        }
        InitApp();
    }

    /// <summary>Starts the application singletons and the Lua entry module, and binds its entry functions.</summary>
    public void InitApp()
    {
        MainApplication.Instance.Start();
        StartupTimeline.Mark("app started");
        LuaScriptMgr lua = LuaScriptMgr.Instance;
        try
        {
            // The game types are registered before the entry module loads, because its scripts may
            // use them while loading.
            GameLuaBindings.RegisterOn(lua);
            StartupTimeline.Mark("game types registered");
            lua.Startup(EntryModule);
            StartupTimeline.Mark("entry module and its requires loaded");
            // Looked up into locals first, so that one missing function leaves every field as it
            // was.
            LuaFuncInt? init = lua.GetFunctionInt("gameInit");
            LuaFunc? pause = lua.GetFunction("gamePause");
            LuaFuncInt? shortcut = lua.GetFunctionInt("I_ShotcutDown");
            LuaFunc? focus = lua.GetFunction("gameFocus");
            LuaFunc? release = lua.GetFunction("gameRelease");
            LuaFuncInt? update = lua.GetFunctionInt("gameUpdate");
            LuaFuncInt? lateUpdate = lua.GetFunctionInt("gameLateUpdate");
            if (init is null || pause is null || shortcut is null || focus is null || release is null || update is null || lateUpdate is null)
            {
                // All or none: a half-bound game would run updates against an entry that never initialised.
                XDebug.LogError(BindFailedMessage);
                State = LauncherState.BindFailed;
                return;
            }
            _LuaFuncInit = init;
            _LuaFuncPause = pause;
            _LuaFuncShortcutDown = shortcut;
            _LuaFuncFocus = focus;
            _LuaFuncRelease = release;
            _LuaFuncUpdate = update;
            _LuaFuncLateUpdate = lateUpdate;
            using (lua.UseStartupBudget())
            {
                // Passes the fixed steps per second, cut to a whole number: a step of 0.02 s gives
                // 50, and 0.03 s gives 33.
                _LuaFuncInit((int)(1f / Time.FixedDeltaTime));
                StartupTimeline.Mark("gameInit returned");
                lua.CallFunction("Start");
                StartupTimeline.Mark("Start returned");
            }
            _LuaFuncStartEditor = lua.GetFunctionString("EditorStartGame");
            State = LauncherState.LuaRunning;
        }
        catch (Exception e) when (e is LuaScriptException or InvalidOperationException)
        {
            XDebug.LogError("Launcher.initApp: " + e.Message);
            XDebug.LogError(BindFailedMessage);
            State = LauncherState.BindFailed;
        }
        finally
        {
            // Also reached by the early return above, so handlers must read State to tell a
            // running game from a failed binding.
            RaiseStarted();
        }
    }

    /// <summary>
    /// Development mode's reload: calls the scripts' release hook, forgets the entry functions and closes the
    /// Lua state, so that <see cref="InitApp"/> starts the scripts afresh in a new state (with the installed
    /// script loader) once the caller has rebuilt the scene.
    /// </summary>
    public void StopScripts()
    {
        // The release hook needs the Lua state still open. The fields are cleared before Dispose,
        // so no later event can call a function of the closed state.
        CallLua(_LuaFuncRelease, "gameRelease");
        _LuaFuncInit = _LuaFuncUpdate = _LuaFuncLateUpdate = _LuaFuncShortcutDown = null;
        _LuaFuncPause = _LuaFuncFocus = _LuaFuncRelease = null;
        _LuaFuncStartEditor = null;
        LuaScriptMgr.Instance.Dispose();
        Func<string, byte[]?>? loader = LuaScriptLoader.Loader;
        // The loader is set again because Dispose ended the state that had it; without an
        // installed loader it is set to null.
        LuaScriptMgr.Instance.Loader = loader is null ? null : name => loader(name);
        State = LauncherState.IndexLoaded;
    }

    /// <summary>The same as <see cref="InitApp"/>.</summary>
    public void StartGame() => InitApp();

    private void RaiseStarted()
    {
        // Called from a finally block, so a handler's exception is logged here instead of escaping
        // from InitApp. Handlers after the one that threw are not called for that event.
        try { GameStarted?.Invoke(this); }
        catch (Exception e) { Debug.LogException(e); }
    }

    protected override void Update()
    {
        // From the first frame, also before the entry functions are bound and after binding them failed: the
        // Lua environment is made on this first use and then ticked every frame.
        if (!m_LuaTicked)
        {
            m_LuaTicked = true;
            LuaScriptMgr.Instance.Update();
            StartupTimeline.Mark("Lua state created (sandbox, framework types)");
        }
        else
        {
            LuaScriptMgr.Instance.Update();
        }
        // The Lua manager ticks first, then the script's update, then the application singletons.
        CallLua(_LuaFuncUpdate, Time.DeltaTime, "gameUpdate");
        MainApplication.Instance.Update();
    }

    protected override void LateUpdate() => CallLua(_LuaFuncLateUpdate, Time.DeltaTime, "gameLateUpdate");

    /// <summary>
    /// The end of a pause is reported to the scripts as gameFocus.
    /// </summary>
    protected override void OnApplicationPause(bool paused) => CallLua(paused ? _LuaFuncPause : _LuaFuncFocus, paused ? "gamePause" : "gameFocus");

    protected override void OnApplicationQuit()
    {
        // Without a bound release function there is nothing to tell the scripts, so the Lua
        // manager is not touched during quit.
        if (_LuaFuncRelease is null) return;
        using (LuaScriptMgr.Instance.UseStartupBudget()) CallLua(_LuaFuncRelease, "gameRelease");
    }

    protected override void OnDestroy() => LogManager.Instance.Close();

    /// <summary>
    /// Passes the fractional frame time on unrounded, despite the delegate's name. A script error
    /// is logged and swallowed, so the rest of the frame, such as MainApplication's update, still
    /// runs; other exceptions pass through.
    /// </summary>
    private static void CallLua(LuaFuncInt? f, float value, string name)
    {
        if (f is null) return;
        try { f(value); }
        catch (LuaScriptException e) { XDebug.LogError("Launcher: " + name + " failed: " + e.Message, XDebug.CHANNEL_LUA); }
    }

    private static void CallLua(LuaFunc? f, string name)
    {
        if (f is null) return;
        try { f(); }
        catch (LuaScriptException e) { XDebug.LogError("Launcher: " + name + " failed: " + e.Message, XDebug.CHANNEL_LUA); }
    }
}
