namespace Tavisk;

/// <summary>A remote-procedure call that blocks until the gateway answers or the call times out.</summary>
public interface ISyncRpcInvoker
{
    /// <summary>The JSON text of the reply's body for <paramref name="method"/> called with <paramref name="param"/>; "{}" when there is none.</summary>
    string Invoke(string method, string param);
}
