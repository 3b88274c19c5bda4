using Brindlow.Engine;
using Brindlow.Engine.Bundles;
using Corrane.Framework.Tests.Core;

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
        DataRoot = Path.Combine(Path.GetTempPath(), "corrane-res-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(DataRoot, "content");
        Directory.CreateDirectory(Content);
        Directory.CreateDirectory(Path.Combine(DataRoot, "resources"));
        Directory.CreateDirectory(Path.Combine(DataRoot, "data"));
        var app = new AppEnvironment
        {
            Platform = RuntimePlatform.LinuxPlayer,
            StreamingAssetsPath = Path.Combine(DataRoot, "StreamingAssets"),
            PersistentDataPath = Path.Combine(DataRoot, "persistent"),
            ResourcesPath = Path.Combine(DataRoot, "resources"),
            DataPath = Path.Combine(DataRoot, "data"),
        };
        Engine = new Engine(new EngineOptions { Clock = Clock, Application = app });
        try
        {
            HostObject = new GameObject("__Host__");
            Host = HostObject.AddComponent<HostBehaviour>();
            Root = new EngineSystem();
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

    public ManualClock Clock { get; } = new();
    public Engine Engine { get; }
    public string DataRoot { get; }

    /// <summary>Folder the test's bundles are written to.</summary>
    public string Content { get; }

    /// <summary>The content folder as the index's locations name it.</summary>
    public string ContentUrl => "file://" + Content;

    public GameObject HostObject { get; } = null!;
    public HostBehaviour Host { get; } = null!;
    public EngineSystem Root { get; } = null!;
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

    public void Step(float seconds = 0.25f)
    {
        Clock.Advance(seconds);
        Engine.Step(seconds);
    }

    public void Steps(int frames, float seconds = 0.25f)
    {
        for (int i = 0; i < frames; i++) Step(seconds);
    }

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
            Engine.Dispose();
        }
        finally
        {
            ResetState();
            try { Directory.Delete(DataRoot, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static void ResetState()
    {
        EngineSystem.ResetForTests();
        EngineConfig.ResetForTests();
        LuaScriptMgr.ResetForTests();
        LuaScriptLoader.Loader = null;
        LuaFileCache.SetAesKey(null);
    }
}
