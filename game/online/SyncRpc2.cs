namespace Tavisk;

/// <summary>Blocking calls of the second RPC gateway, with the platform and channel headers.</summary>
public static class SyncRpc2
{
    /// <summary>Calls <paramref name="method"/>; the body's JSON, or "{}".</summary>
    public static string Invoke(string method, string uid, string platform, string channel)
    {
        // The start-up installed the certificate rule for the platform client; installing it again costs nothing.
        ServerCertificateRule.Install();
        return RpcCall.Invoke(OnlineSettings.RpcGateway2Url, method,
        [
            new("uid", uid ?? string.Empty),
            new("platform", platform ?? string.Empty),
            new("channel", channel ?? string.Empty),
            new("appversion", "1.0.0"),
            new("resversion", "1.0.1"),
        ]);
    }
}
