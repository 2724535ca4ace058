using Engine.UI;

/// <summary>
/// Plugs the tutorial, the notices, the item pop-up and the asset-change markers into the lobby's start-of-visit
/// chain, the top bar and the story's end rewards. Called once at start-up, after the lobby's own install.
/// </summary>
public static class WidgetsInstall
{
    public static void Install()
    {
        // No continuation: the pop-up tells the lobby to go on at its episode-reward step when it closes.
        LobbyLinks.ShowClearRewards = static queue => UIItemPopup.Show(queue);
        LobbyLinks.ShowNotice = ShowNotice;
        StoryManager.OnShowRewards = ShowStoryRewards;
        UITopBar.OnAssetChanged = static (label, code, change) => ShowAssetChange(label, code, change);
    }

    /// <summary>
    /// The notice pop-up on the notices shown now; false (and nothing pushed) when none is, so the lobby goes straight
    /// on instead of waiting on a pop-up that closes in the same breath.
    /// </summary>
    public static bool ShowNotice(List<NoticeData> notices, long serverTime, Action next)
    {
        if (!notices.Any(n => UIBaseNotice.IsValid(n, serverTime))) return false;
        if (!GameManager.HasInstance || !LobbyScreens.IsReady(Constants.kPREFAB_UI_NOTICE)) return false;
        var popup = GameManager.Instance.Push<UINotice>(Constants.kPREFAB_UI_NOTICE, next);
        if (popup == null) return false;
        popup.UpdateUI(notices, serverTime);
        return true;
    }

    /// <summary>An ending's gains; <paramref name="done"/> runs exactly once, also when nothing could be shown.</summary>
    public static void ShowStoryRewards(Queue<ItemQtyData>? queue, Action done)
    {
        if (queue == null || !UIItemPopup.Show(queue, done)) done();
    }

    /// <summary>A marker under the counter whose number changed; the pool is made on first use when start-up has not.</summary>
    public static UIAssetDirection? ShowAssetChange(UILabel label, int itemCode, int change)
    {
        // A hidden counter shows nothing: its marker would never play to its end and never go back to the pool.
        if (!PoolManager.HasInstance || label.IsDestroyed || !label.SceneObject.ActiveInHierarchy) return null;
        var pools = PoolManager.Instance;
        if (!pools.HasKey<UIAssetDirection>()) pools.Create<UIAssetDirection>(Constants.kPREFAB_UI_COMMON_ASSET_DIRECTION, 1);
        var counter = label.Transform.Parent ?? label.Transform;
        var marker = pools.Pop<UIAssetDirection>(counter);
        if (marker == null) return null;
        marker.CachedTransform.LocalPosition = new System.Numerics.Vector3(WidgetTemplates.kASSET_DIRECTION_OFFSET, 0f);
        marker.UpdateUI(itemCode, change);
        return marker;
    }
}
