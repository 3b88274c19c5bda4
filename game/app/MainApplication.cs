using Brindlow.Engine;
using Brindlow.Platform.CrashReport;
using Corrane;

namespace Tavisk;

/// <summary>Callback for a loaded scene (scene, how it was loaded).</summary>
public delegate void SceneLoadedCallback(Scene scene, LoadSceneMode mode);

/// <summary>Callback for an unloaded scene.</summary>
public delegate void SceneUnloadedCallback(Scene scene);

/// <summary>The application's singletons and hooks reached from native code and scripts.</summary>
public sealed class MainApplication : SingletonNotMono<MainApplication>
{
    /// <summary>The application root object, kept across scene loads.</summary>
    public static GameObject? s_goEngineRoot;

    /// <summary>The audio root under the application root.</summary>
    public static GameObject? s_goAudioRoot;

    public static LuaSceneManager? luaSceneManager;
    public static Scheduler? scheduler;
    public static SpriteAtlasLoader? spriteAtlasLoader;
    public static HttpClient? httpClient;
    public static DBManager? dbManager;

    /// <summary>The social-login and sharing bridge (when the SDKs are on).</summary>
    public static FacebookDelegate? facebook;

    /// <summary>The in-app purchase bridge (when the SDKs are on).</summary>
    public static PaymentManager? paymentManager;

    /// <summary>The analytics and attribution bridge (when the SDKs are on).</summary>
    public static VelDelegate? velDelegate;

    /// <summary>The ad bridge (when the SDKs are on).</summary>
    public static PelAdsDelegate? pelAdsDelegate;

    /// <summary>The push-messaging and analytics client (when the SDKs are on).</summary>
    public static FirebaseDelegate? firebaseDelegate;

    /// <summary>Local notifications (when the SDKs are on).</summary>
    public static INotificationDelegate? notificationDelegate;

    /// <summary>Music and sound effects for the scripts, on "AudioRoot".</summary>
    public static AudioManager? audioManager;

    /// <summary>Scene names the crash reporter is told about, with their numbers.</summary>
    public static readonly IReadOnlyDictionary<string, int> SceneName2Idx = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["root"] = 1,
        ["BoardScene"] = 2,
    };

    public SceneLoadedCallback? LuaSceneLoadedCallback;
    public SceneUnloadedCallback? luaSceneUnloadedCallback;

    public MainApplication()
    {
        SceneManager.SceneLoaded += SceneLoaded;
        SceneManager.SceneUnloaded += SceneUnloaded;
        LogicContext.Instance.Init();
    }

    /// <summary>Creates the application root and its service components, in the start-up order.</summary>
    public void Init()
    {
        s_goEngineRoot = GameObject.Find("__EngineRoot__");
        if (s_goEngineRoot == null)
        {
            s_goEngineRoot = new GameObject("__EngineRoot__");
            EngineObject.DontDestroyOnLoad(s_goEngineRoot);
        }
        GameObject root = s_goEngineRoot!;
        // The framework's atlas loader asks the game's configuration for the low-clarity switch.
        SpriteAtlasLoader.IsOpenedHook = (key, def) => ConfigManager.Instance.IsOpened(key, def);
        spriteAtlasLoader = root.GetOrAddComponent<SpriteAtlasLoader>()!;
        httpClient = root.GetOrAddComponent<HttpClient>()!;
        luaSceneManager = root.GetOrAddComponent<LuaSceneManager>()!;
        scheduler = root.GetOrAddComponent<Scheduler>()!;
        InitOnline();
        if (GameHelper.SdkEnabled()) AddServiceBridges(root);
        Transform? audio = root.Transform.Find(GameConst.nameAudioRoot);
        if (audio == null)
        {
            var go = new GameObject(GameConst.nameAudioRoot);
            go.Transform.SetParent(root.Transform, false);
            audio = go.Transform;
        }
        s_goAudioRoot = audio!.GameObject;
        audioManager = s_goAudioRoot.GetOrAddComponent<AudioManager>();
        StartupTimeline.Mark("audio manager under AudioRoot");
    }

    // The bridges in start-up order; on the desktop the SDKs behind them are the platform's stand-ins.
    private static void AddServiceBridges(GameObject root)
    {
        Brindlow.Platform.Sandbox.SdkSandboxes.Install();
        facebook = root.GetOrAddComponent<FacebookDelegate>()!;
        paymentManager = root.GetOrAddComponent<PaymentManager>()!;
        firebaseDelegate = root.GetOrAddComponent<FirebaseDelegate>()!;
        velDelegate = root.GetOrAddComponent<VelDelegate>()!;
        VelDelegate vel = velDelegate;
        DcBIHandler = (name, map) => vel.LogEvent(name, new Dictionary<string, string>(map, StringComparer.Ordinal));
        pelAdsDelegate = root.GetOrAddComponent<PelAdsDelegate>()!;
        notificationDelegate = root.GetOrAddComponent<NotificationAndroid>()!;
        DcManager.SetBridges(firebaseDelegate, vel);
    }

    /// <summary>Starts the crash reporter (when the SDKs are on) and localization.</summary>
    public void Start()
    {
        if (GameHelper.SdkEnabled())
        {
            EngineSystem? system = EngineSystem.Instance;
            string version = (system?.RequiredVersion.ToString() ?? string.Empty) + "r";
            CrashReporter.Instance.SetReportFolder(system?.CrashDir ?? Path.Combine(Application.PersistentDataPath, "Crash"));
            CrashReporter.Instance.Init(version, GameConst.channel, DeviceInfo.DeviceUniqueIdentifier);
        }
        Localization.Instance.Init();
    }

    /// <summary>Per-frame work of the application objects: the cloud-data callback queue.</summary>
    public void Update() => dbManager?.Update();

    // The cloud-data manager, the remote configuration's fetch and the log upload, each off with one log line
    // when its settings are missing.
    private static void InitOnline()
    {
        // One manager per start: a previous one (a test host's) holds another data root's store.
        dbManager?.Close();
        dbManager = new DBManager();
        dbManager.Init();
        ConfigManager.Instance.RpcInvoker ??= new SyncRpcInvoker();
        if (Storage.IsConfigured) RecentLogProcessor.Uploader ??= path => RecentLogProcessor.OnUploadLog(path);
        else XDebug.LogInfo("Log upload is off: the object store is not set (settings Online:StorageUrl, Online:StorageSecretId, Online:StorageSecretKey)", XDebug.CHANNEL_COMMON);
    }

    public static void SetUid(string uid)
    {
        LogicContext.Instance.UID = uid;
        CrashReporter.Instance.SetUserId(uid);
    }

    public void SetLuaSceneLoadedCallback(SceneLoadedCallback? cb) => LuaSceneLoadedCallback = cb;
    public void ClearLuaSceneLoadedCallback() => LuaSceneLoadedCallback = null;
    public void SetLuaSceneUnloadedCallback(SceneUnloadedCallback? cb) => luaSceneUnloadedCallback = cb;
    public void ClearLuaSceneUnloadedCallback() => luaSceneUnloadedCallback = null;

    /// <summary>Records a normal quit; the next launch then does not upload this run's log.</summary>
    public void OnApplicationQuit() => LocalStorage.SetInt(StorageKey.kHasQuitFlag, 1);

    public void OnAppEnterBackgroud() { }
    public void OnAppEnterForeground() { }
    public void OnAppExit() { }

    private void SceneLoaded(Scene scene, LoadSceneMode mode)
    {
        LuaSceneLoadedCallback?.Invoke(scene, mode);
        if (SceneName2Idx.TryGetValue(scene.Name, out int idx)) CrashReporter.Instance.SetScene(idx);
    }

    private void SceneUnloaded(Scene scene) => luaSceneUnloadedCallback?.Invoke(scene);

    /// <summary>
    /// Where <see cref="Dc"/> sends an event (name, parameters): the push/analytics component installs itself
    /// here when it is created; without one the event goes nowhere.
    /// </summary>
    public static Action<string, IReadOnlyList<KeyValuePair<string, string>>>? DcHandler;

    /// <summary>Where <see cref="DcBI"/> sends an event: the BI analytics component installs itself here.</summary>
    public static Action<string, IReadOnlyDictionary<string, string>>? DcBIHandler;

    /// <summary>The player id.</summary>
    public static string GetUid() => LogicContext.Instance.UID;

    /// <summary>An analytics event with "val", "uid", "platform" and "deviceId", in that order.</summary>
    public static void Dc(string name, string val)
    {
        Action<string, IReadOnlyList<KeyValuePair<string, string>>>? handler = DcHandler;
        if (handler is null) return;
        handler(name, EventParameters(val));
    }

    /// <summary>The same event for the BI service, as a string map of the same four keys.</summary>
    public static void DcBI(string name, string value)
    {
        Action<string, IReadOnlyDictionary<string, string>>? handler = DcBIHandler;
        if (handler is null) return;
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (KeyValuePair<string, string> pair in EventParameters(value)) map[pair.Key] = pair.Value;
        handler(name, map);
    }

    /// <summary>Both: <see cref="Dc"/> then <see cref="DcBI"/>.</summary>
    public static void DcEx(string name, string val)
    {
        Dc(name, val);
        DcBI(name, val);
    }

    private static List<KeyValuePair<string, string>> EventParameters(string val) =>
    [
        new("val", val ?? string.Empty),
        new("uid", GetUid()),
        new("platform", EngineSystem.Instance?.Platform ?? string.Empty),
        new("deviceId", Brindlow.Engine.DeviceInfo.DeviceUniqueIdentifier),
    ];
}
