using Engine;

/// <summary>
/// Connects the shop, the package offers, the currency sale and the free-charge pop-up to the lobby, the rooms,
/// the choice screen's shortage handling and the store. Called once at start-up (safe to call again).
/// </summary>
public static class ShopInstall
{
    public static void Install()
    {
        LobbyLinks.ShowShopPackage = static () => ShowShop(UIShop.kNOTIFY.ShowPackage, null) != null;
        LobbyLinks.ShowLevelPackagePopup = static next => UILobbyPackagePopup.Open(ShopData.kTYPE.LevelPackage, next) != null;
        LobbyLinks.IsCurrencySaleShown = UICurrencySalePopUp.IsShown;
        LobbyLinks.ShowCurrencySale = static next =>
            GameManager.HasInstance && GameManager.Instance.Push<UICurrencySalePopUp>(Constants.kPREFAB_UI_COMMON_CURRENCY_SALE_POPUP, next) != null;
        LobbyLinks.ShowFreeCharge = static () =>
            GameManager.HasInstance && GameManager.Instance.Push<UIFreeChargePopup>(Constants.kPREFAB_UI_LOBBY_FREE_CHARGE_POPUP) != null;
        LobbyLinks.UpdatePackageIcons = UpdatePackageIcons;
        LobbyLinks.UpdateRewardedAd = UpdateRewardedAd;
        RoomLinks.ShowPackagePopup = static _ => UILobbyPackagePopup.Open(ShopData.kTYPE.DatePackage, null);
        RoomLinks.ShowShopForHint = static () => ShowShop(UIShop.kNOTIFY.ShowPackage, UIShop.kNOTIFY.ReasonForHintBuy);
        DataManager.ShowShopForMissingItem = static _ => ShowShop(UIShop.kNOTIFY.ShowPackage, null);

        NetworkManager.OnPurchaseApplied -= OnPurchaseApplied;
        NetworkManager.OnPurchaseApplied += OnPurchaseApplied;
        IAPManager.OnPurchaseReady -= OnPurchaseReady;
        IAPManager.OnPurchaseReady += OnPurchaseReady;
    }

    /// <summary>The shop on a tab (pushed when not open yet), with the reason it was opened for.</summary>
    public static UIShop? ShowShop(UIShop.kNOTIFY tab, UIShop.kNOTIFY? reason)
    {
        if (!GameManager.HasInstance) return null;
        var game = GameManager.Instance;
        var shop = game.GetObject<UIShop>() ?? game.Push<UIShop>(Constants.kPREFAB_UI_SHOP);
        if (shop == null) return null;
        if (reason != null) shop.Notify(reason.Value);
        shop.Notify(tab);
        return shop;
    }

    /// <summary>A store purchase was granted: every screen showing what can still be bought looks again.</summary>
    private static void OnPurchaseApplied(ShopData shop, Queue<ItemQtyData>? gained)
    {
        if (!GameManager.HasInstance) return;
        var game = GameManager.Instance;
        game.Notify<UIShop>(UIShop.kNOTIFY.UpdateSoldOut);
        game.Notify<UILobbyPackagePopup>(UILobbyPackagePopup.kNOTIFY.UpdateSlot);
        game.Notify<UILobby>(UILobby.kNOTIFY.UpdatePackageIcon);
        SendPurchaseEvent(shop);
    }

    private static void OnPurchaseReady(bool error, kINIT_FAILURE reason)
    {
        if (error || !GameManager.HasInstance) return;
        GameManager.Instance.Notify<UIShop>(UIShop.kNOTIFY.RefreshPrice);
        GameManager.Instance.Notify<UILobbyPackagePopup>(UILobbyPackagePopup.kNOTIFY.UpdatePrice);
    }

    public static void SendPurchaseEvent(ShopData shop)
    {
        try { EventManager.Instance.PurchaseAppEvent(shop); }
        catch (Exception e) { SDebug.LogWarning($"shop: the purchase event for {shop.INDEX} failed: {e.Message}"); }
    }

    // ---- lobby widgets ----

    public static void UpdatePackageIcons()
    {
        foreach (var icon in FindAll<UILobbyPackageIcon>()) icon.UpdateUI(icon.m_Type);
    }

    public static void UpdateRewardedAd()
    {
        foreach (var widget in FindAll<UIRewardedAd>()) widget.UpdateRewardedAd();
    }

    /// <summary>The widgets of that kind on the lobby page and its navigation bar.</summary>
    private static List<T> FindAll<T>() where T : Component
    {
        var list = new List<T>();
        if (!GameManager.HasInstance) return list;
        var game = GameManager.Instance;
        foreach (var layer in new SLayer?[] { game.GetObject<UILobby>(), game.GetObject<UILobbyNav>() })
            if (layer != null && !layer.IsDestroyed) list.AddRange(layer.CachedSceneObject.GetComponentsInChildren<T>(true));
        return list;
    }
}
