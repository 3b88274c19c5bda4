using Brindlow.Engine;
using Corrane;

namespace Tavisk;

/// <summary>The player's identity for the session, kept in the preferences.</summary>
public sealed class LogicContext
{
    private const string DefaultUid = "1234";

    private static readonly object s_lock = new();
    private static LogicContext? s_instance;

    private string m_uid = "Unknow";
    private string m_UserName = string.Empty;
    private bool inited;

    // The name's setter tells localization, whose start reads the name back; a set reached again from there
    // stores the name and stops.
    private bool m_SettingName;

    public static LogicContext Instance
    {
        get
        {
            lock (s_lock) return s_instance ??= new LogicContext();
        }
    }

    /// <summary>
    /// Takes the stored player name (default: the device's name) and id (default "1234") once, through the
    /// setters, so both are stored and the texts' "$playername" is the name from then on; later calls do nothing.
    /// </summary>
    public void Init()
    {
        if (inited) return;
        inited = true;
        UserName = LocalStorage.GetString(StorageKey.kUserName, DeviceInfo.DeviceName);
        UID = LocalStorage.GetString(StorageKey.kUID, DefaultUid);
    }

    /// <summary>The player id; setting it stores it in the preferences.</summary>
    public string UID
    {
        get => m_uid;
        set
        {
            m_uid = value ?? string.Empty;
            LocalStorage.SetString(StorageKey.kUID, m_uid);
        }
    }

    /// <summary>The player's display name; setting it stores it and makes it the texts' "$playername".</summary>
    public string UserName
    {
        get => m_UserName;
        set
        {
            m_UserName = value ?? string.Empty;
            LocalStorage.SetString(StorageKey.kUserName, m_UserName);
            if (m_SettingName) return;
            m_SettingName = true;
            try
            {
                Localization.Instance.SetTransferValue(Localization.PlayerNameKey, m_UserName);
            }
            finally
            {
                m_SettingName = false;
            }
        }
    }

    /// <summary>Forgets the instance, so that each test starts afresh.</summary>
    internal static void ResetForTests()
    {
        lock (s_lock) s_instance = null;
    }
}
