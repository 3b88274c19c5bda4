namespace Brindlow.Engine;

/// <summary>Suspends a routine for a time in scaled game time, counted from the moment it is yielded.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Suspends a routine for a time in real (unscaled) time, counted from the moment it is yielded.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Resumes the routine at the end of the current frame, after rendering.</summary>
public sealed class WaitForEndOfFrame
{
}

/// <summary>Resumes the routine once the condition holds (checked each frame after Update).</summary>
public sealed class WaitUntil : IYieldWait
{
    private readonly Func<bool> _predicate;

    public WaitUntil(Func<bool> predicate) => _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));

    public bool KeepWaiting => !_predicate();
}

/// <summary>Resumes the routine once the condition stops holding.</summary>
public sealed class WaitWhile : IYieldWait
{
    private readonly Func<bool> _predicate;

    public WaitWhile(Func<bool> predicate) => _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));

    public bool KeepWaiting => _predicate();
}
