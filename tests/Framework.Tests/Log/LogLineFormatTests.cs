/*
 * Pins down the exact text and bytes that LogManager writes: stamp, severity letter, tag, message
 * and line break. Each test runs its own manager through Init, some log calls and Close, then
 * reads the file. The pinned time, the banner lines and NewManager are also used by the other log
 * tests, so a change to the format here reaches them too.
 */
namespace Corrane.Framework.Tests.Logging;

/// <summary>The file's line format, read back from a real file.</summary>
public sealed class LogLineFormatTests
{
    /// <summary>
    /// Stamp spells out this same instant, so the two must change together. The hour 1 appears
    /// there as 01, which shows the zero padding.
    /// </summary>
    internal static readonly DateTime Pinned = new(2026, 12, 18, 1, 46, 0);
    internal const string Stamp = "2026-12-18_01-46-00";
    internal const string StartLine = Stamp + ":[I]:[main]:" + LogManager.StartBanner;
    internal const string EndLine = Stamp + ":[I]:[main]:" + LogManager.EndBanner;

    /// <summary>
    /// The tag is written as passed, with its own brackets and colon. A null tag adds nothing after
    /// the severity, a null message becomes the word Null, and spaces around a message are kept.
    /// </summary>
    public static TheoryData<LogManager.LogType, string?, string?, string> Lines => new()
    {
        { LogManager.LogType.Info, "[com]:", "Done", Stamp + ":[I]:[com]:Done" },
        { LogManager.LogType.Warning, "[net]:", "slow reply: 3 s", Stamp + ":[W]:[net]:slow reply: 3 s" },
        { LogManager.LogType.Error, "[pay]:", "receipt refused", Stamp + ":[E]:[pay]:receipt refused" },
        { LogManager.LogType.Error, "[login]:", "Anmeldung fehlgeschlagen – 登录失败", Stamp + ":[E]:[login]:Anmeldung fehlgeschlagen – 登录失败" },
        { LogManager.LogType.Info, "", "untagged", Stamp + ":[I]:untagged" },
        { LogManager.LogType.Info, null, null, Stamp + ":[I]:Null" },
        { LogManager.LogType.Warning, "[lua]:", " padded ", Stamp + ":[W]:[lua]: padded " },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void EachSeverityAndTagGivesOneExactLine(LogManager.LogType type, string? tag, string? msg, string expected)
    {
        using var folder = new LogFolder();
        string path = folder.PathOf("Log_run");
        LogManager log = NewManager();
        log.Init(path);
        switch (type)
        {
            case LogManager.LogType.Info: log.LogInfo(msg, tag, true); break;
            case LogManager.LogType.Warning: log.LogWarning(msg, tag, true); break;
            default: log.LogError(msg, tag, true); break;
        }
        log.Close();

        Assert.Equal(new[] { StartLine, expected, EndLine }, LogFolder.ReadLines(path));
    }

    [Fact]
    public void FileIsUtf8WithoutByteOrderMarkAndUsesThePlatformLineBreak()
    {
        using var folder = new LogFolder();
        string path = folder.PathOf("Log_run");
        LogManager log = NewManager();
        log.Init(path);
        log.LogInfo("two\nlines", "[com]:", true);
        log.LogInfo("on the console only", "[com]:", false);
        log.LogInfo("ü", "[com]:", true);
        log.Close();

        // The line feed inside the message stays a bare \n on every platform; only the end of an
        // entry uses Environment.NewLine. The console-only message must leave no trace between the
        // two entries.
        string expected = StartLine + Environment.NewLine + Stamp + ":[I]:[com]:two\nlines" + Environment.NewLine
            + Stamp + ":[I]:[com]:ü" + Environment.NewLine + EndLine + Environment.NewLine;
        byte[] bytes = File.ReadAllBytes(path);
        // Raw bytes are compared because a text reader would silently skip a byte order mark.
        Assert.Equal(new System.Text.UTF8Encoding(false).GetBytes(expected), bytes);
    }

    [Fact]
    public void EachLineCarriesTheTimeItWasQueued()
    {
        using var folder = new LogFolder();
        string path = folder.PathOf("Log_run");
        DateTime now = Pinned;
        LogManager log = NewManager();
        // The lambda captures the variable, not its value, so each later assignment to now moves
        // the manager's clock.
        log.Now = () => now;
        log.Init(path);
        now = now.AddSeconds(1);
        log.LogInfo("a", "[com]:", true);
        // The writer thread may still have line a in hand when the clock jumps. Line a must keep
        // 01-46-01, which works only if the stamp is taken during the LogInfo call.
        now = new DateTime(2027, 1, 2, 13, 5, 9);
        log.LogInfo("b", "[com]:", true);
        log.Close();

        string[] lines = LogFolder.ReadLines(path);
        Assert.Equal("2026-12-18_01-46-01:[I]:[com]:a", lines[1]);
        Assert.Equal("2027-01-02_13-05-09:[I]:[com]:b", lines[2]);
        Assert.Equal("2027-01-02_13-05-09:[I]:[main]:" + LogManager.EndBanner, lines[3]);
    }

    /// <summary>
    /// Gives a separate manager rather than LogManager.Instance, so its users need no reset of
    /// shared state.
    /// </summary>
    internal static LogManager NewManager() => new() { logToConsole = false, Now = () => Pinned };
}
