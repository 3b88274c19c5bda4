/*
 * Checks a counting text, a progress bar, the bar's number labels and a text whose characters fly
 * in one by one. Each test builds the needed rects through the m_Ui fixture, starts the animation
 * and steps frames, comparing values at exact frames of 1/60 s. Record turns a changing text into
 * a list of values with frame numbers, and Template builds the object the flying characters are
 * based on. Some first steps happen inside the starting call, so those values are read before any
 * frame runs.
 */
using Brindlow.Engine;
using Brindlow.Engine.Tweens;
using Brindlow.Engine.UI;
using Tavisk.Game.Tests.App;

namespace Tavisk.Game.Tests.UI;

[Collection(GameHostCollection.Name)]
public sealed class TextAndProgressTests : IDisposable
{
    private readonly UiFixture m_Ui = new();

    public void Dispose() => m_Ui.Dispose();

    /// <summary>Runs frames until the text changes, recording each new value and the frame it appeared on.</summary>
    private List<(string Text, int Frame)> Record(Text text, int frames)
    {
        var seen = new List<(string, int)>();
        // The text on entry is the baseline, so a value written before the first step is not
        // reported.
        string last = text.TextValue;
        for (int f = 1; f <= frames; f++)
        {
            m_Ui.Step();
            if (text.TextValue != last) seen.Add((last = text.TextValue, f));
        }
        return seen;
    }

    [Fact]
    public void The_count_up_steps_every_duration_and_ends_on_the_end_number()
    {
        RectTransform rt = m_Ui.Rect("Count", 0, 0, 200, 80);
        Text text = rt.GameObject.AddComponent<Text>();
        UITextNumberAnimation count = rt.GameObject.AddComponent<UITextNumberAnimation>();
        count.startNum = 0;
        count.endNum = 5;
        count.deltaNum = 2;
        count.PlayAddAnimation();
        // The first step, 0 + 2, is written by the call itself, before any frame.
        Assert.Equal("2", text.TextValue);
        // 0.1 s of game time per step at 60 frames a second: six frames each.
        Assert.Equal(new[] { ("4", 6), ("6", 12), ("5", 18) }, Record(text, 40).ToArray());

        // A new count replaces the running one instead of racing it.
        count.endNum = 1000;
        count.deltaNum = 1;
        count.PlayAddAnimation();
        m_Ui.Step(3);
        count.PlayAddAnimation();
        // The old count would have stepped to 2 by now, three frames into the new one; the new
        // count needs six frames for its next step.
        m_Ui.Step(5);
        Assert.Equal("1", text.TextValue);
        count.Enabled = false;
        // Disabling the component stops the count and puts the text back to startNum.
        Assert.Equal("0", text.TextValue);
    }

    [Fact]
    public void The_progress_bar_fills_in_fifteen_frames_and_calls_back_on_the_sixteenth_step()
    {
        RectTransform rt = m_Ui.Rect("Bar", 0, 0, 400, 40);
        Scrollbar bar = rt.GameObject.AddComponent<Scrollbar>();
        ProgressHandler progress = rt.GameObject.AddComponent<ProgressHandler>();
        int called = 0, calledAt = 0;
        var sizes = new List<float>();
        progress.AnimateToPercent(0f, 1f, () => called++);
        // The call has already taken the first of 15 steps, so the size is 1/15 before any frame.
        sizes.Add(bar.Size);
        for (int f = 1; f <= 20; f++)
        {
            m_Ui.Step();
            if (called == 1 && calledAt == 0) calledAt = f;
            // Sizes are kept only until the callback runs: one from the call and 14 from frames,
            // 15 in all, the last one full.
            if (called == 0) sizes.Add(bar.Size);
        }
        Assert.Equal(15, sizes.Count);
        Assert.Equal(1f / 15f, sizes[0], 5);
        Assert.Equal(1f, sizes[^1], 5);
        Assert.Equal(15, calledAt);   // the 16th step: the call itself was the first
        Assert.Equal(1, called);
    }

    [Fact]
    public void The_bar_text_only_writes_the_numbers_at_zero_and_colours_what_is_reached()
    {
        RectTransform rt = m_Ui.Rect("BarText", 0, 0, 400, 40);
        // The three texts are never handed to the setter, so it has to find them among the
        // children of its own object.
        Text current = m_Ui.Rect("text_current", 0, 0, 100, 40, rt).GameObject.AddComponent<Text>();
        Text target = m_Ui.Rect("text_target", 200, 0, 100, 40, rt).GameObject.AddComponent<Text>();
        Text symbol = m_Ui.Rect("text_symbol", 100, 0, 100, 40, rt).GameObject.AddComponent<Text>();
        Outline outline = target.GameObject.AddComponent<Outline>();
        // Turned off first so that the last assert can see the setter turn it on.
        outline.Enabled = false;
        ProgressBarTextSetter setter = rt.GameObject.AddComponent<ProgressBarTextSetter>();
        setter.completeColor = new Color(0, 1, 0, 1);
        // Read from the target text but also compared with the current one, which works because
        // both begin with the same colour.
        Color before = target.Color;
        setter.SetTextStyle(0, 10);
        Assert.Equal(("0", "10"), (current.TextValue, target.TextValue));
        Assert.Equal(before, current.Color);
        // Above zero but short of the target: only the current number takes the complete colour.
        setter.SetTextStyle(4, 10);
        Assert.Equal(setter.completeColor, current.Color);
        Assert.Equal(before, target.Color);
        // Past the target the symbol is coloured and the outline switched on; the number is
        // written without a thousands separator.
        setter.SetTextStyle(12000, 10);
        Assert.Equal("12000", current.TextValue);
        Assert.Equal(setter.completeColor, symbol.Color);
        Assert.True(outline.Enabled);
    }

    private static GameObject Template()
    {
        var go = new GameObject("FlyTemplate");
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(40, 60);
        go.AddComponent<Text>();
        TweenAnimation move = go.AddComponent<TweenAnimation>();
        move.animationType = TweenAnimationType.Move;
        move.duration = 0.5f;
        move.easeType = Ease.Linear;
        // The template stays inactive, so its own text and tween do not run.
        go.SetActive(false);
        return go;
    }

    [Fact]
    public void Fly_text_lines_characters_up_and_flies_each_in_after_the_one_before()
    {
        RectTransform line = m_Ui.Rect("Line", 540, 900, 0, 0);
        UITextFlyAnimation fly = line.GameObject.AddComponent<UITextFlyAnimation>();
        fly.template = Template();
        fly.wordSpace = 10;
        fly.delay = 0.1f;
        fly.TextValue = "   ";    // spaces are 20 wide, whatever the font
        fly.generate();
        Assert.Equal(3, fly.childText.Count);
        Assert.Equal(-20f, line.LocalPosition.x);   // total 40 (the first width is not counted), centred
        // Each character jumps to its place plus the offset and flies in from there.
        Assert.Equal(new[] { 200f, 225f, 250f }, fly.childText.Select(c => c.Transform.LocalPosition.x).ToArray());
        Assert.All(fly.childText, c => Assert.Equal(-100f, c.Transform.LocalPosition.y));

        // Character i starts after 0.1 + 0.05 × i s and arrives 0.5 s later: the last lands after 0.7 s (42 frames).
        Transform last = fly.childText[2].Transform;
        // 40 frames are 0.667 s. The first character landed at 0.6 s, while the last has 0.033 s
        // of its 0.5 s left and so is still about 13 units away.
        m_Ui.Step(40);
        Assert.True(last.LocalPosition.x > 50.5f, $"already at {last.LocalPosition.x}");
        Assert.Equal(0f, fly.childText[0].Transform.LocalPosition.x, 3);
        m_Ui.Step(3);
        Assert.Equal(new[] { 0f, 25f, 50f }, fly.childText.Select(c => MathF.Round(c.Transform.LocalPosition.x, 3)).ToArray());
        Assert.Equal(0f, last.LocalPosition.y, 3);

        // Also undoes the centring shift of the line, not just the characters.
        fly.clearChildren();
        Assert.Empty(fly.childText);
        Assert.Equal(0f, line.LocalPosition.x);
    }

    [Fact]
    public void A_long_fly_text_is_scaled_to_fit_920_units()
    {
        UITextFlyAnimation fly = m_Ui.Rect("Line", 540, 900, 0, 0).GameObject.AddComponent<UITextFlyAnimation>();
        fly.template = Template();
        fly.TextValue = new string(' ', 61);    // 60 counted widths of 20 = 1200
        fly.generate();
        // The scaled line is 920 wide, so centring moves it left by half of that, 460.
        Assert.Equal(920f / 1200f, fly.Transform.LocalScale.x, 5);
        Assert.Equal(-460f, fly.Transform.LocalPosition.x, 3);
    }

    [Fact]
    public void A_missing_fly_template_is_logged_and_nothing_is_made()
    {
        UITextFlyAnimation fly = m_Ui.Rect("Line", 540, 900, 0, 0).GameObject.AddComponent<UITextFlyAnimation>();
        fly.TextValue = "Win";
        // Called directly while template is still unset, the state after a failed load: it has to
        // log and return without making characters.
        fly.OnTemplateLoaded();
        Assert.Empty(fly.childText);
        Assert.Contains(m_Ui.Host.Errors, e => e.Contains("FlyTemplate.prefab is not loaded"));
    }
}
