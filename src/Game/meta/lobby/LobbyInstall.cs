/// <summary>
/// Connects the lobby to the start-up flow, the story's return and the rooms: called once at start-up (after the
/// story manager's hooks are set), it makes the title open the lobby and a finished story come back to it.
/// </summary>
public static class LobbyInstall
{
    public static void Install()
    {
        GameFlow.LobbyOpener = OpenLobby;
        GameFlow.LobbyShower = ShowLobby;
        UITitle.IsLobbyOpen = static () => GameManager.HasInstance && GameManager.Instance.HasKey<UILobby>();
        UITitle.ShowLobby = ShowLobby;
        RoomLinks.HideLobby = static () => GameManager.Instance.GetObject<UILobby>()?.Hide();
        // Endings and replays from the diary play over an empty stage: left shown, the lobby took the story's taps.
        DiaryLinks.HideLobby = static () => GameManager.Instance.GetObject<UILobby>()?.Hide();
        DiaryLinks.ShowLobby = ShowLobby;
        DiaryLinks.HideTopBar = static () => GameManager.Instance.Hide<UITopBar>();
        RoomLinks.UpdateLobbyAfterSkip = static () =>
        {
            var game = GameManager.Instance;
            game.Notify<UILobby>(UILobby.kNOTIFY.UpdateStoryButton);
            game.Notify<UILobby>(UILobby.kNOTIFY.UpdatePackageIcon);
        };
    }

    /// <summary>Pushes the lobby after the title; one that is up already is shown again.</summary>
    public static void OpenLobby() => ShowLobby();

    /// <summary>
    /// Brings the lobby back after a story, on the lobby page (or the rooms when a room is open); pushes it when
    /// there is none yet.
    /// </summary>
    public static void ShowLobby()
    {
        var game = GameManager.Instance;
        var lobby = game.GetObject<UILobby>();
        if (lobby == null)
        {
            game.Push<UILobby>(Constants.kPREFAB_UI_LOBBY);
            return;
        }
        lobby.Show();
        game.Notify<UILobbyNav>(UILobbyNav.kNOTIFY.ShowLobby);
        // A gift's story hid the room it was given in: the player comes back to that room, not to the bare page.
        if (game.GetObject<UIRoomInfo>() is { } room)
        {
            room.Show();
            game.Notify<UILobbyNav>(UILobbyNav.kNOTIFY.ShowRoom);
        }
    }

    // What the user data tells the screens (the lead's user-data services route these here).

    /// <summary>Gems or hints changed.</summary>
    public static void OnItemChanged(int itemCode)
    {
        if (!GameManager.HasInstance) return;
        if (itemCode == Constants.kITEM_CASH) GameManager.Instance.Notify<UITopBar>(UITopBar.kNOTIFY.UpdateCash);
        else if (itemCode == Constants.kITEM_HINT) GameManager.Instance.Notify<UITopBar>(UITopBar.kNOTIFY.UpdateHint);
    }

    public static void OnNewMail()
    {
        if (GameManager.HasInstance) GameManager.Instance.Notify<UITopBar>(UITopBar.kNOTIFY.UpdateNewMail);
    }

    public static void OnIllustChanged()
    {
        if (GameManager.HasInstance) GameManager.Instance.Notify<UILobbyNav>(UILobbyNav.kNOTIFY.UpdateNewIllust);
    }
}
