using Brindlow.Engine.NullBackend;

namespace Brindlow.Engine.Hosting;

/// <summary>
/// Runs the engine without a window: with a manual clock frame by frame (tests), or in real time at
/// the target frame rate (the player's --headless mode, through <see cref="EngineHost.Run"/>).
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    private readonly ManualClock? _manual;

    public HeadlessHost(EngineOptions? options = null, bool manualClock = true)
    {
        options ??= new EngineOptions();
        if (manualClock && options.Clock is null)
        {
            _manual = new ManualClock();
            options = options with { Clock = _manual };
        }
        else
        {
            _manual = options.Clock as ManualClock;
        }
        Start(options);
    }

    /// <summary>The manual clock, or null when the host runs on real time.</summary>
    public ManualClock? Clock => _manual;

    public ScriptedInput? Input => Engine.InputSource as ScriptedInput;

    /// <summary>
    /// On the manual clock, <see cref="EngineHost.Run"/> gives every frame the same step (one frame at the target
    /// rate, 60 when unset) whatever the machine's pace, so game time, sound and a capture are the same on a fast
    /// and on a loaded machine; on real time the step is the measured frame time.
    /// </summary>
    protected override float MeasuredDelta(double seconds)
    {
        if (_manual is null) return (float)seconds;
        int fps = Engine.App.TargetFrameRate;
        return 1f / (fps > 0 ? fps : 60);
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds (the manual clock moves with it).</summary>
    public override void Step(float dt = 1f / 60f)
    {
        _manual?.Advance(dt);
        Engine.Step(dt);
    }

    /// <summary>Runs frames of <paramref name="frameTime"/> until <paramref name="seconds"/> have passed.</summary>
    public void Advance(double seconds, float frameTime = 1f / 60f)
    {
        double done = 0;
        while (done + 1e-9 < seconds)
        {
            float dt = (float)Math.Min(frameTime, seconds - done);
            Step(dt);
            done += dt;
        }
    }

    public void RunFrames(int frames, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(frameTime);
    }

    /// <summary>Steps until the condition holds; false when it still fails after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(frameTime);
        }
        return condition();
    }
}
