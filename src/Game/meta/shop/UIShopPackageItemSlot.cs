/*
 * Shows one item inside a bundle's card, and the tooltip that explains it. UIShopPackageSlot pops
 * both from the pool and passes UpdateUI a callback; OnTouch hands that callback the item and the
 * slot's position, and the package slot then opens the tooltip. Both go back to the pool on
 * dispose, or are just hidden when no pool is registered.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>One item a bundle holds: its picture and quantity; touching it opens its tooltip.</summary>
public sealed class UIShopPackageItemSlot : SObject
{
    public UISprite? m_SpriteOfItem;
    public UILabel? m_LabelOfQty;
    public ItemQtyData? m_Data;
    public Action<ItemQtyData, Vector2>? m_ItemTipToggleEvent;

    public void UpdateUI(ItemQtyData data, Action<ItemQtyData, Vector2>? onTip)
    {
        m_Data = data;
        m_ItemTipToggleEvent = onTip;
        CachedSceneObject.Name = data.ITEM_CODE.ToString(CultureInfo.InvariantCulture);
        SpriteManager.Instance.UpdateItem(m_SpriteOfItem, data.ITEM_CODE, size: 72);
        if (m_LabelOfQty != null) m_LabelOfQty.Text = "x" + data.QTY.ToString(CultureInfo.InvariantCulture);
        Show();
    }

    public void OnTouch()
    {
        if (m_Data == null) return;
        // Relative to the slot's parent and not corrected for scrolling; the receiver subtracts
        // the strip's offset.
        var p = CachedTransform.LocalPosition;
        m_ItemTipToggleEvent?.Invoke(m_Data, new Vector2(p.X, p.Y));
    }

    public override void DisposeObject()
    {
        m_Data = null;
        // Dropped so that a pooled slot does not hold on to the package slot behind the callback.
        m_ItemTipToggleEvent = null;
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UIShopPackageItemSlot>()) PoolManager.Instance.Push(this);
        else Hide();
    }
}

/// <summary>The explanation of one bundled item, over the bundle's card.</summary>
public sealed class UIShopPackageItemToolTip : SObject
{
    public UILabel? m_LabelOfToolTip;

    public void UpdateUI(string text)
    {
        if (m_LabelOfToolTip != null) m_LabelOfToolTip.Text = text;
        Show();
    }

    public string Text => m_LabelOfToolTip?.Text ?? string.Empty;

    public override void DisposeObject()
    {
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UIShopPackageItemToolTip>()) PoolManager.Instance.Push(this);
        else Hide();
    }
}
