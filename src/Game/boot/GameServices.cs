/// <summary>
/// Brings the platform services in at start-up and hands each screen the one it asks for: the store under the
/// user data's receipts, advertisements under the choice screen, the room and the story's banner, analytics under
/// the story's events. Safe to run again after a restart, which makes the managers afresh.
/// </summary>
public static class GameServices
{
    /// <summary>Before the server check: what the user data model and the store need from the first frame.</summary>
    public static void InstallEarly()
    {
        DataManager.Services = new GameUserDataServices();
        // The store wraps whatever answers the user data model, so it comes after that is set.
        StoreServices.Install();
    }

    /// <summary>With the first screens: the hooks that the story, the choice screen and the rooms call.</summary>
    public static void InstallScreens()
    {
        DeviceServices.Install();
        // The consent step's agreement pop-up, where a platform's consent asks for one; it goes on when closed.
        PrivacyManager.ShowPolicyPopup = static done =>
        {
            if (GameManager.Instance.Push<UIPrivacyPopup>(Constants.kPREFAB_UI_POPUP_PRIVACY, done) == null) done();
        };
        DiaryLinks.Install();
        AdvertHooks.Install();
        RoomLinks.Advert ??= new AppLovinAdvertSource();
        // No banner under a playing story: on the 720-wide canvas the strip would cover the text box's last
        // lines and the face chip. The banner stays for screens that leave room for it.
        StoryManager.OnBanner = null;
        // The lobby's top bar would cover the story's options bar; it comes back when the story leaves.
        StoryManagerLinks.OnStoryScreens = static storyUp =>
        {
            if (storyUp) GameManager.Instance.Hide<UITopBar>();
            else GameManager.Instance.Show<UITopBar>();
        };
        AnalyticsLinks.Install();
    }

    /// <summary>Once a player is signed in: the advertisement and offerwall providers know whom they serve.</summary>
    public static void OnSignedIn()
    {
        AppLovinManager.Instance.Initialization();
        OfferwallManager.Instance.Initialization();
    }

    /// <summary>The managers a restart makes afresh.</summary>
    public static void DisposeForRestart()
    {
        if (AppLovinManager.HasInstance) AppLovinManager.Instance.DisposeObject();
        if (OfferwallManager.HasInstance) OfferwallManager.Instance.DisposeObject();
        // The next run may be another player's (sign-out, sign-in, restore): its active time starts afresh.
        if (ActiveUserTracker.HasInstance) ActiveUserTracker.Instance.DisposeObject();
    }
}

/// <summary>What the user data model asks of the rest of the game.</summary>
public sealed class GameUserDataServices : UserDataServices
{
    public override void SetAdRemove(bool isRemove)
    {
        if (AppLovinManager.HasInstance) AppLovinManager.Instance.SetAdsIgnore(isRemove);
    }

    public override void UpdateIllust()
    {
        DiaryLinks.OnIllustChanged();
        LobbyInstall.OnIllustChanged();
    }

    public override void UpdateItem(int itemCode) => LobbyInstall.OnItemChanged(itemCode);

    public override void UpdateNewMail() => LobbyInstall.OnNewMail();

    public override DirectionData? GetCurrentDirection() =>
        StoryManager.HasInstance ? StoryManager.Instance.GetCurrentDirectionData() : null;

    public override bool IsDirectionCondition(DirectionData direction) =>
        direction.IsCondition(DataManager.HasInstance ? DataManager.Instance.UserStoryData : null, TableManager.Instance.GetDirectionData());
}
