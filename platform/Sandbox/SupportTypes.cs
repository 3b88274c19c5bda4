namespace Brindlow.Platform.Sandbox;

/// <summary>A user of the support service: identifier, e-mail (optional) and the auth token that proves the identifier.</summary>
public sealed record SupportUser(string Identifier, string? Email, string? AuthToken);

/// <summary>One message of the campaigns inbox.</summary>
public sealed record SupportInboxMessage(string Id, string Title, string Body, string FirstActionType, bool Read);

/// <summary>One FAQ entry.</summary>
public sealed record SupportFaq(string Question, string Answer);

/// <summary>The support service's campaigns listener (called on the service's thread).</summary>
public interface ISupportCampaignsListener
{
    void didReceiveUnreadMessagesCount(int count);
    void sessionBegan();
    void sessionEnded();
}

/// <summary>The support service's inbox listener (called on the service's thread).</summary>
public interface ISupportInboxListener
{
    void inboxMessageAdded(SupportInboxMessage message);
    void iconImageDownloaded(string messageIdentifier);
    void coverImageDownloaded(string messageIdentifier);
    void inboxMessageDeleted(string messageIdentifier);
    void inboxMessageMarkedAsSeen(string messageIdentifier);
    void inboxMessageMarkedAsRead(string messageIdentifier);
    void failedToAddInboxMessageWithId(string messageIdentifier);
}
