using Brindlow.Engine;

namespace Tavisk;

/// <summary>The device's unique identifier, under the two names scripts and services ask for it by.</summary>
public static class MetaInfo
{
    /// <summary>The device's unique identifier; <paramref name="keyName"/> is not used.</summary>
    public static string PeekUDID(string? keyName) => DeviceInfo.DeviceUniqueIdentifier;

    /// <summary>The device's unique identifier; <paramref name="defval"/> is not used.</summary>
    public static string GetUdid(string? defval) => DeviceInfo.DeviceUniqueIdentifier;
}
