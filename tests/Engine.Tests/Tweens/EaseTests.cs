/*
 * Checks the easing functions and animation curves by sampling them at single points and comparing
 * with known numbers. The eases are held to a table of values plus a check of both end points, and
 * the curves to linear, smooth and constant interpolation. Nothing here needs an engine host,
 * since evaluation depends only on the arguments.
 */
using Brindlow.Engine.Animations;
using Brindlow.Engine.Tweens;

namespace Brindlow.Engine.Tests.Tweens;

public sealed class EaseTests
{
    // Expected values worked out from the textbook closed forms, not from the code.
    [Theory]
    [InlineData(Ease.Linear, 0.3, 0.3)]
    [InlineData(Ease.InSine, 0.5, 0.2928932)]          // 1 − cos(π/4)
    [InlineData(Ease.OutSine, 0.5, 0.7071068)]         // sin(π/4)
    [InlineData(Ease.InOutSine, 0.25, 0.1464466)]      // (1 − cos(π/4)) / 2
    [InlineData(Ease.InQuad, 0.5, 0.25)]
    [InlineData(Ease.OutQuad, 0.5, 0.75)]
    [InlineData(Ease.InOutQuad, 0.25, 0.125)]
    [InlineData(Ease.InOutQuad, 0.75, 0.875)]
    [InlineData(Ease.InCubic, 0.5, 0.125)]
    [InlineData(Ease.OutCubic, 0.5, 0.875)]
    [InlineData(Ease.InOutCubic, 0.25, 0.0625)]
    [InlineData(Ease.InQuart, 0.5, 0.0625)]
    [InlineData(Ease.OutQuart, 0.5, 0.9375)]
    [InlineData(Ease.InOutQuart, 0.75, 0.96875)]
    [InlineData(Ease.InQuint, 0.5, 0.03125)]
    [InlineData(Ease.OutQuint, 0.5, 0.96875)]
    [InlineData(Ease.InOutQuint, 0.25, 0.015625)]
    [InlineData(Ease.InExpo, 0.5, 0.03125)]            // 2^(−5)
    [InlineData(Ease.OutExpo, 0.5, 0.96875)]
    [InlineData(Ease.InOutExpo, 0.25, 0.015625)]
    [InlineData(Ease.InCirc, 0.5, 0.1339746)]          // 1 − √0.75
    [InlineData(Ease.OutCirc, 0.5, 0.8660254)]
    [InlineData(Ease.InOutCirc, 0.25, 0.0669873)]
    [InlineData(Ease.InBack, 0.5, -0.0876975)]         // t²((s+1)t − s), s = 1.70158
    [InlineData(Ease.OutBack, 0.5, 1.0876975)]
    [InlineData(Ease.InOutBack, 0.25, -0.0996818)]     // s' = 1.525·s
    [InlineData(Ease.OutElastic, 0.5, 1.015625)]       // 1 + 2^(−5)·sin((0.5 − 0.075)·2π/0.3)
    [InlineData(Ease.InElastic, 0.5, -0.015625)]
    [InlineData(Ease.OutBounce, 0.5, 0.765625)]
    [InlineData(Ease.InBounce, 0.5, 0.234375)]
    [InlineData(Ease.InOutBounce, 0.25, 0.1171875)]
    public void Eases_MatchTheirClosedForms(Ease ease, double t, double expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, (float)t), 5);

    /// <summary>
    /// The loop takes its cases from the enum, so a newly added ease is tested without touching
    /// this code and must run from 0 to 1 within five decimals.
    /// </summary>
    [Fact]
    public void EveryEase_StartsAtZeroAndEndsAtOne()
    {
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(e, 1f), 5);
        }
    }

    [Fact]
    public void Curve_LinearAndSmoothPoints_EvaluateBetweenKeys()
    {
        AnimationCurve lin = AnimationCurve.FromPoints(new[] { (0f, 0f), (1f, 10f), (2f, 0f) });
        // Halfway from 0 to 10 gives 5, and halfway back down gives 5 again.
        Assert.Equal(5f, lin.Evaluate(0.5f), 4);
        Assert.Equal(5f, lin.Evaluate(1.5f), 4);
        // Outside the keys the curve holds its end values; both end keys are 0 here, where
        // extending the slope would give -10 on either side.
        Assert.Equal(0f, lin.Evaluate(-1f));
        Assert.Equal(0f, lin.Evaluate(3f));
        AnimationCurve s = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, s.Evaluate(0.5f), 4);
        // 3·0.0625 − 2·0.015625 = 0.15625.
        Assert.Equal(0.15625f, s.Evaluate(0.25f), 4); // 3t² − 2t³
        AnimationCurve step = AnimationCurve.FromPoints(new[] { (0f, 1f), (1f, 2f) }, CurveInterpolation.Constant);
        // Constant interpolation keeps the left key's value until the next key is reached, so 0.99
        // still yields 1.
        Assert.Equal(1f, step.Evaluate(0.99f));
    }
}
