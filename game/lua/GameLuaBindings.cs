using Brindlow.Engine;
using Brindlow.Engine.UI;
using Corrane;
using Game2048;

namespace Tavisk;

/// <summary>The game layer's types that scripts see, on top of the framework's list.</summary>
public static class GameLuaBindings
{
    public static IReadOnlyList<LuaBinding> All { get; } =
    [
        // UI toolkit
        LuaBinding.Of<Canvas>(),
        LuaBinding.Of<CanvasScaler>(),
        LuaBinding.Of<RectTransform>(),
        LuaBinding.Of<Graphic>(),
        LuaBinding.Of<Image>(),
        // A nested enum: published under a name of its own, since "Type" would say nothing.
        new LuaBinding("ImageType", typeof(Image.Type)),
        LuaBinding.Of<RawImage>(),
        LuaBinding.Of<Text>(),
        LuaBinding.Of<TextAnchor>(),
        LuaBinding.Of<Slider>(),
        LuaBinding.Of(typeof(DefaultControls)),
        LuaBinding.Of(typeof(RectTransformUtility)),
        LuaBinding.Of<Sprite>(),
        // A span of the pixels cannot cross into Lua at all.
        LuaBinding.Of<Texture2D>().Hide("RawPixels"),
        // Fonts come from the built-in resources (LuaHelper.LoadFont): loading faces from files, and the faces
        // and glyph atlas themselves, are the engine's; the default font is the shell's to set.
        LuaBinding.Of<Font>().Hide("New", "FromFiles", "Family", "Atlas").ReadOnlyValues("Default"),
        LuaBinding.Of<LoadSceneMode>(),
        // Which scenes exist (registrations, scene sources) is the shell's; scripts load and unload them.
        LuaBinding.Of(typeof(SceneManager)).Hide("Register", "AddSceneSource", "RemoveSceneSource"),
        LuaBinding.Of<Scene>(),
        // The key-value facade only: the store behind it (opening a file, replacing the current store) is the engine's.
        LuaBinding.Of(typeof(Preferences)).Hide("Open", "Current"),

        // Motion: the tweens scripts hold (from LuaHelper.FloatSmooth) and the numbers they pass. Scripts stop their
        // own tweens, not every tween of the shell, and do not change the ease the shell's tweens default to.
        LuaBinding.Of<Brindlow.Engine.Tweens.Tween>().Hide("KillAll").ReadOnlyValues("DefaultEase"),
        LuaBinding.Of<Brindlow.Engine.Tweens.Ease>(),
        LuaBinding.Of<Brindlow.Engine.Tweens.LoopType>(),

        // Effects: particle systems and trails (Play, Stop, Clear, Simulate, IsPlaying, ParticleCount; Clear of a trail)
        // (settings go through LuaHelper; the modules and raw particle access stay native)
        LuaBinding.Of<Brindlow.Engine.Particles.ParticleSystem>().Hide("Main", "Emission", "Shape", "ColorOverLifetime",
            "SizeOverLifetime", "TextureSheetAnimation", "GetParticles", "RandomSeed", "UseAutoRandomSeed",
            "Gravity", "MaxBursts", "MaxBurstCycles", "MaxParticlesLimit"),
        LuaBinding.Of<Brindlow.Engine.Particles.ParticleSystemStopBehavior>(),
        LuaBinding.Of<Brindlow.Engine.Particles.TrailRenderer>().Hide("ColorGradient", "WidthCurve", "GetPropertyBlock",
            "SetPropertyBlock", "HasPropertyBlock", "Materials", "SharedMaterials", "SortingLayerID", "MaxPositions"),

        // Assets by name through the resource manager (bundles and their dependencies)
        LuaBinding.Of(typeof(AssetLoaderUtil)).Hide("ResMgr"),

        // Shell services. The application's life cycle and its analytics sinks are driven by the launcher;
        // the root objects and components it publishes are there to be used, not replaced.
        LuaBinding.Of<MainApplication>()
            .Hide("Init", "Start", "Update", "DcHandler", "DcBIHandler", "spriteAtlasLoader")
            .ReadOnlyValues("s_goEngineRoot", "s_goAudioRoot", "luaSceneManager", "scheduler", "httpClient", "dbManager", "velDelegate", "pelAdsDelegate", "facebook", "paymentManager", "firebaseDelegate", "notificationDelegate", "audioManager"),
        // One instance, reached through Instance; how texts are filled in is the shell's.
        LuaBinding.Of<Localization>().Hide("New", "parser"),
        // Queries only: where the configuration is kept, how it is fetched and when it is saved are the launcher's.
        LuaBinding.Of<ConfigManager>()
            .Hide("m_PersistentDS", "RpcInvoker", "Init", "Save")
            .ReadOnlyValues("appVersion", "uid", "config"),
        // Online services. Addresses and credentials are settings, never script values; the database client,
        // its opening and closing and the per-frame queue run are the application's; the analytics sinks
        // register themselves.
        LuaBinding.Of<HttpClient>(),
        LuaBinding.Of(typeof(HttpErrorCode)),
        LuaBinding.Of(typeof(SyncRpc)),
        LuaBinding.Of(typeof(SyncRpc2)),
        LuaBinding.Of(typeof(ASyncRpc)),
        LuaBinding.Of<DBManager>()
            .Hide("New", "instance", "Init", "Close", "Update", "DataFolder")
            .ReadOnlyValues("mUIDPath"),
        LuaBinding.Of<DcManager>().Hide("SetBridges", "firebaseDelegate", "velDelegate"),
        LuaBinding.Of<ESystem>(),
        LuaBinding.Of(typeof(GameHelper)),
        LuaBinding.Of(typeof(LuaHelper)),
        LuaBinding.Of<LuaMono>(),
        LuaBinding.Of<LuaSceneManager>(),

        // Music and sound effects (MainApplication.audioManager) and the items it plays. The switches change
        // through SetMusicEnable/SetEffectEnable, which also mute what plays.
        LuaBinding.Of<AudioManager>().ReadOnlyValues("musicEnable", "effectEnable"),
        new LuaBinding("AudioType", typeof(AudioManager.AUDIO_TYPE)),
        LuaBinding.Of<AudioItem>(),
        LuaBinding.Of<AudioSource>(),
        LuaBinding.Of<AudioClip>(),

        // Service bridges. The app keys are deployment settings, never the scripts' to read or set; the SDK
        // fronts, their Java calls and their queues stay behind the game's components.
        LuaBinding.Of<VelDelegate>().Hide("android_app_key", "ios_app_key").ReadOnlyValues("deviceInfo"),
        LuaBinding.Of<PelAdsDelegate>(),
        // Purchases: the store calls its listener side, and the store objects and the one-shot callbacks are the
        // bridge's own; scripts see the state, start purchases, confirm them and read the products.
        LuaBinding.Of<PaymentManager>()
            .Hide("OnInitialized", "OnInitializeFailed", "ProcessPurchase", "OnPurchaseFailed", "storeController", "extensionProvider",
                "purchaseSuccessCallback", "purchaseFailedCallback", "processPurchaseCallback")
            .ReadOnlyValues("inited", "isInPurchase"),
        // Social login and sharing: the service's answers and the stored callbacks are the bridge's own; the
        // permission lists are read (IsGranted), not replaced. The component is MainApplication.facebook, not made on demand.
        LuaBinding.Of<FacebookDelegate>()
            .Hide("Init", "AuthCallback", "LoginSuccessCallback", "LoginFailCallback", "refreshTokenCallback", "Instance", "MaxReplyChars", "MaxLogoutPolls")
            .ReadOnlyValues("requestedPermissions", "grantedPermissions"),
        // Customer support: the static front only; the component, its secret and its token issuer stay native.
        LuaBinding.Of(typeof(HSSdk)),
        // Push and analytics: the client handle and the message entry are the component's own.
        LuaBinding.Of<FirebaseDelegate>().Hide("instance", "OnMessageReceived").ReadOnlyValues("inited"),
        LuaBinding.Of<Brindlow.Platform.Sandbox.AnalyticsParameter>().Hide("New"),
        // Local notifications: the launch information is set by a click, read by the scripts.
        LuaBinding.Of<INotificationDelegate>(),
        LuaBinding.Of<NotificationAndroid>().ReadOnlyValues("launchNoticeKey", "launchNoticeTS", "launchByLocalNotice"),
        LuaBinding.Of(typeof(NotificationUtil)),
        LuaBinding.Of<Brindlow.Platform.Sandbox.Product>().Hide("New").ReadOnlyValues("availableToPurchase", "receipt", "transactionID"),
        LuaBinding.Of<Brindlow.Platform.Sandbox.ProductDefinition>().Hide("New"),
        LuaBinding.Of<Brindlow.Platform.Sandbox.ProductMetadata>().Hide("New")
            .ReadOnlyValues("isoCurrencyCode", "localizedDescription", "localizedPrice", "localizedPriceString", "localizedTitle"),
        LuaBinding.Of<Brindlow.Platform.Sandbox.PurchaseEventArgs>().Hide("New"),
        LuaBinding.Of<com.pelads.sdk.PelAd>(),
        // An address a script sets would be fetched by whoever shows the button: the event's value is read only.
        LuaBinding.Of<com.pelads.sdk.PelButtonAd>().ReadOnlyValues("buttonImageUrl", "ButtonImageUrl"),
        LuaBinding.Of<com.pelads.sdk.PelNativeAd>(),
        LuaBinding.Of<com.pelads.sdk.PelError>(),
        LuaBinding.Of<com.pelads.sdk.PelRewardItem>(),
        LuaBinding.Of(typeof(AndroidUtil)).Hide("ContactClass", "HelperClass"),
        LuaBinding.Of<AppTrackingAuthorization>(),
        new LuaBinding("AuthorizationStatus", typeof(Features.AppTracking.AppTrackingTransparency.AuthorizationStatus)),

        // Scene-object extensions, called on the objects they extend (go:FindDeep("x"), go:SetTimeOut(f, 1))
        LuaBinding.Extensions(typeof(GameObjectExtension)),
        LuaBinding.Extensions(typeof(GameObjectExtensions)),
        LuaBinding.Extensions(typeof(ComponentExtensions)),
        LuaBinding.Extensions(typeof(TransformExtension)),
        LuaBinding.Extensions(typeof(TransformExtensions)),
        LuaBinding.Extensions(typeof(ObjectExtensions)),
        LuaBinding.Extensions(typeof(Vector3Extensions)),
        LuaBinding.Extensions(typeof(LuaObjectExtensions)),
        // Animator helpers on a scene object (go:PlayAnim("Win", 0.1, false), go:SetTrigger("Hit"))
        LuaBinding.Extensions(typeof(GameObjectAnimatorExtension)),

        // UI components: the recycling list, the prize wheel, pointer listeners and buttons, text and progress
        // animations, faders and the animation-event relay. The scripts' callbacks (create, fill, remove) are plain
        // Lua functions. Whether a component is set up is the component's own business: its set-up steps stay hidden.
        LuaBinding.Of<ScrollListRenderer>().Hide("Initialize"),
        LuaBinding.Of<ScrollListItem>().ReadOnlyValues("key"),
        LuaBinding.Of<ScrollListItemRect>(),
        LuaBinding.Of<TurnTableComponent>(),
        LuaBinding.Of<UIEventListener>(),
        LuaBinding.Of<ButtonAnimation>(),
        LuaBinding.Of<ButtonSprites>(),
        LuaBinding.Of<UITextFlyAnimation>(),
        LuaBinding.Of<ProgressHandler>(),
        LuaBinding.Of<ProgressBarTextSetter>(),
        LuaBinding.Of<BaseFader>(),
        LuaBinding.Of<PanelFader>(),
        LuaBinding.Of<AnimationEventHandler>(),
        LuaBinding.Of<UINavigator>(),
        LuaBinding.Of<FadingMsg>(),
        // Video: a clip from a bundle (an asset) into a texture; a file URL is not the scripts' to set.
        LuaBinding.Of<VideoPlayer>().Hide("Url", "TargetTexture", "SetTargetAudioSource", "GetTargetAudioSource"),
        LuaBinding.Of<VideoClip>().Hide("FromFile", "FromBytes", "Synthetic", "OriginalPath"),
        LuaBinding.Of<VideoRenderMode>(),

        // Skeleton controllers: one animation on track 0 with a completion callback (one-shot on a scene skeleton,
        // kept on a UI one). How far a colour change has gone is the controller's to count.
        LuaBinding.Of<SkeletonAnimationCtrl>().ReadOnlyValues("colorFrame"),
        LuaBinding.Of<SkeletonGraphicCtrl>(),

        // Cut-scenes: the video controller with its captions and dissolve, and the skeletal cartoon. The callbacks
        // are given to Play; the player, its target, the caption routine and its clock and the dissolve's
        // materials are the controllers' own.
        LuaBinding.Of<VideoController>().Hide("m_OnFlashScreen", "m_OnStart", "m_OnFinish")
            .ReadOnlyValues("video", "captionsCtrl", "cgImage", "rtVideo", "isDone"),
        LuaBinding.Of<CaptionsController>().Hide("Clock", "Display", "TryParseLine").ReadOnlyValues("StartTS", "TimeAcc", "lines"),
        LuaBinding.Of<VideoDissolveEffect>().Hide("oringinalMaterial", "effectMaterial", "finishCallback", "SetImage")
            .ReadOnlyValues("cgImage", "direction"),
        LuaBinding.Of<CartoonCtrl>(),

        // Game utilities: scene work, tweens, geometry, the input blocker, device and configuration queries.
        LuaBinding.Of(typeof(GameUtil)),
        // The frame-rate window and the hierarchy viewer behind one switch (the game binds it to a key).
        LuaBinding.Of(typeof(DebugOverlays)),
        LuaBinding.Of(typeof(GOUtil)),
        LuaBinding.Of(typeof(MotixUtil)),
        LuaBinding.Of(typeof(Bridge.Tweening)),
        LuaBinding.Of(typeof(Bridge.Core)),

        // The 2048 board
        LuaBinding.Of<GameCore>(),
        LuaBinding.Of<MoveDirection>(),
        LuaBinding.Of(typeof(Board2048Lua)),
    ];

    private static readonly object s_gate = new();
    private static LuaScriptMgr? s_registeredOn;

    /// <summary>Registers the list on the environment once.</summary>
    public static void RegisterOn(LuaScriptMgr lua)
    {
        lock (s_gate)
        {
            if (ReferenceEquals(s_registeredOn, lua)) return;
            // Scripts instantiate prefabs that carry the game's components (button sprites, fly-text templates).
            GameComponents.Register();
            lua.Register(All);
            s_registeredOn = lua;
        }
    }
}
