using Brindlow.Engine;
using Corrane;

/// <summary>
/// The scripts' front of customer support: <see cref="Init"/> makes the support component on its own
/// persistent object; every other call forwards to it and does nothing before.
/// </summary>
public static class HSSdk
{
    private static HelpshiftInterface? _interface;

    /// <summary>Creates the object "HelpshiftSDK" with the support component, once.</summary>
    public static void Init()
    {
        if (_interface != null) return;
        var go = new GameObject(HelpshiftInterface.ObjectName);
        _interface = go.AddComponent<HelpshiftInterface>();
        EngineObject.DontDestroyOnLoad(go);
    }

    public static void ShowFAQ()
    {
        if (_interface != null) _interface!.ShowFAQ();
    }

    public static void ShowInbox()
    {
        if (_interface != null) _interface!.ShowInbox();
    }

    public static void SetLanguage(string lang)
    {
        if (_interface != null && !string.IsNullOrEmpty(lang)) _interface!.SetSdkLanguage(lang);
    }

    public static void UserLogin(string userId)
    {
        if (_interface != null) _interface!.UserLogin(userId);
    }

    public static void UserLogout()
    {
        if (_interface != null) _interface!.UserLogout();
    }

    /// <summary>Adds a callback for the unread support-message count (decimal text); the same function removes it again.</summary>
    public static void RegisterHSSdkMessageCountCallback(ACTION_STRING? cb)
    {
        if (_interface != null && cb is not null) _interface!.OnReceiverNotificationCount += cb;
    }

    public static void UnregisterHSSdkMessageCountCallback(ACTION_STRING? cb)
    {
        if (_interface != null && cb is not null) _interface!.OnReceiverNotificationCount -= cb;
    }

    /// <summary>Adds a callback for the unread campaign-message count (decimal text).</summary>
    public static void RegisterCampaignsMessageCountCallback(ACTION_STRING? cb)
    {
        if (_interface != null && cb is not null) _interface!.OnReceiverCampaignsMeessagesCount += cb;
    }

    public static void UnregisterCampaignsMessageCountCallback(ACTION_STRING? cb)
    {
        if (_interface != null && cb is not null) _interface!.OnReceiverCampaignsMeessagesCount -= cb;
    }

    /// <summary>The support component, or null before <see cref="Init"/> (tests and the showcase).</summary>
    internal static HelpshiftInterface? Interface => _interface;

    internal static void ResetForTests() => _interface = null;
}
