/*
 * Fills and sells the slots of the package pop-up. The base class finds the row for a type and
 * order, writes its texts and price, and runs the purchase; the two subclasses decide whether the
 * row is for sale and how the slot looks. UpdateUI has to run first, since the other methods work
 * on the m_Data it sets. A purchase is confirmed through NetworkManager.OnPurchaseApplied, to
 * which a slot holds at most one subscription, kept in m_OnPurchase.
 */
using Engine;
using Engine.UI;

/// <summary>
/// What the package pop-up's two slot kinds share: the row at their order, the price, the buy button's look, the
/// gift-information panel and the store purchase.
/// </summary>
public abstract class UIPackageSlot : SObject
{
    public const string kSPRITE_DEFAULT_BUTTON = "bt_pink";
    public static readonly Color kCOLOR_DEFAULT_BUTTON = Color.FromBytes(245, 248, 253, 255);
    public static readonly Color kCOLOR_DEFAULT_BUTTON_DECO = Color.FromBytes(38, 64, 113, 255);

    public UISprite? m_SpriteOfPurchaseButton;
    public UILabel? m_LabelOfPrice;
    public SceneObject? m_RootOfSoldOut;
    public SceneObject? m_RootOfGiftInformation;
    public UIWidget?[] m_ArrayOfWidget = [];
    public UISprite? m_SpriteOfIcon;
    public int m_IconMaxSize;
    public UILabel? m_LabelOfName;
    /// <summary>What the package holds, listed in the gift-information panel.</summary>
    public UILabel? m_LabelOfContents;
    /// <summary>The same list on one line, where the row has room for it.</summary>
    public UILabel? m_LabelOfSummary;
    public ShopData? m_Data;
    public int m_Order;

    /// <summary>
    /// The handler now subscribed, or null. StopListening needs this very reference to take it off
    /// the static event, which would otherwise keep the slot reachable.
    /// </summary>
    private Action<ShopData, Queue<ItemQtyData>?>? m_OnPurchase;

    public abstract ShopData.kTYPE Type { get; }

    /// <summary>Shows the row of this kind whose sort order is <paramref name="order"/>; a missing row keeps the old one.</summary>
    public void UpdateUI(int order)
    {
        m_Order = order;
        var row = TableManager.Instance.GetShopData(Type, order);
        // If the first lookup already fails, m_Data stays null: the contents and price steps
        // return early, and UpdateState still draws the slot.
        if (row != null) m_Data = row;
        else SDebug.LogWarning($"{GetType().Name}: no {Type} row with order {order}");
        Show();
        UpdateContents();
        UpdatePrice();
        // Runs after UpdatePrice, which may swap m_Data for a reloaded row, so the state is judged
        // on the current one.
        UpdateState();
    }

    private void UpdateContents()
    {
        if (m_Data == null) return;
        UIShopBaseSlot.SetShopIcon(m_SpriteOfIcon, m_Data.INDEX, m_Data.IS_LOCALIZATION, m_IconMaxSize);
        if (m_LabelOfName != null) m_LabelOfName.Text = ShopRules.BundleText(m_Data.INDEX);
        var contents = GetContents(m_Data);
        if (m_LabelOfContents != null) m_LabelOfContents.Text = contents;
        // Rewards "A" and "B" arrive as two lines and become "A · B" here.
        if (m_LabelOfSummary != null) m_LabelOfSummary.Text = contents.Replace("\n", " · ");
    }

    /// <summary>One line per reward, as the item pop-up names it.</summary>
    public static string GetContents(ShopData row)
    {
        var lines = new List<string>(row.REWARD.Count);
        foreach (var reward in row.REWARD) lines.Add(UIItemPopup.FormatName(reward));
        return string.Join("\n", lines);
    }

    public void UpdatePrice()
    {
        // The lookup below goes by INDEX, not by order, so the slot stays on the same product; if
        // the table no longer has it, the held row is kept.
        if (m_Data == null) return;
        // The table may have been reloaded (a sale starts) since the slot was filled.
        m_Data = TableManager.Instance.GetShopData(m_Data.INDEX) ?? m_Data;
        if (m_LabelOfPrice != null) m_LabelOfPrice.Text = ShopRules.Price(m_Data);
    }

    public abstract void UpdateState();

    public abstract bool IsValidProduct();

    /// <summary>
    /// Picks the purchase record that fits the slot's type. It is handed to ShopRules.IsPassIfData
    /// as a callback and uses DataManager.Instance unchecked, so IsPassIfData tests HasInstance
    /// first.
    /// </summary>
    protected bool IsBought(int index) => Type == ShopData.kTYPE.DatePackage
        ? DataManager.Instance.IsPurchaseDatePackage(index)
        : DataManager.Instance.IsPurchaseLevelPackage(index);

    protected bool IsPassIfData() => m_Data != null && DataManager.HasInstance && ShopRules.IsPassIfData(m_Data, IsBought);

    protected void SetButton(string sprite)
    {
        if (m_SpriteOfPurchaseButton == null) return;
        SpriteManager.Instance.UpdateCommon(m_SpriteOfPurchaseButton, sprite);
    }

    protected void SetDeco(Color color)
    {
        foreach (var widget in m_ArrayOfWidget)
            if (widget != null) widget.Color = color;
    }

    protected static void SetLabel(UILabel? label, bool outlined, Color color)
    {
        if (label == null) return;
        label.EffectStyle = outlined ? LabelEffect.Outline : LabelEffect.None;
        label.Color = color;
    }

    public void OnTouchPurchase()
    {
        if (m_Data == null) return;
        // Checked again at the touch, because the offer window can close or a purchase be applied
        // after the slot was last drawn.
        if (!IsValidProduct())
        {
            ShopRules.PlayEffect(SoundManager.kSFX.LOCKED);
            return;
        }
        ShopRules.PlayEffect(SoundManager.kSFX.PURCHASE);
        StopListening();
        // Held in a local because UpdateUI or UpdatePrice may replace m_Data while the purchase is
        // under way.
        var product = m_Data;
        m_OnPurchase = (shop, _) =>
        {
            // The event reports other products too, so the handler waits for its own INDEX. It
            // then unsubscribes before calling OnPurchased, which makes that call happen once per
            // purchase.
            if (shop.INDEX != product.INDEX) return;
            StopListening();
            OnPurchased();
        };
        // Subscribed before Purchase is called, so a purchase applied during that call is not
        // missed. If Purchase returns false, the handler is taken off at once.
        NetworkManager.OnPurchaseApplied += m_OnPurchase;
        if (!IAPManager.Instance.Purchase(product.AOS_ID)) StopListening();
    }

    /// <summary>This slot's own product was bought.</summary>
    protected virtual void OnPurchased() { }

    public virtual void OnTouchGiftInformation()
    {
        // A product that is not for sale cannot toggle its panel here; UILevelPackageSlot replaces
        // this rule with a looser one.
        if (m_RootOfGiftInformation == null || !IsValidProduct()) return;
        m_RootOfGiftInformation.SetActive(!m_RootOfGiftInformation.ActiveSelf);
    }

    protected void CloseGiftInformation() => m_RootOfGiftInformation?.SetActive(false);

    public bool IsListening => m_OnPurchase != null;

    public void StopListening()
    {
        if (m_OnPurchase != null) NetworkManager.OnPurchaseApplied -= m_OnPurchase;
        m_OnPurchase = null;
    }

    protected override void OnDestroy()
    {
        StopListening();
        base.OnDestroy();
    }

    public override void DisposeObject()
    {
        StopListening();
        CloseGiftInformation();
    }
}

/// <summary>A date package: one date with one character, or (the slot with the extra label) all of them at once.</summary>
public sealed class UIDatePackageSlot : UIPackageSlot
{
    public const string kSPRITE_ALL_BUTTON = "bt_gold";
    public const string kSPRITE_SOLD_OUT_BUTTON = "bt_gray";
    public static readonly Color kCOLOR_ALL_BUTTON = Color.FromBytes(244, 239, 233, 255);
    public static readonly Color kCOLOR_SOLD_OUT_BUTTON = Color.FromBytes(0, 0, 0, 150);
    public static readonly Color kCOLOR_ALL_BUTTON_DECO = Color.FromBytes(215, 77, 14, 255);
    public static readonly Color kCOLOR_SOLD_OUT_BUTTON_DECO = Color.FromBytes(66, 92, 126, 255);

    public UILabel? m_LabelOfEtc;
    public List<SceneObject> m_ListOfEtc = new();

    public override ShopData.kTYPE Type => ShopData.kTYPE.DatePackage;

    /// <summary>
    /// Decided by how the slot's fields are filled, not by the row: both the extra label and at
    /// least one extra object are needed.
    /// </summary>
    public bool IsAllDates => m_LabelOfEtc != null && m_ListOfEtc.Count > 0;

    public override bool IsValidProduct()
    {
        if (ShopRules.IsReview()) return true;
        if (m_Data == null || !DataManager.HasInstance) return false;
        // A date package depends on its limits, its purchase condition and not being bought yet;
        // unlike a level package it has no countdown.
        return ShopRules.IsWithinLimits(m_Data) && IsPassIfData() && !DataManager.Instance.IsPurchaseDatePackage(m_Data.INDEX);
    }

    public override void UpdateState()
    {
        bool valid = IsValidProduct();
        bool all = IsAllDates;
        // The all-dates slot keeps its gold button and deco even when it is not for sale; only the
        // price label, the extra objects and the sold-out mark show the change. Once bought, for
        // example, it has "bt_gold" with the label in (0, 0, 0, 150) and no outline.
        SetButton(all ? kSPRITE_ALL_BUTTON : valid ? kSPRITE_DEFAULT_BUTTON : kSPRITE_SOLD_OUT_BUTTON);
        SetDeco(all ? kCOLOR_ALL_BUTTON_DECO : valid ? kCOLOR_DEFAULT_BUTTON_DECO : kCOLOR_SOLD_OUT_BUTTON_DECO);
        // Shown for each reason that makes the product invalid, such as a failed limit, not just
        // for a purchase.
        m_RootOfSoldOut?.SetActive(!valid);
        var color = !valid ? kCOLOR_SOLD_OUT_BUTTON : all ? kCOLOR_ALL_BUTTON : kCOLOR_DEFAULT_BUTTON;
        SetLabel(m_LabelOfPrice, valid, color);
        if (!valid) CloseGiftInformation();
        if (!all) return;
        foreach (var etc in m_ListOfEtc) etc.SetActive(valid);
        SetLabel(m_LabelOfEtc, valid, color);
    }
}

/// <summary>A level package: one step of the one-day offer, each step unlocked by buying the one before.</summary>
public sealed class UILevelPackageSlot : UIPackageSlot
{
    public enum kSTATE { None = 0, PurchaseAble = 1, Purchased = 2, InvalidIfData = 3, InvalidRemainTime = 4 }

    public const string kSPRITE_DISABLE_BUTTON = "bt_gray";
    public static readonly Color kCOLOR_DISABLE_BUTTON = Color.FromBytes(59, 76, 106, 255);
    public static readonly Color kCOLOR_DISABLE_BUTTON_DECO = Color.FromBytes(66, 92, 126, 255);
    public static readonly Color kCOLOR_LOCK_BUTTON_DECO = Color.FromBytes(100, 125, 156, 255);

    public SceneObject? m_RootOfTag;
    public UILabel? m_LabelOfTag;
    public SceneObject? m_RootOfLock;

    public override ShopData.kTYPE Type => ShopData.kTYPE.LevelPackage;

    /// <summary>
    /// One window is shared by all level packages, and its remaining seconds are read afresh on
    /// each call.
    /// </summary>
    public static bool IsWindowOpen() => ShopRules.LevelPackageRemainSeconds() > 0;

    public kSTATE GetState()
    {
        if (m_Data == null || !DataManager.HasInstance) return kSTATE.None;
        // The order of the checks decides what is reported. A failed condition wins over a
        // purchase, and a purchase wins over the window, so a bought step still shows as bought
        // after the time has run out.
        if (!IsPassIfData()) return kSTATE.InvalidIfData;
        if (DataManager.Instance.IsPurchaseLevelPackage(m_Data.INDEX)) return kSTATE.Purchased;
        return IsWindowOpen() ? kSTATE.PurchaseAble : kSTATE.InvalidRemainTime;
    }

    public override bool IsValidProduct()
    {
        // Governs the purchase touch, while the look comes from GetState. This method also weighs
        // IsReview and the limits, which GetState leaves out, so a new sale rule may have to go
        // into both.
        if (ShopRules.IsReview()) return true;
        if (m_Data == null || !DataManager.HasInstance) return false;
        return ShopRules.IsWithinLimits(m_Data) && IsPassIfData() && IsWindowOpen()
               && !DataManager.Instance.IsPurchaseLevelPackage(m_Data.INDEX);
    }

    public override void UpdateState()
    {
        var tag = ShopRules.GetTag(m_Data?.BONUS);
        m_RootOfTag?.SetActive(tag != null);
        if (tag != null && m_LabelOfTag != null) m_LabelOfTag.Text = tag;

        var state = GetState();
        // Both marks are cleared first because the purchasable case returns early; only a bought
        // step turns them on again below.
        m_RootOfSoldOut?.SetActive(false);
        m_RootOfLock?.SetActive(false);
        SetDeco(state switch
        {
            kSTATE.Purchased => kCOLOR_LOCK_BUTTON_DECO,
            kSTATE.PurchaseAble => kCOLOR_DEFAULT_BUTTON_DECO,
            _ => kCOLOR_DISABLE_BUTTON_DECO,
        });
        if (state == kSTATE.PurchaseAble)
        {
            SetButton(kSPRITE_DEFAULT_BUTTON);
            SetLabel(m_LabelOfPrice, true, kCOLOR_DEFAULT_BUTTON);
            return;
        }
        bool bought = state == kSTATE.Purchased;
        m_RootOfSoldOut?.SetActive(bought);
        m_RootOfLock?.SetActive(bought);
        SetButton(kSPRITE_DISABLE_BUTTON);
        SetLabel(m_LabelOfPrice, false, kCOLOR_DISABLE_BUTTON);
        // Runs for each state but PurchaseAble, so a panel opened on a step not yet for sale
        // closes at the next state update.
        CloseGiftInformation();
    }

    protected override void OnPurchased()
    {
        // Sets only the pop-up's m_IsPurchased flag. The slots are redrawn by a separate
        // UpdateSlot notification.
        if (GameManager.HasInstance) GameManager.Instance.Notify<UILobbyPackagePopup>(UILobbyPackagePopup.kNOTIFY.ChangePurchase);
    }

    public override void OnTouchGiftInformation()
    {
        // Looser than the base rule: a step still locked by its condition or by a closed window
        // can be inspected, a bought one cannot.
        if (m_RootOfGiftInformation == null || GetState() == kSTATE.Purchased) return;
        m_RootOfGiftInformation.SetActive(!m_RootOfGiftInformation.ActiveSelf);
    }
}
