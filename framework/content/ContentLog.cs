namespace Corrane;

/// <summary>
/// Where the content layer reports problems: versions, file indices, downloads and file operations log through
/// the framework logger <see cref="Log"/> (time stamp, level filter; warnings and errors reach the run's log
/// file), and the folder helpers through <see cref="XDebug"/> with the general tag.
/// </summary>
internal static class ContentLog
{
    /// <summary>Longest piece of untrusted input quoted in a message; a hostile file must not flood the log.</summary>
    internal const int MaxQuotedLength = 256;

    internal static void Error(string message) => Log.LogError(message);

    internal static void Info(string message) => Log.LogInfo(message);

    internal static void Warning(string message) => Log.LogWarning(message);

    internal static void Exception(Exception exception) => Log.LogException(exception);

    /// <summary>An error in the general category, through the tagged logger.</summary>
    internal static void ComError(string message) => XDebug.LogError(message, XDebug.CHANNEL_COMMON);

    internal static string Quote(string text) =>
        text.Length <= MaxQuotedLength ? text : text.Substring(0, MaxQuotedLength) + "...";
}
