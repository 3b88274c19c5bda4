/*
 * Pins how a "number.number" text becomes a Resolution: the larger number is the width, equal
 * texts share one object, and order follows width, then height.
 */
namespace Corrane.Framework.Tests.Content;

public class ResolutionTests
{
    [Theory]
    [InlineData("720.1280", 1280, 720)]
    [InlineData("1280.720", 1280, 720)]
    [InlineData("0.0", 0, 0)]
    [InlineData(" 640 . 480", 640, 480)]
    public void LargerNumberBecomesWidth(string text, int width, int height)
    {
        // ToString gives the sorted form, so "720.1280" comes back as "1280.720".
        Resolution r = Resolution.FromString(text)!;
        Assert.Equal((width, height), (r.Width, r.Height));
        Assert.Equal($"{width}.{height}", r.ToString());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("1280")]
    [InlineData("1280.720.1")]
    [InlineData("-1.720")]
    [InlineData("x.720")]
    public void RejectsOtherTexts(string? text)
    {
        Assert.False(Resolution.IsResolution(text, out int w, out int h));
        // Both sizes are zero after a failure, even for "x.720", where one half is a valid number.
        Assert.Equal((0, 0), (w, h));
        Assert.Null(Resolution.FromString(text));
    }

    [Fact]
    public void AutofitIsTheInternedDefaultSize()
    {
        Assert.Same(Resolution.Autofit, Resolution.FromString("1920.1080"));
        Assert.Same(Resolution.Autofit, Resolution.FromInt(1920, 1080));
        Assert.True(Resolution.IsNullOrAutofit(null));
        // The swapped text names the same size but is a variant folder of its own.
        Resolution swapped = Resolution.FromString("1080.1920")!;
        // Objects are shared by text, not by size, so both spellings of 1920 by 1080 keep their
        // own instance.
        Assert.NotSame(Resolution.Autofit, swapped);
        Assert.False(Resolution.IsAutofit(swapped));
        Assert.Equal((1920, 1080), (swapped.Width, swapped.Height));
        Assert.Same(swapped, Resolution.FromString("1080.1920"));
    }

    /// <summary>
    /// The diagonal is cut, not rounded: the root of 1920² + 1080² is about 2202.9 and gives 2202.
    /// For "7.0" the height is zero, and the ratio is 1 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData("1920.1080", 2202, 1.7777778f)]
    [InlineData("3.4", 5, 1.3333334f)]
    [InlineData("7.0", 7, 1f)]
    public void DiagonalAndRatio(string text, int diagonal, float ratio)
    {
        Resolution r = Resolution.FromString(text)!;
        Assert.Equal(diagonal, r.Diagonal);
        Assert.Equal(ratio, r.Radio, 5);
    }

    /// <summary>
    /// The last case compares as equal although its two sides are different objects, so order says
    /// nothing about identity.
    /// </summary>
    [Theory]
    [InlineData("1280.720", "1920.1080", -1)]
    [InlineData("1920.1200", "1920.1080", 1)]
    [InlineData("1080.1920", "1920.1080", 0)]
    public void OrdersByWidthThenHeight(string left, string right, int expected)
    {
        Resolution a = Resolution.FromString(left)!, b = Resolution.FromString(right)!;
        Assert.Equal(expected < 0, a < b);
        Assert.Equal(expected > 0, a > b);
        Assert.Equal(expected <= 0, a <= b);
        Assert.Equal(expected >= 0, a >= b);
    }
}
