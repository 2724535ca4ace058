using System.Collections;
using Engine;

/// <summary>
/// Puts the store to work in the game: the store billing behind <see cref="IAPManager"/>, its receipts as the user
/// data's, initialization with retries, and the hand-off of every new transaction to the server's "shop" function.
/// A transaction is finished with the store only once the server granted it (or says it granted it before), so a
/// lost call or a refused receipt never loses a payment: the store returns the transaction again.
/// </summary>
public static class StoreServices
{
    /// <summary>The first retry of a failed initialization waits this long; each next one twice as long, to at most
    /// <see cref="kRETRY_MAX_SECONDS"/>.</summary>
    public const float kRETRY_FIRST_SECONDS = 2f;
    public const float kRETRY_MAX_SECONDS = 60f;

    private static float s_RetryWait = kRETRY_FIRST_SECONDS;
    private static List<ProductData> s_Products = new();

    /// <summary>Once at start-up: the store billing (the sandbox store unless given) and the listeners.</summary>
    public static void Install(IStoreProvider? provider = null)
    {
        var iap = IAPManager.Instance;
        iap.Provider = provider ?? iap.Provider ?? new SandboxStoreProvider();
        if (DataManager.Services is not StoreUserDataServices)
            DataManager.Services = new StoreUserDataServices(DataManager.Services);
        // Taken off first, so installing again (after the manager was disposed, which drops its purchase listeners)
        // never doubles a listener.
        IAPManager.OnPurchaseReady -= OnPurchaseReady;
        IAPManager.OnPurchaseComplete -= OnPurchaseComplete;
        IAPManager.OnPurchaseReady += OnPurchaseReady;
        IAPManager.OnPurchaseComplete += OnPurchaseComplete;
    }

    /// <summary>Registers the shop's store products and initializes the store (when the player leaves the title).</summary>
    public static void Start()
    {
        s_Products = TableManager.Instance.GetShopPID();
        s_RetryWait = kRETRY_FIRST_SECONDS;
        IAPManager.Instance.InitProductIds(s_Products);
    }

    /// <summary>Forgets the listeners (a restart installs afresh).</summary>
    public static void Uninstall()
    {
        IAPManager.OnPurchaseReady -= OnPurchaseReady;
        IAPManager.OnPurchaseComplete -= OnPurchaseComplete;
    }

    private static void OnPurchaseReady(bool error, kINIT_FAILURE reason)
    {
        if (!error)
        {
            s_RetryWait = kRETRY_FIRST_SECONDS;
            return;
        }
        // Asking a store that is down again at once would only spin; the waits grow.
        float wait = s_RetryWait;
        s_RetryWait = Math.Min(kRETRY_MAX_SECONDS, s_RetryWait * 2f);
        SDebug.Log($"IAPManager: initialization failed ({reason}); trying again in {wait:0} s");
        IAPManager.Instance.StartCoroutine(RetryAfter(wait));
    }

    private static IEnumerator RetryAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        if (!IAPManager.Instance.IsInitialized) IAPManager.Instance.InitProductIds(s_Products);
    }

    private static void OnPurchaseComplete(string productId, string transactionId, long purchaseTime, string receipt, Action confirm)
    {
        NetworkManager.Instance.OnPurchase(productId, transactionId, purchaseTime, receipt, confirm, code =>
        {
            if (code == Constants.kERROR_ALREADY_DONE)
            {
                // The server granted this transaction before (its finish was lost): finish it now, grant nothing.
                SDebug.Log($"IAPManager: transaction {transactionId} was granted before; finished with the store");
                IAPManager.Instance.FinishGrantedTransaction(productId);
                return;
            }
            SDebug.LogWarning($"IAPManager: the server did not grant transaction {transactionId} of '{productId}' " +
                $"(code {code}); it stays with the store and comes back");
        });
    }
}

/// <summary>The user data's view of the store: the receipts live in <see cref="IAPManager"/>; everything else goes
/// on to the services that were there before.</summary>
public sealed class StoreUserDataServices(UserDataServices inner) : UserDataServices
{
    public UserDataServices Inner { get; } = inner;

    public override void ClearReceipts() => IAPManager.Instance.Clear();
    public override void AddReceipt(string productId, string transactionId, long time) => IAPManager.Instance.AddReceipt(productId, transactionId, time);
    public override bool IsValidProduct(string productId, int maxPurchase, int dailyMaxPurchase, long currentTime) =>
        IAPManager.Instance.IsValidProduct(productId, maxPurchase, dailyMaxPurchase, currentTime);
    public override IEnumerable<string> GetPurchasedID() => IAPManager.Instance.GetPurchasedID();

    public override void SetAdRemove(bool isRemove) => Inner.SetAdRemove(isRemove);
    public override void UpdateItem(int itemCode) => Inner.UpdateItem(itemCode);
    public override void UpdateNewMail() => Inner.UpdateNewMail();
    public override void UpdateIllust() => Inner.UpdateIllust();
    public override DirectionData? GetCurrentDirection() => Inner.GetCurrentDirection();
    public override bool IsDirectionCondition(DirectionData direction) => Inner.IsDirectionCondition(direction);
}
