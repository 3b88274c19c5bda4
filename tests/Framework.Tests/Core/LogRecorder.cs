/*
 * Subscribes to the engine's log event when constructed and unsubscribes on Dispose, so it must be
 * disposed or it keeps receiving messages from later tests.
 */
using Brindlow.Engine;

namespace Corrane.Framework.Tests.Core;

/// <summary>Collects console messages from every thread (worker failures are logged on the worker) while alive.</summary>
internal sealed class LogRecorder : IDisposable
{
    private readonly List<(string Text, string Stack, LogType Type)> m_messages = new();

    public LogRecorder() => Debug.LogMessageReceived += OnMessage;

    public IReadOnlyList<(string Text, string Stack, LogType Type)> Messages
    {
        // A copy is returned so that callers can search it without holding the lock while other
        // threads add messages.
        get { lock (m_messages) return m_messages.ToArray(); }
    }

    public bool Has(LogType type, string text) => Messages.Any(m => m.Type == type && m.Text.Contains(text, StringComparison.Ordinal));

    public void Dispose() => Debug.LogMessageReceived -= OnMessage;

    private void OnMessage(string text, string stack, LogType type)
    {
        lock (m_messages) m_messages.Add((text, stack, type));
    }
}
