namespace Tavisk;

/// <summary>
/// The customer-support service's installation settings (deployment configuration, set by the host) and the
/// hook through which a game server may issue the support auth token instead of the app signing it. The API
/// key and the identity-verification secret are secrets: never logged, shown or handed to scripts.
/// </summary>
public static class SupportSettings
{
    /// <summary>The support API key (32 lower-case hexadecimal characters).</summary>
    public static string ApiKey { get; set; } = "";

    /// <summary>The host name of the game's account at the support service.</summary>
    public static string Domain { get; set; } = "";

    /// <summary>The app id the support service issued.</summary>
    public static string AppId { get; set; } = "";

    /// <summary>The key (its UTF-8 bytes) for signing user ids; empty: no signing in the app.</summary>
    public static string IdentitySecret { get; set; } = "";

    /// <summary>
    /// When set, the auth token of a support login comes from here instead: it gets the user id and a callback
    /// for the token (null or empty refuses the login). The callback may be called from any thread.
    /// </summary>
    public static Action<string, Action<string?>>? TokenIssuer { get; set; }

    internal static void ResetForTests()
    {
        ApiKey = Domain = AppId = IdentitySecret = "";
        TokenIssuer = null;
    }
}
