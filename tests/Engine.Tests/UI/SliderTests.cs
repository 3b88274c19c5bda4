/*
 * Checks how a Slider turns its value into anchors, a fill amount and change events. Make builds a
 * slider with a fill and a handle on a new canvas and returns them in a Rig together with the list
 * that its listener appends to. The tests set values or limits and read the results straight away,
 * without running a frame. A UIFixture has to be created before Make, and the last test uses
 * SliderEvent alone.
 */
using Brindlow.Engine.UI;

namespace Brindlow.Engine.Tests.UI;

public class SliderTests
{
    private sealed class Rig
    {
        public Slider Slider = null!;
        public RectTransform Fill = null!;
        public RectTransform Handle = null!;
        public List<float> Events = new();
    }

    private static Rig Make(Slider.Direction direction, float min = 0f, float max = 10f)
    {
        Canvas canvas = UIFixture.MakeCanvas();
        Slider slider = UIFixture.Add<Slider>(canvas.Transform, "slider", new Vector2(400, 40));
        // Full anchors and a zero size delta make the fill exactly as large as its anchor span, so
        // moving the anchors is enough to resize it.
        RectTransform fill = UIFixture.MakeRect("fill", slider.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        RectTransform handle = UIFixture.MakeRect("handle", slider.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 0));
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SliderDirection = direction;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        var rig = new Rig { Slider = slider, Fill = fill, Handle = handle };
        // The listener is attached last, so changes caused by setting the limits and the direction
        // are not recorded.
        slider.OnValueChanged.AddListener(rig.Events.Add);
        return rig;
    }

    /// <summary>
    /// The value 2.5 of 0..10 is 0.25. Reversed directions measure from the far end, so the fill
    /// covers 0.75 to 1 and the handle sits at 1 - 0.25 = 0.75. The axis is 0 for x and 1 for y,
    /// and 1 - axis picks the cross axis, which must stay stretched.
    /// </summary>
    [Theory]
    [InlineData(Slider.Direction.LeftToRight, 0, 0f, 0.25f, 0.25f)]
    [InlineData(Slider.Direction.RightToLeft, 0, 0.75f, 1f, 0.75f)]
    [InlineData(Slider.Direction.BottomToTop, 1, 0f, 0.25f, 0.25f)]
    [InlineData(Slider.Direction.TopToBottom, 1, 0.75f, 1f, 0.75f)]
    public void Value_drives_fill_and_handle_anchors_along_the_direction(Slider.Direction direction, int axis, float fillMin, float fillMax, float handleAt)
    {
        using var f = new UIFixture();
        Rig rig = Make(direction);

        rig.Slider.Value = 2.5f;

        Assert.Equal(0.25f, rig.Slider.NormalizedValue, 5);
        Assert.Equal(fillMin, rig.Fill.AnchorMin[axis], 5);
        Assert.Equal(fillMax, rig.Fill.AnchorMax[axis], 5);
        Assert.Equal(0f, rig.Fill.AnchorMin[1 - axis]);
        Assert.Equal(1f, rig.Fill.AnchorMax[1 - axis]);
        Assert.Equal(handleAt, rig.Handle.AnchorMin[axis], 5);
        Assert.Equal(handleAt, rig.Handle.AnchorMax[axis], 5);
        // The fill is really a quarter of the slider's length.
        float length = axis == 0 ? 400f : 40f;
        Assert.Equal(length * 0.25f, rig.Fill.Rect.Size[axis], 3);
    }

    [Fact]
    public void Values_are_clamped_rounded_and_reported_once_per_change()
    {
        using var f = new UIFixture();
        Rig rig = Make(Slider.Direction.LeftToRight, 2f, 6f);

        rig.Events.Clear();

        rig.Slider.Value = 50f;
        rig.Slider.Value = 50f;
        rig.Slider.Value = -1f;
        rig.Slider.SetValueWithoutNotify(4f);
        rig.Slider.WholeNumbers = true;
        rig.Slider.Value = 4.6f;
        rig.Slider.NormalizedValue = 0.5f;

        // In the range 2..6, 50 becomes 6 and its repeat is silent, -1 becomes 2, and the set to 4
        // does not notify. Turning on whole numbers leaves 4 unchanged, 4.6 rounds to 5, and the
        // normalized 0.5 gives 2 + 0.5 * 4 = 4.
        Assert.Equal(new[] { 6f, 2f, 5f, 4f }, rig.Events.ToArray());
        Assert.Equal(4f, rig.Slider.Value);
    }

    [Fact]
    public void Shrinking_the_range_reclamps_the_value_and_a_filled_image_uses_its_fill_amount()
    {
        using var f = new UIFixture();
        Rig rig = Make(Slider.Direction.LeftToRight);
        Image image = rig.Fill.GameObject.AddComponent<Image>();
        image.ImageType = Image.Type.Filled;
        rig.Slider.Value = 8f;

        // Lowering the limit below the current 8 moves the value to 5 and reports it like a direct
        // set. The slider is then full, so the fill amount is 5 / 5 = 1.
        rig.Slider.MaxValue = 5f;

        Assert.Equal(5f, rig.Slider.Value);
        Assert.Equal(new[] { 8f, 5f }, rig.Events.ToArray());
        Assert.Equal(1f, image.FillAmount);
        Assert.Equal(Vector2.One, rig.Fill.AnchorMax);
    }

    [Fact]
    public void Event_listeners_can_be_removed_and_a_throwing_listener_does_not_stop_the_others()
    {
        using var f = new UIFixture();
        var ev = new SliderEvent();
        var seen = new List<string>();
        // Kept in a variable because RemoveListener needs the same delegate that was added.
        Action<float> a = v => seen.Add("a" + v);
        // The throwing listener is added first, so the others are reached only if Invoke carries
        // on after the exception.
        ev.AddListener(_ => throw new InvalidOperationException("boom"));
        ev.AddListener(a);
        ev.AddListener(v => seen.Add("b" + v));

        ev.Invoke(1);
        ev.RemoveListener(a);
        ev.Invoke(2);

        Assert.Equal(new[] { "a1", "b1", "b2" }, seen.ToArray());
    }
}
