namespace Tavisk;

/// <summary>Blocking calls of the RPC gateway's methods.</summary>
public static class SyncRpc
{
    /// <summary>Calls <paramref name="method"/> for <paramref name="uid"/>; the body's JSON (or "{}") is returned and passed to <paramref name="OnFinished"/>.</summary>
    public static string Invoke(string method, string uid, ACTION_STRING? OnFinished)
    {
        string result = RpcCall.Invoke(OnlineSettings.RpcGatewayUrl, method, Headers(uid));
        OnFinished?.Invoke(result);
        return result;
    }

    internal static List<KeyValuePair<string, string>> Headers(string? uid) =>
    [
        new("uid", uid ?? string.Empty),
        new("platform", "Windows"),
        new("appversion", "1.0.0"),
        new("resversion", "1.0.1"),
    ];
}
