/*
 * Writes timing lines to standard error, each with elapsed milliseconds and the thread id, only
 * while EXP_TRACE is "1".
 */
using System.Diagnostics;
namespace Corrane;
public static class ExpTrace
{
    public static readonly bool On = Environment.GetEnvironmentVariable("EXP_TRACE") == "1";
    private static readonly long s_start = Stopwatch.GetTimestamp();
    /// <summary>
    /// Totals in nanoseconds: Sums divides them by 1e6, so 3000000 prints as 3 ms.
    /// </summary>
    public static long Send, Body, Md5, Close;
    public static void Sums() => T($"sums send {Send/1e6:F0} body {Body/1e6:F0} md5 {Md5/1e6:F0} close {Close/1e6:F0} ms");
    public static void T(string what)
    {
        if (!On) return;
        double ms = Stopwatch.GetElapsedTime(s_start).TotalMilliseconds;
        Console.Error.WriteLine($"TM {ms,9:F1} [{Environment.CurrentManagedThreadId,2}] {what}");
    }
}
