using Brindlow.Engine.Particles;
using Brindlow.Engine.Rendering;
using Brindlow.Engine.Tests.Render;

namespace Brindlow.Engine.Tests.Particles;

public class TrailRendererTests
{
    [Fact]
    public void Points_follow_the_minimum_distance_expire_after_the_time_and_draw_as_one_strip()
    {
        using var f = new RenderFixture();
        RenderFixture.MakeCamera("cam");
        var go = new GameObject("comet");
        TrailRenderer trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.5f;
        trail.WidthCurve = KeyedCurve.Linear(1f, 0f);
        trail.ColorGradient = Gradient.Between(Color.White, new Color(1, 1, 1, 0));

        for (int i = 0; i < 10; i++)
        {
            go.Transform.Position = new Vector3(i * 0.2f, 0, 0); // 0.2 a frame: a point every third frame
            f.Step();
        }
        Assert.Equal(new[] { 0f, 0.6f, 1.2f, 1.8f }, Enumerable.Range(0, trail.PositionCount).Select(i => MathF.Round(trail.GetPosition(i).x, 3)));
        // The head at the object (x = 1.8 is the newest point itself), then three points back: three segments.
        Assert.Equal(6, f.Draws[0].Triangles);
        Vertex[] v = f.Device.Draws[0].vertices;
        Assert.Equal(255, v[0].Color.a);
        Assert.Equal(0, v[^1].Color.a);
        Assert.Equal(20f, MathF.Abs(v[0].Y - v[1].Y), 2); // width 1 at the head: 20 pixels
        Assert.Equal(0f, MathF.Abs(v[^2].Y - v[^1].Y), 2);

        for (int i = 0; i < 40; i++) f.Step(); // standing still: every point expires
        Assert.Equal(0, trail.PositionCount);

        go.Transform.Position = new Vector3(5, 0, 0);
        f.Step();
        go.Transform.Position = new Vector3(6, 0, 0);
        f.Step();
        Assert.Equal(2, trail.PositionCount);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
        f.Step();
        Assert.Equal(1, trail.PositionCount); // starts again from where the object is
    }
}
