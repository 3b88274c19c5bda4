namespace Brindlow.Engine.Particles;

/// <summary>How a <see cref="MinMaxGradient"/> gives its colour.</summary>
public enum MinMaxGradientMode
{
    Color,
    /// <summary>Picked per particle between two colours.</summary>
    TwoColors,
    /// <summary>The gradient at the normalised time.</summary>
    Gradient,
}

/// <summary>A particle colour setting: a constant, a random pick between two colours, or a gradient.</summary>
public struct MinMaxGradient
{
    public MinMaxGradientMode Mode;
    public Color Color;
    public Color ColorMin;
    public Color ColorMax;
    public Gradient? Gradient;

    public MinMaxGradient(Color color) : this() { Mode = MinMaxGradientMode.Color; Color = color; }

    public MinMaxGradient(Color min, Color max) : this() { Mode = MinMaxGradientMode.TwoColors; ColorMin = min; ColorMax = max; }

    public MinMaxGradient(Gradient gradient) : this() { Mode = MinMaxGradientMode.Gradient; Gradient = gradient; }

    public static implicit operator MinMaxGradient(Color color) => new(color);

    public readonly Color Evaluate(float t, float random) => Mode switch
    {
        MinMaxGradientMode.TwoColors => Color.Lerp(ColorMin, ColorMax, random),
        MinMaxGradientMode.Gradient => Gradient is null ? Color.White : Gradient.Evaluate(t),
        _ => Color,
    };
}
