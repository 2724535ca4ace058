/*
 * Fills one card of the shop's item tab from a ShopData row. UpdateUI stores the row in m_Data
 * first, and the price, name, tag and sold-out steps then read it from there. Buying runs in the
 * base class, which calls UpdateSoldOut again after a purchase for gems or other items if the slot
 * still shows the same row. DisposeObject clears the row and ends in ReturnToPool.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>One product of the item tab: gem packs and the advert removal for money, goods for gems.</summary>
public sealed class UIShopItemSlot : UIShopBaseSlot
{
    public const int kMAIN_REWARD = 0;
    public const int kAD_REMOVE_ICON_POS_X = 70;
    public const int kDEFAULT_ICON_POS_X = 53;

    public SceneObject? m_RootOfSoldOut;
    public UISprite? m_SpriteOfItemPriceIcon;
    public UISprite? m_SpriteOfItemRewardIcon;
    public SceneObject? m_RootOfDefaultName;
    public SceneObject? m_RootOfCashPrice;
    public SceneObject? m_RootOfItemPrice;
    public UILabel? m_LabelOfAdRemoveName;
    public UILabel? m_LabelOfCashPrice;
    public UILabel? m_LabelOfItemPrice;

    public override void UpdateUI(ShopData data)
    {
        m_Data = data;
        Show();
        UpdateIcon(false);
        if (m_SpriteOfIcon != null)
        {
            // The two constants are the icon's height in the card: the advert removal has no name line under it.
            float y = data.INDEX == Constants.kSHOP_INDEX_AD_REMOVE ? kAD_REMOVE_ICON_POS_X : kDEFAULT_ICON_POS_X;
            m_SpriteOfIcon.Transform.LocalPosition = new Vector3(0, y, 0);
        }
        UpdatePrice();
        UpdateName();
        UpdateTag();
        UpdateSoldOut();
    }

    /// <summary>
    /// An empty AOS_ID marks a row paid with an item: quantity and item icon show, and the cash
    /// root is hidden. OnTouchPurcase instead picks the store path by PAYMENT.ITEM_CODE being 0, so
    /// a row's two fields have to agree.
    /// </summary>
    public override void UpdatePrice()
    {
        if (m_Data == null) return;
        bool item = string.IsNullOrEmpty(m_Data.AOS_ID);
        m_RootOfItemPrice?.SetActive(item);
        m_RootOfCashPrice?.SetActive(!item);
        if (item)
        {
            if (m_LabelOfItemPrice != null) m_LabelOfItemPrice.Text = m_Data.PAYMENT.QTY.ToString(CultureInfo.InvariantCulture);
            SpriteManager.Instance.UpdateItem(m_SpriteOfItemPriceIcon, m_Data.PAYMENT.ITEM_CODE, size: 40);
        }
        else if (m_LabelOfCashPrice != null) m_LabelOfCashPrice.Text = ShopRules.Price(m_Data);
    }

    public override void UpdateName()
    {
        if (m_Data == null) return;
        bool adRemove = m_Data.INDEX == Constants.kSHOP_INDEX_AD_REMOVE;
        // Both branches set these three roots, because a pooled slot may last have shown the other
        // kind of product.
        m_SpriteOfItemRewardIcon?.SceneObject.SetActive(!adRemove);
        m_RootOfDefaultName?.SetActive(!adRemove);
        m_LabelOfAdRemoveName?.SceneObject.SetActive(adRemove);
        if (adRemove)
        {
            if (m_LabelOfAdRemoveName != null) m_LabelOfAdRemoveName.Text = ShopRules.BundleText(m_Data.INDEX);
            return;
        }
        // With kMAIN_REWARD at 0 this catches an empty list before it is indexed; the name is
        // blanked so that the previous row's quantity does not stay.
        if (m_Data.REWARD.Count <= kMAIN_REWARD)
        {
            SDebug.LogWarning($"UIShopItemSlot: product {m_Data.INDEX} rewards nothing");
            if (m_LabelOfName != null) m_LabelOfName.Text = string.Empty;
            return;
        }
        var main = m_Data.REWARD[kMAIN_REWARD];
        if (m_LabelOfName != null) m_LabelOfName.Text = main.QTY.ToString(CultureInfo.InvariantCulture);
        SpriteManager.Instance.UpdateItem(m_SpriteOfItemRewardIcon, main.ITEM_CODE, size: 44);
    }

    /// <summary>
    /// Sold out means that IsValidProduct fails for the row at the current time. The object's name
    /// carries the result, since the grid orders by name.
    /// </summary>
    public override void UpdateSoldOut()
    {
        if (m_Data == null) return;
        bool soldOut = !IsValidProduct();
        m_RootOfSoldOut?.SetActive(soldOut);
        if (!soldOut)
        {
            NameBySortOrder();
            return;
        }
        CachedSceneObject.Name = ShopRules.kSOLD_OUT_NAME;
        // The rename alone moves nothing, so the shop is told to lay its slots out again.
        if (GameManager.HasInstance) GameManager.Instance.Notify<UIShop>(UIShop.kNOTIFY.UpdatePosition);
    }

    protected override void ReturnToPool()
    {
        // Without a registered pool the slot is only hidden.
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UIShopItemSlot>()) PoolManager.Instance.Push(this);
        else Hide();
    }
}
