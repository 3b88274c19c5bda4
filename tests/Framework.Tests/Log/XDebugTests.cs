/*
 * Runs each XDebug call against LogManager.Instance and checks the one file line it produces. The
 * shared manager is reset, given a pinned clock and opened on a temporary file; then the call
 * runs, and Close completes the file before it is read. A last reset in the finally block keeps
 * this state from the next test.
 */
namespace Corrane.Framework.Tests.Logging;

/// <summary>The script-facing facade, through the process-wide log manager.</summary>
[Collection(LogManagerCollection.Name)]
public sealed class XDebugTests
{
    private const string Stamp = LogLineFormatTests.Stamp;

    /// <summary>
    /// The channel constant decides the tag, and a call without one gets [com]. In the bad format
    /// row, {1} asks for a second argument where only one is given; the call does not throw but
    /// turns an information line into an error that quotes the format.
    /// </summary>
    public static TheoryData<string, Action, string> Calls => new()
    {
        { "LogInfo", () => XDebug.LogInfo("hello", XDebug.CHANNEL_NET), Stamp + ":[I]:[net]:hello" },
        { "LogTrace", () => XDebug.LogTrace("trace", XDebug.CHANNEL_LUA), Stamp + ":[I]:[lua]:trace" },
        { "LogWarning", () => XDebug.LogWarning("careful", XDebug.CHANNEL_DYNAMIC), Stamp + ":[W]:[dyn]:careful" },
        { "LogError", () => XDebug.LogError("broken", XDebug.CHANNEL_PAYMENT), Stamp + ":[E]:[pay]:broken" },
        { "LogException", () => XDebug.LogException("x", XDebug.CHANNEL_COMMON), Stamp + ":[E]:[com]:XException:  x" },
        { "default tag", () => XDebug.LogInfo("plain"), Stamp + ":[I]:[com]:plain" },
        { "LogInfoFormat", () => XDebug.LogInfoFormat("{0} of {1}", 3, "four"), Stamp + ":[I]:[com]:3 of four" },
        { "LogErrorFormat", () => XDebug.LogErrorFormat("code {0:D3}", 7), Stamp + ":[E]:[com]:code 007" },
        { "bad format", () => XDebug.LogInfoFormat("{1}", "only one"), Stamp + ":[E]:[com]:Bad log format \"{1}\"" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void CallWritesTheExpectedLine(string name, Action call, string expectedStart)
    {
        Assert.NotNull(name);
        using var folder = new LogFolder();
        string path = folder.PathOf("Log_run");
        LogManager.ResetForTests();
        try
        {
            LogManager log = LogManager.Instance;
            log.logToConsole = false;
            log.Now = () => LogLineFormatTests.Pinned;
            log.Init(path);
            call();
            log.Close();

            string[] lines = LogFolder.ReadLines(path);
            // Exactly one line may stand between the banners, so a call that logged twice would
            // fail here.
            Assert.Equal(3, lines.Length);
            // Only the start is compared, so a row need not spell out text that follows, and
            // Ordinal keeps culture rules out of it.
            Assert.StartsWith(expectedStart, lines[1], StringComparison.Ordinal);
        }
        finally
        {
            LogManager.ResetForTests();
        }
    }
}
