/*
 * Drives tween sequences frame by frame on a headless host and checks values, callback order and
 * lifetime. Tests build a timeline from linear tweens over the shared fields, step the host by
 * known amounts, then compare the fields with values worked out from the elapsed time. Because a
 * frame's length is capped, longer spans are split into several steps.
 */
using Brindlow.Engine.Hosting;
using Brindlow.Engine.Tweens;

namespace Brindlow.Engine.Tests.Tweens;

public sealed class SequenceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// xUnit makes a new instance for each test case, so these start at 0 every time.
    /// </summary>
    private float _a, _b, _c;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Linear easing keeps a value proportional to elapsed time, which is what lets the expected
    /// numbers be worked out by hand.
    /// </summary>
    private static Tweener<float> T(Func<float> get, Action<float> set, float end, float d) => Tween.To(get, set, end, d).SetEase(Ease.Linear);

    /// <summary>Steps in frames of at most 0.25 s (the engine caps a frame at a third of a second).</summary>
    private void Advance(float seconds)
    {
        // The small threshold keeps a rounding remainder from the subtraction from causing an
        // extra, nearly empty frame.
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
    public void Timeline_AppendJoinIntervalCallbackAndNestedInsert()
    {
        var log = new List<string>();
        Sequence inner = Tween.Sequence()
            .AppendInterval(0.25f)
            .Append(T(() => _c, v => _c = v, 1f, 0.5f))
            .AppendCallback(() => log.Add("inner-end"));
        Sequence s = Tween.Sequence()
            .Append(T(() => _a, v => _a = v, 1f, 1f))          // 0..1
            .Join(T(() => _b, v => _b = v, 2f, 0.5f))           // 0..0.5
            .AppendInterval(0.5f)                              // 1..1.5
            .AppendCallback(() => log.Add("at-1.5"))
            .Insert(1f, inner)                                 // inner: c moves 1.25..1.75
            .OnComplete(() => log.Add("done"));
        // The nested sequence starts at 1 and lasts 0.25 + 0.5, so it ends at 1.75 and outlasts
        // the outer one's own 1.5.
        Assert.Equal(1.75f, s.Duration, 4);

        _host.Step(0.25f);
        // b covers 2 units in 0.5 s, so a quarter second takes it to 1.
        Assert.Equal((0.25f, 1f, 0f), (_a, _b, _c));
        Frames(3, 0.25f);                                      // t = 1
        Assert.Equal((1f, 2f, 0f), (_a, _b, _c));
        Assert.Empty(log);
        Advance(0.5f);                                      // t = 1.5
        // c starts at 1.25 and takes 0.5 s, so at 1.5 it is halfway.
        Assert.Equal(0.5f, _c, 4);
        Assert.Equal(new[] { "at-1.5" }, log);
        Advance(0.5f);                                      // past the end
        Assert.Equal(1f, _c, 4);
        Assert.Equal(new[] { "at-1.5", "inner-end", "done" }, log);
        Assert.False(s.IsActive);
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void ChainedMovesOfOneValue_TakeTheirStartWhenReached()
    {
        // The second move must read its start as 5 when it is reached: at 1.5 s it is then halfway
        // from 5 to 10, at 7.5. A start of 0 read at creation would give 5.
        Tween.Sequence().Append(T(() => _a, v => _a = v, 5f, 1f)).Append(T(() => _a, v => _a = v, 10f, 1f));
        Advance(0.5f);
        Assert.Equal(2.5f, _a, 4);
        Advance(1f);
        Assert.Equal(7.5f, _a, 4);
    }

    [Fact]
    public void Prepend_ShiftsTheTimeline()
    {
        var log = new List<string>();
        // After both prepends the pause fills 0..0.5, b moves in 0.5..1 and a in 1..2. The
        // callback is inserted last, so its 0.75 is measured on the shifted timeline.
        Tween.Sequence()
            .Append(T(() => _a, v => _a = v, 1f, 1f))
            .Prepend(T(() => _b, v => _b = v, 1f, 0.5f))
            .PrependInterval(0.5f)
            .InsertCallback(0.75f, () => log.Add("cb"));
        Advance(0.75f);
        Assert.Equal((0f, 0.5f), (_a, _b));
        Assert.Single(log);
        Advance(0.75f);
        Assert.Equal((0.5f, 1f), (_a, _b));
    }

    /// <summary>
    /// At 2.5 s Restart is at 0.5 of a fresh pass, with b back at 0. Yoyo runs its second pass
    /// backwards from 2, so it stands at 1.5, where b is 0.5, and finishes with a at 0.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 0f, 1f)]
    [InlineData(LoopType.Yoyo, 0.5f, 0f)]
    public void LoopedSequence_EndValuesAndCallbacksOncePerPass(LoopType type, float midSecondLoopB, float endA)
    {
        int calls = 0, steps = 0;
        Sequence s = Tween.Sequence()
            .Append(T(() => _a, v => _a = v, 1f, 1f))
            .AppendCallback(() => calls++)
            .Append(T(() => _b, v => _b = v, 1f, 1f))
            .SetLoops(2, type)
            .OnStepComplete(() => steps++);
        Frames(10, 0.25f);              // t = 2.5: loop two, halfway through its first second
        Assert.Equal(midSecondLoopB, _b, 4);
        Frames(10, 0.25f);
        Assert.Equal(endA, _a, 4);
        Assert.Equal(2, calls);
        Assert.Equal(2, steps);
        Assert.True(s.IsComplete);
    }

    [Fact]
    public void AFrameSpanningWholeLoops_FiresTheCallbackEachPass()
    {
        int calls = 0;
        Tween.Sequence().AppendInterval(0.05f).AppendCallback(() => calls++).AppendInterval(0.05f).SetLoops(5);
        _host.Step(0.001f);
        // Time is now 0.301 with passes of 0.1, so the callbacks at 0.05, 0.15 and 0.25 are due
        // and the one at 0.35 is not.
        _host.Step(0.3f);                // three whole loops in one frame
        Assert.Equal(3, calls);
        Frames(10, 0.1f);
        Assert.Equal(5, calls);
    }

    [Fact]
    public void KillingTheSequence_KillsChildren_AndDestroyedChildTargetsAreSkipped()
    {
        var go = new GameObject("g");
        int childCalls = 0;
        Sequence s = Tween.Sequence()
            .Append(go.Transform.DoMoveX(5f, 1f).OnUpdate(() => childCalls++))
            .Join(T(() => _a, v => _a = v, 1f, 1f));
        _host.Step(0.25f);
        // Cleared so that only updates after the destruction are counted.
        childCalls = 0;
        EngineObject.DestroyImmediate(go);
        _host.Step(0.25f);
        Assert.Equal(0, childCalls);
        // The joined tween keeps running although its sibling's target is gone.
        Assert.Equal(0.5f, _a, 4);
        Assert.True(s.IsActive);
        s.Kill(complete: true);
        Assert.Equal(1f, _a);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void AddingAfterStartOrTwice_IsRefused()
    {
        Tweener<float> t = T(() => _a, v => _a = v, 1f, 1f);
        Sequence s1 = Tween.Sequence().Append(t);
        // The tween already belongs to s1, so s2 stays empty; further down, s1 refuses a new child
        // because it has been stepped.
        Sequence s2 = Tween.Sequence().Append(t);
        Assert.Equal(1, s1.Count);
        Assert.Equal(0, s2.Count);
        _host.Step(0.1f);
        s1.Append(T(() => _b, v => _b = v, 1f, 1f));
        Assert.Equal(1, s1.Count);
    }
}
