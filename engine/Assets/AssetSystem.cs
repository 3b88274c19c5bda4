using System.Runtime.CompilerServices;

namespace Brindlow.Engine;

/// <summary>
/// The asset state of one running engine: open bundles, assets that hold device handles, root providers for
/// the unused-asset sweep, sprite atlases and bundle scenes. Installed on the engine on first use and closed
/// with it, so nothing leaks from one engine (or test) into the next.
/// </summary>
internal sealed class AssetSystem : IFrameSystem, IDisposable, ISceneSource
{
    private static readonly ConditionalWeakTable<EngineObject, AssetOrigin> s_origins = new();

    private readonly List<AssetBundle> _bundles = new();
    private readonly List<WeakReference<EngineObject>> _handleAssets = new();
    private readonly ConditionalWeakTable<EngineObject, object> _tracked = new();
    private readonly List<Func<IEnumerable<EngineObject>>> _rootProviders = new();
    private readonly List<AssetBundleCreateRequest> _pendingOpens = new();

    /// <summary>Made by the engine when it is built; it is the engine's bundle scene source.</summary>
    internal AssetSystem(Engine engine)
    {
        Engine = engine;
        engine.Scenes.AddSource(this);
    }

    public Engine Engine { get; }

    public FramePhase Phase => FramePhase.EndOfFrame;

    /// <summary>After the end-of-frame routines (0).</summary>
    public int Order => 100;

    public IReadOnlyList<AssetBundle> Bundles => _bundles;

    public List<Func<IEnumerable<EngineObject>>> RootProviders => _rootProviders;

    public SpriteAtlasRegistry Atlases { get; } = new();


    /// <summary>The system of the running engine, or null when none runs (tools writing content).</summary>
    public static AssetSystem? CurrentOrNull => Engine.CurrentOrNull is { } e ? For(e) : null;

    public static AssetSystem Current => For(Engine.Current);

    public static AssetSystem For(Engine engine) => engine.Systems.Get<AssetSystem>();

    public void Run(Engine engine)
    {
        // Downloads report progress from their worker; the request shows it once per frame.
        for (int i = _pendingOpens.Count - 1; i >= 0; i--)
        {
            if (_pendingOpens[i].IsDone) _pendingOpens.RemoveAt(i);
            else _pendingOpens[i].RefreshProgress();
        }
    }

    public void AddPending(AssetBundleCreateRequest request) => _pendingOpens.Add(request);

    public void AddBundle(AssetBundle bundle) => _bundles.Add(bundle);

    public void RemoveBundle(AssetBundle bundle) => _bundles.Remove(bundle);

    /// <summary>The open bundle with this logical name (exact, then ignoring case), or null.</summary>
    public AssetBundle? FindBundle(string name)
    {
        foreach (AssetBundle b in _bundles)
            if (string.Equals(b.Name, name, StringComparison.Ordinal)) return b;
        foreach (AssetBundle b in _bundles)
            if (string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase)) return b;
        return null;
    }

    /// <summary>Remembers an asset that may come to hold a texture or sound on a device.</summary>
    public void TrackHandles(EngineObject asset)
    {
        if (_tracked.TryGetValue(asset, out _)) return;
        _tracked.Add(asset, asset);
        if (_handleAssets.Count > 64 && _handleAssets.Count % 64 == 0) _handleAssets.RemoveAll(w => !w.TryGetTarget(out EngineObject? o) || o.IsDestroyed);
        _handleAssets.Add(new WeakReference<EngineObject>(asset));
    }

    /// <summary>Live assets that may hold device handles.</summary>
    public IEnumerable<EngineObject> HandleAssets()
    {
        _handleAssets.RemoveAll(w => !w.TryGetTarget(out EngineObject? o) || o.IsDestroyed);
        foreach (WeakReference<EngineObject> w in _handleAssets.ToArray())
            if (w.TryGetTarget(out EngineObject? o)) yield return o;
    }

    public static void SetOrigin(EngineObject asset, string? bundleName, string path) =>
        s_origins.AddOrUpdate(asset, new AssetOrigin(bundleName, path));

    /// <summary>Where an asset was loaded from (bundle logical name and asset path), or null for runtime objects.</summary>
    public static AssetOrigin? OriginOf(EngineObject asset) => s_origins.TryGetValue(asset, out AssetOrigin? o) ? o : null;

    public SceneDefinition? Find(string name)
    {
        for (int i = _bundles.Count - 1; i >= 0; i--)
        {
            SceneDefinition? def = _bundles[i].FindScene(name);
            if (def is not null) return def;
        }
        return null;
    }

    public void Dispose()
    {
        foreach (AssetBundleCreateRequest r in _pendingOpens.ToArray()) r.Cancel();
        foreach (AssetBundle b in _bundles.ToArray()) b.Unload(false);
        Engine.Scenes.RemoveSource(this);
    }
}
