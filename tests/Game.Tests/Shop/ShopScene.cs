/*
 * Sets up a shop that tests can drive without a real store or server, and puts shared state back
 * afterwards. The constructor builds the server scene, feeds the JSON constants to TableManager,
 * fills in texts, connects the fake store and replaces the purchase question and sound hooks with
 * recorders. A test then opens the shop, touches slots and plays the other side itself through
 * Answer, ConfirmPurchase or CompleteStorePurchase. Much of what it changes lives in singletons
 * and static members, so a scene must be disposed before the next one is made.
 */
using System.Text.Json.Nodes;
using Game.Tests.Server;
using Game.Tests.Store;

namespace Game.Tests.Shop;

/// <summary>
/// The start scene over the fake back end and a fake store, with a small shop table: gem packs (one limited to a
/// single purchase), goods for gems (one inactive), the advert removal, three bundles, three level packages and
/// two date packages (the second is the all-dates one). Sounds the shop plays are recorded.
/// </summary>
internal sealed class ShopScene : IDisposable
{
    public const long kNOW = 1_700_000_000_000;

    /// <summary>
    /// Goods paid for in items have an empty AOS_ID and a PAYMENT with a quantity; the rest carry
    /// the id the fake store sells them under. Tests rely on the exact numbers: SORT_ORDER 9 and 10
    /// tell numeric order from text order, and an IF entry names another row, as 21 names 19.
    /// </summary>
    public const string kSHOP = """
        [
          { "INDEX": 101, "ACTIVE": true, "TYPE": 0, "AOS_ID": "gem_60", "TAB": 2, "SORT_ORDER": 1, "PAYMENT": { "ITEM_CODE": 0 }, "REWARD": [ { "ITEM_CODE": 200, "QTY": 60 } ] },
          { "INDEX": 102, "ACTIVE": true, "TYPE": 0, "AOS_ID": "gem_once", "TAB": 2, "SORT_ORDER": 2, "MAX_PURCHASE": 1, "BONUS": { "TYPE": 1, "VALUE": 25 }, "REWARD": [ { "ITEM_CODE": 200, "QTY": 130 } ] },
          { "INDEX": 7, "ACTIVE": true, "TYPE": 0, "AOS_ID": "", "TAB": 2, "SORT_ORDER": 10, "PAYMENT": { "ITEM_CODE": 200, "QTY": 25 }, "REWARD": [ { "ITEM_CODE": 201, "QTY": 5 } ] },
          { "INDEX": 8, "ACTIVE": false, "TYPE": 0, "AOS_ID": "", "TAB": 2, "SORT_ORDER": 3, "PAYMENT": { "ITEM_CODE": 200, "QTY": 60 }, "REWARD": [ { "ITEM_CODE": 302, "QTY": 1 } ] },
          { "INDEX": 202, "ACTIVE": true, "TYPE": 0, "AOS_ID": "202", "TAB": 2, "SORT_ORDER": 9, "MAX_PURCHASE": 1, "REWARD": [ { "ITEM_CODE": 202, "QTY": 1 } ] },
          { "INDEX": 19, "ACTIVE": true, "TYPE": 1, "AOS_ID": "starter", "TAB": 1, "SORT_ORDER": 1, "BONUS": { "TYPE": 1, "VALUE": 200 },
            "REWARD": [ { "ITEM_CODE": 200, "QTY": 500 }, { "ITEM_CODE": 308, "QTY": 1 }, { "ITEM_CODE": 201, "QTY": 10 } ] },
          { "INDEX": 20, "ACTIVE": true, "TYPE": 1, "AOS_ID": "gems_only", "TAB": 1, "SORT_ORDER": 2, "REWARD": [ { "ITEM_CODE": 200, "QTY": 40 } ] },
          { "INDEX": 21, "ACTIVE": true, "TYPE": 1, "AOS_ID": "after_starter", "TAB": 1, "SORT_ORDER": 3, "IF": [ { "TYPE": 1, "INDEX": 19 } ], "REWARD": [ { "ITEM_CODE": 200, "QTY": 90 } ] },
          { "INDEX": 11, "ACTIVE": true, "TYPE": 6, "AOS_ID": "level_1", "TAB": 1, "SORT_ORDER": 1, "BONUS": { "TYPE": 1, "VALUE": 100 }, "REWARD": [ { "ITEM_CODE": 200, "QTY": 300 } ] },
          { "INDEX": 12, "ACTIVE": true, "TYPE": 6, "AOS_ID": "level_2", "TAB": 1, "SORT_ORDER": 2, "IF": [ { "TYPE": 1, "INDEX": 11 } ], "REWARD": [ { "ITEM_CODE": 200, "QTY": 700 } ] },
          { "INDEX": 13, "ACTIVE": true, "TYPE": 6, "AOS_ID": "level_3", "TAB": 1, "SORT_ORDER": 3, "IF": [ { "TYPE": 1, "INDEX": 12 } ], "REWARD": [ { "ITEM_CODE": 200, "QTY": 1500 } ] },
          { "INDEX": 14, "ACTIVE": true, "TYPE": 7, "AOS_ID": "date_2", "TAB": 1, "SORT_ORDER": 1, "IF": [ { "TYPE": 2, "INDEX": 18 } ], "REWARD": [ { "ITEM_CODE": 200, "QTY": 60 } ] },
          { "INDEX": 18, "ACTIVE": true, "TYPE": 7, "AOS_ID": "date_all", "TAB": 1, "SORT_ORDER": 5, "IF": [ { "TYPE": 2, "INDEX": 14 } ], "REWARD": [ { "ITEM_CODE": 200, "QTY": 200 } ] }
        ]
        """;

    /// <summary>
    /// ITEM_DESC is a text number: 9201 and 9308 match texts set in the constructor, which the
    /// tooltips show.
    /// </summary>
    public const string kITEM = """
        [
          { "ITEM_TYPE": 1, "ITEM_CODE": 200 }, { "ITEM_TYPE": 1, "ITEM_CODE": 201, "ITEM_DESC": 9201 },
          { "ITEM_TYPE": 2, "ITEM_CODE": 302, "ITEM_DESC": 9302 }, { "ITEM_TYPE": 2, "ITEM_CODE": 308, "ITEM_DESC": 9308 }
        ]
        """;

    public const string kVALUE = """[ { "INDEX": 30000, "VALUE": 5 }, { "INDEX": 30001, "VALUE": 5400 }, { "INDEX": 30018, "VALUE": 104 } ]""";

    /// <summary>
    /// 30 gems (item 200) cover product 7 at 25 and leave 5; a test of a shortage passes its own
    /// user.
    /// </summary>
    public const string kUSER = """{ "DT": 41, "NAME": "Mina", "ITEM": { "200": { "QTY": 30 } } }""";

    public ServerScene S { get; }
    public FakeStore Store { get; } = new();
    public List<SoundManager.kSFX> Effects { get; } = new();
    public List<string> Completed { get; } = new();
    private readonly Action<bool, kINIT_FAILURE> m_OnReady = static (_, _) => { };
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the hooks as they were
    /// before the scene replaced them.
    /// </summary>
    private readonly Action<SoundManager.kSFX> m_OldEffect = ShopRules.PlayEffect;
    private readonly Func<long> m_OldServerTime = TableManager.Instance.m_ServerTime;
    private readonly Func<long> m_OldLocalServerTime = TableManager.Instance.m_LocalServerTime;
    private readonly Func<string, int, int, Action, UIPopUp?> m_OldAsk = UIShopBaseSlot.AskPurchase;
    private readonly Action<string, string, long, string, Action> m_OnComplete;

    public ShopScene(string user = kUSER, string? sale = null, string? server = null)
    {
        S = new ServerScene().WithRecords(kNOW, user);
        if (server != null) S.Data.SetServerData(JsonNode.Parse(server));
        // Set after the user and server JSON are in, so the clock starts at kNOW.
        S.Data.ServerDT = kNOW;
        var files = new Dictionary<string, string>
        {
            [TableManager.kPATH_SHOP] = kSHOP,
            [TableManager.kPATH_ITEM] = kITEM,
            [TableManager.kPATH_VALUE] = kVALUE,
        };
        if (sale != null) files[TableManager.kPATH_CURRENCY_SALE] = sale;
        var tables = TableManager.Instance;
        tables.m_TableSource = path => files.TryGetValue(path, out var json) ? json : null;
        // The clock is read on each call, so a later SetNow reaches the tables too.
        tables.m_ServerTime = static () => DataManager.Instance.GetCurrentTime();
        tables.m_LocalServerTime = static () => DataManager.Instance.GetCurrentTime();
        // Loads from the source set above, and must come before GetShopPID reads the product ids.
        tables.LoadTables();

        var text = TextManager.Instance.m_DicBundleText;
        text[1576] = "Spend {0} gems on {1}?";
        text[1025] = "Buy";
        text[7033] = "Bought!";
        text[7] = "Hint Bundle";
        text[202] = "Remove Ads";
        text[1023] = "Level Package";
        text[1024] = "A date awaits";
        text[1002] = "Watch an ad";
        text[1028] = "Watch for {0}";
        text[5020] = "Not yet.";
        text[1014] = "Free gems {0}";
        text[1624] = "Period";
        text[9308] = "A ribbon for Yuna.";
        text[9201] = "Hints help you choose.";

        m_OnComplete = (pid, tid, _, _, _) => Completed.Add(pid + ":" + tid);
        IAPManager.OnPurchaseReady += m_OnReady;
        IAPManager.OnPurchaseComplete += m_OnComplete;
        // These are the non-empty AOS_ID values of kSHOP. The price comes from the id's length, so
        // tests can work it out: gem_60 has 6 characters and costs $6.99, starter has 7 and costs
        // $7.99.
        foreach (var id in new[] { "gem_60", "gem_once", "202", "starter", "gems_only", "after_starter", "level_1", "level_2", "level_3", "date_2", "date_all" })
            Store.Add(id, "$" + id.Length + ".99");
        IAPManager.Instance.Provider = Store;
        IAPManager.Instance.InitProductIds(tables.GetShopPID());

        ShopRules.PlayEffect = Effects.Add;
        // Takes the place of the question popup: it notes what was asked, keeps the buy action and
        // returns null because no popup is made. Nothing is bought until ConfirmPurchase runs that
        // action.
        UIShopBaseSlot.AskPurchase = (text, left, right, buy) =>
        {
            Asked.Add((text, left, right));
            m_Buy = buy;
            return null;
        };
        ShopInstall.Install();
        UICurrencySalePopUp.kIS_SHOW = false;
    }

    public List<(string Text, int Left, int Right)> Asked { get; } = new();
    /// <summary>
    /// Holds the buy action of the latest question. It is null until one has been asked, and
    /// ConfirmPurchase throws while it is null.
    /// </summary>
    private Action? m_Buy;

    /// <summary>Answers the purchase question with its buy button.</summary>
    public void ConfirmPurchase() => m_Buy!.Invoke();

    public GameManager Game => S.Game;
    public DataManager Data => S.Data;
    public IReadOnlyList<FakeCall> Calls => S.Functions.Calls;
    public JsonObject LastRequest => S.LastRequest;

    public void Answer(string text = "{}") => S.AnswerLast(text);

    /// <summary>Moves server time on (the clock the screens count down on).</summary>
    public void SetNow(long now) => Data.ServerDT = now;

    public UIShop OpenShop(UIShop.kNOTIFY tab = UIShop.kNOTIFY.ShowItem) => ShopInstall.ShowShop(tab, null)!;

    /// <summary>The store completes a purchase of <paramref name="pid"/> and the server grants it.</summary>
    public void CompleteStorePurchase(string pid, string tid = "t-1", string answer = """{ "ITEM": { "200": { "QTY": 90 } } }""")
    {
        // The receipt is recorded first, then the purchase goes to the server, and the answer is
        // given to that last request. The store's own buying step is skipped, so Store.Purchases
        // gains nothing from this call.
        IAPManager.Instance.AddReceipt(pid, tid, kNOW);
        S.Network.OnPurchase(pid, tid, kNOW, null);
        Answer(answer);
    }

    public const string kREVIEW_SERVER = """{ "DT": 1700000000000, "REVIEW_VERSION": 1, "AOS": { "VERSION": [ { "SERVER_VERSION": 8, "VERSION_CODE": 1 } ] } }""";

    /// <summary>
    /// Reads the texts from the live scene tree and skips toasts that are no longer showing, so
    /// call it before frames let a toast run out.
    /// </summary>
    public List<string> Toasts() =>
        S.Popups.App.UIRoot.SceneObject.GetComponentsInChildren<UIToast>().Where(t => t.IsShowing).Select(t => t.m_LabelText!.Text).ToList();

    public void Dispose()
    {
        // The screens are closed first, while the game, tables and hooks they use are still in
        // place.
        foreach (var type in new[] { typeof(UIItemPopup), typeof(UIShop), typeof(UILobbyPackagePopup), typeof(UICurrencySalePopUp), typeof(UIFreeChargePopup) })
            Game.Pop(type);
        S.Frames();
        IAPManager.OnPurchaseReady -= m_OnReady;
        IAPManager.OnPurchaseComplete -= m_OnComplete;
        if (IAPManager.HasInstance) IAPManager.Instance.DisposeObject();
        ShopRules.PlayEffect = m_OldEffect;
        UIShopBaseSlot.AskPurchase = m_OldAsk;
        UICurrencySalePopUp.kIS_SHOW = false;
        LobbyLinks.Reset();
        RoomLinks.Reset();
        DataManager.ShowShopForMissingItem = null;
        var tables = TableManager.Instance;
        // Reloading with a source that gives null for each path keeps the shared TableManager from
        // reading this scene's JSON again.
        tables.m_TableSource = static _ => null;
        tables.m_ServerTime = m_OldServerTime;
        tables.m_LocalServerTime = m_OldLocalServerTime;
        tables.LoadTables();
        // Comes last because Game.Pop and Frames above still use S.
        S.Dispose();
    }
}
