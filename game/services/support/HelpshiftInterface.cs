using System.Security.Cryptography;
using System.Text;
using Brindlow.Engine;
using Brindlow.Platform.Sandbox;
using Corrane;
using Tavisk;

/// <summary>
/// The customer-support component, on its own persistent object "HelpshiftSDK": installs the service with the
/// deployment's settings, logs the player in with a signed identity, opens the FAQ and the inbox, sets the
/// language, and turns the service's unread counts (messages to this object) into script callbacks.
/// </summary>
public sealed class HelpshiftInterface : Behaviour
{
    /// <summary>The scene object the service sends its messages to.</summary>
    public const string ObjectName = "HelpshiftSDK";

    /// <summary>Unread support-message count, as decimal text.</summary>
    public event ACTION_STRING? OnReceiverNotificationCount;

    /// <summary>Unread campaign-message count, as decimal text.</summary>
    public event ACTION_STRING? OnReceiverCampaignsMeessagesCount;

    public SupportSandbox? sdk;
    public SupportSandbox? campaigns;
    public HelpshiftCampaignsDelegate? campaignsDelegate;

    private static bool s_unsignedNoted;

    /// <summary>The install options.</summary>
    public static IReadOnlyDictionary<string, object> InstallOptions { get; } = new Dictionary<string, object>(StringComparer.Ordinal)
    {
        ["voskGameObject"] = ObjectName,
        ["enableInAppNotification"] = "yes",
        ["enableDefaultFallbackLanguage"] = "yes",
        ["disableEntryExitAnimations"] = "no",
        ["enableInboxPolling"] = "no",
        ["enableLogging"] = "no",
        ["screenOrientation"] = -1,
    };

    protected override void Awake()
    {
        campaignsDelegate = new HelpshiftCampaignsDelegate(this);
        sdk = SdkSandboxes.Install().Support;
        if (string.IsNullOrEmpty(SupportSettings.ApiKey) || string.IsNullOrEmpty(SupportSettings.Domain) || string.IsNullOrEmpty(SupportSettings.AppId))
            XDebug.LogInfo("Customer support runs without its installation settings (Sdk:SupportApiKey, Sdk:SupportDomain, Sdk:SupportAppId): only the desktop stand-in accepts that", XDebug.CHANNEL_COMMON);
        sdk.Install(InstallOptions, SupportSettings.ApiKey, SupportSettings.Domain, SupportSettings.AppId);
        campaigns = sdk;
        campaigns.SetInboxDelegate(new HelpshiftInboxDelegate());
        campaigns.SetCampaignsDelegate(campaignsDelegate);
        campaigns.RequestUnreadCampaignMessagesCount();
    }

    protected override void Start()
    {
        if (sdk is null) return;
        sdk.RegisterDelegates();
        sdk.RequestUnreadMessageCount(true);
    }

    protected override void OnDestroy()
    {
        if (campaigns is not null)
        {
            campaigns.SetCampaignsDelegate(null);
            campaigns.SetInboxDelegate(null);
        }
        if (campaignsDelegate is not null) campaignsDelegate.handler = null;
    }

    public void ShowFAQ()
    {
        Debug.Log("[Helpshift]Request Show FAQs  !!");
        sdk?.ShowFAQs(null);
    }

    public void ShowInbox()
    {
        Debug.Log("[Helpshift]Request Show Inbox !!");
        campaigns?.ShowInbox(new Dictionary<string, object>());
    }

    public void SetSdkLanguage(string lang)
    {
        Debug.Log(string.Format("[Helpshift]Set SDK Language:{0}", lang));
        sdk?.SetLanguage(lang);
    }

    /// <summary>
    /// Logs the player in with a verified identity: the token comes from <see cref="SupportSettings.TokenIssuer"/>
    /// when a server issues it, else it is signed with the identity-verification secret; without either the login
    /// carries no token. Neither the secret nor the token is ever written out.
    /// </summary>
    public void UserLogin(string userId)
    {
        Debug.Log("Helpshift user login:" + userId);
        if (string.IsNullOrEmpty(userId)) return;
        Action<string, Action<string?>>? issuer = SupportSettings.TokenIssuer;
        if (issuer is not null)
        {
            issuer(userId, token => MainThread.Run(() =>
            {
                if (string.IsNullOrEmpty(token))
                {
                    XDebug.LogWarning("Helpshift user login refused: no auth token was issued for " + userId, XDebug.CHANNEL_COMMON);
                    return;
                }
                Login(userId, token);
            }));
            return;
        }
        string secret = SupportSettings.IdentitySecret;
        if (string.IsNullOrEmpty(secret))
        {
            if (!s_unsignedNoted)
            {
                s_unsignedNoted = true;
                XDebug.LogInfo("Helpshift logins carry no auth token: neither the setting Sdk:SupportSecret nor a token issuer is set", XDebug.CHANNEL_COMMON);
            }
            Login(userId, null);
            return;
        }
        Login(userId, AuthToken(userId, secret));
    }

    public void UserLogout() => sdk?.Logout();

    /// <summary>Base64 of HMAC-SHA256 over the id's UTF-8 bytes, keyed with the secret's UTF-8 bytes.</summary>
    internal static string AuthToken(string userId, string secret)
    {
        using var hmac = new HMACSHA256(Encoding.UTF8.GetBytes(secret));
        return Convert.ToBase64String(hmac.ComputeHash(Encoding.UTF8.GetBytes(userId)));
    }

    private void Login(string userId, string? token)
    {
        if (sdk is null) return;
        Debug.Log("Helpshift login user: " + userId);
        sdk.Login(new SupportUser(userId, null, token));
    }

    // Messages from the service (to the object "HelpshiftSDK"), on the main thread.

    public void didReceiveNotificationCount(string count) => Raise(OnReceiverNotificationCount, count);

    public void didReceiveUnreadMessagesCount(string count) => Raise(OnReceiverNotificationCount, count);

    public void didReceiveCampaignsUnreadMessagesCount(string count) => Raise(OnReceiverCampaignsMeessagesCount, count);

    // Every registration is called, in order; one that fails is logged and the next still runs.
    private static void Raise(ACTION_STRING? handlers, string count)
    {
        if (handlers is null) return;
        foreach (Delegate d in handlers.GetInvocationList())
        {
            try
            {
                ((ACTION_STRING)d)(count);
            }
            catch (Exception e)
            {
                XDebug.LogError("support count callback failed: " + e.Message, XDebug.CHANNEL_COMMON);
            }
        }
    }

    internal static void ResetForTests() => s_unsignedNoted = false;
}
