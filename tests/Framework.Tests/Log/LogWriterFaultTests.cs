/*
 * Puts the log's writer thread under bad conditions by replacing its output through
 * LogManager.OpenWriter. A FaultySink can delay, block at a gate, throw on chosen text or fail a
 * flush, and must be installed before Init, which opens the output. Callers only queue lines; the
 * writer thread takes them to the sink, and Close waits for it no longer than CloseTimeout. The
 * tests check the file, the counters DroppedLines and WriteErrors, and the console reports.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Brindlow.Engine;

namespace Corrane.Framework.Tests.Logging;

/// <summary>The writer thread under stress: console-only items, slow, hung and failing sinks, a full queue, many producers.</summary>
public sealed class LogWriterFaultTests
{
    private const string Stamp = LogLineFormatTests.Stamp;
    /// <summary>
    /// An upper limit for waits that should end much sooner. The waits return as soon as their
    /// condition holds, so a generous value costs time only when a test fails.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void ConsoleOnlyMessageDoesNotHoldUpTheFileLineBehindIt()
    {
        using var folder = new LogFolder();
        string path = folder.PathOf("Log_run");
        LogManager log = LogLineFormatTests.NewManager();
        log.Init(path);
        log.LogInfo("a", "[com]:", true);
        // Once line a is in the file, the writer has caught up. The console-only message is then
        // the first thing it meets, followed by line c.
        WaitForLine(path, Stamp + ":[I]:[com]:a");

        log.LogInfo("console only", "[com]:", false);
        log.LogInfo("c", "[com]:", true);

        // Without Close or any later message, the line must reach the file on its own.
        WaitForLine(path, Stamp + ":[I]:[com]:c");
        log.Close();
    }

    [Fact]
    public void CloseWritesEverythingQueuedBehindASlowDiskAndTheEndBanner()
    {
        using var folder = new LogFolder();
        string path = folder.PathOf("Log_run");
        LogManager log = LogLineFormatTests.NewManager();
        log.OpenWriter = p => new FaultySink(p) { DelayMs = 1 };
        // Each line is slowed down, so the limit is raised well above the time 300 lines need;
        // otherwise Close could return with lines still queued.
        log.CloseTimeout = TimeSpan.FromSeconds(30);
        log.Init(path);
        for (int i = 0; i < 300; i++) log.LogInfo("line " + i, "[com]:", true);
        log.Close();

        string[] lines = LogFolder.ReadLines(path);
        // 300 messages plus two banners make 302 lines. The start banner is at index 0, so message
        // 299 is at index 300.
        Assert.Equal(302, lines.Length);
        Assert.Equal(Stamp + ":[I]:[com]:line 299", lines[300]);
        Assert.Equal(LogLineFormatTests.EndLine, lines[301]);
    }

    [Fact]
    public void HungDiskNeitherBlocksCallersNorCloseBeyondItsBoundAndTheWriterFinishesLater()
    {
        using var folder = new LogFolder();
        using var console = new ConsoleRecorder();
        string path = folder.PathOf("Log_run");
        using var gate = new ManualResetEventSlim(false);
        // Filled by the OpenWriter lambda during Init, hence the null until then and the ! on its
        // first use.
        var sink = (FaultySink?)null;
        LogManager log = LogLineFormatTests.NewManager();
        log.OpenWriter = p => sink = new FaultySink(p) { Gate = gate };
        log.CloseTimeout = TimeSpan.FromMilliseconds(200);
        log.Init(path);
        // Waits until the writer is inside the sink, so the calls below surely run while it is
        // stuck.
        Assert.True(sink!.Entered.Wait(Patience), "the writer never reached the sink");
        // Fetched before Close so that this writer can still be watched after Close has given up
        // on it.
        LogThreadWriter writer = log.threadWriter!;

        // Logging happens on another thread, so a call that blocks fails this assertion instead of
        // hanging the test.
        Assert.True(RunOnThread(() =>
        {
            for (int i = 0; i < 1000; i++) log.LogInfo("queued " + i, "[com]:", true);
        }), "logging waited on the hung disk");
        var watch = Stopwatch.StartNew();
        log.Close();
        watch.Stop();

        // Looser than the 200 ms limit to allow for a busy machine, yet far below an endless wait.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "Close took " + watch.Elapsed);
        Assert.True(console.Has("LogThreadWriter.ForceFinished: still writing after 200 ms", LogType.Warning));
        // Opening the gate lets the abandoned writer go on. It still writes the 1000 queued lines
        // and both banners, 1002 in all, so a timed-out Close loses nothing here.
        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => writer.HasQuit, Patience), "the writer did not finish once the disk came back");
        string[] lines = LogFolder.ReadLines(path);
        Assert.Equal(1002, lines.Length);
        Assert.Equal(LogLineFormatTests.EndLine, lines[^1]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void ThrowingSinkCostsOnlyItsLinesAndTheWriterGoesOn(int failing)
    {
        using var folder = new LogFolder();
        // The sink throws on the writer's thread, not the test's, so the recorder has to catch
        // messages from other threads too.
        using var console = new ConsoleRecorder(allThreads: true);
        string path = folder.PathOf("Log_run");
        LogManager log = LogLineFormatTests.NewManager();
        log.OpenWriter = p => new FaultySink(p) { ThrowOn = "BOOM" };
        log.Init(path);
        log.LogInfo("before", "[com]:", true);
        for (int i = 0; i < failing; i++) log.LogError("BOOM " + i, "[com]:", true);
        log.LogInfo("after", "[com]:", true);
        log.Close();

        Assert.Equal(new[] { LogLineFormatTests.StartLine, Stamp + ":[I]:[com]:before", Stamp + ":[I]:[com]:after", LogLineFormatTests.EndLine },
            LogFolder.ReadLines(path));
        // Each refused line counts once, so three failures in a row give 3. Line after still
        // arrives, which shows that repeated errors do not end the thread.
        Assert.Equal(failing, log.WriteErrors);
        Assert.True(console.Has("LogThreadWriter.exception!System.IO.IOException: sink refused the line", LogType.Error));
    }

    [Fact]
    public void FailedFlushIsReportedAndTheLinesStillArrive()
    {
        using var folder = new LogFolder();
        using var console = new ConsoleRecorder(allThreads: true);
        string path = folder.PathOf("Log_run");
        var sink = (FaultySink?)null;
        LogManager log = LogLineFormatTests.NewManager();
        log.OpenWriter = p => sink = new FaultySink(p) { FailNextFlush = true };
        log.Init(path);
        // The flush fails with only the start banner written, without a further message to set it
        // off. Waiting for the count makes sure the failure comes before the next line is queued.
        WaitUntil(() => log.WriteErrors == 1);
        log.LogInfo("later", "[com]:", true);
        log.Close();

        Assert.Equal(new[] { LogLineFormatTests.StartLine, Stamp + ":[I]:[com]:later", LogLineFormatTests.EndLine }, LogFolder.ReadLines(path));
        Assert.True(console.Has("LogThreadWriter.exception!System.InvalidOperationException: flush failed", LogType.Error));
    }

    [Fact]
    public void FullQueueDropsNewLinesWithoutBlockingAndNotesTheGapInTheFile()
    {
        using var folder = new LogFolder();
        string path = folder.PathOf("Log_run");
        using var gate = new ManualResetEventSlim(false);
        var sink = (FaultySink?)null;
        LogManager log = LogLineFormatTests.NewManager();
        // Must be set before the writer starts in this test, and be smaller than the 25 messages
        // sent.
        log.QueueCapacity = 10;
        log.OpenWriter = p => sink = new FaultySink(p) { Gate = gate };
        log.Init(path);
        // By now the writer has taken the start banner off the queue, so all ten places are free.
        // Messages n0 to n9 fit and n10 to n24 are dropped, which gives the 15 below.
        Assert.True(sink!.Entered.Wait(Patience));

        Assert.True(RunOnThread(() =>
        {
            for (int i = 0; i < 25; i++) log.LogInfo("n" + i, "[com]:", true);
        }), "a full queue blocked the caller");
        Assert.Equal(15, log.DroppedLines);
        log.CloseTimeout = Patience;
        // The gate opens before Close, so Close can wait for the whole queue to be written.
        gate.Set();
        log.Close();

        string[] lines = LogFolder.ReadLines(path);
        var expected = new List<string> { LogLineFormatTests.StartLine };
        for (int i = 0; i < 10; i++) expected.Add(Stamp + ":[I]:[com]:n" + i);
        // The gap is noted by one warning with the total, placed after the lines that were kept
        // and before the end banner, not by one note per lost line.
        expected.Add(Stamp + ":[W]:[main]:15 log lines were dropped: the writer fell behind.");
        expected.Add(LogLineFormatTests.EndLine);
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void ManyThreadsLoggingAtOnceKeepEveryLineWholeAndInOrderPerThread()
    {
        const int threads = 8, perThread = 3000;
        using var folder = new LogFolder();
        string path = folder.PathOf("Log_run");
        LogManager log = LogLineFormatTests.NewManager();
        log.CloseTimeout = TimeSpan.FromSeconds(30);
        log.Init(path);
        // Holds each worker until all eight are ready, so that they compete for the queue from
        // their first message.
        using var start = new Barrier(threads);
        Thread[] workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < perThread; i++)
            {
                // The run of x changes in length from 0 to 96 and the text closes with -end, so a
                // cut or mixed line fails the pattern or the length check.
                string msg = "t" + t + "-" + i + "-" + new string('x', i % 97) + "-end";
                if (i % 3 == 0) log.LogWarning(msg, "[net]:", true);
                else log.LogInfo(msg, "[com]:", true);
            }
        })).ToArray();
        foreach (Thread w in workers) w.Start();
        foreach (Thread w in workers) Assert.True(w.Join(Patience));
        log.Close();

        string[] lines = LogFolder.ReadLines(path);
        Assert.Equal(threads * perThread + 2, lines.Length);
        var pattern = new Regex(@"^2026-12-18_01-46-00:\[(?<type>[IW])\]:\[(?<tag>com|net)\]:t(?<t>\d+)-(?<i>\d+)-(?<x>x*)-end$");
        // Holds, for each thread, the number its next line must carry. Lines of different threads
        // may mix freely; a lost, doubled or swapped line within one thread shows up as a
        // mismatch.
        var next = new int[threads];
        foreach (string line in lines[1..^1])
        {
            Match m = pattern.Match(line);
            Assert.True(m.Success, "broken line: " + line);
            int t = int.Parse(m.Groups["t"].Value), i = int.Parse(m.Groups["i"].Value);
            Assert.Equal(next[t], i);
            Assert.Equal(i % 97, m.Groups["x"].Length);
            Assert.Equal(i % 3 == 0 ? "W" : "I", m.Groups["type"].Value);
            next[t]++;
        }
        Assert.All(next, n => Assert.Equal(perThread, n));
        Assert.Equal(0, log.DroppedLines);
        Assert.Equal(0, log.WriteErrors);
    }

    /// <summary>Runs the calls on a thread of their own; false when they did not return in time.</summary>
    private static bool RunOnThread(Action calls)
    {
        // A background thread does not keep the test process alive if its call never returns.
        var thread = new Thread(() => calls()) { IsBackground = true };
        thread.Start();
        return thread.Join(Patience);
    }

    /// <summary>
    /// Reads the whole file again on each try, while the writer still has it open;
    /// LogFolder.ReadLines shares the file for that purpose.
    /// </summary>
    private static void WaitForLine(string path, string line) =>
        WaitUntil(() => LogFolder.ReadLines(path).Contains(line), "line never reached the file: " + line);

    private static void WaitUntil(Func<bool> condition, string? because = null) =>
        Assert.True(SpinWait.SpinUntil(condition, Patience), because ?? "condition not met in time");
}
