using Engine;

/// <summary>
/// Presents gained items one at a time. Every screen that hands out rewards opens it through <see cref="Show"/>.
/// </summary>
public sealed class UIItemPopup : SLayer
{
    private Queue<ItemQtyData>? m_Queue;

    /// <summary>Opens the pop-up on the caller's queue; false when it could not be opened.</summary>
    public static bool Show(Queue<ItemQtyData> queue, Action? onClosed = null)
    {
        if (!GameManager.HasInstance) return false;
        var popup = GameManager.Instance.Push<UIItemPopup>(Constants.kPREFAB_UI_COMMON_ITEM_POPUP, onClosed);
        if (popup == null) return false;
        popup.UpdateUI(queue);
        return true;
    }

    public void UpdateUI(Queue<ItemQtyData>? queue)
    {
        m_Queue = queue;
        if (queue == null || queue.Count == 0) Close();
    }

    private void Close()
    {
        if (GameManager.HasInstance) GameManager.Instance.Pop<UIItemPopup>();
    }
}
