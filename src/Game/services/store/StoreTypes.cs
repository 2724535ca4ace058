/// <summary>Why the store could not be initialized.</summary>
public enum kINIT_FAILURE
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
    AppNotKnown = 2,
}

/// <summary>Why a purchase failed.</summary>
public enum kPURCHASE_FAILURE
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    SignatureInvalid = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    Unknown = 7,
}

/// <summary>One recorded purchase of a product.</summary>
public sealed class IAPData
{
    public string PID = string.Empty;
    /// <summary>Purchase time, epoch ms; 0 when unknown.</summary>
    public long DT;
    public string TRANSACTION_ID = string.Empty;
}

/// <summary>The store's own record of a product: its title and the price text in the player's currency.</summary>
public sealed class StoreProductMetadata
{
    public string Title = string.Empty;
    public string LocalizedPriceString = string.Empty;
    public decimal LocalizedPrice;
    public string IsoCurrencyCode = string.Empty;
}

/// <summary>A product the store sells; <see cref="TransactionID"/> is its unfinished transaction, if any.</summary>
public sealed class StoreProduct
{
    public StoreProduct(string id, StoreProductMetadata metadata)
    {
        Id = id;
        Metadata = metadata;
    }

    public string Id { get; }
    public StoreProductMetadata Metadata { get; }
    /// <summary>The transaction the store last returned for this product and that is not finished yet.</summary>
    public string? TransactionID { get; set; }
    /// <summary>The signed receipt of that transaction, as the store returned it.</summary>
    public string? Receipt { get; set; }
}

/// <summary>One receipt of a returned purchase as the device validated it.</summary>
public sealed record ValidatedReceipt(string ProductId, string TransactionId, long PurchaseTime, bool IsDeferred);

/// <summary>A receipt that does not prove a purchase (forged, damaged, another store's).</summary>
public sealed class StoreSecurityException(string message) : Exception(message);

/// <summary>What the store hands the game for a returned purchase.</summary>
public sealed class PurchaseEventArgs(StoreProduct product, string receipt, bool isDeferred)
{
    public StoreProduct PurchasedProduct { get; } = product;
    /// <summary>The signed receipt text (the store's own format).</summary>
    public string Receipt { get; } = receipt;
    /// <summary>The payment has not cleared yet (awaiting payment).</summary>
    public bool IsDeferred { get; } = isDeferred;
}

/// <summary>The store once it is ready: its products and the purchase calls.</summary>
public interface IStoreController
{
    IReadOnlyList<StoreProduct> Products { get; }
    StoreProduct? WithID(string productId);
    /// <summary>Opens the store's own purchase dialog; <paramref name="payload"/> travels with the purchase.</summary>
    void InitiatePurchase(StoreProduct product, string? payload);
    /// <summary>Finishes (consumes) the product's unfinished transaction.</summary>
    void ConfirmPendingPurchase(StoreProduct product);
}

/// <summary>The game's side of the store's callbacks; every one arrives on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller);
    void OnInitializeFailed(kINIT_FAILURE reason);
    void ProcessPurchase(PurchaseEventArgs e);
    void OnPurchaseFailed(StoreProduct? product, kPURCHASE_FAILURE reason);
    void DeferredPurchase(StoreProduct product);
}

/// <summary>A store billing service. <see cref="Poll"/> runs every frame on the main thread and is where callbacks
/// are delivered.</summary>
public interface IStoreProvider
{
    /// <summary>The store's name as products register under it ("GooglePlay", "Sandbox").</summary>
    string StoreName { get; }
    void Initialize(IReadOnlyList<ProductData> products, IStoreListener listener);
    void Poll();
}
