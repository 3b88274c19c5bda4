namespace Brindlow.Engine.Particles;

/// <summary>How a <see cref="MinMaxCurve"/> gives its value.</summary>
public enum MinMaxCurveMode
{
    /// <summary>Always <see cref="MinMaxCurve.Constant"/>.</summary>
    Constant,
    /// <summary>Picked per particle between <see cref="MinMaxCurve.ConstantMin"/> and <see cref="MinMaxCurve.ConstantMax"/>.</summary>
    TwoConstants,
    /// <summary><see cref="MinMaxCurve.Curve"/> at the normalised time, times <see cref="MinMaxCurve.Multiplier"/>.</summary>
    Curve,
}

/// <summary>A particle setting that is a constant, a random pick between two constants, or a curve over normalised time.</summary>
public struct MinMaxCurve
{
    public MinMaxCurveMode Mode;
    public float Constant;
    public float ConstantMin;
    public float ConstantMax;
    public KeyedCurve? Curve;
    public float Multiplier;

    public MinMaxCurve(float constant) : this()
    {
        Mode = MinMaxCurveMode.Constant;
        Constant = constant;
        Multiplier = 1f;
    }

    public MinMaxCurve(float min, float max) : this()
    {
        Mode = MinMaxCurveMode.TwoConstants;
        ConstantMin = min;
        ConstantMax = max;
        Multiplier = 1f;
    }

    public MinMaxCurve(KeyedCurve curve, float multiplier = 1f) : this()
    {
        Mode = MinMaxCurveMode.Curve;
        Curve = curve;
        Multiplier = multiplier;
    }

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    /// <summary>The value at normalised time <paramref name="t"/> with the per-particle random <paramref name="random"/> (0..1).</summary>
    public readonly float Evaluate(float t, float random) => Mode switch
    {
        MinMaxCurveMode.TwoConstants => ConstantMin + (ConstantMax - ConstantMin) * random,
        MinMaxCurveMode.Curve => (Curve is null ? 1f : Curve.Evaluate(t)) * Multiplier,
        _ => Constant,
    };

    /// <summary>The largest value the setting can take (for sizing buffers and bounds).</summary>
    public readonly float Max => Mode switch
    {
        MinMaxCurveMode.TwoConstants => MathF.Max(ConstantMin, ConstantMax),
        MinMaxCurveMode.Curve => Multiplier * MaxOf(Curve),
        _ => Constant,
    };

    private static float MaxOf(KeyedCurve? c)
    {
        if (c is null) return 1f;
        float m = float.MinValue;
        for (int i = 0; i <= 32; i++) m = MathF.Max(m, c.Evaluate(i / 32f));
        return m;
    }
}
