/*
 * Checks how pointer input travels through the UI: a raycast picks the topmost graphic, the event
 * climbs to an ancestor that handles it, and buttons, scroll views and input fields react.
 * UIFixture supplies the engine and the canvases, PointerDriver plays moves, presses and releases,
 * and EventRecorder writes the events it receives to a list. Box places images by screen pixel, so
 * the coordinates in the clicks can be compared directly with the boxes.
 */
using Brindlow.Engine.EventSystems;
using Brindlow.Engine.Tests.UI;
using Brindlow.Engine.UI;

namespace Brindlow.Engine.Tests.EventSystemsTests;

public class EventSystemTests
{
    // Canvas without a scaler: canvas units are screen pixels, its centre is (540, 960).
    private static Image Box(Transform parent, string name, float x, float y, float w, float h)
    {
        Image image = UIFixture.Add<Image>(parent, name, new Vector2(w, h));
        // Anchored positions count from the centre of the parent, so the screen centre is
        // subtracted: (300,300) becomes (-240,-660). The result is right only for a parent centred
        // on the screen.
        image.RectTransform.AnchoredPosition = new Vector2(x - 540, y - 960);
        return image;
    }

    [Fact]
    public void A_click_on_a_button_raises_on_click_once_and_a_release_elsewhere_does_not()
    {
        using var f = new UIFixture();
        var input = new PointerDriver(f);
        Canvas canvas = UIFixture.MakeCanvas();
        // Covers x 200 to 400 and y 250 to 350, so (300,300) hits it and (700,700) misses.
        Button button = Box(canvas.Transform, "button", 300, 300, 200, 100).GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        input.Click(300, 300);
        Assert.Equal(1, clicks);

        // Pressed on the button, released off it: no click, and the button is back to normal.
        input.Move(300, 300);
        input.Down();
        Assert.Equal(Selectable.SelectionState.Pressed, button.CurrentSelectionState);
        input.Move(700, 700);
        // The release happens over empty space. The press must still end, or the button would stay
        // in its pressed state.
        input.Up();
        Assert.Equal(1, clicks);
        Assert.Equal(Selectable.SelectionState.Normal, button.CurrentSelectionState);

        // A disabled button still lies under the pointer, but it must neither raise OnClick nor
        // leave the Disabled state.
        button.Interactable = false;
        input.Click(300, 300);
        Assert.Equal(1, clicks);
        Assert.Equal(Selectable.SelectionState.Disabled, button.CurrentSelectionState);
    }

    [Fact]
    public void Events_bubble_to_the_first_ancestor_with_a_handler_and_the_pointer_records_the_press()
    {
        using var f = new UIFixture();
        var input = new PointerDriver(f);
        Canvas canvas = UIFixture.MakeCanvas();
        Image panel = Box(canvas.Transform, "panel", 540, 960, 600, 600);
        var log = new List<string>();
        EventRecorder recorder = panel.GameObject.AddComponent<EventRecorder>();
        recorder.Log = log;
        // A plain graphic inside the panel is hit but handles nothing: the panel gets the events.
        Image label = UIFixture.Add<Image>(panel.Transform, "label", new Vector2(100, 100));

        input.Click(540, 960);

        Assert.Equal(new[] { "panel:enter", "panel:down", "panel:up", "panel:click" }, log);
        EventSystem es = EventSystem.For(f.Engine);
        // The raycast result keeps the graphic that was hit, the label, even though the panel
        // handled the events.
        Assert.Same(label.GameObject, es.Pointer.PointerCurrentRaycast.GameObject);
        Assert.Equal(1, es.Pointer.ClickCount);
        Assert.True(es.IsPointerOverGameObject());

        // The panel spans x 240 to 840 and y 660 to 1260, so (100,100) is outside it and nothing
        // else is there to hit.
        input.Move(100, 100);
        Assert.Equal("panel:exit", log[^1]);
        Assert.False(es.IsPointerOverGameObject());
    }

    [Fact]
    public void A_handler_that_uses_the_event_stops_the_later_handlers_on_its_object()
    {
        using var f = new UIFixture();
        var input = new PointerDriver(f);
        Canvas canvas = UIFixture.MakeCanvas();
        Image panel = Box(canvas.Transform, "panel", 540, 960, 200, 200);
        var log = new List<string>();
        EventRecorder first = panel.GameObject.AddComponent<EventRecorder>();
        EventRecorder second = panel.GameObject.AddComponent<EventRecorder>();
        first.Log = second.Log = log;
        // The first recorder marks each event as used, which must keep it from the second one on
        // the same object.
        first.Consume = true;

        input.Click(540, 960);

        // Both recorders share the list, so without the stop there would be eight entries.
        Assert.Equal(4, log.Count); // enter, down, up, click from the first recorder only
    }

    [Fact]
    public void The_topmost_graphic_wins_by_sorting_order_then_hierarchy()
    {
        using var f = new UIFixture();
        var input = new PointerDriver(f);
        var log = new List<string>();
        // The front canvas is created first and has the higher sorting order, so creation order
        // alone cannot explain the result.
        Canvas front = UIFixture.MakeCanvas("front", sortingOrder: 5);
        Canvas back = UIFixture.MakeCanvas("back", sortingOrder: 1);
        EventRecorder a = Box(back.Transform, "back-top", 540, 960, 200, 200).GameObject.AddComponent<EventRecorder>();
        EventRecorder b = Box(front.Transform, "front-under", 540, 960, 200, 200).GameObject.AddComponent<EventRecorder>();
        // A later sibling in the same canvas lies on top. It covers only x 490 to 590, inside the
        // 440 to 640 of front-under.
        EventRecorder c = Box(front.Transform, "front-over", 540, 960, 100, 100).GameObject.AddComponent<EventRecorder>();
        a.Log = b.Log = c.Log = log;

        input.Click(540, 960);
        Assert.Contains("front-over:click", log);
        log.Clear();
        // Outside the small box, the earlier sibling in the front canvas is on top of the back canvas.
        input.Click(620, 960);
        // At x 620 the pointer has left front-over, which ends at 590, but is still on
        // front-under.
        Assert.Contains("front-under:click", log);
        Assert.DoesNotContain("back-top:click", log);

        var results = new List<RaycastResult>();
        EventSystem.For(f.Engine).RaycastAll(new Vector2(540, 960), results);
        // RaycastAll lists every graphic under the point from front to back, the covered ones
        // included.
        Assert.Equal(new[] { "front-over", "front-under", "back-top" }, results.Select(r => r.GameObject!.Name));
    }

    [Theory]
    [InlineData("blocks-off", false)]
    [InlineData("not-target", false)]
    [InlineData("masked", false)]
    [InlineData("group-ignores-parent", true)]
    [InlineData("plain", true)]
    public void Raycasts_respect_canvas_groups_raycast_targets_and_rect_masks(string setup, bool expectHit)
    {
        using var f = new UIFixture();
        var input = new PointerDriver(f);
        Canvas canvas = UIFixture.MakeCanvas();
        var log = new List<string>();
        // Lies behind the other box and covers the same point, so a click that passes through the
        // top box has somewhere to land.
        EventRecorder under = Box(canvas.Transform, "under", 540, 960, 400, 400).GameObject.AddComponent<EventRecorder>();
        RectTransform holder = UIFixture.MakeRect("holder", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        Image top = UIFixture.Add<Image>(holder, "top", new Vector2(200, 200));
        EventRecorder topRecorder = top.GameObject.AddComponent<EventRecorder>();
        under.Log = topRecorder.Log = log;
        switch (setup)
        {
            case "blocks-off":
                // The group sits on the holder, so the setting reaches the box below it in the
                // hierarchy and the click falls through.
                holder.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case "not-target":
                top.RaycastTarget = false;
                break;
            case "masked":
                // The mask covers only the left part of the box; the click lands right of it.
                holder.GameObject.AddComponent<RectMask2D>();
                // The mask is 40 wide around x 460, so it shows x 440 to 480. The top box stays
                // centred at 540, where the click lands, but is cut off there.
                holder.SizeDelta = new Vector2(40, 300);
                holder.AnchoredPosition = new Vector2(-80, 0);
                top.RectTransform.AnchoredPosition = new Vector2(80, 0);
                break;
            case "group-ignores-parent":
                holder.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                CanvasGroup own = top.GameObject.AddComponent<CanvasGroup>();
                // The box's own group stops the lookup before the holder's group, so the holder's
                // BlocksRaycasts = false does not apply.
                own.IgnoreParentGroups = true;
                break;
        }

        input.Click(540, 960);

        Assert.Equal(expectHit, log.Contains("top:click"));
        // Exactly one of the two boxes may get the click: the lower one just when the upper one is
        // not hit.
        Assert.Equal(!expectHit, log.Contains("under:click"));
    }

    [Fact]
    public void A_drag_on_a_button_in_a_scroll_view_becomes_a_scroll_and_the_button_gets_no_click()
    {
        using var f = new UIFixture();
        var input = new PointerDriver(f);
        Canvas canvas = UIFixture.MakeCanvas();
        ScrollRect scroll = Box(canvas.Transform, "scroll", 540, 960, 400, 400).GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // Without inertia the content stops where the drag ends, so the exact distance can be
        // checked.
        scroll.Inertia = false;
        // Hangs from the top edge of the view. With a height of 1200 in a view of 400, it has 800
        // to scroll, more than the drag needs.
        RectTransform content = UIFixture.MakeRect("content", scroll.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 1200));
        scroll.Content = content;
        Button button = UIFixture.Add<Image>(content, "button", new Vector2(300, 100)).GameObject.AddComponent<Button>();
        button.RectTransform.AnchorMin = button.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        // The view's top edge is at 960 + 200 = 1160, so the button's centre is at screen height
        // 1060, where the presses below land.
        button.RectTransform.AnchoredPosition = new Vector2(0, -100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Step();

        // Small jitter under the threshold is still a click.
        input.Move(540, 1060);
        input.Down();
        // A move of 4 pixels on both axes, about 5.7 in all, must not start a drag, so the content
        // stays at 0.
        input.Move(544, 1064);
        input.Up();
        Assert.Equal(1, clicks);
        Assert.Equal(0f, content.AnchoredPosition.y, 3);

        // Dragging up by 150 pixels scrolls the content up and cancels the click.
        input.Drag(new Vector2(540, 1060), new Vector2(540, 1210));
        // The count is still 1 from the first click: once the press turns into a drag, the release
        // raises no second one.
        Assert.Equal(1, clicks);
        Assert.Equal(150f, content.AnchoredPosition.y, 1);
        Assert.NotEqual(Selectable.SelectionState.Pressed, button.CurrentSelectionState);
    }

    [Fact]
    public void A_camera_canvas_is_hit_in_its_cameras_viewport()
    {
        using var f = new UIFixture();
        var input = new PointerDriver(f);
        Camera camera = new GameObject("camera").AddComponent<Camera>();
        camera.Rect = new Rect(0.5f, 0f, 0.5f, 1f); // the right half of the screen: x 540..1080
        Canvas canvas = UIFixture.MakeCanvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        var log = new List<string>();
        // Centred in the camera's 540-wide viewport: on screen at x 810.
        EventRecorder recorder = UIFixture.Add<Image>(canvas.Transform, "centre", new Vector2(100, 100)).GameObject.AddComponent<EventRecorder>();
        recorder.Log = log;
        f.Step();

        // The middle of the left half of the screen, where this camera shows nothing. The box
        // would be hit here if the viewport's offset of 540 were ignored, since 810 - 540 = 270.
        input.Click(270, 960);
        Assert.Empty(log);
        input.Click(810, 960);
        Assert.Contains("centre:click", log);
    }

    [Fact]
    public void Pressing_elsewhere_deselects_and_selection_events_reach_the_objects()
    {
        using var f = new UIFixture();
        var input = new PointerDriver(f);
        Canvas canvas = UIFixture.MakeCanvas();
        InputField field = Box(canvas.Transform, "field", 540, 960, 400, 80).GameObject.AddComponent<InputField>();
        field.TextComponent = UIFixture.Add<Brindlow.Engine.UI.Text>(field.Transform, "text", new Vector2(380, 60));
        field.TextComponent.Font = UIFixture.NewFont();
        // A plain image with nothing to select, so pressing it must clear the selection instead of
        // moving it.
        Box(canvas.Transform, "elsewhere", 200, 200, 100, 100);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        input.Click(540, 960);
        Assert.True(field.IsFocused);
        Assert.Same(field.GameObject, EventSystem.For(f.Engine).CurrentSelectedGameObject);

        input.Click(200, 200);
        Assert.False(field.IsFocused);
        Assert.Null(EventSystem.For(f.Engine).CurrentSelectedGameObject);
        // Losing the focus ends the edit, and OnEndEdit must report that once, not again for the
        // release of the same click.
        Assert.Single(ended);
    }
}
