namespace com.pelads.sdk;

/// <summary>Ad type codes compared against <see cref="PelAd.adType"/> (native is "5", rewarded "4"; there is no "3").</summary>
public static class PelAdType
{
    public const string INTERSTITIALAD = "0";
    public const string BANNERAD = "1";
    public const string BUTTONAD = "2";
    public const string REWARDEDAD = "4";
    public const string NATIVEAD = "5";
    public const string UNKOWN = "-1";

    /// <summary>The code of an iOS ad type name.</summary>
    public static string convertAdTypeIOS(string? adType) => adType switch
    {
        "INTERSTITIAL" => INTERSTITIALAD,
        "BANNER" => BANNERAD,
        "BUTTON" => BUTTONAD,
        "NATIVE" => NATIVEAD,
        "REWARD_VIDEO" => REWARDEDAD,
        _ => UNKOWN,
    };
}

/// <summary>Banner strings passed to Java.</summary>
public static class PELBanner
{
    public const string Position_TOP = "TOP";
    public const string Position_BOTTOM = "BOTTOM";
    public const string Size_BANNER_50 = "BANNER_50";
    public const string Size_BANNER_90 = "BANNER_90";
    public const string Size_RECTANGLE_HEIGHT_250 = "BANNER_250";
}

public enum BannerPosition
{
    BannerPositionBottom = 0,
    BannerPositionTop = 1,
}

public enum ConsentState
{
    ConsentStateUnknow = 0,
    ConsentStateSharePrivacy = 1,
    ConsentStateNoSharePrivacy = 2,
}
