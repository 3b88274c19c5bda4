using Brindlow.Platform.Java;

/// <summary>The HTTP-response listener the analytics SDK's Java side calls, on its own thread.</summary>
public sealed class VeldHttpCallback : AndroidJavaProxy
{
    public VelHttpCallback? velHttpCallback;

    public VeldHttpCallback(VelHttpCallback? callback) : base("com.velcomm.www.http.IVelHttpCallBack")
    {
        velHttpCallback = callback;
    }

    public void onResponse(int code, AndroidJavaObject? request, AndroidJavaObject? response, string? tag)
    {
        VelHttpCallback? cb = velHttpCallback;
        cb?.onReponse(code, request?.ToString() ?? "", response?.ToString() ?? "");
    }
}
