/*
 * Tests when behaviour callbacks run: on creation, on activation, in each phase of a frame, on
 * destruction, and on pause and quit. Most tests attach a Probe, which writes entries such as
 * a:Update to the static Probe.Journal, then step a host and compare the journal. That list
 * outlives a test, so it is cleared at the start and again wherever earlier entries would blur the
 * next check. Others check frame timing, delayed destruction and the frame rate used in the
 * background.
 */
using Brindlow.Engine;
using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.Core;

public class LifeCycleTests
{
    [Fact]
    public void Callbacks_run_in_frame_phase_order()
    {
        using var host = new TestHost();
        Probe.Journal.Clear();
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        // Awake and OnEnable run inside AddComponent on an active object, without waiting for a
        // frame; Start waits for the first step.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Probe.Journal);
        Probe.Journal.Clear();

        host.Step(0.02f);
        Assert.Equal(new[] { "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate" }, Probe.Journal);
    }

    [Fact]
    public void Awake_waits_for_activation_and_disable_enable_pair_up()
    {
        using var host = new TestHost();
        Probe.Journal.Clear();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        // The parent goes inactive before the component is added, so the Probe joins an inactive
        // hierarchy and even Awake is withheld.
        parent.SetActive(false);
        child.AddComponent<Probe>();
        Assert.Empty(Probe.Journal);

        parent.SetActive(true);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, Probe.Journal);
        Probe.Journal.Clear();

        parent.SetActive(false);
        Assert.Equal(new[] { "c:OnDisable" }, Probe.Journal);
        Assert.False(child.ActiveInHierarchy);
        // Only the parent's own flag changed. The child keeps ActiveSelf, which is why it comes
        // back when the parent does.
        Assert.True(child.ActiveSelf);

        host.Step();
        Assert.Equal(new[] { "c:OnDisable" }, Probe.Journal); // no Start or Update while inactive
    }

    [Fact]
    public void Disabled_behaviour_gets_no_updates_and_start_waits_for_enable()
    {
        using var host = new TestHost();
        Probe.Journal.Clear();
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        // Awake and OnEnable have already run by now, so only Start and the updates are held back.
        p.Enabled = false;
        host.Step();
        Assert.DoesNotContain("a:Start", Probe.Journal);
        Assert.DoesNotContain("a:Update", Probe.Journal);
        p.Enabled = true;
        Probe.Journal.Clear();
        host.Step(0.01f);
        // FixedUpdate is filtered out because the number of fixed steps in a frame depends on time
        // left over from earlier ones.
        Assert.Equal(new[] { "a:Start", "a:Update", "a:LateUpdate" }, Probe.Journal.Where(j => j != "a:FixedUpdate"));
    }

    [Fact]
    public void Destroy_waits_for_end_of_frame_and_destroyed_objects_equal_null()
    {
        using var host = new TestHost();
        Probe.Journal.Clear();
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        host.Step();
        Probe.Journal.Clear();

        // Destroy only schedules the removal: the object stays alive and gets one more Update and
        // LateUpdate before it is torn down.
        EngineObject.Destroy(go);
        Assert.True(go != null);
        Assert.True(go.IsAlive);
        host.Step(0.01f);
        Assert.Equal(new[] { "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy" }, Probe.Journal.Where(j => j != "a:FixedUpdate"));
        // The variables still hold their references; the engine's own equality and bool conversion
        // make a destroyed object count as null.
        Assert.True(go == null);
        Assert.True(p == null);
        Assert.False(go);
        Assert.Null(GameObject.Find("a"));

        Probe.Journal.Clear();
        host.Step();
        Assert.Empty(Probe.Journal);
    }

    [Fact]
    public void DestroyImmediate_tears_down_children_at_once()
    {
        using var host = new TestHost();
        Probe.Journal.Clear();
        var parent = new GameObject("p");
        parent.AddComponent<Probe>();
        var child = new GameObject("c");
        child.AddComponent<Probe>();
        child.Transform.SetParent(parent.Transform);
        Probe.Journal.Clear();

        EngineObject.DestroyImmediate(parent);
        Assert.True(child == null);
        // Every OnDisable comes before the first OnDestroy, and the child goes before its parent
        // in both rounds.
        Assert.Equal(new[] { "c:OnDisable", "p:OnDisable", "c:OnDestroy", "p:OnDestroy" }, Probe.Journal);
    }

    [Fact]
    public void Delayed_destroy_counts_scaled_time()
    {
        using var host = new TestHost();
        Probe.Journal.Clear();
        var go = new GameObject("a");
        EngineObject.Destroy(go, 0.5f);
        // After 0.4 the delay of 0.5 has not passed; the next 0.2 brings the total to 0.6 and the
        // object goes.
        host.Advance(0.4);
        Assert.True(go.IsAlive);
        host.Advance(0.2);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_frame_goes_on()
    {
        using var host = new TestHost();
        Probe.Journal.Clear();
        var errors = new List<string>();
        // The log event is static, so exceptions logged on other threads are left out of the
        // count.
        void OnLog(string m, string s, LogType t) { if (t == LogType.Exception && MainThread.IsMainThread) errors.Add(m); }
        Debug.LogMessageReceived += OnLog;
        try
        {
            new GameObject("bad").AddComponent<Thrower>();
            new GameObject("good").AddComponent<Probe>();
            host.Step();
            host.Step();
            // The thrower is created first and fails in both frames, which also shows that a
            // failing behaviour is not switched off. The good one still gets both its updates.
            Assert.Equal(2, Probe.Journal.Count(j => j == "good:Update"));
            Assert.Equal(2, errors.Count(e => e.Contains("Thrower.Update")));
        }
        finally { Debug.LogMessageReceived -= OnLog; }
    }

    [Fact]
    public void Pause_and_quit_reach_behaviours()
    {
        using var host = new TestHost();
        Probe.Journal.Clear();
        new GameObject("a").AddComponent<Probe>();
        Probe.Journal.Clear();
        host.Engine.SendPause(true);
        host.Engine.SendPause(false);
        host.Engine.SendQuit();
        // A second quit must add nothing to the journal.
        host.Engine.SendQuit();
        Assert.Equal(new[] { "a:Pause:True", "a:Pause:False", "a:Quit" }, Probe.Journal);
    }

    [Fact]
    public void A_simulated_window_state_pauses_and_caps_the_frame_rate_in_the_background()
    {
        using var host = new Hosting.HeadlessHost(new EngineOptions { Application = new AppEnvironment { TargetFrameRate = 0 } });
        Probe.Journal.Clear();
        new GameObject("a").AddComponent<Probe>();
        Assert.Equal(0, host.EffectiveFrameRate);
        // The pair is minimised, then focused.
        host.SimulatedWindowState = (true, false);
        int updates = 0;
        host.Run(maxFrames: 3, stop: () => { updates++; return false; });
        // Minimised and unfocused: paused once, the loop slowed to the background rate, every frame still run.
        Assert.Equal(1, Probe.Journal.Count(j => j == "a:Pause:True"));
        Assert.Equal(3, Probe.Journal.Count(j => j == "a:Update"));
        // A target of 0 is not treated as the lower rate, so the background rate of 30 applies.
        Assert.Equal(30, host.EffectiveFrameRate);
        host.Engine.App.TargetFrameRate = 20;
        Assert.Equal(20, host.EffectiveFrameRate); // a rate already below the cap stays
        // A background rate of 0 lifts the cap, so the target of 60 holds even while minimised.
        host.BackgroundFrameRate = 0;
        host.Engine.App.TargetFrameRate = 60;
        Assert.Equal(60, host.EffectiveFrameRate);
        // The cap is set again first, so that the final 60 comes from the window's return and not
        // from a missing cap.
        host.BackgroundFrameRate = 30;
        host.SimulatedWindowState = null; // the real state again: no window, so focused and not minimised
        // Takes a frame for the host to see the changed window state and send the resume.
        host.Run(maxFrames: 1);
        Assert.Equal(1, Probe.Journal.Count(j => j == "a:Pause:False"));
        Assert.Equal(60, host.EffectiveFrameRate);
    }

    [Fact]
    public void Time_caps_delta_and_applies_scale()
    {
        using var host = new TestHost();
        Probe.Journal.Clear();
        host.Step(1f);
        // A step of one second is cut to a third of a second.
        Assert.Equal(1f / 3f, Time.DeltaTime, 5);
        Time.TimeScale = 0.5f;
        host.Step(0.1f);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(2, Time.FrameCount);
        // Game time adds the capped and scaled deltas, 0.3333 + 0.05, while real time below adds
        // the full steps, 1 + 0.1.
        Assert.Equal(1f / 3f + 0.05f, Time.GameTime, 4);
        Assert.Equal(1.1f, Time.RealtimeSinceStartup, 4);
    }

    [Fact]
    public void Fixed_steps_follow_accumulated_time()
    {
        using var host = new TestHost();
        Probe.Journal.Clear();
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        // Two fixed steps of 0.02 fit into 0.05, and the 0.01 left over carries into the next
        // frame.
        host.Step(0.05f);
        Assert.Equal(2, Probe.Journal.Count(j => j == "a:FixedUpdate"));
        Probe.Journal.Clear();
        host.Step(0.01f); // accumulator 0.02 → one step
        Assert.Equal(1, Probe.Journal.Count(j => j == "a:FixedUpdate"));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
