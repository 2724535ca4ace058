/*
 * Fills one bundle card from a ShopData row and manages the small item slots in its strip.
 * UpdateUI stores the row, refreshes the card's parts and rebuilds the strip from pooled
 * UIShopPackageItemSlot objects. Touching one of those calls OnToggleToolTip, which replaces the
 * tooltip shared by all package slots through a static field. Dragging the strip or disposing a
 * card closes that tooltip.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// One bundle of the package tab: its picture, the gems it gives, its price and a strip of the other items it holds,
/// each of which explains itself in a tooltip when touched.
/// </summary>
public sealed class UIShopPackageSlot : UIShopBaseSlot
{
    public UILabel? m_LabelOfPrice;
    /// <summary>The bundle's name (its index is its text code).</summary>
    public UILabel? m_LabelOfProductName;
    public SceneObject? m_RootOfGemReward;
    public Transform? m_RootOfToolTip;
    public UIScrollView? m_ScrollViewOfItemSlot;
    public UIGrid? m_GridOfItemSlot;
    public Vector2 m_PosOfAddProductGem;
    public Vector2 m_PosOfDefaultGem;
    /// <summary>
    /// Item slots taken from the pool for the current row; ClearItems disposes them before a refill
    /// and when the card is disposed.
    /// </summary>
    public readonly List<UIShopPackageItemSlot> m_ListOfPackageItemSlot = new();

    /// <summary>The one tooltip open across every package slot, if any.</summary>
    public static UIShopPackageItemToolTip? m_ItemSlotToolTip;

    public static void CloseToolTip()
    {
        var tip = m_ItemSlotToolTip;
        // Cleared before disposing, so the field never points at a tooltip already back in the
        // pool.
        m_ItemSlotToolTip = null;
        tip?.DisposeObject();
    }

    public override void UpdateUI(ShopData data)
    {
        m_Data = data;
        Show();
        NameBySortOrder();
        UpdateIcon(true);
        UpdateName();
        UpdateTag();
        UpdatePrice();
        UpdateRewardItems();
        // UpdateUI can run repeatedly on one slot; the check keeps the handler registered once, so
        // the single Remove in DisposeObject is enough.
        if (m_ScrollViewOfItemSlot != null && !m_ScrollViewOfItemSlot.onDragStarted.Contains(CloseToolTip))
            m_ScrollViewOfItemSlot.onDragStarted.Add(CloseToolTip);
    }

    /// <summary>
    /// Cash rewards are summed and anything else only sets a flag. Rewards of 500 cash, 100 cash
    /// and 3 of another item give "600" and the gem position that leaves room for the strip.
    /// </summary>
    public override void UpdateName()
    {
        if (m_Data == null) return;
        int gems = 0;
        bool others = false;
        foreach (var reward in m_Data.REWARD)
        {
            if (reward.ITEM_CODE == Constants.kITEM_CASH) gems += reward.QTY;
            else others = true;
        }
        if (m_LabelOfName != null) m_LabelOfName.Text = gems.ToString(CultureInfo.InvariantCulture);
        if (m_LabelOfProductName != null) m_LabelOfProductName.Text = ShopRules.BundleText(m_Data.INDEX);
        if (m_RootOfGemReward != null)
            m_RootOfGemReward.Transform.LocalPosition = new Vector3(others ? m_PosOfAddProductGem : m_PosOfDefaultGem, 0f);
    }

    public override void UpdatePrice()
    {
        if (m_Data != null && m_LabelOfPrice != null) m_LabelOfPrice.Text = ShopRules.Price(m_Data);
    }

    public void UpdateRewardItems()
    {
        // Runs before the early returns, so a row without other items does not keep the last row's
        // slots.
        ClearItems();
        if (m_Data == null) return;
        bool others = m_Data.REWARD.Exists(static r => r.ITEM_CODE != Constants.kITEM_CASH);
        m_ScrollViewOfItemSlot?.SceneObject.SetActive(others);
        if (!others) return;
        SortByItemCode(m_Data.REWARD);
        var parent = m_GridOfItemSlot != null ? m_GridOfItemSlot.Transform : CachedTransform;
        foreach (var reward in m_Data.REWARD)
        {
            if (reward.ITEM_CODE == Constants.kITEM_CASH) continue;
            var slot = PoolManager.Instance.Pop<UIShopPackageItemSlot>(parent);
            // When the pool yields nothing the strip stops here and shows the slots made so far.
            if (slot == null) break;
            m_ListOfPackageItemSlot.Add(slot);
            slot.UpdateUI(reward, OnToggleToolTip);
        }
        // The grid places the new slots first, then the scroll view resets over the finished
        // layout.
        m_GridOfItemSlot?.Reposition();
        m_ScrollViewOfItemSlot?.ResetPosition();
    }

    /// <summary>Stable insertion sort by item code, in place (the row's own list, as the slot shows it).</summary>
    public static void SortByItemCode(List<ItemQtyData> list) =>
        list.InsertionSort(static (left, right) => left.ITEM_CODE > right.ITEM_CODE);

    /// <summary>
    /// Opens a fresh tooltip after closing the current one, whichever card opened it. An item
    /// missing from the table gets an empty text.
    /// </summary>
    private void OnToggleToolTip(ItemQtyData item, Vector2 position)
    {
        CloseToolTip();
        var tip = PoolManager.Instance.Pop<UIShopPackageItemToolTip>(m_RootOfToolTip ?? CachedTransform);
        if (tip == null) return;
        m_ItemSlotToolTip = tip;
        var itemData = TableManager.Instance.GetItemData(item.ITEM_CODE);
        tip.UpdateUI(itemData != null ? ShopRules.BundleText(itemData.ITEM_DESC) : string.Empty);
        // The strip scrolls; the tooltip stays where the item shows now.
        float clipX = m_ScrollViewOfItemSlot?.Panel?.ClipOffset.X ?? 0f;
        // The item's position ignores scrolling, so the clip offset is taken off: an item at x 300
        // in a strip with offset 120 gets its tooltip at x 180.
        tip.CachedTransform.LocalPosition = new Vector3(position.X - clipX, position.Y, 0f);
    }

    private void ClearItems() => m_ListOfPackageItemSlot.DisposeAll();

    /// <summary>
    /// The card's own clean-up comes before the base call, because that call hands the slot to the
    /// pool, where it can be popped again.
    /// </summary>
    public override void DisposeObject()
    {
        CloseToolTip();
        ClearItems();
        m_ScrollViewOfItemSlot?.onDragStarted.Remove(CloseToolTip);
        base.DisposeObject();
    }

    protected override void ReturnToPool()
    {
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UIShopPackageSlot>()) PoolManager.Instance.Push(this);
        else Hide();
    }
}
