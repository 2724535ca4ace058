/*
 * Walks the demo shop through its screens in one long test per language, asserting on widget state
 * while each screenshot passes a general picture check. SetUpGame builds the scene, loads the
 * tables and a fixed player record, then replaces the clock, store, advert source and sound with
 * predictable ones. The test then opens one screen at a time and pops it before the next, so the
 * order of the steps matters. Much of what it changes is static and would outlive a case, which is
 * why Dispose puts the clocks, links, language and sale flag back before the screenshot folder
 * resets the engine.
 */
using System.Text.Json.Nodes;
using Engine;
using Xunit;

namespace App.Tests;

/// <summary>
/// The shop's two tabs, a bundle's tooltip, the purchase question, the package pop-up with its date and level slots,
/// the currency sale, the free-gems pop-up and the lobby with its package icon and advert button, drawn in a real
/// window over the demo content in English and in Korean and read back through screenshots. Needs an X display.
/// Set BRINDLE_KEEP_SHOTS to a folder to keep the pictures.
/// </summary>
public sealed class ShopWindowTests : IDisposable
{
    private const long kNOW = 1_796_200_000_000; // inside the demo's winter gem sale

    /// <summary>
    /// The record is tied to kNOW and to later assertions. DAILY_LIMIT_DT minus kNOW is 18,000,000
    /// ms, the five hours the level countdown must show. The LEVEL_PURCHASE entry makes the first
    /// level slot Purchased, and the DATE_PURCHASE entry makes the second date slot invalid. Change
    /// a value here and the matching assertion has to change too.
    /// </summary>
    private const string kUser = """
        { "DT": 41, "NAME": "Mina", "LOBBY_CHARACTER": 2, "TUTORIAL": 1, "ATTENDANCE": { "DT": 1796200000000 },
          "ITEM": { "200": { "QTY": 120 }, "201": { "QTY": 8 } },
          "STORY": { "SCENE_NUMBER": 5, "ROUND": 0 },
          "PACKAGE": { "COUNT": 1, "LEVEL_CHECK": 1, "DAILY_CHECK_DT": 1796200000000, "DAILY_LIMIT_DT": 1796218000000, "LEVEL_PURCHASE": { "11": { "1": 1 } },
                       "DATE_PURCHASE": { "15": { "5": { "0": 1 } } } },
          "AD": { "SHOP_AD_EDDT": 0 } }
        """;

    private readonly ShotFolder _shots = new("shop");
    /// <summary>
    /// Field initializers run in order, so both clocks are read after ShotFolder has reset the
    /// engine.
    /// </summary>
    private readonly Func<long> m_OldServerTime = TableManager.Instance.m_ServerTime;
    private readonly Func<long> m_OldLocalServerTime = TableManager.Instance.m_LocalServerTime;

    public void Dispose()
    {
        LobbyLinks.Reset();
        RoomLinks.Reset();
        LocalizationSettings.Reset();
        UICurrencySalePopUp.kIS_SHOW = false;
        // A skipped test is disposed without SetUpGame having run, so the manager may not exist
        // yet.
        if (IAPManager.HasInstance) IAPManager.Instance.DisposeObject();
        TableManager.Instance.m_ServerTime = m_OldServerTime;
        TableManager.Instance.m_LocalServerTime = m_OldLocalServerTime;
        // Goes last because it resets the engine and then restores the bundle and table sources on
        // top of that.
        _shots.Dispose();
    }

    /// <summary>A store that knows every product of the demo shop at a price of its own.</summary>
    private sealed class PriceListStore : IStoreProvider, IStoreController
    {
        private readonly List<StoreProduct> m_Products = new();
        public readonly List<string> Asked = new();
        public string StoreName => "Test";
        public IReadOnlyList<StoreProduct> Products => m_Products;
        public StoreProduct? WithID(string productId) => m_Products.Find(p => p.Id == productId);

        public void Initialize(IReadOnlyList<ProductData> products, IStoreListener listener)
        {
            // Prices follow the order of the products: the first costs $1.99, the second $2.99.
            // The dollar sign is the same in both languages, and the item tab check relies on it.
            int i = 0;
            foreach (var p in products)
                m_Products.Add(new StoreProduct(p.AOS_ID, new StoreProductMetadata { Title = p.AOS_ID, LocalizedPriceString = $"${++i}.99" }));
            listener.OnInitialized(this);
        }

        public void Poll() { }
        /// <summary>
        /// Only notes the id. Neither success nor failure is reported, so no purchase completes
        /// through this store.
        /// </summary>
        public void InitiatePurchase(StoreProduct product, string? payload) => Asked.Add(product.Id);
        public void ConfirmPendingPurchase(StoreProduct product) { }
    }

    private sealed class NeverAdvert : IAdvertSource
    {
        /// <summary>
        /// Never calls onDone, so a requested advert stays unfinished.
        /// </summary>
        public void ShowRewarded(Action<bool> onDone) { }
    }

    private static void SetUpGame(string language)
    {
        WindowScene.StartScene();
        PoolManager.Instance.Initialization(kTAG.UIRoot);
        PopupManager.Instance.Initialization();
        WindowScene.LoadDemoContent(kUser);
        var data = DataManager.Instance;
        // Must follow LoadDemoContent, which sets the server time to 1700000000000. Left at that,
        // the clock would not stand at kNOW, where the winter sale runs and the countdown has five
        // hours left.
        data.SetServerData(JsonNode.Parse($$"""{ "DT": {{kNOW}} }"""));
        data.ServerDT = kNOW;
        // Both clocks ask DataManager on each call instead of holding a number, so setting
        // ServerDT later in the test moves them as well.
        TableManager.Instance.m_ServerTime = static () => DataManager.Instance.GetCurrentTime();
        TableManager.Instance.m_LocalServerTime = static () => DataManager.Instance.GetCurrentTime();

        var store = PreferenceStore.InMemory();
        LocalizationSettings.Instance = LocalizationSettings.CreateDefault();
        // The store is created once outside the lambda, so each call returns the same one and the
        // language saved on the next line can be read back.
        LocalizationSettings.Preferences = () => store;
        LocalizationSettings.Instance.SaveData(language);
        string column = language.ToUpperInvariant();
        var texts = TextManager.Instance.m_DicBundleText;
        // LoadDemoContent has already filled this dictionary with English. Clearing it keeps
        // English rows out of the Korean run, and a row without the wanted column becomes an empty
        // string.
        texts.Clear();
        foreach (var row in JsonNode.Parse(File.ReadAllText(Path.Combine(WindowScene.ContentDir(), "Scripts", "STRING_SERVER.json")))!.AsArray())
            texts[row!["INDEX"]!.GetValue<int>()] = row["SCRIPT"]?[column]?.GetValue<string>() ?? "";
        var local = TextManager.Instance.m_DicLocalText;
        local[999] = language == "Korean" ? "취소" : "Cancel";
        local[1000] = language == "Korean" ? "확인" : "OK";

        IAPManager.OnPurchaseReady += static (_, _) => { };
        IAPManager.OnPurchaseComplete += static (_, _, _, _, _) => { };
        // The provider is set before the product ids are handed over, so that they reach this
        // price list.
        IAPManager.Instance.Provider = new PriceListStore();
        IAPManager.Instance.InitProductIds(TableManager.Instance.GetShopPID());
        ShopRules.PlayEffect = static _ => { };
        RoomLinks.Advert = new NeverAdvert();
        ShopInstall.Install();
        UICurrencySalePopUp.kIS_SHOW = false;
        WindowScene.LobbyBackdrop(1280);
    }

    /// <summary>
    /// Runs the frames first, 10 by default or a sixth of a second, then reads the saved PNG back,
    /// so the check sees what was actually written.
    /// </summary>
    private Texture2D Shot(EngineHost host, string name, int frames = 10)
    {
        var image = ImageCodec.Load(_shots.Shot(host, name, frames))!;
        var check = ScreenshotCheck.Check(image, name);
        Assert.True(check.Ok, check.Message);
        return image;
    }

    [SkippableTheory]
    [InlineData("English", "Packages", "Spend 25 gems on Hint Bundle?")]
    [InlineData("Korean", "패키지", "힌트 꾸러미 구매에 보석 25개를 사용할까요?")]
    public void The_shop_its_pop_ups_and_the_lobby_widgets_draw_in_each_language(string language, string packageTab, string question)
    {
        WindowScene.SkipWithoutDisplay();
        using var window = WindowScene.Open(720, 1280);
        // Using declarations are disposed in reverse order, so the host goes before the window it
        // draws on.
        using var host = new EngineHost(window);
        SetUpGame(language);
        var game = GameManager.Instance;
        string lang = language.ToLowerInvariant();

        // The package tab with its bundles, then one bundle's tooltip.
        var shop = ShopInstall.ShowShop(UIShop.kNOTIFY.ShowPackage, null)!;
        Shot(host, $"shop-packages-{lang}");
        Assert.Equal(packageTab, shop.m_SpriteOfPackageTabOn!.GetComponentInChildren<Engine.UI.UILabel>()!.Text);
        // Only a bundle with at least one item slot can show a tooltip; First throws if the demo
        // has none.
        var bundle = shop.m_UsingSlotList.OfType<UIShopPackageSlot>().First(s => s.m_ListOfPackageItemSlot.Count > 0);
        bundle.m_ListOfPackageItemSlot[0].OnTouch();
        Shot(host, $"shop-tooltip-{lang}");
        Assert.NotNull(UIShopPackageSlot.m_ItemSlotToolTip);
        Assert.NotEqual("", UIShopPackageSlot.m_ItemSlotToolTip!.Text);

        // The item tab, then the question before buying hints with gems.
        shop.OnTouchItemTab();
        Shot(host, $"shop-items-{lang}");
        Assert.Equal(ShopData.kTAB.Item, shop.m_ActiveTab);
        Assert.All(shop.m_UsingSlotList.OfType<UIShopItemSlot>().Where(s => !string.IsNullOrEmpty(s.m_Data!.AOS_ID)),
            s => Assert.StartsWith("$", s.m_LabelOfCashPrice!.Text));
        // Product 7 is the hint bundle priced at 25 gems, which the expected question spells out.
        // Single fails if the item tab shows it twice or not at all.
        shop.m_UsingSlotList.Single(s => s.m_Data!.INDEX == 7).OnTouchPurcase();
        Shot(host, $"shop-confirm-{lang}", frames: 30);
        var popup = game.GetUIRoot()!.SceneObject.GetComponentsInChildren<UIPopUp>().Single(p => p.IsShowing);
        Assert.Equal(question, popup.MainText);
        // Dismisses the question without buying, then allows half a second of frames before the
        // shop beneath it is popped.
        popup.OnEscapeEvent();
        WindowScene.Run(host, 30);
        game.Pop<UIShop>();

        // The package pop-up: the date slots (one date bought), then the level slots with the countdown.
        UILobbyPackagePopup.Open(ShopData.kTYPE.DatePackage, null);
        Shot(host, $"package-date-{lang}");
        var packages = game.GetObject<UILobbyPackagePopup>()!;
        Assert.False(packages.m_ListOfDateSlot[1].IsValidProduct());
        Assert.True(packages.m_ListOfDateSlot[0].IsValidProduct());
        game.Pop<UILobbyPackagePopup>();
        // Frames have run since SetUpGame, so the clock is set back to kNOW to start the countdown
        // from a full five hours. The ten frames of the next shot take about 0.17 s, hence the two
        // accepted texts.
        DataManager.Instance.ServerDT = kNOW;
        UILobbyPackagePopup.Open(ShopData.kTYPE.LevelPackage, null);
        Shot(host, $"package-level-{lang}");
        // Fetched again because the earlier reference belongs to the pop-up that was just popped.
        packages = game.GetObject<UILobbyPackagePopup>()!;
        // Five hours from the server time set before the pop-up, less the frames shot since.
        Assert.Contains(packages.m_LabelOfTimer!.Text, new[] { "05:00:00", "04:59:59" });
        Assert.Equal(UILevelPackageSlot.kSTATE.Purchased, packages.m_ListOfLevelSlot[0].GetState());
        game.Pop<UILobbyPackagePopup>();

        // The currency sale (the demo's winter sale runs), then the free-gems pop-up.
        Assert.True(LobbyLinks.ShowCurrencySale(static () => { }));
        Shot(host, $"currency-sale-{lang}");
        var sale = game.GetObject<UICurrencySalePopUp>()!;
        Assert.NotEqual("", sale.m_LabelTitle!.Text);
        game.Pop<UICurrencySalePopUp>();
        // Fixes the list at two offerwalls so that exactly two slots are expected. The delegate is
        // static and Dispose does not touch it, so the finally block restores the lookup through
        // OfferwallManager even when an assertion fails.
        UIFreeChargePopup.GetOfferwallList = static () => [OfferwallSettingData.kFLAG_OFFERWALL.TAPJOY, OfferwallSettingData.kFLAG_OFFERWALL.TNK];
        try
        {
            Assert.True(LobbyLinks.ShowFreeCharge());
            Shot(host, $"free-charge-{lang}");
            Assert.Equal(2, game.GetObject<UIFreeChargePopup>()!.m_ListOfFreeChargingSlot.Count);
        }
        finally { UIFreeChargePopup.GetOfferwallList = static () => OfferwallManager.Instance.GetOfferwallList(); }
        game.Pop<UIFreeChargePopup>();
        WindowScene.Run(host, 5);

        // The lobby: the level package icon on its page and the advert button over the navigation bar.
        UICurrencySalePopUp.kIS_SHOW = true;
        game.Push<UILobby>(Constants.kPREFAB_UI_LOBBY);
        Shot(host, $"lobby-widgets-{lang}", frames: 40);
        var lobby = game.GetObject<UILobby>()!;
        var level = lobby.CachedSceneObject.GetComponentsInChildren<UILobbyPackageIcon>(true).Single(i => i.m_Type == ShopData.kTYPE.LevelPackage);
        Assert.True(level.IsVisible);
        // The advert button hangs under the navigation bar, a separate object from the lobby, so
        // it is looked up there.
        var ad = game.GetObject<UILobbyNav>()!.CachedSceneObject.GetComponentInChildren<UIRewardedAd>()!;
        Assert.True(ad.IsReady);
        Assert.NotEqual("", ad.m_LabelOfAds!.Text);
    }
}
