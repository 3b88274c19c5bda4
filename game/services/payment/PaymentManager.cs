using System.Text;
using Brindlow.Engine;
using Brindlow.Platform.Sandbox;
using Corrane;

/// <summary>A delivered purchase, handed to the scripts.</summary>
public delegate void PurchaseSuccessDelegate(PurchaseEventArgs args);

/// <summary>A failed purchase: the product and the failure reason's name ("UserCancelled", ...).</summary>
public delegate void PurchaseFailedDelegate(Product i, string failReason);

/// <summary>
/// The game's bridge to the in-app purchase service: loads the catalogue, starts purchases for the scripts,
/// hands every delivered purchase to them and leaves it pending until they confirm it, and answers price
/// queries. What a product grants is the scripts' business.
/// </summary>
public sealed class PaymentManager : Behaviour, IStoreListener
{
    /// <summary>The store once initialised; empty until then.</summary>
    public static IStoreController? storeController;

    /// <summary>The store's extensions, kept from initialisation.</summary>
    public static IExtensionProvider? extensionProvider;

    public PurchaseSuccessDelegate? purchaseSuccessCallback;
    public PurchaseFailedDelegate? purchaseFailedCallback;
    public PurchaseSuccessDelegate? processPurchaseCallback;
    public bool inited;
    public bool isInPurchase;

    /// <summary>The purchase service behind the bridge (the sandbox store on the desktop).</summary>
    private static StoreSandbox Store => SdkSandboxes.Install().Store;

    /// <summary>Starts the store with the standing delivery callback; does nothing once initialised.</summary>
    public void Initialize(PurchaseSuccessDelegate? luaProcessPurchaseCallback)
    {
        if (inited) return;
        XDebug.LogTrace("Initializing PaymentManager", XDebug.CHANNEL_PAYMENT);
        processPurchaseCallback = luaProcessPurchaseCallback;
        Store.Initialize(this);
    }

    public bool IsInited() => inited;

    public bool IsInPurchase() => isInPurchase;

    /// <summary>
    /// Buys one product. While another purchase is in progress the request is dropped (no callback). Before
    /// initialisation the failure callback gets "PurchasingUnavailable" at once and nothing is in progress.
    /// </summary>
    public void InitiatePurchase(string productID, string payload, PurchaseSuccessDelegate? SucessCallback, PurchaseFailedDelegate? FailedCallback)
    {
        if (isInPurchase) return;
        if (!inited || storeController is null)
        {
            XDebug.LogWarning("InitiatePurchase before the store is initialised: " + productID, XDebug.CHANNEL_PAYMENT);
            var product = new Product(new ProductDefinition(productID ?? ""), new ProductMetadata()) { availableToPurchase = false };
            Guard(() => FailedCallback?.Invoke(product, nameof(PurchaseFailureReason.PurchasingUnavailable)), "purchase failure callback");
            return;
        }
        purchaseSuccessCallback = SucessCallback;
        purchaseFailedCallback = FailedCallback;
        isInPurchase = true;
        storeController.InitiatePurchase(productID ?? "", Convert.ToBase64String(Encoding.UTF8.GetBytes(payload ?? "")));
    }

    /// <summary>Finishes a delivered purchase, so it is not delivered again.</summary>
    public void ConfirmPendingPurchase(Product? product)
    {
        if (product is null || storeController is null) return;
        storeController.ConfirmPendingPurchase(product);
        XDebug.LogTrace("ConfirmPendingPurchase called on product: " + product.definition.id, XDebug.CHANNEL_PAYMENT);
    }

    /// <summary>The store's price text; empty before initialisation or for a product not in the catalogue.</summary>
    public string GetProductPrice(string productId)
    {
        if (!inited) return "";
        Debug.Log(productId);
        return GetProduct(productId)?.metadata.localizedPriceString ?? "";
    }

    /// <summary>
    /// The price in hundredths of the local currency (floored) with its ISO code; 0 and "USD" before
    /// initialisation or for a product not in the catalogue. A price past the integer range gives int.MaxValue.
    /// </summary>
    public int GetProductLocalPriceCent(string productId, out string currencyCode)
    {
        currencyCode = "USD";
        Product? product = inited ? GetProduct(productId) : null;
        if (product is null) return 0;
        currencyCode = product.metadata.isoCurrencyCode;
        return PriceToCents(product.metadata.localizedPrice, productId);
    }

    /// <summary>The catalogue product with that id, or nil before initialisation.</summary>
    public Product? GetProduct(string productId) => storeController?.products.WithID(productId);

    /// <summary>Floors price × 100 in decimal arithmetic (0.29 is 29), saturating at the integer range.</summary>
    internal static int PriceToCents(decimal price, string? productId = null)
    {
        decimal cents = decimal.Floor(price * 100m);
        if (cents > int.MaxValue || cents < int.MinValue)
        {
            XDebug.LogWarning("price of " + productId + " is past the integer range: " + price, XDebug.CHANNEL_PAYMENT);
            return cents > 0 ? int.MaxValue : int.MinValue;
        }
        return (int)cents;
    }

    public void OnInitialized(IStoreController controller, IExtensionProvider extension)
    {
        storeController = controller;
        extensionProvider = extension;
        inited = true;
        XDebug.LogTrace("VoskIAP OnInitialized", XDebug.CHANNEL_PAYMENT);
    }

    public void OnInitializeFailed(InitializationFailureReason error)
    {
        inited = false;
        XDebug.LogTrace("OnInitializeFailed InitializationFailureReason:" + error, XDebug.CHANNEL_PAYMENT);
    }

    /// <summary>Hands a delivered purchase to the scripts and keeps it pending until they confirm it.</summary>
    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args)
    {
        XDebug.LogTrace("VoskIAP ProcessPurchase: " + args.purchasedProduct.definition.id, XDebug.CHANNEL_PAYMENT);
        isInPurchase = false;
        PurchaseSuccessDelegate? once = purchaseSuccessCallback;
        purchaseSuccessCallback = null;
        purchaseFailedCallback = null;
        if (once is not null) Guard(() => once(args), "purchase success callback");
        if (processPurchaseCallback is not null) Guard(() => processPurchaseCallback(args), "purchase delivery callback");
        else XDebug.LogError("VoskIAP processPurchaseCallback is null", XDebug.CHANNEL_COMMON);
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(Product i, PurchaseFailureReason p)
    {
        isInPurchase = false;
        PurchaseFailedDelegate? once = purchaseFailedCallback;
        purchaseFailedCallback = null;
        purchaseSuccessCallback = null;
        if (once is not null) Guard(() => once(i, p.ToString()), "purchase failure callback");
        XDebug.LogWarning("OnPurchaseFailed : Product :" + i.metadata.localizedTitle + "; Reason is:" + p, XDebug.CHANNEL_PAYMENT);
    }

    // A script error is logged; the store's state is already updated and the next callback still runs.
    private static void Guard(Action call, string what)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            XDebug.LogError(what + " failed: " + e.Message, XDebug.CHANNEL_PAYMENT);
        }
    }

    internal static void ResetForTests()
    {
        storeController = null;
        extensionProvider = null;
    }
}
