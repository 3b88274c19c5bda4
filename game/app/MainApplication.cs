using Corrane;

namespace Tavisk;

/// <summary>The application's singletons and hooks reached from native code and scripts.</summary>
public sealed class MainApplication : SingletonNotMono<MainApplication>
{
    /// <summary>
    /// Where <see cref="Dc"/> sends an event (name, parameters): the push/analytics component installs itself
    /// here when it is created; without one the event goes nowhere.
    /// </summary>
    public static Action<string, IReadOnlyList<KeyValuePair<string, string>>>? DcHandler;

    /// <summary>Where <see cref="DcBI"/> sends an event: the BI analytics component installs itself here.</summary>
    public static Action<string, IReadOnlyDictionary<string, string>>? DcBIHandler;

    /// <summary>The player id.</summary>
    public static string GetUid() => LogicContext.Instance.UID;

    /// <summary>An analytics event with "val", "uid", "platform" and "deviceId", in that order.</summary>
    public static void Dc(string name, string val)
    {
        Action<string, IReadOnlyList<KeyValuePair<string, string>>>? handler = DcHandler;
        if (handler is null) return;
        handler(name, EventParameters(val));
    }

    /// <summary>The same event for the BI service, as a string map of the same four keys.</summary>
    public static void DcBI(string name, string value)
    {
        Action<string, IReadOnlyDictionary<string, string>>? handler = DcBIHandler;
        if (handler is null) return;
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (KeyValuePair<string, string> pair in EventParameters(value)) map[pair.Key] = pair.Value;
        handler(name, map);
    }

    /// <summary>Both: <see cref="Dc"/> then <see cref="DcBI"/>.</summary>
    public static void DcEx(string name, string val)
    {
        Dc(name, val);
        DcBI(name, val);
    }

    private static List<KeyValuePair<string, string>> EventParameters(string val) =>
    [
        new("val", val ?? string.Empty),
        new("uid", GetUid()),
        new("platform", EngineSystem.Instance?.Platform ?? string.Empty),
        new("deviceId", Brindlow.Engine.DeviceInfo.DeviceUniqueIdentifier),
    ];
}
