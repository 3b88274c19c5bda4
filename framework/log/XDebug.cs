namespace Corrane;

/// <summary>Logging with a category tag, for native code and scripts; every call goes to <see cref="LogManager"/>.</summary>
public static class XDebug
{
    public const string CHANNEL_MAIN = "[main]:";
    public const string CHANNEL_BUILD = "[build]:";
    public const string CHANNEL_DYNAMIC = "[dyn]:";
    public const string CHANNEL_LUA = "[lua]:";
    public const string CHANNEL_COMMON = "[com]:";
    public const string CHANNEL_NET = "[net]:";
    public const string CHANNEL_REPLAY = "[rp]:";
    public const string CHANNEL_AI = "[ai]:";
    public const string CHANNEL_MATCH = "[match]:";
    public const string CHANNEL_PAYMENT = "[pay]:";
    public const string CHANNEL_LOGIN = "[login]:";

    /// <summary>Put before the text of <see cref="LogException"/>.</summary>
    public const string ExceptionPrefix = "XException:  ";

    public static void LogInfo(string? logStr, string? tag = CHANNEL_COMMON, bool writeLog = true) =>
        LogManager.Instance.LogInfo(logStr, tag, writeLog);

    public static void LogTrace(string? logStr, string? tag = CHANNEL_COMMON, bool writeLog = true) =>
        LogManager.Instance.LogInfo(logStr, tag, writeLog);

    public static void LogWarning(string? logStr, string? tag = CHANNEL_COMMON, bool writeLog = true) =>
        LogManager.Instance.LogWarning(logStr, tag, writeLog);

    public static void LogError(string? logStr, string? tag = CHANNEL_COMMON, bool writeLog = true) =>
        LogManager.Instance.LogError(logStr, tag, writeLog);

    public static void LogException(string? logStr, string? tag = CHANNEL_COMMON, bool writeLog = true) =>
        LogManager.Instance.LogError(ExceptionPrefix + logStr, tag, writeLog);

    public static void LogInfoFormat(string format, params object?[] args)
    {
        if (TryFormat(format, args, out string text)) LogManager.Instance.LogInfo(text, CHANNEL_COMMON, true);
        else LogManager.Instance.LogError(text, CHANNEL_COMMON, true);
    }

    public static void LogErrorFormat(string format, params object?[] args)
    {
        TryFormat(format, args, out string text);
        LogManager.Instance.LogError(text, CHANNEL_COMMON, true);
    }

    /// <summary>
    /// A broken format (often from a script) must not turn a log call into an error of its caller, nor lose
    /// the message: the raw format is logged instead, with the reason.
    /// </summary>
    private static bool TryFormat(string? format, object?[]? args, out string text)
    {
        try
        {
            text = string.Format(format ?? string.Empty, args ?? Array.Empty<object?>());
            return true;
        }
        catch (FormatException e)
        {
            text = "Bad log format \"" + format + "\" (" + e.Message + ") with " + (args?.Length ?? 0) + " argument(s)";
            return false;
        }
    }
}
