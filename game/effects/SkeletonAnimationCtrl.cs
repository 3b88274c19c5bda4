using Brindlow.Engine;
using Brindlow.Engine.Skeletal;
using Corrane;

namespace Tavisk;

/// <summary>
/// Lets scripts drive the <see cref="SkeletonAnimation"/> on the same object: one animation at a time on track 0,
/// its first completion reported to <see cref="onFinished"/> (then cleared), a held pose, the material's
/// parameters and the sorting. The skeleton stands still until <see cref="Play"/>.
/// </summary>
public sealed class SkeletonAnimationCtrl : Behaviour
{
    private SkeletonAnimation? _animation;

    /// <summary>Called at the next completion on the skeleton, then cleared.</summary>
    public ACTION? onFinished;

    private Renderer? _renderer;

    /// <summary>Frames left of a gradual colour change (<see cref="SetMaterialColor"/>).</summary>
    public int colorFrame;

    [NonSerialized] private AnimationState? _subscribed;
    [NonSerialized] private string _colorName = string.Empty;
    [NonSerialized] private Color _colorFrom;
    [NonSerialized] private Color _colorTo;
    [NonSerialized] private int _colorTotal;
    [NonSerialized] private int _colorStepFrame = -1;
    [NonSerialized] private bool _stilled;
    [NonSerialized] private bool _played;

    /// <summary>The skeleton driven; taken from the object (it may be added after this component, as a prefab does).</summary>
    private SkeletonAnimation? Animation
    {
        get
        {
            if (_animation is null || !_animation) _animation = GetComponent<SkeletonAnimation>();
            return _animation;
        }
    }

    /// <summary>The animation last set by <see cref="Play"/> or <see cref="SetAnimation"/> ("" before).</summary>
    public string CurrentAnimation => Animation?.AnimationName ?? string.Empty;

    protected override void Awake()
    {
        _renderer = GetComponent<Renderer>();
        if (Animation is SkeletonAnimation a) { a.TimeScale = 0f; _stilled = true; }
    }

    protected override void Start()
    {
        // A skeleton added after this component (as a prefab may list them) stands still too until played.
        if (!_stilled && !_played && Animation is SkeletonAnimation a) a.TimeScale = 0f;
        _stilled = true;
        Subscribe();
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null) _subscribed.Complete -= OnComplete;
        _subscribed = null;
    }

    /// <summary>Plays <paramref name="animationName"/> on track 0 at normal speed; <paramref name="finished"/> hears its first completion. The first pose shows at once.</summary>
    public void Play(string animationName, bool loop, ACTION? finished)
    {
        SkeletonAnimation? a = Ready(animationName, nameof(Play));
        if (a is null) return;
        _played = true;
        a.TimeScale = 1f;
        onFinished = finished;
        a.AnimationState!.SetAnimation(0, animationName, loop);
        a.AnimationName = animationName;
        a.UpdateSkeleton(0f);
    }

    /// <summary>Shows the pose <paramref name="time"/> seconds into <paramref name="animationName"/> and holds it (time scale 0) until the time scale changes.</summary>
    public void SetAnimation(string animationName, float time, ACTION? finished)
    {
        SkeletonAnimation? a = Ready(animationName, nameof(SetAnimation));
        if (a is null) return;
        _played = true;
        onFinished = finished;
        TrackEntry entry = a.AnimationState!.SetAnimation(0, animationName, false);
        entry.AnimationStart = float.IsFinite(time) ? MathF.Max(0f, time) : 0f;
        a.AnimationName = animationName;
        a.UpdateSkeleton(0f);
        a.TimeScale = 0f;
    }

    public void SetTimeScale(float scale)
    {
        _played = true;
        if (Animation is SkeletonAnimation a) a.TimeScale = float.IsFinite(scale) ? scale : 0f;
    }

    public void SetFinishCallback(ACTION? _finishCallback) => onFinished = _finishCallback;

    /// <summary>Sets a float parameter of the renderer's own material instance.</summary>
    public void SetMaterialFloat(string filedName, float value) => OwnMaterial()?.SetFloat(filedName, value);

    public float GetMaterialFloat(string filedName) => OwnMaterial()?.GetFloat(filedName) ?? 0f;

    /// <summary>
    /// Sets a colour parameter of the renderer's own material: at once when <paramref name="frameCount"/> ≤ 0, else
    /// in equal steps from the current colour, one per frame starting now, reaching <paramref name="color"/> on the
    /// <paramref name="frameCount"/>-th frame. A new call replaces a change still running.
    /// </summary>
    public void SetMaterialColor(string filedName, Color color, int frameCount)
    {
        Material? mat = OwnMaterial();
        if (mat is null) return;
        if (frameCount <= 0)
        {
            colorFrame = 0;
            mat.SetColor(filedName, color);
            return;
        }
        _colorName = filedName;
        _colorFrom = mat.GetColor(filedName);
        _colorTo = color;
        _colorTotal = frameCount;
        colorFrame = frameCount;
        StepColor(mat);
    }

    public void SetSortingLayer(string sortingLayerName)
    {
        if (FindRenderer() is Renderer r) r.SortingLayerName = sortingLayerName;
    }

    public void SetSortingOrder(int order)
    {
        if (FindRenderer() is Renderer r) r.SortingOrder = order;
    }

    protected override void Update()
    {
        if (colorFrame > 0 && _colorStepFrame != Time.FrameCount && OwnMaterial() is Material mat) StepColor(mat);
    }

    private void StepColor(Material mat)
    {
        colorFrame--;
        _colorStepFrame = Time.FrameCount;
        int done = _colorTotal - colorFrame;
        mat.SetColor(_colorName, colorFrame <= 0 ? _colorTo : Color.Lerp(_colorFrom, _colorTo, done / (float)_colorTotal));
    }

    private Renderer? FindRenderer()
    {
        if (_renderer is null || !_renderer) _renderer = GetComponent<Renderer>();
        return _renderer;
    }

    private Material? OwnMaterial() => FindRenderer() is Renderer r ? r.Material : null;

    /// <summary>The skeleton, subscribed, when it has data and the animation; otherwise logs why not and gives null.</summary>
    private SkeletonAnimation? Ready(string? animationName, string operation)
    {
        SkeletonAnimation? a = Animation;
        if (a is null || a.AnimationState is null)
        {
            XDebug.LogError($"SkeletonAnimationCtrl.{operation}: {GameObject.Name} has no skeleton to play \"{animationName}\"", XDebug.CHANNEL_COMMON);
            return null;
        }
        if (string.IsNullOrEmpty(animationName) || a.AnimationState.Data.FindAnimation(animationName) is null)
        {
            XDebug.LogError($"SkeletonAnimationCtrl.{operation}: skeleton \"{a.AnimationState.Data.Name}\" on {GameObject.Name} has no animation \"{animationName}\"", XDebug.CHANNEL_COMMON);
            return null;
        }
        Subscribe();
        return a;
    }

    /// <summary>Listens to the skeleton's current animation state (a new skeleton asset brings a new one).</summary>
    private void Subscribe()
    {
        AnimationState? state = Animation?.AnimationState;
        if (ReferenceEquals(state, _subscribed)) return;
        if (_subscribed is not null) _subscribed.Complete -= OnComplete;
        _subscribed = state;
        if (state is not null) state.Complete += OnComplete;
    }

    private void OnComplete(TrackEntry entry)
    {
        ACTION? cb = onFinished;
        if (cb is null) return;
        // Cleared first: the callback may start the next animation with a callback of its own.
        onFinished = null;
        cb();
    }
}
