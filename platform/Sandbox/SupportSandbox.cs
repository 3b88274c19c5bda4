using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brindlow.Engine;

namespace Brindlow.Platform.Sandbox;

/// <summary>
/// The customer-support service on the desktop. Installed with its options, it sends its events as messages
/// to the scene object named by the option "voskGameObject" (<see cref="ObjectMessages"/>, from its own thread,
/// as the phone's SDK does): "didReceiveUnreadMessagesCount" with the number of unread support replies. The
/// campaigns side calls its listeners on that thread. The FAQ and the inbox are panels on the
/// <see cref="SandboxOverlay"/>; opening the inbox marks every message read, and the counts drop to 0. FAQ
/// entries, support replies and inbox messages come from <see cref="SandboxSettings.SupportFixture"/> (else
/// built-in ones); <see cref="ReceiveReply"/> and <see cref="ReceiveCampaignMessage"/> stand for a reply or a
/// campaign arriving while the game runs.
/// </summary>
public sealed class SupportSandbox
{
    public const string ObjectOption = "voskGameObject";
    public const long MaxFixtureBytes = 1L << 20;
    public const int MaxEntries = 200;
    public const int MaxTextLength = 2000;

    /// <summary>The fixture used when no file is set.</summary>
    public const string BuiltInFixture = """
        { "faqs": [
            { "question": "How do I move the tiles?", "answer": "Swipe in any direction; equal tiles merge." },
            { "question": "Where are my coins?", "answer": "Purchases are granted when the store confirms them." },
            { "question": "Can I undo a move?", "answer": "Use an undo item from the shop." } ],
          "replies": [ { "id": "r1", "text": "Thanks for writing! Your coins were added." } ],
          "inbox": [
            { "id": "c1", "title": "Weekend bonus", "body": "Double coins until Sunday.", "action": "open_shop" },
            { "id": "c2", "title": "New board theme", "body": "Try the autumn theme now.", "action": "open_themes" } ] }
        """;

    private readonly object _gate = new();
    private readonly List<SupportInboxMessage> _inbox = new();
    private readonly List<(string Id, string Text, bool Read)> _replies = new();
    private readonly List<SupportFaq> _faqs = new();
    private string? _messageObject;
    private bool _delegatesRegistered;
    private ISupportCampaignsListener? _campaignsListener;
    private ISupportInboxListener? _inboxListener;

    public SupportSandbox() => Thread = new SdkThread("support-sdk");

    /// <summary>The thread the service calls back on.</summary>
    public SdkThread Thread { get; }

    public bool IsInstalled { get; private set; }

    /// <summary>The options of the installation (a copy).</summary>
    public IReadOnlyDictionary<string, object> Options { get; private set; } = new Dictionary<string, object>();

    /// <summary>The language set last; empty: the device's.</summary>
    public string Language { get; private set; } = "";

    /// <summary>The logged-in user, or null.</summary>
    public SupportUser? User { get; private set; }

    /// <summary>The FAQ entries shown.</summary>
    public IReadOnlyList<SupportFaq> Faqs
    {
        get { lock (_gate) return _faqs.ToArray(); }
    }

    /// <summary>The inbox messages.</summary>
    public IReadOnlyList<SupportInboxMessage> Inbox
    {
        get { lock (_gate) return _inbox.ToArray(); }
    }

    public int UnreadReplies
    {
        get { lock (_gate) return _replies.Count(r => !r.Read); }
    }

    public int UnreadCampaignMessages
    {
        get { lock (_gate) return _inbox.Count(m => !m.Read); }
    }

    /// <summary>Installs the service with its options and credentials; the content comes from the fixture.</summary>
    public void Install(IReadOnlyDictionary<string, object> options, string apiKey, string domain, string appId)
    {
        ArgumentNullException.ThrowIfNull(options);
        (List<SupportFaq> faqs, List<(string, string, bool)> replies, List<SupportInboxMessage> inbox) = ReadFixture(SandboxSettings.Current.SupportFixture);
        lock (_gate)
        {
            Options = new Dictionary<string, object>(options, StringComparer.Ordinal);
            _messageObject = options.TryGetValue(ObjectOption, out object? o) ? o as string : null;
            _faqs.Clear();
            _faqs.AddRange(faqs);
            _replies.Clear();
            _replies.AddRange(replies);
            _inbox.Clear();
            _inbox.AddRange(inbox);
            IsInstalled = true;
        }
    }

    /// <summary>From now on the service's messages reach the named object.</summary>
    public void RegisterDelegates()
    {
        lock (_gate) _delegatesRegistered = true;
    }

    /// <summary>Sends "didReceiveUnreadMessagesCount" with the unread support replies.</summary>
    public void RequestUnreadMessageCount(bool fetchFromServer) => Thread.Post(() => SendMessage("didReceiveUnreadMessagesCount", UnreadReplies));

    public void SetLanguage(string language) => Language = language ?? "";

    public void Login(SupportUser user)
    {
        ArgumentNullException.ThrowIfNull(user);
        User = user;
    }

    public void Logout() => User = null;

    public void SetInboxDelegate(ISupportInboxListener? listener)
    {
        lock (_gate) _inboxListener = listener;
        if (listener is null) return;
        foreach (SupportInboxMessage m in Inbox) Thread.Post(() => listener.inboxMessageAdded(m));
    }

    public void SetCampaignsDelegate(ISupportCampaignsListener? listener)
    {
        lock (_gate) _campaignsListener = listener;
    }

    /// <summary>Tells the campaigns listener the unread inbox count, on the service's thread.</summary>
    public void RequestUnreadCampaignMessagesCount() => Thread.Post(() => CampaignsListener()?.didReceiveUnreadMessagesCount(UnreadCampaignMessages));

    /// <summary>The FAQ panel.</summary>
    public void ShowFAQs(IReadOnlyDictionary<string, object>? options)
    {
        if (!IsInstalled) return;
        MainThread.Post(() => SandboxOverlay.Get().ShowPanel("Help · FAQ",
            Faqs.Select(f => new SandboxOverlay.PanelRow(f.Question, f.Answer, false)).ToList(), () => { }));
    }

    /// <summary>The inbox panel: support replies and campaign messages; showing it marks them all read.</summary>
    public void ShowInbox(IReadOnlyDictionary<string, object>? options)
    {
        if (!IsInstalled) return;
        MainThread.Post(() =>
        {
            List<SandboxOverlay.PanelRow> rows;
            List<string> newlyRead;
            lock (_gate)
            {
                rows = _replies.Select(r => new SandboxOverlay.PanelRow("Support", r.Text, !r.Read))
                    .Concat(_inbox.Select(m => new SandboxOverlay.PanelRow(m.Title, m.Body, !m.Read))).ToList();
                newlyRead = _inbox.Where(m => !m.Read).Select(m => m.Id).ToList();
                for (int i = 0; i < _replies.Count; i++) _replies[i] = _replies[i] with { Read = true };
                for (int i = 0; i < _inbox.Count; i++) _inbox[i] = _inbox[i] with { Read = true };
            }
            Thread.Post(() => CampaignsListener()?.sessionBegan());
            int unread = rows.Count(r => r.Highlight);
            SandboxOverlay.Get().ShowPanel(unread > 0 ? "Inbox · " + unread + " new" : "Inbox", rows, () => Thread.Post(() => CampaignsListener()?.sessionEnded()));
            Thread.Post(() =>
            {
                ISupportInboxListener? inbox = InboxListener();
                foreach (string id in newlyRead) inbox?.inboxMessageMarkedAsRead(id);
                SendMessage("didReceiveUnreadMessagesCount", 0);
                CampaignsListener()?.didReceiveUnreadMessagesCount(0);
            });
        });
    }

    /// <summary>A support reply arrives: the unread count goes up and is sent as "didReceiveNotificationCount".</summary>
    public void ReceiveReply(string text)
    {
        lock (_gate)
        {
            if (_replies.Count >= MaxEntries) _replies.RemoveAt(0);
            _replies.Add(("r" + (_replies.Count + 1).ToString(CultureInfo.InvariantCulture), Clip(text), false));
        }
        Thread.Post(() => SendMessage("didReceiveNotificationCount", UnreadReplies));
    }

    /// <summary>A campaign message arrives in the inbox: the listeners hear of it and of the new unread count.</summary>
    public void ReceiveCampaignMessage(string id, string title, string body)
    {
        var message = new SupportInboxMessage(Clip(id), Clip(title), Clip(body), "open", false);
        lock (_gate)
        {
            if (_inbox.Count >= MaxEntries) _inbox.RemoveAt(0);
            _inbox.Add(message);
        }
        Thread.Post(() =>
        {
            InboxListener()?.inboxMessageAdded(message);
            CampaignsListener()?.didReceiveUnreadMessagesCount(UnreadCampaignMessages);
        });
    }

    private ISupportCampaignsListener? CampaignsListener()
    {
        lock (_gate) return _campaignsListener;
    }

    private ISupportInboxListener? InboxListener()
    {
        lock (_gate) return _inboxListener;
    }

    private void SendMessage(string method, int count)
    {
        string? target;
        lock (_gate) target = _delegatesRegistered ? _messageObject : null;
        if (string.IsNullOrEmpty(target)) return;
        ObjectMessages.Post(target, method, count.ToString(CultureInfo.InvariantCulture));
    }

    private static string Clip(string? s) => s is null ? "" : s.Length > MaxTextLength ? s[..MaxTextLength] : s;

    /// <summary>Reads the FAQ, replies and inbox (the built-in ones for an empty path, or when the file is unusable, with a warning).</summary>
    internal static (List<SupportFaq>, List<(string, string, bool)>, List<SupportInboxMessage>) ReadFixture(string? path)
    {
        string text = SupportSandbox.BuiltInFixture;
        if (!string.IsNullOrEmpty(path))
        {
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists) Debug.LogWarning("sandbox support: no fixture file at " + path + "; the built-in one is used");
                else if (info.Length > MaxFixtureBytes) Debug.LogWarning("sandbox support: the fixture is larger than " + MaxFixtureBytes + " bytes; the built-in one is used");
                else text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("sandbox support: cannot read the fixture " + path + ": " + e.Message);
            }
        }
        var faqs = new List<SupportFaq>();
        var replies = new List<(string, string, bool)>();
        var inbox = new List<SupportInboxMessage>();
        try
        {
            if (JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 16 }) is JsonObject o)
            {
                if (o["faqs"] is JsonArray f)
                    foreach (JsonObject n in f.OfType<JsonObject>().Take(MaxEntries))
                        if (Str(n["question"]) is string q) faqs.Add(new SupportFaq(Clip(q), Clip(Str(n["answer"]))));
                if (o["replies"] is JsonArray r)
                    foreach (JsonObject n in r.OfType<JsonObject>().Take(MaxEntries))
                        if (Str(n["text"]) is string t) replies.Add((Clip(Str(n["id"]) ?? "r" + (replies.Count + 1)), Clip(t), n["read"] is JsonValue rv && rv.TryGetValue(out bool read) && read));
                if (o["inbox"] is JsonArray b)
                    foreach (JsonObject n in b.OfType<JsonObject>().Take(MaxEntries))
                        if (Str(n["id"]) is string id && Str(n["title"]) is string title)
                            inbox.Add(new SupportInboxMessage(Clip(id), Clip(title), Clip(Str(n["body"])), Clip(Str(n["action"]) ?? "open"),
                                n["read"] is JsonValue iv && iv.TryGetValue(out bool seen) && seen));
            }
            else Debug.LogWarning("sandbox support: the fixture is not a JSON object");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Debug.LogWarning("sandbox support: the fixture is not valid JSON: " + e.Message);
            return ReadFixture(null);
        }
        return (faqs, replies, inbox);
    }

    private static string? Str(JsonNode? n) => n is JsonValue v && v.TryGetValue(out string? s) ? s : null;
}
