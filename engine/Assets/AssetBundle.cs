using Brindlow.Engine.Bundles;

namespace Brindlow.Engine;

/// <summary>
/// An open bundle. Assets are found by full asset path, then ignoring case, then by short name; each is decoded
/// on its first load (CPU side only: textures upload and sounds are created when first used) and the same object
/// is handed out on later loads. Bundles are told apart by their logical name, which is stored inside the file,
/// so a renamed or hashed file name does not change it.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private readonly Dictionary<(int Index, Type Type), EngineObject> _loaded = new();
    private readonly string _logicalName;
    private readonly AssetSystem _system;
    private BundleReader? _reader;

    private AssetBundle(BundleReader reader, AssetSystem system, string source)
    {
        _reader = reader;
        _system = system;
        _logicalName = reader.Name;
        Source = source;
    }

    /// <summary>The bundle's logical name as stored in it; renaming is not possible.</summary>
    public override string Name
    {
        get => _logicalName ?? string.Empty;
        set { }
    }

    /// <summary>Where the bundle was opened from (path, URL or "memory").</summary>
    public string Source { get; }

    /// <summary>Number of assets in the bundle.</summary>
    public int AssetCount => _reader?.Count ?? 0;

    /// <summary>True when the bundle carries a signature block.</summary>
    public bool IsSigned => _reader?.IsSigned ?? false;

    /// <summary>Every open bundle of the running engine, in the order they were opened.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => (AssetSystem.CurrentOrNull?.Bundles ?? []).ToArray();

    /// <summary>The open bundle with this logical name (exact, then ignoring case), or null.</summary>
    public static AssetBundle? FindLoaded(string name) => string.IsNullOrEmpty(name) ? null : AssetSystem.CurrentOrNull?.FindBundle(name);

    /// <summary>
    /// Opens a bundle from a path, a "file:" URL or an http(s) URL; the file is read and checked off the main
    /// thread. A missing, unreadable or malformed bundle completes the request with a null bundle and an error.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string urlOrPath, BundleReaderOptions? options = null) =>
        AssetBundleCreateRequest.Start(urlOrPath, null, options);

    /// <summary>Opens a bundle held in memory off the main thread; the array must not change afterwards.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes, BundleReaderOptions? options = null) =>
        AssetBundleCreateRequest.Start("memory", bytes ?? throw new ArgumentNullException(nameof(bytes)), options);

    /// <summary>Opens a bundle held in memory; null (with an error logged) when the bytes are not a valid bundle.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, BundleReaderOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        BundleReader reader;
        try { reader = BundleReader.FromBytes(bytes, options); }
        catch (Exception e) when (e is BundleFormatException or ArgumentException)
        {
            Debug.LogError($"AssetBundle could not be opened from memory: {e.Message}");
            return null;
        }
        return Register(reader, "memory", out string? error) ?? LogAndNull(error);
    }

    /// <summary>Opens a bundle file (a path or "file:" URL) now; null (with an error logged) when it cannot.</summary>
    public static AssetBundle? LoadFromFile(string path, BundleReaderOptions? options = null)
    {
        BundleReader? reader = OpenFile(path, options, out string? error);
        if (reader is null) return LogAndNull(error);
        return Register(reader, path, out error) ?? LogAndNull(error);
    }

    internal static BundleReader? OpenFile(string pathOrUrl, BundleReaderOptions? options, out string? error)
    {
        error = null;
        if (string.IsNullOrEmpty(pathOrUrl))
        {
            error = "AssetBundle path is empty";
            return null;
        }
        try
        {
            string path = pathOrUrl.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? WebRequest.FileUrlToPath(pathOrUrl) : pathOrUrl;
            return BundleReader.FromFile(path, options);
        }
        catch (Exception e) when (e is BundleFormatException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"AssetBundle could not be opened from '{pathOrUrl}': {e.Message}";
            return null;
        }
    }

    /// <summary>Makes an opened reader a bundle of the running engine; a second bundle of the same name is refused.</summary>
    internal static AssetBundle? Register(BundleReader reader, string source, out string? error)
    {
        AssetSystem system = AssetSystem.Current;
        AssetBundle? existing = system.FindBundle(reader.Name);
        if (existing is not null && string.Equals(existing.Name, reader.Name, StringComparison.Ordinal))
        {
            reader.Dispose();
            error = $"The AssetBundle '{source}' can't be loaded because another AssetBundle with the same name '{reader.Name}' is already loaded.";
            return null;
        }
        var bundle = new AssetBundle(reader, system, source);
        system.AddBundle(bundle);
        error = null;
        return bundle;
    }

    private static AssetBundle? LogAndNull(string? error)
    {
        if (error is not null) Debug.LogError(error);
        return null;
    }

    /// <summary>Full asset paths in stored order; empty once unloaded.</summary>
    public string[] GetAllAssetNames() => _reader?.GetAllAssetNames() ?? [];

    /// <summary>Paths of the scene files in the bundle, in stored order.</summary>
    public string[] GetAllScenePaths() =>
        _reader is null ? [] : _reader.Entries.Where(e => BuiltInAssetKinds.IsScene(e.Kind)).Select(e => e.Path).ToArray();

    /// <summary>True when an asset is found under this name (path, path ignoring case, or short name).</summary>
    public bool Contains(string name) => _reader is not null && !string.IsNullOrEmpty(name) && _reader.Contains(name);

    /// <summary>The asset of this name decoded as <typeparamref name="T"/>, or null.</summary>
    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset of this name as its own kind, or null.</summary>
    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    /// <summary>
    /// The asset of this name decoded as <paramref name="type"/>, or null. Where entries share a name, the first
    /// in stored order that can give the type wins (so "icon" finds the sprite when a sprite is asked for).
    /// </summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckOpen(name)) return null;
        BundleEntry? entry = FindEntry(name, type);
        return entry is null ? null : Load(entry, type, null);
    }

    /// <summary>Loads an asset over the next frames: its bytes are read off the main thread, then decoded on it.</summary>
    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(EngineObject));

    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var request = new AssetBundleRequest();
        BundleReader? reader = _reader;
        BundleEntry? entry = CheckOpen(name) ? FindEntry(name, type) : null;
        if (reader is null || entry is null)
        {
            MainThread.Post(() => request.Finish(null, []));
            return request;
        }
        Task.Run(() =>
        {
            byte[]? bytes = null;
            try { bytes = reader.ReadAsset(entry); }
            catch (Exception) { /* unloaded meanwhile or the file changed: the main thread reports it */ }
            MainThread.Post(() =>
            {
                EngineObject? asset = _reader is null ? null : Load(entry, type, bytes);
                request.Finish(asset, asset is null ? [] : [asset]);
            });
        });
        return request;
    }

    /// <summary>Every asset that can be given as <paramref name="type"/>, in stored order (scenes are not assets).</summary>
    public EngineObject[] LoadAllAssets(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (_reader is null) return [];
        var result = new List<EngineObject>();
        foreach (BundleEntry e in _reader.Entries)
        {
            if (BuiltInAssetKinds.IsScene(e.Kind) || !CanGive(e, type)) continue;
            EngineObject? asset = Load(e, type, null);
            if (asset is not null) result.Add(asset);
        }
        return result.ToArray();
    }

    public EngineObject[] LoadAllAssets() => LoadAllAssets(typeof(EngineObject));

    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).OfType<T>().ToArray();

    /// <summary>Loads every asset over the next frame.</summary>
    public AssetBundleRequest LoadAllAssetsAsync(Type type)
    {
        var request = new AssetBundleRequest();
        MainThread.Post(() =>
        {
            EngineObject[] all = _reader is null ? [] : LoadAllAssets(type);
            request.Finish(all.FirstOrDefault(), all);
        });
        return request;
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> false, assets already taken out stay alive
    /// and usable (they hold their own data); with true they are destroyed as well. The bundle itself is then null.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_reader is null) return;
        _reader.Dispose();
        _reader = null;
        _system.RemoveBundle(this);
        if (unloadAllLoadedObjects)
        {
            foreach (EngineObject asset in _loaded.Values.ToArray())
                if (asset) DestroyImmediate(asset);
        }
        _loaded.Clear();
        IsDestroyed = true;
    }

    internal override void DestroyNow()
    {
        Unload(false);
        base.DestroyNow();
    }

    internal BundleReader? Reader => _reader;

    /// <summary>A scene file of this bundle by scene name (short name) or path, or null.</summary>
    internal SceneDefinition? FindScene(string name)
    {
        if (_reader is null || string.IsNullOrEmpty(name)) return null;
        BundleEntry? entry = FindEntry(name, e => BuiltInAssetKinds.IsScene(e.Kind));
        if (entry is null) return null;
        byte[] bytes;
        try { bytes = _reader.ReadAsset(entry); }
        catch (Exception e)
        {
            Debug.LogError($"Scene '{entry.Path}' of bundle '{Name}' could not be read: {e.Message}");
            return null;
        }
        return new SceneFileDefinition(entry.ShortName, entry.Path, bytes);
    }

    private bool CheckOpen(string name)
    {
        if (_reader is null)
        {
            Debug.LogError($"AssetBundle '{Name}' is unloaded; '{name}' cannot be loaded from it.");
            return false;
        }
        return !string.IsNullOrEmpty(name);
    }

    private BundleEntry? FindEntry(string name, Type type)
    {
        BundleEntry? first = _reader!.FindEntry(name);
        if (first is null || CanGive(first, type)) return first;
        return FindEntry(name, e => CanGive(e, type));
    }

    // The reader's lookup order, restricted to entries that pass the filter.
    private BundleEntry? FindEntry(string name, Func<BundleEntry, bool> accept)
    {
        IReadOnlyList<BundleEntry> entries = _reader!.Entries;
        Func<BundleEntry, bool>[] steps =
        [
            e => string.Equals(e.Path, name, StringComparison.Ordinal),
            e => string.Equals(e.Path, name, StringComparison.OrdinalIgnoreCase),
            e => string.Equals(e.ShortName, name, StringComparison.Ordinal),
            e => string.Equals(e.ShortName, name, StringComparison.OrdinalIgnoreCase),
        ];
        foreach (Func<BundleEntry, bool> step in steps)
            foreach (BundleEntry e in entries)
                if (step(e) && accept(e)) return e;
        return null;
    }

    private static bool CanGive(BundleEntry entry, Type type)
    {
        if (type == typeof(EngineObject) || type == typeof(object) || type == typeof(TextAsset)) return true;
        AssetKind? kind = AssetDecoders.FindKind(entry.Kind);
        Type natural = kind?.AssetType ?? typeof(TextAsset);
        if (natural == typeof(GameObject) && typeof(Component).IsAssignableFrom(type)) return true;
        return type.IsAssignableFrom(natural) || AssetConversions.Find(natural, type) is not null;
    }

    private EngineObject? Load(BundleEntry entry, Type requested, byte[]? bytes)
    {
        AssetKind? kind = AssetDecoders.FindKind(entry.Kind);
        Type natural = kind?.AssetType ?? typeof(TextAsset);
        if (requested == typeof(EngineObject) || requested == typeof(object) || requested.IsAssignableFrom(natural))
            return LoadNatural(entry, kind, natural, bytes);
        // A prefab asked for as a component gives that component of the template's root, as instantiation expects.
        if (natural == typeof(GameObject) && typeof(Component).IsAssignableFrom(requested))
            return (LoadNatural(entry, kind, natural, bytes) as GameObject)?.GetComponent(requested);
        if (requested == typeof(TextAsset))
            return Cached(entry, typeof(TextAsset), () => new TextAsset(entry.ShortName, ReadBytes(entry, bytes) ?? []));
        Func<EngineObject, EngineObject?>? convert = AssetConversions.Find(natural, requested);
        if (convert is null) return null;
        EngineObject? source = LoadNatural(entry, kind, natural, bytes);
        if (source is null) return null;
        return Cached(entry, requested, () => convert(source));
    }

    private EngineObject? LoadNatural(BundleEntry entry, AssetKind? kind, Type natural, byte[]? bytes) =>
        Cached(entry, natural, () =>
        {
            byte[]? data = ReadBytes(entry, bytes);
            if (data is null) return null;
            if (kind is null) return new TextAsset(entry.ShortName, data);
            return AssetDecoders.Decode(kind, new AssetDecodeContext(entry.Path, entry.Kind, data, entry.Metadata, this, natural));
        });

    private EngineObject? Cached(BundleEntry entry, Type type, Func<EngineObject?> make)
    {
        if (_loaded.TryGetValue((entry.Index, type), out EngineObject? cached) && cached) return cached;
        EngineObject? asset = make();
        if (asset is null) return null;
        _loaded[(entry.Index, type)] = asset;
        AssetSystem.SetOrigin(asset, Name, entry.Path);
        if (AssetHandles.MayHold(asset)) _system.TrackHandles(asset);
        return asset;
    }

    private byte[]? ReadBytes(BundleEntry entry, byte[]? preRead)
    {
        if (preRead is not null) return preRead;
        if (_reader is null) return null;
        try { return _reader.ReadAsset(entry); }
        catch (Exception e) when (e is BundleFormatException or IOException or ObjectDisposedException)
        {
            Debug.LogError($"Asset '{entry.Path}' of bundle '{Name}' could not be read: {e.Message}");
            return null;
        }
    }

    public override string ToString() => IsDestroyed ? "null" : $"{Name} (AssetBundle)";
}
