using System.Diagnostics.CodeAnalysis;
using Brindlow.Engine;

namespace Corrane;

/// <summary>
/// The framework's root: owns the task, resource and file managers, knows whether the build runs in
/// development mode, and computes the folder and URL roots that content is read from and downloaded to.
/// </summary>
public sealed class EngineSystem
{
    private const string FileScheme = "file://";

    private static EngineSystem? s_ins;

    private TaskManager? m_TaskMgr;
    private BaseResourceManager? m_ResMgr;
    private FileManager? m_FileMgr;
    private Behaviour? m_behaviour;
    private Language m_Language = Language.Invariant;
    private Resolution m_Resolution = Resolution.Autofit;
    private Version m_AppBundleVersion = Version.Empty;
    private Version m_DynamicUpdatedVersion = Version.Empty;
    private Version m_RequiredVersion = Version.Empty;
    private readonly HashSet<EngineObject> m_PersisObjects = new(ReferenceEqualityComparer.Instance);
    private string m_InternetProxy = string.Empty;
    private bool m_DevelopMode;
    private string m_ReletivePath = string.Empty;
    private string m_StreamAssetsUrl = string.Empty;
    private string m_PersisDataUrl = string.Empty;
    private string m_PersisDataPath = string.Empty;
    private string? m_RelativeAssetPath;
    private string? m_ForceLoadUrl;
    private bool m_DynamicUpdateEnabled = true;
    private string m_Platform = string.Empty;
    private int m_CpuBit;
    private bool m_DecryptLuaBytecode = true;
    private ACTION_SYSOBJECT? m_SendNotification;

    public EngineSystem()
    {
        ComputeRoots();
    }

    /// <summary>The root registered by the first successful <see cref="Init"/>.</summary>
    public static EngineSystem? Instance => Volatile.Read(ref s_ins);

    /// <summary>
    /// Sets the root up on the component its routines run on and creates its managers. The first root to
    /// get here with a component becomes <see cref="Instance"/>; a root given no component is never
    /// registered, so that a later sound root can still take the place.
    /// </summary>
    public void Init(Behaviour? behaviour, bool DevelopMode, Version? requiredVersion)
    {
        if (behaviour == null)
        {
            Debug.LogError("Empty Behaviour");
            return;
        }
        if (Interlocked.CompareExchange(ref s_ins, this, null) is not null) Debug.LogError("Repeat Init");

        m_behaviour = behaviour;
        m_DevelopMode = DevelopMode;
        RequiredVersion = requiredVersion;

        m_TaskMgr = new TaskManager(behaviour);
        m_TaskMgr.Init(this);
        m_ResMgr = new ResourceManager();
        m_ResMgr.Init(this);
        m_FileMgr = new FileManager();
        m_FileMgr.Init(this);
    }

    /// <summary>The component on which the framework's routines run.</summary>
    public Behaviour? Delay => m_behaviour;

    public TaskManager? TaskManager => m_TaskMgr;

    /// <summary>The resource manager; the launcher swaps in the development one in development mode.</summary>
    public BaseResourceManager? ResourceManager
    {
        get => m_ResMgr;
        set => m_ResMgr = value;
    }

    public FileManager? FileManager => m_FileMgr;

    public bool DevelopMode => m_DevelopMode;

    /// <summary>Requested content language; null stands for the invariant language.</summary>
    [AllowNull]
    public Language Language
    {
        get => m_Language;
        set => m_Language = value ?? Language.Invariant;
    }

    /// <summary>Requested content resolution; null stands for the autofit resolution.</summary>
    [AllowNull]
    public Resolution Resolution
    {
        get => m_Resolution;
        set => m_Resolution = value ?? Resolution.Autofit;
    }

    /// <summary>The content version the game runs with; null stands for the empty version.</summary>
    [AllowNull]
    public Version RequiredVersion
    {
        get => m_RequiredVersion;
        set => m_RequiredVersion = value ?? Version.Empty;
    }

    /// <summary>Version of the content shipped in the app package; null stands for the empty version.</summary>
    [AllowNull]
    public Version AppBundleVersion
    {
        get => m_AppBundleVersion;
        set => m_AppBundleVersion = value ?? Version.Empty;
    }

    /// <summary>Version of the downloaded content; null stands for the empty version.</summary>
    [AllowNull]
    public Version DynamicUpdatedVersion
    {
        get => m_DynamicUpdatedVersion;
        set => m_DynamicUpdatedVersion = value ?? Version.Empty;
    }

    /// <summary>Proxy handed to downloads.</summary>
    public string InternetProxy
    {
        get => m_InternetProxy;
        set => m_InternetProxy = value ?? string.Empty;
    }

    /// <summary>The platform folder name; setting it recomputes the content roots (null is ignored).</summary>
    public string? RelativePath
    {
        get => m_ReletivePath;
        set
        {
            if (value is null) return;
            m_ReletivePath = value;
            ComputeRoots();
        }
    }

    /// <summary>The project's asset folder, read by the development loaders.</summary>
    public string? RelativeAssetPath
    {
        get => m_RelativeAssetPath;
        set => m_RelativeAssetPath = value;
    }

    /// <summary>URL root of the content shipped in the app package.</summary>
    public string StreamAssetsUrl => m_StreamAssetsUrl;

    /// <summary>URL root of the downloaded content.</summary>
    public string PersisDataUrl => m_PersisDataUrl;

    /// <summary>File-system root of the downloaded content.</summary>
    public string PersisDataPath => m_PersisDataPath;

    /// <summary>When set, replaces the app package's folder in <see cref="StreamAssetsUrl"/>; setting recomputes the roots.</summary>
    public string? ForceLoadURL
    {
        get => m_ForceLoadUrl;
        set
        {
            m_ForceLoadUrl = value;
            ComputeRoots();
        }
    }

    public bool DynamicUpdateEnabled
    {
        get => m_DynamicUpdateEnabled;
        set => m_DynamicUpdateEnabled = value;
    }

    /// <summary>Switch for Lua decryption; Lua files are read as stored whatever it says.</summary>
    public bool DecryptLuaBytecodeEnabled
    {
        get => m_DecryptLuaBytecode;
        set => m_DecryptLuaBytecode = value;
    }

    /// <summary>Platform name ("Android", "iOS", "StandaloneWindows64", "Unknow").</summary>
    public string Platform
    {
        get => m_Platform;
        set => m_Platform = value ?? string.Empty;
    }

    /// <summary>32 or 64.</summary>
    public int CpuBit
    {
        get => m_CpuBit;
        set => m_CpuBit = value;
    }

    public string LuaBundleName => "lua.qbundle";

    public string I18NName => "localization.qbundle";

    public string BuildInName => "prefab/buildin.qbundle";

    /// <summary>A callback slot for the game; the framework never calls it.</summary>
    public ACTION_SYSOBJECT? SendNotification
    {
        get => m_SendNotification;
        set => m_SendNotification = value;
    }

    /// <summary>Folder for crash reports under the download root; created on every read.</summary>
    public string CrashDir
    {
        get
        {
            string dir = FileUtil.PathCombine(PersisDataPath, "Crash");
            FileUtil.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>"Assets" / <see cref="RelativePath"/> / id: a file of the project's asset folder in development mode.</summary>
    public string GetFullPath(string? id)
    {
        string relative = FileUtil.PathCombine(EngineConfig.Assets_Path, RelativePath, id);
        // The project's asset folder lies in the project data folder; a bare relative path would depend on
        // the working directory the player was started from.
        string? project = Engine.CurrentOrNull?.App.DataPath;
        return string.IsNullOrEmpty(project) ? relative : FileUtil.PathCombine(project, relative);
    }

    /// <summary>True when the downloaded content is at least as new as the content in the app package.</summary>
    public bool IsDynValidate() => m_DynamicUpdatedVersion >= m_AppBundleVersion;

    /// <summary>
    /// Keeps an object alive across scene changes: a scene object (or a component's object) is moved out of
    /// the scenes that a load replaces; any other object, such as an open persistent bundle, is held here for
    /// the rest of the run. Null, destroyed and repeated objects are ignored.
    /// </summary>
    public void AddPersistObject(EngineObject? obj)
    {
        if (obj == null || m_PersisObjects.Contains(obj!)) return;
        EngineObject.DontDestroyOnLoad(obj);
        m_PersisObjects.Add(obj!);
    }

    /// <summary>Objects marked to survive scene changes.</summary>
    public IReadOnlyCollection<EngineObject> PersistObjects => m_PersisObjects;

    /// <summary>Forgets the registered root, so that each test starts without one.</summary>
    internal static void ResetForTests() => Volatile.Write(ref s_ins, null);

    private void ComputeRoots()
    {
        AppEnvironment? app = Brindlow.Engine.Engine.CurrentOrNull?.App;
        string streamingAssets = app?.StreamingAssetsPath ?? string.Empty;
        string persistentData = app?.PersistentDataPath ?? string.Empty;

        string streamBase;
        if (string.IsNullOrEmpty(m_ForceLoadUrl))
        {
            // On Android the engine's folder is already a URL.
            streamBase = app is not null && app.Platform == RuntimePlatform.Android
                ? streamingAssets
                : FileUtil.PathCombine(FileScheme, streamingAssets);
        }
        else
        {
            streamBase = m_ForceLoadUrl;
        }
        m_StreamAssetsUrl = FileUtil.PathCombine(streamBase, m_ReletivePath);
        m_PersisDataUrl = FileUtil.PathCombine(FileUtil.PathCombine(FileScheme, persistentData), m_ReletivePath);
        m_PersisDataPath = FileUtil.PathCombine(persistentData, m_ReletivePath);
    }
}
