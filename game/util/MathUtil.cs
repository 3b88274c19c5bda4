namespace Tavisk;

/// <summary>Range checks.</summary>
public static class MathUtil
{
    /// <summary>Whether <paramref name="value"/> lies between <paramref name="from"/> and <paramref name="to"/> (either order), ends included.</summary>
    public static bool InRange(int from, int to, int value) => value >= Math.Min(from, to) && value <= Math.Max(from, to);

    /// <inheritdoc cref="InRange(int, int, int)"/>
    public static bool InRange(float from, float to, float value) => value >= MathF.Min(from, to) && value <= MathF.Max(from, to);

    /// <inheritdoc cref="InRange(int, int, int)"/>
    public static bool InRange(double from, double to, double value) => value >= Math.Min(from, to) && value <= Math.Max(from, to);
}
