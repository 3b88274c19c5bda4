/*
 * Checks what the static Log class sends to the console at each setting of its level. Each test
 * stores Log.CurLogType, sets its own level, makes one call under a ConsoleRecorder and puts the
 * old level back in a finally block. The recorded messages are then judged by count, text and
 * LogType. The level is static and thus shared by the process, so the class joins the collection
 * that does not run in parallel.
 */
using System.Text.RegularExpressions;
using Brindlow.Engine;

namespace Corrane.Framework.Tests.Logging;

/// <summary>The console-only logger: levels, severities and the time stamp.</summary>
[Collection(LogManagerCollection.Name)]
public sealed class LogConsoleTests
{
    /// <summary>
    /// The hour may have one digit or two, the milliseconds need three. Whatever follows the single
    /// space after them lands in msg, so a test can compare the bare message.
    /// </summary>
    private static readonly Regex s_Stamped = new(@"^\d{4}-\d{2}-\d{2} \d{1,2}:\d{2}:\d{2}\.\d{3} (?<msg>.*)$");

    [Theory]
    [InlineData(Corrane.Log.LogLevel.Info, "info", true, LogType.Log)]
    [InlineData(Corrane.Log.LogLevel.Info, "error", true, LogType.Error)]
    [InlineData(Corrane.Log.LogLevel.Warning, "info", false, LogType.Log)]
    [InlineData(Corrane.Log.LogLevel.Warning, "warning", true, LogType.Warning)]
    [InlineData(Corrane.Log.LogLevel.Error, "warning", false, LogType.Warning)]
    [InlineData(Corrane.Log.LogLevel.Error, "error", true, LogType.Error)]
    [InlineData(Corrane.Log.LogLevel.Exception, "error", false, LogType.Error)]
    [InlineData(Corrane.Log.LogLevel.None, "error", false, LogType.Error)]
    public void LevelLetsThroughItsOwnSeverityAndWorse(Corrane.Log.LogLevel level, string call, bool shown, LogType severity)
    {
        // The random token picks this call's message out of everything the recorder caught.
        string token = Guid.NewGuid().ToString("N");
        using var console = new ConsoleRecorder();
        Corrane.Log.LogLevel before = Corrane.Log.CurLogType;
        Corrane.Log.CurLogType = level;
        try
        {
            switch (call)
            {
                case "info": Corrane.Log.LogInfo(token); break;
                case "warning": Corrane.Log.LogWarning(token); break;
                default: Corrane.Log.LogError(token); break;
            }
        }
        finally
        {
            Corrane.Log.CurLogType = before;
        }

        var mine = console.Messages.Where(m => m.Text.Contains(token)).ToList();
        if (!shown)
        {
            Assert.Empty(mine);
            return;
        }
        (string text, LogType type) = Assert.Single(mine);
        Assert.Equal(severity, type);
        Match m = s_Stamped.Match(text);
        Assert.True(m.Success, "no time stamp: " + text);
        Assert.Equal(token, m.Groups["msg"].Value);
    }

    [Theory]
    [InlineData(Corrane.Log.LogLevel.Exception, true)]
    [InlineData(Corrane.Log.LogLevel.None, false)]
    public void ExceptionGivesTheStampAsInformationThenTheExceptionAsError(Corrane.Log.LogLevel level, bool shown)
    {
        using var console = new ConsoleRecorder();
        Corrane.Log.LogLevel before = Corrane.Log.CurLogType;
        Corrane.Log.CurLogType = level;
        var error = new InvalidDataException("bad index " + Guid.NewGuid().ToString("N"));
        try
        {
            Corrane.Log.LogException(error);
        }
        finally
        {
            Corrane.Log.CurLogType = before;
        }

        var messages = console.Messages;
        if (!shown)
        {
            Assert.Empty(messages);
            return;
        }
        // One LogException call gives two console messages, and their order matters: the stamp
        // with no text after its space, then the exception. Nothing is filtered by token here, so
        // a stray message would break the count.
        Assert.Equal(2, messages.Count);
        Assert.Equal(LogType.Log, messages[0].Type);
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{1,2}:\d{2}:\d{2}\.\d{3} $", messages[0].Text);
        Assert.Equal(LogType.Exception, messages[1].Type);
        Assert.Contains(error.Message, messages[1].Text);
    }
}
