/*
 * Simulates an app store by turning purchase requests into ledger entries and listener callbacks.
 * Initialize loads the catalogue and ledger and has to succeed before InitiatePurchase does
 * anything. A purchase request claims the single buying slot, gets its outcome from the settings
 * or a dialog, and ends in Complete, which records and delivers it, or in Finish, which reports a
 * failure. Deliver is shared by new purchases and those left over from an earlier run. An entry
 * leaves the ledger when the listener answers Complete or the game calls ConfirmPendingPurchase.
 */
using System.Globalization;
using System.Text.Json;
using Brindlow.Engine;

namespace Brindlow.Platform.Sandbox;

/// <summary>
/// The in-app purchase service on the desktop. Its catalogue comes from a JSON file (the setting
/// <see cref="SandboxSettings.StoreCatalogue"/>, else a built-in one); a purchase shows a buy dialog on the
/// <see cref="SandboxOverlay"/> or follows <see cref="SandboxSettings.Outcome"/>. Every bought product stays
/// pending in the <see cref="PurchaseLedger"/> ("purchases.json" in the data folder) and is delivered again on
/// each start until the game confirms it. Every listener call runs on the main thread, a frame after the
/// request, as the phone's store delivers on the UI thread.
/// </summary>
public sealed class StoreSandbox : IStoreController, IExtensionProvider
{
    public const string LedgerFileName = "purchases.json";
    /// <summary>
    /// 1,048,576 bytes; a file of exactly this size is still read.
    /// </summary>
    public const long MaxCatalogueBytes = 1L << 20;
    /// <summary>
    /// Counts accepted products, so malformed entries that are skipped do not use up the limit.
    /// </summary>
    public const int MaxProducts = 500;

    /// <summary>The catalogue used when no file is set.</summary>
    public const string BuiltInCatalogue = """
        { "products": [
          { "id": "com.tavisk.coins.small", "title": "Pile of coins", "description": "500 coins", "price": "0.99", "currency": "USD" },
          { "id": "com.tavisk.coins.large", "title": "Chest of coins", "description": "3000 coins", "price": "4.99", "currency": "USD" },
          { "id": "com.tavisk.noads", "title": "No ads", "description": "Removes banners and full-screen ads", "price": "2.99", "currency": "USD" },
          { "id": "com.tavisk.theme.night", "title": "Night theme", "description": "Dark board, cool tiles", "price": "0.99", "currency": "USD" },
          { "id": "com.tavisk.theme.ocean", "title": "Ocean theme", "description": "Blue board, sea colours", "price": "0.99", "currency": "USD" }
        ] }
        """;

    /// <summary>
    /// Held for each write to the four fields below. Listener calls are made or posted without
    /// running game code under it, so a slow listener does not block other threads here.
    /// </summary>
    private readonly object _gate = new();
    private IStoreListener? _listener;
    private PurchaseLedger? _ledger;
    private ProductCollection _products = new(Array.Empty<Product>());
    /// <summary>
    /// True from the moment a purchase is accepted until Complete or Finish runs, or until a new
    /// successful Initialize; it limits the store to one purchase at a time.
    /// </summary>
    private bool _buying;

    public ProductCollection products
    {
        get { lock (_gate) return _products; }
    }

    /// <summary>
    /// Set in the posted action just before OnInitialized, so it is still false when Initialize
    /// returns for the first time.
    /// </summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The unfinished purchases (empty before initialisation).</summary>
    public IReadOnlyList<PendingPurchase> Pending => _ledger?.Pending ?? Array.Empty<PendingPurchase>();

    /// <summary>
    /// Reads the catalogue and the unfinished purchases and answers with exactly one of
    /// <see cref="IStoreListener.OnInitialized"/> or <see cref="IStoreListener.OnInitializeFailed"/>; after a
    /// success every unfinished purchase is delivered through <see cref="IStoreListener.ProcessPurchase"/>.
    /// </summary>
    public void Initialize(IStoreListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        SandboxSettings settings = SandboxSettings.Current;
        // Null means the catalogue could not be read, with the reason in problem. An empty list
        // means it was read but held no usable entry, and then problem is null, hence the fallback
        // text in the warning.
        List<Product>? catalogue = ReadCatalogue(settings.StoreCatalogue, out string? problem);
        if (catalogue is null || catalogue.Count == 0)
        {
            Debug.LogWarning("sandbox store: " + (problem ?? "the catalogue has no products"));
            MainThread.Post(() => listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable));
            return;
        }
        var ledger = new PurchaseLedger(string.IsNullOrEmpty(settings.DataFolder) ? null : Path.Combine(settings.DataFolder, LedgerFileName));
        // Listener, ledger and products are swapped together, so a purchase starting on another
        // thread cannot pair the new listener with the old catalogue.
        lock (_gate)
        {
            _listener = listener;
            _ledger = ledger;
            _products = new ProductCollection(catalogue);
            _buying = false;
        }
        MainThread.Post(() =>
        {
            IsInitialized = true;
            listener.OnInitialized(this, this);
            // Runs after OnInitialized so that the listener already has its controller when the
            // old purchases arrive.
            foreach (PendingPurchase pending in ledger.Pending) Deliver(listener, pending);
        });
    }

    public void InitiatePurchase(string productId, string payload)
    {
        IStoreListener? listener;
        Product? product;
        lock (_gate)
        {
            listener = _listener;
            product = _products.WithID(productId);
        }
        // Without a successful Initialize there is no listener to answer, so the request ends
        // without a callback.
        if (listener is null) return;
        if (product is null || !product.availableToPurchase)
        {
            // Fail is used here and not Finish because this request has not claimed the buying
            // slot; clearing it could release a purchase that is still running. An id missing from
            // the catalogue is reported through a placeholder product that carries that id.
            Fail(listener, product ?? Unknown(productId), PurchaseFailureReason.ProductUnavailable);
            return;
        }
        // The test and the claim share one lock, so of two simultaneous requests just one proceeds
        // and the other gets ExistingPurchasePending.
        lock (_gate)
        {
            if (_buying)
            {
                Fail(listener, product, PurchaseFailureReason.ExistingPurchasePending);
                return;
            }
            _buying = true;
        }
        switch (SandboxSettings.Current.Outcome)
        {
            case SandboxOutcome.Approve:
                MainThread.Post(() => Complete(listener, product, payload));
                break;
            case SandboxOutcome.Cancel:
                Finish(listener, product, PurchaseFailureReason.UserCancelled);
                break;
            case SandboxOutcome.Fail:
                Finish(listener, product, PurchaseFailureReason.PaymentDeclined);
                break;
            case SandboxOutcome.NoFill:
                Finish(listener, product, PurchaseFailureReason.ProductUnavailable);
                break;
            default:
                // The slot stays claimed while the dialog is open, so further requests are refused
                // until its callback runs.
                MainThread.Post(() => SandboxOverlay.Get().ShowDialog("Sandbox store",
                    product.metadata.localizedTitle + "\n" + product.metadata.localizedPriceString, "Buy", "Cancel",
                    bought =>
                    {
                        if (bought) Complete(listener, product, payload);
                        else Finish(listener, product, PurchaseFailureReason.UserCancelled);
                    }));
                break;
        }
    }

    public void ConfirmPendingPurchase(Product product)
    {
        if (product is null) return;
        PurchaseLedger? ledger;
        lock (_gate) ledger = _ledger;
        if (ledger is null) return;
        // A delivered product carries its transaction id and removes exactly that entry. With two
        // unfinished purchases of the same coins, confirming one leaves the other pending.
        if (product.transactionID.Length > 0)
        {
            ledger.Remove(product.transactionID);
            return;
        }
        // A catalogue product (no transaction): finish the oldest unfinished purchase of it.
        PendingPurchase? oldest = ledger.Pending.FirstOrDefault(p => p.ProductId == product.definition.id);
        if (oldest is not null) ledger.Remove(oldest.TransactionId);
    }

    private void Complete(IStoreListener listener, Product product, string payload)
    {
        // The GUID in "N" form gives 32 hex digits, so each purchase of the same product has its
        // own ledger key.
        var pending = new PendingPurchase(product.definition.id, "sandbox." + Guid.NewGuid().ToString("N"), payload ?? "");
        PurchaseLedger? ledger;
        lock (_gate)
        {
            // Released before the listener is called, so the game can start another purchase from
            // inside its callback.
            _buying = false;
            ledger = _ledger;
        }
        if (ledger is null || !ledger.Add(pending))
        {
            // Not recorded, so not charged: the player is told instead of losing what was paid for.
            listener.OnPurchaseFailed(product, PurchaseFailureReason.Unknown);
            return;
        }
        // Reached only once the ledger has accepted the entry; if the game stops during delivery,
        // the recorded purchase can be delivered on a later start.
        Deliver(listener, pending);
    }

    private void Deliver(IStoreListener listener, PendingPurchase pending)
    {
        Product? catalogued;
        lock (_gate) catalogued = _products.WithID(pending.ProductId);
        // A purchase whose product has since left the catalogue is still delivered, under a
        // placeholder with empty metadata, so that the game can grant it by id.
        Product product = (catalogued ?? Unknown(pending.ProductId)).WithPurchase(pending.TransactionId, Receipt(pending));
        PurchaseProcessingResult result;
        try
        {
            result = listener.ProcessPurchase(new PurchaseEventArgs(product));
        }
        catch (Exception e)
        {
            // Left pending: delivered again on the next start.
            Debug.LogError("sandbox store: the purchase listener failed: " + e.Message);
            return;
        }
        // With Pending the entry stays until ConfirmPendingPurchase is called.
        if (result == PurchaseProcessingResult.Complete) _ledger?.Remove(pending.TransactionId);
    }

    /// <summary>
    /// Ends a purchase that held the buying slot: frees it first, then posts the failure.
    /// </summary>
    private void Finish(IStoreListener listener, Product product, PurchaseFailureReason reason)
    {
        lock (_gate) _buying = false;
        MainThread.Post(() => listener.OnPurchaseFailed(product, reason));
    }

    /// <summary>
    /// Reports a failure without touching the buying slot, for requests that never obtained it.
    /// </summary>
    private static void Fail(IStoreListener listener, Product product, PurchaseFailureReason reason) =>
        MainThread.Post(() => listener.OnPurchaseFailed(product, reason));

    private static Product Unknown(string? id) => new(new ProductDefinition(id ?? ""), new ProductMetadata()) { availableToPurchase = false };

    private static string Receipt(PendingPurchase p) => JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["Store"] = "Sandbox",
        ["TransactionID"] = p.TransactionId,
        ["Payload"] = p.Payload,
    });

    /// <summary>Reads a catalogue (the built-in one for an empty path); null with the reason when it cannot.</summary>
    internal static List<Product>? ReadCatalogue(string? path, out string? problem)
    {
        problem = null;
        string text;
        if (string.IsNullOrEmpty(path)) text = BuiltInCatalogue;
        else
        {
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists) { problem = "no catalogue file at " + path; return null; }
                if (info.Length > MaxCatalogueBytes) { problem = "the catalogue file is larger than " + MaxCatalogueBytes + " bytes: " + path; return null; }
                text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = "cannot read the catalogue " + path + ": " + e.Message;
                return null;
            }
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("products", out JsonElement list)
                || list.ValueKind != JsonValueKind.Array)
            {
                problem = "the catalogue has no \"products\" list";
                return null;
            }
            var products = new List<Product>();
            foreach (JsonElement e in list.EnumerateArray())
            {
                if (products.Count >= MaxProducts) break;
                // One malformed entry is dropped and the rest of the catalogue still loads.
                Product? p = ReadProduct(e);
                if (p is not null) products.Add(p);
            }
            return products;
        }
        catch (JsonException e)
        {
            problem = "the catalogue is not valid JSON: " + e.Message;
            return null;
        }
    }

    private static Product? ReadProduct(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        string? id = Str(e, "id");
        if (string.IsNullOrEmpty(id) || id.Length > 200) return null;
        decimal price = 0m;
        if (e.TryGetProperty("price", out JsonElement pe))
        {
            // A price may be a JSON number or a string, so 0.99 and "0.99" give the same decimal.
            // The invariant culture keeps the point as decimal separator on every machine. A
            // missing price means 0, while an unreadable or negative one rejects the product.
            if (pe.ValueKind == JsonValueKind.Number && pe.TryGetDecimal(out decimal n)) price = n;
            else if (pe.ValueKind == JsonValueKind.String && decimal.TryParse(pe.GetString(), NumberStyles.Number, CultureInfo.InvariantCulture, out decimal s)) price = s;
            else return null;
        }
        if (price < 0m) return null;
        // Only the form is checked, three ASCII letters: "eur" becomes "EUR", while "EURO" or a
        // missing value falls back to "USD".
        string currency = Str(e, "currency") is { Length: 3 } c && c.All(char.IsAsciiLetter) ? c.ToUpperInvariant() : "USD";
        return new Product(new ProductDefinition(id), new ProductMetadata
        {
            localizedTitle = Str(e, "title") ?? id,
            localizedDescription = Str(e, "description") ?? "",
            localizedPrice = price,
            isoCurrencyCode = currency,
            localizedPriceString = Str(e, "priceText") ?? FormatPrice(price, currency),
        });
    }

    internal static string FormatPrice(decimal price, string currency)
    {
        // Shows at least two decimals and at most four: 5 gives "5.00", 0.125 gives "0.125" and
        // 1.23456 gives "1.2346".
        string amount = price.ToString("0.00##", CultureInfo.InvariantCulture);
        return currency switch
        {
            "USD" => "$" + amount,
            "EUR" => "€" + amount,
            "GBP" => "£" + amount,
            _ => amount + " " + currency,
        };
    }

    /// <summary>
    /// A missing property and one of another JSON type both give null, so callers apply the same
    /// default to either.
    /// </summary>
    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
