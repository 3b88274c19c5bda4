using System.Diagnostics.CodeAnalysis;

namespace Corrane;

/// <summary>Where one asset lives: its name, the file that holds it and how that file is stored.</summary>
public class AssetInfo : ReversionControl
{
    private string m_Name = "";
    private string m_VirtualPath = "";
    private StorageMode m_StorageMode;

    public AssetInfo()
    {
    }

    public AssetInfo(string? name, string? virtualPath, StorageMode mode)
    {
        Name = name;
        VirtualPath = virtualPath;
        m_StorageMode = mode;
    }

    /// <summary>The key by which scripts and loaders ask for the asset; null or empty keeps the value.</summary>
    [AllowNull]
    public string Name
    {
        get => m_Name;
        set { if (!string.IsNullOrEmpty(value)) m_Name = value; }
    }

    /// <summary>
    /// File name of the index row that holds the asset, or for <see cref="StorageMode.Native"/> the path
    /// below the asset root; null or empty keeps the value.
    /// </summary>
    [AllowNull]
    public string VirtualPath
    {
        get => m_VirtualPath;
        set { if (!string.IsNullOrEmpty(value)) m_VirtualPath = value; }
    }

    public StorageMode Storage
    {
        get => m_StorageMode;
        set => m_StorageMode = value;
    }

    public override string ToString() => m_Name + "\t" + m_VirtualPath + "\t" + m_StorageMode + "\t" + base.ToString();
}
