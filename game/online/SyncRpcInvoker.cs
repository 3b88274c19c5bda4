namespace Tavisk;

/// <summary>The remote configuration's fetch through <see cref="SyncRpc"/>.</summary>
public sealed class SyncRpcInvoker : ISyncRpcInvoker
{
    public string Invoke(string method, string param) => SyncRpc.Invoke(method, param, null);
}
