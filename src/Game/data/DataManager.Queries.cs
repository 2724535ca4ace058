/*
 * Answers questions about the player's data by passing them to the UserDataModel in m_Model, where
 * the records and their rules live; no state is kept on this side. HasItemQty is the one query
 * that can also act on the screen: on a shortfall, and only when asked, it goes through
 * ShowMissingItem to the shop hook and a toast. A rule behind an answer is therefore changed in
 * the model, and the reaction to a missing item here.
 */
using Engine;

/// <summary>Questions about the player's data, asked by screens and the story manager.</summary>
public sealed partial class DataManager
{
    public int GetItemQty(int itemCode) => m_Model.GetItemQty(itemCode);

    /// <summary>
    /// Whether the player holds at least <paramref name="qty"/> of the item. When not, and asked to, the shop opens
    /// on its packages and a toast says what is missing; the caller stops its action.
    /// </summary>
    public bool HasItemQty(int itemCode, int qty, bool isShowShopPopup = false)
    {
        // The model's yes returns before any screen is touched, so isShowShopPopup matters only on
        // a shortfall.
        if (m_Model.HasItemQty(itemCode, qty)) return true;
        if (isShowShopPopup) ShowMissingItem(itemCode);
        return false;
    }

    /// <summary>
    /// Static because it needs only the item code and the static shop hook, no player record.
    /// </summary>
    private static void ShowMissingItem(int itemCode)
    {
        // While no shop has plugged itself in, the hook is null and this call is skipped; the
        // toast below still runs.
        ShowShopForMissingItem?.Invoke(itemCode);
        // Only cash and hints have a text of their own: kITEM_CASH gives 5008 and kITEM_HINT 5009.
        // Another item gives 0, which is still handed to the toast.
        int text = itemCode switch
        {
            Constants.kITEM_CASH => kTEXT_NEED_GEM,
            Constants.kITEM_HINT => kTEXT_NEED_HINT,
            _ => 0,
        };
        UIToast.TryShow(text, useLocalData: false);
    }

    public List<ItemQtyData> GetUserItems(ItemData.kTYPE type) => m_Model.GetUserItems(type);

    public bool IsOwnIllust(int itemCode) => m_Model.IsOwnIllust(itemCode);
    public bool IsNewIllust(int itemCode) => m_Model.IsNewIllust(itemCode);
    public bool HasNewIllust() => m_Model.HasNewIllust();

    public int GetFavor(int characterIndex) => m_Model.GetFavor(characterIndex);
    public kGIFT_STATE IsUsableGiftItem(int itemCode, int characterIndex) => m_Model.IsUsableGiftItem(itemCode, characterIndex);

    public bool IsClearStory(int index) => m_Model.IsClearStory(index);
    public bool IsClearStoryAll(int index) => m_Model.IsClearStoryAll(index);
    public bool IsSelectedIndex(int index) => m_Model.IsSelectedIndex(index);
    public bool IsPurchaseSelect(int selectIndex) => m_Model.IsPurchaseSelect(selectIndex);
    public bool IsPurchaseStory(int index) => m_Model.IsPurchaseStory(index);
    public bool IsSuccessCritical(int index) => m_Model.IsSuccessCritical(index);
    public bool CanEarnEpisodeReward() => m_Model.CanEarnEpisodeReward();
    public bool IsEndingCondition(DirectionData? direction) => m_Model.IsEndingCondition(direction);

    public bool IsValidAttendance() => m_Model.IsValidAttendance();
    public MissionData? GetCurrentMissionData() => m_Model.GetCurrentMissionData();
    public long GetRemainMissionSeconds() => m_Model.GetRemainMissionSeconds();
    public bool IsCompleteMission() => m_Model.IsCompleteMission();

    public List<MailData> GetValidMailList() => m_Model.GetValidMailList();
    public bool HasNewMail() => m_Model.HasNewMail();
    public bool HasNotObtainMail() => m_Model.HasNotObtainMail();
    public MailData? GetLastMailData() => m_Model.GetLastMailData();

    public bool IsPaymentUser() => m_Model.IsPaymentUser();
    public bool IsValidLevelPackage() => m_Model.IsValidLevelPackage();
    public bool IsPurchaseDatePackage(int index) => m_Model.IsPurchaseDatePackage(index);
    public bool IsAblePurchaseDatePackage() => m_Model.IsAblePurchaseDatePackage();
    public bool IsPurchaseLevelPackage(int index) => m_Model.IsPurchaseLevelPackage(index);
    public bool IsAblePurchaseLevelPackage() => m_Model.IsAblePurchaseLevelPackage();

    /// <summary>Whether this build is under store review (the server record says so).</summary>
    public bool IsReviewVersion() => m_Model.IsReviewVersion();
}
