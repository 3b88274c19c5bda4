namespace Brindlow.Engine.Skeletal;

/// <summary>
/// One animation playing (or queued) on a track of an <see cref="AnimationState"/>, with its own time, speed,
/// loop, mix and callbacks. <see cref="Start"/> fires when it becomes the track's current entry,
/// <see cref="Complete"/> each time it reaches the end of a pass, <see cref="End"/> when it is replaced (after
/// any mix out) or cleared, <see cref="Event"/> for each event its timeline passes.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int track, Animation animation, bool loop)
    {
        TrackIndex = track;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public Animation Animation { get; }
    public bool Loop { get; set; }

    /// <summary>Multiplier of the state's elapsed time for this entry.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Strength this entry is applied with over the tracks below (0..1).</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Seconds this entry has played (starting at <see cref="AnimationStart"/>).</summary>
    public float TrackTime { get; set; }

    /// <summary>Seconds into the animation where playback starts.</summary>
    public float AnimationStart { get; set; }

    /// <summary>For a queued entry: seconds after the previous entry started at which this one takes over.</summary>
    public float Delay { get; set; }

    /// <summary>Seconds over which this entry blends in from the one it replaced.</summary>
    public float MixDuration { get; set; }

    public float MixTime { get; internal set; }

    /// <summary>The entry being blended out while this one blends in.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>The entry queued to follow this one.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>Time in the animation: <see cref="AnimationStart"/> + <see cref="TrackTime"/>.</summary>
    public float AnimationTime => AnimationStart + TrackTime;

    public bool IsComplete { get; internal set; }

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    internal float LastAnimationTime = -1f;
    internal bool Started;
    internal bool Ended;

    internal void OnStart() => Start?.Invoke(this);
    internal void OnComplete() => Complete?.Invoke(this);
    internal void OnEnd() => End?.Invoke(this);
    internal void OnEvent(SkeletonEvent e) => Event?.Invoke(this, e);

    public override string ToString() => $"{TrackIndex}: {Animation.Name}";
}
