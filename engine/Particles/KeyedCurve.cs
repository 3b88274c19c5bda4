namespace Brindlow.Engine.Particles;

/// <summary>
/// A curve over 0..1 given by (time, value) keys joined by straight lines; before the first key it holds the
/// first value, after the last the last value. With no key it is 1 everywhere, so an unset curve scales nothing.
/// </summary>
[Serializable]
public sealed class KeyedCurve
{
    /// <summary>Most keys a curve holds; more are dropped (curves come from content).</summary>
    public const int MaxKeys = 64;

    [SerializeField] private float[] _times;
    [SerializeField] private float[] _values;

    /// <summary>A curve without keys: 1 everywhere.</summary>
    public KeyedCurve()
    {
        _times = Array.Empty<float>();
        _values = Array.Empty<float>();
    }

    public KeyedCurve(params (float time, float value)[] keys)
    {
        keys ??= Array.Empty<(float, float)>();
        int n = Math.Min(keys.Length, MaxKeys);
        _times = new float[n];
        _values = new float[n];
        for (int i = 0; i < n; i++) { _times[i] = keys[i].time; _values[i] = keys[i].value; }
        Array.Sort(_times, _values);
    }

    /// <summary>A straight line from <paramref name="start"/> at 0 to <paramref name="end"/> at 1.</summary>
    public static KeyedCurve Linear(float start, float end) => new((0f, start), (1f, end));

    public int KeyCount => _times.Length;

    public float Evaluate(float t)
    {
        int n = Math.Min(_times.Length, _values.Length);
        if (n == 0) return 1f;
        if (t <= _times[0]) return _values[0];
        if (t >= _times[n - 1]) return _values[n - 1];
        for (int i = 1; i < n; i++)
        {
            if (t > _times[i]) continue;
            float span = _times[i] - _times[i - 1];
            float f = span <= 0f ? 1f : (t - _times[i - 1]) / span;
            return _values[i - 1] + (_values[i] - _values[i - 1]) * f;
        }
        return _values[n - 1];
    }
}
