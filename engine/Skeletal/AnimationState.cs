namespace Brindlow.Engine.Skeletal;

/// <summary>
/// Plays animations on numbered tracks over a <see cref="Skeleton"/>: each track has a current entry and a
/// queue; a new entry blends in from the one it replaces over the mix duration; higher tracks are applied over
/// lower ones. <see cref="Update"/> moves time on and raises callbacks; <see cref="Apply"/> poses the skeleton
/// from its setup pose. Callbacks run after the update's bookkeeping, so they may set or queue animations.
/// </summary>
public sealed class AnimationState
{
    /// <summary>Most tracks a state has.</summary>
    public const int MaxTracks = 16;

    /// <summary>Most entries queued on one track.</summary>
    public const int MaxQueued = 64;

    private readonly TrackEntry?[] _tracks = new TrackEntry?[MaxTracks];
    private readonly List<SkeletonEvent> _events = new();
    private readonly List<(TrackEntry entry, int kind, SkeletonEvent? e)> _pending = new();
    private readonly Dictionary<(Animation, Animation), float> _mixes = new();
    private bool _draining;

    public AnimationState(SkeletonData data) => Data = data ?? throw new ArgumentNullException(nameof(data));

    public SkeletonData Data { get; }

    /// <summary>Multiplier of every update's elapsed time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Mix duration between animations without their own (<see cref="SetMix"/>).</summary>
    public float DefaultMix { get; set; }

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    /// <summary>The current entry of <paramref name="track"/>, or null.</summary>
    public TrackEntry? GetCurrent(int track) => (uint)track < MaxTracks ? _tracks[track] : null;

    /// <summary>Sets the mix duration from one animation to another.</summary>
    public void SetMix(string from, string to, float duration)
    {
        Animation a = Data.FindAnimation(from) ?? throw new ArgumentException($"No animation \"{from}\" in skeleton \"{Data.Name}\".", nameof(from));
        Animation b = Data.FindAnimation(to) ?? throw new ArgumentException($"No animation \"{to}\" in skeleton \"{Data.Name}\".", nameof(to));
        _mixes[(a, b)] = MathF.Max(0f, duration);
    }

    /// <summary>Plays <paramref name="animationName"/> on <paramref name="track"/> now, dropping what was queued there.</summary>
    public TrackEntry SetAnimation(int track, string animationName, bool loop) => SetAnimation(track, Find(animationName), loop);

    public TrackEntry SetAnimation(int track, Animation animation, bool loop)
    {
        CheckTrack(track);
        TrackEntry? current = _tracks[track];
        var entry = new TrackEntry(track, animation, loop);
        if (current is not null)
        {
            DropQueue(current);
            entry.MixDuration = MixFor(current.Animation, animation);
            if (entry.MixDuration > 0f && current.Started)
            {
                // Blending out an entry that is itself blending from another: that older one ends now.
                if (current.MixingFrom is TrackEntry older) { current.MixingFrom = null; Finish(older); }
                entry.MixingFrom = current;
            }
            else Finish(current);
        }
        _tracks[track] = entry;
        Begin(entry);
        Drain();
        return entry;
    }

    /// <summary>
    /// Queues <paramref name="animationName"/> after the last entry of <paramref name="track"/>. A delay of 0 or
    /// less counts from the end of that entry's current pass (minus the mix), so the next animation takes over as the
    /// previous one completes; on an empty track it plays at once.
    /// </summary>
    public TrackEntry AddAnimation(int track, string animationName, bool loop, float delay) => AddAnimation(track, Find(animationName), loop, delay);

    public TrackEntry AddAnimation(int track, Animation animation, bool loop, float delay)
    {
        CheckTrack(track);
        TrackEntry? last = _tracks[track];
        if (last is null) return SetAnimation(track, animation, loop);
        int depth = 0;
        while (last.Next is not null)
        {
            last = last.Next;
            if (++depth >= MaxQueued) throw new InvalidOperationException($"Track {track} already has {MaxQueued} queued animations.");
        }
        var entry = new TrackEntry(track, animation, loop) { MixDuration = MixFor(last.Animation, animation) };
        if (delay <= 0f)
        {
            // Counted in the previous entry's own time: the end of the pass it is in (its first pass when not yet playing).
            float d = MathF.Max(0f, last.Animation.Duration);
            float passEnd = d - last.AnimationStart;
            if (last.Loop && d > 0f && ReferenceEquals(last, _tracks[track]))
                passEnd = (MathF.Floor(MathF.Max(0f, last.AnimationTime) / d) + 1f) * d - last.AnimationStart;
            delay += passEnd - entry.MixDuration;
        }
        entry.Delay = MathF.Max(0f, delay);
        last.Next = entry;
        return entry;
    }

    /// <summary>Removes the animation of <paramref name="track"/> (and its queue); the pose returns to what the other tracks give.</summary>
    public void ClearTrack(int track)
    {
        CheckTrack(track);
        TrackEntry? current = _tracks[track];
        if (current is null) return;
        _tracks[track] = null;
        DropQueue(current);
        if (current.MixingFrom is TrackEntry from) { current.MixingFrom = null; Finish(from); }
        Finish(current);
        Drain();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < MaxTracks; i++) if (_tracks[i] is not null) ClearTrack(i);
    }

    /// <summary>Moves every track on by <paramref name="delta"/> seconds (times the time scales) and raises the callbacks that passes.</summary>
    public void Update(float delta)
    {
        if (!float.IsFinite(delta) || delta < 0f) delta = 0f;
        delta *= TimeScale;
        for (int t = 0; t < MaxTracks; t++)
        {
            TrackEntry? entry = _tracks[t];
            if (entry is null) continue;
            float step = delta * entry.TimeScale;

            // The queued entry takes over once its delay has passed; what is left of the step goes to it.
            int guard = 0;
            while (entry.Next is TrackEntry next && entry.TrackTime + step >= next.Delay && guard++ < MaxQueued)
            {
                float used = MathF.Max(0f, next.Delay - entry.TrackTime);
                Advance(entry, used);
                step -= used;
                entry.Next = null;
                if (next.MixDuration > 0f)
                {
                    if (entry.MixingFrom is TrackEntry older) { entry.MixingFrom = null; Finish(older); }
                    next.MixingFrom = entry;
                }
                else Finish(entry);
                _tracks[t] = next;
                Begin(next);
                entry = next;
            }
            Advance(entry, step);
            if (entry.MixingFrom is TrackEntry from)
            {
                from.TrackTime += step;
                entry.MixTime += step;
                if (entry.MixTime >= entry.MixDuration)
                {
                    entry.MixingFrom = null;
                    Finish(from);
                }
            }
        }
        Drain();
    }

    /// <summary>Poses <paramref name="skeleton"/>: setup pose, then every track from lowest to highest.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetToSetupPose();
        for (int t = 0; t < MaxTracks; t++)
        {
            TrackEntry? entry = _tracks[t];
            if (entry is null) continue;
            float alpha = Math.Clamp(entry.Alpha, 0f, 1f);
            if (entry.MixingFrom is TrackEntry from)
            {
                from.Animation.Apply(skeleton, from.AnimationTime, from.Loop, alpha);
                float mix = entry.MixDuration > 0f ? Math.Clamp(entry.MixTime / entry.MixDuration, 0f, 1f) : 1f;
                entry.Animation.Apply(skeleton, entry.AnimationTime, entry.Loop, alpha * mix);
            }
            else entry.Animation.Apply(skeleton, entry.AnimationTime, entry.Loop, alpha);
        }
    }

    private void Advance(TrackEntry entry, float step)
    {
        float last = entry.LastAnimationTime;
        entry.TrackTime += step;
        float now = entry.AnimationTime;
        entry.LastAnimationTime = now;
        if (step <= 0f && last >= 0f) return;

        _events.Clear();
        entry.Animation.CollectEvents(last, now, entry.Loop, _events);
        for (int i = 0; i < _events.Count; i++) _pending.Add((entry, 3, _events[i]));

        // One completion for every update that reaches the end of a pass, however many passes the step spans.
        float d = entry.Animation.Duration;
        float from = MathF.Max(0f, last);
        bool completed = d <= 0f
            ? !entry.IsComplete
            : entry.Loop ? MathF.Floor(now / d) > MathF.Floor(from / d) || (last < 0f && now >= d) : from < d && now >= d;
        if (completed)
        {
            entry.IsComplete = true;
            _pending.Add((entry, 1, null));
        }
    }

    private void Begin(TrackEntry entry)
    {
        entry.Started = true;
        _pending.Add((entry, 0, null));
    }

    private void Finish(TrackEntry entry)
    {
        if (entry.Ended) return;
        entry.Ended = true;
        _pending.Add((entry, 2, null));
    }

    private static void DropQueue(TrackEntry entry)
    {
        entry.Next = null;
    }

    private void Drain()
    {
        if (_draining) return; // callbacks that set animations add to the list being drained
        _draining = true;
        try
        {
            for (int i = 0; i < _pending.Count && i < 10_000; i++)
            {
                (TrackEntry entry, int kind, SkeletonEvent? e) = _pending[i];
                // The entry's listeners, then the state's: one that throws is logged and the rest still hear.
                Call(entry, kind, e, entryListeners: true);
                Call(entry, kind, e, entryListeners: false);
            }
        }
        finally
        {
            _pending.Clear();
            _draining = false;
        }
    }

    private void Call(TrackEntry entry, int kind, SkeletonEvent? e, bool entryListeners)
    {
        try
        {
            switch (kind)
            {
                case 0: if (entryListeners) entry.OnStart(); else Start?.Invoke(entry); break;
                case 1: if (entryListeners) entry.OnComplete(); else Complete?.Invoke(entry); break;
                case 2: if (entryListeners) entry.OnEnd(); else End?.Invoke(entry); break;
                default: if (entryListeners) entry.OnEvent(e!); else Event?.Invoke(entry, e!); break;
            }
        }
        catch (Exception ex)
        {
            Debug.LogException(new CallbackException($"Skeleton animation callback for \"{entry.Animation.Name}\" failed: {ex.Message}", ex));
        }
    }

    private float MixFor(Animation from, Animation to) => _mixes.TryGetValue((from, to), out float d) ? d : DefaultMix;

    private Animation Find(string name) =>
        Data.FindAnimation(name) ?? throw new ArgumentException($"No animation \"{name}\" in skeleton \"{Data.Name}\".", nameof(name));

    private static void CheckTrack(int track)
    {
        if ((uint)track >= MaxTracks) throw new ArgumentOutOfRangeException(nameof(track), track, $"Tracks are 0 to {MaxTracks - 1}.");
    }
}
