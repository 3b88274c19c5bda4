namespace Tavisk;

/// <summary>One named value of the configuration document.</summary>
[Serializable]
public class ConfigItem
{
    /// <summary>The name.</summary>
    public string k = string.Empty;

    /// <summary>The value.</summary>
    public string v = string.Empty;

    public ConfigItem()
    {
    }

    public ConfigItem(string key, string value)
    {
        k = key;
        v = value;
    }
}
