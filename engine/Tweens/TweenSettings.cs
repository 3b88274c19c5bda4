using Brindlow.Engine.Animations;

namespace Brindlow.Engine.Tweens;

/// <summary>
/// The chained settings of a tween. Each returns the tween itself (with its own type) so calls can follow one
/// another. Settings that shape the timeline (delay, loops, ease, speed) should be made before the tween
/// starts; callbacks can be set at any time.
/// </summary>
public static class TweenSettings
{
    /// <summary>The object the tween works on: kills by target find it, and the tween dies with it when it is an engine object.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.TargetObject = target; return t; }

    /// <summary>A tag for killing or finding tweens together (compared with Equals).</summary>
    public static T SetId<T>(this T t, object? id) where T : Tween { t.IdObject = id; return t; }

    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        if (t.Started) return t;
        t.DelaySeconds = float.IsNaN(seconds) || seconds < 0f ? 0f : seconds;
        t.DelayDone = t.DelaySeconds <= 0f;
        t.DelayElapsed = 0;
        return t;
    }

    /// <summary>Runs <paramref name="loops"/> times (−1: for ever; 0 counts as 1) with the given loop type.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (t.Started) return t;
        t.LoopCount = loops < 0 ? (t.InSequence ? 1 : -1) : Math.Max(1, loops);
        t.Looping = loopType;
        return t;
    }

    /// <summary>The ease; <paramref name="overshoot"/> is the back ease's overshoot or the elastic amplitude, <paramref name="period"/> the elastic period.</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot = float.NaN, float period = 0f) where T : Tween
    {
        t.EaseType = Enum.IsDefined(ease) ? ease : Ease.Unset;
        t.Overshoot = overshoot;
        t.Period = period;
        return t;
    }

    /// <summary>Eases along a curve over 0..1 (its value at 0 should be 0 and at 1 be 1).</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween
    {
        t.EaseType = Ease.Custom;
        t.EaseCurve = curve;
        t.EaseFn = null;
        return t;
    }

    public static T SetEase<T>(this T t, EaseFunction function) where T : Tween
    {
        t.EaseType = Ease.Custom;
        t.EaseFn = function;
        t.EaseCurve = null;
        return t;
    }

    /// <summary>Kill after completing (the default); turn it off to keep a tween for restarts.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween { t.AutoKill = autoKill; return t; }

    /// <summary>Treats the end value as an offset from the start value.</summary>
    public static Tweener<TV> SetRelative<TV>(this Tweener<TV> t, bool relative = true)
    {
        if (!t.Started && !t.FromApplied) t.Relative = relative;
        return t;
    }

    /// <summary>Reads the duration as a speed (units per second); the real duration follows from the distance when the tween starts.</summary>
    public static Tweener<TV> SetSpeedBased<TV>(this Tweener<TV> t, bool speedBased = true)
    {
        if (!t.Started && !t.InSequence) t.SpeedBased = speedBased;
        return t;
    }

    /// <summary>Runs on unscaled time (ignores the engine's time scale) when <paramref name="unscaledTime"/>.</summary>
    public static T SetUpdate<T>(this T t, bool unscaledTime) where T : Tween { t.Unscaled = unscaledTime; return t; }

    /// <summary>This tween's own speed multiplier.</summary>
    public static T SetTimeScale<T>(this T t, float timeScale) where T : Tween { t.OwnTimeScale = float.IsNaN(timeScale) || timeScale < 0f ? 0f : timeScale; return t; }

    public static T OnStart<T>(this T t, Action? callback) where T : Tween { t.OnStartCallback = callback; return t; }
    public static T OnPlay<T>(this T t, Action? callback) where T : Tween { t.OnPlayCallback = callback; return t; }
    public static T OnPause<T>(this T t, Action? callback) where T : Tween { t.OnPauseCallback = callback; return t; }
    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween { t.OnUpdateCallback = callback; return t; }
    /// <summary>After each loop.</summary>
    public static T OnStepComplete<T>(this T t, Action? callback) where T : Tween { t.OnStepCompleteCallback = callback; return t; }
    public static T OnComplete<T>(this T t, Action? callback) where T : Tween { t.OnCompleteCallback = callback; return t; }
    public static T OnKill<T>(this T t, Action? callback) where T : Tween { t.OnKillCallback = callback; return t; }
    public static T OnRewind<T>(this T t, Action? callback) where T : Tween { t.OnRewindCallback = callback; return t; }
}
