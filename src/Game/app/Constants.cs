/// <summary>
/// Numbers and names the whole game shares: item and error codes, value-table row ids, request sub-types and
/// the path of every screen template.
/// </summary>
public static class Constants
{
    /// <summary>
    /// As a const, this value is copied into the code that uses it at compile time, so a change
    /// takes effect only once the assemblies that read it are rebuilt. The same goes for the other
    /// constants here.
    /// </summary>
    public const int kVERSION = 1;

    public const int kITEM_CASH = 200;
    public const int kITEM_HINT = 201;
    /// <summary>
    /// Follows the two item codes numerically, but it is named as a shop index. A range test such
    /// as 200 to 202 would therefore mix two kinds of number; compare against the single constants
    /// instead.
    /// </summary>
    public const int kSHOP_INDEX_AD_REMOVE = 202;
    /// <summary>
    /// The error codes sit in the 9000s, clear of the item codes around 200. The two named here are
    /// not consecutive: 9001 to 9005 have no constant.
    /// </summary>
    public const int kERROR_DUPLICATE_ACCESS = 9000;
    /// <summary>The server did this before (a store transaction granted already, a once-only reward).</summary>
    public const int kERROR_ALREADY_DONE = 9006;

    // Rows of the value table.
    public const int kVALUE_DAILY_SHOP_AD_REWARD = 30000;
    /// <summary>
    /// The number is only the key of a row. The delay itself is held in the table, so tuning it
    /// means editing that row and not this constant.
    /// </summary>
    public const int kVALUE_DAILY_SHOP_AD_DELAY = 30001;
    public const int kVALUE_UNLOCK_ROOM = 30002;
    /// <summary>
    /// Written as its own literal and not as a reference to kVALUE_UNLOCK_ROOM, so moving the room
    /// to another row leaves this one behind unless both are edited. While they are equal, the two
    /// names cannot be separate case labels in one switch: the compiler rejects the duplicate.
    /// </summary>
    public const int kVALUE_UNLOCK_GALLERY = 30002; // the same row as the room
    public const int kVALUE_MISSION_NEED_TIME = 30003;
    public const int kVALUE_MISSION_CHANGE_PRICE = 30004;
    public const int kVALUE_MISSION_CHANGE_AD_COOLDOWN = 30005;
    /// <summary>
    /// The reduction pair runs in the opposite order to the change pair: there the price comes
    /// first (30004, then 30005), here the ad cooldown does (30007, then 30008). A fixed offset
    /// fails: 30004 + 3 gives 30007, which is a cooldown and not a price.
    /// </summary>
    public const int kVALUE_MISSION_REDUCTION_AD_COOLDOWN = 30007;
    public const int kVALUE_MISSION_REDUCTION_PRICE = 30008;
    /// <summary>
    /// Holds a row id, not an episode index. Comparing an episode number with 30010 directly would
    /// be wrong; the value of the row has to be read first.
    /// </summary>
    public const int kVALUE_REVIEW_EPISODE_INDEX = 30010;
    public const int kVALUE_START_AD_IS_EPISODE_INDEX = 30011;
    public const int kVALUE_MAIN_EPISODE_REWARD = 30012;
    public const int kVALUE_MAIN_EPISODE_REWARD_AD = 30013;
    public const int kVALUE_FAVOR_SMALL = 30014;
    /// <summary>
    /// The next id, 30016, has no name here, so a further favor step cannot be assumed by adding
    /// one to this row.
    /// </summary>
    public const int kVALUE_FAVOR_MIDDLE = 30015;
    public const int kVALUE_LEVEL_PACKAGE_POPUP_EPISODE_INDEX = 30017;
    public const int kVALUE_LEVEL_PACKAGE_BUTTON_EPISODE_INDEX = 30018;

    /// <summary>A panel depth, not a row id.</summary>
    public const int kVALUE_ILLUST_PANEL_BASE_DEPTH = 4;

    // Request sub-types, by server function.
    // "user"
    public const int kAPI_TYPE_USER_GET_ALL = 1;
    /// <summary>
    /// Numbering jumps from 1 to 4 in this group. The values are part of the request, so closing
    /// the gap would make a request ask the server for something else.
    /// </summary>
    public const int kAPI_TYPE_USER_REVIEW = 4;
    public const int kAPI_TYPE_USER_TUTORIAL_CLEAR = 5;
    /// <summary>
    /// The V2 belongs to the name only; the number sent is 6. The same holds for the V4 of the
    /// story clear, whose number is 1.
    /// </summary>
    public const int kAPI_TYPE_USER_ATTENDANCE_V2 = 6;
    /// <summary>
    /// Not interchangeable with kAPI_TYPE_CHEAT_DROP_ACCOUNT, which is 0 and belongs to the test
    /// requests.
    /// </summary>
    public const int kAPI_TYPE_USER_ACCOUNT_DROP = 7;
    public const int kAPI_TYPE_USER_LOBBY_CHARACTER = 8;
    public const int kAPI_TYPE_USER_LEVEL_PACKAGE_UPDATE = 9;

    // "illust"
    public const int kAPI_TYPE_ILLUST_OBTAIN = 1;
    /// <summary>
    /// Sub-types start again for each server function, so a number means nothing without its
    /// function: 2 is a check here, but an obtain for "mail" and a gift for "story".
    /// </summary>
    public const int kAPI_TYPE_ILLUST_CHECK = 2;

    // "mail"
    public const int kAPI_TYPE_MAIL_OPEN = 1;
    /// <summary>
    /// Obtaining is 2 for mail but 1 for "illust", so constants with the same verb cannot be
    /// swapped between functions.
    /// </summary>
    public const int kAPI_TYPE_MAIL_OBTAIN = 2;
    public const int kAPI_TYPE_MAIL_DELETE = 3;

    // "story"
    public const int kAPI_TYPE_STORY_CLEAR_V4 = 1;
    public const int kAPI_TYPE_STORY_SEND_GIFT = 2;
    public const int kAPI_TYPE_STORY_SELECT_BUY = 3;
    public const int kAPI_TYPE_STORY_SELECT_REWARD = 4;
    /// <summary>
    /// Starting is 5 here, while kAPI_TYPE_MISSION_START is 1. Sent to "story", that 1 would be
    /// read as a clear.
    /// </summary>
    public const int kAPI_TYPE_STORY_START = 5;
    public const int kAPI_TYPE_STORY_INPUT_NAME = 6;
    public const int kAPI_TYPE_STORY_RESET = 7;
    public const int kAPI_TYPE_STORY_USE_HINT = 8;
    public const int kAPI_TYPE_STORY_SKIP = 9;
    public const int kAPI_TYPE_STORY_OBTAIN_EPISODE_REWARD = 10;

    // "shop"
    public const int kAPI_TYPE_SHOP_PURCHASE = 1;
    /// <summary>
    /// Follows 1 directly, as 2 has no name in this group. Keep the explicit values; turning the
    /// group into an automatically counted enum would shift this and the later ones.
    /// </summary>
    public const int kAPI_TYPE_SHOP_REWARDED_AD = 3;
    public const int kAPI_TYPE_SHOP_OFFERWALL = 4;
    public const int kAPI_TYPE_SHOP_RESTORE = 5;

    // "mission"
    public const int kAPI_TYPE_MISSION_START = 1;
    public const int kAPI_TYPE_MISSION_CHANGE = 2;
    public const int kAPI_TYPE_MISSION_REDUCTION = 3;
    public const int kAPI_TYPE_MISSION_COMPLETE = 4;
    /// <summary>
    /// A sub-type apart from kAPI_TYPE_MISSION_CHANGE (2), so the caller has to choose between the
    /// two when it builds the request.
    /// </summary>
    public const int kAPI_TYPE_MISSION_FREE_CHANGE = 5;

    // test requests
    public const int kAPI_TYPE_CHEAT_DROP_ACCOUNT = 0;
    /// <summary>
    /// This group counts from 0, unlike the ones above, so 1 is its second entry. An int left at
    /// its default of 0 equals the account drop, not an unset type.
    /// </summary>
    public const int kAPI_TYPE_CHEAT_STORY = 1;

    // Screen templates.
    public const string kPREFAB_UI_ATTENDANCE = "Prefabs/UI/Attendance/UIAttendance";
    /// <summary>
    /// The paths share one shape: Prefabs/UI, a folder, then the template name, with forward
    /// slashes and no file extension. Code that needs a real file name has to add the extension
    /// itself.
    /// </summary>
    public const string kPREFAB_UI_BUNDLE = "Prefabs/UI/Bundle/UIBundle";
    public const string kPREFAB_UI_COMMON_ASSET_DIRECTION = "Prefabs/UI/Common/UIAssetDirection";
    public const string kPREFAB_UI_COMMON_FADE = "Prefabs/UI/Common/UIFade";
    public const string kPREFAB_UI_COMMON_FAVOR_EFFECT = "Prefabs/UI/Common/UIFavorEffect";
    public const string kPREFAB_UI_COMMON_ITEM_POPUP = "Prefabs/UI/Common/UIItemPopup";
    public const string kPREFAB_UI_COMMON_NETWORK_PROGRESS = "Prefabs/UI/Common/UINetworkProgress";
    public const string kPREFAB_UI_COMMON_TOAST = "Prefabs/UI/Common/UIToast";
    /// <summary>
    /// Spelled Topbar with a small b, although the constant has TOP_BAR. C# string comparison is
    /// case-sensitive by default, so a path used as a key must match letter for letter.
    /// </summary>
    public const string kPREFAB_UI_COMMON_TOP_BAR = "Prefabs/UI/Common/UITopbar";
    public const string kPREFAB_UI_COMMON_TOUCH_EFFECT = "Prefabs/UI/Common/UITouchEffect";
    public const string kPREFAB_UI_COMMON_TOUCH_IGNORE = "Prefabs/UI/Common/UITouchIgnore";
    /// <summary>
    /// Ends in PopUp with a capital U, whereas UIItemPopup above does not; the spelling cannot be
    /// derived from the constant's name.
    /// </summary>
    public const string kPREFAB_UI_COMMON_CURRENCY_SALE_POPUP = "Prefabs/UI/Common/UICurrencySalePopUp";
    public const string kPREFAB_UI_COMMON_SHADOW_CURTAIN = "Prefabs/UI/Common/UIShadowCurtain";
    public const string kPREFAB_UI_COMMON_ADVERT = "Prefabs/UI/Common/UIAdvert";
    public const string kPREFAB_UI_COMMON_ADVERT_BANNER = "Prefabs/UI/Common/UIAdvertBanner";
    public const string kPREFAB_UI_COMMON_OFFERWALL = "Prefabs/UI/Common/UIOfferwall";
    public const string kPREFAB_UI_COMMON_OFFERWALL_ROW = "Prefabs/UI/Common/UIOfferwallRow";
    public const string kPREFAB_UI_DIARY = "Prefabs/UI/Diary/UIDiary";
    public const string kPREFAB_UI_DIARY_ILLUST = "Prefabs/UI/Diary/UIDiaryIllust";
    public const string kPREFAB_UI_DIARY_TAB = "Prefabs/UI/Diary/UIDiaryTab";
    public const string kPREFAB_UI_DIARY_GALLERY_SLOT = "Prefabs/UI/Diary/UIGallerySlot";
    public const string kPREFAB_UI_ENDING = "Prefabs/UI/Ending/UIEnding";
    public const string kPREFAB_UI_ENDING_ILLUST = "Prefabs/UI/Ending/UIEndingIllust";
    public const string kPREFAB_UI_LOBBY = "Prefabs/UI/Lobby/UILobby";
    public const string kPREFAB_UI_LOBBY_NAV = "Prefabs/UI/Lobby/UILobbyNav";
    public const string kPREFAB_UI_LOBBY_PACKAGE_POPUP = "Prefabs/UI/Lobby/UILobbyPackagePopup";
    public const string kPREFAB_UI_LOBBY_FREE_CHARGE_POPUP = "Prefabs/UI/Lobby/UIFreeChargePopup";
    public const string kPREFAB_UI_LOBBY_FREE_CHARGE_BUTTON = "Prefabs/UI/Lobby/UIFreeChargeButton";
    public const string kPREFAB_UI_MAIL = "Prefabs/UI/Mail/UIMail";
    public const string kPREFAB_UI_MAIL_POPUP = "Prefabs/UI/Mail/UIMailPopup";
    public const string kPREFAB_UI_MAIL_REWARD_SLOT = "Prefabs/UI/Mail/UIMailRewardSlot";
    public const string kPREFAB_UI_MAIL_SLOT = "Prefabs/UI/Mail/UIMailSlot";
    public const string kPREFAB_UI_POPUP = "Prefabs/UI/Popup/UIPopup";
    /// <summary>The sandbox store's own purchase dialog.</summary>
    public const string kPREFAB_UI_STORE_DIALOG = "Prefabs/UI/Store/UIStoreDialog";
    public const string kPREFAB_UI_MISSION = "Prefabs/UI/Mission/UIMission";
    public const string kPREFAB_UI_MISSION_CHANGE = "Prefabs/UI/Mission/UIMissionChange";
    /// <summary>A pop-up's button; its pool is made again from here when a restart has cleared it.</summary>
    public const string kPREFAB_UI_POPUP_BUTTON = "Prefabs/UI/Popup/UIPopUpButton";
    public const string kPREFAB_UI_POPUP_CHARACTER = "Prefabs/UI/Popup/UICharacterPopup";
    public const string kPREFAB_UI_POPUP_CUSTOM_BUTTON = "Prefabs/UI/Popup/UICustomButton";
    public const string kPREFAB_UI_POPUP_EPISODE_REWARD_POPUP = "Prefabs/UI/Popup/UIEpisodeRewardPopup";
    public const string kPREFAB_UI_POPUP_INPUT_NAME = "Prefabs/UI/Popup/UIInputName";
    public const string kPREFAB_UI_POPUP_PRIVACY = "Prefabs/UI/Popup/UIPrivacyPopup";
    /// <summary>
    /// Lies in the Popup folder although the constant's name does not say so. Searching by the
    /// kPREFAB_UI_POPUP prefix misses it.
    /// </summary>
    public const string kPREFAB_UI_RESTORE_ACCOUNT = "Prefabs/UI/Popup/UIRestoreAccount";
    public const string kPREFAB_UI_ROOM_GIFT_SLOT = "Prefabs/UI/Room/UIGiftSlot";
    public const string kPREFAB_UI_ROOM = "Prefabs/UI/Room/UIRoom";
    public const string kPREFAB_UI_ROOM_INFO = "Prefabs/UI/Room/UIRoomInfo";
    public const string kPREFAB_UI_ROOM_SLOT = "Prefabs/UI/Room/UIRoomSlot";
    public const string kPREFAB_UI_ROOM_SPECIAL_SELECTOR = "Prefabs/UI/Room/UISpecialSelector";
    public const string kPREFAB_UI_SETTING = "Prefabs/UI/Setting/UISetting";
    public const string kPREFAB_UI_SETTING_ACCOUNT_LINK = "Prefabs/UI/Setting/UIAccountLink";
    public const string kPREFAB_UI_SETTING_LANGUAGEPOPUP = "Prefabs/UI/Setting/UILanguagePopup";
    public const string kPREFAB_UI_SETTING_LANGUAGE_SLOT = "Prefabs/UI/Setting/UILanguageSlot";
    public const string kPREFAB_UI_SHOP = "Prefabs/UI/Shop/UIShop";
    public const string kPREFAB_UI_SHOP_ITEM_SLOT = "Prefabs/UI/Shop/UIShopItemSlot";
    public const string kPREFAB_UI_SHOP_PACKAGE_SLOT = "Prefabs/UI/Shop/UIShopPackageSlot";
    public const string kPREFAB_UI_SHOP_PACKAGE_ITEM_SLOT = "Prefabs/UI/Shop/UIShopPackageItemSlot";
    public const string kPREFAB_UI_SHOP_PACKAGE_ITEM_TOOL_TIP = "Prefabs/UI/Shop/UIShopPackageItemToolTip";
    public const string kPREFAB_UI_STORY_DEBUG = "Prefabs/UI/Story/UIDebug";
    public const string kPREFAB_UI_STORY_ILLUST = "Prefabs/UI/Story/UIIllust";
    public const string kPREFAB_UI_STORY_ILLUST_SLOT = "Prefabs/UI/Story/UIIllustSlot";
    public const string kPREFAB_UI_STORY_LOG = "Prefabs/UI/Story/UILog";
    public const string kPREFAB_UI_STORY_LOG_SLOT = "Prefabs/UI/Story/UILogSlot";
    public const string kPREFAB_UI_STORY_BACKGROUND = "Prefabs/UI/Story/UIBackground";
    public const string kPREFAB_UI_STORY_CHARACTER = "Prefabs/UI/Story/UICharacter";
    public const string kPREFAB_UI_STORY_SCREEN_EFFECT = "Prefabs/UI/Story/UIScreenEffect";
    public const string kPREFAB_UI_STORY_SCRIPT = "Prefabs/UI/Story/UIScript";
    public const string kPREFAB_UI_STORY_SELECT = "Prefabs/UI/Story/UISelect";
    public const string kPREFAB_UI_STORY_SELECT_TIMER = "Prefabs/UI/Story/UISelectTimer";
    /// <summary>
    /// This template and the logo below keep Story in their file names, while their neighbours drop
    /// it (UIScript, UISelect). Take the path from the constant and do not build it from a pattern.
    /// </summary>
    public const string kPREFAB_UI_STORY_OPTION = "Prefabs/UI/Story/UIStoryOption";
    public const string kPREFAB_UI_STORY_LOGO = "Prefabs/UI/Story/UIStoryLogo";
    public const string kPREFAB_UI_NOTICE = "Prefabs/UI/Notice/UINotice";
    public const string kPREFAB_UI_TITLE = "Prefabs/UI/Title/UITitle";
    public const string kPREFAB_UI_TUTORIAL = "Prefabs/UI/Tutorial/UITutorial";
    /// <summary>
    /// The credits templates live under StaffRoll, not in the Ending folder used by
    /// kPREFAB_UI_ENDING, so moving or renaming one folder does not cover the other.
    /// </summary>
    public const string kPREFAB_UI_ENDING_CREDIT = "Prefabs/UI/StaffRoll/UIEndingCreditPopup";
    public const string kPREFAB_UI_ENDING_CREDIT_TEAM_SLOT = "Prefabs/UI/StaffRoll/UIEndingCreditTeamSlot";
    public const string kPREFAB_UI_ENDING_CREDIT_MEMBER_SLOT = "Prefabs/UI/StaffRoll/UIEndingCreditMemberSlot";
}
