/*
 * Drives IAPManager through initialization, purchases, receipt checks and purchase limits without
 * a real store. FakeStore takes the provider's place: it records what the manager asks and answers
 * when the test calls Return or the listener directly. TestStoreKey signs receipts whose public
 * key the manager's StoreReceiptValidator is given. The test class subscribes to the manager's
 * static events and turns them into text lines, so a test can compare exact sequences. Confirm
 * callbacks are collected and not run, which lets a test look at the state between delivery and
 * confirmation.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Xunit;

namespace Game.Tests.Store;

/// <summary>A store whose answers the test gives by hand, recording what the manager asked of it.</summary>
internal sealed class FakeStore : IStoreProvider, IStoreController
{
    public readonly List<StoreProduct> Sold = new();
    /// <summary>
    /// The payload is null when the manager reopens a purchase whose transaction is still
    /// unfinished.
    /// </summary>
    public readonly List<(string Product, string? Payload)> Purchases = new();
    /// <summary>
    /// Entries read "product:transaction", in the order the manager finished them.
    /// </summary>
    public readonly List<string> Confirmed = new();
    /// <summary>
    /// Set by Initialize; Return and the tests that call it directly need an initialized manager
    /// first.
    /// </summary>
    public IStoreListener? Listener;
    public int Initializations;
    /// <summary>
    /// Null lets initialization succeed; a value makes it fail with that reason.
    /// </summary>
    public kINIT_FAILURE? FailWith;

    public string StoreName => "Fake";
    public IReadOnlyList<StoreProduct> Products => Sold;
    public StoreProduct? WithID(string productId) => Sold.Find(p => p.Id == productId);

    /// <summary>
    /// Answers within the call, so the outcome has been reported by the time InitProductIds
    /// returns. The requested products are ignored: what the store sells is decided by Add.
    /// </summary>
    public void Initialize(IReadOnlyList<ProductData> products, IStoreListener listener)
    {
        Initializations++;
        Listener = listener;
        if (FailWith is { } reason) listener.OnInitializeFailed(reason);
        else listener.OnInitialized(this);
    }

    public void Poll() { }

    /// <summary>
    /// Only records the request. The purchase stays open until the test delivers it through Return,
    /// a failure or a deferral.
    /// </summary>
    public void InitiatePurchase(StoreProduct product, string? payload) => Purchases.Add((product.Id, payload));

    public void ConfirmPendingPurchase(StoreProduct product)
    {
        // The id is written down before it is cleared. A product that still has a TransactionID
        // afterwards was therefore not confirmed, which the failed receipt test relies on.
        Confirmed.Add(product.Id + ":" + product.TransactionID);
        product.TransactionID = null;
    }

    public StoreProduct Add(string id, string price = "$0.99")
    {
        var p = new StoreProduct(id, new StoreProductMetadata { Title = id, LocalizedPriceString = price });
        Sold.Add(p);
        return p;
    }

    /// <summary>The store returns a completed purchase of <paramref name="product"/>.</summary>
    public void Return(StoreProduct product, string transactionId, string receipt)
    {
        // The product must carry the id before the listener runs, because the manager handles the
        // purchase inside that call.
        product.TransactionID = transactionId;
        Listener!.ProcessPurchase(new PurchaseEventArgs(product, receipt, isDeferred: false));
    }
}

/// <summary>Signs receipts the way the store does, with a key of the test's own.</summary>
internal sealed class TestStoreKey : IDisposable
{
    /// <summary>
    /// Generated anew for each instance, so a receipt signed by one instance does not verify
    /// against the key of another.
    /// </summary>
    private readonly ECDsa m_Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public string PublicPem => m_Key.ExportSubjectPublicKeyInfoPem();

    /// <summary>
    /// A receipt is the Base64Url payload, a dot and the Base64Url signature. The signature covers
    /// the raw payload bytes, not their encoded text, and uses the fixed-length r and s form, 64
    /// bytes for P-256. The ids go into the JSON unescaped, so they must not contain quotes.
    /// </summary>
    public string Sign(string productId, string transactionId, long dt)
    {
        byte[] payload = Encoding.UTF8.GetBytes(
            $$"""{"PID":"{{productId}}","TRANSACTION_ID":"{{transactionId}}","UID":"uid-1","DT":{{dt}},"NONCE":"n1"}""");
        byte[] signature = m_Key.SignData(payload, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return Base64Url.EncodeToString(payload) + "." + Base64Url.EncodeToString(signature);
    }

    public void Dispose() => m_Key.Dispose();
}

public sealed class IAPManagerTests : IDisposable
{
    private const string kGEM = "com.brindle.gem_60";
    private const long kNOON = 1_700_049_600_000; // 2023-11-15 12:00 UTC
    /// <summary>
    /// In milliseconds, like the receipt times; half of it separates kNOON from midnight on either
    /// side.
    /// </summary>
    private const long kDAY = 86_400_000;

    private readonly HeadlessScene m_Scene = new();
    private readonly FakeStore m_Store = new();
    private readonly TestStoreKey m_Key = new();
    private readonly List<string> m_Events = new();
    private readonly List<bool> m_Connects = new();
    private readonly List<Action> m_Confirms = new();
    /// <summary>
    /// The handlers are kept in fields because Dispose must unsubscribe the same delegates; writing
    /// the lambda again there would remove nothing.
    /// </summary>
    private readonly Action<bool, kINIT_FAILURE> m_OnReady;
    private readonly Action<string, string, long, string, Action> m_OnComplete;
    private readonly Action<kPURCHASE_FAILURE> m_OnFailure;
    private readonly Action<StoreProduct, bool> m_OnRevenue;
    private readonly Action<bool> m_OnConnect;

    public IAPManagerTests()
    {
        // Fixes the local day to UTC whatever the machine's zone. As it runs before each test, it
        // also undoes the zone set by the +13 test.
        TimeExtension.LocalZone = TimeZoneInfo.Utc;
        m_OnReady = (error, reason) => m_Events.Add($"ready {error} {reason}");
        m_OnComplete = (pid, tid, dt, receipt, confirm) =>
        {
            m_Events.Add($"complete {pid} {tid} {dt}");
            // Kept for the test to call, since the manager records the purchase only after this
            // callback.
            m_Confirms.Add(confirm);
        };
        m_OnFailure = reason => m_Events.Add($"failure {reason}");
        m_OnRevenue = (product, immediate) => m_Events.Add($"revenue {product.Id} {immediate}");
        m_OnConnect = m_Connects.Add;
        IAPManager.OnPurchaseReady += m_OnReady;
        IAPManager.OnPurchaseComplete += m_OnComplete;
        IAPManager.OnPurchaseFailure += m_OnFailure;
        IAPManager.OnRevenue += m_OnRevenue;
        IAPManager.OnConnect.OnConnect += m_OnConnect;
        // Store and validator must be set before InitProductIds, which starts the store straight
        // away.
        Iap.Provider = m_Store;
        Iap.Validator = new StoreReceiptValidator(m_Key.PublicPem);
    }

    private static IAPManager Iap => IAPManager.Instance;

    /// <summary>
    /// Both platform ids get the same value, so the platform the tests run on makes no difference.
    /// </summary>
    private static List<ProductData> Shop(params string[] ids) => ids.Select(id => new ProductData { AOS_ID = id, IOS_ID = id }).ToList();

    /// <summary>
    /// Lists a product, initializes the manager and then empties both records, so a test sees only
    /// what its own steps cause. The product is added first so that the store already has it when
    /// the manager connects.
    /// </summary>
    private StoreProduct Ready(string id = kGEM)
    {
        var product = m_Store.Add(id);
        Iap.InitProductIds(Shop(id));
        m_Events.Clear();
        m_Connects.Clear();
        return product;
    }

    public void Dispose()
    {
        // The events are static and would otherwise keep calling this instance during later tests.
        IAPManager.OnPurchaseReady -= m_OnReady;
        IAPManager.OnPurchaseComplete -= m_OnComplete;
        IAPManager.OnPurchaseFailure -= m_OnFailure;
        IAPManager.OnRevenue -= m_OnRevenue;
        IAPManager.OnConnect.OnConnect -= m_OnConnect;
        if (IAPManager.HasInstance) Iap.DisposeObject();
        m_Key.Dispose();
        m_Scene.Dispose();
    }

    // ---- initialization ----

    [Theory]
    [InlineData(null, "ready False PurchasingUnavailable")]
    [InlineData(kINIT_FAILURE.NoProductsAvailable, "ready True NoProductsAvailable")]
    [InlineData(kINIT_FAILURE.AppNotKnown, "ready True AppNotKnown")]
    public void Initialization_reports_its_outcome_and_releases_the_overlay(kINIT_FAILURE? failure, string expected)
    {
        m_Store.FailWith = failure;
        Iap.InitProductIds(Shop(kGEM));
        // The error flag carries the outcome. A success also names a reason,
        // PurchasingUnavailable, which says nothing about a failure.
        Assert.Equal([expected], m_Events);
        // The overlay is shown and then released on success and failure alike; a missing false
        // would leave it up.
        Assert.Equal([true, false], m_Connects);
        Assert.Equal(failure == null, Iap.IsInitialized);
    }

    [Fact]
    public void Initialization_without_a_purchase_listener_starts_nothing()
    {
        // With nobody to receive a completed purchase, InitProductIds stops before it contacts the
        // store or shows the overlay.
        IAPManager.OnPurchaseComplete -= m_OnComplete;
        Iap.InitProductIds(Shop(kGEM));
        Assert.Equal(0, m_Store.Initializations);
        Assert.Empty(m_Connects);
    }

    // ---- purchase ----

    [Fact]
    public void Purchase_is_refused_before_initialization_and_for_a_product_the_store_lacks()
    {
        // The product is on sale already, so the first refusal can only come from the missing
        // initialization.
        m_Store.Add(kGEM);
        Assert.False(Iap.Purchase(kGEM));
        Iap.InitProductIds(Shop(kGEM));
        Assert.False(Iap.Purchase("com.brindle.unknown"));
        Assert.Empty(m_Store.Purchases);
        Assert.Equal(string.Empty, Iap.GetProductPriceString("com.brindle.unknown"));
        Assert.Equal("$0.99", Iap.GetProductPriceString(kGEM));
    }

    [Fact]
    public void Every_purchase_carries_a_fresh_payload_unless_a_transaction_is_unfinished()
    {
        var product = Ready();
        Assert.True(Iap.Purchase(kGEM));
        Assert.True(Iap.Purchase(kGEM));
        // An id on the product marks a transaction that was never finished. The third purchase
        // must then go out without a payload.
        product.TransactionID = "T-open";
        Assert.True(Iap.Purchase(kGEM));

        var payloads = m_Store.Purchases.Select(p => p.Payload).ToList();
        Assert.NotNull(payloads[0]);
        Assert.NotEqual(payloads[0], payloads[1]);
        // 128 bits in Base64 are 22 characters and "==" padding; every "/" is taken out.
        Assert.Matches("^[A-Za-z0-9+]{18,22}==$", payloads[0]!);
        Assert.Null(payloads[2]);
    }

    [Fact]
    public void A_new_transaction_is_handed_on_and_recorded_only_once_the_receiver_confirms()
    {
        var product = Ready();
        Iap.Purchase(kGEM);
        m_Store.Return(product, "T-1", m_Key.Sign(kGEM, "T-1", kNOON));

        Assert.Equal([$"complete {kGEM} T-1 {kNOON}"], m_Events);
        // Delivery alone neither records the receipt nor finishes the transaction, so a purchase
        // the receiver has not yet granted is not lost.
        Assert.False(Iap.HasReceipt(kGEM, "T-1"));
        Assert.Empty(m_Store.Confirmed);

        m_Confirms.Single()();
        m_Confirms.Single()(); // a second call changes nothing
        Assert.True(Iap.HasReceipt(kGEM, "T-1"));
        Assert.Equal([$"{kGEM}:T-1"], m_Store.Confirmed);
        // One revenue line after two confirm calls shows that the second call is ignored there
        // too.
        Assert.Equal([$"complete {kGEM} T-1 {kNOON}", $"revenue {kGEM} False"], m_Events);
        Assert.Equal(1, Iap.GetPurchasedCount(kGEM));
    }

    [Fact]
    public void An_already_recorded_transaction_opens_the_store_again_instead_of_a_second_grant()
    {
        var product = Ready();
        // Recorded beforehand, so the store's delivery of "T-old" looks like a repeat of a
        // purchase that was already granted.
        Iap.AddReceipt(kGEM, "T-old", kNOON);
        Iap.Purchase(kGEM);
        m_Store.Return(product, "T-old", m_Key.Sign(kGEM, "T-old", kNOON));

        Assert.Empty(m_Events);
        Assert.Equal([$"{kGEM}:T-old"], m_Store.Confirmed);
        // The first entry is the player's request. The second is made by the manager after it
        // finishes the old transaction, with a new payload, so the request can still lead to a
        // real purchase.
        Assert.Equal(2, m_Store.Purchases.Count);
        Assert.NotNull(m_Store.Purchases[1].Payload);
        Assert.NotEqual(m_Store.Purchases[0].Payload, m_Store.Purchases[1].Payload);
        Assert.Equal(1, Iap.GetPurchasedCount(kGEM));
    }

    [Fact]
    public void A_recorded_transaction_the_store_delivers_unasked_is_only_finished()
    {
        // The same delivery as in the test before, but without a Purchase call. No request is
        // waiting, so the manager finishes the transaction and does not open the store.
        var product = Ready();
        Iap.AddReceipt(kGEM, "T-old", kNOON);
        m_Store.Return(product, "T-old", m_Key.Sign(kGEM, "T-old", kNOON));
        Assert.Equal([$"{kGEM}:T-old"], m_Store.Confirmed);
        Assert.Empty(m_Store.Purchases);
        Assert.Empty(m_Events);
    }

    [Theory]
    [InlineData("forged")]
    [InlineData("other product")]
    [InlineData("garbage")]
    public void A_receipt_that_does_not_prove_the_purchase_fails_and_stays_pending(string kind)
    {
        var product = Ready();
        // A second key of the same kind: its receipt is well formed and names the right product,
        // and only the signature check can turn it down.
        using var other = new TestStoreKey();
        string receipt = kind switch
        {
            "forged" => other.Sign(kGEM, "T-9", kNOON),
            "other product" => m_Key.Sign("com.brindle.gem_750", "T-9", kNOON),
            _ => "not-a-receipt",
        };
        Iap.Purchase(kGEM);
        m_Store.Return(product, "T-9", receipt);

        if (kind == "other product")
        {
            // Well signed, but no transaction of the product bought: nothing handed on, the store is asked again.
            Assert.Empty(m_Events);
            // The original request plus one repeat, as with an already recorded transaction.
            Assert.Equal(2, m_Store.Purchases.Count);
            return;
        }
        Assert.Equal(["failure Unknown"], m_Events);
        Assert.Empty(m_Store.Confirmed);
        // Confirming would have cleared the id, so its presence shows that the transaction is
        // still pending in the store.
        Assert.Equal("T-9", product.TransactionID);
        Assert.Equal(0, Iap.GetPurchasedCount());
    }

    [Theory]
    [InlineData(kPURCHASE_FAILURE.UserCancelled)]
    [InlineData(kPURCHASE_FAILURE.PaymentDeclined)]
    public void A_failed_purchase_releases_the_overlay_and_reports_the_reason(kPURCHASE_FAILURE reason)
    {
        var product = Ready();
        Iap.Purchase(kGEM);
        m_Store.Listener!.OnPurchaseFailed(product, reason);
        // Purchase shows the overlay and the failure takes it down, once each.
        Assert.Equal([true, false], m_Connects);
        Assert.Equal([$"failure {reason}"], m_Events);
        Assert.Equal(0, Iap.GetPurchasedCount());
    }

    [Fact]
    public void A_deferred_purchase_only_releases_the_overlay_and_completes_later()
    {
        var product = Ready();
        Iap.Purchase(kGEM);
        m_Store.Listener!.DeferredPurchase(product);
        Assert.Equal([true, false], m_Connects);
        // A deferral is neither a success nor a failure, so no event is raised until the store
        // delivers the purchase.
        Assert.Empty(m_Events);

        m_Store.Return(product, "T-late", m_Key.Sign(kGEM, "T-late", kNOON));
        Assert.Equal([$"complete {kGEM} T-late {kNOON}"], m_Events);
    }

    // ---- receipts and limits ----

    [Fact]
    public void The_same_transaction_is_recorded_once_and_empty_ids_always()
    {
        // The product's count comes to 3: "T-1" counts once although its second time differs, and
        // each of the two empty ids counts. "202" adds one for its repeated "A", which makes 4 in
        // total.
        Iap.AddReceipt(kGEM, "T-1", kNOON);
        Iap.AddReceipt(kGEM, "T-1", kNOON + 5);
        Iap.AddReceipt(kGEM, "", kNOON);
        Iap.AddReceipt(kGEM, "", kNOON);
        Iap.AddReceipt("202", new List<IAPData> { new() { TRANSACTION_ID = "A", DT = 1 }, new() { TRANSACTION_ID = "A", DT = 2 } });
        Assert.Equal(3, Iap.GetPurchasedCount(kGEM));
        Assert.Equal(4, Iap.GetPurchasedCount());
        // Sorted here so the test does not depend on the order in which the manager returns the
        // ids.
        Assert.Equal(["202", kGEM], Iap.GetPurchasedID().Order(StringComparer.Ordinal));
        Iap.Clear();
        Assert.Equal(0, Iap.GetPurchasedCount());
    }

    /// <summary>
    /// A limit of 0 means no limit. A total limit above 0 decides alone: max 3 with two receipts
    /// allows the purchase although daily 1 is already used up today. The daily limit counts when
    /// max is 0, and it includes receipts later the same day, as in the row with one hour either
    /// side of noon. An empty product id may always be bought.
    /// </summary>
    public static TheoryData<string, int, int, long[], bool> Limits => new()
    {
        // product, max, daily, receipt times, may buy
        { "", 1, 1, [kNOON], true },
        { kGEM, 0, 0, [kNOON, kNOON], true },
        { kGEM, 1, 5, [], true },
        { kGEM, 1, 5, [kNOON - 3 * kDAY], false },
        { kGEM, 3, 1, [kNOON, kNOON - kDAY], true },
        { kGEM, 0, 2, [kNOON - 3_600_000, kNOON + 3_600_000], false },
        { kGEM, 0, 2, [kNOON - kDAY, kNOON - kDAY + 60_000], true },
        { kGEM, 0, 2, [kNOON - 12 * 3_600_000, kNOON], false },  // midnight opens the day
        { kGEM, 0, 2, [kNOON - 12 * 3_600_000 - 1, kNOON], true }, // one ms before midnight is yesterday
        { kGEM, 0, 1, [0], true },                                 // time 0 is never today
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void IsValidProduct_applies_the_total_limit_first_then_the_local_day(string pid, int max, int daily, long[] times, bool expected)
    {
        // Each receipt gets its own id, since a repeated one would be dropped and the count would
        // come out too low.
        for (int i = 0; i < times.Length; i++) Iap.AddReceipt(kGEM, $"T{i}", times[i]);
        Assert.Equal(expected, Iap.IsValidProduct(pid, max, daily, kNOON));
    }

    [Fact]
    public void The_day_is_the_devices_local_day()
    {
        // Moves the day boundary to 11:00 UTC, between the receipt at 10:00 and the check at
        // 12:00.
        TimeExtension.LocalZone = TimeZoneInfo.CreateCustomTimeZone("UTC+13", TimeSpan.FromHours(13), "UTC+13", "UTC+13");
        // 12:00 UTC is 01:00 the next day at +13; 10:00 UTC is 23:00 the day before there.
        Iap.AddReceipt(kGEM, "T-1", kNOON - 2 * 3_600_000);
        Assert.Equal(0, Iap.GetDailyPurchaseCount(kGEM, kNOON));
        Assert.True(Iap.IsValidProduct(kGEM, 0, 1, kNOON));
        // Seen from 09:00 UTC, which is 22:00 local time, the 23:00 receipt falls on the same
        // local day and counts.
        Assert.Equal(1, Iap.GetDailyPurchaseCount(kGEM, kNOON - 3 * 3_600_000));
    }

    [Fact]
    public void DisposeObject_keeps_the_ready_listeners_and_drops_the_others_and_the_receipts()
    {
        Iap.AddReceipt(kGEM, "T-1", kNOON);
        Iap.DisposeObject();
        Assert.Equal(0, Iap.GetPurchasedCount());
        m_Store.Add(kGEM);
        // Iap now yields a manager without the earlier setup, so the store is assigned again. The
        // validator is not, as no receipt is checked here.
        Iap.Provider = m_Store;
        IAPManager.OnPurchaseComplete += m_OnComplete; // initialization needs a purchase listener again
        Iap.InitProductIds(Shop(kGEM));
        // The ready handler was not subscribed again, so this line can only come from the
        // subscription made in the constructor.
        Assert.Equal(["ready False PurchasingUnavailable"], m_Events);
        Assert.Empty(m_Connects); // the overlay's listener went with the old manager
    }
}
