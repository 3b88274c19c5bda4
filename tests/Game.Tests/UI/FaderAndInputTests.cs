/*
 * Checks text limiting, canvas matching, fades, a mask with holes and keyboard navigation. The
 * first class calls static functions and needs no host. The second builds components through the
 * m_Ui fixture, starts an action and advances frames with Step, so durations are counted in frames
 * of 1/60 s. Its asserts then compare the state reached and how often the callbacks ran.
 */
using Brindlow.Engine;
using Brindlow.Engine.UI;
using Tavisk.Game.Tests.App;

namespace Tavisk.Game.Tests.UI;

/// <summary>
/// These tests touch no fixture, so the class stays outside the host collection.
/// </summary>
public class InputCharacterLimitTests
{
    /// <summary>
    /// The limit is 10 in every case. In UTF8 a Latin letter weighs 1 and a Chinese character 2, so
    /// "abcd一二三四" keeps 4 + 3 × 2 = 10 and drops the fourth, which would make 12. In "abcdef😀x" the
    /// pair fills 6 + 4 = 10 and the x is dropped. A character that does not fit is dropped whole,
    /// along with what follows.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijk", CodingType.UTF8, "abcdefghij")]
    [InlineData("一二三四五六", CodingType.UTF8, "一二三四五")]
    [InlineData("abcd一二三四", CodingType.UTF8, "abcd一二三")]
    [InlineData("abcdefghij", CodingType.UTF8, "abcdefghij")]
    [InlineData("abcdefgh??", CodingType.ASCII, "abcdefgh?")]    // a question mark weighs 2
    [InlineData("abcdé", CodingType.ASCII, "abcdé")]
    [InlineData("ab一二三四五", CodingType.Unicode, "ab一二三四")]
    [InlineData("ÿÿÿÿÿÿÿÿÿÿÿ", CodingType.Unicode, "ÿÿÿÿÿÿÿÿÿÿ")]   // U+00FF: high byte 0
    [InlineData("abcdefgh😀", CodingType.UTF8, "abcdefgh")]      // the pair weighs 4 and is never split
    [InlineData("abcdef😀x", CodingType.UTF8, "abcdef😀")]
    [InlineData("abcdefghe\u0301", CodingType.UTF8, "abcdefgh")] // e with its accent is one character
    [InlineData("abcdefghij", (CodingType)9, "")]
    public void Keeps_the_longest_whole_prefix_within_the_limit(string text, CodingType coding, string expected) =>
        Assert.Equal(expected, InputCharacterLimit.Limit(text, 10, coding));

    /// <summary>
    /// The result is one of two values, not a blend. Width over height is 0.56 for 1080 × 1920 and
    /// 0.46 for 1080 × 2340, which both give 1; 1280 × 720 (1.78) and 2560 × 1080 (2.37) give 0.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 1f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1280, 720, 0f)]
    [InlineData(2560, 1080, 0f)]
    public void The_canvas_matches_height_on_screens_taller_than_the_design(int w, int h, float match) =>
        Assert.Equal(match, CanvasAutoScale.MatchFor(w, h));
}

[Collection(GameHostCollection.Name)]
public sealed class FaderAndInputTests : IDisposable
{
    private readonly UiFixture m_Ui = new();

    public void Dispose() => m_Ui.Dispose();

    [Fact]
    public void The_input_field_is_cut_at_the_end_of_an_edit_and_the_callback_gets_the_result()
    {
        RectTransform rt = m_Ui.Rect("Name", 0, 0, 400, 80);
        InputField field = rt.GameObject.AddComponent<InputField>();
        InputCharacterLimit limit = rt.GameObject.AddComponent<InputCharacterLimit>();
        string? got = null;
        limit.onEndEditCallBack = s => got = s;
        field.Text = "abcd一二三四";
        // Raises the end-of-edit event by hand with the uncut text. No frame has run since
        // AddComponent, so the limiter must already be attached to the event. It cuts the weight
        // of 4 + 4 × 2 = 12 down to 10.
        field.OnEndEdit.Invoke(field.Text);
        Assert.Equal("abcd一二三", got);
        Assert.Equal("abcd一二三", field.Text);
        // The test sets no limit, so 10 is the component's default.
        Assert.Contains("BYTE_LIMIT:10", m_Ui.Host.Messages(LogType.Log));
    }

    [Fact]
    public void A_base_fade_ends_on_the_first_frame_at_or_after_its_duration_and_reports_once()
    {
        RectTransform rt = m_Ui.Rect("Panel", 0, 0, 400, 400);
        BaseFader fader = rt.GameObject.AddComponent<BaseFader>();
        fader.SetStartAlpha(0f);
        var calls = new List<(float Arg, int Frame)>();
        // Captured by the callback and also used as the loop counter below, so each call records
        // the frame during which it ran.
        int frame = 0;
        fader.FadeIn(0.5f, v => calls.Add((v, frame)));
        CanvasGroup group = rt.GameObject.GetComponent<CanvasGroup>()!;
        for (frame = 1; frame <= 40; frame++)
        {
            m_Ui.Step();
            // 15 frames are 0.25 s, half of the 0.5 s fade, so a linear fade from 0 stands at 0.5.
            if (frame == 15) Assert.Equal(0.5f, group.Alpha, 3);
        }
        // 30 frames of 1/60 s make 0.5 s; the frame after that sees the time has passed.
        Assert.Equal(new[] { (0f, 31) }, calls.ToArray());
        Assert.Equal(1f, group.Alpha);

        // Idle again: the next fade runs its whole length.
        calls.Clear();
        fader.FadeOut(0.25f, v => calls.Add((v, frame)));
        // 5 of the 15 frames of a 0.25 s fade. Time left over from the first fade would have
        // carried the alpha to 0 already.
        m_Ui.Step(5);
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        m_Ui.Step(20);
        Assert.Equal(0f, group.Alpha);
        Assert.Single(calls);
    }

    [Fact]
    public void A_new_panel_fade_replaces_the_running_scale_and_alpha()
    {
        RectTransform rt = m_Ui.Rect("Panel", 0, 0, 400, 400);
        PanelFader fader = rt.GameObject.AddComponent<PanelFader>();
        int inDone = 0, outDone = 0;
        fader.FadeIn(1f, _ => inDone++);
        // FadeIn sets the small start scale at once, before any frame has run.
        Assert.Equal(0.1f, rt.LocalScale.x);
        m_Ui.Step(20);
        Assert.InRange(rt.LocalScale.x, 0.2f, 1.0f);
        fader.FadeOut(0.2f, _ => outDone++);
        // 90 frames are 1.5 s, longer than the 0.2 s fade out and the rest of the 1 s fade in. Had
        // the first fade survived, it would have raised inDone or pulled the scale back up.
        m_Ui.Step(90);
        Assert.Equal(0.1f, rt.LocalScale.x, 4);
        Assert.Equal(0f, rt.GameObject.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal((0, 1), (inDone, outDone));
    }

    [Fact]
    public void A_panel_fade_in_bounces_past_its_final_scale_and_settles()
    {
        RectTransform rt = m_Ui.Rect("Panel", 0, 0, 400, 400);
        PanelFader fader = rt.GameObject.AddComponent<PanelFader>();
        float peak = 0f;
        fader.FadeIn(0.3f, null);
        for (int i = 0; i < 40; i++)
        {
            m_Ui.Step();
            peak = MathF.Max(peak, rt.LocalScale.x);
        }
        // The lower bound proves a real overshoot while allowing for frames that miss the exact
        // peak; the upper bound is 1.1 plus a little rounding.
        Assert.InRange(peak, 1.05f, 1.1001f);
        Assert.Equal(1f, rt.LocalScale.x, 4);
        Assert.Equal(1f, rt.GameObject.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void A_mask_image_takes_every_hit_but_those_inside_its_holes()
    {
        RectTransform rt = m_Ui.Rect("Mask", 0, 0, 1080, 1920);
        MaskImage mask = rt.GameObject.AddComponent<MaskImage>();
        Assert.True(mask.IsRaycastLocationValid(new Vector2(540, 960)));
        // Covers x 440 to 640 and y 860 to 1060, so the point (540, 960) that was valid above now
        // lies inside it.
        RectTransform hole = m_Ui.Rect("Hole", 440, 860, 200, 200);
        mask.AddHole(hole);
        // Adding the same hole again must not list it twice.
        mask.AddHole(hole);
        Assert.Single(mask.holes);
        Assert.Same(rt, hole.Parent);
        Assert.Equal(0, hole.GetSiblingIndex());
        // False lets the hit pass to whatever lies behind the mask.
        Assert.False(mask.IsRaycastLocationValid(new Vector2(540, 960)));
        Assert.True(mask.IsRaycastLocationValid(new Vector2(100, 100)));
    }

    [Fact]
    public void The_keyboard_moves_the_selection_and_enter_clicks()
    {
        RectTransform menu = m_Ui.Rect("Menu", 0, 0, 1080, 1920);
        menu.GameObject.AddComponent<UINavigator>();
        var clicks = new List<string>();
        // A, B and C stand in one row and D stands straight below B, so each arrow key has at most
        // one obvious neighbour to reach.
        Button Make(string name, float x, float y)
        {
            Button b = m_Ui.Box(name, x, y, 200, 100, menu).GameObject.AddComponent<Button>();
            b.OnClick.AddListener(() => clicks.Add(name));
            return b;
        }
        Button a = Make("A", 100, 100), b = Make("B", 400, 100), c = Make("C", 700, 100), d = Make("D", 400, 400);
        c.Interactable = false;
        void Key(KeyCode k)
        {
            // Queues the press and the release on separate frames; the two steps then play both,
            // so each key is up again before the next one.
            m_Ui.Input.Key(k, true).NextFrame().Key(k, false).NextFrame();
            m_Ui.Step(2);
        }
        GameObject? Selected() => Brindlow.Engine.EventSystems.EventSystem.Current!.CurrentSelectedGameObject;

        // Nothing is selected yet, so Tab starts at the first button in reading order.
        Key(KeyCode.Tab);
        Assert.Same(a.GameObject, Selected());
        Key(KeyCode.RightArrow);
        Assert.Same(b.GameObject, Selected());
        Key(KeyCode.RightArrow);   // C is not interactable: nothing further right
        Assert.Same(b.GameObject, Selected());
        Key(KeyCode.DownArrow);
        Assert.Same(d.GameObject, Selected());
        // Clicks D, the selected button, and leaves it selected, so the next Tab starts from
        // there.
        Key(KeyCode.Return);
        Key(KeyCode.Tab);          // reading order A, B, D: wraps to A
        Assert.Same(a.GameObject, Selected());
        Key(KeyCode.Return);
        Assert.Equal(new[] { "D", "A" }, clicks);
    }
}
