namespace Brindlow.Engine.Tweens;

/// <summary>
/// Easing curves. The numbers are stable: scripts pass them as plain integers (see docs/tweens.md).
/// <see cref="Unset"/> means "the default ease" (<see cref="Tween.DefaultEase"/>, out-quad unless changed).
/// </summary>
public enum Ease
{
    Unset = 0,
    Linear = 1,
    InSine = 2, OutSine = 3, InOutSine = 4,
    InQuad = 5, OutQuad = 6, InOutQuad = 7,
    InCubic = 8, OutCubic = 9, InOutCubic = 10,
    InQuart = 11, OutQuart = 12, InOutQuart = 13,
    InQuint = 14, OutQuint = 15, InOutQuint = 16,
    InExpo = 17, OutExpo = 18, InOutExpo = 19,
    InCirc = 20, OutCirc = 21, InOutCirc = 22,
    InElastic = 23, OutElastic = 24, InOutElastic = 25,
    InBack = 26, OutBack = 27, InOutBack = 28,
    InBounce = 29, OutBounce = 30, InOutBounce = 31,
    /// <summary>A caller-supplied curve (<see cref="Tween.SetEase(AnimationCurve)"/> or a function).</summary>
    Custom = 32,
}

/// <summary>How a tween with more than one loop runs its next loop.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart = 0,
    /// <summary>Loops alternate forwards and backwards.</summary>
    Yoyo = 1,
    /// <summary>Every loop continues from where the previous one ended, adding the change again.</summary>
    Incremental = 2,
}

/// <summary>How a rotation tween reaches its end angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation (each angle turns at most 180 degrees).</summary>
    Fast = 0,
    /// <summary>The Euler angles are tweened as given, so 360 turns once round.</summary>
    FastBeyond360 = 1,
    /// <summary>The end angles are added to the start rotation about the object's own axes.</summary>
    LocalAxisAdd = 2,
}

/// <summary>How a path tween joins its waypoints.</summary>
public enum PathType
{
    Linear = 0,
    CatmullRom = 1,
}

/// <summary>A caller-supplied ease: maps the elapsed fraction (0..1) to the eased fraction.</summary>
public delegate float EaseFunction(float t);

/// <summary>The closed forms of the standard eases.</summary>
public static class Easing
{
    /// <summary>Overshoot of the back eases.</summary>
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2f;

    /// <summary>
    /// The eased fraction of <paramref name="t"/> (0..1). <paramref name="overshoot"/> is the back eases'
    /// overshoot and the elastic eases' amplitude (at least 1); <paramref name="period"/> the elastic period
    /// (0 picks 0.3, or 0.45 for in-out). NaN overshoot picks the defaults: 1.70158 for back, amplitude 1 for elastic.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = float.NaN, float period = 0f)
    {
        float back = float.IsNaN(overshoot) ? DefaultOvershoot : overshoot;
        float amplitude = float.IsNaN(overshoot) ? 1f : overshoot;
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.Unset:
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -2f * t * t + 4f * t - 1f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; float u = 2f * t - 2f; return 0.5f * u * u * u + 1f; }
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = t - 1f; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; float u = t - 1f; return 1f - 8f * u * u * u * u; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = t - 1f; return u * u * u * u * u + 1f; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16f * t * t * t * t * t; float u = t - 1f; return 1f + 16f * u * u * u * u * u; }
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                return t < 0.5f ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t)) : 0.5f * (MathF.Sqrt(1f - (2f * t - 2f) * (2f * t - 2f)) + 1f);
            case Ease.InBack: return t * t * ((back + 1f) * t - back);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((back + 1f) * u + back) + 1f; }
            case Ease.InOutBack:
            {
                float s = back * 1.525f;
                if (t < 0.5f) { float a = 2f * t; return 0.5f * a * a * ((s + 1f) * a - s); }
                float b = 2f * t - 2f;
                return 0.5f * (b * b * ((s + 1f) * b + s) + 2f);
            }
            case Ease.InElastic: return 1f - Elastic(1f - t, amplitude, period <= 0f ? 0.3f : period);
            case Ease.OutElastic: return Elastic(t, amplitude, period <= 0f ? 0.3f : period);
            case Ease.InOutElastic:
            {
                float p = period <= 0f ? 0.45f : period;
                return t < 0.5f ? 0.5f * (1f - Elastic(1f - 2f * t, amplitude, p)) : 0.5f * (1f + Elastic(2f * t - 1f, amplitude, p));
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * (1f + OutBounce(2f * t - 1f));
            default: return t;
        }
    }

    /// <summary>The out-elastic closed form: 1 + a·2^(−10t)·sin((t − s)·2π/p), s = p/(2π)·asin(1/a).</summary>
    private static float Elastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float a = amplitude < 1f ? 1f : amplitude;
        float s = period / (2f * MathF.PI) * MathF.Asin(1f / a);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / period) + 1f;
    }

    /// <summary>Four parabolic bounces of decreasing height.</summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
