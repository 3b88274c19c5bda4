namespace Corrane;

/// <summary>Starts a proxy's request from its index row, under its stored name when bundle names carry the content hash.</summary>
internal static class LoadSessions
{
    public static void Start(BundleProxy proxy, ResBundleIndices? indices)
    {
        string hash = string.Empty;
        string location = indices?.GetBundleURL(proxy.Name, out hash) ?? string.Empty;
        // A downloaded file is checked against its row before it is opened (see ContentRepair).
        proxy.ExpectedMd5 = indices?.GetBundleFileInfo(proxy.Name)?.FileMd5;
        if (EngineConfig.AssetBundlesNameWithGUID.Value) proxy.CreateLoaderWithGUID(location, hash);
        else proxy.CreateLoader(location);
    }
}
