using System.Text.RegularExpressions;
using Brindlow.Engine;

namespace Corrane.Framework.Tests.Content;

/// <summary>
/// Collects the console messages logged on the creating thread while it is alive. The framework logger's time
/// stamp is taken off the front, and the bare stamp line it writes before an exception is left out.
/// </summary>
internal sealed partial class LogCapture : IDisposable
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
        Match stamp = Stamp().Match(text);
        if (stamp.Success)
        {
            if (stamp.Length == text.Length) return;
            text = text.Substring(stamp.Length);
        }
        lock (m_messages) m_messages.Add((text, type));
    }

    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2} \d{1,2}:\d{2}:\d{2}\.\d{3} ")]
    private static partial Regex Stamp();
}
