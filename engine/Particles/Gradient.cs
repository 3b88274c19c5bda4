namespace Brindlow.Engine.Particles;

/// <summary>
/// Colour over 0..1: colour keys and alpha keys, each joined by straight lines and held beyond the end keys.
/// No colour key means white, no alpha key means opaque.
/// </summary>
[Serializable]
public sealed class Gradient
{
    /// <summary>Most keys of either kind a gradient holds; more are dropped.</summary>
    public const int MaxKeys = 16;

    [SerializeField] private KeyedCurve _r = new();
    [SerializeField] private KeyedCurve _g = new();
    [SerializeField] private KeyedCurve _b = new();
    [SerializeField] private KeyedCurve _a = new();

    /// <summary>Opaque white everywhere.</summary>
    public Gradient() { }

    public Gradient((float time, Color color)[] colorKeys, (float time, float alpha)[]? alphaKeys = null)
    {
        colorKeys ??= Array.Empty<(float, Color)>();
        int n = Math.Min(colorKeys.Length, MaxKeys);
        var r = new (float, float)[n];
        var g = new (float, float)[n];
        var b = new (float, float)[n];
        for (int i = 0; i < n; i++)
        {
            r[i] = (colorKeys[i].time, colorKeys[i].color.r);
            g[i] = (colorKeys[i].time, colorKeys[i].color.g);
            b[i] = (colorKeys[i].time, colorKeys[i].color.b);
        }
        _r = new KeyedCurve(r);
        _g = new KeyedCurve(g);
        _b = new KeyedCurve(b);
        _a = new KeyedCurve((alphaKeys ?? Array.Empty<(float, float)>()).Take(MaxKeys).ToArray());
    }

    /// <summary>A gradient from one colour (alpha included) to another.</summary>
    public static Gradient Between(Color start, Color end) =>
        new(new[] { (0f, start), (1f, end) }, new[] { (0f, start.a), (1f, end.a) });

    public Color Evaluate(float t) => new(_r.Evaluate(t), _g.Evaluate(t), _b.Evaluate(t), _a.Evaluate(t));
}
