using System.Diagnostics;

namespace Brindlow.Player;

/// <summary>
/// Says when the first scene is up: the game's start-up chain ended (its scripts run, or failed to start), or
/// a showcase scene shows what it prepares in the background (the media scene's first video frame). The input
/// script's <c>wait started</c>, --quit-after-start and --max-seconds-after-start count from here, so runs that
/// check a scene wait for it however long its files, workers and child processes take, instead of guessing a
/// frame count.
/// </summary>
public static class StartSignal
{
    private static long s_at;

    /// <summary>True once the scene said it is up (any thread may ask).</summary>
    public static bool Raised => Volatile.Read(ref s_at) != 0;

    /// <summary>Real seconds since the scene came up; negative infinity before.</summary>
    public static double SecondsSince
    {
        get
        {
            long at = Volatile.Read(ref s_at);
            return at == 0 ? double.NegativeInfinity : Stopwatch.GetElapsedTime(at).TotalSeconds;
        }
    }

    /// <summary>Marks the scene as up; later calls change nothing.</summary>
    public static void Raise() => Interlocked.CompareExchange(ref s_at, Stopwatch.GetTimestamp(), 0);

    /// <summary>Forgets the signal (before a run loads its first scene).</summary>
    public static void Reset() => Volatile.Write(ref s_at, 0);
}
