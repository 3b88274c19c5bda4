/*
 * Checks the delayed, conditional and repeated calls that DelayToInvoke makes through engine
 * routines. Each test starts a wait before the first frame and has the callback record
 * Time.FrameCount, so a delay can be read as a number of 0.25 s frames. Most go through the lazily
 * created Instance; the last one starts the routine on the framework root instead.
 */
using Brindlow.Engine;
using Corrane.Framework.Tests.Core;

namespace Corrane.Framework.Tests.Tasks;

[Collection(FrameworkCollection.Name)]
public sealed class DelayToInvokeTests
{
    [Fact]
    public void The_component_lives_on_its_own_persistent_object_made_on_first_use()
    {
        using var host = new FrameworkHost();
        DelayToInvoke first = DelayToInvoke.Instance;
        Assert.Equal("DelayInvoker", first.GameObject.Name);
        Assert.Equal("DontDestroyOnLoad", first.GameObject.Scene!.Name);
        Assert.Same(first, DelayToInvoke.Instance);

        // Destroying the object must not leave a dead component behind in Instance; the next
        // access builds a new one.
        EngineObject.DestroyImmediate(first.GameObject);
        Assert.NotSame(first, DelayToInvoke.Instance);
    }

    [Fact]
    public void Wait_calls_the_action_after_the_delay_in_game_time()
    {
        using var host = new FrameworkHost();
        var calls = new List<int>();
        // The wait counts from the call, so 1 s is over after four frames of 0.25 s. A missing
        // action is refused at the call and not when the delay ends.
        DelayToInvoke.Instance.StartWait(() => calls.Add(Time.FrameCount), 1f);
        Assert.Throws<ArgumentNullException>(() => DelayToInvoke.Instance.StartWait(null!, 1f));

        host.Steps(3);
        Assert.Empty(calls);
        host.Steps(3);
        Assert.Equal(new[] { 4 }, calls);
    }

    [Fact]
    public void Wait_until_calls_the_action_once_the_condition_holds()
    {
        using var host = new FrameworkHost();
        bool ready = false;
        var calls = new List<int>();
        DelayToInvoke.Instance.StartWaitUntill(() => calls.Add(Time.FrameCount), () => ready);
        // A null condition never lets its action run, and a null action is tolerated even when its
        // condition holds; the single entry expected below covers both.
        DelayToInvoke.Instance.StartWaitUntill(() => calls.Add(-1), null);
        DelayToInvoke.Instance.StartWaitUntill(null, () => true);

        host.Steps(2);
        ready = true;
        host.Steps(2);

        Assert.Equal(new[] { 3 }, calls);
    }

    // 0.25 s frames: the expected values are frame numbers; 0 means at once, before any frame.
    [Theory]
    [InlineData(1f, 2.5f, "4,8,12|12")]
    [InlineData(0.5f, 1f, "2,4|4")]
    [InlineData(2f, 2f, "0|0")]
    [InlineData(3f, 1f, "0|0")]
    public void Repeated_update_runs_until_the_duration_then_reports_the_end(float interval, float duration, string expected)
    {
        using var host = new FrameworkHost();
        var updates = new List<int>();
        var ends = new List<int>();
        // The duration is compared only when an interval is over: with 1 s and 2.5 s the updates
        // come at 1, 2 and 3 s, and the end is reported with the third, in frame 12. An interval
        // as long as the duration or longer gives one update and the end inside this call.
        DelayToInvoke.Instance.StartUpdate(() => updates.Add(Time.FrameCount), () => ends.Add(Time.FrameCount), interval, duration);

        host.Steps(20);

        string[] parts = expected.Split('|');
        Assert.Equal(parts[0].Split(',').Select(int.Parse), updates);
        Assert.Equal(new[] { int.Parse(parts[1]) }, ends);
    }

    [Fact]
    public void Repeated_update_without_an_update_just_waits_for_the_duration()
    {
        using var host = new FrameworkHost();
        var ends = new List<int>();
        // With no update to call, the end still comes after 1.5 s, which is frame 6.
        DelayToInvoke.Instance.StartUpdate(null, () => ends.Add(Time.FrameCount), 0.5f, 1.5f);
        host.Steps(10);
        Assert.Equal(new[] { 6 }, ends);
    }

    [Fact]
    public void The_delay_routine_runs_on_the_framework_root_host()
    {
        using var host = new FrameworkHost();
        int calledAt = 0;
        host.Root.Delay!.StartCoroutine(DelayToInvoke.DelayToInvokeDo(() => calledAt = Time.FrameCount, 0.5f));
        host.Steps(4);
        Assert.Equal(2, calledAt);
    }
}
