namespace Corrane;

/// <summary>
/// The one place through which the framework's core and task code reports problems: errors caught on worker
/// threads and in callbacks go to the framework logger <see cref="Log"/> (and so to the run's log file),
/// script-side scheduling warnings to <see cref="XDebug"/> with their tag.
/// </summary>
internal static class CoreLog
{
    /// <summary>Tag of messages about script-side scheduling.</summary>
    internal const string CHANNEL_LUA = XDebug.CHANNEL_LUA;

    /// <summary>An error caught on a framework path (worker threads, callbacks), with its stack.</summary>
    internal static void Exception(Exception exception) => Log.LogException(exception);

    /// <summary>A warning for the console only, never for the log file.</summary>
    internal static void ConsoleWarning(string message, string tag) => XDebug.LogWarning(message, tag, false);
}
