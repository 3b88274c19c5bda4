using System.Diagnostics.CodeAnalysis;

namespace Corrane;

/// <summary>Base of the resource managers: the one object through which bundles, assets and text files are asked for.</summary>
public abstract class BaseResourceManager : BaseManager
{
    protected ResBundleIndices m_ResBundleIndices = new();

    /// <summary>The resource lookup; the file manager replaces it after each index load. Null keeps the current one.</summary>
    [AllowNull]
    public ResBundleIndices ResIndices
    {
        get => m_ResBundleIndices;
        set { if (value is not null) m_ResBundleIndices = value; }
    }
}
