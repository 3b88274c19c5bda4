using Brindlow.Engine;
using Brindlow.Engine.UI;
using Brindlow.Platform.Sandbox;
using com.pelads.sdk;

namespace Brindlow.Player;

/// <summary>
/// A showcase of the SDK stand-ins: the ad bridge loads a rewarded full-screen ad and shows it on the sandbox
/// overlay with its countdown running, over a bottom 50 dp banner and a top 90 dp banner, above a plain game
/// screen. The ad waits for a click on its close button once the countdown ends.
/// </summary>
public static class ServicesScene
{
    public static readonly Color Backdrop = new(0.20f, 0.55f, 0.35f, 1f);

    /// <summary>Long enough that a screenshot taken in the first seconds shows the countdown.</summary>
    public const int CountdownSeconds = 30;

    public static void Build(Scene scene)
    {
        Canvas canvas = DefaultControls.CreateCanvas("Canvas", new Vector2(1080, 1920), 0.5f);
        canvas.GameObject.AddComponent<GraphicRaycaster>();
        RectTransform root = DefaultControls.Stretch(DefaultControls.CreateImage("Backdrop", canvas.Transform, Backdrop).RectTransform);
        Text title = DefaultControls.CreateText("Title", root, "Services · 服务", 72, Color.White);
        DefaultControls.Place(title.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 760), new Vector2(1000, 120));

        SandboxSettings.Current = SandboxSettings.Current with
        {
            Outcome = SandboxOutcome.Interactive,
            AdFillRate = 1.0,
            AdLatencyMs = 0,
            AdCountdownSeconds = CountdownSeconds,
        };
        SdkSandboxes.Install();
        new GameObject("Services").AddComponent<Showcase>();
    }

    // Drives the bridge once the scene's objects are awake, as the scripts would.
    private sealed class Showcase : Behaviour
    {
        protected override void Start()
        {
            PelAdsDelegate ads = GameObject.AddComponent<PelAdsDelegate>();
            ads.Regiset_onAdLoaded(ad =>
            {
                if (ad.positionId == ads.ScreenId) ads.DisplayAd(ads.ScreenId);
            });
            ads.PreLoadAd();
            ads.DisplayBanner(ads.BannerId, "BOTTOM", PELBanner.Size_BANNER_50);
            PELADS.getInstance().loadBanner("112", PELBanner.Position_TOP, PELBanner.Size_BANNER_90);
        }
    }
}
