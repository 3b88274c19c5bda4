/*
 * Checks the Tracker component, which keeps a text trail of pushes and pops for each channel and
 * draws the current one as a banner. The trail tests call Push and Pop directly and read
 * m_channelContents. The banner test steps the headless host frame by frame, reads the recorded
 * GUI commands and clicks the channel button.
 */
using System.Globalization;
using Brindlow.Engine;
using Brindlow.Engine.DebugGui;
using Corrane.Framework.Tests.Core;

namespace Corrane.Framework.Tests.Logging;

[Collection(FrameworkCollection.Name)]
public sealed class TrackerTests
{
    /// <summary>
    /// A pop removes the last entry only if that is its own push. With +1 +2 -1 the trail ends in
    /// +2, so -1 is appended. With +12 -2 the final 2 is only part of an entry, so nothing is
    /// cancelled.
    /// </summary>
    [Theory]
    [InlineData("", "+a -a")]
    [InlineData("-x", "-x")]
    [InlineData("+1", "+1 +2 -2")]
    [InlineData("+1+2-1", "+1 +2 -1")]
    [InlineData("+12-2", "+12 -2")]
    [InlineData("", "+a +a -a -a")]
    [InlineData("-a+a", "-a +a")]
    public void Pops_cancel_the_matching_push_at_the_end_only(string trail, string steps)
    {
        using var host = new OverlayHost();
        Tracker tracker = new GameObject("Tracker").AddComponent<Tracker>();

        foreach (string step in steps.Split(' '))
        {
            if (step[0] == '+') tracker.Push("ch", step[1..]);
            else tracker.Pop("ch", step[1..]);
        }

        Assert.Equal(trail, tracker.m_channelContents["ch"]);
    }

    [Fact]
    public void Channels_exist_before_the_first_frame_and_values_use_the_invariant_culture()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        // French writes 1.5 with a decimal comma, so a trail built with the current culture would
        // fail below.
        CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
        try
        {
            using var host = new OverlayHost();
            Tracker tracker = new GameObject("Tracker").AddComponent<Tracker>();
            tracker.Push("load", 1.5);
            tracker.Pop("ui", 2);
            // The marker is read at each push: the earlier entry keeps its plus sign and only the
            // next one starts with >.
            tracker.m_AddKeyWord = ">";
            tracker.Push("load", "x");

            // A pop on an unknown channel creates it as well, and channels are listed in order of
            // first use.
            Assert.Equal(new[] { "load", "ui" }, tracker.m_channelContents.Keys);
            Assert.Equal("+1.5>x", tracker.m_channelContents["load"]);
            Assert.Equal("-2", tracker.m_channelContents["ui"]);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Banner_shows_the_current_channel_and_the_button_cycles_through_them()
    {
        using var host = new OverlayHost(800, 600);
        Tracker tracker = new GameObject("Tracker").AddComponent<Tracker>();
        host.Host.Step();
        Assert.Empty(host.Commands);

        tracker.Push("net", "req");
        tracker.Push("ui", "menu");
        host.Host.Step();

        // The banner sits on the bottom edge: 600 minus its height of 24 gives 576.
        Assert.Contains(host.Commands, c => c.Kind == GuiCommandKind.Rect && c.Rect == new Rect(0, 576, 128, 24));
        Assert.Contains(host.Texts, t => t.Text == "net");
        Assert.Contains(host.Commands, c => c.Kind == GuiCommandKind.Rect && c.Rect == new Rect(130, 576, 776, 24));
        Assert.Contains(host.Texts, t => t.Text == "+req");

        // The point lies inside the button, which spans 0 to 128 across and 576 to 600 down. A
        // second click on the last channel wraps round to the first.
        host.Click(60, 588);
        Assert.Equal("ui", tracker.CurrentChannel);
        Assert.Contains(host.Texts, t => t.Text == "+menu");

        host.Click(60, 588);
        Assert.Equal("net", tracker.CurrentChannel);

        tracker.m_bannerShow = false;
        host.Host.Step();
        Assert.DoesNotContain(host.Texts, t => t.Text == "+req");
    }
}
