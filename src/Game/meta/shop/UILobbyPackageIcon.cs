/*
 * Keeps one offer icon in step with what the player can buy. UpdateUI picks the product row for a
 * type, may ask the server to open the level offer, then hands over to UpdateRemainTime, which
 * reads the seconds left, writes the caption and sets visibility from IsValid. For level packages
 * Update repeats those steps whenever the seconds change. OnTouch opens the pop-up and subscribes
 * to NetworkManager.OnPurchaseApplied; StopListening takes that one handler off again.
 */
using Engine;
using Engine.UI;

/// <summary>
/// One of the lobby's two offer icons (date packages, level packages): it shows while its offer can be bought and,
/// for the level packages, counts down the offer's window. Touching it opens the package pop-up.
/// </summary>
public sealed class UILobbyPackageIcon : SObject
{
    public const string kFORMAT_OF_LEVEL_PACKAGE = "{0}\n[c][d179ff]{1}:{2}:{3}[-][/c]";
    public const int kSTRING_LEVEL_PACKAGE = 1023;
    public const int kSTRING_DATE_PACKAGE = 1024;

    public SceneObject? m_RootOfIcon;
    public UISprite? m_SpriteOfIcon;
    public UILabel? m_LabelOfDesc;
    public ShopData? m_Data;
    /// <summary>
    /// Seconds left in the level offer's window. ReadRemainTime leaves it untouched for date
    /// packages, whose validity does not depend on it.
    /// </summary>
    public long m_RemainTime;
    public int m_IconMaxSize;
    public ShopData.kTYPE m_Type = ShopData.kTYPE.LevelPackage;

    /// <summary>The next story step; the story manager unless a test hands its own.</summary>
    public static Func<DirectionData?> NextDirection = static () =>
        StoryManager.HasInstance ? StoryManager.Instance.GetNextDirectionData() : null;

    private Action<ShopData, Queue<ItemQtyData>?>? m_OnPurchase;

    public void UpdateUI(ShopData.kTYPE type)
    {
        m_Type = type;
        m_Data = TableManager.Instance.GetShopTypeFirstData(type);
        if (m_Data != null) UIShopBaseSlot.SetShopIcon(m_SpriteOfIcon, m_Data.INDEX, m_Data.IS_LOCALIZATION, m_IconMaxSize);
        if (type == ShopData.kTYPE.LevelPackage) CheckFirstOffer();
        UpdateRemainTime();
    }

    /// <summary>The first time the player has cleared the offer's episode, the server opens the offer window.</summary>
    private void CheckFirstOffer()
    {
        if (!DataManager.HasInstance || NextDirection() == null) return;
        var data = DataManager.Instance;
        int index = TableManager.Instance.GetValue(Constants.kVALUE_LEVEL_PACKAGE_BUTTON_EPISODE_INDEX);
        // Index 0 turns the request off. A missing UserPackageData counts as LEVEL_CHECK 1, so
        // nothing is sent; only a LEVEL_CHECK of 0 with the episode cleared goes on to the server.
        if (index == 0 || !data.IsClearStoryAll(index) || (data.UserPackageData?.LEVEL_CHECK ?? 1) != 0) return;
        NetworkManager.Instance.ReqLevelPackageUpdate(() =>
        {
            if (!IsDestroyed) UpdateRemainTime();
        });
    }

    public void UpdateRemainTime()
    {
        ReadRemainTime();
        UpdateDesc();
        // Has to come last: IsValid judges a level package by the m_RemainTime read above.
        SetVisible(IsValid());
    }

    private void ReadRemainTime()
    {
        if (m_Type == ShopData.kTYPE.LevelPackage && DataManager.HasInstance && DataManager.Instance.ServerData != null)
            m_RemainTime = ShopRules.LevelPackageRemainSeconds();
    }

    /// <summary>The icon's pictures come and go; the holder stays active so the countdown keeps running.</summary>
    private void SetVisible(bool visible) => (m_RootOfIcon ?? CachedSceneObject).SetActive(visible);

    public bool IsVisible => (m_RootOfIcon ?? CachedSceneObject).ActiveSelf;

    protected override void Update()
    {
        if (m_Type != ShopData.kTYPE.LevelPackage || m_Data == null) return;
        long before = m_RemainTime;
        ReadRemainTime();
        // Skips frames in which the seconds stay the same. The step from 1 to 0 passes, and
        // IsValid then hides the icon.
        if (m_RemainTime == before) return;
        UpdateDesc();
        SetVisible(IsValid());
    }

    public void UpdateDesc()
    {
        if (m_LabelOfDesc == null) return;
        if (m_Type == ShopData.kTYPE.DatePackage)
        {
            m_LabelOfDesc.Text = ShopRules.BundleText(kSTRING_DATE_PACKAGE);
            return;
        }
        var (h, m, s) = ShopRules.SplitHMS(m_RemainTime);
        m_LabelOfDesc.Text = ShopRules.Format(kFORMAT_OF_LEVEL_PACKAGE, ShopRules.BundleText(kSTRING_LEVEL_PACKAGE), h, m, s);
    }

    public bool IsValid()
    {
        // Comes before the null checks, so the icon can be valid, and touched, without a product
        // row.
        if (ShopRules.IsReview()) return true;
        if (m_Data == null || !DataManager.HasInstance) return false;
        if (!ShopRules.IsWithinLimits(m_Data)) return false;
        var data = DataManager.Instance;
        if (m_Type == ShopData.kTYPE.DatePackage)
        {
            var next = NextDirection();
            return next != null && next.TYPE == DirectionData.kTYPE.Special && data.IsAblePurchaseDatePackage();
        }
        return m_RemainTime > 0 && data.IsAblePurchaseLevelPackage();
    }

    public void OnTouch()
    {
        if (!IsValid()) return;
        var popup = UILobbyPackagePopup.Open(m_Type, StopListening);
        if (popup == null) return;
        // Removes an earlier handler before the field is overwritten; without its reference it
        // could no longer be unsubscribed.
        StopListening();
        var product = m_Data;
        m_OnPurchase = (shop, _) =>
        {
            // The product is fixed at the touch, so a later UpdateUI does not change which
            // purchase counts. Another row's purchase leaves the handler waiting.
            if (product == null || shop.INDEX != product.INDEX) return;
            StopListening();
            if (!IsDestroyed) UpdateRemainTime();
        };
        NetworkManager.OnPurchaseApplied += m_OnPurchase;
    }

    public bool IsListening => m_OnPurchase != null;

    private void StopListening()
    {
        // Unsubscribing needs the same delegate that was added. Clearing the field makes repeated
        // calls harmless, as the pop-up's close, the purchase and OnDestroy can each end up here.
        if (m_OnPurchase != null) NetworkManager.OnPurchaseApplied -= m_OnPurchase;
        m_OnPurchase = null;
    }

    protected override void OnDestroy()
    {
        StopListening();
        base.OnDestroy();
    }

    public override void DisposeObject() => StopListening();
}
