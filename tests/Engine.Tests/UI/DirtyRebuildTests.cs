/*
 * Verifies that the UI system does only the work a change calls for: meshes are rebuilt when
 * colour or size changes, layout controllers run once per request, and an unchanged frame
 * allocates nothing. Most cases build the same small scene with Build, step once to absorb the
 * initial mesh builds, change something, step again and read the counters. System counters such as
 * MeshRebuilds describe the latest step, while a graphic's RebuildCount adds up over its life, so
 * a first rebuild after the initial one reads 2.
 */
using Brindlow.Engine.UI;
using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.UI;

public class DirtyRebuildTests
{
    private sealed class Scene3
    {
        public RectTransform Panel = null!;
        public Image Stretched = null!;
        public Image Fixed = null!;
        public Image Other = null!;
    }

    /// <summary>
    /// The panel has no graphic, so the scene holds three meshes. Stretched follows the panel's
    /// size through its anchors with a zero size delta, Fixed keeps 50×50 inside the panel, and
    /// Other sits outside it as a control.
    /// </summary>
    private static Scene3 Build()
    {
        Canvas canvas = UIFixture.MakeCanvas();
        RectTransform panel = UIFixture.MakeRect("panel", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        Image stretched = UIFixture.Add<Image>(panel, "stretched", Vector2.Zero);
        stretched.RectTransform.AnchorMin = Vector2.Zero;
        stretched.RectTransform.AnchorMax = Vector2.One;
        Image fixedSize = UIFixture.Add<Image>(panel, "fixed", new Vector2(50, 50));
        Image other = UIFixture.Add<Image>(canvas.Transform, "other", new Vector2(50, 50));
        return new Scene3 { Panel = panel, Stretched = stretched, Fixed = fixedSize, Other = other };
    }

    [Fact]
    public void Only_changed_graphics_are_rebuilt_once_per_frame()
    {
        using var f = new UIFixture();
        Scene3 s = Build();

        f.Step();
        Assert.Equal(3, f.System.MeshRebuilds);
        Assert.All(new[] { s.Stretched, s.Fixed, s.Other }, g => Assert.Equal(1, g.RebuildCount));

        f.Step();
        Assert.Equal(0, f.System.MeshRebuilds);

        // Several changes in one frame still cost one rebuild.
        s.Other.Color = Color.Red;
        s.Other.Color = Color.Blue;
        // A size change on top of two colour changes marks the graphic through two different
        // routes, and both must fold into the same rebuild.
        s.Other.RectTransform.SizeDelta = new Vector2(60, 60);
        f.Step();
        Assert.Equal(1, f.System.MeshRebuilds);
        Assert.Equal(2, s.Other.RebuildCount);
        Assert.Equal(1, s.Fixed.RebuildCount);
    }

    [Fact]
    public void Moving_rebuilds_nothing_and_resizing_rebuilds_only_what_changes_size()
    {
        using var f = new UIFixture();
        Scene3 s = Build();
        f.Step();

        // The panel is 400 wide and centred at x = 540, so after the move the left edge of its
        // stretched image lies at 540 + 100 - 200 = 440. The recorded draw must show that although
        // no mesh was rebuilt.
        s.Panel.AnchoredPosition = new Vector2(100, -40);
        f.Step();
        Assert.Equal(0, f.System.MeshRebuilds);
        // The moved mesh is drawn at its new place without a rebuild.
        Assert.Equal(540f + 100f - 200f, f.Device.Draws[0].vertices[0].X, 3);

        s.Panel.SizeDelta = new Vector2(500, 500);
        f.Step();
        // Stretched grows from 400 to 500 with the panel. Fixed has the same parent but keeps its
        // size, so its mesh stays valid.
        Assert.Equal(1, f.System.MeshRebuilds);
        Assert.Equal(2, s.Stretched.RebuildCount);
        Assert.Equal(1, s.Fixed.RebuildCount);
    }

    [Fact]
    public void A_graphic_changed_while_disabled_is_rebuilt_when_it_comes_back()
    {
        using var f = new UIFixture();
        Scene3 s = Build();
        f.Step();

        // Deactivated before the colour changes, so the change arrives while the graphic is out of
        // the running. It must cost nothing now, yet not be lost when the object returns.
        s.Fixed.GameObject.SetActive(false);
        s.Fixed.Color = Color.Green;
        f.Step();
        Assert.Equal(0, f.System.MeshRebuilds);

        s.Fixed.GameObject.SetActive(true);
        f.Step();
        Assert.Equal(1, f.System.MeshRebuilds);
        Assert.Equal(new Color32(0, 255, 0, 255), s.Fixed.Mesh.GetVertex(0).Color);
    }

    [Fact]
    public void Steady_state_layout_and_render_allocate_nothing()
    {
        using var f = new UIFixture();
        Canvas canvas = UIFixture.MakeCanvas();
        Sprite sprite = Sprite.Create(UIFixture.MakeTexture(8, 8, default), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100f, new Vector4(2, 2, 2, 2));
        RectTransform mask = UIFixture.MakeRect("mask", canvas.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        mask.GameObject.AddComponent<RectMask2D>();
        // Mixes parents inside and outside the mask, images with and without a sprite, and sliced
        // and simple meshes, so that the measured frames pass through many paths. The sprite has a
        // border of 2 for the sliced ones.
        for (int i = 0; i < 50; i++)
        {
            Image img = UIFixture.Add<Image>(i % 2 == 0 ? canvas.Transform : mask, "i" + i, new Vector2(20, 20));
            img.Sprite = i % 3 == 0 ? null : sprite;
            img.ImageType = i % 4 == 0 ? Image.Type.Sliced : Image.Type.Simple;
        }
        Font font = UIFixture.NewFont();
        for (int i = 0; i < 5; i++)
        {
            Brindlow.Engine.UI.Text label = UIFixture.Add<Brindlow.Engine.UI.Text>(mask, "label" + i, new Vector2(300, 60));
            label.Font = font;
            label.TextValue = "Score " + i;
        }
        // Stops the test device from recording draws, so the test's own bookkeeping stays out of
        // the measurement. The three steps then build the meshes before measuring starts.
        f.Device.Record = false;
        f.Step(3);

        ScreenState screen = f.Engine.Screen;
        // Runs bare frames by hand: layout comes before Run, both between BeginFrame and EndFrame.
        // Nothing in the scene changes from one frame to the next, so any allocation belongs to
        // the steady state.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                f.Device.BeginFrame(screen);
                f.System.RunLayout(f.Engine);
                f.System.Run(f.Engine);
                f.Device.EndFrame();
            }
        }
        // Warm up past tiered compilation, then measure; the runtime itself may allocate once in a while
        // on this thread (type loading, re-compilation), so one clean round out of a few is the proof.
        long allocated = SteadyState.AllocatedBytes(Frames, warmup: 300, round: 100);

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Layout_controllers_run_once_per_request_widths_before_heights_and_before_meshes()
    {
        using var f = new UIFixture();
        Scene3 s = Build();
        f.Step();
        var calls = new List<string>();
        Grow grow = s.Panel.GameObject.AddComponent<Grow>();
        grow.Calls = calls;
        // A plain object, not a component: a rebuild can be requested for anything that implements
        // ILayoutController.
        var other = new Recorder("other", calls);

        f.System.MarkLayoutForRebuild(grow);
        f.System.MarkLayoutForRebuild(other);
        // The second request for grow must merge with the first, which keeps its place ahead of
        // other.
        f.System.MarkLayoutForRebuild(grow);
        f.Step();

        // The horizontal calls of both controllers come before any vertical call, so a height can
        // depend on final widths.
        Assert.Equal(new[] { "grow H", "other H", "grow V", "other V" }, calls.ToArray());
        // Counts controllers, not calls: two controllers received four calls.
        Assert.Equal(2, f.System.LayoutRebuilds);
        // The panel grew inside the pass and its stretched image was rebuilt once, against the final size.
        Assert.Equal(2, s.Stretched.RebuildCount);
        // Grow passes through 600×400 in the horizontal step. A mesh built between the two steps
        // would have cost Stretched a third build.
        Assert.Equal(new Vector2(600, 500), s.Stretched.RectTransform.Rect.Size);

        f.Step();
        // A request is used up by the pass that serves it, so the next frame calls no controller.
        Assert.Equal(0, f.System.LayoutRebuilds);
        Assert.Equal(4, calls.Count);
    }

    /// <summary>
    /// Resizes its own panel in both steps, with a different height in each, to show whether meshes
    /// wait for the final size. Calls must be assigned before the controller is marked, because
    /// both methods add to it.
    /// </summary>
    private sealed class Grow : Behaviour, ILayoutController
    {
        public List<string> Calls = null!;
        public void SetLayoutHorizontal() { Calls.Add("grow H"); ((RectTransform)Transform).SizeDelta = new Vector2(600, 400); }
        public void SetLayoutVertical() { Calls.Add("grow V"); ((RectTransform)Transform).SizeDelta = new Vector2(600, 500); }
    }

    /// <summary>
    /// Changes no rect and only writes down its calls, into the same list as Grow, so the order
    /// across the two controllers can be read off.
    /// </summary>
    private sealed class Recorder : ILayoutController
    {
        private readonly string _name;
        private readonly List<string> _calls;
        public Recorder(string name, List<string> calls) { _name = name; _calls = calls; }
        public void SetLayoutHorizontal() => _calls.Add(_name + " H");
        public void SetLayoutVertical() => _calls.Add(_name + " V");
    }
}
