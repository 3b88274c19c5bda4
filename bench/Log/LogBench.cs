/*
 * Compares writing log lines through XDebug with a plain writer that flushes each line, on the
 * same prepared messages. Run builds the messages, warms both paths up, then does throughput
 * rounds, latency rounds that record ticks per call, and last a floor measurement of the timing
 * loop itself. Plain and ThroughXDebug write one file per call into a temp folder that is deleted
 * at the end. ThroughXDebug opens and closes the shared LogManager instance on every call, so its
 * runs must follow one another and never overlap. It also leaves its allocation figure in a static
 * field that Run prints.
 */
using System.Diagnostics;
using System.Text;
using Corrane;

namespace Brindlow.Bench.Log;

/// <summary>
/// Log manager figures, as a reproducible Stopwatch runner (`dotnet run -c Release --project bench -- log
/// [--lines N] [--rounds R]`): lines per second through XDebug into the file against a plain append that
/// flushes every line, in the same run; and how long one logging call holds the calling thread.
/// </summary>
public static class LogBench
{
    /// <summary>
    /// A fixed stamp, so the plain side pays for writing these characters but not for reading or
    /// formatting a clock.
    /// </summary>
    private const string Time = "2026-12-18_01-46-00";

    /// <summary>
    /// A second result of ThroughXDebug, overwritten by each call. Run must print it before the
    /// next ThroughXDebug call; the Plain call in between does not touch it.
    /// </summary>
    private static double s_LastAllocatedPerCall;

    public static void Run(string[] args)
    {
        int lines = IntArg(args, "--lines", 200_000);
        int rounds = IntArg(args, "--rounds", 5);
        // The GUID gives every run a fresh folder, which Plain relies on: it opens with
        // FileMode.CreateNew and throws if the file exists. File names inside must therefore stay
        // unique per call too.
        string root = Path.Combine(Path.GetTempPath(), "brindlow-logbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            string[] messages = Messages(lines);
            Console.WriteLine($"Log manager bench: {lines} lines x {rounds} rounds, nproc {Environment.ProcessorCount}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}, temp folder {Path.GetTempPath()}");
            // Warm-up: JIT (both loop shapes, so no tier-up lands inside a measured round) and file-system caches.
            string[] warm = messages[..Math.Min(50_000, lines)];
            for (int w = 0; w < 2; w++)
            {
                Plain(Path.Combine(root, "warm_plain_" + w), warm, null);
                Plain(Path.Combine(root, "warm_plain_t" + w), warm, new long[warm.Length]);
                ThroughXDebug(Path.Combine(root, "warm_x_" + w), warm, null);
                ThroughXDebug(Path.Combine(root, "warm_x_t" + w), warm, new long[warm.Length]);
            }

            var plainRates = new List<double>();
            var xRates = new List<double>();
            var xCaller = new List<double>();
            for (int r = 0; r < rounds; r++)
            {
                // Alternate the order so that neither side always runs on a warmer disk.
                if (r % 2 == 0)
                {
                    plainRates.Add(Plain(Path.Combine(root, "plain_" + r), messages, null));
                    (double rate, double caller) = ThroughXDebug(Path.Combine(root, "x_" + r), messages, null);
                    xRates.Add(rate);
                    xCaller.Add(caller);
                }
                else
                {
                    (double rate, double caller) = ThroughXDebug(Path.Combine(root, "x_" + r), messages, null);
                    xRates.Add(rate);
                    xCaller.Add(caller);
                    plainRates.Add(Plain(Path.Combine(root, "plain_" + r), messages, null));
                }
                // Both branches have added exactly one value to each list by now, so [^1] is this
                // round's figure whichever side ran first.
                Console.WriteLine($"  round {r + 1}: plain {plainRates[^1]:N0} lines/s, XDebug to file {xRates[^1]:N0} lines/s (caller loop alone {xCaller[^1]:N0} calls/s)");
            }
            double plainMedian = Median(plainRates), xMedian = Median(xRates);
            // A ratio above 1 means XDebug got more lines into the file per second than the plain
            // writer: 3,000,000 against 2,000,000 prints 1.50.
            Console.WriteLine($"Throughput (median of {rounds}): plain append + flush per line {plainMedian:N0} lines/s; XDebug -> file (until Close returned) {xMedian:N0} lines/s; ratio {xMedian / plainMedian:F2}; caller loop alone {Median(xCaller):N0} calls/s");

            for (int r = 0; r < rounds; r++)
            {
                // The tick arrays are allocated before the counters below are read, so that their
                // cost is not charged to the logger.
                var xTicks = new long[lines];
                var pTicks = new long[lines];
                // Garbage from earlier rounds is cleared first, which makes it less likely that a
                // collection during the timed calls is due to them.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                // These counters are process-wide and only grow, so the code takes differences.
                // They bracket the whole ThroughXDebug call, including opening, closing and
                // counting the lines, and include the work of other threads; the allocation per
                // call covers the logging loop alone.
                int gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
                TimeSpan paused = GC.GetTotalPauseDuration();
                long contention = Monitor.LockContentionCount;
                ThroughXDebug(Path.Combine(root, "lat_x_" + r), messages, xTicks);
                contention = Monitor.LockContentionCount - contention;
                int gcs0 = GC.CollectionCount(0) - gen0, gcs2 = GC.CollectionCount(2) - gen2;
                double pausedMs = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
                Plain(Path.Combine(root, "lat_p_" + r), messages, pTicks);
                Console.WriteLine($"  round {r + 1}: XDebug call {Stats(xTicks)} ({s_LastAllocatedPerCall:F1} B allocated per call, GCs gen0 {gcs0} gen2 {gcs2}, GC pauses {pausedMs:F2} ms, lock contentions {contention}) | plain append+flush call {Stats(pTicks)}");
            }
            // The machine's own floor: the same timing loop around a call that does nearly nothing, so that
            // preemption of the measuring thread is not mistaken for time spent in the logger.
            for (int r = 0; r < rounds; r++)
            {
                var ticks = new long[lines];
                Floor(messages, ticks);
                Console.WriteLine($"  round {r + 1}: floor (timing loop around a trivial call) {Stats(ticks)}");
            }
            Console.WriteLine($"Dropped lines over the run: {LogManager.Instance.DroppedLines}, write errors: {LogManager.Instance.WriteErrors}");
        }
        finally
        {
            // An IOException while deleting is swallowed, so leftover temp files do not hide the
            // results or an earlier exception.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>Lines per second of a plain StreamWriter that flushes after every line.</summary>
    private static double Plain(string path, string[] messages, long[]? ticks)
    {
        // The clock starts before the file is opened and stops after the writer is disposed, so
        // the rate includes opening and closing.
        var watch = Stopwatch.StartNew();
        using (var writer = new StreamWriter(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)))
        {
            for (int i = 0; i < messages.Length; i++)
            {
                int gcs = GC.CollectionCount(0);
                long t0 = Stopwatch.GetTimestamp();
                writer.Write(Time);
                writer.Write(":[I]:");
                writer.Write("[com]:");
                writer.Write(messages[i]);
                writer.WriteLine();
                // Empties the writer's buffer into the stream and on to the operating system after
                // each line; it does not force the data onto the disk.
                writer.Flush();
                long t = Stopwatch.GetTimestamp() - t0;
                // The sign carries the GC mark: a 350-tick call during which the gen 0 count
                // changed is stored as -350. Stats relies on this and takes absolute values for
                // the percentiles.
                if (ticks is not null) ticks[i] = GC.CollectionCount(0) != gcs ? -t : t;
            }
        }
        watch.Stop();
        return messages.Length / watch.Elapsed.TotalSeconds;
    }

    /// <summary>Lines per second through XDebug that reached the file by the time Close returned; and the caller loop's own rate.</summary>
    private static (double Rate, double CallerRate) ThroughXDebug(string path, string[] messages, long[]? ticks)
    {
        LogManager log = LogManager.Instance;
        log.logToConsole = false;
        log.CloseTimeout = TimeSpan.FromMinutes(2);
        log.Init(path);
        // Without an open file the loop would time calls that write nothing, and CountLines would
        // have no valid file to read.
        if (!log.IsWritingFile) throw new InvalidOperationException("log file not opened: " + path);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        // Two separate loops keep the timestamp and GC-count calls out of the throughput figure;
        // they run only when ticks are wanted.
        if (ticks is null)
        {
            foreach (string m in messages) XDebug.LogInfo(m);
        }
        else
        {
            for (int i = 0; i < messages.Length; i++)
            {
                int gcs = GC.CollectionCount(0);
                long t0 = Stopwatch.GetTimestamp();
                XDebug.LogInfo(messages[i]);
                long t = Stopwatch.GetTimestamp() - t0;
                // A call that spanned a collection is marked, so that GC pauses can be told from waits on the disk.
                ticks[i] = GC.CollectionCount(0) != gcs ? -t : t;
            }
        }
        // Read before Close, so it covers only the time the caller was held. The watch keeps
        // running until Close returns, which gives the slower, end-to-end rate.
        double callerSeconds = watch.Elapsed.TotalSeconds;
        // The counter belongs to this thread, so memory allocated by any other thread is not in
        // the figure.
        s_LastAllocatedPerCall = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)messages.Length;
        long droppedBefore = log.DroppedLines;
        // Close has to come before CountLines, which reads the finished file back.
        log.Close();
        watch.Stop();
        // Only lines that reached the file count; a full queue drops lines instead of blocking the caller.
        int written = CountLines(path, except: "log lines were dropped") - 2;
        // The count leaves out drop notices and takes off two further lines that are not messages:
        // 1,000 messages with nothing lost must give 1,002 counted lines. If the logger's own
        // lines in the file change in number, the subtraction above must change with them.
        if (written != messages.Length)
            Console.WriteLine($"  note: {Path.GetFileName(path)}: {messages.Length - written} of {messages.Length} lines dropped by the full queue (total dropped so far {droppedBefore})");
        // The two rates have different numerators: the first counts lines found in the file, the
        // second all calls made, including those whose lines were dropped.
        return (written / watch.Elapsed.TotalSeconds, messages.Length / callerSeconds);
    }

    /// <summary>
    /// Gives Floor's loop a visible side effect, so the compiler cannot remove the work being
    /// timed.
    /// </summary>
    private static long s_Sink;

    /// <summary>
    /// Must keep the same timing steps as the loops in Plain and ThroughXDebug, since its figures
    /// are read as the share of theirs that comes from timing and preemption.
    /// </summary>
    private static void Floor(string[] messages, long[] ticks)
    {
        for (int i = 0; i < messages.Length; i++)
        {
            int gcs = GC.CollectionCount(0);
            long t0 = Stopwatch.GetTimestamp();
            Interlocked.Add(ref s_Sink, messages[i].Length);
            long t = Stopwatch.GetTimestamp() - t0;
            ticks[i] = GC.CollectionCount(0) != gcs ? -t : t;
        }
    }

    /// <summary>
    /// Needs at least one tick value; IntArg ensures that by never returning a line count below 1.
    /// </summary>
    private static string Stats(long[] ticks)
    {
        long[] sorted = ticks.Select(Math.Abs).ToArray();
        Array.Sort(sorted);
        double Us(long t) => t * 1_000_000.0 / Stopwatch.Frequency;
        // Nearest-rank percentile: with 10 values, 0.5 gives index 4 and 0.99 gives ceil(9.9) - 1
        // = 9, the largest. The Min keeps rounding from running past the end.
        long At(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        // Uses the unsorted, signed values, because the sorted copy has lost the GC mark.
        long[] gcFree = ticks.Where(t => t >= 0).ToArray();
        long maxNoGc = gcFree.Length > 0 ? gcFree.Max() : 0;
        int spanning = ticks.Length - gcFree.Length;
        return $"p50 {Us(At(0.5)):F2} us, p99 {Us(At(0.99)):F2} us, p99.9 {Us(At(0.999)):F2} us, max {Us(sorted[^1]):F1} us; max of calls without a GC {Us(maxNoGc):F1} us ({spanning} calls spanned a GC)";
    }

    /// <summary>
    /// Builds all texts up front so that string formatting is not timed. Message 40 names panel_3
    /// and 6 ms, from 40 % 37 and 40 % 17.
    /// </summary>
    private static string[] Messages(int count)
    {
        var result = new string[count];
        for (int i = 0; i < count; i++)
            result[i] = "frame " + i + " loaded Assets/Brindlow/Resources/UI/panel_" + (i % 37) + ".prefab in " + (i % 17) + " ms";
        return result;
    }

    /// <summary>
    /// Streams the file line by line and compares ordinally, so the match on the notice text is
    /// exact and case-sensitive.
    /// </summary>
    private static int CountLines(string path, string except)
    {
        int n = 0;
        using var reader = new StreamReader(path);
        while (reader.ReadLine() is { } line)
        {
            if (!line.Contains(except, StringComparison.Ordinal)) n++;
        }
        return n;
    }

    /// <summary>
    /// Averages the middle two for an even count, so 1, 2, 4, 9 gives 3. The list must not be
    /// empty, which a round count of at least 1 ensures.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int value) && value > 0 ? value : fallback;
    }
}
