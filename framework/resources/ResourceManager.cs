/*
 * Serves load requests by starting one task per call, all sharing this manager's bundle cache and
 * the inherited index. LoadBundles checks names against the index before queuing them, while
 * LoadAssets leaves names to its task. Neither method returns its task; callers receive it as the
 * argument of their callbacks, which is where they can keep it to release its bundles later.
 */
namespace Corrane;

/// <summary>The release resource manager: opens bundles asynchronously with reference counting.</summary>
public class ResourceManager : BaseResourceManager
{
    protected BundleCache m_BundleCache;

    public ResourceManager() => m_BundleCache = new BundleCache();

    public override BundleCache? GetBundleCache() => m_BundleCache;

    /// <summary>
    /// An unknown bundle changes nothing. An unknown dependency is logged and skipped, and the
    /// remaining ones are still made persistent.
    /// </summary>
    public override void SetBundlePersist(string bundleName, bool includeDependencies)
    {
        BundleFileInfo? row = m_ResBundleIndices.GetBundleFileInfo(bundleName);
        if (row is null)
        {
            Log.LogError("SetBundlePersist: Can not find file in ResIndices " + bundleName);
            return;
        }
        m_BundleCache.SetPersist(bundleName);
        if (!includeDependencies) return;
        foreach (string dependency in row.Dependences)
        {
            if (m_ResBundleIndices.HasBundleFileInfo(dependency)) m_BundleCache.SetPersist(dependency);
            else Log.LogError("SetBundlePersist: Can not find dependence file in ResIndices" + dependency);
        }
    }

    /// <summary>
    /// The cache must be a TextFileCache, or the cast throws before anything is registered.
    /// </summary>
    public override void AddTextFileCache(ITextFileCache cache)
    {
        ((TextFileCache)cache).Init(m_BundleCache, m_ResBundleIndices);
        // Registered after Init, so the cache already has its bundle cache and index when the base
        // receives it.
        base.AddTextFileCache(cache);
    }

    public override void AddLuaFileCache(ITextFileCache cache)
    {
        ((LuaFileCache)cache).Init(m_BundleCache, m_ResBundleIndices);
        base.AddLuaFileCache(cache);
    }

    /// <summary>
    /// A null list returns at once with no callback. Unknown names are logged and left out, but the
    /// task runs even if none remain, so the finish callback can still come.
    /// </summary>
    public override void LoadBundles(IList<string>? bundleNames, ACTION_SYSOBJECT? finishCallback, ACTION_SYSOBJECT? processCallback, bool includeDeps)
    {
        if (bundleNames is null) return;
        var task = new LoadBundleTask();
        if (finishCallback is not null) task.FinishedEvent += finishCallback;
        if (processCallback is not null) task.ProcessEvent += processCallback;
        task.PostFinishedEvent += PostLoadBundlesFinished;

        var list = new List<string>();
        foreach (string name in bundleNames)
        {
            BundleFileInfo? row = m_ResBundleIndices.GetBundleFileInfo(name);
            if (row is null)
            {
                Log.LogError("LoadBundles: Can not find file in ResIndices " + name);
                continue;
            }
            list.Add(name);
            if (!includeDeps) continue;
            // Only the dependencies in this row are added, without following theirs: a request for
            // A listing B and C queues A, B, C.
            foreach (string dependency in row.Dependences)
            {
                if (m_ResBundleIndices.HasBundleFileInfo(dependency)) list.Add(dependency);
                else Log.LogError("LoadBundles: Can not find dep file in ResIndices" + dependency);
            }
        }
        task.Init(list, m_ResBundleIndices, m_BundleCache);
        // Started last, once the handlers are attached and the queue is filled.
        task.Run();
    }

    public override void LoadAssets(IList<string>? objNames, ACTION_SYSOBJECT? finishCallback, ACTION_SYSOBJECT? processCallback)
    {
        var task = new LoadBundleAssetTask();
        task.Init(objNames ?? [], m_ResBundleIndices, m_BundleCache, Engine?.RelativeAssetPath ?? string.Empty);
        // PreFinishedEvent fires before FinishedEvent, so the inherited handler sees the task
        // before the caller's finish callback does; it also fires on cancel.
        task.PreFinishedEvent += PreLoadAssetFinished;
        if (processCallback is not null) task.ProcessEvent += processCallback;
        if (finishCallback is not null) task.FinishedEvent += finishCallback;
        task.Run();
    }

    private void PostLoadBundlesFinished(object sender)
    {
    }
}
