using Brindlow.Engine;
using Brindlow.Engine.Skeletal;
using Corrane;

namespace Tavisk;

/// <summary>
/// Lets scripts drive the <see cref="SkeletonGraphic"/> (a skeleton drawn by a canvas) on the same object: one
/// animation at a time on track 0, every completion reported to <see cref="onFinished"/>, which is kept (a looping
/// animation reports each loop).
/// </summary>
public sealed class SkeletonGraphicCtrl : Behaviour
{
    private SkeletonGraphic? _graphic;

    /// <summary>Called at every completion on the skeleton; kept until replaced.</summary>
    public ACTION? onFinished;

    [NonSerialized] private AnimationState? _subscribed;

    /// <summary>The skeleton graphic driven; taken from the object (it may be added after this component, as a prefab does).</summary>
    public SkeletonGraphic? skGraphic
    {
        get
        {
            if (_graphic is null || !_graphic) _graphic = GetComponent<SkeletonGraphic>();
            return _graphic;
        }
    }

    /// <summary>The animation last set by <see cref="SetAnimation"/> ("" before).</summary>
    public string CurrentAnimation => skGraphic?.AnimationName ?? string.Empty;

    protected override void Awake() => Subscribe();

    protected override void Start() => Subscribe();

    protected override void OnDestroy()
    {
        if (_subscribed is not null) _subscribed.Complete -= OnComplete;
        _subscribed = null;
    }

    /// <summary>Plays <paramref name="animName"/> on track 0 from the setup pose; <paramref name="finishedCallback"/> hears every completion.</summary>
    public void SetAnimation(string animName, bool loop, ACTION? finishedCallback)
    {
        SkeletonGraphic? g = skGraphic;
        if (g is null || g.AnimationState is null || g.Skeleton is null)
        {
            XDebug.LogError($"SkeletonGraphicCtrl.SetAnimation: {GameObject.Name} has no skeleton to play \"{animName}\"", XDebug.CHANNEL_COMMON);
            return;
        }
        if (string.IsNullOrEmpty(animName) || g.AnimationState.Data.FindAnimation(animName) is null)
        {
            XDebug.LogError($"SkeletonGraphicCtrl.SetAnimation: skeleton \"{g.AnimationState.Data.Name}\" on {GameObject.Name} has no animation \"{animName}\"", XDebug.CHANNEL_COMMON);
            return;
        }
        Subscribe();
        onFinished = finishedCallback;
        g.AnimationState.SetAnimation(0, animName, loop);
        g.AnimationName = animName;
        g.Skeleton.SetToSetupPose();
        g.UpdateSkeleton(0f);
    }

    public void SetTimeScale(float ts)
    {
        if (skGraphic is SkeletonGraphic g) g.TimeScale = float.IsFinite(ts) ? ts : 0f;
    }

    public void SetFinishCallback(ACTION? _finishCallback) => onFinished = _finishCallback;

    /// <summary>Listens to the graphic's current animation state (a new skeleton asset brings a new one).</summary>
    private void Subscribe()
    {
        AnimationState? state = skGraphic?.AnimationState;
        if (ReferenceEquals(state, _subscribed)) return;
        if (_subscribed is not null) _subscribed.Complete -= OnComplete;
        _subscribed = state;
        if (state is not null) state.Complete += OnComplete;
    }

    private void OnComplete(TrackEntry entry) => onFinished?.Invoke();
}
