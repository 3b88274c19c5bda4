namespace Corrane;

/// <summary>Development mode: bundles open synchronously from the project folder, assets load one per frame.</summary>
public class DevResourceManager : BaseResourceManager
{
    /// <summary>Folder the development bundles are read from.</summary>
    public const string DevBundleFolder = "Assets/Brindlow";

    protected BundleCache m_BundleCache;

    public DevResourceManager() => m_BundleCache = new BundleCache();

    public override void SetBundlePersist(string bundleName, bool includeDependencies)
    {
    }

    public override BundleCache? GetBundleCache() => null;

    /// <summary>Opens each bundle now and calls the finish callback at once with no task (there is none).</summary>
    public override void LoadBundles(IList<string>? bundleNames, ACTION_SYSOBJECT? finishCallback, ACTION_SYSOBJECT? processCallback, bool includeDeps)
    {
        if (bundleNames is null) return;
        foreach (string name in bundleNames)
        {
            if (string.IsNullOrEmpty(name)) continue;
            BundleProxy? proxy = m_BundleCache.CreateProxy(name);
            m_BundleCache.SetPersist(name);
            if (proxy is not null && !proxy.Loaded) proxy.ImmediatelyLoad(DevBundleFolder);
        }
        finishCallback?.Invoke(null!);
    }

    public override void LoadAssets(IList<string>? objNames, ACTION_SYSOBJECT? finishCallback, ACTION_SYSOBJECT? processCallback)
    {
        if (objNames is null) return;
        var task = new DevLoadAssetTask();
        task.PreFinishedEvent += PreLoadAssetFinished;
        if (finishCallback is not null) task.FinishedEvent += finishCallback;
        if (processCallback is not null) task.ProcessEvent += processCallback;
        task.Init(objNames, m_ResBundleIndices, FileUtil.PathCombine(EngineConfig.Assets_Path, Engine?.RelativePath));
        task.Run();
    }
}
