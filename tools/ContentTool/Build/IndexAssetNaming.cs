namespace Brindlow.ContentTool.Build;

/// <summary>How the assets of a bundle are named in the file index, i.e. by what name scripts ask for them.</summary>
public enum IndexAssetNaming
{
    /// <summary>The full asset path inside the bundle.</summary>
    Path,

    /// <summary>The file name without folder and last extension, as the bundle lookup's short name.</summary>
    Short,
}
