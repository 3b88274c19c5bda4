using Brindlow.Engine;

namespace Corrane;

/// <summary>
/// The one place through which the framework's core and task code reports problems, so that the messages
/// can be handed to the framework's log manager by changing this class alone.
/// </summary>
internal static class CoreLog
{
    /// <summary>Tag of messages about script-side scheduling.</summary>
    internal const string CHANNEL_LUA = "[lua]:";

    /// <summary>An error caught on a framework path (worker threads, callbacks), with its stack.</summary>
    internal static void Exception(Exception exception) => Debug.LogException(exception);

    /// <summary>A warning for the console only, never for the log file.</summary>
    internal static void ConsoleWarning(string message, string tag) => Debug.LogWarning(tag + message);
}
