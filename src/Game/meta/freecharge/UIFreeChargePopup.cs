/*
 * Fills a grid with pooled buttons, one for each kind the replaceable list source returns, and
 * disposes them when the list is rebuilt or the layer goes away.
 */
using Engine;
using Engine.UI;

/// <summary>The free-gems pop-up: one button per offerwall offered in the player's language.</summary>
public sealed class UIFreeChargePopup : SLayer
{
    public const int kBUTTON_POOL = 4;

    public UIGrid? m_Grid;
    public readonly List<UIFreeChargeButton> m_ListOfFreeChargingSlot = new();

    /// <summary>The kinds to list; the offerwall manager's unless a test hands its own.</summary>
    public static Func<List<OfferwallSettingData.kFLAG_OFFERWALL>> GetOfferwallList = static () => OfferwallManager.Instance.GetOfferwallList();

    public override void Initialization()
    {
        base.Initialization();
        // Must come before UpdateList, which pops its buttons from this pool.
        PoolManager.Instance.Create<UIFreeChargeButton>(Constants.kPREFAB_UI_LOBBY_FREE_CHARGE_BUTTON, kBUTTON_POOL);
        UpdateList();
    }

    public void UpdateList()
    {
        ClearButtons();
        var parent = m_Grid != null ? m_Grid.Transform : CachedTransform;
        // Counts from 1 because the button derives its title number and face from it: orders 1 to
        // 4 give characters 2 to 5, and order 5 gives 2 again.
        int order = 1;
        foreach (var kind in GetOfferwallList())
        {
            var button = PoolManager.Instance.Pop<UIFreeChargeButton>(parent);
            // A failed pop ends the list early; the buttons already added stay and are still laid
            // out below.
            if (button == null) break;
            m_ListOfFreeChargingSlot.Add(button);
            button.UpdateUI(kind, order++);
        }
        m_Grid?.Reposition();
    }

    public override void OnEscapeEvent() => GameManager.Instance.Pop<UIFreeChargePopup>();

    private void ClearButtons() => m_ListOfFreeChargingSlot.DisposeAll();

    public override void DisposeObject()
    {
        ShopRules.PlayEffect(SoundManager.kSFX.CANCEL);
        ClearButtons();
        base.DisposeObject();
    }
}
