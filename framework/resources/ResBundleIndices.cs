using System.Text;

namespace Corrane;

/// <summary>
/// The resource lookup built from the file index: for every asset name where it lives, for every bundle its
/// row (location, content hash, dependencies), and the rows that list the built-in resources.
/// </summary>
public class ResBundleIndices
{
    private readonly Dictionary<string, BundleFileInfo> m_BundleFileInfos = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetInfo> m_AssetInfos = new(StringComparer.Ordinal);
    private readonly List<BundleFileInfo> m_ResourceFileInfos = new();

    /// <summary>Number of bundle rows.</summary>
    public int BundleCount => m_BundleFileInfos.Count;

    /// <summary>Files a row: "Resources" rows are listed apart, any other row replaces an earlier one of its name.</summary>
    public void BuildBoundFileInfo(BundleFileInfo? info)
    {
        if (info is null || string.IsNullOrEmpty(info.FileName)) return;
        if (info.IsResourceFile) m_ResourceFileInfos.Add(info);
        else m_BundleFileInfos[info.FileName] = info;
    }

    /// <summary>Enters the assets of every filed row; a bundle's asset wins over a built-in one of the same name.</summary>
    public void BuildAssetFromFile()
    {
        foreach (BundleFileInfo row in m_ResourceFileInfos)
        {
            foreach (string name in row.AssetNames) BuildAssetInfo(name, row.FileName, StorageMode.Resources);
        }
        foreach (BundleFileInfo row in m_BundleFileInfos.Values)
        {
            foreach (string name in row.AssetNames) BuildAssetInfo(name, row.FileName, StorageMode.BundleFile);
        }
    }

    /// <summary>Enters one asset, replacing an earlier entry of the same name; an empty name is ignored.</summary>
    public void BuildAssetInfo(string? name, string? fileName, StorageMode mode)
    {
        if (string.IsNullOrEmpty(name)) return;
        m_AssetInfos[name] = new AssetInfo(name, fileName, mode);
    }

    public AssetInfo? GetAssetInfo(string? name) =>
        name is not null && m_AssetInfos.TryGetValue(name, out AssetInfo? info) ? info : null;

    public bool HasAssetInfo(string? name) => name is not null && m_AssetInfos.ContainsKey(name);

    public BundleFileInfo? GetBundleFileInfo(string? name) =>
        name is not null && m_BundleFileInfos.TryGetValue(name, out BundleFileInfo? info) ? info : null;

    public bool HasBundleFileInfo(string? name) => name is not null && m_BundleFileInfos.ContainsKey(name);

    /// <summary>The row's location, or "" when there is no row.</summary>
    public string GetBundleURL(string? bundleName) => GetBundleFileInfo(bundleName)?.LocationPath ?? string.Empty;

    /// <summary>The row's location and content hash, or "" for both when there is no row.</summary>
    public string GetBundleURL(string? bundleName, out string guid)
    {
        BundleFileInfo? row = GetBundleFileInfo(bundleName);
        guid = row?.ContentHash ?? string.Empty;
        return row?.LocationPath ?? string.Empty;
    }

    /// <summary>Where a loose asset file lies below <paramref name="filePrefix"/> in development mode.</summary>
    public string GetNativeAssetPath(string? assetName, string? filePrefix)
    {
        AssetInfo? info = GetAssetInfo(assetName);
        if (info is null) return FileUtil.PathCombine(filePrefix, assetName);
        if (info.Storage == StorageMode.Native) return FileUtil.PathCombine(filePrefix, info.VirtualPath);
        ContentLog.Error("Load Not Native. Use Origin: " + assetName);
        return FileUtil.PathCombine(filePrefix, assetName);
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("AssetInfo:\n");
        foreach (AssetInfo info in m_AssetInfos.Values) sb.Append(info).Append('\n');
        sb.Append("Bundle AssetFileInfo:\n");
        foreach (BundleFileInfo row in m_BundleFileInfos.Values) sb.Append(row).Append('\n');
        sb.Append("Resources AssetFileInfo:\n");
        foreach (BundleFileInfo row in m_ResourceFileInfos) sb.Append(row).Append('\n');
        return sb.ToString();
    }
}
