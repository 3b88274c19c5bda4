namespace Brindlow.Engine;

/// <summary>An asynchronous asset load from a bundle; <see cref="Asset"/> is null when nothing was found.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    /// <summary>The loaded asset (the first one for a load of all assets).</summary>
    public EngineObject? Asset { get; private set; }

    /// <summary>All loaded assets.</summary>
    public EngineObject[] AllAssets { get; private set; } = [];

    internal void Finish(EngineObject? asset, EngineObject[] all)
    {
        Asset = asset;
        AllAssets = all;
        SetDone();
    }
}
