namespace Brindlow.Engine.Skeletal;

/// <summary>A named set of timelines over <see cref="Duration"/> seconds.</summary>
public sealed class Animation
{
    internal Animation(string name, float duration, Timeline[] timelines)
    {
        Name = name;
        Duration = duration;
        Timelines = timelines;
    }

    public string Name { get; }

    /// <summary>Seconds: the time of the last key of any timeline.</summary>
    public float Duration { get; }

    internal Timeline[] Timelines { get; }

    /// <summary>
    /// Poses <paramref name="skeleton"/> at <paramref name="time"/> seconds, blended in by <paramref name="alpha"/>
    /// (1 replaces the current pose); with <paramref name="loop"/> the time wraps by the duration.
    /// </summary>
    public void Apply(Skeleton skeleton, float time, bool loop, float alpha = 1f)
    {
        if (loop && Duration > 0f) time %= Duration;
        else if (time > Duration) time = Duration;
        for (int i = 0; i < Timelines.Length; i++)
            if (Timelines[i] is not EventTimeline) Timelines[i].Apply(skeleton, 0f, time, null, alpha);
    }

    /// <summary>
    /// Adds to <paramref name="into"/> the events passed going from <paramref name="lastTime"/> (negative: before
    /// the start) to <paramref name="time"/>: each event once per pass through the animation. A jump over several
    /// whole loops reports the end of the pass it left and the start of the pass it reached, not the loops between.
    /// </summary>
    public void CollectEvents(float lastTime, float time, bool loop, List<SkeletonEvent> into)
    {
        if (time <= lastTime) return;
        float d = Duration;
        if (!loop || d <= 0f)
        {
            if (lastTime >= d && d > 0f) return;
            Fire(lastTime, MathF.Min(time, d), into);
            return;
        }
        if (lastTime < 0f)
        {
            if (time < d) { Fire(-1f, time, into); return; }
            Fire(-1f, d, into);
            Fire(-1f, time % d, into);
            return;
        }
        double lastPass = Math.Floor(lastTime / d), pass = Math.Floor(time / d);
        float from = lastTime % d, to = time % d;
        if (lastPass == pass) { Fire(from, to, into); return; }
        Fire(from, d, into);
        Fire(-1f, to, into);
    }

    private void Fire(float lastTime, float time, List<SkeletonEvent> into)
    {
        for (int i = 0; i < Timelines.Length; i++)
            if (Timelines[i] is EventTimeline e) e.Apply(null!, lastTime, time, into, 1f);
    }
}
