/*
 * Records console messages from construction until disposal, so that a test can search them
 * afterwards.
 */
using Brindlow.Engine;

namespace Tavisk.Game.Tests.App;

/// <summary>Collects console messages from every thread while alive.</summary>
internal sealed class LogRecorder : IDisposable
{
    private readonly List<(string Text, LogType Type)> m_messages = new();

    public LogRecorder() => Debug.LogMessageReceived += OnMessage;

    public IReadOnlyList<(string Text, LogType Type)> Messages
    {
        // Returns a copy made under the lock, so a caller can enumerate it while other threads go
        // on logging.
        get { lock (m_messages) return m_messages.ToArray(); }
    }

    public bool Has(LogType type, string text) => Messages.Any(m => m.Type == type && m.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// The event is static and would otherwise keep this recorder alive and collecting.
    /// </summary>
    public void Dispose() => Debug.LogMessageReceived -= OnMessage;

    private void OnMessage(string text, string stack, LogType type)
    {
        lock (m_messages) m_messages.Add((text, type));
    }
}
