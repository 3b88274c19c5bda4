/*
 * Checks that RectTransformUtility converts screen points to local points and decides whether a
 * rect contains them. Make builds a turned and scaled rect on a new canvas; the tests send local
 * points to the screen with TransformPoint and expect the utility to undo that step. A UIFixture
 * must exist before Make runs, since the static helpers take no engine.
 */
using Brindlow.Engine.UI;

namespace Brindlow.Engine.Tests.UI;

public class RectTransformUtilityTests
{
    private static RectTransform Make(Vector3 euler, float scale)
    {
        Canvas canvas = UIFixture.MakeCanvas();
        RectTransform rt = UIFixture.MakeRect("r", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.25f, 0.5f), new Vector2(30, -20), new Vector2(200, 100));
        rt.LocalEulerAngles = euler;
        rt.LocalScale = new Vector3(scale, scale, 1f);
        return rt;
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(90f, 2f)]
    [InlineData(-30f, 0.5f)]
    public void Screen_points_map_back_to_the_local_points_they_came_from(float angle, float scale)
    {
        using var f = new UIFixture();
        RectTransform rt = Make(new Vector3(0, 0, angle), scale);

        // Two of the points sit one unit inside opposite corners, so an error in pivot, angle or
        // scale would push them out of the rect.
        foreach (Vector2 local in new[] { new Vector2(0, 0), new Vector2(-49, 49), new Vector2(149, -49), new Vector2(10, 20) })
        {
            Vector3 screen = rt.TransformPoint(local);
            Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, out Vector2 back));
            Assert.Equal(local.x, back.x, 3);
            Assert.Equal(local.y, back.y, 3);
            Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, screen));
        }
        // Just outside each side of the rect (which spans x -50..150, y -50..50 around the pivot).
        foreach (Vector2 outside in new[] { new Vector2(-51, 0), new Vector2(151, 0), new Vector2(0, 51), new Vector2(0, -51) })
            Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, rt.TransformPoint(outside)));
    }

    [Fact]
    public void A_rect_seen_edge_on_has_no_local_point()
    {
        using var f = new UIFixture();
        RectTransform rt = Make(new Vector3(0, 90, 0), 1f);

        // The centred anchor is at (540, 960) on the 1080x1920 screen and the offset (30, -20)
        // moves the pivot to (570, 940). The point therefore hits the rect's position, and only
        // the 90 degree turn about y makes the conversion fail.
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(570, 940), out _));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(570, 940)));
    }
}
