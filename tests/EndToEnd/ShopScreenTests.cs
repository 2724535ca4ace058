/*
 * Plays one purchase scenario in a single process: InitializeAsync brings up the server, the
 * client and the screens, then the store, and the test touches shop slots and runs frames until
 * the player's quantities change. ServerSteps owns the server, client and game, and the properties
 * here forward to it, so they hold nothing until its StartAsync has run. Setup swaps static hooks
 * and shared tables for its own, which is why DisposeAsync puts back the texts, the dialog and the
 * question. The two lists record what the store dialog and the question were given.
 */
extern alias BackendServer;

using BackendServer::Backend;
using BackendServer::Backend.Sandbox;
using BackendServer::Backend.Store;
using Xunit;

namespace EndToEnd;

/// <summary>
/// The shop screen against the real game server and the sandbox store: a gem pack bought for money from its slot,
/// and a bundle bought with gems after the screen's question. Every call is real HTTP.
/// </summary>
public sealed class ShopScreenTests : IAsyncLifetime
{
    private const int kGEMS = 200;
    private const int kHINTS = 201;
    /// <summary>
    /// A shop row's INDEX, unlike the two item codes above.
    /// </summary>
    private const int kHINT_BUNDLE = 7;

    private readonly ServerSteps m_Run = new();
    private RunningGameServer m_Server => m_Run.Server;
    private BackendClient m_Client => m_Run.Client;
    private GameUnderTest m_Game => m_Run.Game;
    /// <summary>
    /// Taken when the test object is built, before InitializeAsync replaces the hook.
    /// </summary>
    private readonly Func<string, int, int, Action, UIPopUp?> m_OldAsk = UIShopBaseSlot.AskPurchase;
    private readonly List<string> m_Dialogs = new();
    private readonly List<string> m_Questions = new();
    private Dictionary<int, string> m_Texts = new();

    public async Task InitializeAsync()
    {
        // One fresh pair for the whole run: the sandbox gets the private half, while the server's
        // verifier and the client's validator share the public half, so all three must come from
        // the same call.
        var (privatePem, publicPem) = ReceiptSigner.CreateKeyPair();
        await m_Run.StartAsync(options =>
        {
            options.Settings[PurchaseVerifier.kCONFIG_STORE_KEY] = publicPem;
            options.Settings[SandboxKeys.kCONFIG_STORE_KEY] = privatePem;
        });
        ServerSteps.StartScreens();
        m_Run.LoadTables();
        string content = ServerSteps.ContentFolder();
        var texts = TextManager.Instance.m_DicBundleText;
        // A copy, because the manager's own dictionary is cleared and refilled in place below.
        m_Texts = new Dictionary<int, string>(texts);
        texts.Clear();
        foreach (var row in System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(content, "Scripts", "STRING_SERVER.json")))!.AsArray())
            texts[row!["INDEX"]!.GetValue<int>()] = row["SCRIPT"]?["ENGLISH"]?.GetValue<string>() ?? "";
        m_Run.SignIn();

        SandboxStoreProvider.ForcedOutcome = "";
        // Answers yes at once, so a purchase needs no tap on a dialog.
        SandboxStoreProvider.Dialog = (product, answer) =>
        {
            m_Dialogs.Add(product.Id);
            answer(true);
        };
        StoreServices.Install(new SandboxStoreProvider(() => m_Client, () => "ENGLISH"));
        IAPManager.Instance.Validator = new StoreReceiptValidator(publicPem);
        StoreServices.Start();
        m_Game.FramesUntil(() => IAPManager.Instance.IsInitialized, "the store's initialization");

        ShopRules.PlayEffect = static _ => { };
        // Buys straight away and returns null, as no pop-up is opened.
        UIShopBaseSlot.AskPurchase = (text, _, _, buy) =>
        {
            m_Questions.Add(text);
            buy();
            return null;
        };
        ShopInstall.Install();
    }

    public async Task DisposeAsync()
    {
        foreach (var type in new[] { typeof(UIItemPopup), typeof(UIShop) }) GameManager.Instance.Pop(type);
        UIShopBaseSlot.AskPurchase = m_OldAsk;
        LobbyLinks.Reset();
        RoomLinks.Reset();
        DataManager.ShowShopForMissingItem = null;
        StoreServices.Uninstall();
        SandboxStoreProvider.Dialog = UIStoreDialog.Open;
        if (IAPManager.HasInstance) IAPManager.Instance.DisposeObject();
        var texts = TextManager.Instance.m_DicBundleText;
        texts.Clear();
        foreach (var (code, text) in m_Texts) texts[code] = text;
        // Last, since it disposes the game, client and server that the steps above may still
        // reach.
        await m_Run.DisposeAsync();
    }

    private int Qty(int item) => m_Game.Data.GetItemQty(item);

    private void Settle(string what, Func<bool> done) => m_Run.Settle(what, done, frames: 10);

    /// <summary>
    /// Looks only among the slots in use and throws when none matches.
    /// </summary>
    private UIShopItemSlot Slot(UIShop shop, Func<ShopData, bool> which) =>
        shop.m_UsingSlotList.OfType<UIShopItemSlot>().First(s => which(s.m_Data!));

    [Fact]
    public void A_gem_pack_bought_from_the_shop_goes_through_the_store_and_its_gems_then_buy_a_bundle_after_the_question()
    {
        var shop = ShopInstall.ShowShop(UIShop.kNOTIFY.ShowItem, null)!;
        // Payment item code 0 picks a pack priced in money; the count check guards the index after
        // it.
        var pack = Slot(shop, d => d.PAYMENT.ITEM_CODE == 0 && d.REWARD.Count > 0 && d.REWARD[0].ITEM_CODE == kGEMS);
        string product = pack.m_Data!.AOS_ID;
        int gems = Qty(kGEMS);
        int bought = pack.m_Data.REWARD[0].QTY;
        Assert.StartsWith("$", pack.m_LabelOfCashPrice!.Text);

        pack.OnTouchPurcase();
        // Holding 50 gems and buying 100, this waits for exactly 150 with no server call pending.
        Settle("the gem pack", () => Qty(kGEMS) == gems + bought);
        Assert.Equal([product], m_Dialogs);
        Assert.Equal(1, IAPManager.Instance.GetPurchasedCount(product));
        Assert.True(GameManager.Instance.HasKey<UIShop>());

        // The bundle of hints costs gems: the question, then the server takes the gems and gives the hints.
        var row = TableManager.Instance.GetShopData(kHINT_BUNDLE)!;
        // Read again, because the pack has raised the balance since the first reading.
        gems = Qty(kGEMS);
        int hints = Qty(kHINTS);
        Slot(shop, d => d.INDEX == kHINT_BUNDLE).OnTouchPurcase();
        Assert.Equal($"Spend {row.PAYMENT.QTY} gems on Hint Bundle?", Assert.Single(m_Questions));
        Settle("the hint bundle", () => Qty(kHINTS) == hints + row.REWARD[0].QTY);
        Assert.Equal(gems - row.PAYMENT.QTY, Qty(kGEMS));
        Assert.Equal(0, m_Game.Errors());
    }
}
