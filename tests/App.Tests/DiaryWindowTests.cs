using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Backends;
using Engine.UI;
using Xunit;

namespace App.Tests;

/// <summary>
/// The diary (tabs, profile, gallery with a new mark), the illustration viewer, the ending screen, the ending
/// picture and the staff roll, drawn in a real window over the demo content and read back through screenshots.
/// Needs an X display (CI starts Xvfb). Set BRINDLE_KEEP_SHOTS to a folder to keep the pictures.
/// </summary>
public sealed class DiaryWindowTests : IDisposable
{
    private readonly string _dir = Environment.GetEnvironmentVariable("BRINDLE_KEEP_SHOTS") ?? Path.Combine(Path.GetTempPath(), "brindle-diary-" + Guid.NewGuid().ToString("N"));

    // Yuna's café illustration is owned and unseen, her ending owned and seen; Dohyun's favor opens his ending.
    private const string kUser = """
        {
          "DT": 41, "NAME": "Mina",
          "ITEM": { "401": { "QTY": 1 }, "410": { "QTY": 1 }, "402": { "QTY": 1 } },
          "ILLUST": { "401": "0", "410": "1", "402": "1" },
          "STORY": { "SCENE_NUMBER": 11, "ROUND": 0, "FAVOR": { "2": { "QTY": 30 }, "3": { "QTY": 75 } } }
        }
        """;

    public DiaryWindowTests()
    {
        Directory.CreateDirectory(_dir);
        EngineHost.ResetAll();
    }

    public void Dispose()
    {
        DiaryLinks.Reset();
        EngineHost.ResetAll();
        if (Environment.GetEnvironmentVariable("BRINDLE_KEEP_SHOTS") == null) Directory.Delete(_dir, recursive: true);
    }

    private static string ContentDir([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "Scripts"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no content folder above the test sources");
    }

    private static void SetUpGame(string content, int height)
    {
        var root = new SceneObject(kTAG.UIRoot.ToString()) { Tag = kTAG.UIRoot.ToString() };
        new SceneObject(kTAG.MainCamera.ToString(), root.Transform) { Tag = kTAG.MainCamera.ToString() }.AddComponent<UICamera>().MakeMain();
        GameManager.Instance.Initialization(kTAG.UIRoot, 720, 1280, ScreenOrientation.Portrait);
        GameTemplates.RegisterAll();
        PoolManager.Instance.Initialization(kTAG.UIRoot);
        PopupManager.Instance.Initialization();
        ResourceManager.BundleSource = new FolderBundleObjectSource(content);

        var texts = TextManager.Instance.m_DicBundleText;
        texts.Clear();
        foreach (var row in JsonNode.Parse(File.ReadAllText(Path.Combine(content, "Scripts", "STRING_SERVER.json")))!.AsArray())
            texts[row!["INDEX"]!.GetValue<int>()] = row["SCRIPT"]?["ENGLISH"]?.GetValue<string>() ?? "";
        TextManager.Instance.m_DicLocalText[999] = "Cancel";
        TextManager.Instance.m_DicLocalText[1000] = "OK";

        var tables = TableManager.Instance;
        tables.m_TableSource = path =>
        {
            var file = Path.Combine(content, path + ".json");
            return File.Exists(file) ? File.ReadAllText(file) : null;
        };
        tables.LoadTables();

        var data = DataManager.Instance;
        data.SetServerData(JsonNode.Parse("""{ "DT": 1700000000000 }"""));
        Assert.True(data.SetUserData(JsonNode.Parse(kUser), SettingData.kLOGIN_TYPE.Guest));

        var backdrop = new SceneObject("LobbyBackdrop", GameManager.Instance.GetUIRoot());
        backdrop.AddComponent<UIPanel>().Depth = 1;
        UIArt.AddTexture(backdrop.Transform, "Picture", UIArt.VerticalGradient(UIArt.kCREAM, UIArt.kBLUSH), new Vector2(720, height), Color.White, 0);
    }

    private string Shot(EngineHost host, string name, int frames = 10)
    {
        for (int i = 0; i < frames; i++) host.RunFrame(1f / 60f);
        var path = Path.Combine(_dir, name + ".png");
        Assert.True(host.Backend.SaveCanvasPng(path));
        return path;
    }

    private static (double R, double G, double B) Mean(Texture2D image, int x0, int y0, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var p = image.GetPixel(x, y);
                r += p.R; g += p.G; b += p.B;
            }
        int n = w * h;
        return (r / n, g / n, b / n);
    }

    /// <summary>Canvas pixel (top-left origin) of a widget's centre.</summary>
    private static (int X, int Y) PixelOf(UIWidget widget, int canvasHeight)
    {
        var world = widget.Transform.TransformPoint(Vector3.Zero);
        var canvas = Vector3.Transform(world, UICamera.CurrentView);
        return ((int)canvas.X, canvasHeight - (int)canvas.Y);
    }

    [SkippableTheory]
    [InlineData(1280)]
    [InlineData(1560)]
    public void The_diary_its_viewer_the_endings_and_the_staff_roll_draw_where_their_templates_put_them(int height)
    {
        var problem = RaylibBackend.DisplayProblem();
        Skip.If(problem != null, $"needs a display ({problem}); run under xvfb-run to include it");
        using var window = RaylibBackend.Open(new RaylibWindowOptions { Width = 720, Height = height });
        Assert.NotNull(window);
        using var host = new EngineHost(window);
        SetUpGame(ContentDir(), height);
        var game = GameManager.Instance;
        string size = height.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // The diary on Yuna: her profile and three illustrations, the café one marked new.
        var diary = game.Push<UIDiary>(Constants.kPREFAB_UI_DIARY)!;
        Assert.Equal(5, diary.m_ListOfTab.Count);
        Assert.Equal("Yuna", diary.m_LabelOfName!.Text);
        Assert.Equal([401, 410, 409], diary.m_ListOfGallery.Select(g => g.m_GalleryData!.ITEM_CODE));
        var page = ImageCodec.Load(Shot(host, $"diary-yuna-{size}"))!;
        Assert.True(ScreenshotCheck.Check(page).Ok);
        var cafe = diary.m_ListOfGallery[0];
        Assert.True(cafe.IsNewMarkShown);
        Assert.NotNull(cafe.m_SpriteOfIllust!.MainTexture);
        var (bx, by) = PixelOf(cafe.m_SpriteOfNew!, height);
        var badge = Mean(page, bx + 62, by - 5, 8, 10); // the pill's right end, clear of the star and the word
        Assert.True(badge.R > 190 && badge.G < 150, $"no rose NEW badge at ({bx}, {by}): {badge}");
        Assert.True(diary.m_ListOfTab[0].IsRedDot);
        Assert.NotNull(diary.m_SpriteOfProfile!.Atlas);
        // The tabs stand between the title and the profile card, drawn (not hidden by their touch area).
        var (tx, ty) = PixelOf(diary.m_ListOfTab[0].m_SpriteOfInactive!, height);
        var tab = Mean(page, tx - 30, ty - 20, 60, 40);
        var blank = Mean(page, 5, ty - 20, 10, 40);
        Assert.True(Math.Abs(tab.R - blank.R) + Math.Abs(tab.G - blank.G) + Math.Abs(tab.B - blank.B) > 30, $"no tab drawn at ({tx}, {ty})");

        // Dohyun's tab: his profile and one locked, two open illustrations.
        diary.m_ListOfTab[1].m_Toggle!.OnClick();
        Assert.Equal("Dohyun", diary.m_LabelOfName.Text);
        Assert.True(ScreenshotCheck.Check(ImageCodec.Load(Shot(host, $"diary-dohyun-{size}"))!).Ok);

        // Yuna's ending picture full screen, seen already: no server call needed.
        diary.m_ListOfTab[0].m_Toggle!.OnClick();
        diary.m_ListOfGallery[1].OnTouch();
        for (int i = 0; i < 80; i++) host.RunFrame(1f / 60f);
        var viewer = game.GetObject<UIDiaryIllust>()!;
        Assert.True(viewer.CachedSceneObject.ActiveSelf);
        var view = ImageCodec.Load(Shot(host, $"diary-illust-{size}"))!;
        Assert.True(ScreenshotCheck.Check(view).Ok);
        viewer.OnTouchView();
        Shot(host, $"diary-illust-bare-{size}");
        game.Pop<UIDiaryIllust>();
        game.Pop<UIDiary>();

        // The ending screen: normal open, Dohyun open by favor, the others closed.
        var ending = game.Push<UIEnding>(Constants.kPREFAB_UI_ENDING)!;
        Assert.Equal([true, false, true, false, false], ending.m_EndingSlots.Select(e => e.IsPossible));
        Assert.True(ScreenshotCheck.Check(ImageCodec.Load(Shot(host, $"ending-{size}"))!).Ok);
        game.Pop<UIEnding>();

        // Dohyun's ending picture, then the staff roll part way up.
        DiaryLinks.ShowEndingIllust(3);
        var illust = game.GetObject<UIEndingIllust>()!;
        Assert.NotNull(illust.m_Texture!.MainTexture);
        Assert.True(ScreenshotCheck.Check(ImageCodec.Load(Shot(host, $"ending-illust-{size}"))!).Ok);
        illust.OnTouchConfirm();
        var roll = game.GetObject<UIEndingCreditPopup>()!;
        Assert.NotNull(roll.m_SpriteOfLogo!.Atlas);
        Assert.True(ScreenshotCheck.Check(ImageCodec.Load(Shot(host, $"staff-roll-{size}", frames: 420))!).Ok);
        Assert.False(roll.IsEnding);
        // Further up: every team and the thanks, one under the other.
        Assert.True(ScreenshotCheck.Check(ImageCodec.Load(Shot(host, $"staff-roll-teams-{size}", frames: 480))!).Ok);
        var teams = roll.m_ListOfTeamSlots;
        for (int i = 1; i < teams.Count; i++)
            Assert.True(teams[i].CachedTransform.LocalPosition.Y < teams[i - 1].CachedTransform.LocalPosition.Y - 100, $"team {i} is not below team {i - 1}");
    }
}
