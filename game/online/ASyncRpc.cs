using Brindlow.Engine;
using Corrane;
using Task = System.Threading.Tasks.Task;

namespace Tavisk;

/// <summary>
/// Calls of the RPC gateway that return at once; the result reaches <c>OnFinished</c> on the main thread,
/// exactly once. Each call keeps its own request and callback, so overlapping calls each reach their own.
/// </summary>
public static class ASyncRpc
{
    /// <summary>Starts the call of <paramref name="method"/> for <paramref name="uid"/>.</summary>
    public static void Invoke(string method, string uid, ACTION_STRING? OnFinished)
    {
        List<KeyValuePair<string, string>> headers = SyncRpc.Headers(uid);
        string gateway = OnlineSettings.RpcGatewayUrl;
        Task.Run(() =>
        {
            string result;
            try { result = RpcCall.Invoke(gateway, method, headers); }
            catch (Exception e)
            {
                XDebug.LogError("exception:" + e.Message, XDebug.CHANNEL_COMMON);
                result = RpcCall.Empty;
            }
            if (OnFinished is not null) MainThread.Post(() => OnFinished(result));
        });
    }
}
