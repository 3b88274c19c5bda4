using Brindlow.Platform.Java;

namespace com.pelads.sdk;

/// <summary>
/// The listener the ad SDK's Java side calls, on its own threads: each event is dropped when its callback is
/// not set at that moment, else parsed and queued; the queued action reads the callback again when it runs
/// on the main thread and skips one cleared since.
/// </summary>
public sealed class PelAdsListener : AndroidJavaProxy
{
    public PelAdsListener() : base("com.pelads.www.vosk.VoskPelListener")
    {
    }

    public void onAdLoaded(string? json) => Ad(json, p => p.onAdLoadedAction);
    public void onAdFailedToLoad(string? json) => Ad(json, p => p.onAdFailedToLoadAction);
    public void onAdDisplayed(string? json) => Ad(json, p => p.onAdDisplayedAction);
    public void onAdFailedToDisplay(string? json) => Ad(json, p => p.onAdFailedToDisplayAction);
    public void onAdClicked(string? json) => Ad(json, p => p.onAdClickedAction);
    public void onAdClosed(string? json) => Ad(json, p => p.onAdClosedAction);

    public void onUserEarnedReward(string? json)
    {
        PELADS? ads = PELADS.instance;
        if (ads is null || ads.onUserEarnedReward is null) return;
        PelRewardItem item = PelRewardItem.Parse(string.IsNullOrEmpty(json) ? "{}" : json);
        PELADS.Enqueue(() => PELADS.instance?.onUserEarnedReward?.Invoke(item));
    }

    private static void Ad(string? json, Func<PELADS, Action<PelAd>?> callback)
    {
        // The instance is made on the main thread at init; before that there is no one to tell.
        PELADS? ads = PELADS.instance;
        if (ads is null || callback(ads) is null) return;
        PelAd ad = PelAd.Parse(string.IsNullOrEmpty(json) ? "{}" : json);
        PELADS.Enqueue(() =>
        {
            PELADS? now = PELADS.instance;
            if (now is not null) callback(now)?.Invoke(ad);
        });
    }
}
