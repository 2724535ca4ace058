/*
 * Buys products through IAPManager on top of the sandbox store while a real game server checks the
 * receipts, and judges each outcome by how far the player's gem count moved. InitializeAsync
 * starts the server with a fresh key pair, signs the player in and brings the store up before a
 * test body runs. A test then starts a purchase, or hands a receipt straight to the network layer,
 * and lets Settle run frames until the result shows. The dialog, the forced outcome, the failure
 * event and the manager are static state shared with other tests, so DisposeAsync puts them back.
 */
extern alias BackendServer;

using BackendServer::Backend;
using BackendServer::Backend.Sandbox;
using BackendServer::Backend.Store;
using Xunit;

namespace EndToEnd;

/// <summary>
/// Store purchases through the whole chain: the game's store layer, the sandbox store's routes and signed receipts,
/// and the game server's "shop" function that verifies them and grants the gems. Every call is real HTTP.
/// </summary>
public sealed class StorePurchaseTests : IAsyncLifetime
{
    private const string kGEM_60 = "com.brindle.gem_60";
    private const int kGEMS = 200;

    /// <summary>
    /// Owns the server, client and game; the three properties below read through it on each access,
    /// so nothing is held from before StartAsync has run.
    /// </summary>
    private readonly ServerSteps m_Run = new();
    private RunningGameServer m_Server => m_Run.Server;
    private BackendClient m_Client => m_Run.Client;
    private GameUnderTest m_Game => m_Run.Game;
    /// <summary>
    /// Failure reasons by name, so they compare directly with the strings in the theory's rows.
    /// </summary>
    private readonly List<string> m_Failures = new();
    /// <summary>
    /// Kept in a field so that DisposeAsync removes the very delegate that was added.
    /// </summary>
    private readonly Action<kPURCHASE_FAILURE> m_OnFailure;
    /// <summary>The player's answer in the store's dialog; the dialogs shown, by product.</summary>
    private bool m_Buy = true;
    private readonly List<string> m_Dialogs = new();

    public StorePurchaseTests() => m_OnFailure = r => m_Failures.Add(r.ToString());

    public async Task InitializeAsync()
    {
        // The sandbox store signs with the private half; the public half goes to the server's
        // verifier and, further down, to the device's validator. A genuine receipt passes both
        // checks only because all three come from this one pair.
        var (privatePem, publicPem) = ReceiptSigner.CreateKeyPair();
        await m_Run.StartAsync(options =>
        {
            options.Settings[PurchaseVerifier.kCONFIG_STORE_KEY] = publicPem;
            options.Settings[SandboxKeys.kCONFIG_STORE_KEY] = privatePem;
            // A pending payment clears as soon as the store is asked again.
            options.Settings[SandboxStore.kCONFIG_PENDING_SECONDS] = "0";
        });
        m_Run.LoadTables();
        m_Run.SignIn();

        SandboxStoreProvider.ForcedOutcome = "";
        // Answers at once, without any screen. m_Buy is read when the dialog is shown, so a test
        // can change the player's mind between two purchases.
        SandboxStoreProvider.Dialog = (product, answer) =>
        {
            m_Dialogs.Add($"{product.Metadata.Title} {product.Metadata.LocalizedPriceString}");
            answer(m_Buy);
        };
        IAPManager.OnPurchaseFailure += m_OnFailure;
        // The provider and the validator are in place before Start, and initialization then takes
        // frames to finish, hence the wait.
        StoreServices.Install(new SandboxStoreProvider(() => m_Client, () => "ENGLISH"));
        IAPManager.Instance.Validator = new StoreReceiptValidator(publicPem);
        StoreServices.Start();
        m_Game.FramesUntil(() => IAPManager.Instance.IsInitialized, "the store's initialization");
    }

    public async Task DisposeAsync()
    {
        // The event is static: a handler left on it would go on collecting failures for a test
        // that has ended.
        IAPManager.OnPurchaseFailure -= m_OnFailure;
        StoreServices.Uninstall();
        SandboxStoreProvider.Dialog = UIStoreDialog.Open;
        SandboxStoreProvider.ForcedOutcome = "";
        if (IAPManager.HasInstance) IAPManager.Instance.DisposeObject();
        // The server goes last, after the store that calls it has been uninstalled.
        await m_Run.DisposeAsync();
    }

    /// <summary>
    /// The count the game itself holds, not the server's record.
    /// </summary>
    private int Gems => m_Game.Data.GetItemQty(kGEMS);

    /// <summary>
    /// Tests compare the change, not the balance: 100 before and 160 now gives 60, whatever the
    /// player started with.
    /// </summary>
    private int Granted(int before) => Gems - before;

    /// <summary>Runs frames until the store and the server calls have all settled.</summary>
    private void Settle(string what, Func<bool>? also = null) => m_Run.Settle(what, also, frames: 10);

    [Fact]
    public void A_purchase_shows_the_stores_dialog_grants_the_gems_and_is_finished()
    {
        int before = Gems;
        Assert.Equal("$0.99", IAPManager.Instance.GetProductPriceString(kGEM_60));
        Assert.True(IAPManager.Instance.Purchase(kGEM_60));
        Settle("the purchase", () => Granted(before) == 60);

        Assert.Equal(["60 Gems $0.99"], m_Dialogs);
        Assert.Equal(1, IAPManager.Instance.GetPurchasedCount(kGEM_60));
        // A transaction id still present would mean the purchase is outstanding, which is how the
        // pending test recognizes that state.
        Assert.Null(IAPManager.Instance.GetProductData(kGEM_60)!.TransactionID);
        Assert.Empty(m_Failures);
        Assert.Equal(0, m_Game.Errors());
    }

    /// <summary>
    /// In the first row the player says no in the dialog; in the other two the player agrees and
    /// the forced outcome makes the store refuse.
    /// </summary>
    [Theory]
    [InlineData(false, "", "UserCancelled")]
    [InlineData(true, "decline", "PaymentDeclined")]
    [InlineData(true, "fail", "PurchasingUnavailable")]
    public void A_cancelled_declined_or_failed_purchase_grants_nothing_and_the_game_goes_on(bool buy, string outcome, string reason)
    {
        int before = Gems;
        m_Buy = buy;
        SandboxStoreProvider.ForcedOutcome = outcome;
        // True says only that the purchase was started; the refusal comes later through the
        // failure event.
        Assert.True(IAPManager.Instance.Purchase(kGEM_60));
        Settle("the refused purchase", () => m_Failures.Count > 0);
        Assert.Equal([reason], m_Failures);
        Assert.Equal(0, Granted(before));

        // The next purchase goes through as usual.
        m_Buy = true;
        SandboxStoreProvider.ForcedOutcome = "";
        // The balance is still measured from before the refused attempt, so exactly 60 also shows
        // that the attempt granted nothing late.
        IAPManager.Instance.Purchase(kGEM_60);
        Settle("the purchase after it", () => Granted(before) == 60);
    }

    [Fact]
    public void A_pending_purchase_grants_once_its_payment_clears()
    {
        int before = Gems;
        SandboxStoreProvider.ForcedOutcome = "pending";
        IAPManager.Instance.Purchase(kGEM_60);
        // A transaction id without gems marks the purchase as taken by the store but not yet paid.
        Settle("the pending purchase", () => IAPManager.Instance.GetProductData(kGEM_60)!.TransactionID != null);
        Assert.Equal(0, Granted(before));

        // The store is asked again while the payment is outstanding; then the purchase arrives by itself.
        Settle("the cleared payment", () => Granted(before) == 60);
        Assert.Equal(1, IAPManager.Instance.GetPurchasedCount(kGEM_60));
        Assert.Empty(m_Failures);
    }

    [Fact]
    public void A_replayed_receipt_is_refused_and_grants_nothing()
    {
        int before = Gems;
        string? receipt = null, transaction = null;
        // Copies the transaction id and receipt of a genuine purchase as it completes, for sending
        // a second time.
        Action<string, string, long, string, Action> spy = (_, tid, _, r, _) => (transaction, receipt) = (tid, r);
        IAPManager.OnPurchaseComplete += spy;
        try
        {
            IAPManager.Instance.Purchase(kGEM_60);
            Settle("the purchase", () => Granted(before) == 60);
        }
        finally { IAPManager.OnPurchaseComplete -= spy; }

        // Stays at -1 until the refusal callback stores a code, which is what the wait looks for.
        int refused = -1;
        // This receipt was signed by the right key and accepted once, so the refusal has to come
        // from its having been used already.
        m_Game.Network.OnPurchase(kGEM_60, transaction!, 1, receipt, () => Assert.Fail("a replay was confirmed"), code => refused = code);
        Settle("the replay", () => refused >= 0);
        Assert.Equal(Constants.kERROR_ALREADY_DONE, refused);
        Assert.Equal(60, Granted(before));
    }

    [Fact]
    public void A_receipt_that_does_not_verify_is_refused_by_the_server_and_grants_nothing()
    {
        int before = Gems;
        // Signs with a second, unrelated key pair. Product and player are the real ones, so the
        // signature is what gives the receipt away.
        using var forger = ReceiptSigner.FromPem(ReceiptSigner.CreateKeyPair().PrivatePem);
        string forged = forger.Sign(new StoreReceipt(kGEM_60, "SBX.FORGED", m_Client.Uid, 1_700_000_000_000, ReceiptSigner.NewNonce()));

        // Past the device's check (it would stop it first): straight to the server, as a tampered client would.
        int refused = -1;
        m_Game.Network.OnPurchase(kGEM_60, "SBX.FORGED", 1, forged, () => Assert.Fail("a forgery was confirmed"), code => refused = code);
        Settle("the forged receipt", () => refused >= 0);
        Assert.Equal(9005, refused);
        Assert.Equal(0, Granted(before));

        // The device's own check stops it too, and leaves nothing recorded.
        var product = IAPManager.Instance.GetProductData(kGEM_60)!;
        // Handed in as if the store had delivered it. The server's refusal above went past
        // IAPManager and added no failure, so the single entry expected below comes from this
        // call.
        IAPManager.Instance.ProcessPurchase(new PurchaseEventArgs(product, forged, isDeferred: false));
        Assert.Equal(["Unknown"], m_Failures);
        Assert.Equal(0, IAPManager.Instance.GetPurchasedCount(kGEM_60));
    }

    [Fact]
    public void A_product_the_shop_does_not_know_is_refused_clearly()
    {
        int before = Gems;
        Assert.False(IAPManager.Instance.Purchase("com.brindle.not_in_the_shop"));
        // Both callbacks fail the test: the call has to be dropped before it is sent, with neither
        // a confirmation nor a refusal.
        m_Game.Network.OnPurchase("com.brindle.not_in_the_shop", "SBX.X", 1, "x.y", () => Assert.Fail("confirmed"), _ => Assert.Fail("sent"));
        // A few frames give a wrongly sent request the chance to show up in ConnectCount.
        m_Game.Frames(5);
        Assert.Equal(0, m_Game.Network.ConnectCount);
        Assert.Equal(0, Granted(before));
        Assert.Contains(m_Game.Logs, l => l.Text.Contains("unknown product 'com.brindle.not_in_the_shop'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_shop_product_missing_from_the_price_list_cannot_be_bought_and_the_rest_can()
    {
        // The shop sells it, the store's price list has no entry: it is left out at initialization, said once.
        var missing = new ProductData { AOS_ID = "com.brindle.unpriced" };
        var shop = TableManager.Instance.GetShopPID();
        shop.Add(missing);
        // The manager from InitializeAsync was initialized without the extra product, so it is
        // dropped and a new one is given the longer list directly.
        IAPManager.Instance.DisposeObject();
        StoreServices.Install(new SandboxStoreProvider(() => m_Client, () => "ENGLISH"));
        IAPManager.Instance.InitProductIds(shop);
        m_Game.FramesUntil(() => IAPManager.Instance.IsInitialized, "the store's initialization");

        Assert.Contains(m_Game.Logs, l => l.Text.Contains("no price for 'com.brindle.unpriced'", StringComparison.Ordinal));
        Assert.False(IAPManager.Instance.Purchase("com.brindle.unpriced"));
        Assert.Equal(string.Empty, IAPManager.Instance.GetProductPriceString("com.brindle.unpriced"));
        int before = Gems;
        Assert.True(IAPManager.Instance.Purchase(kGEM_60));
        Settle("a priced purchase", () => Granted(before) == 60);
    }
}
