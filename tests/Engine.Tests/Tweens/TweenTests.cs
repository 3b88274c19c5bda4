/*
 * Exercises single tweens on a headless host: timing, loops, control calls, callbacks, custom
 * eases, value types and transform shortcuts. A test creates a tween through getter and setter
 * delegates, steps the host by fixed frames and checks the value the setter last wrote. Most
 * numbers follow from linear easing, where progress equals elapsed time over duration. The last
 * test calls the tween manager directly to measure allocation without the rest of the frame.
 */
using Brindlow.TestKit;
using Brindlow.Engine.Animations;
using Brindlow.Engine.Hosting;
using Brindlow.Engine.Tweens;

namespace Brindlow.Engine.Tests.Tweens;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The value that X animates; a test may overwrite it between frames to see when a tween reads
    /// its start.
    /// </summary>
    private float _x;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Replaces the default ease with a linear one, so that X(10, 1) stands at 2.5 after a quarter
    /// second.
    /// </summary>
    private Tweener<float> X(float end, float duration) => Tween.To(() => _x, v => _x = v, end, duration).SetEase(Ease.Linear);

    /// <summary>Steps in frames of at most 0.25 s (the engine caps a frame at a third of a second).</summary>
    private void Advance(float seconds)
    {
        // Stops at a tiny remainder instead of exactly 0, as repeated float subtraction may leave
        // one behind.
        while (seconds > 1e-6f)
        {
            float dt = MathF.Min(0.25f, seconds);
            _host.Step(dt);
            seconds -= dt;
        }
    }

    private void Frames(int n, float dt)
    {
        for (int i = 0; i < n; i++) _host.Step(dt);
    }

    [Fact]
    public void Float_RunsToTheEnd_CompletesOnce_AndIsKilled()
    {
        int completes = 0, kills = 0, updates = 0;
        Tweener<float> t = X(10f, 1f).OnComplete(() => completes++).OnKill(() => kills++).OnUpdate(() => updates++);
        _host.Step(0.25f);
        Assert.Equal(2.5f, _x, 4);
        Frames(3, 0.25f);
        Assert.Equal(10f, _x, 4);
        Frames(3, 0.25f);
        // Four frames of 0.25 s fill the duration and give four updates, the last one included;
        // the three later frames must add nothing, because the tween is killed on completion.
        Assert.Equal((1, 1, 4), (completes, kills, updates));
        Assert.False(t.IsActive);
        Assert.Equal(0, TweenManager.For(_host.Engine).ActiveCount);
    }

    [Fact]
    public void StartValue_IsReadWhenTheDelayEnds()
    {
        _x = 0f;
        // The two 0.25 s steps use up the delay, so the start is read as 6 and not as the 0
        // present at creation.
        X(10f, 1f).SetDelay(0.5f);
        _host.Step(0.25f);
        Assert.Equal(0f, _x);
        _x = 6f; // changed during the delay
        _host.Step(0.25f);
        Advance(0.5f);
        Assert.Equal(8f, _x, 4); // halfway from 6 to 10
    }

    /// <summary>
    /// At 1.25 s the second loop is a quarter done. Restart gives 2.5, Yoyo comes back from 10 to
    /// 7.5, and Incremental adds to the first loop's 10 to give 12.5. An even number of Yoyo loops
    /// ends at the start value, an odd number at the end value.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 2.5f, 10f)]
    [InlineData(LoopType.Yoyo, 2, 7.5f, 0f)]
    [InlineData(LoopType.Yoyo, 3, 7.5f, 10f)]
    [InlineData(LoopType.Incremental, 2, 12.5f, 20f)]
    public void Loops_HaveTheirMidAndEndValues(LoopType type, int loops, float at125, float end)
    {
        int steps = 0;
        Tweener<float> t = X(10f, 1f).SetLoops(loops, type).OnStepComplete(() => steps++);
        Frames(5, 0.25f);
        Assert.Equal(at125, _x, 3);
        // Four frames make one loop, so together with the five above this runs past the end
        // whatever the loop count.
        Frames(4 * loops, 0.25f);
        Assert.Equal(end, _x, 3);
        Assert.Equal(loops, steps);
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void EndlessYoyo_NeverCompletes_AndAFrameSpanningLoopsCountsEachPass()
    {
        int steps = 0;
        Tweener<float> t = X(1f, 0.1f).SetLoops(-1, LoopType.Yoyo).OnStepComplete(() => steps++);
        _host.Step(0.001f);
        // The tiny first frame starts the tween, and this one takes it to 0.301 s, past the loop
        // ends at 0.1, 0.2 and 0.3.
        _host.Step(0.3f);
        Assert.Equal(3, steps);
        Frames(100, 0.3f);
        Assert.True(t.IsActive);
        Assert.False(t.IsComplete);
        Assert.True(float.IsPositiveInfinity(t.FullDuration));
    }

    [Fact]
    public void RelativeFromAndSpeedBased()
    {
        _x = 2f;
        // The end value counts as an offset from the start: 2 + 3 = 5.
        X(3f, 1f).SetRelative();
        Frames(5, 0.25f);
        Assert.Equal(5f, _x, 4);

        _x = 7f;
        // From swaps the roles: the tween runs from 10 to the 7 held when it was called, passing
        // 8.5 halfway.
        X(10f, 1f).From();
        Assert.Equal(10f, _x); // jumps to the start at once
        Frames(2, 0.25f);
        Assert.Equal(8.5f, _x, 4);
        Frames(3, 0.25f);
        Assert.Equal(7f, _x, 4);

        _x = 0f;
        Tweener<float> s = X(10f, 5f).SetSpeedBased(); // 5 units per second
        Advance(0.5f);
        // The second argument is read as speed, so the duration is distance over speed: 10 / 5 = 2
        // s.
        Assert.Equal(2f, s.Duration, 4);
        Assert.Equal(2.5f, _x, 3);
    }

    [Fact]
    public void TimeScales_ScaledUnscaledAndOwn()
    {
        float a = 0, b = 0, c = 0;
        Tween.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear);
        // SetUpdate(true) makes this tween ignore the global time scale.
        Tween.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Tween.To(() => c, v => c = v, 1f, 1f).SetEase(Ease.Linear).SetTimeScale(2f);
        Time.TimeScale = 0.5f;
        _host.Step(0.2f);
        // A 0.2 s step at global scale 0.5 gives 0.1 for a; b sees the full 0.2; c has 0.1 doubled
        // by its own scale.
        Assert.Equal((0.1f, 0.2f, 0.2f), (a, b, c));
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Kill_ByTargetAndId_WithAndWithoutCompleting()
    {
        var target = new object();
        var log = new List<string>();
        X(10f, 1f).SetTarget(target).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        float y = 0;
        Tween.To(() => y, v => y = v, 5f, 1f).SetId("ui").OnComplete(() => log.Add("y-complete")).OnKill(() => log.Add("y-kill"));
        _host.Step(0.1f);
        // Completing first writes the end value and fires OnComplete, and OnKill follows.
        Assert.Equal(1, Tween.KillTarget(target, complete: true));
        Assert.Equal(10f, _x);
        Assert.Equal(new[] { "complete", "kill" }, log);
        // Without completing, y stays where the last frame left it and only the kill callback
        // fires. A repeated call finds nothing and returns 0.
        Assert.Equal(1, Tween.KillId("ui"));
        Assert.Equal(new[] { "complete", "kill", "y-kill" }, log);
        Assert.NotEqual(5f, y);
        Assert.Equal(0, Tween.KillId("ui"));
    }

    [Fact]
    public void DestroyedTarget_KillsTheTween_WithoutAnyCallback()
    {
        var go = new GameObject("mover");
        int calls = 0;
        Tweener<Vector3> t = go.Transform.DoMove(new Vector3(10, 0, 0), 1f)
            .OnUpdate(() => calls++).OnComplete(() => calls++).OnKill(() => calls++).OnStepComplete(() => calls++);
        _host.Step(0.1f);
        // Drops the updates from the live frame, leaving only calls made after the destruction.
        calls = 0;
        EngineObject.DestroyImmediate(go);
        Frames(20, 0.1f);
        Assert.Equal(0, calls);
        Assert.False(t.IsActive);
        t.Kill(complete: true); // a late kill does nothing either
        Assert.Equal(0, calls);
    }

    [Fact]
    public void PausePlayRestartRewindGoto()
    {
        int rewinds = 0;
        // Without this the tween would be killed on completion, and the Rewind and Restart at the
        // end would have nothing to act on.
        Tweener<float> t = X(10f, 1f).SetAutoKill(false).OnRewind(() => rewinds++);
        Advance(0.5f);
        t.Pause();
        _host.Step(0.25f);
        Assert.Equal(5f, _x, 4);
        t.Play();
        _host.Step(0.25f);
        Assert.Equal(7.5f, _x, 4);
        // Goto takes a time in seconds and leaves the tween paused unless andPlay is set.
        t.Goto(0.2f);
        Assert.Equal(2f, _x, 4);
        Assert.False(t.IsPlaying);
        t.Goto(0.9f, andPlay: true);
        Advance(0.5f);
        Assert.Equal(10f, _x, 4);
        Assert.True(t.IsComplete);
        Assert.True(t.IsActive); // auto-kill off
        t.Rewind();
        Assert.Equal(0f, _x, 4);
        // Only Rewind has fired the callback; the backward Goto from 0.75 to 0.2 did not.
        Assert.Equal(1, rewinds);
        t.Restart();
        _host.Step(0.25f);
        Assert.Equal(2.5f, _x, 4);
    }

    [Fact]
    public void ThrowingCallback_IsLogged_KillsOnlyItsTween()
    {
        // Other tests may log at the same time on their threads.
        var logs = new List<LogType>();
        // A named local function lets the finally block unsubscribe the same handler that was
        // added.
        void OnLog(string m, string s, LogType type)
        {
            lock (logs) logs.Add(type);
        }
        Debug.LogMessageReceived += OnLog;
        try
        {
            float y = 0;
            Tweener<float> bad = X(10f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
            Tween.To(() => y, v => y = v, 1f, 1f).SetEase(Ease.Linear);
            Frames(2, 0.25f);
            Assert.False(bad.IsActive);
            // The second tween must reach 0.5 after two frames, which shows the exception did not
            // stop the others from updating.
            Assert.Equal(0.5f, y, 4);
            lock (logs) Assert.Contains(LogType.Exception, logs);
        }
        finally { Debug.LogMessageReceived -= OnLog; }
    }

    [Fact]
    public void CustomEases_CurveAndFunction()
    {
        // The curve reaches 1 at half time, so at 0.25 s it yields 0.5 and x is 5.
        X(10f, 1f).SetEase(AnimationCurve.FromPoints(new[] { (0f, 0f), (0.5f, 1f), (1f, 1f) }));
        _host.Step(0.25f);
        Assert.Equal(5f, _x, 3);
        float y = 0;
        Tween.To(() => y, v => y = v, 1f, 1f).SetEase(t => t * t * t);
        Advance(0.5f);
        Assert.Equal(0.125f, y, 4);
    }

    [Fact]
    public void VectorColourRotationAndString()
    {
        var go = new GameObject("thing");
        Transform tr = go.Transform;
        tr.DoLocalMove(new Vector3(4, 8, 0), 1f).SetEase(Ease.Linear);
        tr.DoRotate(new Vector3(0, 0, 350), 1f).SetEase(Ease.Linear); // the short way: −10 degrees
        Color c = Color.Black;
        Tween.To(() => c, v => c = v, Color.White, 1f).SetEase(Ease.Linear);
        string s = "xxxx";
        Tween.To(() => s, v => s = v, "abcd", 1f).SetEase(Ease.Linear);
        Advance(0.5f);
        Assert.Equal(new Vector3(2, 4, 0), tr.LocalPosition);
        // DeltaAngle is needed because Euler angles may be reported as 355 where -5 is meant.
        Assert.Equal(-5f, Mathf.DeltaAngle(0f, tr.EulerAngles.z), 2);
        Assert.Equal(0.5f, c.r, 4);
        // Half of the four characters have been replaced from the left, and the rest of the old
        // text still shows.
        Assert.Equal("abxx", s);
        Advance(0.5f);
        Assert.Equal("abcd", s);
        Assert.Equal(350f, tr.EulerAngles.z, 2);
    }

    [Fact]
    public void Shortcuts_JumpPathAndPunchEndWhereTheyShould()
    {
        var go = new GameObject("thing");
        Transform tr = go.Transform;
        // Two hops share the one second, so each lasts 0.5 s and peaks at its middle, while x
        // moves evenly to 10.
        tr.DoJump(new Vector3(10, 0, 0), 2f, 2, 1f).SetEase(Ease.Linear);
        _host.Step(0.25f);
        Assert.Equal(new Vector3(2.5f, 2f, 0), tr.Position); // top of the first hop
        Advance(0.75f);
        Assert.Equal(new Vector3(10, 0, 0), tr.Position);

        // The path starts at the current (10, 0, 0), so its two legs of 10 units take 2 s in all.
        // After 0.5 s it has covered 5 units and stands at x = 15, facing along the first leg
        // because of lookAhead.
        tr.DoPath(new[] { new Vector3(20, 0, 0), new Vector3(20, 10, 0) }, 2f, PathType.Linear, lookAhead: 0.01f).SetEase(Ease.Linear);
        Advance(0.5f);
        Assert.Equal(new Vector3(15, 0, 0), tr.Position);
        Assert.True((tr.Forward - Vector3.Right).Magnitude < 1e-3f);
        Advance(1.5f);
        Assert.Equal(new Vector3(20, 10, 0), tr.Position);

        tr.DoPunchScale(new Vector3(0.5f, 0.5f, 0.5f), 0.5f, 4);
        _host.Step(0.1f);
        // A punch moves the scale away and has to bring it back exactly, so it is checked both
        // during and after the effect.
        Assert.NotEqual(Vector3.One, tr.LocalScale);
        Advance(0.5f);
        Assert.Equal(Vector3.One, tr.LocalScale);
    }

    [Fact]
    public void SteadyFrames_AllocateNothing()
    {
        var go = new GameObject("thing");
        // Endless loops keep these tweens alive during the measurement, so no completion or
        // removal falls into it.
        for (int i = 0; i < 20; i++)
        {
            go.Transform.DoLocalMove(new Vector3(i, 1, 0), 5f).SetLoops(-1, LoopType.Yoyo);
            X(i, 3f).SetLoops(-1, LoopType.Restart);
        }
        Sequence s = Tween.Sequence().Append(X(3f, 0.5f)).Append(go.Transform.DoScale(2f, 0.5f)).AppendCallback(() => { }).SetLoops(-1, LoopType.Yoyo);
        TweenManager m = TweenManager.For(_host.Engine);
        // Lets the tweens start before measuring, so that one-time start work is not counted.
        Frames(3, 0.1f);
        Assert.Equal(0, SteadyState.AllocatedBytes(n => { for (int i = 0; i < n; i++) m.Run(_host.Engine); }, warmup: 20, round: 200));
        Assert.True(s.IsActive);
    }
}
