/*
 * Tests the registry of frame systems: ordering inside a phase, lookup by type, refusal of bad
 * registrations, and changes made while a frame runs. Recorder systems write to a journal list
 * owned by each test, and the tests compare that list after stepping a TestHost. Early and Late
 * wrap a Recorder to give it another type, since the registry holds one system per type.
 */
using Brindlow.Engine.Rendering;
using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.Core;

public class FrameSystemsTests
{
    /// <summary>
    /// Journals the engine's current phase rather than its own Phase property, so an entry shows
    /// when the system really ran. OnRun lets a test act from inside a running phase.
    /// </summary>
    private sealed class Recorder : IFrameSystem
    {
        public Recorder(List<string> journal, string name, FramePhase phase, int order)
        {
            Journal = journal;
            Name = name;
            Phase = phase;
            Order = order;
        }

        public List<string> Journal { get; }
        public string Name { get; }
        public FramePhase Phase { get; }
        public int Order { get; }
        public Action<Engine>? OnRun { get; set; }

        public void Run(Engine engine)
        {
            Journal.Add($"{Name}@{engine.Phase}");
            OnRun?.Invoke(engine);
        }
    }

    /// <summary>
    /// A type of its own around a Recorder, so that several recorders can be registered together
    /// and each be found by type.
    /// </summary>
    private sealed class Early(Recorder r) : IFrameSystem
    {
        public FramePhase Phase => r.Phase;
        public int Order => r.Order;
        public void Run(Engine engine) => r.Run(engine);
    }

    private sealed class Late(Recorder r) : IFrameSystem
    {
        public FramePhase Phase => r.Phase;
        public int Order => r.Order;
        public void Run(Engine engine) => r.Run(engine);
    }

    /// <summary>
    /// Order 50 puts it after a recorder of order 10 in the same Update phase.
    /// </summary>
    private sealed class Throwing : IFrameSystem
    {
        public FramePhase Phase => FramePhase.Update;
        public int Order => 50;
        public void Run(Engine engine) => throw new InvalidOperationException("system fault");
    }

    [Fact]
    public void Systems_run_in_their_phase_by_order_and_are_found_by_type()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        Probe.Journal.Clear();
        var go = new GameObject("b");
        go.AddComponent<Probe>();
        host.Step();
        Probe.Journal.Clear();

        // Added late but ordered first; equal orders keep the order they were added in.
        var late = host.Engine.Systems.Add(new Late(new Recorder(journal, "late", FramePhase.Update, 500)));
        var early = host.Engine.Systems.Add(new Early(new Recorder(journal, "early", FramePhase.Update, -10)));
        host.Engine.Systems.Add(new Recorder(journal, "end", FramePhase.EndOfFrame, 150));
        host.Step();

        Assert.Equal(new[] { "early@Update", "late@Update", "end@EndOfFrame" }, journal);
        Assert.Same(late, host.Engine.Systems.Get<Late>());
        Assert.Same(early, host.Engine.Systems.Find<Early>());
        Assert.Contains(early, host.Engine.Systems.InPhase(FramePhase.Update));
        // The engine's own Update systems sit between the two: the behaviours' Update (0), the tweens (100) and
        // the animators (200).
        int updates = host.Engine.Systems.InPhase(FramePhase.Update).ToList().IndexOf(late);
        // Index 4 comes from early at 0, the three engine systems at 1 to 3, then late.
        Assert.Equal(4, updates);

        Assert.True(host.Engine.Systems.Remove(late));
        Assert.Null(host.Engine.Systems.Find<Late>());
        // For a type that is not registered, Find gives null while Get throws.
        Assert.Throws<InvalidOperationException>(() => host.Engine.Systems.Get<Late>());
        journal.Clear();
        host.Step();
        Assert.Equal(new[] { "early@Update", "end@EndOfFrame" }, journal);
    }

    [Fact]
    public void The_engine_registers_its_own_systems_when_built()
    {
        using var host = new TestHost();
        FrameSystems systems = host.Engine.Systems;
        Assert.NotNull(systems.Find<Brindlow.Engine.UI.CanvasRenderSystem>());
        Assert.NotNull(systems.Find<Brindlow.Engine.Tweens.TweenManager>());
        Assert.NotNull(systems.Find<Brindlow.Engine.Animations.AnimatorSystem>());
        Assert.NotNull(systems.Find<EventSystems.EventSystem>());
        Assert.NotNull(systems.Find<CameraRenderSystem>());
        // The engine's Gui and Time properties must be the registered instances themselves, not
        // second copies that no phase would run.
        Assert.Same(host.Engine.Gui, systems.Find<DebugGui.DebugGuiContext>());
        Assert.Same(host.Engine.Time, systems.Find<TimeState>());
        // Every phase but Idle has at least the engine's own step.
        foreach (FramePhase phase in Enum.GetValues<FramePhase>().Where(p => p != FramePhase.Idle))
            Assert.NotEmpty(systems.InPhase(phase));
    }

    [Fact]
    public void Duplicates_and_phaseless_systems_are_refused()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        host.Engine.Systems.Add(new Recorder(journal, "a", FramePhase.Update, 0));
        // Refused because a Recorder is already registered; the different name makes no
        // difference.
        Assert.Throws<InvalidOperationException>(() => host.Engine.Systems.Add(new Recorder(journal, "b", FramePhase.Update, 0)));
        // Nothing runs in Idle, so a system that names it is a bad argument rather than a
        // duplicate.
        Assert.Throws<ArgumentException>(() => host.Engine.Systems.Add(new Early(new Recorder(journal, "idle", FramePhase.Idle, 0))));
        // No Late is registered here, so this is not a duplicate. The type argument is the
        // interface instead of the system's own class, which would not tell it from other systems
        // in a lookup by type.
        Assert.Throws<ArgumentException>(() => host.Engine.Systems.Add<IFrameSystem>(new Late(new Recorder(journal, "c", FramePhase.Update, 0))));
    }

    [Fact]
    public void A_system_added_while_a_phase_runs_starts_with_the_next_phase_and_a_throwing_one_does_not_stop_the_frame()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        var adder = new Recorder(journal, "adder", FramePhase.Update, 10);
        // The Find checks make each addition happen once; without them the second frame would try
        // to add duplicates.
        adder.OnRun = e =>
        {
            if (e.Systems.Find<Early>() is null) e.Systems.Add(new Early(new Recorder(journal, "same-phase", FramePhase.Update, 20)));
            if (e.Systems.Find<Late>() is null) e.Systems.Add(new Late(new Recorder(journal, "next-phase", FramePhase.LateUpdate, 10)));
        };
        host.Engine.Systems.Add(adder);
        host.Engine.Systems.Add(new Throwing());
        host.Step();
        // Order 20 would follow the adder's 10, yet the new Update system misses this frame
        // because its phase is already running. LateUpdate has not begun, so the system added
        // there runs at once, even though Throwing failed in between.
        Assert.Equal(new[] { "adder@Update", "next-phase@LateUpdate" }, journal);
        journal.Clear();
        host.Step();
        // In the second frame the Update system takes its place by order, after the adder.
        Assert.Equal(new[] { "adder@Update", "same-phase@Update", "next-phase@LateUpdate" }, journal);
        Assert.Equal(FramePhase.Idle, host.Engine.Phase);
    }
}
