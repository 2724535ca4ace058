/*
 * Shows the shop's rows as pooled slots, one tab at a time. Initialization only creates the pools
 * and sets the grids' sorting; the sender's ShowPackage or ShowItem then reaches ShowTab, which
 * swaps the slots in m_UsingSlotList and lays out the grid. Later notifications refresh prices or
 * sold-out marks on those same slots. m_ActiveTab decides which grid is used for layout and for
 * reading the slots back.
 */
using Engine;
using Engine.UI;

/// <summary>
/// The shop: a package tab (store bundles) and an item tab (gem packs and goods bought with gems), one slot per
/// active row. Whoever pushes it tells it which tab to show; it builds nothing on its own.
/// </summary>
public sealed class UIShop : SLayer
{
    public enum kNOTIFY
    {
        ShowPackage = 0,
        ShowItem = 1,
        RefreshPrice = 2,
        UpdateSoldOut = 3,
        UpdatePosition = 4,
        ReasonForHintBuy = 5,
        ReasonForTabTouch = 6,
    }

    public enum kOPEN_RESAON { Unknown = 0, HintBuy = 1, TabTouch = 2 }

    /// <summary>
    /// Sizes handed to the pools in Initialization. If a pool gives no slot, ShowTab stops adding
    /// rows.
    /// </summary>
    public const int kITEM_SLOT_POOL = 10;
    public const int kPACKAGE_SLOT_POOL = 5;
    public const int kPACKAGE_ITEM_SLOT_POOL = 12;

    public UIScrollView? m_ScrollView;
    public UIGrid? m_GridOfPackage;
    public UIGrid? m_GridOfItem;
    public SceneObject? m_SpriteOfPackageTabOn;
    public SceneObject? m_SpriteOfPackageTabOff;
    public SceneObject? m_SpriteOfItemTabOn;
    public SceneObject? m_SpriteOfItemTabOff;
    public readonly List<UIShopBaseSlot> m_UsingSlotList = new();
    /// <summary>
    /// Already Package before any slot exists, so the first package show needs m_IsReceiveNotify to
    /// get past the check in OnTouchPackageTab.
    /// </summary>
    public ShopData.kTAB m_ActiveTab = ShopData.kTAB.Package;
    public bool m_IsReceiveNotify;
    public kOPEN_RESAON m_OpenReason = kOPEN_RESAON.Unknown;

    public override void Initialization()
    {
        base.Initialization();
        var pools = PoolManager.Instance;
        pools.Create<UIShopItemSlot>(Constants.kPREFAB_UI_SHOP_ITEM_SLOT, kITEM_SLOT_POOL);
        pools.Create<UIShopPackageSlot>(Constants.kPREFAB_UI_SHOP_PACKAGE_SLOT, kPACKAGE_SLOT_POOL);
        pools.Create<UIShopPackageItemSlot>(Constants.kPREFAB_UI_SHOP_PACKAGE_ITEM_SLOT, kPACKAGE_ITEM_SLOT_POOL);
        pools.Create<UIShopPackageItemToolTip>(Constants.kPREFAB_UI_SHOP_PACKAGE_ITEM_TOOL_TIP, 1);
        ShopRules.PlayEffect(SoundManager.kSFX.SHOP);
        // Paired with the Remove in DisposeObject; the method group is static, so both calls name
        // an equal delegate.
        m_ScrollView?.onDragStarted.Add(UIShopPackageSlot.CloseToolTip);
        foreach (var grid in new[] { m_GridOfPackage, m_GridOfItem })
            if (grid != null)
            {
                grid.Sorting = UILayoutSorting.Custom;
                grid.OnCustomSort = ShopRules.CompareSlotNames;
            }
    }

    public override void Notify(Enum value)
    {
        // Matched by name, not by enum type, so a sender may use another enum with a member of the
        // same name. Unknown names are ignored.
        if (!Enum.TryParse<kNOTIFY>(value.ToString(), out var notify)) return;
        // Tells OnTouchPackageTab that a sender asked, not a finger. The finally block resets it
        // even when a handler throws; left on, a touch on the open package tab would rebuild it.
        m_IsReceiveNotify = true;
        try
        {
            switch (notify)
            {
                case kNOTIFY.ShowPackage: OnTouchPackageTab(); break;
                case kNOTIFY.ShowItem: OnTouchItemTab(); break;
                // Loops over a copy, since a slot update that changed m_UsingSlotList would
                // otherwise break the enumeration.
                case kNOTIFY.RefreshPrice: foreach (var slot in m_UsingSlotList.ToArray()) slot.UpdatePrice(); break;
                case kNOTIFY.UpdateSoldOut: foreach (var slot in m_UsingSlotList.ToArray()) slot.UpdateSoldOut(); break;
                case kNOTIFY.UpdatePosition: UpdatePosition(); break;
                case kNOTIFY.ReasonForHintBuy: m_OpenReason = kOPEN_RESAON.HintBuy; break;
                case kNOTIFY.ReasonForTabTouch: m_OpenReason = kOPEN_RESAON.TabTouch; break;
            }
        }
        finally { m_IsReceiveNotify = false; }
    }

    /// <summary>
    /// Compares by name with the reason stored through Notify: after ReasonForHintBuy, a value
    /// named HintBuy gives true and TabTouch gives false.
    /// </summary>
    public override bool CheckResult(Enum value) =>
        Enum.TryParse<kOPEN_RESAON>(value.ToString(), out var reason) && reason == m_OpenReason;

    // ---- tabs ----

    public void OnTouchPackageTab()
    {
        // A tab shown already is left alone, unless a sender asks for it (the first show after a push).
        if (m_ActiveTab == ShopData.kTAB.Package && !m_IsReceiveNotify) return;
        ShowTab(ShopData.kTAB.Package);
        ShopRules.PlayEffect(SoundManager.kSFX.CONFIRM);
    }

    public void OnTouchItemTab()
    {
        // Needs no notification check: the shop starts on Package, so the first ShowItem always
        // gets through. A repeated one does nothing, even from a sender.
        if (m_ActiveTab == ShopData.kTAB.Item) return;
        ShowTab(ShopData.kTAB.Item);
        ShopRules.PlayEffect(SoundManager.kSFX.CONFIRM);
    }

    public void ShowTab(ShopData.kTAB tab)
    {
        // The old slots are disposed before new ones are popped, so the two tabs' slots are not
        // held at the same time.
        ClearSlots();
        var grid = GridOf(tab);
        // Without a grid the slots hang under the shop itself; GetOrderedSlots then returns an
        // empty list.
        var parent = grid != null ? grid.Transform : CachedTransform;
        foreach (var row in TableManager.Instance.GetShopDatas(tab))
        {
            if (!row.ACTIVE) continue;
            UIShopBaseSlot? slot = tab == ShopData.kTAB.Item
                ? PoolManager.Instance.Pop<UIShopItemSlot>(parent)
                : PoolManager.Instance.Pop<UIShopPackageSlot>(parent);
            // Ends the loop rather than skipping one row: slots filled so far stay, and the
            // remaining rows are not shown.
            if (slot == null)
            {
                SDebug.LogWarning($"UIShop: no slot left for product {row.INDEX}");
                break;
            }
            m_UsingSlotList.Add(slot);
            slot.UpdateUI(row);
        }
        // Set before UpdatePosition, which picks its grid from this field; that grid is also
        // switched on before it is laid out.
        m_ActiveTab = tab;
        m_GridOfItem?.SceneObject.SetActive(tab == ShopData.kTAB.Item);
        m_GridOfPackage?.SceneObject.SetActive(tab == ShopData.kTAB.Package);
        UpdatePosition();
        m_SpriteOfPackageTabOn?.SetActive(tab == ShopData.kTAB.Package);
        m_SpriteOfPackageTabOff?.SetActive(tab != ShopData.kTAB.Package);
        m_SpriteOfItemTabOn?.SetActive(tab == ShopData.kTAB.Item);
        m_SpriteOfItemTabOff?.SetActive(tab != ShopData.kTAB.Item);
    }

    private UIGrid? GridOf(ShopData.kTAB tab) => tab == ShopData.kTAB.Item ? m_GridOfItem : m_GridOfPackage;

    public void UpdatePosition()
    {
        // The grid is laid out first, so the scroll view resets against the new positions.
        GridOf(m_ActiveTab)?.Reposition();
        m_ScrollView?.ResetPosition();
    }

    /// <summary>The slots in the order the grid lays them out.</summary>
    public List<UIShopBaseSlot> GetOrderedSlots()
    {
        var grid = GridOf(m_ActiveTab);
        var list = new List<UIShopBaseSlot>();
        if (grid == null) return list;
        foreach (var child in grid.GetChildList())
        {
            // Children without a slot component are left out, so the list can be shorter than the
            // grid's child list.
            var slot = child.SceneObject.GetComponent<UIShopBaseSlot>();
            if (slot != null) list.Add(slot);
        }
        return list;
    }

    private void ClearSlots() => m_UsingSlotList.DisposeAll();

    // ---- back key and dispose ----

    public override void OnEscapeEvent()
    {
        // Clears the reason before the shop is popped, so CheckResult no longer matches HintBuy or
        // TabTouch after a cancel.
        m_OpenReason = kOPEN_RESAON.Unknown;
        ShopRules.PlayEffect(SoundManager.kSFX.CANCEL);
        GameManager.Instance.Pop<UIShop>();
    }

    public override void DisposeObject()
    {
        // The slots and the shared tooltip are put away before the base class disposes the layer.
        ClearSlots();
        UIShopPackageSlot.CloseToolTip();
        m_ScrollView?.onDragStarted.Remove(UIShopPackageSlot.CloseToolTip);
        base.DisposeObject();
    }
}
