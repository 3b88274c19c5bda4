using Brindlow.Engine;

namespace Corrane;

/// <summary>
/// Text files read out of an open bundle: the main bundle, or the bundle the resource indices name for a file
/// delivered by an update, which is opened synchronously on first use and kept open.
/// </summary>
public class TextFileCache : ITextFileCache
{
    protected BundleCache? m_BundleCache;
    protected BundleProxy? m_MainProxy;
    protected Dictionary<string, BundleProxy> m_DynamicProxys;
    protected ResBundleIndices? m_Indices;
    protected string m_RelativeAssetPath;
    protected string m_BundlePath;

    public TextFileCache(string bundlePath, string relativeAssetPath)
    {
        m_BundlePath = bundlePath ?? string.Empty;
        m_RelativeAssetPath = relativeAssetPath ?? string.Empty;
        m_DynamicProxys = new Dictionary<string, BundleProxy>(StringComparer.Ordinal);
    }

    public BundleProxy? MainProxy => m_MainProxy;

    /// <summary>
    /// What <see cref="LoadFileFromBundle"/> gives for a file the bundle lacks (after a warning): an empty
    /// array by default, null where an empty file would pass for a real one.
    /// </summary>
    protected MissingFileResult MissingFile { get; init; } = MissingFileResult.Empty;

    /// <summary>The result for a file missing from its bundle.</summary>
    protected enum MissingFileResult
    {
        /// <summary>An empty array: readers treat the file as empty.</summary>
        Empty,

        /// <summary>Null: readers see that the file is not there.</summary>
        Null,
    }

    /// <summary>Takes a reference to the main bundle; it need not be open yet.</summary>
    public void Init(BundleCache bundleCache, ResBundleIndices indices)
    {
        m_BundleCache = bundleCache;
        m_Indices = indices;
        m_MainProxy = bundleCache.CreateProxy(m_BundlePath);
    }

    public override void Close()
    {
        if (m_BundleCache is null) return;
        m_BundleCache.ReleaseProxy(m_MainProxy);
        m_BundleCache = null;
        m_MainProxy = null;
    }

    public override byte[]? LoadFileContent(string name)
    {
        AssetInfo? info = m_Indices?.GetAssetInfo(name);
        if (info is null) return LoadFileFromBundle(name, m_MainProxy);
        if (info.Storage == StorageMode.BundleFile) return LoadFileFromDynamic(info);
        ErrorLog("Text File'StorageMode is Resource or Raw. Not Support Now." + name);
        return null;
    }

    public override bool HasFile(string name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (m_Indices?.GetAssetInfo(name) is { Storage: StorageMode.BundleFile }) return true;
        AssetBundle? bundle = m_MainProxy?.InnerAB;
        return bundle is not null && bundle.Contains(FileUtil.PathCombine(m_RelativeAssetPath, name + EngineConfig.Binary_Assets_Postfix));
    }

    public virtual void ErrorLog(string name) => Log.LogError("Load TextFile Failed: " + name);

    public virtual void WarnLog(string name) => Log.LogWarning("Load TextFile Failed: " + name);

    public virtual byte[]? LoadFileFromDynamic(AssetInfo assetInfo)
    {
        BundleFileInfo? row = m_Indices?.GetBundleFileInfo(assetInfo.VirtualPath);
        if (row is null)
        {
            ErrorLog("Null Dynamic AssetFileInfo" + assetInfo.Name + " at " + assetInfo.VirtualPath);
            return null;
        }
        BundleProxy? proxy = LoadBundleProxy(row);
        if (proxy is null)
        {
            ErrorLog("Null Dynamic BundleProxy" + assetInfo.Name + " at " + assetInfo.VirtualPath);
            return null;
        }
        return LoadFileFromBundle(assetInfo.Name, proxy);
    }

    /// <summary>The file as a text asset of the bundle; when the bundle has none by that name, what <see cref="MissingFile"/> says.</summary>
    public byte[]? LoadFileFromBundle(string name, BundleProxy? proxy)
    {
        if (proxy is null)
        {
            ErrorLog("Null BundleProxy " + name);
            return null;
        }
        string assetPath = FileUtil.PathCombine(m_RelativeAssetPath, name + EngineConfig.Binary_Assets_Postfix);
        if (proxy.LoadAsset(assetPath) is TextAsset text && text) return text.Bytes;
        WarnLog(string.Format("Load {0}: null TextAsset {1} at {2}", name, assetPath, proxy.Name));
        return MissingFile == MissingFileResult.Null ? null : [];
    }

    /// <summary>The row's bundle, opened now (once: a failed open is not retried) and kept open for good.</summary>
    public BundleProxy? LoadBundleProxy(BundleFileInfo fileInfo)
    {
        if (m_DynamicProxys.TryGetValue(fileInfo.FileName, out BundleProxy? known)) return known;
        if (m_BundleCache is null) return null;
        // The row comes from a downloaded index: its names become a file path only when they are plain.
        if (!fileInfo.IsSafeForLocalPath(out string error))
        {
            ErrorLog(error);
            return null;
        }
        BundleProxy? proxy = m_BundleCache.CreateProxy(fileInfo.FileName);
        if (proxy is null) return null;
        m_BundleCache.SetPersist(fileInfo.FileName);
        if (!proxy.Loaded)
        {
            // Release content lies on disk under the hashed name.
            string? hash = EngineConfig.AssetBundlesNameWithGUID.Value ? fileInfo.ContentHash : null;
            proxy.ImmediatelyLoad(fileInfo.LocationPath, hash, fileInfo.FileMd5);
        }
        m_DynamicProxys[fileInfo.FileName] = proxy;
        return proxy;
    }

    /// <summary>
    /// The desktop reading variant: a Lua file present under the local "Script" folder is read from there
    /// instead; a file missing from the bundle lists the bundle's assets and gives null.
    /// </summary>
    public byte[]? LoadFileFromBundleWin64(string name, BundleProxy? proxy)
    {
        if (proxy is null)
        {
            ErrorLog("Null BundleProxy " + name);
            return null;
        }
        if (name.EndsWith(".lua", StringComparison.Ordinal) && FileUtil.TryResolveUnderRoot("Script", name, out string local) && File.Exists(local))
        {
            Debug.Log("[redirect:]" + local);
            try { return File.ReadAllBytes(local); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning("[redirect:] " + e.Message); }
        }
        string assetPath = FileUtil.PathCombine(m_RelativeAssetPath, name + EngineConfig.Binary_Assets_Postfix);
        if (proxy.LoadAsset(assetPath) is TextAsset text && text) return text.Bytes;
        foreach (string asset in proxy.GetAllAssetNames()) Debug.Log(asset);
        ErrorLog(string.Format("Load {0}: null TextAsset {1} at {2}", name, assetPath, proxy.Name));
        return null;
    }
}
