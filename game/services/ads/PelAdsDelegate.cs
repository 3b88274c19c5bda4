using Brindlow.Engine;
using com.pelads.sdk;

/// <summary>
/// The game's ad component: the fixed app id and ad-space ids, preload, display, banners and the
/// registration of the scripts' callbacks. The scripts make every ad decision.
/// </summary>
public sealed class PelAdsDelegate : Behaviour
{
    public const string AndroidAppId = "100081";
    public const string IosAppId = "100082";

    /// <summary>The debug flag passed to the SDK.</summary>
    public bool isDebug;

    /// <summary>Not used.</summary>
    public string[]? AdList;

    /// <summary>A callback the scripts may keep here; nothing in the shell calls it.</summary>
    public ACTION? onShowReward;

    /// <summary>The full-screen ad space.</summary>
    public string ScreenId => "151";

    /// <summary>The banner ad space.</summary>
    public string BannerId => "110";

    protected override void Awake() => InitSDK();

    public void InitSDK() => PELADS.init(AndroidAppId, isDebug);

    private static PELADS Ads => PELADS.getInstance();

    public void Regiset_onAdLoaded(Action<PelAd>? cb) => Ads.onAdLoadedAction = cb;
    public void Regiset_onAdFailedToLoad(Action<PelAd>? cb) => Ads.onAdFailedToLoadAction = cb;
    public void Regiset_onAdClicked(Action<PelAd>? cb) => Ads.onAdClickedAction = cb;
    public void Regiset_onAdClosed(Action<PelAd>? cb) => Ads.onAdClosedAction = cb;
    public void Regiset_onAdDisplayed(Action<PelAd>? cb) => Ads.onAdDisplayedAction = cb;
    public void Regiset_onAdFailedToDisplay(Action<PelAd>? cb) => Ads.onAdFailedToDisplayAction = cb;
    public void Regiset_onUserEarnedReward(Action<PelRewardItem>? cb) => Ads.onUserEarnedReward = cb;

    public void PreLoadAd()
    {
        Ads.loadAd(ScreenId);
        Ads.loadAd(BannerId);
    }

    public bool IsCached(string adSpaceId) => Ads.isLoaded(adSpaceId);

    /// <summary>Shows the ad when it is loaded; otherwise does nothing.</summary>
    public void DisplayAd(string adSpaceId)
    {
        if (IsCached(adSpaceId)) Ads.displayAd(adSpaceId);
    }

    /// <summary>Loads (and shows) a bottom 50 dp banner; the position and size arguments are not used.</summary>
    public void DisplayBanner(string adSpaceId, string position, string size) =>
        Ads.loadBanner(adSpaceId, PELBanner.Position_BOTTOM, PELBanner.Size_BANNER_50);

    public void CloseBanner(string adSpaceId) => Ads.hideBanner(adSpaceId);

    public void showTestAdView() => Ads.showTestAdView();

    public void ShowReward() => Debug.Log("show Game Reward UI!!!");

    public void setUserTags(string[]? tags) => PELADS.setUserTags(tags);

    public string FetchAdEcpm(string adSpaceId) => Ads.fetchAdEcpm(adSpaceId);

    public void setLogPrintEnable(bool value) => PELADS.setLogPrintEnable(value);
}
