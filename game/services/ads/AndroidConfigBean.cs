namespace com.pelads.sdk.android;

/// <summary>The ad networks' Android settings (kept for builds that fill them from configuration; the shell does not read them).</summary>
public class AndroidConfigBean
{
    public string? admob_applicationId;
    public string? ironsource_appkey;
    public string? applovin_key;
    public string? voskads_gameid;
    public string? arlington_appid;
    public string? chartboost_appid;
    public string? mopub_appid;
    public string? pangle_appid;
    public string? chartboost_appsignature;
    public string? tapjoy_sdkkey;
    public string? vungle_appid;
    public string? adcolony_appid;
    public string? pelads_facebook_enable;
    public string? pelads_admob_enable;
    public string? pelads_applovin_enable;
}
