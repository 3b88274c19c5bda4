/*
 * Checks animation playback against a small JSON controller: state changes, cross-fades, clip
 * events, and rejection of malformed input. The constructor gives each test a fresh host, an
 * animated object with a child, an Animator and an EventProbe that logs the calls clip events
 * make. Most tests move time by calling Advance on the animator; the last two go through the
 * host's Step, which also covers the frame systems. Expected numbers follow from the key times in
 * the Controller text, so editing a clip there changes the results of several tests.
 */
using Brindlow.Engine.Animations;
using Brindlow.Engine.Hosting;

namespace Brindlow.Engine.Tests.Animations;

/// <summary>
/// Receives clip events by method name, so these names must match the "function" entries in the
/// JSON. OnDisable is logged as well, which lets a test notice an event that reaches a life-cycle
/// callback.
/// </summary>
public sealed class EventProbe : Behaviour
{
    public readonly List<string> Calls = new();
    public void OnTick(int n) => Calls.Add("tick:" + n);
    public void OnAnimationComplete() => Calls.Add("complete");
    public void Named(string s) => Calls.Add("named:" + s);
    protected override void OnDisable() => Calls.Add("disable");
}

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Idle holds x at 0 and Move runs it from 10 to 20, so x alone tells how far a blend has come.
    /// Pop lists its end event before its start event, so the firing order cannot come from list
    /// order. Level starts at 2, below the threshold of 5, which keeps Pop from leaving until a
    /// test raises it. The interruption test replaces text in this string, so the spacing of that
    /// entry matters.
    /// </summary>
    internal const string Controller = """
    {
      "parameters": [ {"name": "Go", "type": "trigger"}, {"name": "Run", "type": "bool"}, {"name": "Level", "type": "int", "default": 2} ],
      "clips": [
        {"name": "Idle", "length": 1, "loop": true,
         "curves": [ {"component": "Transform", "property": "localPosition.x", "keys": [[0, 0], [1, 0]]} ],
         "events": [ {"time": 0.5, "function": "OnTick", "int": 7} ]},
        {"name": "Move", "length": 1,
         "curves": [ {"component": "Transform", "property": "localPosition.x", "keys": [[0, 10], [1, 20]]} ]},
        {"name": "Pop", "length": 0.5,
         "curves": [ {"path": "child", "component": "Transform", "property": "localScale.y", "keys": [[0, 1], [0.5, 2]]} ],
         "events": [ {"time": 0.5, "function": "OnAnimationComplete"}, {"time": 0, "function": "Named", "string": "start"} ]}
      ],
      "layers": [ {"name": "Base", "defaultState": "Idle", "states": [
        {"name": "Idle", "clip": "Idle", "tag": "idle",
         "transitions": [ {"to": "Move", "conditions": [{"parameter": "Go", "mode": "if"}], "duration": 0.5, "interruption": "destination"} ]},
        {"name": "Move", "clip": "Move", "tag": "Go",
         "transitions": [ {"to": "Pop", "conditions": [{"parameter": "Run", "mode": "if"}], "duration": 0.2},
                          {"to": "Idle", "hasExitTime": true, "exitTime": 1, "duration": 0} ]},
        {"name": "Pop", "clip": "Pop",
         "transitions": [ {"to": "Idle", "conditions": [{"parameter": "Level", "mode": "greater", "threshold": 5}]} ]}
      ]} ]
    }
    """;

    /// <summary>
    /// Field initialisers run in written order, so the host exists before the game objects are
    /// created.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly GameObject _go = new("animated");
    private readonly GameObject _child = new("child");
    private readonly Animator _animator;
    private readonly EventProbe _probe;

    /// <summary>
    /// The child must sit under the animated object and keep the name "child", because Pop's curve
    /// finds it by that path. The probe shares the animator's object, where the events are
    /// delivered.
    /// </summary>
    public AnimatorTests()
    {
        _child.Transform.SetParent(_go.Transform, false);
        _probe = _go.AddComponent<EventProbe>();
        _animator = _go.AddComponent<Animator>();
        _animator.RuntimeAnimatorController = AnimatorJson.ReadController("Test", AnimatorJson.Bytes(Controller));
    }

    public void Dispose() => _host.Dispose();

    private float X => _go.Transform.LocalPosition.x;

    [Fact]
    public void Controller_ListsClipsParametersAndStates()
    {
        RuntimeAnimatorController c = _animator.RuntimeAnimatorController!;
        Assert.Equal(new[] { "Idle", "Move", "Pop" }, c.AnimationClips.Select(a => a.Name));
        Assert.Equal(0.5f, c.FindClip("Pop")!.Length);
        Assert.Equal(3, _animator.ParameterCount);
        Assert.Equal(2, _animator.GetInteger("Level"));
        Assert.True(_animator.HasState(0, "Pop"));
        Assert.False(_animator.HasState(0, "Nope"));
        // No time has been advanced yet: assigning the controller is enough to enter the default
        // state.
        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).IsTag("idle"));
        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).Loop);
    }

    /// <summary>
    /// The cases in turn: no layers, an unknown target state, an undeclared parameter, a missing
    /// clip, a property that cannot be animated, a key without a value, an unknown parameter type,
    /// a repeated state name, very deep nesting, and a speed too large for a float. Assert.Throws
    /// wants exactly FormatException, so a parser or index exception leaking out fails the test,
    /// even a derived type.
    /// </summary>
    [Theory]
    [InlineData("""{"layers": []}""")]
    [InlineData("""{"layers": [{"states": [{"name": "A", "transitions": [{"to": "B", "hasExitTime": true}]}]}]}""")]
    [InlineData("""{"layers": [{"states": [{"name": "A", "transitions": [{"to": "A", "conditions": [{"parameter": "x"}]}]}]}]}""")]
    [InlineData("""{"layers": [{"states": [{"name": "A", "clip": "missing"}]}]}""")]
    [InlineData("""{"clips": [{"name": "c", "curves": [{"component": "Camera", "property": "x", "keys": [[0, 1]]}]}], "layers": [{"states": [{"name": "A"}]}]}""")]
    [InlineData("""{"clips": [{"name": "c", "curves": [{"property": "localScale.x", "keys": [[0]]}]}], "layers": [{"states": [{"name": "A"}]}]}""")]
    [InlineData("""{"parameters": [{"name": "p", "type": "vector"}], "layers": [{"states": [{"name": "A"}]}]}""")]
    [InlineData("""{"layers": [{"states": [{"name": "A"}, {"name": "A"}]}]}""")]
    [InlineData("""[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]""")]
    [InlineData("""{"layers": [{"states": [{"name": "A", "speed": 1e300}]}]}""")]
    public void BadControllers_AreRejectedWithAFormatError(string json) =>
        Assert.Throws<FormatException>(() => AnimatorJson.ReadController("bad", AnimatorJson.Bytes(json)));

    [Fact]
    public void Trigger_StartsACrossFade_AndIsConsumed()
    {
        _animator.SetTrigger("Go");
        Assert.True(_animator.GetTrigger("Go"));
        // A zero step evaluates transitions without moving time, so the fade begins here with both
        // clips still at their start.
        _animator.Advance(0f);
        Assert.True(_animator.IsInTransition(0));
        Assert.False(_animator.GetTrigger("Go"));
        Assert.True(_animator.GetNextAnimatorStateInfo(0).IsName("Move"));
        _animator.Advance(0.25f);
        Assert.Equal(6.25f, X, 3); // half of Idle (0) and half of Move at 0.25 s (12.5)
        // The fade's 0.5 s are now used up. Move has been playing since the fade began, so it
        // stands at 0.5 s and x is 10 + 10 * 0.5 = 15.
        _animator.Advance(0.25f);
        Assert.False(_animator.IsInTransition(0));
        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).IsTag("Go"));
        Assert.Equal(15f, X, 3);
        Assert.Equal(0.5f, _animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    /// <summary>
    /// Move reaches 0.6, 0.9 and then 1.1 s, and only the last passes its exit time of 1. That
    /// transition has no duration, so Idle is current in the same step and x is back at 0. Run
    /// stays false, which rules out the way to Pop.
    /// </summary>
    [Fact]
    public void ExitTime_ReturnsWhenTheStateHasPlayedOnce()
    {
        _animator.Play("Move");
        _animator.Advance(0.6f);
        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).IsName("Move"));
        _animator.Advance(0.3f);
        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).IsName("Move"));
        _animator.Advance(0.2f);
        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, X, 3);
    }

    [Fact]
    public void UnusedTrigger_StaysSetUntilReset()
    {
        _animator.Play("Pop");
        _animator.SetTrigger("Go"); // Pop has no transition on Go
        _animator.Advance(0.1f);
        Assert.True(_animator.GetTrigger("Go"));
        _animator.ResetTrigger("Go");
        // Idle does react to Go, so staying out of a transition here proves that the reset cleared
        // the trigger.
        _animator.Play("Idle");
        _animator.Advance(0.1f);
        Assert.False(_animator.IsInTransition(0));
    }

    [Theory]
    [InlineData("destination", true)]
    [InlineData("none", false)]
    public void Interruption_FollowsTheTransitionsSource(string source, bool interrupted)
    {
        // If the searched text no longer matched, the "none" case would silently run with
        // "destination" and fail.
        string json = Controller.Replace("\"interruption\": \"destination\"", $"\"interruption\": \"{source}\"");
        _animator.RuntimeAnimatorController = AnimatorJson.ReadController("Test", AnimatorJson.Bytes(json));
        _animator.SetTrigger("Go");
        _animator.Advance(0.1f);
        Assert.True(_animator.GetNextAnimatorStateInfo(0).IsName("Move"));
        _animator.SetBool("Run", true);
        // The fade to Move is 0.2 s into its 0.5 s. With "destination", Move's own transitions
        // already count, so Run redirects the fade to Pop; with "none" it must finish first.
        _animator.Advance(0.1f);
        Assert.Equal(interrupted ? "Pop" : "Move", _animator.GetNextAnimatorStateInfo(0).Name);
        _animator.Advance(0.3f);
        _animator.Advance(0.3f);
        // Either form is accepted because the two cases reach Pop at different times, and the
        // uninterrupted one may still be fading into it.
        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).IsName("Pop") || _animator.GetNextAnimatorStateInfo(0).IsName("Pop"));
    }

    [Fact]
    public void LoopEvents_FireOncePerPass_EvenWhenAFrameSpansAWholeLoop()
    {
        _animator.Advance(0.1f);
        _animator.Advance(1.0f);          // 0.1 → 1.1: passes 0.5 once
        Assert.Equal(new[] { "tick:7" }, _probe.Calls);
        _animator.Advance(2.0f);          // 1.1 → 3.1: passes 1.5 and 2.5
        Assert.Equal(3, _probe.Calls.Count);
        _animator.Advance(0.3f);          // 3.1 → 3.4: none
        Assert.Equal(3, _probe.Calls.Count);
        // Normalized time keeps counting across loops instead of wrapping: 0.1 + 1 + 2 + 0.3 =
        // 3.4, with the clip itself at 0.4.
        Assert.Equal(3.4f, _animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void OneShotEvents_FireOnce_StartAndEndIncluded()
    {
        _animator.Play("Pop");
        // One step far beyond the 0.5 s clip must still fire the events at both ends, in time
        // order; the second step must add none, and the scale stays at its last key, 2.
        _animator.Advance(5f);
        _animator.Advance(5f);
        Assert.Equal(new[] { "named:start", "complete" }, _probe.Calls);
        Assert.Equal(2f, _child.Transform.LocalScale.y, 4);
        // 6 is greater than the threshold of 5, so Pop may now leave for Idle.
        _animator.SetInteger("Level", 6);
        _animator.Advance(0.1f);
        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Events_NeverCallLifeCycleCallbacks()
    {
        const string json = """
            {"clips": [{"name": "E", "length": 1, "events": [
               {"time": 0.1, "function": "OnDisable"}, {"time": 0.2, "function": "Awake"}, {"time": 0.3, "function": "OnTick", "int": 1}]}],
             "layers": [{"states": [{"name": "S", "clip": "E"}]}]}
            """;
        _animator.RuntimeAnimatorController = AnimatorJson.ReadController("E", AnimatorJson.Bytes(json));
        // Passes all three event times. A "disable" entry would show that the event had reached
        // the probe's OnDisable.
        _animator.Advance(0.5f);
        Assert.Equal(new[] { "tick:1" }, _probe.Calls);
    }

    [Fact]
    public void FrameSystem_DrivesEnabledAnimatorsOnly()
    {
        _animator.Play("Move");
        _host.Step(0.25f);
        Assert.Equal(12.5f, X, 3);
        _animator.Enabled = false;
        _host.Step(0.25f);
        Assert.Equal(12.5f, X, 3);
        _animator.Enabled = true;
        _animator.Speed = 2f;
        // Double speed turns 0.125 s into 0.25 s, taking Move from 0.25 to 0.5 s and x to 15. Had
        // the disabled step counted, x would be higher.
        _host.Step(0.125f);
        Assert.Equal(15f, X, 3);
        EngineObject.DestroyImmediate(_go);
        _host.Step(0.1f); // no error from the destroyed animator
    }

    [Fact]
    public void LegacyAnimation_PlaysByName_AndStopsAtTheEnd()
    {
        // Uses its own objects and probe, since the host also steps the fixture's animator, whose
        // Idle clip logs a tick to the other probe at 0.5 s.
        var go = new GameObject("legacy");
        var child = new GameObject("child");
        child.Transform.SetParent(go.Transform, false);
        go.AddComponent<EventProbe>();
        Animation anim = go.AddComponent<Animation>();
        RuntimeAnimatorController c = _animator.RuntimeAnimatorController!;
        anim.AddClip(c.FindClip("Pop")!, "Pop");
        Assert.False(anim.IsPlaying);
        Assert.False(anim.Play("nothing"));
        Assert.True(anim.Play("Pop"));
        Assert.True(anim.IsPlaying);
        // Halfway through the 0.5 s clip the scale is halfway from 1 to 2.
        _host.Step(0.25f);
        Assert.Equal(1.5f, child.Transform.LocalScale.y, 3);
        // The total of 0.55 s overshoots the end: playback stops, yet the last key is applied and
        // the end event fires.
        _host.Step(0.3f);
        Assert.False(anim.IsPlaying);
        Assert.Equal(2f, child.Transform.LocalScale.y, 3);
        Assert.Equal(new[] { "named:start", "complete" }, go.GetComponent<EventProbe>()!.Calls);
    }
}
