using Brindlow.Engine;

namespace Corrane;

/// <summary>
/// The one handle of a bundle the game opens: its name, the open bundle, the request fetching it, a reference
/// count and the failure and persist flags. Created and found only through <see cref="BundleCache"/>.
/// </summary>
public class BundleProxy
{
    private readonly string m_Name;
    private BundleOpenRequest? m_Loader;
    private BundleHandle? m_Bundle;
    private int m_RefCount;
    private bool m_Failed;
    private bool m_Persist;
    private bool m_UnloadAllLoadedObjects;

    public BundleProxy(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new NullReferenceException("BundleProxy needs a bundle name");
        m_Name = name;
    }

    public string Name => m_Name;
    public bool Loaded => m_Bundle is not null && m_Bundle.IsOpen;
    public bool Failed => m_Failed;
    public int RefCount => m_RefCount;
    public bool IsLoading => m_Loader is not null;
    public bool Persist => m_Persist;

    /// <summary>The open engine bundle, or null while not open.</summary>
    public AssetBundle? InnerAB => Loaded ? m_Bundle!.Bundle : null;

    /// <summary>Passed to the bundle's unload on close: true also destroys the assets already taken out.</summary>
    public bool UnloadAllLoadedObjects
    {
        get => m_UnloadAllLoadedObjects;
        set => m_UnloadAllLoadedObjects = value;
    }

    internal BundleHandle? Handle => Loaded ? m_Bundle : null;

    /// <summary>The MD5 the next request checks a downloaded file against before opening it; null checks nothing.</summary>
    internal string? ExpectedMd5 { get; set; }

    public void IncRefCount() => m_RefCount++;

    public void DecRefCount() => m_RefCount--;

    /// <summary>Makes the bundle permanent and takes the one reference that is never given back.</summary>
    public void SetPersist()
    {
        m_Persist = true;
        m_RefCount++;
        if (Loaded) RegisterPersist();
    }

    // The framework root holds persistent bundles with its other persistent objects (null is ignored there).
    private void RegisterPersist() => EngineSystem.Instance?.AddPersistObject(m_Bundle?.Bundle);

    public void CreateLoader(string URL) => CreateLoaderWithName(URL, Name);

    /// <summary>Requests the stored form of the name, the content hash inserted before the extension.</summary>
    public void CreateLoaderWithGUID(string URL, string guidFix)
    {
        if (!FileUtil.IsSafeContentHash(guidFix))
        {
            RefuseLoad(URL, "unsafe content hash " + ContentLog.Quote(guidFix ?? string.Empty));
            return;
        }
        CreateLoaderWithName(URL, FileUtil.InsertContentHash(Name, guidFix));
    }

    public void CreateLoaderWithName(string URL, string name)
    {
        if (m_Loader is not null) throw new InvalidOperationException("BundleProxy " + m_Name + " is already loading");
        // Bundle names come from a downloaded index: only a plain relative name may be joined to the location.
        if (!FileUtil.IsSafeRelativePath(name))
        {
            RefuseLoad(URL, "unsafe bundle name " + ContentLog.Quote(name ?? string.Empty));
            return;
        }
        m_Loader = BundleOpenRequest.Send(FileUtil.PathCombine(URL, name), ExpectedMd5);
        m_Failed = false;
    }

    /// <summary>Polls the request; true when this proxy needs no more polling.</summary>
    public bool TryLoadBundleFromLoader()
    {
        if (Loaded || m_Failed) return true;
        BundleOpenRequest? loader = m_Loader;
        if (loader is null)
        {
            m_Failed = true;
            return true;
        }
        if (!loader.IsDone) return false;

        try
        {
            m_Bundle = loader.TakeBundle();
        }
        catch (Exception)
        {
            Log.LogError("Get assetBundle Failed:" + loader.Url + " reason:" + loader.Error);
            m_Failed = true;
            m_Bundle = null;
        }
        if (m_Bundle is null)
        {
            Log.LogWarning("Load Bundle " + m_Name + " Failed. At: " + loader.Url);
            m_Failed = true;
            // A downloaded file that does not open is removed, so that the next update fetches it again.
            if (!loader.DamageReported) ContentRepair.ReportDamaged(loader.Url, "the bundle does not open: " + (loader.Error ?? "no bundle"));
        }
        else
        {
            m_Failed = false;
        }
        if (m_Persist) RegisterPersist();
        if (!string.IsNullOrEmpty(loader.Error))
            Log.LogError("Load Bundle Failed:" + loader.Url + " reason:" + loader.Error);
        loader.Dispose();
        m_Loader = null;
        return true;
    }

    /// <summary>Opens the bundle now from a local file under <paramref name="URL"/> (a folder path or "file:" URL).</summary>
    public void ImmediatelyLoad(string URL) => ImmediatelyLoad(URL, null);

    /// <summary>
    /// As <see cref="ImmediatelyLoad(string)"/>; with a content hash, the file is read under its stored
    /// (hashed) name, which is how release content lies on disk.
    /// </summary>
    public void ImmediatelyLoad(string URL, string? guidFix) => ImmediatelyLoad(URL, guidFix, null);

    /// <summary>
    /// As <see cref="ImmediatelyLoad(string, string?)"/>; a downloaded file whose bytes do not match
    /// <paramref name="expectedMd5"/> (its index row's) is refused, and like one that does not open, removed
    /// so that the next update fetches it again (<see cref="ContentRepair"/>).
    /// </summary>
    public void ImmediatelyLoad(string URL, string? guidFix, string? expectedMd5)
    {
        if (Loaded) return;
        // A request that already finished holds the bundle: opening the file again would give a second copy.
        if (m_Loader is { IsDone: true })
        {
            TryLoadBundleFromLoader();
            if (Loaded) return;
        }
        string fileName = m_Name;
        if (!string.IsNullOrEmpty(guidFix))
        {
            if (!FileUtil.IsSafeContentHash(guidFix))
            {
                FailImmediate("BundleProxy Immediately Read Failed From File " + FileUtil.PathCombine(URL, m_Name) + " (unsafe content hash)");
                return;
            }
            fileName = FileUtil.InsertContentHash(m_Name, guidFix);
        }
        string path = FileUtil.PathCombine(URL, fileName);
        Log.LogInfo("[ImmediatelyLoad]:" + path);
        if (!FileUtil.IsSafeRelativePath(fileName))
        {
            FailImmediate("BundleProxy Immediately Read Failed From File " + path);
            return;
        }

        byte[] bytes;
        try
        {
            string filePath = ToFilePath(path);
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            stream.Seek(0, SeekOrigin.Begin);
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or OverflowException)
        {
            FailImmediate("BundleProxy Immediately Read Failed From File " + path);
            if (e is FileNotFoundException or DirectoryNotFoundException) ContentRepair.ReportDamaged(path, "the file is missing");
            return;
        }

        if (!string.IsNullOrEmpty(expectedMd5) && ContentRepair.IsDownloadedFile(path))
        {
            string actual = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(bytes));
            if (!string.Equals(actual, expectedMd5, StringComparison.OrdinalIgnoreCase))
            {
                FailImmediate("BundleProxy Immediately Load Failed: MD5 of File " + path + " does not match its index row");
                ContentRepair.ReportDamaged(path, "MD5 " + actual + ", its index row says " + ContentLog.Quote(expectedMd5));
                return;
            }
        }

        BundleHandle? bundle = BundleHandle.FromBytes(bytes, out string? openError);
        if (bundle is null)
        {
            FailImmediate("BundleProxy Immediately Load Failed From bytes at File " + path);
            ContentRepair.ReportDamaged(path, "the bundle does not open: " + openError);
            return;
        }
        m_Bundle = bundle;
        m_Failed = false;
        // The bundle is open now: a request still fetching it would only open a second copy.
        DisposeLoader();
        if (m_Persist) RegisterPersist();
    }

    /// <summary>The asset at this full asset path, or null.</summary>
    public EngineObject? LoadAsset(string name)
    {
        if (string.IsNullOrEmpty(name) || !Loaded) return null;
        return m_Bundle!.LoadAsset(name);
    }

    public string DumpAssetNames() => Loaded ? string.Concat(m_Bundle!.GetAllAssetNames()) : string.Empty;

    /// <summary>All asset paths of the open bundle, empty while not open.</summary>
    public string[] GetAllAssetNames() => Loaded ? m_Bundle!.GetAllAssetNames() : [];

    /// <summary>Stops a load in flight and unloads the bundle, unless it is persistent.</summary>
    public void Close()
    {
        Log.LogInfo("[BundleProxy.Close]:" + m_Name);
        DisposeLoader();
        m_Failed = false;
        if (m_Persist)
        {
            Log.LogError("Close a Persist AssetsBundle: " + m_Name);
            return;
        }
        m_RefCount = 0;
        if (!Loaded)
        {
            Log.LogWarning("ReClose AssetsBundleL " + m_Name);
            m_Bundle = null;
            return;
        }
        m_Bundle!.Unload(m_UnloadAllLoadedObjects);
        m_Bundle = null;
    }

    public override string ToString() => m_Name;

    /// <summary>A "file:" URL becomes the path it names; anything else is taken as a path.</summary>
    internal static string ToFilePath(string location)
    {
        if (location.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return WebRequest.FileUrlToPath(location);
        string scheme = location.Length > 0 ? location[..Math.Max(0, location.IndexOf("://", StringComparison.Ordinal))] : string.Empty;
        if (scheme.Length > 0) throw new NotSupportedException("a bundle cannot be read synchronously from " + location);
        return location;
    }

    private void RefuseLoad(string URL, string reason)
    {
        Log.LogError("Load Bundle Failed:" + FileUtil.PathCombine(URL, m_Name) + " reason:" + reason);
        m_Failed = true;
    }

    private void FailImmediate(string message)
    {
        Log.LogError(message);
        m_Failed = true;
        DisposeLoader();
    }

    private void DisposeLoader()
    {
        m_Loader?.Dispose();
        m_Loader = null;
    }
}
