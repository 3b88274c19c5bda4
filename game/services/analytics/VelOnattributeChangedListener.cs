/// <summary>Receives attribution changes (on the SDK's thread).</summary>
public interface VelOnattributeChangedListener
{
    void onAttributionChanged(string jsonAttr);
}
