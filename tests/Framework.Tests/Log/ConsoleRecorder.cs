using Brindlow.Engine;

namespace Corrane.Framework.Tests.Logging;

/// <summary>
/// Records engine-console messages while alive: from the creating thread only, or from every thread
/// (the log writer reports on its own thread).
/// </summary>
internal sealed class ConsoleRecorder : IDisposable
{
    private readonly List<(string Text, LogType Type)> m_messages = new();
    private readonly int? m_thread;

    public ConsoleRecorder(bool allThreads = false)
    {
        m_thread = allThreads ? null : Environment.CurrentManagedThreadId;
        Debug.LogMessageReceived += OnMessage;
    }

    public IReadOnlyList<(string Text, LogType Type)> Messages
    {
        get { lock (m_messages) return m_messages.ToArray(); }
    }

    public bool Has(string prefix, LogType type) => Messages.Any(m => m.Type == type && m.Text.StartsWith(prefix, StringComparison.Ordinal));

    public void Dispose() => Debug.LogMessageReceived -= OnMessage;

    private void OnMessage(string text, string stack, LogType type)
    {
        if (m_thread is { } thread && thread != Environment.CurrentManagedThreadId) return;
        lock (m_messages) m_messages.Add((text, type));
    }
}
