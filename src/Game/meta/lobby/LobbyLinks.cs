using Engine;

/// <summary>
/// What the lobby asks of screens built elsewhere: the start-of-visit pop-ups, the screens its buttons open, the
/// package icons, the rewarded-advert widget, attribution, sound and quitting. A screen that needs nothing from the
/// lobby is pushed by its template path as soon as its template carries the layer; a screen that needs data
/// from the lobby (notices, rewards, packages, the special step) plugs itself in here. Until then each answers
/// "not shown" and says so once in the log, so the lobby and its chain go on without it.
/// </summary>
public static class LobbyLinks
{
    /// <summary>The name the shop accepts to open on its package tab.</summary>
    public enum kSHOP_NOTIFY { ShowPackage = 0 }

    static LobbyLinks() => Reset();

    // ---- start-of-visit pop-ups: each takes the continuation and answers whether it showed (and will call it) ----

    public static Func<Action, bool> ShowTutorial = null!;
    /// <summary>The notices of the server record and server time now.</summary>
    public static Func<List<NoticeData>, long, Action, bool> ShowNotice = null!;
    /// <summary>The package pop-up on the level packages.</summary>
    public static Func<Action?, bool> ShowLevelPackagePopup = null!;
    public static Func<Action, bool> ShowAttendance = null!;
    /// <summary>Whether the currency-sale pop-up was shown already in this run of the application.</summary>
    public static Func<bool> IsCurrencySaleShown = null!;
    public static Func<Action, bool> ShowCurrencySale = null!;
    /// <summary>The item pop-up with the story's rewards; it notifies the lobby's episode-reward step when it closes.</summary>
    public static Func<Queue<ItemQtyData>, bool> ShowClearRewards = null!;
    public static Func<Action, bool> ShowEpisodeReward = null!;

    // ---- screens the lobby's buttons open; each answers whether it opened ----

    public static Func<bool> ShowEnding = null!;
    /// <summary>The special selector, given the step it offers.</summary>
    public static Func<DirectionData, bool> ShowSpecialSelector = null!;
    public static Func<bool> ShowMission = null!;
    public static Func<bool> ShowFreeCharge = null!;
    /// <summary>The shop on its package tab.</summary>
    public static Func<bool> ShowShopPackage = null!;
    public static Func<bool> ShowSetting = null!;
    public static Func<bool> ShowMail = null!;

    // ---- widgets and services ----

    public static Action UpdatePackageIcons = null!;
    public static Action UpdateRewardedAd = null!;
    /// <summary>An attribution milestone by name.</summary>
    public static Action<string> SendAttribution = null!;
    /// <summary>An interface sound; the flag says whether it comes from the SFX package.</summary>
    public static Action<SoundManager.kSFX, bool> PlayEffect = null!;
    public static Action PlayLobbyMusic = null!;
    public static Action Quit = null!;

    public static void Reset()
    {
        ShowTutorial = next => PushUntilClosed(Constants.kPREFAB_UI_TUTORIAL, next);
        ShowNotice = (_, _, _) => Missing("notice pop-up");
        ShowLevelPackagePopup = _ => Missing("level package pop-up");
        ShowAttendance = next => PushUntilClosed(Constants.kPREFAB_UI_ATTENDANCE, next);
        IsCurrencySaleShown = static () => false;
        ShowCurrencySale = next => PushUntilClosed(Constants.kPREFAB_UI_COMMON_CURRENCY_SALE_POPUP, next);
        ShowClearRewards = _ => Missing("item pop-up");
        ShowEpisodeReward = next => PushUntilClosed(Constants.kPREFAB_UI_POPUP_EPISODE_REWARD_POPUP, next);

        ShowEnding = static () => LobbyScreens.Push(Constants.kPREFAB_UI_ENDING) != null;
        ShowSpecialSelector = static data =>
        {
            if (!LobbyScreens.IsReady(Constants.kPREFAB_UI_ROOM_SPECIAL_SELECTOR)) return Missing(Constants.kPREFAB_UI_ROOM_SPECIAL_SELECTOR);
            return GameManager.Instance.Push<UISpecialSelector>(layer => layer?.UpdateUI(data), Constants.kPREFAB_UI_ROOM_SPECIAL_SELECTOR) != null;
        };
        ShowMission = static () => LobbyScreens.Push(Constants.kPREFAB_UI_MISSION) != null;
        ShowFreeCharge = static () => LobbyScreens.Push(Constants.kPREFAB_UI_LOBBY_FREE_CHARGE_POPUP) != null;
        ShowShopPackage = static () =>
        {
            var shop = LobbyScreens.Push(Constants.kPREFAB_UI_SHOP);
            shop?.Notify(kSHOP_NOTIFY.ShowPackage);
            return shop != null;
        };
        ShowSetting = static () => LobbyScreens.Push(Constants.kPREFAB_UI_SETTING) != null;
        ShowMail = static () => LobbyScreens.Push(Constants.kPREFAB_UI_MAIL) != null;

        UpdatePackageIcons = static () => { };
        UpdateRewardedAd = static () => { };
        SendAttribution = static name =>
        {
            if (StoryManager.OnAnalytics != null) StoryManager.OnAnalytics(name, 0);
            else SDebug.Log($"lobby: attribution '{name}' (no attribution service)");
        };
        PlayEffect = static (sfx, fromPackage) =>
        {
            if (!SoundManager.HasInstance) return;
            if (fromPackage) SoundManager.Instance.PlayEffect(kBUNDLE.SFX, sfx);
            else SoundManager.Instance.PlayEffect(sfx);
        };
        PlayLobbyMusic = static () =>
        {
            if (SoundManager.HasInstance) SoundManager.Instance.CheckPlayBGM(kBUNDLE.BGM, SoundManager.kBGM.LOBBY);
        };
        Quit = static () => UtilManager.Instance.KillApp();
    }

    /// <summary>Pushes the screen and continues when it is disposed; false when the screen is not there.</summary>
    public static bool PushUntilClosed(string path, Action? next) => LobbyScreens.Push(path, next) != null;

    private static bool Missing(string what)
    {
        LobbyScreens.ReportMissing(what);
        return false;
    }
}
