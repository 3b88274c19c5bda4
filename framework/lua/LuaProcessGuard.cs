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
    /// From the moment <paramref name="runMustEnd"/> first answers true (the run's end, e.g. the player's
    /// --max-seconds; asked on the guard's thread every <see cref="Period"/>), calls <paramref name="end"/> with a
    /// message on that thread as soon as a call into Lua is stuck past its deadline; <paramref name="end"/> is
    /// expected to end the process. Nothing happens while calls return in time.
    /// </summary>
    public static void EndWhenStuck(Func<bool> runMustEnd, Action<string> end)
    {
        ArgumentNullException.ThrowIfNull(runMustEnd);
        ArgumentNullException.ThrowIfNull(end);
        var thread = new Thread(() =>
        {
            while (!runMustEnd()) Thread.Sleep(Period);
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
