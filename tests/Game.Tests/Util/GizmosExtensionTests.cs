/*
 * Checks the wire-shape helpers by passing a callback that collects each segment as an (a, b)
 * pair, then tests the geometry of the collected list.
 */
using Brindlow.Engine;

namespace Tavisk.Game.Tests.Util;

public sealed class GizmosExtensionTests
{
    [Fact]
    public void Wire_cube_draws_twelve_distinct_edges_four_along_each_axis()
    {
        var lines = new List<(Vector3 a, Vector3 b)>();
        GizmosExtension.DrawWireCube(new Vector3(1, 2, 3), new Vector3(2, 4, 6), (a, b) => lines.Add((a, b)));

        Assert.Equal(12, lines.Count);
        // Pairs are compared with their direction, so an edge drawn backwards would still count as
        // distinct; the three axis counts below, which need positive differences, close that gap.
        Assert.Equal(12, lines.Select(l => (l.a, l.b)).Distinct().Count());
        Assert.Equal(4, lines.Count(l => l.b - l.a == new Vector3(2, 0, 0)));
        Assert.Equal(4, lines.Count(l => l.b - l.a == new Vector3(0, 4, 0)));
        Assert.Equal(4, lines.Count(l => l.b - l.a == new Vector3(0, 0, 6)));
        // Centre x 1 with size 2 spans 0 to 2, so the second argument is a full size.
        Assert.All(lines, l => Assert.InRange(l.a.x, 0f, 2f));
    }

    [Fact]
    public void Iso_sphere_draws_three_closed_circles_of_36_segments()
    {
        var lines = new List<(Vector3 a, Vector3 b)>();
        var c = new Vector3(5, 5, 5);
        GizmosExtension.DrawIsoWireSphere(c, 2f, 10f, (a, b) => lines.Add((a, b)));

        Assert.Equal(108, lines.Count);
        Assert.All(lines, l => Assert.Equal(2f, Vector3.Distance(l.a, c), 3));
        // Segments arrive circle by circle, 36 each.
        for (int circle = 0; circle < 3; circle++)
            Assert.True(lines[circle * 36].a == lines[circle * 36 + 35].b);
        GizmosExtension.DrawWireCube(c, Vector3.One); // no drawer: nothing to do, no failure
    }
}
