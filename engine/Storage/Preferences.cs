namespace Brindlow.Engine;

/// <summary>
/// The key-value preferences of the running app. The static members read and write the running engine's store
/// (<see cref="Engine.Preferences"/>, given by the host in <see cref="EngineOptions.Preferences"/>);
/// <see cref="Open"/> makes a store over one JSON file.
/// </summary>
public static class Preferences
{
    /// <summary>The running engine's store; null without an engine or before the host opened one.</summary>
    public static PreferenceStore? Current
    {
        get => Engine.CurrentOrNull?.Preferences;
        set => Engine.Current.Preferences = value;
    }

    /// <summary>Opens (or starts) the store kept in <paramref name="filePath"/>; a damaged file opens empty.</summary>
    public static PreferenceStore Open(string filePath) => PreferenceStore.Open(filePath);

    /// <summary>The integer under the key, or the default.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    /// <summary>Stores an integer (written through).</summary>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    /// <summary>The float under the key, or the default.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    /// <summary>Stores a float (written through).</summary>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    /// <summary>The text under the key, or the default.</summary>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    /// <summary>Stores a text (written through).</summary>
    public static void SetString(string key, string value) => Store.SetString(key, value);
    /// <summary>True when the key holds a value.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);
    /// <summary>Removes the key.</summary>
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    /// <summary>Removes every key.</summary>
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>Writes any change an earlier write could not store; true when the file is up to date.</summary>
    public static bool Save() => Store.Save();

    private static PreferenceStore Store =>
        Current ?? throw new InvalidOperationException("No preference store is open: the host opens one at start-up (EngineOptions.Preferences).");
}
