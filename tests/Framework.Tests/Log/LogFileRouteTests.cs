/*
 * Sends calls of the static Log class through LogManager.Instance and reads the resulting file
 * back. Each row of Calls pairs a level and a call with the file line it must give, or with null
 * when no line may appear. The test opens a file in a fresh folder with a pinned clock, makes the
 * call and closes the manager before it reads.
 */
namespace Corrane.Framework.Tests.Logging;

/// <summary>
/// The framework logger's warnings, errors and exceptions reach the run's log file (the file uploaded after a
/// crash), under its level filter; its information lines stay on the console.
/// </summary>
[Collection(LogManagerCollection.Name)]
public sealed class LogFileRouteTests
{
    private const string Stamp = LogLineFormatTests.Stamp;

    /// <summary>
    /// The calls are stored as delegates, so none of them logs until the test has set up the
    /// manager and the level.
    /// </summary>
    public static TheoryData<string, Log.LogLevel, Action, string?> Calls => new()
    {
        { "warning", Log.LogLevel.Info, () => Log.LogWarning("Load Bundle a.qbundle Failed."), Stamp + ":[W]:[com]:Load Bundle a.qbundle Failed." },
        { "error", Log.LogLevel.Info, () => Log.LogError("Failed Download a at b"), Stamp + ":[E]:[com]:Failed Download a at b" },
        { "exception", Log.LogLevel.Info, () => Log.LogException(new IOException("disk full")), Stamp + ":[E]:[com]:System.IO.IOException: disk full" },
        { "null message", Log.LogLevel.Info, () => Log.LogError(null), Stamp + ":[E]:[com]:" },
        { "info stays on the console", Log.LogLevel.Info, () => Log.LogInfo("[ImmediatelyLoad]:x"), null },
        { "warning below the level", Log.LogLevel.Error, () => Log.LogWarning("quiet"), null },
        { "error at the level", Log.LogLevel.Error, () => Log.LogError("loud"), Stamp + ":[E]:[com]:loud" },
        { "exception under None", Log.LogLevel.None, () => Log.LogException(new InvalidOperationException("x")), null },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_writes_the_expected_file_line(string name, Log.LogLevel level, Action call, string? expected)
    {
        Assert.NotNull(name);
        using var folder = new LogFolder();
        string path = folder.PathOf("Log_run");
        Log.LogLevel before = Log.CurLogType;
        // Init on a running manager keeps its current file, so the shared manager is reset before
        // it is fetched and set up.
        LogManager.ResetForTests();
        try
        {
            LogManager log = LogManager.Instance;
            log.logToConsole = false;
            log.Now = () => LogLineFormatTests.Pinned;
            log.Init(path);
            Log.CurLogType = level;
            call();
            // Lines are written by a separate thread. Close queues the end banner and waits for
            // that thread, so the file is read only afterwards.
            log.Close();

            string[] lines = LogFolder.ReadLines(path);
            Assert.Equal(LogLineFormatTests.StartLine, lines[0]);
            Assert.Equal(LogLineFormatTests.EndLine, lines[^1]);
            // A filtered call leaves just the two banners; otherwise the call's line stands
            // between them at index 1.
            if (expected is null) Assert.Equal(2, lines.Length);
            else Assert.Equal(expected, lines[1]);
        }
        finally
        {
            Log.CurLogType = before;
            LogManager.ResetForTests();
        }
    }
}
