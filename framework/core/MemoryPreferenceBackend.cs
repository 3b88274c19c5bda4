namespace Corrane;

/// <summary>
/// Preferences kept for the run only. Stands in until the engine's persisted preferences store is
/// available to the framework; a string and an int under one key are separate, as in that store.
/// </summary>
internal sealed class MemoryPreferenceBackend : IPreferenceBackend
{
    private readonly object m_Lock = new();
    private readonly Dictionary<string, string> m_Strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_Ints = new(StringComparer.Ordinal);

    public string GetString(string key, string defaultValue)
    {
        lock (m_Lock) return m_Strings.TryGetValue(key, out string? v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        lock (m_Lock) m_Strings[key] = value ?? string.Empty;
    }

    public int GetInt(string key, int defaultValue)
    {
        lock (m_Lock) return m_Ints.TryGetValue(key, out int v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        lock (m_Lock) m_Ints[key] = value;
    }
}
