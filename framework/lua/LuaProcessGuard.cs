namespace Corrane;

/// <summary>
/// Ends the process when it had to stop but its main thread is held inside a call into Lua that has run past
/// its time budget: the watchdog's hook could not end the call, so the script is inside one long library call
/// running in C (a pattern match over a huge string), and the frame loop would not get to check its limits.
/// </summary>
public static class LuaProcessGuard
{
    /// <summary>How often the guard looks, and how long a call may overrun its deadline before it counts as stuck.</summary>
    public static readonly TimeSpan Period = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// From <paramref name="after"/> on (the run's end, e.g. the player's --max-seconds), calls
    /// <paramref name="end"/> with a message on a background thread as soon as a call into Lua is stuck past its
    /// deadline; <paramref name="end"/> is expected to end the process. Nothing happens while calls return in time.
    /// </summary>
    public static void EndWhenStuckAfter(TimeSpan after, Action<string> end)
    {
        ArgumentNullException.ThrowIfNull(end);
        var thread = new Thread(() =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (clock.Elapsed < after) Thread.Sleep(Period);
            while (!LuaWatchdog.AnyStuckPast(Period)) Thread.Sleep(Period);
            end("A call into Lua is stuck in a library function past its time limit; ending the process.");
        })
        {
            IsBackground = true,
            Name = "Lua process guard",
        };
        thread.Start();
    }
}
