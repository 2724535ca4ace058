using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Xunit;
using static App.Tests.Pixels;

namespace App.Tests;

/// <summary>
/// The mission page on the lobby strip in each of its states, the swap pop-up with its cool-down and the day's
/// attendance greeting, drawn in a real window over the demo content in English and in Korean and read back
/// through screenshots. Needs an X display (CI starts Xvfb). BRINDLE_KEEP_SHOTS names a folder to keep them in.
/// </summary>
public sealed class MissionWindowTests : IDisposable
{
    private const long kNOW = 1_700_000_000_000;

    private readonly ShotFolder _shots = new("mission");

    public void Dispose()
    {
        LobbyLinks.Reset();
        MissionLinks.Reset();
        UIAttendance.s_Random = new Random();
        if (StoryManager.HasInstance) StoryManager.Instance.DisposeObject();
        if (DataManager.HasInstance) DataManager.Instance.DisposeObject();
        ResourceManager.BundleSource = NoBundleObjectSource.Instance;
        PreferenceStore.UseDataFolder();
        _shots.Dispose();
    }

    /// <summary>The start scene, the demo content as loose files with its server texts in one language, and a player who attended today.</summary>
    private static void BuildScene(string language)
    {
        UtilManager.BundleJsonLoader = static (bundle, path) => ResourceManager.Instance.LoadBundleJson(bundle, path);
        Assert.True(FolderBundleObjectSource.Configure(WindowScene.ContentDir()));
        PreferenceStore.Default = PreferenceStore.InMemory();
        LocalizationSettings.Instance.SetLanguage(language == "KOREAN" ? "Korean" : "English");

        WindowScene.StartScene();
        PoolManager.Instance.Initialization(kTAG.UIRoot);
        TableManager.Instance.LoadDefaultBundles();
        var texts = TextManager.Instance.m_DicBundleText;
        texts.Clear();
        var file = Path.Combine(WindowScene.ContentDir(), "Scripts", "STRING_SERVER.json");
        foreach (var row in JsonNode.Parse(File.ReadAllText(file))!.AsArray())
            texts[row!["INDEX"]!.GetValue<int>()] = row["SCRIPT"]?[language]?.GetValue<string>() ?? "";

        var data = DataManager.Instance;
        data.SetServerData(JsonNode.Parse($$"""{ "DT": {{kNOW}} }"""));
        data.ServerDT = kNOW;
        data.SetUserData(JsonNode.Parse($$"""
            { "DT": 1, "NAME": "Mina", "LOBBY_CHARACTER": 2, "TUTORIAL": 1, "ITEM": { "200": { "QTY": 120 }, "201": { "QTY": 8 } },
              "MISSION": { "INDEX": 32007, "EDDT": 0, "AD_EDDT": 0 },
              "ATTENDANCE": { "INDEX": 3, "COUNT": 3, "DT": {{kNOW}} } }
            """), SettingData.kLOGIN_TYPE.Guest);
        var story = data.UserStoryData!;
        story.SCENE_NUMBER = 3;
        story.ROUND = 1;
        // An advert that never answers: enough for the advert buttons to be offered.
        MissionLinks.ShowRewardedVideo = static _ => { };
    }

    private Texture2D Shot(EngineHost host, string name, int frames = 20)
    {
        var image = ImageCodec.Load(_shots.Shot(host, name, frames))!;
        var check = ScreenshotCheck.Check(image, name);
        Assert.True(check.Ok, check.Message);
        return image;
    }

    /// <summary>The mission ending and the advert cool-down ending these many milliseconds from the server's now (0: none).</summary>
    private static void SetMission(long endFromNow, long adEndFromNow)
    {
        long now = NetworkManager.Instance.GetCurrentTime();
        var mission = DataManager.Instance.UserMissionData!;
        mission.EDDT = endFromNow == 0 ? 0 : now + endFromNow;
        mission.AD_EDDT = adEndFromNow == 0 ? 0 : now + adEndFromNow;
        GameManager.Instance.Notify<UIMission>(UIMission.kNOTIFY.Refresh);
    }

    [SkippableTheory]
    [InlineData("ENGLISH", 360, 640)]
    [InlineData("KOREAN", 360, 640)]
    [InlineData("ENGLISH", 360, 780)]
    public void The_mission_page_the_swap_and_the_attendance_greeting_draw_where_their_templates_put_them(string language, int width, int height)
    {
        WindowScene.SkipWithoutDisplay();
        using var window = WindowScene.Open(width, height);
        using var host = new EngineHost(window);
        BuildScene(language);
        Application.TargetFrameRate = 0;
        int canvas = window.CanvasHeight;
        string tag = $"{language.ToLowerInvariant()}-{canvas}";

        var game = GameManager.Instance;
        Assert.NotNull(game.Push<UILobby>(Constants.kPREFAB_UI_LOBBY));
        WindowScene.Run(host, 30);
        game.Notify<UILobbyNav>(UILobbyNav.kNOTIFY.ShowMission);
        WindowScene.Run(host, 30);
        var page = game.GetObject<UIMission>()!;
        Assert.NotNull(page);

        // Ready to go: the place, the start and swap buttons.
        var prepare = Shot(host, $"mission-{tag}-prepare");
        Assert.Equal(UIMission.kSTATE.Prepare, page.m_State);
        Assert.Equal(TextManager.Instance.GetBundleText(32007), page.m_LabelOfPlace!.Text);
        // The place's picture is drawn: not the white of the card around it.
        var (px, py) = PixelOf(page.m_TextureOfLocation!, canvas);
        var picture = Mean(prepare, px - 100, py - 60, 200, 120);
        Assert.True(picture.R + picture.G + picture.B < 3 * 235, $"location picture {picture}");

        // Half way, with the advert cool-down running.
        SetMission(900_000, 300_000);
        Assert.Equal(("15:00", "05:00"), (page.m_LabelOfMissionTimer!.Text, page.m_LabelOfReductionWithAdButton!.Text));
        var progress = Shot(host, $"mission-{tag}-progress");
        Assert.Equal(UIMission.kSTATE.InProgress, page.m_State);
        // The gauge's left half is filled with its rose bar; the right half shows the pale track.
        var gauge = page.m_SpriteOfGuage!;
        var (gx, gy) = PixelOf(gauge, canvas);
        var left = Mean(progress, gx + 60, gy - 4, 60, 8);
        var right = Mean(progress, gx + 400, gy - 4, 60, 8);
        Assert.True(left.R - left.G > 40 && right.R - right.G < 25, $"gauge left {left} right {right}");

        // Ended: collect.
        SetMission(-5_000, 300_000);
        Shot(host, $"mission-{tag}-finish");
        Assert.Equal(UIMission.kSTATE.Finish, page.m_State);

        // Back to ready; the swap pop-up with 75 minutes of cool-down left.
        SetMission(0, 4_500_000);
        var change = game.Push<UIMissionChange>(Constants.kPREFAB_UI_MISSION_CHANGE)!;
        Assert.Equal("75:00", change.m_LabelOfAd!.Text);
        Shot(host, $"mission-{tag}-change");
        game.Pop<UIMissionChange>();

        // The day's greeting over the lobby page, on its first row: 10 gems, 20 after an advert.
        game.Notify<UILobbyNav>(UILobbyNav.kNOTIFY.ShowLobby);
        WindowScene.Run(host, 30);
        UIAttendance.s_Random = new Random(Enumerable.Range(0, 100).First(seed => new Random(seed).Next(7) == 0));
        var attendance = game.Push<UIAttendance>(Constants.kPREFAB_UI_ATTENDANCE)!;
        var greeting = Shot(host, $"attendance-{tag}", frames: 40);
        Assert.Equal(1, attendance.m_Data!.INDEX);
        Assert.Equal("10", attendance.m_LabelOfReward!.Text);
        Assert.Contains("20", attendance.m_LabelOfAdButton!.Text);
        Assert.NotNull(attendance.m_Character);
        // The character is drawn above the card: the picture differs from the plain dim beside her.
        var body = Mean(greeting, 360 - 40, canvas / 2 - 200, 80, 80);
        var dim = Mean(greeting, 20, 40, 40, 40);
        Assert.True(Math.Abs(body.R - dim.R) + Math.Abs(body.G - dim.G) + Math.Abs(body.B - dim.B) > 30, $"character {body} dim {dim}");
    }
}
