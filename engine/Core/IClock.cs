using System.Diagnostics;

namespace Brindlow.Engine;

/// <summary>A monotonic source of seconds for the engine's real-time values.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>The real monotonic clock.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to (tests and the headless host).</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "Time cannot go backwards");
        Now += seconds;
    }
}
