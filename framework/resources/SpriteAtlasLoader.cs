using Brindlow.Engine;

namespace Corrane;

/// <summary>
/// Answers the engine's requests for sprite atlases that are not built in: the atlas of a tag is the asset
/// of that name in the bundle "prefab/spriteatlas/{tag}.qbundle" (the low-clarity copy on low-end devices
/// when the remote switch allows it); the bundle is given back 3 seconds after the reply.
/// </summary>
public sealed class SpriteAtlasLoader : Behaviour
{
    public const string AtlasBundleFormat = "prefab/spriteatlas/{0}.qbundle";
    public const string LowAtlasBundleFormat = "prefab/spriteatlas/low/{0}.qbundle";
    public const string LowClaritySwitch = "LowClarityRes";

    /// <summary>Seconds the atlas bundle stays referenced after the reply.</summary>
    public const float ReleaseDelay = 3f;

    /// <summary>
    /// The remote configuration's switch lookup (name, default) installed by the game at start-up; without
    /// it every switch reads as its default.
    /// </summary>
    public static Func<string, bool, bool>? IsOpenedHook { get; set; }

    /// <summary>Whether the device counts as low-end; the framework's rule unless the game installs its own.</summary>
    public static Func<bool> IsLowLevelDeviceHook { get; set; } = Utils.IsLowLevelDevice;

    protected override void Awake() => SpriteAtlasManager.AtlasRequested += OnAtlasRequested;

    protected override void OnDestroy() => SpriteAtlasManager.AtlasRequested -= OnAtlasRequested;

    // An atlas that cannot be had is not answered: its sprites stay unbound rather than bound to nothing.
    private void OnAtlasRequested(string tag, Action<SpriteAtlas> reply) =>
        RequestAtlas(tag, asset =>
        {
            if (asset is SpriteAtlas atlas && atlas) reply(atlas);
        });

    /// <summary>The bundle that holds the atlas of <paramref name="tag"/>, lower-cased as the index names bundles.</summary>
    public static string AtlasBundleName(string tag, BaseResourceManager? mgr)
    {
        string name = string.Format(AtlasBundleFormat, tag);
        bool lowClarity = (IsOpenedHook?.Invoke(LowClaritySwitch, false) ?? false) && IsLowLevelDeviceHook();
        if (lowClarity)
        {
            // The index names bundles in lower case, so the check must too.
            string low = string.Format(LowAtlasBundleFormat, tag).ToLowerInvariant();
            if (mgr is not null && mgr.BundleExist(low)) name = low;
        }
        return name.ToLowerInvariant();
    }

    /// <summary>
    /// Loads the atlas of <paramref name="tag"/> and hands it to <paramref name="reply"/>; null when the bundle
    /// failed, has no such asset, or no load task ran (development mode opens bundles without one).
    /// </summary>
    public void RequestAtlas(string tag, Action<EngineObject?> reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        BaseResourceManager? mgr = EngineSystem.Instance?.ResourceManager;
        if (mgr is null || string.IsNullOrEmpty(tag))
        {
            reply(null);
            return;
        }
        string bundleName = AtlasBundleName(tag, mgr);
        mgr.LoadSingleBundle(bundleName, sender => OnLoaded(sender, bundleName, tag, reply), null, false);
    }

    private void OnLoaded(object? sender, string bundleName, string tag, Action<EngineObject?> reply)
    {
        if (sender is not LoadBundleTask task)
        {
            reply(null);
            return;
        }
        EngineObject? atlas = null;
        if (task.LoadedBundleList.TryGetValue(bundleName, out BundleProxy? proxy))
        {
            AssetBundle? bundle = proxy.InnerAB;
            // The atlas by type first, so an image of the same name inside the bundle is not taken for it.
            atlas = (bundle ? bundle!.LoadAsset<SpriteAtlas>(tag) : null) ?? proxy.LoadAsset(tag);
        }
        if (!atlas) Log.LogWarning("SpriteAtlasLoader: no atlas " + tag + " in " + bundleName);
        reply(atlas ? atlas : null);
        if (this) StartCoroutine(DelayToInvoke.DelayToInvokeDo(task.Clean, ReleaseDelay));
        else task.Clean();
    }
}
