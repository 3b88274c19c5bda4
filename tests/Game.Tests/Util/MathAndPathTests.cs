/*
 * Checks the path, range and Bezier helpers against values that can be worked out by hand. The
 * general Bezier form is compared with the fixed quadratic and cubic ones, then with known points,
 * and its argument checks come last. Vector results go through AssertNear, because float rounding
 * differs between formulas.
 */
using Brindlow.Engine;

namespace Tavisk.Game.Tests.Util;

public class MathAndPathTests
{
    /// <summary>
    /// The rows fit 1 + rate * distance, with rate 0.01 below 6, 0.04 from 6 and 0.08 from 12,
    /// capped at 2.5. The speed therefore jumps at a band's edge: 5.9 gives 1.059 but 6 gives 1 +
    /// 0.04 * 6 = 1.24. The cap is reached at 18.75.
    /// </summary>
    [Theory]
    [InlineData(5.9f, 1.059f)]
    [InlineData(0f, 1f)]
    [InlineData(6f, 1.24f)]
    [InlineData(11.9f, 1.476f)]
    [InlineData(12f, 1.96f)]
    [InlineData(18.75f, 2.5f)]
    [InlineData(100f, 2.5f)]
    public void GetPathSpeed_steps_through_three_bands(float distance, float speed)
    {
        Assert.Equal(speed, PathUtil.GetPathSpeed(distance), 4);
    }

    [Fact]
    public void Path_length_sums_the_segments()
    {
        Vector3[] path = [new(0, 0, 0), new(3, 4, 0), new(3, 4, 12)];

        // The segments are 5 (a 3-4-5 triangle) and 12 long.
        Assert.Equal(17f, PathUtil.GetPathLength(path), 4);
        Assert.Equal(PathUtil.GetPathSpeed(17f), PathUtil.GetPathSpeed(path));
        Assert.Equal(0f, PathUtil.GetPathLength([new Vector3(1, 2, 3)]));
        Assert.Equal(0f, PathUtil.GetPathLength([]));
    }

    [Theory]
    [InlineData(5, 1, 3, true)]
    [InlineData(1, 5, 5, true)]
    [InlineData(1, 5, 1, true)]
    [InlineData(5, 1, 6, false)]
    [InlineData(-2, -8, -1, false)]
    public void InRange_includes_both_ends_in_either_order(int from, int to, int value, bool inside)
    {
        // The cast on the first argument selects the int, float or double overload, so all three
        // must agree on the ends.
        Assert.Equal(inside, MathUtil.InRange(from, to, value));
        Assert.Equal(inside, MathUtil.InRange((float)from, to, value));
        Assert.Equal(inside, MathUtil.InRange((double)from, to, value));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    [InlineData(1f)]
    public void General_bezier_matches_the_quadratic_and_cubic_forms(float t)
    {
        Vector3 p0 = new(0, 0, 0), p1 = new(1, 3, 0), p2 = new(4, 3, -2), p3 = new(5, 0, 1);

        // A curve of degree n takes n + 1 points, hence 2 with three points and 3 with four.
        AssertNear(BezierUtil.GetBezierPoint2(p0, p1, p2, t), BezierUtil.GetBezierPoint([p0, p1, p2], 2, t));
        AssertNear(BezierUtil.GetBezierPoint3(p0, p1, p2, p3, t), BezierUtil.GetBezierPoint([p0, p1, p2, p3], 3, t));
    }

    [Fact]
    public void Bezier_curves_start_and_end_on_their_end_points()
    {
        Vector3 p0 = new(0, 0, 0), p1 = new(1, 3, 0), p2 = new(4, 3, 0), p3 = new(5, 0, 0);

        AssertNear(p0, BezierUtil.GetBezierPoint3(p0, p1, p2, p3, 0));
        AssertNear(p3, BezierUtil.GetBezierPoint3(p0, p1, p2, p3, 1));
        // At t = 0.5 the cubic weights are 1/8, 3/8, 3/8, 1/8: x = (0 + 3 + 12 + 5) / 8 = 2.5 and
        // y = (9 + 9) / 8 = 2.25.
        AssertNear(new Vector3(2.5f, 2.25f, 0), BezierUtil.GetBezierPoint3(p0, p1, p2, p3, 0.5f));
        AssertNear(new Vector3(2f, 0f, 0f), BezierUtil.GetBezierPoint([new(0, 0, 0), new(4, 0, 0)], 1, 0.5f));
        // Evenly spaced points on a line give the point 6t, so the middle is 3; this exercises a
        // degree above the fixed forms.
        AssertNear(new Vector3(3, 0, 0), BezierUtil.GetBezierPoint([new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(4, 0, 0), new(5, 0, 0), new(6, 0, 0)], 6, 0.5f));
    }

    [Fact]
    public void Cubic_tangent_is_the_unit_direction_of_travel()
    {
        Vector3 p0 = new(0, 0, 0), p1 = new(1, 3, 0), p2 = new(4, 3, 0), p3 = new(5, 0, 0);

        // At the ends the tangent follows the first and last control legs, p0 to p1 and p2 to p3.
        AssertNear(new Vector3(1, 3, 0).Normalized, BezierUtil.BezierTangent3(p0, p1, p2, p3, 0));
        AssertNear(new Vector3(1, 0, 0), BezierUtil.BezierTangent3(p0, p1, p2, p3, 0.5f));
        AssertNear(new Vector3(1, -3, 0).Normalized, BezierUtil.BezierTangent3(p0, p1, p2, p3, 1));
        // Four equal points have no direction; the result must be zero, not NaN from dividing by a
        // zero length.
        AssertNear(Vector3.Zero, BezierUtil.BezierTangent3(p0, p0, p0, p0, 0.3f));
    }

    [Fact]
    public void General_bezier_rejects_a_degree_without_enough_points()
    {
        // Assert.Throws accepts only the exact type, so a bad degree and too few points must stay
        // different exceptions.
        Assert.Throws<ArgumentOutOfRangeException>(() => BezierUtil.GetBezierPoint([Vector3.Zero], 0, 0.5f));
        Assert.Throws<ArgumentException>(() => BezierUtil.GetBezierPoint([Vector3.Zero, Vector3.One], 2, 0.5f));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True((expected - actual).Magnitude < 1e-4f, $"expected {expected}, got {actual}");
    }
}
