/*
 * Checks that a float reaches Lua as the double its shortest decimal text stands for, so 0.1f
 * becomes 0.1 and not the widened 0.10000000149. Fixed cases cover the extremes, and a seeded
 * random run compares the conversion with formatting and parsing.
 */
using System.Globalization;

namespace Corrane.Framework.Tests.Lua.Host;

public class LuaFloatConversionTests
{
    [Theory]
    [InlineData(0.016f, 0.016)]
    [InlineData(0.1f, 0.1)]
    [InlineData(-2.5f, -2.5)]
    [InlineData(1e-7f, 1e-7)]
    [InlineData(123456.79f, 123456.79)]
    [InlineData(3.4028235e38f, 3.4028235e38)]
    [InlineData(1.17549435e-38f, 1.1754944e-38)]
    [InlineData(16777216f, 16777216.0)]
    public void Floats_become_the_double_of_their_shortest_text(float f, double expected)
    {
        Assert.Equal(expected, LuaBridge.FloatToDouble(f));
    }

    [Fact]
    public void The_fast_path_agrees_with_the_text_round_trip()
    {
        var random = new Random(20261223);
        for (int i = 0; i < 200_000; i++)
        {
            // Even rounds take raw non-negative bit patterns, which reach every exponent; odd
            // rounds give signed values of everyday size, below 5e7.
            float f = i % 2 == 0
                ? BitConverter.Int32BitsToSingle(random.Next())
                : (float)((random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-8, 9)));
            if (float.IsNaN(f) || float.IsInfinity(f)) continue;
            double viaText = double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
            Assert.True(viaText.Equals(LuaBridge.FloatToDouble(f)), $"{f:R}: {LuaBridge.FloatToDouble(f):R} vs {viaText:R}");
        }
    }
}
