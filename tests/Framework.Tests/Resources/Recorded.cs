/*
 * Collects engine log messages from construction until Dispose, under a lock so that writing and
 * querying cannot collide.
 */
using Brindlow.Engine;

namespace Corrane.Framework.Tests.Resources;

/// <summary>Console messages of one test, with helpers to ask for a text at a level.</summary>
internal sealed class Recorded : IDisposable
{
    private readonly List<(string Text, LogType Type)> m_Lines = new();

    public Recorded() => Debug.LogMessageReceived += OnMessage;

    public IReadOnlyList<(string Text, LogType Type)> Lines
    {
        // Hands out a copy, so queries enumerate it without holding the lock.
        get { lock (m_Lines) return m_Lines.ToArray(); }
    }

    public int Count(LogType type, string text) => Lines.Count(l => l.Type == type && l.Text.Contains(text, StringComparison.Ordinal));

    public bool Has(LogType type, string text) => Count(type, text) > 0;

    public void Clear()
    {
        lock (m_Lines) m_Lines.Clear();
    }

    /// <summary>
    /// The event is static: without this, later tests' messages would still arrive here.
    /// </summary>
    public void Dispose() => Debug.LogMessageReceived -= OnMessage;

    private void OnMessage(string text, string stack, LogType type)
    {
        lock (m_Lines) m_Lines.Add((text, type));
    }
}
