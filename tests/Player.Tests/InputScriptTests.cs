using Brindlow.Engine;

namespace Brindlow.Player.Tests;

public class InputScriptTests
{
    [Theory]
    [InlineData("click 540 960", 3)]
    [InlineData("drag 0 0 100 100", 13)]
    [InlineData("drag 0 0 100 100 4", 7)]
    [InlineData("type hello\nkey ctrl+a\nwait 5", 1 + 2 + 5)]
    [InlineData("# comment\n\nscroll 10 10 -2\nmove 1 2\ndown\nup", 4)]
    public void Commands_take_their_frames(string script, int frames)
    {
        InputScript s = InputScript.Parse(script.Split('\n'), 1920);
        Assert.Equal(frames, s.FrameCount);
    }

    [Theory]
    [InlineData("click 10", "needs 2 values")]
    [InlineData("click ten 10", "not a number")]
    [InlineData("wait -1", "whole number")]
    [InlineData("key hyper+q", "unknown modifier")]
    [InlineData("key f13", "unknown key")]
    [InlineData("teleport 1 2", "unknown command")]
    [InlineData("type", "needs text")]
    public void Bad_lines_are_reported_with_their_number(string line, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => InputScript.Parse(new[] { "wait 1", line }, 1920));
        Assert.Contains("line 2", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Positions_count_from_the_top_left_and_reach_the_engine_bottom_left()
    {
        InputScript s = InputScript.Parse(new[] { "click 100 300", "type a\\nb" }, 1920);
        var state = new InputState();
        var screen = new ScreenState(1080, 1920);
        s.Input.Poll(state, screen);
        Assert.Equal(new Vector2(100, 1620), state.MousePosition);
        s.Input.Poll(state, screen);
        Assert.True(state.GetMouseButtonDown(0));
        s.Input.Poll(state, screen);
        Assert.True(state.GetMouseButtonUp(0));
        s.Input.Poll(state, screen);
        Assert.Equal("a\nb", state.InputString);
    }
}
