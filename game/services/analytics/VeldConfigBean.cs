/// <summary>The analytics SDK's iOS configuration record (read by an iOS build; the desktop does not use it).</summary>
public class VeldConfigBean
{
    public Facebook? facebook;

    public class Facebook
    {
        public string? appID;
        public string? appName;
    }
}
