namespace Brindlow.Platform.Sandbox;

/// <summary>What identifies a product in the store's catalogue.</summary>
public sealed class ProductDefinition
{
    public ProductDefinition(string id) => this.id = id;

    public string id { get; }
}

/// <summary>The store's localized description of a product.</summary>
public sealed class ProductMetadata
{
    public string localizedTitle { get; init; } = "";
    public string localizedDescription { get; init; } = "";
    /// <summary>The price as the store formats it for the player ("$0.99").</summary>
    public string localizedPriceString { get; init; } = "";
    /// <summary>The price as an exact decimal in the local currency.</summary>
    public decimal localizedPrice { get; init; }
    public string isoCurrencyCode { get; init; } = "USD";
}

/// <summary>A product of the catalogue; after a purchase, with that purchase's transaction and receipt.</summary>
public sealed class Product
{
    public Product(ProductDefinition definition, ProductMetadata metadata)
    {
        this.definition = definition;
        this.metadata = metadata;
    }

    public ProductDefinition definition { get; }
    public ProductMetadata metadata { get; }
    public bool availableToPurchase { get; init; } = true;
    /// <summary>The transaction of the purchase this product object was delivered with; empty for a catalogue entry.</summary>
    public string transactionID { get; init; } = "";
    /// <summary>The purchase's receipt (JSON); empty for a catalogue entry.</summary>
    public string receipt { get; init; } = "";
    public bool hasReceipt => receipt.Length > 0;

    internal Product WithPurchase(string transaction, string receiptJson) =>
        new(definition, metadata) { availableToPurchase = availableToPurchase, transactionID = transaction, receipt = receiptJson };
}

/// <summary>The products of the catalogue, searchable by id.</summary>
public sealed class ProductCollection
{
    private readonly Dictionary<string, Product> _byId;

    internal ProductCollection(IEnumerable<Product> products)
    {
        _byId = new Dictionary<string, Product>(StringComparer.Ordinal);
        foreach (Product p in products) _byId.TryAdd(p.definition.id, p);
        all = _byId.Values.ToArray();
    }

    public Product[] all { get; }

    public Product? WithID(string? id) => id is not null && _byId.TryGetValue(id, out Product? p) ? p : null;
}

/// <summary>A delivered purchase.</summary>
public sealed class PurchaseEventArgs
{
    public PurchaseEventArgs(Product purchasedProduct) => this.purchasedProduct = purchasedProduct;

    public Product purchasedProduct { get; }
}

public enum PurchaseProcessingResult
{
    /// <summary>The purchase is finished and not delivered again.</summary>
    Complete,
    /// <summary>The purchase stays unfinished (and is delivered again on a later start) until confirmed.</summary>
    Pending,
}

public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

public enum InitializationFailureReason
{
    PurchasingUnavailable,
    NoProductsAvailable,
    AppNotKnown,
}

/// <summary>What the store calls back; every call arrives on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IExtensionProvider extensions);
    void OnInitializeFailed(InitializationFailureReason error);
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e);
    void OnPurchaseFailed(Product i, PurchaseFailureReason p);
}

/// <summary>The store once initialised: its products, buying and finishing purchases.</summary>
public interface IStoreController
{
    ProductCollection products { get; }
    void InitiatePurchase(string productId, string payload);
    void ConfirmPendingPurchase(Product product);
}

/// <summary>Store-specific extras (restoring, deferred purchases); the sandbox store has none.</summary>
public interface IExtensionProvider
{
}
