/// <summary>
/// Where the title's start and a finished story lead. With a lobby screen the start opens it and a story returns
/// to it; without one the start plays the next episode at once and a
/// story returns to the title, so the game can still be played from end to end.
/// </summary>
public static class GameFlow
{
    public static void Install()
    {
        UITitle.EnterLobby = EnterLobby;
        StoryManager.OnShowLobby = ShowLobby;
    }

    private static void EnterLobby()
    {
        if (LobbyOpener is { } open)
        {
            open();
            return;
        }
        StoryManager.Instance.EnterStory(null);
    }

    private static void ShowLobby()
    {
        if (LobbyShower is { } show)
        {
            show();
            return;
        }
        var game = GameManager.Instance;
        if (game.GetObject<UITitle>() == null) game.Push<UITitle>(Constants.kPREFAB_UI_TITLE);
        game.Notify<UITitle>(UITitle.kNOTIFY.ClearEnding);
    }

    /// <summary>Opens the lobby after the title (set by the lobby).</summary>
    public static Action? LobbyOpener { get; set; }

    /// <summary>Brings the lobby back after a story (set by the lobby).</summary>
    public static Action? LobbyShower { get; set; }
}
