using System.Globalization;
using Brindlow.Engine;

namespace Corrane;

/// <summary>Console-only logger of the framework's internal error paths (task workers, file operations).</summary>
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

    /// <summary>Time stamp put before every message (ends with a blank).</summary>
    public const string TimeFormat = "yyyy-MM-dd H:mm:ss.fff ";

    private static volatile int s_Level = (int)LogLevel.Info;

    /// <summary>The current level; <see cref="LogLevel.Info"/> lets everything through.</summary>
    public static LogLevel CurLogType
    {
        get => (LogLevel)s_Level;
        set => s_Level = (int)value;
    }

    /// <summary>Time stamp and message at information severity.</summary>
    /// <param name="context">
    /// The scene object the message concerns. The engine console does not link messages to objects, so it
    /// is accepted and not used.
    /// </param>
    public static void LogInfo(object? message, EngineObject? context = null)
    {
        if (CurLogType >= LogLevel.Info) Debug.Log(Stamp() + message);
    }

    public static void LogWarning(object? message, EngineObject? context = null)
    {
        if (CurLogType >= LogLevel.Warning) Debug.LogWarning(Stamp() + message);
    }

    public static void LogError(object? message, EngineObject? context = null)
    {
        if (CurLogType >= LogLevel.Error) Debug.LogError(Stamp() + message);
    }

    /// <summary>The time as an information line, then the exception at error severity.</summary>
    public static void LogException(Exception e, EngineObject? context = null)
    {
        if (CurLogType < LogLevel.Exception) return;
        Debug.Log(Stamp());
        Debug.LogException(e);
    }

    // The time separator of a custom format follows the culture; the stamp must not.
    private static string Stamp() => DateTime.Now.ToString(TimeFormat, CultureInfo.InvariantCulture);
}
