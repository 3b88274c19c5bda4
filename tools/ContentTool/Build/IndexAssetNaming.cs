namespace Brindlow.ContentTool.Build;

/// <summary>How the assets of a bundle are named in the file index, i.e. by what name scripts ask for them.</summary>
public enum IndexAssetNaming
{
    /// <summary>The full asset path inside the bundle.</summary>
    Path,

    /// <summary>The file name without folder and last extension, as the bundle lookup's short name.</summary>
    Short,

    /// <summary>
    /// The path below the manifest's "assetRoot", the folder the runtime's resource manager puts before every
    /// name it is asked for ("UI/Atlas/tile.png" for "Assets/Brindlow/UI/Atlas/tile.png"); paths outside it keep their full path.
    /// </summary>
    Relative,
}
