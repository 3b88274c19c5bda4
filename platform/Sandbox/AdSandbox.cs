/*
 * Simulates an ad network behind Java classes that callers reach through the JavaVm. Install
 * registers those classes; their handlers run on the calling thread, change state under _gate, and
 * pass the rest to Thread for listener events or to MainThread for drawing on the overlay. A space
 * loaded with loadAd goes from Empty to Loading to Loaded, then to Showing and back to Empty,
 * while a load without fill returns to Empty. Banners bypass these states and keep just their last
 * size. init has to come before loading or displaying, which otherwise throws.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brindlow.Engine;
using Brindlow.Platform.Java;

namespace Brindlow.Platform.Sandbox;

/// <summary>
/// The ad SDK's Java side on the desktop, with a sandbox ad network behind it: loads fill at the configured
/// rate after the configured latency; full-screen and rewarded ads and banners are drawn on the
/// <see cref="SandboxOverlay"/>; the game is paused while a full-screen ad is up. Every event reaches the
/// registered listener on the SDK's own thread, as on the phone. No lock is held while the listener runs.
/// </summary>
public sealed class AdSandbox
{
    public const string AdsClass = "com.pelads.www.PELADS";
    public const string LogicalClass = "com.pelads.www.logical.PELADSSDKLogical";
    public const string ToastClass = "com.pelads.www.utils.Vosk2Android";
    public const string Listener = "com.pelads.www.vosk.VoskPelListener";
    public const string BannerHeightListener = "com.pelads.www.listeners.IGetBannerHeightListener";

    private const string S = JavaTypes.String;
    private readonly JavaVm _vm;
    /// <summary>
    /// Guards _spaces, _bannerSizes, _listener and _random, which the caller's thread, the SDK
    /// thread and the main thread reach between them.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// A space without an entry counts as Empty, the enum's zero value, so an id needs no
    /// registration before its first load.
    /// </summary>
    private readonly Dictionary<string, AdSpaceState> _spaces = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _bannerSizes = new(StringComparer.Ordinal);
    private AndroidJavaProxy? _listener;
    private Random? _random;
    /// <summary>
    /// Used for banner heights until init reads the real width. At 1080 the density is 1080 / 360 =
    /// 3, so BANNER_50 is 150 pixels high and BANNER_250 is 750.
    /// </summary>
    private float _screenWidth = 1080f;

    private AdSandbox(JavaVm vm)
    {
        _vm = vm;
        Thread = new SdkThread("ad SDK");
    }

    public SdkThread Thread { get; }

    /// <summary>Ad type codes by ad space: "4" rewarded, "1" banner; spaces not listed are interstitials ("0").</summary>
    public Dictionary<string, string> SpaceTypes { get; } = new(StringComparer.Ordinal) { ["151"] = "4", ["110"] = "1" };

    /// <summary>
    /// Set by init and cleared by destroy. After destroy, RequireInit throws again until the next
    /// init, but space states, banner sizes and the listener are kept.
    /// </summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Consent answers kept for the getters (0 unknown, 1 share, 2 no share).</summary>
    public int CcpaConsent { get; private set; }
    public int GdprConsent { get; private set; }

    /// <summary>
    /// Works before init too. isLoaded and fetchAdEcpm answer from it, so they report an ad just in
    /// the Loaded state, not while it is loading or showing.
    /// </summary>
    public AdSpaceState StateOf(string adSpaceId)
    {
        lock (_gate) return _spaces.GetValueOrDefault(adSpaceId);
    }

    /// <summary>
    /// A second call builds a separate sandbox with its own states, listener and SDK thread.
    /// </summary>
    public static AdSandbox Install(JavaVm vm)
    {
        var sandbox = new AdSandbox(vm);
        sandbox.Define();
        return sandbox;
    }

    private void Define()
    {
        _vm.Define(new JavaClassDef(Listener) { IsInterface = true });
        _vm.Define(new JavaClassDef(BannerHeightListener) { IsInterface = true });
        string[] activity = [JavaTypes.Activity];
        // The version and ad-event methods accept the call and do nothing. setVoskPelListener
        // writes the same field as setPelAdListener below, so whichever runs last decides who gets
        // the events, and an argument that is not a proxy clears the listener.
        _vm.Define(new JavaClassDef(LogicalClass)
            .Static("setVoskSDKVer", "void", [S], (_, _) => null)
            .Static("setVoskVer", "void", [S], (_, _) => null)
            .Static("setVoskPelListener", "void", [Listener], (_, a) => { lock (_gate) _listener = a[0] as AndroidJavaProxy; return null; })
            .Static("onClicked", "void", [S], (_, _) => null)
            .Static("onDisplayed", "void", [S], (_, _) => null)
            .Static("onClosed", "void", [S], (_, _) => null));
        _vm.Define(new JavaClassDef(ToastClass)
            .Static("showToast", "void", [S], (_, a) => { Debug.Log("[sandbox toast] " + SecretRedactor.Redact((string?)a[0])); return null; }));
        _vm.Define(new JavaClassDef(AdsClass)
            .Static("init", "void", [JavaTypes.Activity, S, "boolean"], (_, a) =>
            {
                // The screen is read just when init runs on the main thread with an engine
                // present; otherwise the previous width stays in use.
                if (MainThread.IsMainThread && Engine.Engine.Current is not null) _screenWidth = Screen.Width;
                IsInitialized = true;
                return null;
            })
            .Static("setPelAdListener", "void", [Listener], (_, a) => { lock (_gate) _listener = a[0] as AndroidJavaProxy; return null; })
            .Static("loadAd", "void", [S + "..."], (_, a) =>
            {
                // The Java varargs arrive as one JavaInstance whose State is the object array.
                // Each id is loaded on its own, so one call can produce several independent
                // results.
                foreach (object? id in (object?[])((JavaInstance)a[0]!).State!) Load((string?)id);
                return null;
            })
            .Static("loadBanner", "void", [S, S, S], (_, a) => { LoadBanner((string?)a[0], (string?)a[1], (string?)a[2], show: true); return null; })
            .Static("displayBanner", "void", [S, S, JavaTypes.Activity], (_, a) => { LoadBanner((string?)a[0], (string?)a[1], null, show: true); return null; })
            .Static("hideBanner", "void", [S], (_, a) =>
            {
                string? id = (string?)a[0];
                // Posted because the overlay is driven from the main thread. The stored size
                // stays, so a later displayBanner shows the banner in the same size.
                if (id is not null) MainThread.Post(() => SandboxOverlay.Get().HideBanner(id));
                return null;
            })
            .Static("displayAd", "void", [S, JavaTypes.Activity], (_, a) => { Display((string?)a[0]); return null; })
            .Static("setUserTags", "void", [S + "..."], (_, _) => null)
            .Static("isLoaded", "boolean", [S], (_, a) => StateOf((string?)a[0] ?? "") == AdSpaceState.Loaded)
            .Static("fetchAdEcpm", S, [S], (_, a) => StateOf((string?)a[0] ?? "") == AdSpaceState.Loaded ? "1.25" : "0")
            .Static("getBannerHeight", "void", [JavaTypes.Activity, S, BannerHeightListener], (_, a) =>
            {
                string id = (string?)a[1] ?? "";
                // Without a proxy there is nobody to answer, so the request ends here.
                if (a[2] is not AndroidJavaProxy cb) return null;
                string size;
                lock (_gate) size = _bannerSizes.GetValueOrDefault(id, "BANNER_50");
                int height = (int)MathF.Round(BannerSize.Pixels(size, _screenWidth).height);
                // The height goes out through the callback on the SDK thread, not as a return
                // value. A banner id without a stored size is measured as BANNER_50.
                Thread.Post(() => _vm.InvokeProxy(cb, "onBannerHeightCallback", height));
                return null;
            })
            .Static("setUsePrivacyPolicy", "void", [JavaTypes.Activity, "boolean"], (_, _) => null)
            .Static("setIABUSPrivacyString", "void", [JavaTypes.Activity, S], (_, _) => null)
            .Static("getConsentStateAboutCcpa", "int", activity, (_, _) => CcpaConsent)
            .Static("getConsentStateAboutGdpr", "int", activity, (_, _) => GdprConsent)
            .Static("setIsAgreePrivacyAboutCcpa", "void", [JavaTypes.Activity, "boolean"], (_, a) => { CcpaConsent = (bool)a[1]! ? 1 : 2; return null; })
            .Static("setIsAgreePrivacyAboutGdpr", "void", [JavaTypes.Activity, "boolean"], (_, a) => { GdprConsent = (bool)a[1]! ? 1 : 2; return null; })
            .Static("displayTestView", "void", activity, (_, _) =>
            {
                // The test view has an empty close handler: it raises no listener events, changes
                // no space state and does not pause the game.
                MainThread.Post(() => SandboxOverlay.Get().ShowFullScreen("Sandbox ad network", "Test view: every ad space fills", 0f, false, _ => { }));
                return null;
            })
            .Static("destroy", "void", Array.Empty<string>(), (_, _) => { IsInitialized = false; return null; }));
    }

    private string TypeOf(string id) => SpaceTypes.GetValueOrDefault(id, "0");

    private void RequireInit()
    {
        if (!IsInitialized) throw new AndroidJavaException(AndroidJavaException.IllegalState, "PELADS used before init");
    }

    /// <summary>
    /// Starts a load and returns at once; the result arrives as onAdLoaded or onAdFailedToLoad
    /// after the configured latency.
    /// </summary>
    private void Load(string? id)
    {
        RequireInit();
        if (string.IsNullOrEmpty(id)) return;
        lock (_gate)
        {
            AdSpaceState state = _spaces.GetValueOrDefault(id);
            // A repeated load is dropped without an event while the space is busy or filled. Two
            // quick loadAd calls for "151" therefore give one result. Check and change share one
            // lock, so two threads cannot both start the load.
            if (state is AdSpaceState.Loading or AdSpaceState.Loaded or AdSpaceState.Showing) return;
            _spaces[id] = AdSpaceState.Loading;
        }
        SandboxSettings settings = SandboxSettings.Current;
        Thread.Post(() =>
        {
            bool filled = Fills(settings);
            // The state changes before the event goes out, so a listener that asks isLoaded or
            // calls displayAd inside onAdLoaded finds the ad ready.
            lock (_gate) _spaces[id] = filled ? AdSpaceState.Loaded : AdSpaceState.Empty;
            if (filled) Emit("onAdLoaded", AdJson(id, null));
            else Emit("onAdFailedToLoad", AdJson(id, ("3", "No fill")));
        }, settings.AdLatencyMs);
    }

    private bool Fills(SandboxSettings settings)
    {
        // NoFill outranks the fill rate, and a rate of 1 or more fills without drawing a number.
        // With a rate of 0.3, a draw of 0.29 fills and 0.3 does not; a rate of 0 never fills.
        if (settings.Outcome == SandboxOutcome.NoFill) return false;
        if (settings.AdFillRate >= 1.0) return true;
        lock (_gate)
        {
            // Created at the first draw and then kept, so a non-zero seed gives a repeatable
            // sequence across loads and banners, and later seed changes have no effect. The lock
            // also keeps draws from overlapping.
            _random ??= settings.AdSeed != 0 ? new Random(settings.AdSeed) : new Random();
            return _random.NextDouble() < settings.AdFillRate;
        }
    }

    private void LoadBanner(string? id, string? position, string? size, bool show)
    {
        RequireInit();
        if (string.IsNullOrEmpty(id)) return;
        bool top = string.Equals(position, "TOP", StringComparison.Ordinal);
        SandboxSettings settings = SandboxSettings.Current;
        lock (_gate)
        {
            // displayBanner passes no size, so it reuses the one from the last loadBanner. After
            // loadBanner with BANNER_90, displayBanner for the same id shows BANNER_90; without an
            // earlier load it shows BANNER_50.
            if (size is not null) _bannerSizes[id] = size;
            size = _bannerSizes.GetValueOrDefault(id, "BANNER_50");
        }
        string shownSize = size;
        Thread.Post(() =>
        {
            if (!Fills(settings))
            {
                Emit("onAdFailedToLoad", AdJson(id, ("3", "No fill")));
                return;
            }
            Emit("onAdLoaded", AdJson(id, null));
            if (!show) return;
            // Drawing moves to the main thread, and onAdDisplayed is posted back to the SDK thread
            // once ShowBanner has returned, so it follows onAdLoaded.
            MainThread.Post(() =>
            {
                SandboxOverlay.Get().ShowBanner(id, top, shownSize);
                Thread.Post(() => Emit("onAdDisplayed", AdJson(id, null)));
            });
        }, settings.AdLatencyMs);
    }

    private void Display(string? id)
    {
        RequireInit();
        if (string.IsNullOrEmpty(id)) return;
        SandboxSettings settings = SandboxSettings.Current;
        lock (_gate)
        {
            // Checking for Loaded and switching to Showing happen under one lock, so a loaded ad
            // is shown once; a second displayAd sees Showing and gets "Ad not loaded".
            if (_spaces.GetValueOrDefault(id) != AdSpaceState.Loaded || settings.Outcome == SandboxOutcome.Fail)
            {
                // Read before the state is overwritten, because it also picks the message. A
                // forced failure uses up the loaded ad, while a space that was not loaded keeps
                // its state.
                bool wasLoaded = _spaces.GetValueOrDefault(id) == AdSpaceState.Loaded;
                if (wasLoaded) _spaces[id] = AdSpaceState.Empty;
                string message = wasLoaded ? "Sandbox display failure" : "Ad not loaded";
                Thread.Post(() => Emit("onAdFailedToDisplay", AdJson(id, ("1", message))));
                return;
            }
            _spaces[id] = AdSpaceState.Showing;
        }
        bool rewarded = TypeOf(id) == "4";
        MainThread.Post(() =>
        {
            // Captured so that the close handler resumes the same engine that was paused here,
            // even if the current one changes meanwhile.
            Engine.Engine? engine = Engine.Engine.Current;
            SandboxOverlay overlay = SandboxOverlay.Get();
            engine?.SendPause(true);
            overlay.ShowFullScreen(rewarded ? "Rewarded ad" : "Interstitial ad", "Ad space " + id + " · sandbox network",
                settings.Outcome == SandboxOutcome.Cancel ? 0f : settings.AdCountdownSeconds,
                autoClose: settings.Outcome == SandboxOutcome.Approve,
                onClosed: completed =>
                {
                    engine?.SendPause(false);
                    // The space is emptied before the events are posted, so a listener that calls
                    // loadAd from onAdClosed starts a new load instead of being ignored.
                    lock (_gate) _spaces[id] = AdSpaceState.Empty;
                    Thread.Post(() =>
                    {
                        // The reward needs both a rewarded space and a completed view, and it is
                        // raised before onAdClosed.
                        if (rewarded && completed) Emit("onUserEarnedReward", RewardJson(id));
                        Emit("onAdClosed", AdJson(id, null));
                    });
                },
                onClicked: () => Thread.Post(() => Emit("onAdClicked", AdJson(id, null))));
            // Posted before the Cancel branch closes the ad, so the display event is queued ahead
            // of the events posted on closing.
            Thread.Post(() => Emit("onAdDisplayed", AdJson(id, null)));
            if (settings.Outcome == SandboxOutcome.Cancel) overlay.CloseModal(false);
        });
    }

    // Reads the listener under the lock, calls it outside: the listener is the game's code.
    private void Emit(string method, string json)
    {
        // Looked up at delivery, so a listener set during the latency still gets the result. With
        // none set the event is dropped, not kept for later.
        AndroidJavaProxy? listener;
        lock (_gate) listener = _listener;
        if (listener is null) return;
        _vm.InvokeProxy(listener, method, json);
    }

    /// <summary>
    /// Builds the payload of the ad events. "error" is always present and is null on success; for
    /// "151" without fill, adType is "4" and error holds code "3" and message "No fill".
    /// </summary>
    private string AdJson(string id, (string code, string message)? error) => new JsonObject
    {
        ["positionId"] = id,
        ["adType"] = TypeOf(id),
        ["platformId"] = "sandbox",
        ["platformDesc"] = "Brindlow sandbox network",
        ["error"] = error is { } e ? new JsonObject { ["code"] = e.code, ["message"] = e.message } : null,
    }.ToJsonString();

    /// <summary>
    /// The amount is written as the string "1", not as a number. For "151", platformPosId is
    /// "sandbox-151".
    /// </summary>
    private static string RewardJson(string id) => new JsonObject
    {
        ["platform"] = "sandbox",
        ["pelPosId"] = id,
        ["platformPosId"] = "sandbox-" + id,
        ["rewardType"] = "coin",
        ["rewardAmount"] = 1.ToString(CultureInfo.InvariantCulture),
    }.ToJsonString();
}
