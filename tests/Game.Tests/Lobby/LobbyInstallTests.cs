/*
 * Checks the entry points that open the lobby or bring it back, and the badges that mark new
 * pictures, finished missions and running sales. The tests set up data or a page, then call
 * LobbyInstall, notify UILobbyNav or push the lobby, and read which scene objects are active. The
 * time-based cases rely on the fake server's clock, which lies between 1650000000000 and
 * 1750000000000.
 */
using Xunit;

namespace Game.Tests.Lobby;

public sealed class LobbyInstallTests
{
    [Fact]
    public void After_a_story_the_lobby_comes_back_on_its_own_page()
    {
        using var s = new LobbyScene();
        var lobby = s.Push();
        // The page is moved to the gallery first, so the later check for the Lobby state shows
        // that ShowLobby moves the navigation back and does not just switch it on.
        s.Game.Notify<UILobbyNav>(UILobbyNav.kNOTIFY.ShowGallery);
        s.Settle();
        lobby.Hide();
        Assert.False(s.Nav.CachedSceneObject.ActiveSelf);
        Assert.True(s.TopBar.CachedSceneObject.ActiveSelf); // the top bar stays

        LobbyInstall.ShowLobby();
        s.Settle();

        Assert.True(lobby.CachedSceneObject.ActiveSelf);
        Assert.True(s.Nav.CachedSceneObject.ActiveSelf);
        Assert.Equal(UILobbyNav.kSTATE.Lobby, s.Nav.STATE);
        Assert.Equal(0f, lobby.CachedTransform.LocalPosition.X, 0.5f);
        Assert.True(lobby.m_RootOfGUI!.ActiveSelf);
    }

    [Fact]
    public void Opening_twice_keeps_one_lobby()
    {
        using var s = new LobbyScene();
        LobbyInstall.OpenLobby();
        var first = s.Lobby;
        first.Hide();

        LobbyInstall.OpenLobby();

        Assert.Same(first, s.Lobby);
        Assert.True(first.CachedSceneObject.ActiveSelf);
        Assert.Single(s.Game.Layers, l => l.Key == typeof(UILobby));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_badges_follow_new_illustrations_and_finished_missions(bool newIllust, bool missionDone)
    {
        using var s = new LobbyScene();
        s.Push();
        if (newIllust) s.S.Data.Model.m_ListOfNewIllust.Add(301);
        // The data changes after Push, so the badges must follow from the two calls below.
        // 1600000000000 lies before the server's time, which makes the mission finished;
        // 1900000000000 lies after it.
        s.S.Data.UserData!.MISSION.EDDT = missionDone ? 1_600_000_000_000 : 1_900_000_000_000;

        LobbyInstall.OnIllustChanged();
        s.Game.Notify<UILobbyNav>(UILobbyNav.kNOTIFY.UpdateMissionDT);

        var buttons = s.Nav.m_DicOfNavButton;
        Assert.Equal(newIllust, buttons[UILobbyNav.kSTATE.Gallery].m_RootOfNew!.ActiveSelf);
        Assert.Equal(missionDone, buttons[UILobbyNav.kSTATE.Mission].m_RootOfNew!.ActiveSelf);
    }

    [Theory]
    [InlineData(1_600_000_000_000L, 1_800_000_000_000L, true)]
    [InlineData(1_750_000_000_000L, 1_800_000_000_000L, false)] // not begun at server time
    [InlineData(1_600_000_000_000L, 1_650_000_000_000L, false)] // over
    public void The_sale_badge_shows_while_an_offerwall_sale_runs(long start, long end, bool badge)
    {
        using var s = new LobbyScene();
        // With two dollar signs only doubled braces are filled in, so the third closing brace
        // after end is part of the JSON.
        s.Tables[TableManager.kPATH_CURRENCY_SALE] = $$"""
            [ {"ACTION": {"TYPE": 1, "VALUE": "TAPJOY"}, "POPUP_SCRIPT": {"TITLE": 1, "SUB": 2}, "TIMER": false,
               "UNIXTIME": {"STDT": {{start}}, "EDDT": {{end}}}, "IMAGE_NAME": "X", "BUTTON_TEXT": 3, "SHOP": []} ]
            """;
        s.ReloadTables();

        var lobby = s.Push();

        Assert.Equal(badge, lobby.m_RootOfOfferwallSale!.ActiveSelf);
    }
}
