using System.Diagnostics;
using System.Globalization;
using Brindlow.Engine;

namespace Tavisk;

/// <summary>Time stamps and durations.</summary>
public static class TimeUtil
{
    public static readonly DateTime s_Jan1St1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    // Without a running engine (tools, tests) real time falls back to the monotonic clock, so
    // changing the wall clock cannot make it jump.
    private static readonly long s_StartTimestamp = Stopwatch.GetTimestamp();

    /// <summary>The engine's real seconds since start-up (process uptime when no engine runs).</summary>
    public static double RealTimeSinceStartup => Engine.CurrentOrNull != null
        ? Time.RealtimeSinceStartup
        : Stopwatch.GetElapsedTime(s_StartTimestamp).TotalSeconds;

    /// <summary>Local now as year-month-day_hour-minute-second, e.g. 2026-12-22_23-59-07.</summary>
    public static string GetDateString() => FormatDate(DateTime.Now);

    internal static string FormatDate(DateTime time) => string.Format(
        CultureInfo.InvariantCulture,
        "{0:D4}-{1:D2}-{2:D2}_{3:D2}-{4:D2}-{5:D2}",
        time.Year, time.Month, time.Day, time.Hour, time.Minute, time.Second);

    /// <summary>UTC now in 100 ns ticks since 0001-01-01.</summary>
    public static long GetTimeStamp() => DateTime.UtcNow.Ticks;

    /// <summary>UTC now in milliseconds since 0001-01-01, low 32 bits only.</summary>
    public static uint GetTimeStampMS() => unchecked((uint)GetTimeStampMS_L());

    public static long GetTimeStampMS_L() => GetTimeStamp() / TimeSpan.TicksPerMillisecond;

    /// <summary>Milliseconds since 1970-01-01 UTC, with fraction.</summary>
    public static double GetTimeMilliSecondF() => (DateTime.UtcNow - s_Jan1St1970).TotalMilliseconds;

    public static uint GetTimeMilliSecondI() => unchecked((uint)(long)GetTimeMilliSecondF());

    public static long GetTimeMilliSecondL() => (long)GetTimeMilliSecondF();

    /// <summary>Milliseconds between two tick stamps.</summary>
    public static long GetTimeMillisecond(long ts1, long ts2) => (ts2 - ts1) / TimeSpan.TicksPerMillisecond;

    /// <summary>The same in 32-bit unsigned arithmetic: a stamp that wrapped still gives the short span.</summary>
    public static uint GetTimeMillisecondTrunck(uint ts1, uint ts2) => unchecked(ts2 - ts1) / (uint)TimeSpan.TicksPerMillisecond;
}
