namespace Tavisk;

/// <summary>
/// The deployment settings of the online services, given by the player at start: gateway and database
/// addresses and the database token. Empty means the service is off (the database then runs on the
/// embedded store). The token is never logged or shown.
/// </summary>
public static class OnlineSettings
{
    /// <summary>Base of the RPC gateway used by <see cref="SyncRpc"/> and <see cref="ASyncRpc"/>, ending with "/release/".</summary>
    public static string RpcGatewayUrl { get; set; } = string.Empty;

    /// <summary>Base of the second RPC gateway used by <see cref="SyncRpc2"/>.</summary>
    public static string RpcGateway2Url { get; set; } = string.Empty;

    /// <summary>Root address of the realtime database's REST interface; empty uses the embedded store.</summary>
    public static string DatabaseUrl { get; set; } = string.Empty;

    /// <summary>The database's auth token (a secret).</summary>
    public static string DatabaseAuthToken { get; set; } = string.Empty;

    /// <summary>Largest RPC or database reply read, bytes.</summary>
    public static long MaxReplyBytes { get; set; } = 32L * 1024 * 1024;

    /// <summary>Gives every setting its default again, for tests.</summary>
    internal static void ResetForTests()
    {
        RpcGatewayUrl = RpcGateway2Url = DatabaseUrl = DatabaseAuthToken = string.Empty;
        MaxReplyBytes = 32L * 1024 * 1024;
    }
}
