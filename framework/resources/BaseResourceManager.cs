using System.Diagnostics.CodeAnalysis;
using Brindlow.Engine;
using Corrane.LuaType;

namespace Corrane;

/// <summary>Base of the resource managers: the one object through which bundles, assets and text files are asked for.</summary>
public abstract class BaseResourceManager : BaseManager
{
    protected ITextFileCache? m_LuaCache;
    protected ITextFileCache? m_TxtCache;
    protected ResBundleIndices m_ResBundleIndices = new();
    protected Dictionary<string, WeakReference<EngineObject>> m_AssetCache = new(StringComparer.Ordinal);
    protected Dictionary<string, EngineObject> m_ObsoleteAssetCache = new(StringComparer.Ordinal);

    /// <summary>The resource indices; empty until the file manager installs the loaded ones. Null keeps the current one.</summary>
    [AllowNull]
    public ResBundleIndices ResIndices
    {
        get => m_ResBundleIndices;
        set { if (value is not null) m_ResBundleIndices = value; }
    }

    /// <summary>Loaded assets by name, held strongly; what the scripts read through the asset utilities.</summary>
    public Dictionary<string, EngineObject> AssetCache => m_ObsoleteAssetCache;

    public ITextFileCache? LuaCache => m_LuaCache;

    public ITextFileCache? TxtCache => m_TxtCache;

    /// <summary>Also makes the cached assets count as in use when the engine sweeps unused assets.</summary>
    public override void Init(EngineSystem system)
    {
        base.Init(system);
        if (Brindlow.Engine.Engine.CurrentOrNull is not null) Resources.AddRootProvider(CachedAssets);
    }

    /// <summary>Every live asset of the strong and the weak cache.</summary>
    public IEnumerable<EngineObject> CachedAssets()
    {
        foreach (EngineObject asset in m_ObsoleteAssetCache.Values)
            if (asset) yield return asset;
        foreach (WeakReference<EngineObject> weak in m_AssetCache.Values)
            if (weak.TryGetTarget(out EngineObject? asset) && asset) yield return asset;
    }

    public abstract void SetBundlePersist(string bundleName, bool includeDependencies);

    public virtual void SetBundlesPersist(IEnumerable<string>? bundleNames, bool includeDependencies)
    {
        if (bundleNames is null) return;
        foreach (string name in bundleNames) SetBundlePersist(name, includeDependencies);
    }

    public abstract BundleCache? GetBundleCache();

    public virtual void AddTextFileCache(ITextFileCache cache) => m_TxtCache = cache;

    public virtual void AddLuaFileCache(ITextFileCache cache) => m_LuaCache = cache;

    public virtual void CloseLuaFileCache()
    {
        m_LuaCache?.Close();
        m_LuaCache = null;
    }

    public virtual void CloseTxtTableCache()
    {
        m_TxtCache?.Close();
        m_TxtCache = null;
    }

    /// <summary>A text table's bytes from the text cache; null without one.</summary>
    public virtual byte[]? GetTxtTable(string name) => m_TxtCache?.LoadFileContent(name);

    public abstract void LoadBundles(IList<string>? bundleNames, ACTION_SYSOBJECT? finishCallback, ACTION_SYSOBJECT? processCallback, bool includeDeps);

    public abstract void LoadAssets(IList<string>? objNames, ACTION_SYSOBJECT? finishCallback, ACTION_SYSOBJECT? processCallback);

    public void LoadSingleBundle(string name, ACTION_SYSOBJECT? finishCallback, ACTION_SYSOBJECT? processCallback, bool includeDeps) =>
        LoadBundles(new List<string> { name }, finishCallback, processCallback, includeDeps);

    public void LoadSingleAsset(string objName, ACTION_SYSOBJECT? finishCallback, ACTION_SYSOBJECT? processCallback) =>
        LoadAssets(new List<string> { objName }, finishCallback, processCallback);

    public bool AssetExist(string? key) => !string.IsNullOrEmpty(key) && m_ResBundleIndices.HasAssetInfo(key);

    public bool BundleExist(string? key) => !string.IsNullOrEmpty(key) && m_ResBundleIndices.HasBundleFileInfo(key);

    /// <summary>The weakly cached asset when it is still alive; never a destroyed one.</summary>
    public EngineObject? GetAssetFromCache(string? assetName)
    {
        if (string.IsNullOrEmpty(assetName) || !m_AssetCache.TryGetValue(assetName, out WeakReference<EngineObject>? weak)) return null;
        if (weak.TryGetTarget(out EngineObject? asset) && asset) return asset;
        m_AssetCache.Remove(assetName);
        return null;
    }

    public void AddAssetCache(string assetName, EngineObject? asset)
    {
        if (asset is null || string.IsNullOrEmpty(assetName)) return;
        m_AssetCache[assetName] = new WeakReference<EngineObject>(asset);
    }

    public void ClearAssetCache(bool destroyAllImmediate)
    {
        if (!destroyAllImmediate)
        {
            Debug.LogWarning("Not Required to Clear Assets Weak Reference Cache");
            return;
        }
        foreach (WeakReference<EngineObject> weak in m_AssetCache.Values)
            if (weak.TryGetTarget(out EngineObject? asset) && asset) EngineObject.DestroyImmediate(asset);
        m_AssetCache.Clear();
    }

    public bool ContainInCache(string? assetName) => GetAssetFromCache(assetName) is not null;

    public void RemoveAssetFromCache(string assetName, bool destroyImmediate)
    {
        if (!destroyImmediate)
        {
            Debug.LogWarning("Not Required to Remove Asset from Weak Reference Cache");
            return;
        }
        EngineObject? asset = GetAssetFromCache(assetName);
        if (asset is null) return;
        EngineObject.DestroyImmediate(asset);
        m_AssetCache.Remove(assetName);
    }

    /// <summary>
    /// The strongly cached asset of this name while it is alive; a destroyed one is dropped from the cache
    /// and reported as absent.
    /// </summary>
    public EngineObject? GetLiveAsset(string? assetName)
    {
        if (string.IsNullOrEmpty(assetName) || !m_ObsoleteAssetCache.TryGetValue(assetName, out EngineObject? asset)) return null;
        if (asset) return asset;
        m_ObsoleteAssetCache.Remove(assetName);
        return null;
    }

    /// <summary>Copies a finished asset load into both caches before the caller's finish callback runs.</summary>
    public void PreLoadAssetFinished(object sender)
    {
        if (sender is not LoadAssetTask task || task.LoadedAssetList is not UObjectDictionary loaded) return;
        foreach (KeyValuePair<string, EngineObject?> pair in loaded)
        {
            if (pair.Value is null) continue;
            AddAssetCache(pair.Key, pair.Value);
            m_ObsoleteAssetCache[pair.Key] = pair.Value;
        }
    }
}
