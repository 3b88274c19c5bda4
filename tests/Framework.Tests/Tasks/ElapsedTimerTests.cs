/*
 * Checks the checkpoint list of ElapsedTimer and the debug window that shows it. The first test
 * replaces the timer's two time sources with local variables, so exact texts can be expected. The
 * second plays a mouse click through scripted input and reads the drawn GUI commands. In both, the
 * first Step runs the component's Start, which has to come before any Check.
 */
using System.Globalization;
using Brindlow.Engine;
using Brindlow.Engine.DebugGui;
using Brindlow.Engine.NullBackend;
using Corrane.Framework.Tests.Core;

namespace Corrane.Framework.Tests.Tasks;

[Collection(FrameworkCollection.Name)]
public sealed class ElapsedTimerTests
{
    [Fact]
    public void Checkpoints_measure_monotonic_time_across_midnight_in_the_invariant_culture()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        // German formatting uses a decimal comma, so the expected "250.500" appears only if the
        // timer formats without the current culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            using var host = new FrameworkHost();
            double elapsed = 0;
            DateTime wall = new(2026, 12, 22, 23, 59, 59, 750);
            ElapsedTimer timer = new GameObject("__EngineRoot__").AddComponent<ElapsedTimer>();
            // Both sources are set before the first Step because Start takes its starting values
            // from them.
            timer.ElapsedMilliseconds = () => elapsed;
            timer.LocalNow = () => wall;

            host.Step(); // Start
            elapsed = 250.5;
            wall = wall.AddMilliseconds(250.5); // past midnight: the time of day starts again at 0
            timer.Check("load");
            elapsed = 1000;
            timer.Check("lua");

            // Each line gives the time since the previous checkpoint and then the time since the
            // start: 1000 - 250.5 = 749.5. The start value is the time of day in milliseconds, 250
            // short of the 86400000 in a day.
            Assert.Equal(new[] { "StartAt:86399750", "load: 250.500 / 250.500", "lua: 749.500 / 1000.000" }, timer.m_Contents);
            Assert.Equal(86399750.0, timer.m_fBeg);
            // The last mark is the start plus elapsed time, 86399750 + 1000, so it runs past the
            // length of a day and does not wrap at midnight.
            Assert.Equal(86400750.0, timer.m_mru);
        }
        finally
        {
            // The culture belongs to the thread and would otherwise leak into later tests.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Window_toggles_the_list_and_sizes_itself_to_it()
    {
        var input = new ScriptedInput();
        using var host = new FrameworkHost(input: input);
        ElapsedTimer timer = new GameObject("__EngineRoot__").AddComponent<ElapsedTimer>();
        Assert.Equal(new Rect(0, 100, 512, 1920), timer.rcWnd);

        host.Step();
        Assert.True(timer.disableGUI);
        Assert.Equal(22f + 32f, timer.height);
        Assert.Contains(host.Engine.Gui.Commands, c => c.Text == "Enable OnGUI");
        Assert.Contains(host.Engine.Gui.Commands, c => c.Text == "ElapsedTimer");
        for (int i = 0; i < 30; i++) timer.Check("c" + i);

        // The button is the first row under the title bar; the pointer is given bottom-up.
        float buttonY = 100 + Gui.FontSize * 1.3f + 16;
        // Press and release go into separate input frames, and the three steps below play both
        // before the window is examined.
        input.MouseMove(new Vector2(100, 1920 - buttonY)).MouseButton(0, true).NextFrame();
        input.MouseButton(0, false).NextFrame();
        host.Steps(3);

        Assert.False(timer.disableGUI);
        // The open list has 31 rows, the StartAt line and 30 checkpoints, so 31 * 22 is added to
        // the closed height of 54.
        Assert.Equal(22f + 32f + 31 * 22f, timer.height);
        Assert.Contains(host.Engine.Gui.Commands, c => c.Text == "Disable OnGUI");
        GuiCommand line = Assert.Single(host.Engine.Gui.Commands, c => c.Text?.StartsWith("c0: ", StringComparison.Ordinal) == true);
        Assert.Equal(Color.Yellow, line.Color);
        Assert.Equal(21f, line.FontSize);
    }
}
