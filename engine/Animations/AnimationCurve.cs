namespace Brindlow.Engine.Animations;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time with its incoming and outgoing slopes.</summary>
public struct Keyframe
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }
}

/// <summary>How a curve built from plain (time, value) pairs joins its keys.</summary>
public enum CurveInterpolation
{
    /// <summary>Straight lines between keys.</summary>
    Linear = 0,
    /// <summary>Each key holds its value until the next one.</summary>
    Constant = 1,
    /// <summary>Smooth (cubic) curves with slopes taken from the neighbouring keys.</summary>
    Smooth = 2,
}

/// <summary>
/// A curve of one float over time: cubic Hermite segments between keys sorted by time, clamped to the first
/// and last value outside them. Evaluation allocates nothing.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;
    private bool _constant;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>A curve through (time, value) pairs joined as <paramref name="mode"/> says.</summary>
    public static AnimationCurve FromPoints(IReadOnlyList<(float time, float value)> points, CurveInterpolation mode = CurveInterpolation.Linear)
    {
        var keys = new Keyframe[points.Count];
        for (int i = 0; i < keys.Length; i++) keys[i] = new Keyframe(points[i].time, points[i].value);
        Array.Sort(keys, (a, b) => a.Time.CompareTo(b.Time));
        for (int i = 0; i < keys.Length; i++)
        {
            float inSlope = i > 0 ? Slope(keys[i - 1], keys[i]) : 0f;
            float outSlope = i < keys.Length - 1 ? Slope(keys[i], keys[i + 1]) : 0f;
            switch (mode)
            {
                case CurveInterpolation.Linear:
                    keys[i].InTangent = i > 0 ? inSlope : outSlope;
                    keys[i].OutTangent = i < keys.Length - 1 ? outSlope : inSlope;
                    break;
                case CurveInterpolation.Smooth:
                    float s = i == 0 ? outSlope : i == keys.Length - 1 ? inSlope : (inSlope + outSlope) * 0.5f;
                    keys[i].InTangent = keys[i].OutTangent = s;
                    break;
            }
        }
        return new AnimationCurve(keys) { _constant = mode == CurveInterpolation.Constant };
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) =>
        FromPoints(new[] { (t0, v0), (t1, v1) });

    /// <summary>The smooth S-curve from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public int Length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    /// <summary>Time of the first key (0 when empty).</summary>
    public float StartTime => _keys.Length == 0 ? 0f : _keys[0].Time;

    /// <summary>Time of the last key (0 when empty).</summary>
    public float EndTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    public float Evaluate(float time)
    {
        Keyframe[] k = _keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || time <= k[0].Time) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        // Binary search for the segment [lo, lo + 1] holding the time.
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid; else hi = mid;
        }
        Keyframe a = k[lo], b = k[hi];
        if (_constant) return a.Value;
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float t = (time - a.Time) / dt;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f, h10 = t3 - 2f * t2 + t, h01 = -2f * t3 + 3f * t2, h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private static float Slope(Keyframe a, Keyframe b) => b.Time - a.Time <= 0f ? 0f : (b.Value - a.Value) / (b.Time - a.Time);
}
