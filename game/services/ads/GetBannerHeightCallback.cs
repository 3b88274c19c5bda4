using Brindlow.Platform.Java;

namespace com.pelads.sdk;

/// <summary>The banner-height listener: the height is queued for the main thread.</summary>
public sealed class GetBannerHeightCallback : AndroidJavaProxy
{
    public Action<int>? callBack;

    public GetBannerHeightCallback(Action<int>? callBack) : base("com.pelads.www.listeners.IGetBannerHeightListener")
    {
        this.callBack = callBack;
    }

    public void onBannerHeightCallback(int height)
    {
        if (callBack is null) return;
        PELADS.Enqueue(() => callBack?.Invoke(height));
    }
}
