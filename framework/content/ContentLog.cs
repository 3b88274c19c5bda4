using Brindlow.Engine;

namespace Corrane;

/// <summary>
/// Where the content layer reports problems. Kept in one place so that the messages can be routed to the
/// framework's log manager without touching every reader and writer.
/// </summary>
internal static class ContentLog
{
    /// <summary>Longest piece of untrusted input quoted in a message; a hostile file must not flood the log.</summary>
    internal const int MaxQuotedLength = 256;

    internal static void Error(string message) => Debug.LogError(message);

    internal static void Info(string message) => Debug.Log(message);

    internal static void Warning(string message) => Debug.LogWarning(message);

    internal static void Exception(Exception exception) => Debug.LogException(exception);

    /// <summary>An error in the general category, as the script-facing logger tags it.</summary>
    internal static void ComError(string message) => Debug.LogError("[com]:" + message);

    internal static string Quote(string text) =>
        text.Length <= MaxQuotedLength ? text : text.Substring(0, MaxQuotedLength) + "...";
}
