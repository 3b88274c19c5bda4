namespace Brindlow.Engine;

/// <summary>Frame timing of the running engine.</summary>
public static class Time
{
    private static TimeState S => Engine.Current.Time;

    /// <summary>Scaled seconds of the current frame (capped at <see cref="MaximumDeltaTime"/>).</summary>
    public static float DeltaTime => S.DeltaTime;

    /// <summary>Seconds of the current frame without the time scale.</summary>
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;

    /// <summary>Scaled seconds since start, at the beginning of this frame.</summary>
    public static float GameTime => (float)S.GameTime;

    /// <summary>Unscaled seconds since start, at the beginning of this frame.</summary>
    public static float UnscaledTime => (float)S.UnscaledTime;

    /// <summary>Real seconds since the engine started, read now (a monotonic clock, or the host's manual clock).</summary>
    public static float RealtimeSinceStartup => (float)S.RealtimeSinceStartup;

    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value < 0f ? 0f : value;
    }

    public static float FixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set => S.FixedDeltaTime = value <= 0f ? 0.0001f : value;
    }

    public static float FixedTime => (float)S.FixedTime;

    public static float MaximumDeltaTime => TimeState.MaxDelta;

    /// <summary>Number of frames started so far (the first frame is 1).</summary>
    public static int FrameCount => S.FrameCount;

    /// <summary>True while FixedUpdate callbacks run.</summary>
    public static bool InFixedTimeStep => S.InFixedStep;
}

/// <summary>The engine's clock state; <see cref="Time"/> reads it.</summary>
internal sealed class TimeState : IFrameSystem
{
    public const float MaxDelta = 1f / 3f;

    private readonly IClock _clock;
    private readonly double _start;

    public TimeState(IClock clock)
    {
        _clock = clock;
        _start = clock.Now;
    }

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double GameTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public double FixedTime { get; set; }
    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; set; } = 0.02f;
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; set; }
    public double FixedAccumulator { get; set; }

    public double RealtimeSinceStartup => _clock.Now - _start;

    /// <summary>Frame start, after the input poll: the frame's times move by the host's delta.</summary>
    public FramePhase Phase => FramePhase.MainThreadQueue;

    public int Order => 200;

    public void Run(Engine engine) => BeginFrame(engine.StepDelta);

    public void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        float capped = MathF.Min(realDelta, MaxDelta);
        FrameCount++;
        UnscaledDeltaTime = capped;
        DeltaTime = capped * TimeScale;
        GameTime += DeltaTime;
        UnscaledTime += capped;
        FixedAccumulator += DeltaTime;
    }
}
