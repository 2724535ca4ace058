using System.Security.Cryptography;

/// <summary>
/// The shop's way to the platform's store billing: registers the shop's products, starts purchases, checks every
/// returned receipt on the device and hands each new transaction to the server hand-off, which finishes it with the
/// store only after the server granted it. It also keeps the player's receipts (the server's user data and this
/// run's purchases) for the purchase limits. Store callbacks arrive on the main thread; so does everything here.
/// </summary>
public sealed class IAPManager : SingletonGameObject<IAPManager>, IStoreListener
{
    /// <summary>The store name products register under.</summary>
    public const string kSTORE_GOOGLE_PLAY = "GooglePlay";

    /// <summary>The network-progress overlay listens: true while the manager waits for the store.</summary>
    public static ConnectSource OnConnect => ConnectSources.Store;

    /// <summary>(error, reason) after every initialization.</summary>
    public static event Action<bool, kINIT_FAILURE>? OnPurchaseReady;
    /// <summary>(product id, transaction id, purchase time, signed receipt, confirm action): a new transaction for the
    /// server. The receiver calls the confirm action once the server accepted it.</summary>
    public static event Action<string, string, long, string, Action>? OnPurchaseComplete;
    public static event Action<kPURCHASE_FAILURE>? OnPurchaseFailure;
    /// <summary>(product, immediate): a transaction was confirmed.</summary>
    public static event Action<StoreProduct, bool>? OnRevenue;
    /// <summary>(end, product id, transaction id); there is nothing to restore on this platform, so it is never raised.</summary>
#pragma warning disable CS0067, CS0414
    public static event Action<bool, string, string>? OnRestore;
#pragma warning restore CS0067, CS0414

    private IStoreController? m_Controller;
    private readonly Dictionary<string, List<IAPData>> m_PurcaseReceipt = new(StringComparer.Ordinal);
    /// <summary>Products the player asked to buy and whose answer has not come yet; anything else the store returns
    /// is a delivery of its own (an earlier session's purchase).</summary>
    private readonly HashSet<string> m_Requested = new(StringComparer.Ordinal);
    private StoreReceiptValidator m_Validator = StoreReceiptValidator.FromEnvironment();

    /// <summary>The store billing in use; none until the game's start-up sets one.</summary>
    public IStoreProvider? Provider { get; set; }

    public StoreReceiptValidator Validator
    {
        get => m_Validator;
        set => m_Validator = value ?? StoreReceiptValidator.FromEnvironment();
    }

    public bool IsInitialized => m_Controller != null;

    protected override void Update() => Provider?.Poll();

    // ---- initialization ----

    /// <summary>
    /// Registers the products (every one as a consumable, whatever the table says: the server keeps what was bought)
    /// and initializes the store. Without a listener for the outcome or for purchases nothing would hear of it, so
    /// nothing starts.
    /// </summary>
    public void InitProductIds(List<ProductData> list)
    {
        if (OnPurchaseReady == null || OnPurchaseComplete == null) return;
        if (Provider == null)
        {
            SDebug.LogWarning("IAPManager: no store billing is set up; purchases are unavailable");
            RaiseReady(true, kINIT_FAILURE.PurchasingUnavailable);
            return;
        }
        OnConnect.Raise(true);
        var products = new List<ProductData>(list.Count);
        foreach (var p in list)
            if (!string.IsNullOrEmpty(p.AOS_ID)) products.Add(new ProductData { AOS_ID = p.AOS_ID, IOS_ID = p.AOS_ID, NONCONSUMABLES = false });
        Provider.Initialize(products, this);
    }

    public void OnInitialized(IStoreController controller)
    {
        m_Controller = controller;
        OnConnect.Raise(false);
        RaiseReady(false, kINIT_FAILURE.PurchasingUnavailable);
    }

    public void OnInitializeFailed(kINIT_FAILURE reason)
    {
        SDebug.LogWarning($"IAPManager: the store could not be initialized ({reason})");
        OnConnect.Raise(false);
        RaiseReady(true, reason);
    }

    // ---- purchase ----

    /// <summary>Starts a purchase; false (and nothing started) before initialization or for a product the store lacks.</summary>
    public bool Purchase(string productID)
    {
        if (m_Controller == null)
        {
            SDebug.LogWarning($"IAPManager: '{productID}' cannot be bought before the store is ready");
            return false;
        }
        var product = m_Controller.WithID(productID);
        if (product == null)
        {
            SDebug.LogWarning($"IAPManager: the store does not sell '{productID}'");
            return false;
        }
        m_Requested.Add(product.Id);
        if (string.IsNullOrEmpty(product.TransactionID))
        {
            OnConnect.Raise(true);
            m_Controller.InitiatePurchase(product, NewPayload());
        }
        else
        {
            // An unfinished transaction of this product is what the store will return; no new payload goes with it.
            m_Controller.InitiatePurchase(product, null);
        }
        return true;
    }

    /// <summary>A fresh developer payload: 128 random bits, Base64, without "/".</summary>
    public static string NewPayload() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)).Replace("/", string.Empty);

    public void ProcessPurchase(PurchaseEventArgs e)
    {
        OnConnect.Raise(false);
        var product = e.PurchasedProduct;
        bool asked = m_Requested.Remove(product.Id);
        IReadOnlyList<ValidatedReceipt> receipts;
        try
        {
            receipts = m_Validator.Validate(e.Receipt, e.IsDeferred);
        }
        catch (StoreSecurityException ex)
        {
            // Left pending: a forged receipt is never finished, and never reaches the server.
            SDebug.LogWarning($"IAPManager: the receipt for '{product.Id}' is refused ({ex.Message}); the purchase stays pending");
            RaiseFailure(kPURCHASE_FAILURE.Unknown);
            return;
        }
        foreach (var r in receipts)
            if (r.IsDeferred) return; // still awaiting payment: the store returns it again once it clears

        string? transactionId = null;
        long purchaseTime = 0;
        bool anyNew = false;
        foreach (var r in receipts)
        {
            if (HasReceipt(r.ProductId, r.TransactionId)) continue;
            anyNew = true;
            if (r.ProductId == product.Id)
            {
                transactionId = r.TransactionId;
                purchaseTime = r.PurchaseTime;
            }
        }

        if (!anyNew || transactionId == null)
        {
            // An old transaction the server granted already came back: finish it with the store (it is recorded, so
            // nothing is lost), then ask again for the purchase the player wanted, so the store's dialog shows once
            // more instead of a second grant. One the store delivered unasked is only finished.
            m_Controller?.ConfirmPendingPurchase(product);
            if (!asked)
            {
                SDebug.Log($"IAPManager: finished an already recorded transaction of '{product.Id}' the store delivered again");
                return;
            }
            SDebug.Log($"IAPManager: the store returned an already recorded transaction of '{product.Id}'; buying anew");
            m_Requested.Add(product.Id);
            OnConnect.Raise(true);
            m_Controller?.InitiatePurchase(product, NewPayload());
            return;
        }

        var listeners = OnPurchaseComplete;
        if (listeners == null)
        {
            SDebug.LogWarning($"IAPManager: nobody takes the purchase of '{product.Id}'; it stays pending");
            return;
        }
        string id = transactionId;
        long time = purchaseTime;
        bool confirmed = false;
        void Confirm()
        {
            if (confirmed) return;
            confirmed = true;
            RaiseRevenue(product, false);
            AddReceipt(product.Id, id, time);
            m_Controller?.ConfirmPendingPurchase(product);
        }
        try { listeners(product.Id, id, time, e.Receipt, Confirm); }
        catch (Exception ex) { SDebug.LogError($"IAPManager: the purchase handler failed: {ex}"); }
    }

    /// <summary>
    /// Finishes a transaction the server says it granted before (a receipt the store delivered again): the store
    /// stops returning it, and nothing is recorded here because the server's user data brings the receipt.
    /// </summary>
    public void FinishGrantedTransaction(string productID)
    {
        var product = m_Controller?.WithID(productID);
        if (product != null) m_Controller!.ConfirmPendingPurchase(product);
    }

    public void OnPurchaseFailed(StoreProduct? product, kPURCHASE_FAILURE reason)
    {
        SDebug.Log($"IAPManager: the purchase of '{product?.Id ?? "(unknown)"}' failed ({reason})");
        if (product != null) m_Requested.Remove(product.Id);
        OnConnect.Raise(false);
        RaiseFailure(reason);
    }

    public void DeferredPurchase(StoreProduct product)
    {
        SDebug.Log($"IAPManager: the purchase of '{product.Id}' awaits payment");
        m_Requested.Remove(product.Id);
        OnConnect.Raise(false);
    }

    // ---- receipts ----

    public void AddReceipt(string productID, string transactionID, long dt) =>
        AddReceipt(productID, new IAPData { PID = string.Empty, DT = dt, TRANSACTION_ID = transactionID ?? string.Empty });

    public void AddReceipt(string productID, IAPData data)
    {
        if (productID == null) return;
        if (!m_PurcaseReceipt.TryGetValue(productID, out var list)) m_PurcaseReceipt[productID] = list = new List<IAPData>();
        if (!string.IsNullOrEmpty(data.TRANSACTION_ID) && list.Exists(r => r.TRANSACTION_ID == data.TRANSACTION_ID)) return;
        list.Add(data);
    }

    public void AddReceipt(string productID, List<IAPData> list)
    {
        foreach (var data in list) AddReceipt(productID, data);
    }

    public void Clear() => m_PurcaseReceipt.Clear();

    public bool HasReceipt(string productID, string transactionID) =>
        m_PurcaseReceipt.TryGetValue(productID, out var list) && list.Exists(r => r.TRANSACTION_ID == transactionID);

    /// <summary>
    /// Whether the product may be bought again: the total limit when there is one (the daily one is then not looked
    /// at), else the daily limit counted by the local calendar day; 0 means no limit.
    /// </summary>
    public bool IsValidProduct(string productID, int maxPurchase, int dailyMaxPurchase, long currentTime)
    {
        if (string.IsNullOrEmpty(productID)) return true;
        if (maxPurchase == 0 && dailyMaxPurchase == 0) return true;
        if (!m_PurcaseReceipt.TryGetValue(productID, out var list) || list.Count == 0) return true;
        if (maxPurchase != 0) return list.Count < maxPurchase;
        return GetDailyPurchaseCount(productID, currentTime) < dailyMaxPurchase;
    }

    public int GetPurchasedCount()
    {
        int count = 0;
        foreach (var list in m_PurcaseReceipt.Values) count += list.Count;
        return count;
    }

    public int GetPurchasedCount(string productID) => m_PurcaseReceipt.TryGetValue(productID, out var list) ? list.Count : 0;

    /// <summary>Receipts of the product on the same local calendar day as <paramref name="currentTime"/>; a receipt time
    /// of 0 is another day.</summary>
    public int GetDailyPurchaseCount(string productID, long currentTime)
    {
        if (!m_PurcaseReceipt.TryGetValue(productID, out var list)) return 0;
        var today = currentTime.ParseToLocalTime().Date;
        int count = 0;
        foreach (var r in list)
            if (r.DT != 0 && r.DT.ParseToLocalTime().Date == today) count++;
        return count;
    }

    public List<string> GetPurchasedID()
    {
        var ids = new List<string>();
        foreach (var (id, list) in m_PurcaseReceipt)
            if (list.Count > 0) ids.Add(id);
        return ids;
    }

    // ---- products ----

    public string GetProductPriceString(string productID) =>
        GetProductData(productID)?.Metadata.LocalizedPriceString ?? string.Empty;

    public StoreProductMetadata? GetProductMetaData(string productID) => GetProductData(productID)?.Metadata;

    public StoreProduct? GetProductData(string productID) =>
        m_Controller == null || string.IsNullOrEmpty(productID) ? null : m_Controller.WithID(productID);

    /// <summary>There is nothing to restore on this platform: consumables are kept by the server.</summary>
    public void RestoreTransaction() { }

    public override void DisposeObject()
    {
        OnConnect.Clear();
        OnRestore = null;
        OnPurchaseComplete = null;
        OnPurchaseFailure = null;
        OnRevenue = null;
        m_PurcaseReceipt.Clear();
        base.DisposeObject();
    }

    // ---- raising ----

    private static void RaiseReady(bool error, kINIT_FAILURE reason)
    {
        try { OnPurchaseReady?.Invoke(error, reason); }
        catch (Exception e) { SDebug.LogError($"IAPManager: an OnPurchaseReady listener failed: {e}"); }
    }

    private static void RaiseFailure(kPURCHASE_FAILURE reason)
    {
        try { OnPurchaseFailure?.Invoke(reason); }
        catch (Exception e) { SDebug.LogError($"IAPManager: an OnPurchaseFailure listener failed: {e}"); }
    }

    private static void RaiseRevenue(StoreProduct product, bool immediate)
    {
        try { OnRevenue?.Invoke(product, immediate); }
        catch (Exception e) { SDebug.LogError($"IAPManager: an OnRevenue listener failed: {e}"); }
    }
}
