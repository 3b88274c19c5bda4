using System.Collections;
using System.Globalization;
using System.Text.Json;
using Brindlow.Engine;
using Brindlow.Platform.Sandbox;
using Corrane;
using Corrane.LuaType;

namespace Tavisk;

/// <summary>
/// The scripts' bridge to the social-login service: log in and out, the access token, share and app-request
/// dialogs, the friends list, read-only graph requests, and purchase and app events for the service's
/// analytics. Every asynchronous answer becomes one script callback with plain values, on the main thread.
/// </summary>
public sealed class FacebookDelegate : Singleton<FacebookDelegate>
{
    /// <summary>Replies longer than this are not parsed (a friends list of a few thousand entries is far smaller).</summary>
    public const int MaxReplyChars = 4 << 20;

    /// <summary>Polls of the logout wait (0.1 s apart) before it gives up.</summary>
    public const int MaxLogoutPolls = 300;

    public FacebookLoginSuccessDelegate? LoginSuccessCallback;
    public ACTION_STRING? LoginFailCallback;
    public ACTION_STRING? refreshTokenCallback;

    /// <summary>The read permissions every login asks for.</summary>
    public readonly StringList requestedPermissions = new() { "public_profile", "email" };

    /// <summary>The permissions of the current login: replaced by each login, emptied by a logout.</summary>
    public readonly StringList grantedPermissions = new();

    private bool _initialising;

    /// <summary>The social-login service behind the bridge (the sandbox on the desktop).</summary>
    private static SocialSandbox Sdk => SdkSandboxes.Install().Social;

    protected override void Awake() => Init();

    protected override void OnApplicationPause(bool paused) => Init();

    /// <summary>Starts the service once and reports the app's activation on every call once it is up.</summary>
    public void Init()
    {
        SocialSandbox sdk = Sdk;
        XDebug.LogTrace("Facebook Init:Initialized:" + (sdk.IsInitialized ? "True" : "False"), XDebug.CHANNEL_LOGIN);
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            return;
        }
        if (_initialising) return;
        _initialising = true;
        sdk.Init(() =>
        {
            _initialising = false;
            if (!sdk.IsInitialized) return;
            sdk.ActivateApp();
            XDebug.LogTrace("Facebook Init Success!", XDebug.CHANNEL_LOGIN);
        });
    }

    /// <summary>Ends any current login, then asks the player to log in with <see cref="requestedPermissions"/>.</summary>
    public void ShowLoginPrompt(FacebookLoginSuccessDelegate? successCallback, ACTION_STRING? failCallback)
    {
        SocialSandbox sdk = Sdk;
        if (sdk.IsLoggedIn)
        {
            sdk.LogOut();
            grantedPermissions.Clear();
        }
        LoginSuccessCallback = successCallback;
        LoginFailCallback = failCallback;
        sdk.LogInWithReadPermissions(requestedPermissions.ToArray(), AuthCallback);
    }

    /// <summary>The login's answer: the success callback with the token, or the failure callback with "Login Cancelled" or the error.</summary>
    public void AuthCallback(LoginResult result)
    {
        SocialSandbox sdk = Sdk;
        AccessToken? token = sdk.IsLoggedIn ? sdk.CurrentAccessToken : null;
        if (token is not null)
        {
            // The token's permissions are the login's: an earlier login's grants do not carry over.
            grantedPermissions.Clear();
            grantedPermissions.AddRange(token.Permissions);
            FacebookLoginSuccessDelegate? success = LoginSuccessCallback;
            // Copies: a script that edits what it was given changes neither the next request nor IsGranted.
            if (success is not null) Guard(() => success(token.UserId, token.TokenString, Copy(requestedPermissions), Copy(grantedPermissions)), "login success callback");
            return;
        }
        ACTION_STRING? fail = LoginFailCallback;
        if (fail is not null) Guard(() => fail(result.Cancelled ? "Login Cancelled" : result.Error ?? ""), "login failure callback");
    }

    /// <summary>Logs out when logged in and calls <paramref name="successCallback"/> (with nil) once the service reports it; nothing when logged out.</summary>
    public void Logout(ACTION_GAMEOBJECT? successCallback)
    {
        SocialSandbox sdk = Sdk;
        if (!sdk.IsLoggedIn) return;
        sdk.LogOut();
        grantedPermissions.Clear();
        StartCoroutine(WaitLogout(successCallback));
    }

    private IEnumerator WaitLogout(ACTION_GAMEOBJECT? successCallback)
    {
        for (int i = 0; i < MaxLogoutPolls; i++)
        {
            if (!Sdk.IsLoggedIn)
            {
                if (successCallback is not null) Guard(() => successCallback(null), "logout callback");
                yield break;
            }
            yield return new WaitForSeconds(0.1f);
        }
        XDebug.LogWarning("Logout: the service still reports a login after " + MaxLogoutPolls + " checks", XDebug.CHANNEL_LOGIN);
    }

    /// <summary>Renews the access token; <paramref name="callback"/> gets its text, or "" when the renewal failed (logged).</summary>
    public void RefreshAccessToken(ACTION_STRING? callback)
    {
        refreshTokenCallback = callback;
        Sdk.RefreshCurrentAccessToken(RefreshCallback);
    }

    private void RefreshCallback(AccessTokenRefreshResult result)
    {
        string text = result.AccessToken?.TokenString ?? "";
        if (result.Error is not null || text.Length == 0)
            XDebug.LogWarning("RefreshAccessToken failed: " + (result.Error ?? "no token in the answer"), XDebug.CHANNEL_LOGIN);
        ACTION_STRING? cb = refreshTokenCallback;
        if (cb is not null) Guard(() => cb(result.Error is null ? text : ""), "token refresh callback");
    }

    /// <summary>The share dialog for a link.</summary>
    public void ShareLink(string url, FacebookShareCallbackDelegate? callback)
    {
        if (!TryLink(url, out Uri? link))
        {
            Answer(callback, "Invalid link: " + Clip(url));
            return;
        }
        Sdk.ShareLink(link, "", "", null, r => DialogResult(r, callback));
    }

    /// <summary>The share dialog for a photo.</summary>
    public void ShareImage(string imageUrl, FacebookShareCallbackDelegate? callback)
    {
        if (!TryLink(imageUrl, out Uri? photo))
        {
            Answer(callback, "Invalid link: " + Clip(imageUrl));
            return;
        }
        Sdk.ShareLink(null, "", "", photo, r => DialogResult(r, callback));
    }

    /// <summary>An app request with <paramref name="message"/> to <paramref name="toIds"/>, under the dialog title <paramref name="selectPanelTitle"/>.</summary>
    public void AppRequest(string selectPanelTitle, string message, string[]? toIds, FacebookShareCallbackDelegate? callback) =>
        Sdk.AppRequest(message ?? "", OGActionType.SEND, null, toIds ?? [], null, selectPanelTitle ?? "", r => DialogResult(r, callback));

    /// <summary>The friends who play: ids and names in the same order, and the total the service reports.</summary>
    public void GetAppFriends(FacebookGetFriendsCallbackDelegate? callback) => Sdk.API("/me/friends", "GET", r =>
    {
        (string[] ids, string[] names, int total) = r.Error is null && !r.Cancelled ? ParseFriends(r.RawResult) : ([], [], 0);
        if (callback is not null) Guard(() => callback(ids, names, total), "friends callback");
    });

    /// <summary>A graph GET request; <paramref name="callback"/> gets the raw reply text whatever the outcome.</summary>
    public void ApiCall(string path, ACTION_STRING? callback) => Sdk.API(path ?? "", "GET", r =>
    {
        if (callback is not null) Guard(() => callback(r.RawResult), "graph callback");
    });

    public bool IsLoggedIn() => Sdk.IsLoggedIn;

    public bool IsGranted(string permission) => grantedPermissions.Contains(permission);

    public void LogPurchase(string productId, float priceInUsd) =>
        Sdk.LogPurchase((decimal)priceInUsd, "USD", new Dictionary<string, object> { ["productId"] = productId ?? "" });

    public void Log(string eventName, float valueToSum, Dictionary<string, string>? parameters)
    {
        var copy = new Dictionary<string, object>(StringComparer.Ordinal);
        if (parameters is not null) foreach (KeyValuePair<string, string> p in parameters) copy[p.Key] = p.Value;
        Sdk.LogAppEvent(eventName ?? "", valueToSum, copy);
    }

    /// <summary>
    /// Reads a friends reply: every entry of "data" holding both "name" and "id" (in order), and
    /// "summary"."total_count" (0 when absent or not a number). Anything else gives empty lists and 0.
    /// </summary>
    internal static (string[] Ids, string[] Names, int Total) ParseFriends(string? raw)
    {
        if (string.IsNullOrEmpty(raw) || raw.Length > MaxReplyChars) return ([], [], 0);
        var ids = new List<string>();
        var names = new List<string>();
        int total = 0;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(raw, new JsonDocumentOptions { MaxDepth = 64 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return ([], [], 0);
            if (doc.RootElement.TryGetProperty("data", out JsonElement data) && data.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement e in data.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Object) continue;
                    if (!e.TryGetProperty("name", out JsonElement name) || !e.TryGetProperty("id", out JsonElement id)) continue;
                    ids.Add(TextOf(id));
                    names.Add(TextOf(name));
                }
            }
            if (doc.RootElement.TryGetProperty("summary", out JsonElement summary) && summary.ValueKind == JsonValueKind.Object
                && summary.TryGetProperty("total_count", out JsonElement count)
                && int.TryParse(TextOf(count), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                total = n;
        }
        catch (JsonException e)
        {
            XDebug.LogWarning("GetAppFriends: the reply is not JSON: " + e.Message, XDebug.CHANNEL_LOGIN);
            return ([], [], 0);
        }
        return (ids.ToArray(), names.ToArray(), total);
    }

    /// <summary>The dialog outcome as the scripts see it: the error text, "canceled", "" for an empty reply, else "success".</summary>
    internal static string DialogText(SocialResult r) =>
        r.Error is not null ? r.Error : r.Cancelled ? "canceled" : string.IsNullOrEmpty(r.RawResult) ? "" : "success";

    private static void DialogResult(SocialResult r, FacebookShareCallbackDelegate? callback) => Answer(callback, DialogText(r));

    private static void Answer(FacebookShareCallbackDelegate? callback, string text)
    {
        if (callback is not null) Guard(() => callback(text), "dialog callback");
    }

    private static StringList Copy(StringList list)
    {
        var copy = new StringList();
        copy.AddRange(list);
        return copy;
    }

    // A string's own text; a number or anything else as its JSON text.
    private static string TextOf(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : e.GetRawText();

    // Links the share dialog takes: absolute http or https addresses.
    private static bool TryLink(string? text, out Uri? uri) =>
        Uri.TryCreate(text, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    private static string Clip(string? s) => s is null ? "" : s.Length > 200 ? s[..200] : s;

    // A script error is logged; the bridge's state is already updated.
    private static void Guard(Action call, string what)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            XDebug.LogError(what + " failed: " + e.Message, XDebug.CHANNEL_LOGIN);
        }
    }

    internal static void ResetForTests() => ForgetInstance();
}
