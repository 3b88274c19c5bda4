namespace Tavisk;

/// <summary>
/// The configuration document: the app version it is meant for, named parameters, a whitelist of user ids
/// and named on/off switches. Members are written in this order.
/// </summary>
[Serializable]
public class Config
{
    /// <summary>The app version the document is for; a document for another version is not used.</summary>
    public string? version;

    public List<ConfigItem> parameters = new();

    public List<string> whitelist = new();

    public List<ConfigItem> switchers = new();

    /// <summary>Replaces lists that a document gave as null by empty ones and drops null entries.</summary>
    internal Config Normalized()
    {
        parameters = parameters is null ? new List<ConfigItem>() : parameters.Where(item => item is not null).ToList();
        switchers = switchers is null ? new List<ConfigItem>() : switchers.Where(item => item is not null).ToList();
        whitelist = whitelist is null ? new List<string>() : whitelist.Where(id => id is not null).ToList();
        return this;
    }
}
