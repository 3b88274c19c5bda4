/*
 * Writes each inbox event straight to the log on the calling thread, holding no state, so events
 * may come in any order; HelpshiftInterface registers an instance in Awake and clears it with null
 * in OnDestroy.
 */
using Brindlow.Engine;
using Brindlow.Platform.Sandbox;

/// <summary>The support service's inbox listener: console lines only.</summary>
public sealed class HelpshiftInboxDelegate : ISupportInboxListener
{
    /// <summary>
    /// Reads the message's properties, so it must not be null; a null title would just leave a gap
    /// in the line.
    /// </summary>
    public void inboxMessageAdded(SupportInboxMessage message) =>
        Debug.Log("inboxMessageAdded : " + message.Title + " " + message.FirstActionType);

    public void iconImageDownloaded(string messageIdentifier) => Debug.Log("iconImageDownloaded : " + messageIdentifier);

    public void coverImageDownloaded(string messageIdentifier) => Debug.Log("coverImageDownloaded : " + messageIdentifier);

    public void inboxMessageDeleted(string messageIdentifier) => Debug.Log("inboxMessageDeleted : " + messageIdentifier);

    public void inboxMessageMarkedAsSeen(string messageIdentifier) => Debug.Log("inboxMessageMarkedAsSeen : " + messageIdentifier);

    public void inboxMessageMarkedAsRead(string messageIdentifier) => Debug.Log("inboxMessageMarkedAsRead : " + messageIdentifier);

    /// <summary>
    /// Only logs the id, with no retry; as in the other id-only events, a null id leaves just the
    /// prefix.
    /// </summary>
    public void failedToAddInboxMessageWithId(string messageIdentifier) => Debug.Log("failedToAddInboxMessageWithId : " + messageIdentifier);
}
