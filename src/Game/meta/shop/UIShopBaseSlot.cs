using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// What the shop's two slot kinds share: icon, name, bonus tag, price, sold-out state and buying. Pooled; a slot
/// belongs to the shop while it shows a row.
/// </summary>
public abstract class UIShopBaseSlot : SObject
{
    public UISprite? m_SpriteOfIcon;
    public UILabel? m_LabelOfName;
    public SceneObject? m_RootOfTag;
    public UILabel? m_LabelOfTag;
    public int m_TextOfPurchaseSuccess = 7033;
    public int m_TextOfPurchaseCheck = 1576;
    public int m_TextOfPurchaseButtonL = 999;
    public int m_TextOfPurchaseButtonR = 1025;
    public ShopData? m_Data;

    /// <summary>
    /// Opens the two-button question (left: local text, right: bundle text); the pop-up manager unless a test
    /// answers itself.
    /// </summary>
    public static Func<string, int, int, Action, UIPopUp?> AskPurchase = static (text, left, right, buy) =>
    {
        var popup = PopupManager.Instance.ShowYesNoPopup(text, buy, null);
        if (popup == null) return null;
        // The pop-up manager captions both buttons from the local texts; the buy button's caption is the server's.
        if (popup.m_ButtonList.Count == 2)
        {
            if (popup.m_ButtonList[0].m_ButtonLabelText is { } l) l.Text = ShopRules.LocalText(left);
            if (popup.m_ButtonList[1].m_ButtonLabelText is { } r) r.Text = ShopRules.BundleText(right);
        }
        return popup;
    };

    public abstract void UpdateUI(ShopData data);

    public virtual void UpdatePrice() { }

    /// <summary>The largest side of the icon in the card; 0 keeps the picture's own size.</summary>
    public int m_IconMaxSize;

    public virtual void UpdateIcon(bool isLocalization)
    {
        if (m_Data == null || m_SpriteOfIcon == null) return;
        SetShopIcon(m_SpriteOfIcon, m_Data.INDEX, isLocalization, m_IconMaxSize);
    }

    /// <summary>
    /// A product's picture; one the language's atlas lacks comes from the plain shop atlas, so no card stands empty.
    /// </summary>
    public static void SetShopIcon(UISprite? sprite, int index, bool isLocalization, int maxSize)
    {
        if (sprite == null) return;
        var sprites = SpriteManager.Instance;
        sprites.UpdateShopIcon(sprite, index, isLocalization);
        if (isLocalization && sprite.Atlas != null && sprite.Atlas.GetSprite(sprite.SpriteName) == null)
            sprites.UpdateShopIcon(sprite, index, false);
        if (maxSize > 0) sprites.UpdateMaxSize(sprite, maxSize);
    }

    public virtual void UpdateSoldOut() { }

    public virtual void UpdateTag()
    {
        var tag = ShopRules.GetTag(m_Data?.BONUS);
        m_RootOfTag?.SetActive(tag != null);
        if (tag != null && m_LabelOfTag != null) m_LabelOfTag.Text = tag;
    }

    public virtual void UpdateName() { }

    /// <summary>Named by its sort order, which the shop's grid orders by.</summary>
    protected void NameBySortOrder()
    {
        if (m_Data != null) CachedSceneObject.Name = m_Data.SORT_ORDER.ToString(CultureInfo.InvariantCulture);
    }

    public bool IsValidProduct() => m_Data != null && ShopRules.IsValidShopProduct(m_Data, ShopRules.Now());

    public void OnTouchPurcase()
    {
        var data = m_Data;
        if (data == null || !IsValidProduct()) return;
        if (data.PAYMENT.ITEM_CODE == 0)
        {
            // The store's completion path does the rest (sound, sold-out marks, toast, analytics).
            IAPManager.Instance.Purchase(data.AOS_ID);
            return;
        }
        if (!DataManager.Instance.HasItemQty(data.PAYMENT.ITEM_CODE, data.PAYMENT.QTY, true)) return;
        var text = ShopRules.Format(ShopRules.BundleText(m_TextOfPurchaseCheck), data.PAYMENT.QTY, ShopRules.BundleText(data.INDEX));
        AskPurchase(text, m_TextOfPurchaseButtonL, m_TextOfPurchaseButtonR, () => Buy(data));
    }

    private void Buy(ShopData data)
    {
        NetworkManager.Instance.ReqPurchase(data.INDEX, string.Empty, () =>
        {
            ShopRules.PlayEffect(SoundManager.kSFX.PURCHASE);
            UIToast.TryShow(m_TextOfPurchaseSuccess, useLocalData: false);
            if (m_Data == data) UpdateSoldOut();
            ShopInstall.SendPurchaseEvent(data);
        }, queue => UIItemPopup.Show(queue));
    }

    public override void DisposeObject()
    {
        m_Data = null;
        ReturnToPool();
    }

    protected abstract void ReturnToPool();
}
