namespace Brindlow.Platform.Sandbox;

/// <summary>An access token of the social-login service: its text, the user it stands for and the permissions granted with it.</summary>
public sealed record AccessToken(string TokenString, string UserId, IReadOnlyList<string> Permissions, DateTime ExpirationTime);

/// <summary>
/// The answer of one asynchronous social-login operation: an error text (null on success), whether the user
/// cancelled, and the raw reply text (JSON, possibly empty).
/// </summary>
public class SocialResult
{
    public SocialResult(string? error, bool cancelled, string rawResult)
    {
        Error = string.IsNullOrEmpty(error) ? null : error;
        Cancelled = cancelled;
        RawResult = rawResult ?? "";
    }

    public string? Error { get; }
    public bool Cancelled { get; }
    public string RawResult { get; }
}

/// <summary>A login's answer; <see cref="AccessToken"/> is set when the user logged in.</summary>
public sealed class LoginResult(string? error, bool cancelled, string rawResult, AccessToken? token) : SocialResult(error, cancelled, rawResult)
{
    public AccessToken? AccessToken { get; } = token;
}

/// <summary>A token refresh's answer; <see cref="AccessToken"/> is the new token on success.</summary>
public sealed class AccessTokenRefreshResult(string? error, bool cancelled, string rawResult, AccessToken? token) : SocialResult(error, cancelled, rawResult)
{
    public AccessToken? AccessToken { get; } = token;
}

/// <summary>What an app request is for.</summary>
public enum OGActionType
{
    SEND,
    ASKFOR,
    TURN,
}

/// <summary>One event sent to the social service's analytics (a purchase has currency "USD" or the like).</summary>
public sealed record SocialAppEvent(string Name, double? ValueToSum, string? Currency, IReadOnlyDictionary<string, object> Parameters);
