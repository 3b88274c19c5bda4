namespace Corrane;

/// <summary>The key-value preferences store that <see cref="LocalStorage"/> writes through.</summary>
internal interface IPreferenceBackend
{
    string GetString(string key, string defaultValue);
    void SetString(string key, string value);
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
}
