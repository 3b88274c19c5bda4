/*
 * Passes each call straight through to the engine's static Preferences and keeps no state of its
 * own; LocalStorage creates one as its initial store.
 */
using Brindlow.Engine;

namespace Corrane;

/// <summary>The engine's persisted preferences store, as installed by the host.</summary>
internal sealed class EnginePreferenceBackend : IPreferenceBackend
{
    public string GetString(string key, string defaultValue) => Preferences.GetString(key, defaultValue);

    public void SetString(string key, string value) => Preferences.SetString(key, value);

    public int GetInt(string key, int defaultValue) => Preferences.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => Preferences.SetInt(key, value);
}
