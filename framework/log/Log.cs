using System.Globalization;
using Brindlow.Engine;

namespace Corrane;

/// <summary>
/// Logger of the framework's internal paths (task workers, file operations, content and bundle loading): a
/// time stamp and the message on the engine console. Warnings, errors and exceptions also go to the run's
/// log file, tagged "[com]:", since the file is what is uploaded after a crash and a failure it never shows
/// is reported nowhere. Information lines stay on the console.
/// </summary>
public static class Log
{
    /// <summary>How much passes: each level lets through itself and everything more severe.</summary>
    public enum LogLevel
    {
        None = 0,
        Exception = 1,
        Error = 2,
        Warning = 3,
        Info = 4,
    }

    /// <summary>Time stamp put before every console message (ends with a blank).</summary>
    public const string TimeFormat = "yyyy-MM-dd H:mm:ss.fff ";

    /// <summary>Category tag of this logger's lines in the log file.</summary>
    public const string FileTag = XDebug.CHANNEL_COMMON;

    private static volatile int s_Level = (int)LogLevel.Info;

    /// <summary>The current level; <see cref="LogLevel.Info"/> lets everything through.</summary>
    public static LogLevel CurLogType
    {
        get => (LogLevel)s_Level;
        set => s_Level = (int)value;
    }

    /// <summary>Time stamp and message at information severity, on the console only.</summary>
    /// <param name="context">
    /// The scene object the message concerns. The engine console does not link messages to objects, so it
    /// is accepted and not used.
    /// </param>
    public static void LogInfo(object? message, EngineObject? context = null)
    {
        if (CurLogType >= LogLevel.Info) Debug.Log(Stamp() + message);
    }

    /// <summary>Time stamp and message at warning severity; the message also goes to the log file.</summary>
    public static void LogWarning(object? message, EngineObject? context = null)
    {
        if (CurLogType < LogLevel.Warning) return;
        Debug.LogWarning(Stamp() + message);
        ToFile(LogManager.LogType.Warning, message?.ToString());
    }

    /// <summary>Time stamp and message at error severity; the message also goes to the log file.</summary>
    public static void LogError(object? message, EngineObject? context = null)
    {
        if (CurLogType < LogLevel.Error) return;
        Debug.LogError(Stamp() + message);
        ToFile(LogManager.LogType.Error, message?.ToString());
    }

    /// <summary>The time as an information line, then the exception at error severity; the exception with its stack also goes to the log file.</summary>
    public static void LogException(Exception e, EngineObject? context = null)
    {
        if (CurLogType < LogLevel.Exception) return;
        Debug.Log(Stamp());
        Debug.LogException(e);
        ToFile(LogManager.LogType.Error, e?.ToString());
    }

    // The file line carries its own time; the console already had the message.
    private static void ToFile(LogManager.LogType type, string? message) =>
        LogManager.Instance.WriteFileOnly(type, message ?? string.Empty, FileTag);

    // The time separator of a custom format follows the culture; the stamp must not.
    private static string Stamp() => DateTime.Now.ToString(TimeFormat, CultureInfo.InvariantCulture);
}
