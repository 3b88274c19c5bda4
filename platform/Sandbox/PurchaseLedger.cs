using System.Text;
using System.Text.Json;
using Brindlow.Engine;

namespace Brindlow.Platform.Sandbox;

/// <summary>One unfinished purchase: the product, its transaction and the developer payload (Base64).</summary>
public sealed record PendingPurchase(string ProductId, string TransactionId, string Payload);

/// <summary>
/// The sandbox store's unfinished purchases, kept in a JSON file so they outlive the process. Every change is
/// written to a temporary file, flushed, and renamed over the file after the previous version was copied to
/// "name.bak"; a reader that finds the file missing or unreadable takes the backup. A torn write therefore
/// never loses a purchase that was pending before it. Without a path the ledger lives in memory only.
/// </summary>
public sealed class PurchaseLedger
{
    /// <summary>More unfinished purchases than any player has; a larger file is not read.</summary>
    public const int MaxEntries = 1000;
    public const long MaxFileBytes = 1L << 20;

    private readonly object _gate = new();
    private readonly List<PendingPurchase> _pending = new();

    public PurchaseLedger(string? path)
    {
        Path = string.IsNullOrEmpty(path) ? null : path;
        if (Path is not null) Load();
    }

    public string? Path { get; }

    public IReadOnlyList<PendingPurchase> Pending
    {
        get { lock (_gate) return _pending.ToArray(); }
    }

    /// <summary>Records a purchase and saves; false when the ledger is full or cannot be written.</summary>
    public bool Add(PendingPurchase purchase)
    {
        lock (_gate)
        {
            if (_pending.Count >= MaxEntries) return false;
            _pending.Add(purchase);
            if (Save()) return true;
            _pending.RemoveAt(_pending.Count - 1);
            return false;
        }
    }

    /// <summary>Finishes the purchase with that transaction; false when none was pending.</summary>
    public bool Remove(string transactionId)
    {
        lock (_gate)
        {
            int index = _pending.FindIndex(p => p.TransactionId == transactionId);
            if (index < 0) return false;
            PendingPurchase removed = _pending[index];
            _pending.RemoveAt(index);
            if (Save()) return true;
            // Still on disk: keep it pending here too, so it is delivered again rather than lost.
            _pending.Insert(index, removed);
            return false;
        }
    }

    private void Load()
    {
        string path = Path!;
        if (TryRead(path, out List<PendingPurchase>? list) || TryRead(path + ".bak", out list))
        {
            _pending.AddRange(list!);
            return;
        }
        if (File.Exists(path)) Debug.LogWarning("sandbox store: the purchase file and its backup are unreadable; no pending purchases: " + path);
    }

    private static bool TryRead(string path, out List<PendingPurchase>? list)
    {
        list = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxFileBytes) return false;
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return false;
            list = new List<PendingPurchase>();
            foreach (JsonElement e in doc.RootElement.EnumerateArray())
            {
                if (list.Count >= MaxEntries) break;
                if (e.ValueKind != JsonValueKind.Object) continue;
                string? product = Str(e, "productId"), transaction = Str(e, "transactionId");
                if (string.IsNullOrEmpty(product) || string.IsNullOrEmpty(transaction)) continue;
                list.Add(new PendingPurchase(product, transaction, Str(e, "payload") ?? ""));
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return false;
        }
    }

    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private bool Save()
    {
        if (Path is null) return true;
        string path = Path;
        string tmp = path + ".tmp";
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var buffer = new MemoryStream();
            using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartArray();
                foreach (PendingPurchase p in _pending)
                {
                    json.WriteStartObject();
                    json.WriteString("productId", p.ProductId);
                    json.WriteString("transactionId", p.TransactionId);
                    json.WriteString("payload", p.Payload);
                    json.WriteEndObject();
                }
                json.WriteEndArray();
            }
            using (var file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                buffer.WriteTo(file);
                file.Flush(flushToDisk: true);
            }
            if (File.Exists(path) && TryRead(path, out _)) File.Copy(path, path + ".bak", overwrite: true);
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("sandbox store: cannot save the pending purchases to " + path + ": " + e.Message);
            try { File.Delete(tmp); } catch (Exception) { }
            return false;
        }
    }

}
