/// <summary>
/// Questions the screens and the story manager ask. Without a user record (before sign-in) every answer is the
/// empty one: 0, false, none.
/// </summary>
public sealed partial class UserDataModel
{
    public StoryData? UserStoryData => m_UserData?.STORY;

    // ---- items ----

    public int GetItemQty(int itemCode) => m_UserData?.GetItem(itemCode)?.QTY ?? 0;

    public bool HasItemQty(int itemCode, int qty)
    {
        var item = m_UserData?.GetItem(itemCode);
        return item != null && item.QTY >= qty;
    }

    /// <summary>Held items (quantity not 0) whose table type is <paramref name="type"/>, in arrival order.</summary>
    public List<ItemQtyData> GetUserItems(ItemData.kTYPE type)
    {
        var tables = m_Tables();
        if (m_UserData == null || tables == null) return new List<ItemQtyData>();
        return m_UserData.ITEM.FindAll(i => i.QTY != 0 && tables.GetItemType(i.ITEM_CODE) == type);
    }

    public bool IsOwnIllust(int itemCode) => m_UserData?.GetItem(itemCode) != null;

    public bool IsNewIllust(int itemCode) => m_ListOfNewIllust.Contains(itemCode);

    public bool HasNewIllust() => m_ListOfNewIllust.Count != 0;

    // ---- favor and gifts ----

    public int GetFavor(int characterIndex) => UserStoryData?.GetFavor(characterIndex) ?? 0;

    public kGIFT_STATE IsUsableGiftItem(int itemCode, int characterIndex)
    {
        var item = m_Tables()?.GetItemData(itemCode);
        if (item == null) return kGIFT_STATE.InvalidItem;
        if (UserStoryData?.GetGift(characterIndex)?.ITEM.Contains(itemCode) == true) return kGIFT_STATE.Duplicate;
        if (item.CHAR_CODE == (int)kCHARACTER.Player || item.CHAR_CODE == characterIndex) return kGIFT_STATE.Usable;
        return kGIFT_STATE.InvalidTarget;
    }

    // ---- story ----

    /// <summary>Cleared in the current play-through.</summary>
    public bool IsClearStory(int index)
    {
        var story = UserStoryData;
        var clear = story?.GetClear(index);
        return clear != null && clear.ROUND == story!.ROUND;
    }

    /// <summary>Cleared in any play-through.</summary>
    public bool IsClearStoryAll(int index) => UserStoryData?.GetClear(index) != null;

    /// <summary>Whether the clear of the direction lists the choice.</summary>
    public bool IsSelectedIndex(int directionIndex, int selectIndex) =>
        UserStoryData?.GetClear(directionIndex)?.SELECT.Contains(selectIndex) == true;

    /// <summary>Whether the last clear of the direction being played lists the choice.</summary>
    public bool IsSelectedIndex(int selectIndex)
    {
        var direction = m_Services.GetCurrentDirection();
        return direction != null && IsSelectedIndex(direction.INDEX, selectIndex);
    }

    public bool IsPurchaseSelect(int selectIndex) => UserStoryData?.PURCHASE_SELECT.Exists(p => p.INDEX == selectIndex) == true;

    public bool IsPurchaseStory(int index) => UserStoryData?.PURCHASE_STORY.Exists(p => p.INDEX == index) == true;

    public bool IsSuccessCritical(int index) => UserStoryData?.CRITICAL.Exists(c => c.INDEX == index && c.QTY != 0) == true;

    public bool CanEarnEpisodeReward() => (UserStoryData?.REWARD_SCENE_NUMBER ?? 0) != 0;

    /// <summary>Whether an ending (or hidden) unit's conditions all hold; the first failing one decides.</summary>
    public bool IsEndingCondition(DirectionData? direction)
    {
        if (direction == null) return false;
        if (direction.TYPE is not (DirectionData.kTYPE.Ending or DirectionData.kTYPE.Hidden)) return false;
        foreach (var condition in direction.IF)
        {
            switch (condition.NEED_TYPE)
            {
                case IfData.kTYPE.Favor:
                    if (GetFavor(condition.NEED_INDEX) < condition.NEED_QTY) return false;
                    break;
                case IfData.kTYPE.Clothes:
                    if (!HasItemQty(condition.NEED_INDEX, condition.NEED_QTY)) return false;
                    break;
                case IfData.kTYPE.Story:
                    if (!IsClearStoryAll(condition.NEED_INDEX)) return false;
                    break;
                case IfData.kTYPE.AnyEnding:
                    return m_Services.IsDirectionCondition(direction);
                default:
                    return false;
            }
        }
        return true;
    }

    // ---- attendance and missions ----

    /// <summary>Never claimed, or last claimed on another local calendar day.</summary>
    public bool IsValidAttendance()
    {
        var attendance = m_UserData?.ATTENDANCE;
        if (attendance == null) return false;
        return attendance.DT == 0 || !IsSameLocalDay(attendance.DT, m_CurrentTime());
    }

    /// <summary>
    /// The mission record; a player without a mission gets one picked here (the server learns of it when the
    /// mission starts).
    /// </summary>
    public UserMissionData? UserMissionData
    {
        get
        {
            var mission = m_UserData?.MISSION;
            if (mission != null && mission.INDEX == 0)
            {
                var tables = m_Tables();
                if (tables != null) mission.INDEX = tables.PickMission(0);
            }
            return mission;
        }
    }

    public MissionData? GetCurrentMissionData()
    {
        var mission = UserMissionData;
        return mission == null ? null : m_Tables()?.GetMissionData(mission.INDEX);
    }

    /// <summary>Seconds until the mission ends, truncated toward zero; negative once it has ended.</summary>
    public long GetRemainMissionSeconds() => ((m_UserData?.MISSION.EDDT ?? 0) - m_CurrentTime()) / 1000;

    public bool IsCompleteMission() => (m_UserData?.MISSION.EDDT ?? 0) != 0 && GetRemainMissionSeconds() < 0;

    // ---- mail ----

    public List<MailData> GetValidMailList() => m_UserData?.MAIL.FindAll(m => m.OBTAIN_DT == 0) ?? new List<MailData>();

    public bool HasNewMail() => m_UserData?.MAIL.Exists(m => m.OPEN_DT == 0) == true;

    public bool HasNotObtainMail() => m_UserData?.MAIL.Exists(m => m.OBTAIN_DT == 0) == true;

    public MailData? GetLastMailData()
    {
        var mails = m_UserData?.MAIL;
        return mails == null || mails.Count == 0 ? null : mails[^1];
    }

    // ---- purchases and packages ----

    /// <summary>Whether any receipt is for a product sold through the store (a real purchase).</summary>
    public bool IsPaymentUser()
    {
        var tables = m_Tables();
        if (tables == null) return false;
        foreach (var id in m_Services.GetPurchasedID())
            if (tables.GetShopData(id) != null) return true;
        return false;
    }

    /// <summary>The daily level-package check is due: never done, or last done on another local calendar day.</summary>
    public bool IsValidLevelPackage()
    {
        var package = m_UserData?.PACKAGE;
        if (package == null) return false;
        return package.DAILY_CHECK_DT == 0 || !IsSameLocalDay(package.DAILY_CHECK_DT, m_CurrentTime());
    }

    /// <summary>Bought at the current scene in the current play-through.</summary>
    public bool IsPurchaseDatePackage(int index)
    {
        var product = m_Tables()?.GetShopData(index);
        var user = m_UserData;
        if (product == null || user == null) return false;
        var entry = user.PACKAGE.DATE_PURCHASE.Find(d => d.INDEX == product.INDEX);
        return entry != null && entry.STORY.TryGetValue(user.STORY.SCENE_NUMBER, out var rounds) && rounds.Contains(user.STORY.ROUND);
    }

    public bool IsAblePurchaseDatePackage() => IsAnyPurchasable(ShopData.kTYPE.DatePackage, IsPurchaseDatePackage);

    /// <summary>Bought at the player's current level-package step.</summary>
    public bool IsPurchaseLevelPackage(int index)
    {
        var product = m_Tables()?.GetShopData(index);
        var user = m_UserData;
        if (product == null || user == null) return false;
        var entry = user.PACKAGE.LEVEL_PURCHASE.Find(l => l.INDEX == product.INDEX);
        return entry != null && entry.COUNT.Contains(user.PACKAGE.COUNT);
    }

    /// <summary>Level packages are offered, the offer window is open (to the second) and some package can be bought.</summary>
    public bool IsAblePurchaseLevelPackage()
    {
        var package = m_UserData?.PACKAGE;
        if (package == null || package.LEVEL_CHECK == 0 || m_ServerData == null) return false;
        if ((package.DAILY_LIMIT_DT - m_CurrentTime()) / 1000 < 0) return false;
        return IsAnyPurchasable(ShopData.kTYPE.LevelPackage, IsPurchaseLevelPackage);
    }

    /// <summary>
    /// The first product of the type (file order) that can be bought: one without conditions that is not bought,
    /// or one whose first holding condition allows it.
    /// </summary>
    private bool IsAnyPurchasable(ShopData.kTYPE type, Func<int, bool> isBought)
    {
        var tables = m_Tables();
        if (tables == null) return false;
        foreach (var product in tables.GetShopDatas(type))
        {
            if (product.IF.Count == 0)
            {
                if (!isBought(product.INDEX)) return true;
                continue;
            }
            foreach (var condition in product.IF)
            {
                bool holds = condition.TYPE switch
                {
                    ShopIfData.kTYPE.NonePurchase => !isBought(condition.INDEX) && !isBought(product.INDEX),
                    ShopIfData.kTYPE.NeedPurchase => isBought(condition.INDEX) && !isBought(product.INDEX),
                    _ => false,
                };
                if (holds) return true;
            }
        }
        return false;
    }

    // ---- calendar ----

    private const long kDAY_MS = 86_400_000;
    private static readonly long kMIN_INSTANT = DateTimeOffset.MinValue.ToUnixTimeMilliseconds() + 2 * kDAY_MS;
    private static readonly long kMAX_INSTANT = DateTimeOffset.MaxValue.ToUnixTimeMilliseconds() - 2 * kDAY_MS;

    /// <summary>Whether two instants fall on the same year, month and day in the device's time zone.</summary>
    public bool IsSameLocalDay(long a, long b) => LocalDate(a) == LocalDate(b);

    private DateTime LocalDate(long ms)
    {
        // Two days inside the calendar's ends, so that no time zone shift leaves it.
        ms = Math.Clamp(ms, kMIN_INSTANT, kMAX_INSTANT);
        return TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(ms), m_TimeZone).Date;
    }
}
