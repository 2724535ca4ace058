using System.Text.Json.Nodes;
using Engine;
using Xunit;

namespace App.Tests;

/// <summary>
/// The lobby strip in a real window on the demo content: a screenshot of each of its four pages (and of the open
/// menu) on the shortest and the tallest screen. Needs an X display (CI starts Xvfb). BRINDLE_KEEP_SHOTS names a
/// folder to keep the pictures in.
/// </summary>
public sealed class LobbyWindowTests : IDisposable
{
    private readonly ShotFolder _shots = new("lobby");

    public void Dispose()
    {
        WindowScene.EndPackagedScene();
        _shots.Dispose();
    }

    /// <summary>The start scene's frame, the demo content as loose files, and a player in the middle of the story.</summary>
    private static void BuildScene()
    {
        var data = WindowScene.StartPackagedScene();
        data.SetUserData(JsonNode.Parse("""{ "DT": 1, "NAME": "Mina", "LOBBY_CHARACTER": 2, "TUTORIAL": 1, "ITEM": { "200": { "QTY": 120 }, "201": { "QTY": 8 } }, "ATTENDANCE": { "DT": 1700000000000 } }"""),
            SettingData.kLOGIN_TYPE.Guest);
        var story = data.UserStoryData!;
        story.SCENE_NUMBER = 3;
        story.ROUND = 1;
        story.CLEAR.Add(new UserClearData { INDEX = TableManager.Instance.GetValue(Constants.kVALUE_UNLOCK_ROOM), ROUND = 1 });
        data.UserData!.MAIL.Add(new MailData { MAIL_ID = 1 });
    }

    /// <summary>Mean channel difference of two shots between two rows, over every fourth pixel.</summary>
    private static double MeanDifference(Texture2D a, Texture2D b, int y0, int y1) =>
        Pixels.Difference(a, b, 0, y0, a.Width, y1 - y0, step: 4);

    [SkippableTheory]
    [InlineData(360, 640, 1280)]
    [InlineData(360, 780, 1560)]
    public void Every_page_of_the_strip_shows_between_the_bars(int windowWidth, int windowHeight, int canvasHeight)
    {
        WindowScene.SkipWithoutDisplay();

        using var window = WindowScene.Open(windowWidth, windowHeight);
        using var host = new EngineHost(window);
        BuildScene();
        // The frames are stepped at a fixed 1/60 s; no reason to wait for the clock between them (the game's
        // frame set-up asks for 60, so this comes after it).
        Application.TargetFrameRate = 0;
        Assert.Equal(canvasHeight, window.CanvasHeight);

        var game = GameManager.Instance;
        var lobby = game.Push<UILobby>(Constants.kPREFAB_UI_LOBBY);
        Assert.NotNull(lobby);
        WindowScene.Run(host, 40);

        var shots = new Dictionary<string, Texture2D>();
        void Shot(string name)
        {
            var image = ImageCodec.Load(_shots.Save(window, $"lobby-{canvasHeight}-{name}"))!;
            var check = ScreenshotCheck.Check(image, name);
            Assert.True(check.Ok, check.Message);
            shots[name] = image;
        }

        Shot("lobby");
        foreach (var state in new[] { UILobbyNav.kSTATE.Mission, UILobbyNav.kSTATE.Room, UILobbyNav.kSTATE.Gallery })
        {
            game.Notify<UILobbyNav>(UILobbyNav.GetShowValue(state));
            WindowScene.Run(host, 30);
            Assert.Equal(UILobbyNav.GetPosX(state), lobby!.CachedTransform.LocalPosition.X, 0.5f);
            Shot(state.ToString().ToLowerInvariant());
        }

        game.Notify<UILobbyNav>(UILobbyNav.kNOTIFY.ShowLobby);
        WindowScene.Run(host, 30);
        game.GetObject<UITopBar>()!.OnTouchMenu();
        WindowScene.Run(host, 90);
        Shot("menu");

        // Between the bars every page looks different from every other one.
        int top = 120, bottom = canvasHeight - 160;
        var names = new[] { "lobby", "mission", "room", "gallery" };
        for (int i = 0; i < names.Length; i++)
            for (int j = i + 1; j < names.Length; j++)
                Assert.True(MeanDifference(shots[names[i]], shots[names[j]], top, bottom) > 3,
                    $"the {names[i]} and {names[j]} pages look the same");
        // The open menu changes the screen under the bar.
        Assert.True(MeanDifference(shots["lobby"], shots["menu"], 100, 520) > 2, "the menu did not open");
    }
}
