using Brindlow.Engine;

namespace Corrane.Framework.Tests.Content;

/// <summary>Collects the console messages logged on the creating thread while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly int m_thread = Environment.CurrentManagedThreadId;
    private readonly List<(string Text, LogType Type)> m_messages = new();

    public LogCapture() => Debug.LogMessageReceived += OnMessage;

    public IReadOnlyList<(string Text, LogType Type)> Messages
    {
        get { lock (m_messages) return m_messages.ToArray(); }
    }

    public IEnumerable<string> Texts => Messages.Select(m => m.Text);

    public void Dispose() => Debug.LogMessageReceived -= OnMessage;

    private void OnMessage(string text, string stack, LogType type)
    {
        if (Environment.CurrentManagedThreadId != m_thread) return;
        lock (m_messages) m_messages.Add((text, type));
    }
}
