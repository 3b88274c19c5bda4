/*
 * Follows a LogManager through its life: choosing the file, writing between two banners, and
 * falling back to the console when no file is open. Most tests create a manager with the pinned
 * clock, call Init, log, call Close and then compare the whole file. Those that use the default
 * path also start an Engine whose persistent data folder is the test's temporary folder. A
 * ConsoleRecorder catches the warnings and messages that do not go to the file.
 */
using Brindlow.Engine;

namespace Corrane.Framework.Tests.Logging;

/// <summary>One file per run in the persistent data folder, its banners, and the states around Init and Close.</summary>
public sealed class LogRunTests
{
    private const string StartLine = LogLineFormatTests.StartLine;
    private const string EndLine = LogLineFormatTests.EndLine;

    [Fact]
    public void DefaultPathIsOneFilePerRunUnderThePersistentFolderWithBothBanners()
    {
        using var folder = new LogFolder();
        using Engine engine = NewEngine(folder);
        LogManager log = LogLineFormatTests.NewManager();
        log.Init("");
        log.LogInfo("Done", "[com]:", true);
        log.Close();

        // The default path joins the persistent folder, a Log subfolder and a name made from the
        // start time. Init creates the subfolder, as the test does not.
        Assert.Equal(folder.Root + "/Log/Log_2026-12-18_01-46-00", log.logFilePath);
        // Directory.GetFiles may return backslashes, while the expected path ends in forward
        // slashes, so separators are evened out first.
        Assert.Equal(new[] { log.logFilePath }, Directory.GetFiles(folder.PathOf("Log")).Select(p => p.Replace('\\', '/')));
        Assert.Equal(new[] { StartLine, "2026-12-18_01-46-00:[I]:[com]:Done", EndLine }, LogFolder.ReadLines(log.logFilePath));
    }

    [Fact]
    public void SecondRunInTheSameSecondGetsItsOwnFileAndTheFirstStaysIntact()
    {
        using var folder = new LogFolder();
        using Engine engine = NewEngine(folder);
        using var console = new ConsoleRecorder();
        LogManager first = LogLineFormatTests.NewManager();
        first.Init("");
        first.LogInfo("first run", "[com]:", true);
        first.Close();
        LogManager second = LogLineFormatTests.NewManager();
        second.Init("");
        second.LogInfo("second run", "[com]:", true);
        second.Close();

        // Both managers have the same pinned time and so arrive at the same name. The second finds
        // that file present, warns, and adds _2 instead of overwriting or appending.
        Assert.Equal(first.logFilePath + "_2", second.logFilePath);
        Assert.Contains("2026-12-18_01-46-00:[I]:[com]:first run", LogFolder.ReadLines(first.logFilePath));
        Assert.Equal(new[] { StartLine, "2026-12-18_01-46-00:[I]:[com]:second run", EndLine }, LogFolder.ReadLines(second.logFilePath));
        Assert.True(console.Has("LogManager.Init: " + first.logFilePath + " exists", LogType.Warning));
    }

    [Fact]
    public void BeforeInitAndAfterCloseMessagesReachTheConsoleOnly()
    {
        using var folder = new LogFolder();
        using var console = new ConsoleRecorder();
        string path = folder.PathOf("Log_run");
        LogManager log = LogLineFormatTests.NewManager();
        log.logToConsole = true;
        string token = Guid.NewGuid().ToString("N");

        log.LogError("early " + token, "[com]:", true);
        // A message logged before Init is not kept for later: the queue stays empty and the file
        // opened afterwards has no early line.
        Assert.Equal(0, log.queue.Count);
        log.Init(path);
        log.LogWarning("during " + token, "[net]:", true);
        log.Close();
        // Taken before the late message and the second Close, so that the comparison below shows
        // neither of them touched the file.
        string[] closed = LogFolder.ReadLines(path);
        log.LogInfo("late " + token, "[com]:", true);
        log.Close();

        Assert.Equal(new[] { StartLine, "2026-12-18_01-46-00:[W]:[net]:during " + token, EndLine }, LogFolder.ReadLines(path));
        Assert.Equal(closed, LogFolder.ReadLines(path));
        Assert.True(console.Has("early " + token, LogType.Error));
        Assert.True(console.Has("late " + token, LogType.Log));
        // The second Close only echoes its banner.
        Assert.Equal(2, console.Messages.Count(m => m.Text == LogManager.EndBanner));
        // The writer reports its end once, for the first Close; the second Close finds no running
        // writer to stop.
        Assert.Equal(1, console.Messages.Count(m => m.Text == "LogThreadWriter.ForceFinished: Quit!"));
    }

    [Fact]
    public void FileThatCannotBeCreatedLeavesAConsoleOnlyRunWithThePathRecorded()
    {
        using var folder = new LogFolder();
        using var console = new ConsoleRecorder();
        // A plain file now stands where the log path needs a folder, so creating the log file
        // below it must fail.
        File.WriteAllText(folder.PathOf("not-a-folder"), "x");
        string path = folder.PathOf("not-a-folder") + "/Log_run";
        LogManager log = LogLineFormatTests.NewManager();
        log.logToConsole = true;

        log.Init(path);
        log.LogInfo("still shown", "[com]:", true);
        log.Close();

        // The path is kept although opening failed, so a reader of logFilePath must also check
        // IsWritingFile.
        Assert.Equal(path, log.logFilePath);
        Assert.False(log.IsWritingFile);
        Assert.True(console.Has("LogThreadWriter.ForceFinished: Create log file: " + path + " failed !", LogType.Error));
        Assert.True(console.Has("still shown", LogType.Log));
        // With no writer to empty it, the queue must not take messages, or it would grow for the
        // rest of the run.
        Assert.Equal(0, log.queue.Count);
    }

    [Fact]
    public void InitWhileRunningKeepsTheCurrentFile()
    {
        using var folder = new LogFolder();
        LogManager log = LogLineFormatTests.NewManager();
        log.Init(folder.PathOf("Log_a"));
        // The second Init is ignored while a writer runs: logFilePath does not change and Log_b is
        // not even created.
        log.Init(folder.PathOf("Log_b"));
        log.LogInfo("kept", "[com]:", true);
        log.Close();

        Assert.Equal(folder.PathOf("Log_a"), log.logFilePath);
        Assert.False(File.Exists(folder.PathOf("Log_b")));
        Assert.Equal(new[] { StartLine, "2026-12-18_01-46-00:[I]:[com]:kept", EndLine }, LogFolder.ReadLines(log.logFilePath));
    }

    /// <summary>
    /// The default path is read from the engine's application settings, so the engine must exist
    /// before Init and stay alive while the test runs.
    /// </summary>
    private static Engine NewEngine(LogFolder folder) =>
        new(new EngineOptions { Clock = new ManualClock(), Application = new AppEnvironment { PersistentDataPath = folder.Root } });
}
