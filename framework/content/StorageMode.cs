namespace Corrane;

/// <summary>How an asset is stored.</summary>
public enum StorageMode
{
    /// <summary>Inside the app's built-in resources.</summary>
    Resources = 0,

    /// <summary>A plain file on disk (development mode only).</summary>
    Native = 1,

    /// <summary>Inside an asset bundle.</summary>
    BundleFile = 2,
}
