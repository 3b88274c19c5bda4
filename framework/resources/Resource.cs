/*
 * Forwards bundle loading and release to AssetLoaderUtil, and creates or destroys objects from
 * assets found by name. Instantiation by name first resolves the asset, then hands it to
 * InstantiateFromAsset, which makes the copy. Missing assets and failed copies are logged and come
 * back as null, so callers have to test the result.
 */
using Brindlow.Engine;
using Corrane;

namespace Bridge;

/// <summary>Script-facing bundle loading and object instantiation from cached assets.</summary>
public static class Resource
{
    /// <summary>
    /// Without a resource manager the call does nothing, and neither callback is invoked.
    /// </summary>
    public static void LoadBundles(IList<string>? bundleNames, ACTION_SYSOBJECT? finishCallback, ACTION_SYSOBJECT? processCallback, bool includeDeps) =>
        AssetLoaderUtil.ResMgr?.LoadBundles(bundleNames, finishCallback, processCallback, includeDeps);

    public static void LoadBundle(string bundleName, ACTION_SYSOBJECT? finishCallback, ACTION_SYSOBJECT? processCallback, bool includeDeps) =>
        LoadBundles(new List<string> { bundleName }, finishCallback, processCallback, includeDeps);

    public static void ReleaseBundle(string? name) => AssetLoaderUtil.ReleaseBundle(name);

    /// <summary>
    /// A missing parent is passed on as a null Transform, not dereferenced.
    /// </summary>
    public static GameObject? InstantiateFromAssetName(string assetName, GameObject? parent, bool instantiateInWorldSpace) =>
        InstantiateFromAssetName(assetName, parent ? parent!.Transform : null, instantiateInWorldSpace);

    /// <summary>A copy of the cached asset of this name, else of the built-in resource of that name.</summary>
    public static GameObject? InstantiateFromAssetName(string assetName, Transform? parent, bool instantiateInWorldSpace)
    {
        EngineObject? asset = AssetLoaderUtil.GetAsset(assetName);
        if (!asset)
        {
            XDebug.LogError("GameUtil.InstantiateFromAssetName: Can not get asset: " + assetName);
            // The fallback asks only for a GameObject, and an empty name skips it. The cache miss
            // has been logged by now, so one such log line can precede a successful result.
            asset = string.IsNullOrEmpty(assetName) ? null : Resources.Load(assetName, typeof(GameObject));
            if (!asset)
            {
                XDebug.LogError("GameUtil.InstantiateFromAssetName: Can not get asset: " + assetName);
                return null;
            }
        }
        return InstantiateFromAsset(asset, parent, instantiateInWorldSpace);
    }

    public static GameObject? InstantiateFromAsset(EngineObject? asset, Transform? parent, bool instantiateInWorldSpace)
    {
        if (!asset)
        {
            XDebug.LogError("GameUtil.InstantiateFromAsset: Asset object is null !");
            return null;
        }
        GameObject? copy = null;
        // An asset of another type, such as a Sprite, skips the copy, leaves the result null and
        // is reported by the log line below.
        if (asset is GameObject template)
        {
            // These three exception types become a log line and a null result; any other exception
            // reaches the caller.
            try { copy = EngineObject.Instantiate(template, parent, instantiateInWorldSpace); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException) { XDebug.LogError(e.Message); }
        }
        if (!copy) XDebug.LogError("GameUtil.Instantiate: Can not instantiate asset: " + asset!.Name);
        return copy;
    }

    /// <summary>
    /// Copies without a parent argument and without catching, so an exception from Instantiate
    /// reaches the caller.
    /// </summary>
    public static GameObject? InstantiateFromGO(GameObject? go)
    {
        if (!go)
        {
            XDebug.LogError("GameUtil.InstantiateFromGO: Go is null !");
            return null;
        }
        return EngineObject.Instantiate(go!);
    }

    /// <summary>The cached asset of this name when it is a sprite.</summary>
    public static Sprite? GetSpriteAsset(string? name) => AssetLoaderUtil.GetAsset(name) as Sprite;

    public static void DestroyGameObject(GameObject? go)
    {
        if (go) EngineObject.DestroyImmediate(go);
    }

    /// <summary>Destroys an asset outside development mode; in development mode assets belong to the project.</summary>
    public static void DestroyAssetObject(EngineObject? obj)
    {
        // With no engine instance the pattern does not match, so the object is destroyed as in
        // release mode.
        if (EngineSystem.Instance is { DevelopMode: true }) return;
        if (obj) EngineObject.DestroyImmediate(obj);
    }
}
