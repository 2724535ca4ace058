/*
 * Checks what the lobby's buttons and the back key lead to: stories, the ending and special
 * screens, the quit question, the mission shortcut and the change of character. The player's scene
 * number selects a step in LobbyScene's table, and the kind of step decides the button and the
 * screen. Server calls are recorded and stay open until a test calls AnswerFromWorker, so the
 * states before and after the answer can be checked apart. Where an answer would change the
 * player, the test writes that change itself before answering.
 */
using System.Text.Json.Nodes;
using Game.Tests.Server;
using Xunit;

namespace Game.Tests.Lobby;

public sealed class LobbyStoryTests
{
    /// <summary>
    /// Reads the INDEX of each recorded story start, in call order. The name is tested first, so
    /// only payloads of "story" calls are parsed, and other API types under that name are dropped.
    /// </summary>
    private static List<int> StoryStarts(LobbyScene s) => s.S.Functions.Calls
        .Where(c => c.Name == "story" && JsonNode.Parse(c.Data)!["API_TYPE"]!.GetValue<int>() == Constants.kAPI_TYPE_STORY_START)
        .Select(c => JsonNode.Parse(c.Data)!["INDEX"]!.GetValue<int>())
        .ToList();

    /// <summary>
    /// A pop-up object that exists but is not showing counts as none, so null means that no
    /// question is on screen.
    /// </summary>
    private static UIPopUp? ShownPopup() => Engine.Scene.FindObjectOfType<UIPopUp>() is { IsShowing: true } popup ? popup : null;

    /// <summary>
    /// The rows follow the step table: scenes 1 and 12 have TYPE 1, scene 3 has TYPE 5, scenes 4
    /// and 5 have TYPE 4 and 7. The number is drawn as two digits, so scene 1 gives 0 and 1, and
    /// scene 12 gives 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(1, UILobby.kSTORY_BUTTON.Episode, "imagefont_0", "imagefont_1")]
    [InlineData(12, UILobby.kSTORY_BUTTON.Episode, "imagefont_1", "imagefont_2")]
    [InlineData(3, UILobby.kSTORY_BUTTON.Special, null, null)]
    [InlineData(4, UILobby.kSTORY_BUTTON.Ending, null, null)]
    [InlineData(5, UILobby.kSTORY_BUTTON.Ending, null, null)]
    public void The_next_step_picks_exactly_one_story_button(int scene, UILobby.kSTORY_BUTTON expected, string? tens, string? ones)
    {
        using var s = new LobbyScene(sceneNumber: scene);
        var lobby = s.Push();

        // The button array is indexed by the enum's numeric values, so reordering kSTORY_BUTTON
        // means reordering the array too.
        for (int i = 0; i < lobby.m_RootOfStoryButtons.Length; i++)
            Assert.Equal(i == (int)expected, lobby.m_RootOfStoryButtons[i]!.ActiveSelf);
        if (tens != null)
        {
            Assert.Equal(tens, lobby.m_SpriteOfSceneNumbers[0]!.SpriteName);
            Assert.Equal(ones, lobby.m_SpriteOfSceneNumbers[1]!.SpriteName);
        }
    }

    [Fact]
    public void A_player_who_played_nothing_goes_straight_into_the_prologue()
    {
        // Scene 0 selects the step with INDEX 100. Push alone must start it, without a touch on
        // the story button.
        using var s = new LobbyScene(sceneNumber: 0, round: 0);
        var lobby = s.Push();

        Assert.False(lobby.CachedSceneObject.ActiveSelf);
        Assert.Equal(new[] { "PrologueStart" }, s.Attributions);
        Assert.Equal(new[] { 100 }, StoryStarts(s));
        Assert.Equal("EPISODE", s.Effects.First());
    }

    [Fact]
    public void A_main_episode_starts_through_the_story_manager_and_the_lobby_steps_aside_once_it_runs()
    {
        using var s = new LobbyScene(sceneNumber: 1);
        var lobby = s.Push();
        Assert.True(lobby.CachedSceneObject.ActiveSelf);

        lobby.OnTouchEnterStory();

        Assert.Equal(new[] { 101 }, StoryStarts(s));
        Assert.Empty(s.Attributions);
        Assert.True(lobby.CachedSceneObject.ActiveSelf); // still there until the server answers
        s.S.Functions.Calls.Last().AnswerFromWorker("{}");
        s.Frames(3);
        Assert.False(lobby.CachedSceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(3, "special")]
    [InlineData(4, "ending")]
    [InlineData(5, "ending")]
    public void Special_and_ending_steps_open_their_screens_instead_of_a_story(int scene, string screen)
    {
        using var s = new LobbyScene(sceneNumber: scene);
        var opened = new List<string>();
        DirectionData? given = null;
        // Both links are assigned after the scene is built, because its constructor resets
        // LobbyLinks.
        LobbyLinks.ShowEnding = () => { opened.Add("ending"); return true; };
        LobbyLinks.ShowSpecialSelector = d => { opened.Add("special"); given = d; return true; };
        var lobby = s.Push();

        lobby.OnTouchEnterStory();

        Assert.Equal(new[] { screen }, opened);
        Assert.Empty(StoryStarts(s));
        if (screen == "special") Assert.Equal(105, given!.INDEX);
    }

    [Fact]
    public void The_quit_question_closes_the_game_only_on_yes()
    {
        using var s = new LobbyScene();
        s.Push();

        s.S.Popups.BackKey();
        var popup = ShownPopup();
        Assert.NotNull(popup);
        Assert.Equal("Do you want to quit the game?", popup!.m_LabelText!.Text);
        s.S.Popups.Tap(s.S.Popups.Button(popup, "Cancel"));
        s.Frames(30);
        Assert.Equal(0, s.Quits);

        s.S.Popups.BackKey();
        popup = ShownPopup()!;
        s.S.Popups.Tap(s.S.Popups.Button(popup, "OK"));
        s.Frames(30);
        Assert.Equal(1, s.Quits);
    }

    [Fact]
    public void With_the_menu_open_the_back_key_closes_the_menu_instead_of_asking_to_quit()
    {
        using var s = new LobbyScene();
        s.Push();
        s.TopBar.OnTouchMenu();
        s.Frames();

        s.S.Popups.BackKey();

        Assert.False(s.TopBar.IsEnableMenu());
        Assert.Null(ShownPopup());
        s.S.Popups.BackKey();
        Assert.NotNull(ShownPopup());
    }

    [Fact]
    public void The_mission_shortcut_replaces_a_mission_that_left_the_table_first()
    {
        using var s = new LobbyScene();
        s.Tables[TableManager.kPATH_MISSION] = """[ {"INDEX": 7, "IMAGE_NAME": "a"}, {"INDEX": 8, "IMAGE_NAME": "b"} ]""";
        s.ReloadTables();
        // 99 is in neither table row, so the shortcut must first ask the server for a mission that
        // exists. Which of 7 and 8 it picks is left open, so the number is read from the call and
        // reused for the answer.
        s.S.Data.UserData!.MISSION.INDEX = 99;
        var opened = 0;
        LobbyLinks.ShowMission = () => { opened++; return true; };
        var lobby = s.Push();

        lobby.OnTouchMission();

        var change = s.S.Functions.Calls.Single(c => c.Name == "mission");
        var index = JsonNode.Parse(change.Data)!["INDEX"]!.GetValue<int>();
        Assert.Contains(index, new[] { 7, 8 });
        Assert.Equal(0, opened);

        s.S.Data.UserData!.MISSION.INDEX = index; // what the server's answer does
        change.AnswerFromWorker("{}");
        s.Frames(3);
        Assert.Equal(1, opened);
        // The comparison is with a list of one, so the sound must have played exactly once over
        // the touch and the answer together.
        Assert.Equal(new[] { "CONFIRM" }, s.Effects.Where(e => e == "CONFIRM"));
    }

    [Fact]
    public void The_special_step_opens_the_special_selector_with_that_step()
    {
        // ShowSpecialSelector keeps its default here, so the real selector is pushed and its data
        // can be read.
        using var s = new LobbyScene(sceneNumber: 3);
        var lobby = s.Push();

        lobby.OnTouchEnterStory();

        var selector = s.Game.GetObject<UISpecialSelector>();
        Assert.NotNull(selector);
        Assert.Equal(105, selector!.m_Data!.INDEX);
        Assert.Empty(StoryStarts(s));
    }

    [Fact]
    public void Changing_the_character_asks_the_server_and_shows_the_new_one_on_its_answer()
    {
        using var s = new LobbyScene(lines: LobbyScene.Lines((1, 2, 1, "Hers"), (2, 4, 3, "His")));
        var lobby = s.Push();
        Assert.Equal("Hers", lobby.m_LobbyScript!.m_LabelOfBubble!.Text);

        lobby.OnTouchChangeCharacter();
        var call = s.S.Functions.Calls.Last();
        Assert.Equal("user", call.Name);
        Assert.Equal(Constants.kAPI_TYPE_USER_LOBBY_CHARACTER, JsonNode.Parse(call.Data)!["API_TYPE"]!.GetValue<int>());
        Assert.Equal("Hers", lobby.m_LobbyScript.m_LabelOfBubble.Text);

        // Written before the answer, because the lobby reads the player's character when the
        // answer arrives. With 4 the second table line applies, which gives "His" and a pose with
        // CODE 4.
        s.S.Data.UserData!.LOBBY_CHARACTER = 4; // what the answer does
        call.AnswerFromWorker("{}");
        s.Frames(3);

        Assert.Equal("His", lobby.m_LobbyScript.m_LabelOfBubble.Text);
        Assert.Equal(4, lobby.m_CharacterSlot!.m_Data!.CODE);
        Assert.Contains("CONFIRM", s.Effects);
    }
}
