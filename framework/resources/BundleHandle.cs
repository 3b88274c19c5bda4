using System.Collections.Concurrent;
using Brindlow.Engine;
using Brindlow.Engine.Bundles;
using StbImageSharp;

namespace Corrane;

/// <summary>
/// The framework's one view of an open engine bundle, so the proxies do not depend on how the engine
/// represents one. Assets decode once and the same object is handed out again while it is alive.
/// </summary>
internal sealed class BundleHandle
{
    /// <summary>Most decoded pixel bytes one bundle keeps ready from its open.</summary>
    internal const long MaxPreDecodedBytes = 64L * 1024 * 1024;

    private readonly Dictionary<int, EngineObject> m_Loaded = new();
    private readonly ConcurrentDictionary<int, (int Width, int Height, byte[] Pixels)> m_Decoded = new();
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
        if (FromDecoded(entry) is { } ready)
        {
            m_Loaded[entry.Index] = ready;
            return ready;
        }
        byte[] bytes;
        try { bytes = reader.ReadAsset(entry); }
        catch (Exception e) when (e is BundleFormatException or IOException or ObjectDisposedException)
        {
            Debug.LogError($"Asset '{entry.Path}' of bundle '{Name}' could not be read: {e.Message}");
            return null;
        }
        EngineObject? asset = Decode(entry, bytes);
        if (asset is not null) m_Loaded[entry.Index] = asset;
        return asset;
    }

    private static bool IsImage(BundleEntry entry) => entry.Kind is "Texture2D" or "texture";

    private EngineObject? Decode(BundleEntry entry, byte[] bytes)
    {
        if (IsImage(entry))
        {
            var texture = new Texture2D(1, 1) { Name = entry.ShortName };
            return texture.LoadImage(bytes) ? texture : null;
        }
        return AssetDecoders.Decode(typeof(EngineObject), entry.ShortName, bytes);
    }

    /// <summary>
    /// Decodes the bundle's images ahead of their load, so that taking many of them out in one frame costs
    /// a copy each instead of a decode. Runs on a worker; images that do not decode are left to the load.
    /// </summary>
    internal void PreDecodeImages()
    {
        BundleReader? reader = m_Reader;
        if (reader is null) return;
        long budget = MaxPreDecodedBytes;
        foreach (BundleEntry entry in reader.Entries)
        {
            if (!IsImage(entry)) continue;
            try
            {
                byte[] bytes = reader.ReadAsset(entry);
                using var probe = new MemoryStream(bytes, writable: false);
                ImageInfo? info = ImageInfo.FromStream(probe);
                if (info is not { Width: > 0 and <= Texture2D.MaxSize, Height: > 0 and <= Texture2D.MaxSize } size) continue;
                long need = (long)size.Width * size.Height * 4;
                if (need > budget) return;
                ImageResult image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
                if (image.Width != size.Width || image.Height != size.Height || image.Data is null || image.Data.Length < need) continue;
                budget -= need;
                m_Decoded[entry.Index] = (image.Width, image.Height, image.Data);
            }
            catch (Exception)
            {
                // A damaged image is reported when it is loaded; the others still decode.
            }
        }
    }

    private EngineObject? FromDecoded(BundleEntry entry)
    {
        if (!m_Decoded.TryRemove(entry.Index, out var image)) return null;
        var texture = new Texture2D(image.Width, image.Height) { Name = entry.ShortName };
        image.Pixels.AsSpan(0, image.Width * image.Height * 4).CopyTo(texture.RawPixels);
        texture.Apply();
        return texture;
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
        m_Decoded.Clear();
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
