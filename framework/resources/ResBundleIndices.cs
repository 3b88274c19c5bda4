using System.Text;

namespace Corrane;

/// <summary>
/// The resource lookup built from the file index: for every asset name where it lives, for every bundle
/// where its file is and which bundles it depends on.
/// </summary>
public class ResBundleIndices
{
    private readonly OrderedDictionary<string, BundleFileInfo> m_BundleFileInfos = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, AssetInfo> m_AssetInfos = new(StringComparer.Ordinal);
    private readonly List<BundleFileInfo> m_ResourceFileInfos = new();

    /// <summary>Adds a file-index row; a later row of the same file name replaces the earlier one.</summary>
    public void BuildBoundFileInfo(BundleFileInfo? info)
    {
        if (info is null || string.IsNullOrEmpty(info.FileName)) return;
        if (info.IsResourceFile) m_ResourceFileInfos.Add(info);
        else m_BundleFileInfos[info.FileName] = info;
    }

    /// <summary>Builds the asset table: built-in resources first, so an asset listed in a bundle wins.</summary>
    public void BuildAssetFromFile()
    {
        foreach (BundleFileInfo row in m_ResourceFileInfos)
        {
            string fileName = row.FileName;
            foreach (string name in row.AssetNameList) BuildAssetInfo(name, fileName, StorageMode.Resources);
        }
        foreach (BundleFileInfo row in m_BundleFileInfos.Values)
        {
            string fileName = row.FileName;
            foreach (string name in row.AssetNameList) BuildAssetInfo(name, fileName, StorageMode.BundleFile);
        }
    }

    public void BuildAssetInfo(string? name, string? fileName, StorageMode mode)
    {
        if (string.IsNullOrEmpty(name)) return;
        m_AssetInfos[name] = new AssetInfo(name, fileName, mode);
    }

    public AssetInfo? GetAssetInfo(string? name) =>
        !string.IsNullOrEmpty(name) && m_AssetInfos.TryGetValue(name, out AssetInfo? info) ? info : null;

    public bool HasAssetInfo(string? name) => !string.IsNullOrEmpty(name) && m_AssetInfos.ContainsKey(name);

    public BundleFileInfo? GetBundleFileInfo(string? name) =>
        !string.IsNullOrEmpty(name) && m_BundleFileInfos.TryGetValue(name, out BundleFileInfo? info) ? info : null;

    public bool HasBundleFileInfo(string? name) => !string.IsNullOrEmpty(name) && m_BundleFileInfos.ContainsKey(name);

    /// <summary>The bundle row's location, or the empty string.</summary>
    public string GetBundleURL(string? bundleName) => GetBundleFileInfo(bundleName)?.LocationPath ?? string.Empty;

    public string GetBundleURL(string? bundleName, out string guid)
    {
        BundleFileInfo? row = GetBundleFileInfo(bundleName);
        guid = row?.ContentHash ?? string.Empty;
        return row?.LocationPath ?? string.Empty;
    }

    /// <summary>The loose-file path of an asset in development mode.</summary>
    public string GetNativeAssetPath(string? assetName, string? filePrefix)
    {
        AssetInfo? info = GetAssetInfo(assetName);
        if (info is not null && info.Storage == StorageMode.Native) return FileUtil.PathCombine(filePrefix, info.VirtualPath);
        if (info is not null) Log.LogError("Load Not Native. Use Origin: " + assetName);
        return FileUtil.PathCombine(filePrefix, assetName);
    }

    public int BundleCount => m_BundleFileInfos.Count;

    /// <summary>Rows of the built-in resources.</summary>
    public IReadOnlyList<BundleFileInfo> ResourceFileInfos => m_ResourceFileInfos;

    /// <summary>Bundle rows in the order they were first added.</summary>
    public IEnumerable<BundleFileInfo> BundleFileInfos => m_BundleFileInfos.Values;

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
