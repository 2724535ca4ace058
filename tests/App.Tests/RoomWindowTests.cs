using Engine;
using Xunit;
using static App.Tests.Pixels;

namespace App.Tests;

/// <summary>
/// The rooms, the gifts, the favor pop-up, the side-episode offer and the chapter reward, drawn in a real window
/// over the demo content and read back through screenshots. Needs an X display (CI starts Xvfb).
/// Set BRINDLE_KEEP_SHOTS to a folder to keep the pictures.
/// </summary>
public sealed class RoomWindowTests : IDisposable
{
    private const string kUser = """
        {
          "DT": 41, "NAME": "Mina",
          "ITEM": { "200": { "QTY": 50 }, "301": { "QTY": 2 }, "302": { "QTY": 1 }, "303": { "QTY": 1 }, "304": { "QTY": 3 } },
          "STORY": {
            "SCENE_NUMBER": 5, "ROUND": 0, "REWARD_SCENE_NUMBER": 4,
            "FAVOR": { "2": { "QTY": 35 }, "3": { "QTY": 100 }, "4": { "QTY": 8 } },
            "GIFT": { "2": { "302": 1 } },
            "CLEAR": { "104": { "INDEX": 104, "ROUND": 0, "DT": 5 } }
          }
        }
        """;

    private readonly ShotFolder _shots = new("room");

    public void Dispose()
    {
        RoomLinks.Reset();
        _shots.Dispose();
    }

    private sealed class NeverAdvert : IAdvertSource
    {
        public void ShowRewarded(Action<bool> onDone) { }
    }

    /// <summary>The start scene's frame, the demo tables and English texts, and a player with gifts and favor.</summary>
    private static void SetUpGame()
    {
        WindowScene.StartScene();
        PoolManager.Instance.Initialization(kTAG.UIRoot);
        WindowScene.LoadDemoContent(kUser);
    }

    [SkippableFact]
    public void Rooms_gifts_favor_and_the_offers_draw_where_their_templates_put_them()
    {
        WindowScene.SkipWithoutDisplay();
        using var window = WindowScene.Open(720, 1280);
        using var host = new EngineHost(window);
        SetUpGame();
        var game = GameManager.Instance;

        // The lobby's backdrop, which the room page stands on.
        WindowScene.LobbyBackdrop(1560);

        // The room page: five cards, the third character at its maximum, all unlocked.
        var room = game.Push<UIRoom>(Constants.kPREFAB_UI_ROOM)!;
        Assert.Equal(5, room.m_List.Count);
        var page = ImageCodec.Load(_shots.Shot(host, "room-page"))!;
        Assert.True(ScreenshotCheck.Check(page).Ok);
        Assert.False(room.m_List[0].m_SpriteOfLock!.SceneObject.ActiveSelf);
        Assert.True(room.m_List[1].m_RootOfMaxFavor!.ActiveSelf);

        // A character's room with four gifts, one already given to her.
        var chars = TableManager.Instance.GetCharacterDatas();
        var info = game.Push<UIRoomInfo>(i => i!.UpdateUI(chars[0]), Constants.kPREFAB_UI_ROOM_INFO)!;
        Assert.Equal(4, info.m_List.Count);
        var roomInfo = ImageCodec.Load(_shots.Shot(host, "room-info"))!;
        Assert.True(ScreenshotCheck.Check(roomInfo).Ok);
        Assert.NotEqual("", info.m_LabelOfTalk!.Text);

        // The favor pop-up half way through its hearts.
        var favor = game.Push<UIFavorEffect>(e => e!.UpdateUI(2, 10), Constants.kPREFAB_UI_COMMON_FAVOR_EFFECT)!;
        _shots.Shot(host, "favor-effect", frames: 40);
        Assert.True(game.HasKey<UIFavorEffect>());
        Assert.True(favor.m_Particle!.EmittedCount > 0);
        WindowScene.Run(host, 80);
        Assert.False(game.HasKey<UIFavorEffect>());
        game.Pop<UIRoomInfo>();

        // The side-episode offer with its reward's picture, not yet bought.
        var special = new DirectionData { INDEX = 105, TYPE = DirectionData.kTYPE.Special, SCENE_NUMBER = new SceneNumberData { CURRENT = 5, NEXT = 6 } };
        special.PAY.NEED_INDEX = Constants.kITEM_CASH;
        special.PAY.NEED_QTY = 30;
        special.REWARD.Add(new ItemQtyData(401, 1));
        special.IF.Add(new IfData { NEED_TYPE = IfData.kTYPE.Character, NEED_INDEX = 2 });
        var selector = game.Push<UISpecialSelector>(Constants.kPREFAB_UI_ROOM_SPECIAL_SELECTOR)!;
        selector.UpdateUI(special);
        Assert.Equal(2, selector.m_List.Count);
        var offer = ImageCodec.Load(_shots.Shot(host, "special-selector"))!;
        Assert.True(ScreenshotCheck.Check(offer).Ok);
        // The illustration is drawn where the frame is: not the cream of the card around it.
        var picture = Mean(offer, 160, 280, 400, 240);
        var card = Mean(offer, 60, 740, 20, 20);
        Assert.True(Math.Abs(picture.R - card.R) + Math.Abs(picture.G - card.G) + Math.Abs(picture.B - card.B) > 30);
        game.Pop<UISpecialSelector>();

        // The chapter reward once its plain button has appeared.
        RoomLinks.Advert = new NeverAdvert();
        var reward = game.Push<UIEpisodeRewardPopup>(Constants.kPREFAB_UI_POPUP_EPISODE_REWARD_POPUP)!;
        _shots.Shot(host, "episode-reward", frames: 150);
        Assert.True(reward.IsConfirmShown);
        Assert.Equal("Watch an ad for 30", reward.m_LabelOfAd!.Text);
    }

    [SkippableFact]
    public void On_a_tall_screen_the_room_keeps_its_back_button_at_the_top_and_its_gifts_at_the_bottom()
    {
        WindowScene.SkipWithoutDisplay();
        // 400 × 900 gives the tallest canvas, 720 × 1560.
        using var window = WindowScene.Open(400, 900);
        using var host = new EngineHost(window);
        SetUpGame();
        var info = GameManager.Instance.Push<UIRoomInfo>(i => i!.UpdateUI(TableManager.Instance.GetCharacterDatas()[2]), Constants.kPREFAB_UI_ROOM_INFO)!;
        var shot = ImageCodec.Load(_shots.Shot(host, "room-info-tall"))!;
        Assert.Equal((720, 1560), (shot.Width, shot.Height));
        Assert.True(ScreenshotCheck.Check(shot).Ok);
        // The shelf's cream reaches down near the bottom edge; the back button's white sits near the top.
        var shelf = Mean(shot, 300, 1560 - 74, 40, 10);
        var back = Mean(shot, 140, 64, 25, 16);
        Assert.True(shelf.R > 240 && shelf.G > 235, $"shelf {shelf}");
        Assert.True(back.R > 245 && back.G > 245 && back.B > 245, $"back {back}");
        Assert.Equal(2, info.m_List.Count(g => !g.IsDisabled));
    }
}
