/*
 * Turns each logging call into a text, a stack trace and a severity, then passes them to standard
 * error and to the listeners. The public methods all go through Write, which applies the echo
 * settings to the console output only. Listeners run synchronously on the calling thread, so a
 * slow one delays whoever logged.
 */
using System.Diagnostics;

namespace Brindlow.Engine;

/// <summary>The engine console: messages with a severity, forwarded to listeners and to standard error.</summary>
public static class Debug
{
    /// <summary>
    /// Keeps a message and its stack trace together on the console when several threads log at
    /// once.
    /// </summary>
    private static readonly object s_gate = new();

    /// <summary>Raised for every message on the thread that logged it: (message, stack trace, severity).</summary>
    public static event Action<string, string, LogType>? LogMessageReceived;

    /// <summary>When false, messages are not echoed to standard error (listeners still get them).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Lowest severity echoed: Log echoes everything, Warning hides plain logs.</summary>
    public static LogType EchoLevel { get; set; } = LogType.Log;

    public static void Log(object? message) => Write(LogType.Log, message, null);
    public static void LogWarning(object? message) => Write(LogType.Warning, message, null);
    public static void LogError(object? message) => Write(LogType.Error, message, null);
    public static void LogAssertion(object? message) => Write(LogType.Assert, message, null);

    /// <summary>
    /// Passing the exception's own text as the stack keeps Write from capturing the trace of the
    /// logging call instead.
    /// </summary>
    public static void LogException(Exception exception) =>
        Write(LogType.Exception, exception.GetType().FullName + ": " + exception.Message, exception.ToString());

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogType.Assert, message ?? "Assertion failed", null);
    }

    private static void Write(LogType type, object? message, string? stack)
    {
        string text = message?.ToString() ?? "Null";
        // Skips two frames, Write and the public method that called it, so the trace starts at the
        // code that logged. Plain logs and warnings avoid the cost of a capture and get an empty
        // string.
        stack ??= type is LogType.Error or LogType.Exception or LogType.Assert ? new StackTrace(2, false).ToString() : string.Empty;
        // A lower rank is more severe: with EchoLevel at Warning (2), a Log (3) is hidden and an
        // Error (1) is shown. Errors, exceptions and assertions share rank 1, so EchoLevel cannot
        // hide them.
        if (EchoToConsole && Rank(type) <= Rank(EchoLevel))
        {
            lock (s_gate)
            {
                Console.Error.WriteLine(Prefix(type) + text);
                if (type == LogType.Exception && stack.Length > 0) Console.Error.WriteLine(stack);
            }
        }
        Action<string, string, LogType>? handlers = LogMessageReceived;
        if (handlers == null) return;
        foreach (Action<string, string, LogType> h in handlers.GetInvocationList().Cast<Action<string, string, LogType>>())
        {
            // Each listener is guarded separately so one failure does not silence the rest. The
            // failure goes straight to standard error, because logging it through Write would call
            // the failing listener again.
            try { h(text, stack, type); }
            catch (Exception e) { Console.Error.WriteLine("log listener failed: " + e.Message); }
        }
    }

    private static int Rank(LogType t) => t switch
    {
        LogType.Log => 3,
        LogType.Warning => 2,
        _ => 1,
    };

    private static string Prefix(LogType t) => t switch
    {
        LogType.Warning => "[warning] ",
        LogType.Error => "[error] ",
        LogType.Exception => "[exception] ",
        LogType.Assert => "[assert] ",
        _ => string.Empty,
    };
}
