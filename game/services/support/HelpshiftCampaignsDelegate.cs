using System.Globalization;
using Brindlow.Engine;
using Brindlow.Platform.Sandbox;

/// <summary>
/// The support service's campaigns listener: unread campaign counts go to the support component, campaign
/// sessions to the console. The service calls it on its own thread, so the count reaches the component (and
/// the scripts behind it) through the main-thread queue.
/// </summary>
public sealed class HelpshiftCampaignsDelegate : ISupportCampaignsListener
{
    public HelpshiftInterface? handler;

    public HelpshiftCampaignsDelegate(HelpshiftInterface? handler) => this.handler = handler;

    public void didReceiveUnreadMessagesCount(int count)
    {
        Debug.Log("Campaigns : didReceiveUnreadMessagesCount : " + count.ToString(CultureInfo.InvariantCulture));
        HelpshiftInterface? target = handler;
        string text = count.ToString(CultureInfo.InvariantCulture);
        MainThread.Run(() =>
        {
            if (target != null) target.didReceiveCampaignsUnreadMessagesCount(text);
        });
    }

    public void sessionBegan() => Debug.Log("Helpshift Campaigns Session Has Begun ************************************************************");

    public void sessionEnded() => Debug.Log("Helpshift Campaigns Session Has Ended ************************************************************");
}
