/*
 * Drives a ScrollRect with a simulated pointer and checks where its content ends up. Each test
 * builds a Rig, which owns the engine fixture, the pointer driver, the view and its content, and
 * must be disposed to shut the engine down. Input goes in through the driver or the scroll
 * properties, frames are advanced with F.Step, and the result is read from the content's anchored
 * y or from the recorded change events. The screen is 1080x1920, so the centred view covers x 340
 * to 740 and y 760 to 1160, and drags have to start inside it.
 */
using Brindlow.Engine.UI;

namespace Brindlow.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 400x400 vertical scroll view in the screen's centre with 1200 units of content (800 can be hidden).</summary>
    private sealed class Rig : IDisposable
    {
        public Rig(ScrollRect.MovementType movement, bool inertia = false)
        {
            // The fixture comes first because the driver needs it and the objects created below
            // join its engine.
            F = new UIFixture();
            Input = new PointerDriver(F);
            Canvas canvas = UIFixture.MakeCanvas();
            Scroll = UIFixture.Add<Image>(canvas.Transform, "scroll", new Vector2(400, 400)).GameObject.AddComponent<ScrollRect>();
            Scroll.GameObject.AddComponent<RectMask2D>();
            Scroll.Horizontal = false;
            Scroll.Movement = movement;
            Scroll.Inertia = inertia;
            // The content is anchored and pivoted at the view's top edge, so its anchored y is 0
            // when the top is showing. The zero width delta stretches it to the width of the view.
            Content = UIFixture.MakeRect("content", Scroll.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 1200));
            Scroll.Content = Content;
            Scroll.OnValueChanged.AddListener(Values.Add);
            // One frame runs with the finished setup before the test touches anything. The
            // listener is already attached, so Values may hold entries from this frame.
            F.Step();
        }

        public UIFixture F { get; }
        public PointerDriver Input { get; }
        public ScrollRect Scroll { get; }
        public RectTransform Content { get; }
        public List<Vector2> Values { get; } = new();
        /// <summary>
        /// Grows as the content moves up: 0 shows the top, and 1200 - 400 = 800 shows the bottom.
        /// </summary>
        public float Y => Content.AnchoredPosition.y;

        public void Dispose() => F.Dispose();
    }

    [Theory]
    [InlineData(ScrollRect.MovementType.Clamped, 1000f, 800f)]
    [InlineData(ScrollRect.MovementType.Clamped, -200f, 0f)]
    [InlineData(ScrollRect.MovementType.Unrestricted, -200f, -200f)]
    [InlineData(ScrollRect.MovementType.Elastic, 300f, 300f)]
    // Pulled 200 past the top edge of a 400 high view: the rubber band gives way by 200 - 400 * (1 - 1 / 1.275).
    [InlineData(ScrollRect.MovementType.Elastic, -200f, -86.2745f)]
    public void Dragging_moves_the_content_within_the_movement_rule(ScrollRect.MovementType movement, float dragUp, float expectedY)
    {
        using var r = new Rig(movement);
        // The pointer stays down, so the position is read while the drag is still held; releasing
        // would let elastic content spring back before the check.
        r.Input.Drag(new Vector2(540, 900), new Vector2(540, 900 + dragUp), steps: 8, release: false);
        Assert.Equal(expectedY, r.Y, 1);
        r.Input.Up();
    }

    [Fact]
    public void Elastic_content_springs_back_to_the_edge_after_release()
    {
        using var r = new Rig(ScrollRect.MovementType.Elastic);
        r.Input.Drag(new Vector2(540, 900), new Vector2(540, 700));
        Assert.True(r.Y < -50f, $"pulled past the top: {r.Y}");
        float previous = r.Y;
        r.F.Step(10);
        Assert.True(r.Y > previous, "moving back");
        r.F.Step(60);
        // Precision 0 compares whole units, which leaves room for a small rest of the spring
        // movement, while the velocity below must be exactly zero.
        Assert.Equal(0f, r.Y, 0);
        Assert.Equal(Vector2.Zero, r.Scroll.Velocity);
    }

    [Fact]
    public void Inertia_keeps_a_flick_going_and_slows_it_by_the_deceleration_rate()
    {
        using var r = new Rig(ScrollRect.MovementType.Clamped, inertia: true);
        // The upward drag of 300 units leaves about 500 units of travel before the bottom edge, so
        // the content can coast after the release.
        r.Input.Drag(new Vector2(540, 800), new Vector2(540, 1100), steps: 6);
        float atRelease = r.Y;
        float v0 = r.Scroll.Velocity.y;
        Assert.True(v0 > 500f, $"flick speed {v0} at {atRelease}");

        r.F.Step(60);
        float v1 = r.Scroll.Velocity.y;
        Assert.True(r.Y > atRelease, "still moving after release");
        // One second of coasting keeps DecelerationRate (0.135) of the speed, unless the edge stopped it.
        if (r.Y < 799f) Assert.Equal(v0 * 0.135f, v1, v0 * 0.02f);

        // Ten more seconds are enough for the speed to reach exactly zero, not just a small value.
        r.F.Step(600);
        Assert.Equal(0f, r.Scroll.Velocity.y);
        Assert.InRange(r.Y, -0.01f, 800.01f);

        // Without inertia a released drag stops where it is.
        r.Scroll.Inertia = false;
        r.Input.Drag(new Vector2(540, 1000), new Vector2(540, 800), steps: 4);
        float stopped = r.Y;
        r.F.Step(30);
        Assert.Equal(stopped, r.Y, 3);
    }

    [Fact]
    public void The_wheel_scrolls_by_the_sensitivity_and_stays_clamped()
    {
        using var r = new Rig(ScrollRect.MovementType.Clamped);
        r.Input.Scroll(540, 960, -1);
        // One notch down moves the content by the default sensitivity of 40. Three notches at 100
        // then give 40 + 300 = 340, and ten notches up would give -660, which is clamped to 0.
        Assert.Equal(40f, r.Y, 3);
        r.Scroll.ScrollSensitivity = 100;
        r.Input.Scroll(540, 960, -3);
        Assert.Equal(340f, r.Y, 3);
        r.Input.Scroll(540, 960, 10);
        Assert.Equal(0f, r.Y, 3);
        // Outside the view the wheel does nothing.
        r.Input.Scroll(100, 100, -1);
        Assert.Equal(0f, r.Y, 3);
    }

    [Fact]
    public void Normalized_position_and_scrollbar_follow_each_other()
    {
        using var r = new Rig(ScrollRect.MovementType.Clamped);
        Scrollbar bar = UIFixture.Add<Image>(r.Scroll.Transform.Parent!, "bar", new Vector2(20, 400)).GameObject.AddComponent<Scrollbar>();
        bar.ScrollDirection = Scrollbar.Direction.BottomToTop;
        RectTransform handle = UIFixture.MakeRect("handle", bar.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        bar.HandleRect = handle;
        r.Scroll.VerticalScrollbar = bar;
        r.F.Step();

        Assert.Equal(1f, r.Scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(400f / 1200f, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);

        // Normalized 1 is the top and 0 the bottom, so y is (1 - n) * 800. The content moves at
        // once, while the bar is checked only after a frame.
        r.Scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(800f, r.Y, 2);
        r.F.Step();
        Assert.Equal(0f, bar.Value, 3);
        Assert.Equal(0f, handle.AnchorMin.y, 3);

        // The other direction: setting the bar moves the content without a frame in between.
        bar.Value = 0.5f;
        Assert.Equal(400f, r.Y, 2);
        r.F.Step();
        Assert.NotEmpty(r.Values);
        // Earlier moves were recorded as well, so only the last entry is compared.
        Assert.Equal(0.5f, r.Values[^1].y, 2);
    }

    [Fact]
    public void Short_content_rests_at_the_top_and_cannot_be_scrolled_away()
    {
        using var r = new Rig(ScrollRect.MovementType.Elastic);
        // With 100 units of content in a view of 400 nothing is hidden, so the only resting place
        // is y = 0, even after an elastic pull of 200.
        r.Content.SizeDelta = new Vector2(0, 100);
        r.F.Step();
        r.Input.Drag(new Vector2(540, 900), new Vector2(540, 1100));
        r.F.Step(120);
        Assert.Equal(0f, r.Y, 1);
    }
}
