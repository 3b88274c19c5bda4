using Brindlow.Platform.Java;

/// <summary>The attribution listener the analytics SDK's Java side calls, on its own thread.</summary>
public sealed class VeldAttributeCallback : AndroidJavaProxy
{
    public VelOnattributeChangedListener? changedListener;

    public VeldAttributeCallback(VelOnattributeChangedListener? listener) : base("com.veldsdk.www.api.VELAttributionListener")
    {
        changedListener = listener;
    }

    /// <summary>Passed on at once, on the calling thread; the channel is not passed on.</summary>
    public void onAttributionChanged(string channel, string attribution) => changedListener?.onAttributionChanged(attribution);

    public void onAppOpenAttribution(string channel, string attribution)
    {
    }
}
