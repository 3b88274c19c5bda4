using System.Globalization;
using Brindlow.Engine;
using Brindlow.Engine.UI;
using Corrane;

namespace Tavisk;

/// <summary>
/// Plays a cut-scene for the scripts: the video player on this object plays into a 1280 × 720 target shown by
/// the raw image "CgPanel/Image" below it, with timed, localized captions, and reports its start, a "flash"
/// moment near the end (for the script's transition) and its finish. With a <see cref="VideoDissolveEffect"/>
/// the picture dissolves in on its first frame before playback starts, and out at the end.
/// </summary>
/// <remarks>
/// The flash moment fires at most once per play: from <see cref="Trigger"/>, at the loop point, or once the
/// video has played 99 % of its length. A player error calls the flash callback too (without counting as the
/// flash moment), so a script waiting on it goes on.
/// </remarks>
public class VideoController : Behaviour
{
    /// <summary>Path of the raw image that shows the video, below the controller's object.</summary>
    public const string ImagePath = "CgPanel/Image";

    public const int TargetWidth = 1280;
    public const int TargetHeight = 720;

    /// <summary>Share of the video after which the flash moment fires.</summary>
    public const double FlashAt = 0.99;

    /// <summary>The video player on the same object.</summary>
    [NonSerialized] public VideoPlayer? video;

    /// <summary>The UI text that shows the captions.</summary>
    public Text? captions;

    [NonSerialized] public CaptionsController? captionsCtrl;

    /// <summary>The raw image that shows the video.</summary>
    [NonSerialized] public RawImage? cgImage;

    /// <summary>The render target the video plays into, taken from the temporary pool while enabled.</summary>
    [NonSerialized] public RenderTexture? rtVideo;

    [NonSerialized] public ACTION? m_OnFlashScreen;
    [NonSerialized] public ACTION? m_OnStart;
    [NonSerialized] public ACTION? m_OnFinish;

    /// <summary>The flash moment has passed.</summary>
    [NonSerialized] public bool isDone;

    private Coroutine? m_Captions;
    private bool m_Subscribed, m_WantsStart, m_HoldForDissolve;

    public bool IsPlaying => HasVideo && video!.IsPlaying;

    public bool IsLooping => HasVideo && video!.IsLooping;

    public bool IsPrepared => HasVideo && video!.IsPrepared;

    /// <summary>Seconds played.</summary>
    public double Time => HasVideo ? video!.Time : 0;

    /// <summary>Whole seconds of the video: frame count ÷ frame rate in single precision, truncated.</summary>
    public uint Duration
    {
        get
        {
            if (!HasVideo || !(video!.FrameRate > 0)) return 0;
            float seconds = (float)video.FrameCount / (float)video.FrameRate;
            return float.IsFinite(seconds) && seconds > 0f ? (uint)Math.Min(seconds, uint.MaxValue) : 0u;
        }
    }

    /// <summary><see cref="Time"/> as a share of <see cref="Duration"/> (of the exact length for a clip under a second).</summary>
    public double NTime
    {
        get
        {
            double span = Span;
            return span > 0 ? Time / span : 0;
        }
    }

    // The length the flash and seek rules measure against: the whole seconds, or for a clip shorter than a
    // second (0 whole seconds) its exact length, so that it neither flashes at once nor refuses every seek.
    private double Span
    {
        get
        {
            uint whole = Duration;
            return whole > 0 ? whole : HasVideo ? video!.Length : 0;
        }
    }

    private bool HasVideo => video is not null && video;

    /// <summary>
    /// Builds the standard cut-scene panel under <paramref name="parent"/>: an object of <paramref name="size"/>
    /// at the parent's centre with the video player, the controller, the image "CgPanel/Image" filling it and a
    /// caption text (hidden until captions play) along its bottom.
    /// </summary>
    public static VideoController Create(Transform parent, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        RectTransform root = DefaultControls.CreateRect("VideoController", parent);
        DefaultControls.Place(root, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        RectTransform panel = DefaultControls.Stretch(DefaultControls.CreateRect("CgPanel", root));
        RectTransform image = DefaultControls.Stretch(DefaultControls.CreateRect("Image", panel));
        RawImage raw = image.GameObject.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        int fontSize = Math.Clamp((int)(size.y / 14f), 16, 96);
        Text text = DefaultControls.CreateText("Captions", root, string.Empty, fontSize, Color.White);
        RectTransform textRect = text.GetComponent<RectTransform>()!;
        textRect.AnchorMin = Vector2.Zero;
        textRect.AnchorMax = new Vector2(1f, 0f);
        textRect.Pivot = new Vector2(0.5f, 0f);
        textRect.AnchoredPosition = new Vector2(0f, fontSize * 0.5f);
        textRect.SizeDelta = new Vector2(-fontSize, fontSize * 2.6f);
        text.RaycastTarget = false;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.GameObject.AddComponent<Outline>();
        text.GameObject.AddComponent<FadingMsg>();
        text.GameObject.SetActive(false);
        root.GameObject.AddComponent<VideoPlayer>();
        VideoController ctrl = root.GameObject.AddComponent<VideoController>();
        ctrl.captions = text;
        ctrl.Captions().Titles = text;
        return ctrl;
    }

    protected override void Awake()
    {
        FindImage();
        video = GetComponent<VideoPlayer>();
        if (!HasVideo) video = GameObject.AddComponent<VideoPlayer>();
        Captions();
    }

    // Looked up again while missing: the dissolve may be added before this object has woken.
    private RawImage? FindImage()
    {
        if (cgImage is not null && cgImage) return cgImage;
        Transform? image = Transform.Find(ImagePath);
        cgImage = image is not null && image ? image.GetComponent<RawImage>() : null;
        return cgImage;
    }

    // Made on first use, so that captions given before the first frame (or before Awake, on an object built
    // inactive) are kept; until then it holds the built-in captions.
    private CaptionsController Captions()
    {
        if (captionsCtrl is not null) return captionsCtrl;
        captionsCtrl = new CaptionsController { Titles = captions, Clock = () => Time };
        captionsCtrl.Init();
        return captionsCtrl;
    }

    protected override void Start()
    {
        if (!HasVideo) video = GetComponent<VideoPlayer>();
        if (captions) Captions().Titles = captions;
    }

    protected override void OnEnable()
    {
        if (HasVideo && !m_Subscribed)
        {
            video!.ErrorReceived += OnError;
            video.LoopPointReached += OnLoopPoint;
            video.PrepareCompleted += OnPrepared;
            video.PlayStarted += OnStarted;
            m_Subscribed = true;
        }
        rtVideo = RenderTexture.GetTemporary(TargetWidth, TargetHeight, 0, RenderTextureFormat.ARGB32);
        if (HasVideo)
        {
            video!.RenderMode = VideoRenderMode.RenderTexture;
            video.TargetTexture = rtVideo;
        }
        RawImage? image = FindImage();
        if (image is not null && image) image.Texture = rtVideo;
    }

    protected override void OnDisable()
    {
        if (HasVideo && m_Subscribed)
        {
            video!.ErrorReceived -= OnError;
            video.LoopPointReached -= OnLoopPoint;
            video.PrepareCompleted -= OnPrepared;
            video.PlayStarted -= OnStarted;
            if (ReferenceEquals(video.TargetTexture, rtVideo)) video.TargetTexture = null;
        }
        m_Subscribed = false;
        if (cgImage is not null && cgImage && ReferenceEquals(cgImage.Texture, rtVideo)) cgImage.Texture = null;
        RenderTexture.ReleaseTemporary(rtVideo);
        rtVideo = null;
    }

    protected override void OnDestroy()
    {
        if (HasVideo) Destroy(video!);
    }

    protected override void LateUpdate()
    {
        if (!isDone && IsPrepared && NTime > FlashAt) FlashScreen();
    }

    public void SetVideoClip(VideoClip? videoClip)
    {
        if (HasVideo) video!.Clip = videoClip;
    }

    /// <summary>The caption lines of a captions text ("start:duration@key" per line).</summary>
    public void SetCaptions(string? captionsText) => Captions().SetCaptions(captionsText);

    /// <summary>The caption lines of a text asset (a bundle's captions file).</summary>
    public void SetCaptions(TextAsset? captionsAsset) => Captions().SetCaptions(captionsAsset);

    /// <summary>
    /// Stores the callbacks and prepares the video; playback starts when preparation completes. A video that played
    /// before plays again from its start; a paused one resumes; on a playing one only the callbacks change.
    /// </summary>
    public void Play(ACTION? onStart, ACTION? onFlash, ACTION? onFinish)
    {
        m_OnStart = onStart;
        m_OnFlashScreen = onFlash;
        m_OnFinish = onFinish;
        if (!HasVideo) return;
        if (video!.IsPaused)
        {
            video.Play();
            return;
        }
        if (video.IsPlaying) return; // already playing: the new callbacks take over
        m_WantsStart = true;
        if (video.IsPrepared)
        {
            // A player still prepared from an earlier play raises no second preparation event, and stands at its end.
            video.Time = 0;
            OnPrepared(video);
        }
        else video.Prepare();
    }

    public void PauseVideo()
    {
        if (IsPlaying) video!.Pause();
    }

    /// <summary>Plays the video again from its start, with its captions from the first line.</summary>
    public void RestartVideo()
    {
        if (!IsPrepared) return;
        isDone = false;
        video!.Time = 0;
        StopCaptions();
        HideCaptions();
        if (!video.IsPlaying) video.Play();
        // Whatever raises the start event next, the captions start over now.
        m_WantsStart = m_HoldForDissolve = false;
        StartCaptions();
    }

    /// <summary>Moves forward to <paramref name="nTime"/> (a share of the video, 0 to 1) and hides the captions; never backwards.</summary>
    public void Seek(float nTime)
    {
        if (!HasVideo || !video!.CanSetTime || !video.IsPrepared || !float.IsFinite(nTime)) return;
        float target = Math.Clamp(nTime, 0f, 1f) * (float)Span;
        Debug.LogWarning(string.Create(CultureInfo.InvariantCulture, $"time:{target}  video.time:{video.Time}"));
        if (video.Time > target) return;
        video.Time = target;
        StopCaptions();
        HideCaptions();
    }

    public void LoopVideo(bool toggle)
    {
        if (IsPrepared) video!.IsLooping = toggle;
    }

    /// <summary>Fires the flash moment now (once per play).</summary>
    public void Trigger()
    {
        if (!isDone) FlashScreen();
    }

    /// <summary>Adds the dissolve on the video image (or returns the one already there); before playback the image is hidden until it dissolves in.</summary>
    public VideoDissolveEffect AddDissolveEffect()
    {
        VideoDissolveEffect? effect = GetComponent<VideoDissolveEffect>();
        if (effect is not null && effect) return effect;
        effect = GameObject.AddComponent<VideoDissolveEffect>();
        effect.SetImage(FindImage());
        // Added before playback, the picture stays hidden until it dissolves in (the target holds no frame yet).
        if (!IsPlaying && effect.effectMaterial is not null) effect.effectMaterial.SetFloat(VideoDissolveEffect.ThresholdProperty, 1f);
        return effect;
    }

    private void FlashScreen()
    {
        isDone = true;
        ACTION? flash = m_OnFlashScreen;
        m_OnFlashScreen = null;
        Call(flash);
    }

    private void OnError(VideoPlayer source, string message)
    {
        ACTION? flash = m_OnFlashScreen;
        m_OnFlashScreen = null;
        Call(flash);
    }

    private void OnPrepared(VideoPlayer source)
    {
        isDone = false;
        VideoDissolveEffect? effect = GetComponent<VideoDissolveEffect>();
        // With a dissolve the player starts now but holds its first frame while the picture dissolves in (a
        // prepared player has no frame in its target yet); playback, the start callback and the captions follow
        // when the dissolve ends.
        m_HoldForDissolve = effect is not null && effect;
        source.Play();
    }

    private void OnStarted(VideoPlayer source)
    {
        // Resuming after a pause or a pass of a loop is not a new start; the next Play asks again.
        if (!m_WantsStart) return;
        VideoDissolveEffect? effect = GetComponent<VideoDissolveEffect>();
        if (m_HoldForDissolve && effect is not null && effect)
        {
            m_HoldForDissolve = false;
            source.Pause();
            effect.Play(1, () =>
            {
                if (!HasVideo) return;
                video!.Play();
                BeginPlayback();
            });
            return;
        }
        BeginPlayback();
    }

    private void BeginPlayback()
    {
        if (!m_WantsStart) return;
        m_WantsStart = false;
        Call(m_OnStart);
        StartCaptions();
    }

    private void OnLoopPoint(VideoPlayer source)
    {
        if (!isDone) FlashScreen();
        VideoDissolveEffect? effect = GetComponent<VideoDissolveEffect>();
        if (effect is not null && effect)
        {
            effect.Play(0, () =>
            {
                Finish();
                Destroy(effect);
            });
        }
        else Finish();
    }

    private void Finish()
    {
        ACTION? finish = m_OnFinish;
        m_OnFinish = null;
        Call(finish);
    }

    private void StartCaptions()
    {
        StopCaptions();
        CaptionsController ctrl = Captions();
        if (captions && !ctrl.Titles) ctrl.Titles = captions;
        m_Captions = StartCoroutine(ctrl.Display());
    }

    private void StopCaptions()
    {
        if (m_Captions is not null) StopCoroutine(m_Captions);
        m_Captions = null;
    }

    private void HideCaptions()
    {
        if (captions is not null && captions) captions.GameObject.SetActive(false);
    }

    // A script callback that fails is logged; the controller's own steps go on.
    private static void Call(ACTION? action)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
