namespace Corrane;

/// <summary>Typed access to the preferences store by the shell's fixed key set.</summary>
public static class LocalStorage
{
    private static IPreferenceBackend s_backend = CreateBackend();

    /// <summary>The store every key goes to; tests swap it for a fresh one.</summary>
    internal static IPreferenceBackend Backend
    {
        get => Volatile.Read(ref s_backend);
        set => Volatile.Write(ref s_backend, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public static string GetString(StorageKey key, string defaultValue) => Backend.GetString(NameOf(key), defaultValue);

    public static void SetString(StorageKey key, string value) => Backend.SetString(NameOf(key), value);

    public static int GetInt(StorageKey key, int defaultValue) => Backend.GetInt(NameOf(key), defaultValue);

    public static void SetInt(StorageKey key, int value) => Backend.SetInt(NameOf(key), value);

    /// <summary>The stored name of a key: its member name ("kUID").</summary>
    internal static string NameOf(StorageKey key) => key.ToString();

    internal static IPreferenceBackend CreateBackend() => new EnginePreferenceBackend();
}
