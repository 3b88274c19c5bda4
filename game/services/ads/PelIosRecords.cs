/*
 * Holds the plain data of an iOS ad event, with an optional reward and an optional error nested in
 * it; the values are kept as text, the reward amount included, and nothing is parsed here.
 */
namespace com.pelads.sdk.ios;

/// <summary>An ad event as the iOS side sends it.</summary>
public class PELIosAdConvertBean
{
    public string? platformName;
    public string? adName;
    public string? adDesc;
    public string? placementId;
    public string? adPositionAd;
    public string? adId;
    public string? adResulet;
    public string? adType;
    public PELIosRewardItem? rewardItem;
    public PELIosError? error;
    public string? nativeAdJSON;
}

public class PELIosRewardItem
{
    public string? platform;
    public string? adID;
    public string? adPositionAd;
    public string? rewardName;
    public string? rewardType;
    public string? rewardAmount;
}

public class PELIosError
{
    public string? errorDesc;
}
