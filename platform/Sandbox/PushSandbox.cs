using System.Text.Json;
using Brindlow.Engine;

namespace Brindlow.Platform.Sandbox;

/// <summary>One analytics parameter: a name with a text or an integer value.</summary>
public sealed class AnalyticsParameter(string name, string? text, long? number)
{
    public string Name { get; } = name;
    /// <summary>The text value; null for an integer parameter.</summary>
    public string? Text { get; } = text;
    /// <summary>The integer value; null for a text parameter.</summary>
    public long? Number { get; } = number;
}

/// <summary>A push message: its data map and, when it carries one, its notification part.</summary>
public sealed record PushMessage(IReadOnlyDictionary<string, string> Data, string? NotificationTitle, string? NotificationBody)
{
    public bool HasNotification => NotificationTitle is not null || NotificationBody is not null;
}

/// <summary>
/// The push-messaging and analytics client on the desktop. The dependency check answers a frame later
/// ("Available", or "UnavailableOther" when <see cref="SandboxSettings.Outcome"/> is Fail); events are kept
/// and appended to "firebase.jsonl" in the data folder; push messages are JSON files dropped into the
/// data folder's "push" folder (<c>{"data": {...}, "notification": {"title": "", "body": ""}}</c>), picked up
/// about once a second on the main thread and removed.
/// </summary>
public sealed class PushSandbox
{
    public const string EventFileName = "firebase.jsonl";
    public const string PushFolderName = "push";
    public const long MaxMessageBytes = 64 * 1024;
    public const int MaxMessagesPerPoll = 20;
    public const int MaxKeptEvents = 10_000;

    private readonly object _gate = new();
    private readonly List<(string Name, AnalyticsParameter[] Parameters)> _events = new();
    private Ticker? _ticker;

    /// <summary>The events logged so far (the latest <see cref="MaxKeptEvents"/>).</summary>
    public IReadOnlyList<(string Name, AnalyticsParameter[] Parameters)> Events
    {
        get { lock (_gate) return _events.ToArray(); }
    }

    /// <summary>Raised on the main thread for every push message picked up.</summary>
    public event Action<PushMessage>? MessageReceived;

    /// <summary>Raised on the main thread with the device's push token once messaging is on (never null).</summary>
    public event Action<string>? TokenReceived;

    /// <summary>Checks the client's dependencies; <paramref name="done"/> gets the status name on the main thread a frame later.</summary>
    public void CheckAndFixDependencies(Action<string> done)
    {
        string status = SandboxSettings.Current.Outcome == SandboxOutcome.Fail ? "UnavailableOther" : "Available";
        MainThread.Post(() =>
        {
            if (status == "Available") EnsureTicker();
            done(status);
            if (status == "Available") TokenReceived?.Invoke("sandbox-push-token");
        });
    }

    public void LogEvent(string name, AnalyticsParameter[] parameters)
    {
        lock (_gate)
        {
            if (_events.Count >= MaxKeptEvents) _events.RemoveAt(0);
            _events.Add((name, parameters));
        }
        string folder = SandboxSettings.Current.DataFolder;
        if (string.IsNullOrEmpty(folder)) return;
        var record = new Dictionary<string, object?>(StringComparer.Ordinal) { ["event"] = name };
        foreach (AnalyticsParameter p in parameters) record[p.Name] = p.Number is long n ? n : p.Text;
        new JsonLinesFile(Path.Combine(folder, EventFileName)).Append(JsonSerializer.Serialize(record));
    }

    /// <summary>Picks up the waiting push messages (main thread); bounded per call.</summary>
    public void Poll()
    {
        string folder = SandboxSettings.Current.DataFolder;
        if (string.IsNullOrEmpty(folder)) return;
        string push = Path.Combine(folder, PushFolderName);
        if (!Directory.Exists(push)) return;
        string[] files;
        try
        {
            files = Directory.EnumerateFiles(push, "*.json").Take(MaxMessagesPerPoll).Order(StringComparer.Ordinal).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (string file in files)
        {
            PushMessage? message = Read(file);
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            if (message is null)
            {
                Debug.LogWarning("sandbox push: not a push message, dropped: " + Path.GetFileName(file));
                continue;
            }
            try
            {
                MessageReceived?.Invoke(message);
            }
            catch (Exception e)
            {
                Debug.LogError("sandbox push: a message handler failed: " + e.Message);
            }
        }
    }

    internal static PushMessage? Read(string file)
    {
        try
        {
            var info = new FileInfo(file);
            if (info.Length > MaxMessageBytes) return null;
            // The length is checked again while reading: the file may grow meanwhile, or be a link to a device
            // that reports no length and never ends.
            byte[] bytes = new byte[MaxMessageBytes + 1];
            int filled = 0;
            using (var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1))
            {
                int read;
                while (filled < bytes.Length && (read = stream.Read(bytes, filled, bytes.Length - filled)) > 0) filled += read;
            }
            if (filled > MaxMessageBytes) return null;
            using JsonDocument doc = JsonDocument.Parse(bytes.AsMemory(0, filled));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var data = new Dictionary<string, string>(StringComparer.Ordinal);
            if (doc.RootElement.TryGetProperty("data", out JsonElement d) && d.ValueKind == JsonValueKind.Object)
            {
                foreach (JsonProperty p in d.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) data[p.Name] = p.Value.GetString()!;
            }
            string? title = null, body = null;
            if (doc.RootElement.TryGetProperty("notification", out JsonElement n) && n.ValueKind == JsonValueKind.Object)
            {
                title = n.TryGetProperty("title", out JsonElement t) && t.ValueKind == JsonValueKind.String ? t.GetString() : "";
                body = n.TryGetProperty("body", out JsonElement b) && b.ValueKind == JsonValueKind.String ? b.GetString() : "";
            }
            return new PushMessage(data, title, body);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    private void EnsureTicker()
    {
        if (Engine.Engine.Current is null) return;
        if (_ticker != null && _ticker.GameObject != null) return;
        var go = new GameObject("SandboxPush");
        EngineObject.DontDestroyOnLoad(go);
        _ticker = go.AddComponent<Ticker>();
        _ticker.Owner = this;
    }

    private sealed class Ticker : Behaviour
    {
        public PushSandbox? Owner;
        private float _wait;

        protected override void Update()
        {
            _wait -= Time.UnscaledDeltaTime;
            if (_wait > 0f) return;
            _wait = 1f;
            Owner?.Poll();
        }
    }
}
