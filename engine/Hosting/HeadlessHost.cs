using System.Diagnostics;

namespace Brindlow.Engine.Hosting;

/// <summary>
/// Runs the engine without a window: with a manual clock frame by frame (tests), or in real time at
/// the target frame rate (the player's --headless mode).
/// </summary>
public sealed class HeadlessHost : IDisposable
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
        Engine = new Engine(options);
    }

    public Engine Engine { get; }

    /// <summary>The manual clock, or null when the host runs on real time.</summary>
    public ManualClock? Clock => _manual;

    public ScriptedInput? Input => Engine.InputSource as ScriptedInput;

    /// <summary>Runs one frame of <paramref name="dt"/> seconds (the manual clock moves with it).</summary>
    public void Step(float dt = 1f / 60f)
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

    /// <summary>
    /// Real-time loop at the target frame rate until quit, <paramref name="maxFrames"/> or
    /// <paramref name="maxSeconds"/>; returns the number of frames run.
    /// </summary>
    public int RunRealTime(int maxFrames = int.MaxValue, double maxSeconds = double.PositiveInfinity, Func<bool>? stop = null)
    {
        var watch = Stopwatch.StartNew();
        double last = 0;
        int frames = 0;
        while (frames < maxFrames && watch.Elapsed.TotalSeconds < maxSeconds && !Engine.QuitRequested && (stop is null || !stop()))
        {
            double now = watch.Elapsed.TotalSeconds;
            float dt = frames == 0 ? 1f / 60f : (float)(now - last);
            last = now;
            if (_manual is not null) _manual.Advance(dt);
            Engine.Step(dt);
            frames++;
            int fps = Engine.App.TargetFrameRate;
            if (fps > 0)
            {
                double next = frames / (double)fps;
                double wait = next - watch.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(wait, 0.1)));
            }
        }
        return frames;
    }

    public void Dispose() => Engine.Dispose();
}
