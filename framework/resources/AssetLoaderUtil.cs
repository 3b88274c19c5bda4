using Brindlow.Engine;
using Corrane.LuaType;

namespace Corrane;

/// <summary>Script-facing helpers: load assets by name, read them back from the cache, release bundles.</summary>
public static class AssetLoaderUtil
{
    /// <summary>The framework root's resource manager.</summary>
    public static BaseResourceManager? ResMgr => EngineSystem.Instance?.ResourceManager;

    /// <summary>Assets are never destroyed through the utilities.</summary>
    public static bool AllowDestroyAssets => false;

    public static void LoadAssets(StringList? resNames, ACTION_SYSOBJECT? finishCallback, ACTION_SYSOBJECT? afterFinishCallback, ACTION_SYSOBJECT? processCallback) =>
        new AssetLoader().LoadAssets(resNames, finishCallback, afterFinishCallback, processCallback);

    /// <summary>The key is in the strong asset cache with a live asset.</summary>
    public static bool HasAsset(string? key) => !string.IsNullOrEmpty(key) && ResMgr?.GetLiveAsset(key) is not null;

    public static bool AssetExist(string? key) => ResMgr?.AssetExist(key) ?? false;

    /// <summary>The cached asset; null (with an error) when it is not cached or has been destroyed.</summary>
    public static EngineObject? GetAsset(string? key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        EngineObject? asset = ResMgr?.GetLiveAsset(key);
        if (asset is not null) return asset;
        Debug.LogError("AssetLoaderUtil:" + key + " not in cache!");
        return null;
    }

    public static string GetAssetMd5(string? bundleName) =>
        ResMgr?.ResIndices.GetBundleFileInfo(bundleName)?.ContentHash ?? string.Empty;

    /// <summary>Forgets the cached asset; the asset itself is not destroyed.</summary>
    public static void DestroyAsset(string? key)
    {
        if (string.IsNullOrEmpty(key)) return;
        if (ResMgr is not { } mgr || !mgr.AssetCache.Remove(key))
            Debug.LogWarning("AssetLoaderUtil:" + key + " not in cache,can not remove");
    }

    public static void DestroyAllAssets()
    {
        if (ResMgr is { } mgr)
            foreach (string key in mgr.AssetCache.Keys.ToArray()) DestroyAsset(key);
        MemoryGC();
    }

    public static void ReleaseBundle(string? name)
    {
        if (string.IsNullOrEmpty(name)) return;
        ResMgr?.GetBundleCache()?.ReleaseProxyByName(name);
    }

    public static void SetBundlesPersist(IEnumerable<string>? bundles) => ResMgr?.SetBundlesPersist(bundles, true);

    /// <summary>Frees the device handles of engine assets nothing uses (a frame later) and runs a full managed collection.</summary>
    public static void MemoryGC() => Utils.MemoryGC();
}
