using Brindlow.Engine;
using Brindlow.Engine.Bundles;

namespace Corrane;

/// <summary>
/// The framework's one view of an open engine bundle, so the proxies do not depend on how the engine
/// represents one. Assets decode once and the same object is handed out again while it is alive.
/// </summary>
internal sealed class BundleHandle
{
    private readonly Dictionary<int, EngineObject> m_Loaded = new();
    private BundleReader? m_Reader;

    private BundleHandle(BundleReader reader) => m_Reader = reader;

    /// <summary>The logical name stored in the bundle.</summary>
    public string Name { get; private init; } = string.Empty;

    public bool IsOpen => m_Reader is not null;

    /// <summary>Opens bundle bytes; null with a reason when they are not a valid bundle.</summary>
    public static BundleHandle? FromBytes(byte[] bytes, out string? error)
    {
        error = null;
        try
        {
            BundleReader reader = BundleReader.FromBytes(bytes);
            return new BundleHandle(reader) { Name = reader.Name };
        }
        catch (Exception e) when (e is BundleFormatException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    public string[] GetAllAssetNames() => m_Reader?.GetAllAssetNames() ?? [];

    /// <summary>The asset with this path (path, path ignoring case, short name), or null.</summary>
    public EngineObject? LoadAsset(string path)
    {
        BundleReader? reader = m_Reader;
        if (reader is null || string.IsNullOrEmpty(path)) return null;
        BundleEntry? entry = reader.FindEntry(path);
        if (entry is null) return null;
        if (m_Loaded.TryGetValue(entry.Index, out EngineObject? cached) && cached) return cached;
        byte[] bytes;
        try { bytes = reader.ReadAsset(entry); }
        catch (Exception e) when (e is BundleFormatException or IOException or ObjectDisposedException)
        {
            Debug.LogError($"Asset '{entry.Path}' of bundle '{Name}' could not be read: {e.Message}");
            return null;
        }
        EngineObject? asset = AssetDecoders.Decode(typeof(EngineObject), entry.ShortName, bytes);
        if (asset is not null) m_Loaded[entry.Index] = asset;
        return asset;
    }

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets taken out are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        BundleReader? reader = m_Reader;
        if (reader is null) return;
        m_Reader = null;
        reader.Dispose();
        OpenCount.Decrement();
        if (unloadAllLoadedObjects)
        {
            foreach (EngineObject asset in m_Loaded.Values)
                if (asset) EngineObject.DestroyImmediate(asset);
        }
        m_Loaded.Clear();
    }

    internal static BundleHandle? Track(BundleHandle? handle)
    {
        if (handle is not null) OpenCount.Increment();
        return handle;
    }

    /// <summary>Bundles open through this view, for diagnostics.</summary>
    internal static class OpenCount
    {
        private static int s_Count;
        public static int Value => Volatile.Read(ref s_Count);
        public static void Increment() => Interlocked.Increment(ref s_Count);
        public static void Decrement() => Interlocked.Decrement(ref s_Count);
    }
}
