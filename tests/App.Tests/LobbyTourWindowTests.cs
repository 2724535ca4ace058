using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Xunit;

namespace App.Tests;

/// <summary>
/// A tour of the screens between episodes in a real window on the demo content, as a player who has just read the
/// last main episode sees them: the four pages of the strip, a character's room, the diary, the ending screen,
/// the ending picture and the staff roll, at the shortest and the tallest screen. Each shot must be a finished
/// picture, and the rooms page must keep its title and its cards between the bars. Needs an X display (CI starts
/// Xvfb); BRINDLE_KEEP_SHOTS names a folder to keep the pictures in.
/// </summary>
public sealed class LobbyTourWindowTests : IDisposable
{
    private readonly ShotFolder _shots = new("tour");

    public void Dispose()
    {
        WindowScene.EndPackagedScene();
        _shots.Dispose();
    }

    /// <summary>A player at the ending's door: Yuna's favor high enough for her ending, three pictures owned.</summary>
    private static void BuildScene()
    {
        var data = WindowScene.StartPackagedScene();
        TextManager.Instance.LoadBundleTextFile(kBUNDLE.Scripts.ToString(), UITitle.kSERVER_TEXT_PATH, UITitle.kSERVER_TEXT_EXTENSION, true);
        data.SetUserData(JsonNode.Parse("""
            { "DT": 1, "NAME": "Mina", "LOBBY_CHARACTER": 2, "TUTORIAL": 1, "ATTENDANCE": { "DT": 1700000000000 },
              "ITEM": { "200": { "QTY": 120 }, "201": { "QTY": 8 }, "301": { "QTY": 1 }, "302": { "QTY": 2 },
                        "401": { "QTY": 1 }, "403": { "QTY": 1 }, "406": { "QTY": 1 } },
              "ILLUST": { "401": "1", "403": "0" },
              "STORY": { "SCENE_NUMBER": 11, "ROUND": 0, "FAVOR": { "2": { "INDEX": 2, "QTY": 70 }, "3": { "INDEX": 3, "QTY": 25 }, "4": { "INDEX": 4, "QTY": 100 } } } }
            """), SettingData.kLOGIN_TYPE.Guest);
        data.UserStoryData!.CLEAR.Add(new UserClearData { INDEX = TableManager.Instance.GetValue(Constants.kVALUE_UNLOCK_ROOM), ROUND = 0 });
    }

    [SkippableTheory]
    [InlineData(360, 640, 1280)]
    [InlineData(360, 780, 1560)]
    public void The_screens_between_episodes_are_finished_pictures_that_fit_between_the_bars(int windowWidth, int windowHeight, int canvasHeight)
    {
        WindowScene.SkipWithoutDisplay();
        using var window = WindowScene.Open(windowWidth, windowHeight);
        using var host = new EngineHost(window);
        BuildScene();
        Application.TargetFrameRate = 0;
        Assert.Equal(canvasHeight, window.CanvasHeight);

        void Shot(string name)
        {
            var image = ImageCodec.Load(_shots.Save(window, $"tour-{canvasHeight}-{name}"))!;
            var check = ScreenshotCheck.Check(image, name);
            Assert.True(check.Ok, check.Message);
        }

        var game = GameManager.Instance;
        var lobby = game.Push<UILobby>(Constants.kPREFAB_UI_LOBBY)!;
        WindowScene.Run(host, 40);
        // The captions come from the text tables, in English here.
        var nav = game.GetObject<UILobbyNav>()!;
        var captions = nav.SceneObject.GetComponentsInChildren<UILabel>(includeInactive: true).Select(l => l.Text).ToHashSet();
        Assert.Superset(new HashSet<string> { "Missions", "Lobby", "Rooms", "Diary" }, captions);

        Shot("lobby");
        foreach (var state in new[] { UILobbyNav.kSTATE.Mission, UILobbyNav.kSTATE.Room, UILobbyNav.kSTATE.Gallery })
        {
            game.Notify<UILobbyNav>(UILobbyNav.GetShowValue(state));
            WindowScene.Run(host, 30);
            Shot(state.ToString().ToLowerInvariant());
            if (state == UILobbyNav.kSTATE.Room) AssertRoomsFitBetweenTheBars(game, canvasHeight);
        }

        // A character's room, from the rooms page.
        game.Notify<UILobbyNav>(UILobbyNav.kNOTIFY.ShowRoom);
        WindowScene.Run(host, 30);
        game.GetObject<UIRoom>()!.m_List.Single(s => s.m_Data?.INDEX == 2).OnTouch();
        WindowScene.Run(host, 60);
        Assert.True(game.GetObject<UIRoomInfo>() is { } room && room.SceneObject.ActiveSelf);
        Shot("room-yuna");
        game.Pop<UIRoomInfo>();
        WindowScene.Run(host, 20);

        // The ending screen, with Yuna's and Mina's endings open and the others closed.
        game.Notify<UILobbyNav>(UILobbyNav.kNOTIFY.ShowLobby);
        WindowScene.Run(host, 30);
        var ending = game.Push<UIEnding>(Constants.kPREFAB_UI_ENDING)!;
        WindowScene.Run(host, 30);
        Assert.Contains(ending.m_EndingSlots, s => s.IsPossible);
        Assert.Contains(ending.m_EndingSlots, s => !s.IsPossible);
        Shot("ending-screen");
        game.Pop<UIEnding>();
        lobby.Hide();

        // Yuna's ending picture, then the staff roll part of the way up.
        var illust = game.Push<UIEndingIllust>(Constants.kPREFAB_UI_ENDING_ILLUST)!;
        illust.UpdateUI(2, "ENDING_2");
        WindowScene.Run(host, 30);
        Assert.NotNull(illust.m_Texture!.MainTexture);
        Shot("ending-illust");
        game.Pop<UIEndingIllust>();
        var roll = game.Push<UIEndingCreditPopup>(Constants.kPREFAB_UI_ENDING_CREDIT)!;
        roll.UpdateUI(null);
        // Ten seconds in, the names fill the screen.
        WindowScene.Run(host, 600);
        Assert.False(roll.IsContentPastTop());
        Assert.NotEmpty(roll.m_ListOfTeamSlots);
        Shot("staff-roll");
    }

    /// <summary>The page title sits under the top bar, and every card's lower edge above the navigation bar.</summary>
    private static void AssertRoomsFitBetweenTheBars(GameManager game, int canvasHeight)
    {
        float top = canvasHeight / 2f - LobbyTemplates.kTOP_BAR_HEIGHT;
        float bottom = -canvasHeight / 2f + LobbyTemplates.kNAV_HEIGHT;
        var room = game.GetObject<UIRoom>()!;
        Span<Vector3> corners = stackalloc Vector3[4];
        var title = room.SceneObject.GetComponentsInChildren<UILabel>().Single(l => l.SceneObject.Name == "Title");
        title.GetWorldCorners(corners);
        Assert.True(MaxY(corners) <= top, $"the rooms title reaches {MaxY(corners)}, the top bar starts at {top}");
        float lowestTitle = MinY(corners);
        Assert.Equal(5, room.m_List.Count);
        foreach (var slot in room.m_List)
        {
            var card = slot.SceneObject.GetComponentsInChildren<UIWidget>().First(w => w.SceneObject.Name == "Card");
            card.GetWorldCorners(corners);
            Assert.True(MinY(corners) >= bottom, $"the card of character {slot.m_Data?.INDEX} reaches down to {MinY(corners)}, the bar starts at {bottom}");
            Assert.True(MaxY(corners) <= lowestTitle, $"the card of character {slot.m_Data?.INDEX} reaches up into the title");
        }
    }

    private static float MaxY(ReadOnlySpan<Vector3> c) => MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));

    private static float MinY(ReadOnlySpan<Vector3> c) => MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
}
