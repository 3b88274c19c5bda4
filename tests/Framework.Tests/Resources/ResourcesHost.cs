using Brindlow.Engine;
using Brindlow.Engine.Bundles;

namespace Corrane.Framework.Tests.Resources;

/// <summary>
/// A headless engine on a manual clock with a fresh framework root, a content folder for bundles the test
/// writes itself and a resource manager whose indices the test fills.
/// </summary>
internal sealed class ResourcesHost : IDisposable
{
    public const string RelativeAssetPath = "Assets/Brindlow";

    public ResourcesHost(bool developMode = false)
    {
        ResetState();
        Framework = new FrameworkHost(initRoot: false, application: root =>
        {
            Directory.CreateDirectory(Path.Combine(root, "content"));
            Directory.CreateDirectory(Path.Combine(root, "resources"));
            Directory.CreateDirectory(Path.Combine(root, "data"));
            return new AppEnvironment
            {
                Platform = RuntimePlatform.LinuxPlayer,
                StreamingAssetsPath = Path.Combine(root, "StreamingAssets"),
                PersistentDataPath = Path.Combine(root, "persistent"),
                ResourcesPath = Path.Combine(root, "resources"),
                DataPath = Path.Combine(root, "data"),
            };
        });
        try
        {
            Root.Init(Host, developMode, null);
            Root.RelativeAssetPath = RelativeAssetPath;
            Manager = developMode ? new DevResourceManager() : Root.ResourceManager!;
            if (developMode)
            {
                Manager.Init(Root);
                Root.ResourceManager = Manager;
            }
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
    public Engine Engine => Framework.Engine;
    public string DataRoot => Framework.DataRoot;

    /// <summary>Folder the test's bundles are written to.</summary>
    public string Content => Path.Combine(DataRoot, "content");

    /// <summary>The content folder as the index's locations name it.</summary>
    public string ContentUrl => "file://" + Content;

    public GameObject HostObject => Framework.HostObject;
    public HostBehaviour Host => Framework.Host;
    public EngineSystem Root => Framework.Root;
    public BaseResourceManager Manager { get; } = null!;
    public BundleCache Cache => Manager.GetBundleCache()!;
    public ResBundleIndices Indices => Manager.ResIndices;

    /// <summary>
    /// Writes a bundle with text assets under <see cref="RelativeAssetPath"/> and adds its index row; the file is
    /// stored under its hashed name when <paramref name="hash"/> is given.
    /// </summary>
    public BundleFileInfo AddBundle(string fileName, string[] assets, string[]? deps = null, string? hash = null, string? folder = null)
    {
        var writer = new BundleWriter(fileName);
        foreach (string asset in assets) writer.Add(FileUtil.PathCombine(RelativeAssetPath, asset), "TextAsset", System.Text.Encoding.UTF8.GetBytes("text of " + asset));
        return AddBundleBytes(fileName, writer.ToArray(), assets, deps, hash, folder);
    }

    public BundleFileInfo AddBundleBytes(string fileName, byte[] bytes, string[] assets, string[]? deps = null, string? hash = null, string? folder = null)
    {
        string root = folder ?? Content;
        string stored = hash is null ? fileName : FileUtil.InsertContentHash(fileName, hash);
        string path = Path.Combine(root, stored);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        var row = new BundleFileInfo(fileName)
        {
            ContentHash = hash ?? string.Empty,
            AssetNames = assets.ToList(),
            Dependences = (deps ?? []).ToList(),
            LocationPath = "file://" + root,
        };
        Indices.BuildBoundFileInfo(row);
        return row;
    }

    /// <summary>Adds an index row for a bundle whose file does not exist.</summary>
    public BundleFileInfo AddMissingBundle(string fileName, string[] assets, string[]? deps = null)
    {
        var row = new BundleFileInfo(fileName) { AssetNames = assets.ToList(), Dependences = (deps ?? []).ToList(), LocationPath = ContentUrl };
        Indices.BuildBoundFileInfo(row);
        return row;
    }

    public void Step(float seconds = 0.25f) => Framework.Step(seconds);

    public void Steps(int frames, float seconds = 0.25f) => Framework.Steps(frames, seconds);

    /// <summary>Steps short frames, giving the thread pool real time, until the condition holds.</summary>
    public bool PumpUntil(Func<bool> condition, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Thread.Sleep(1);
            Step(0.001f);
        }
        return condition();
    }

    public void Dispose()
    {
        try
        {
            Framework.Dispose();
        }
        finally
        {
            ResetState();
        }
    }

    private static void ResetState()
    {
        FrameworkHost.ResetFrameworkState();
        LuaScriptMgr.ResetForTests();
        LuaScriptLoader.Loader = null;
        LuaFileCache.SetAesKey(null);
    }
}
