extern alias BackendServer;

using BackendServer::Backend;
using BackendServer::Backend.Hosting;
using BackendServer::Backend.Sandbox;
using BackendServer::Backend.Store;
using Engine;
using Engine.UI;
using Microsoft.Extensions.Logging.Abstractions;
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
    private const int kHINT_BUNDLE = 7;

    private RunningGameServer m_Server = null!;
    private string m_Folder = null!;
    private BackendClient m_Client = null!;
    private GameUnderTest m_Game = null!;
    private Func<string, string?> m_TableSource = static _ => null;
    private readonly Func<string, int, int, Action, UIPopUp?> m_OldAsk = UIShopBaseSlot.AskPurchase;
    private readonly List<string> m_Dialogs = new();
    private readonly List<string> m_Questions = new();
    private Dictionary<int, string> m_Texts = new();

    public async Task InitializeAsync()
    {
        m_Folder = ServerUnderTest.NewFolder();
        var (privatePem, publicPem) = ReceiptSigner.CreateKeyPair();
        var options = new GameServerOptions
        {
            DataDirectory = Path.Combine(m_Folder, "server"),
            Port = 0,
            LoggerProvider = NullLoggerProvider.Instance,
        };
        options.Settings["Content:Path"] = ContentFolder();
        options.Settings[PurchaseVerifier.kCONFIG_STORE_KEY] = publicPem;
        options.Settings[SandboxKeys.kCONFIG_STORE_KEY] = privatePem;
        m_Server = await GameServer.StartAsync(options);
        m_Client = new BackendClient(m_Server.Url, new BackendSessionFile(Path.Combine(m_Folder, BackendSessionFile.kFILE_NAME)));
        m_Game = new GameUnderTest(m_Client);

        var root = new SceneObject(kTAG.UIRoot.ToString()) { Tag = kTAG.UIRoot.ToString() };
        new SceneObject(kTAG.MainCamera.ToString(), root.Transform) { Tag = kTAG.MainCamera.ToString() }.AddComponent<UICamera>().MakeMain();
        GameManager.Instance.Initialization(kTAG.UIRoot, 720, 1280, ScreenOrientation.Portrait);
        GameTemplates.RegisterAll();
        PoolManager.Instance.Initialization(kTAG.UIRoot);
        PopupManager.Instance.Initialization();

        string content = ContentFolder();
        m_TableSource = TableManager.Instance.m_TableSource;
        TableManager.Instance.m_TableSource = path =>
            File.Exists(Path.Combine(content, path + ".json")) ? File.ReadAllText(Path.Combine(content, path + ".json")) : null;
        TableManager.Instance.LoadTables();
        var texts = TextManager.Instance.m_DicBundleText;
        m_Texts = new Dictionary<int, string>(texts);
        texts.Clear();
        foreach (var row in System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(content, "Scripts", "STRING_SERVER.json")))!.AsArray())
            texts[row!["INDEX"]!.GetValue<int>()] = row["SCRIPT"]?["ENGLISH"]?.GetValue<string>() ?? "";
        Assert.True(m_Game.GetServerData());
        Assert.True(m_Game.SignIn());

        SandboxStoreProvider.ForcedOutcome = "";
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
        TableManager.Instance.m_TableSource = m_TableSource;
        var texts = TextManager.Instance.m_DicBundleText;
        texts.Clear();
        foreach (var (code, text) in m_Texts) texts[code] = text;
        DataManager.Services = new UserDataServices();
        m_Game.Dispose();
        m_Client.Dispose();
        await m_Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(m_Folder, recursive: true); } catch (IOException) { }
    }

    private static string ContentFolder([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brindle.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("the repository's content folder");
    }

    private int Qty(int item) => m_Game.Data.GetItemQty(item);

    private void Settle(string what, Func<bool> done)
    {
        m_Game.FramesUntil(() => m_Game.Network.ConnectCount == 0 && done(), what);
        m_Game.Frames(10);
    }

    private UIShopItemSlot Slot(UIShop shop, Func<ShopData, bool> which) =>
        shop.m_UsingSlotList.OfType<UIShopItemSlot>().First(s => which(s.m_Data!));

    [Fact]
    public void A_gem_pack_bought_from_the_shop_goes_through_the_store_and_its_gems_then_buy_a_bundle_after_the_question()
    {
        var shop = ShopInstall.ShowShop(UIShop.kNOTIFY.ShowItem, null)!;
        var pack = Slot(shop, d => d.PAYMENT.ITEM_CODE == 0 && d.REWARD.Count > 0 && d.REWARD[0].ITEM_CODE == kGEMS);
        string product = pack.m_Data!.AOS_ID;
        int gems = Qty(kGEMS);
        int bought = pack.m_Data.REWARD[0].QTY;
        Assert.StartsWith("$", pack.m_LabelOfCashPrice!.Text);

        pack.OnTouchPurcase();
        Settle("the gem pack", () => Qty(kGEMS) == gems + bought);
        Assert.Equal([product], m_Dialogs);
        Assert.Equal(1, IAPManager.Instance.GetPurchasedCount(product));
        Assert.True(GameManager.Instance.HasKey<UIShop>());

        // The bundle of hints costs gems: the question, then the server takes the gems and gives the hints.
        var row = TableManager.Instance.GetShopData(kHINT_BUNDLE)!;
        gems = Qty(kGEMS);
        int hints = Qty(kHINTS);
        Slot(shop, d => d.INDEX == kHINT_BUNDLE).OnTouchPurcase();
        Assert.Equal($"Spend {row.PAYMENT.QTY} gems on Hint Bundle?", Assert.Single(m_Questions));
        Settle("the hint bundle", () => Qty(kHINTS) == hints + row.REWARD[0].QTY);
        Assert.Equal(gems - row.PAYMENT.QTY, Qty(kGEMS));
        Assert.Equal(0, m_Game.Errors());
    }
}
