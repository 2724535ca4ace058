using System.Text.Json.Nodes;
using Engine;
using Engine.Backends;
using Xunit;

namespace App.Tests;

/// <summary>
/// The lobby strip in a real window on the demo content: a screenshot of each of its four pages (and of the open
/// menu) on the shortest and the tallest screen. Needs an X display (CI starts Xvfb). BRINDLE_KEEP_SHOTS names a
/// folder to keep the pictures in.
/// </summary>
public sealed class LobbyWindowTests : IDisposable
{
    private readonly string _dir = Environment.GetEnvironmentVariable("BRINDLE_KEEP_SHOTS") ?? Path.Combine(Path.GetTempPath(), "brindle-lobby-" + Guid.NewGuid().ToString("N"));

    public LobbyWindowTests()
    {
        Directory.CreateDirectory(_dir);
        EngineHost.ResetAll();
    }

    public void Dispose()
    {
        LobbyLinks.Reset();
        if (StoryManager.HasInstance) StoryManager.Instance.DisposeObject();
        if (DataManager.HasInstance) DataManager.Instance.DisposeObject();
        ResourceManager.BundleSource = NoBundleObjectSource.Instance;
        PreferenceStore.UseDataFolder();
        EngineHost.ResetAll();
        if (Environment.GetEnvironmentVariable("BRINDLE_KEEP_SHOTS") == null) Directory.Delete(_dir, recursive: true);
    }

    private static string ContentDir([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "Scripts"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no content folder above the test sources");
    }

    /// <summary>The start scene's frame, the demo content as loose files, and a player in the middle of the story.</summary>
    private static void BuildScene()
    {
        GameTemplates.RegisterAll();
        UtilManager.BundleJsonLoader = static (bundle, path) => ResourceManager.Instance.LoadBundleJson(bundle, path);
        TextManager.BundleTextSource = static (bundle, file) => ResourceManager.Instance.LoadBundle<string>(bundle, file, string.Empty);
        Assert.True(FolderBundleObjectSource.Configure(ContentDir()));
        PreferenceStore.Default = PreferenceStore.InMemory();
        LocalizationSettings.Instance.SetLanguage("English");

        var root = new SceneObject(kTAG.UIRoot.ToString()) { Tag = kTAG.UIRoot.ToString() };
        new SceneObject(kTAG.MainCamera.ToString(), root.Transform) { Tag = kTAG.MainCamera.ToString() }.AddComponent<UICamera>().MakeMain();
        GameManager.Instance.Initialization(kTAG.UIRoot, 720, 1280, ScreenOrientation.Portrait);
        PoolManager.Instance.Initialization(kTAG.UIRoot);
        TableManager.Instance.LoadDefaultBundles();

        var data = DataManager.Instance;
        data.SetServerData(JsonNode.Parse("""{ "DT": 1700000000000 }"""));
        data.ServerDT = 1_700_000_000_000;
        data.SetUserData(JsonNode.Parse("""{ "DT": 1, "NAME": "Mina", "LOBBY_CHARACTER": 2, "TUTORIAL": 1, "ITEM": { "200": { "QTY": 120 }, "201": { "QTY": 8 } } }"""),
            SettingData.kLOGIN_TYPE.Guest);
        var story = data.UserStoryData!;
        story.SCENE_NUMBER = 3;
        story.ROUND = 1;
        story.CLEAR.Add(new UserClearData { INDEX = TableManager.Instance.GetValue(Constants.kVALUE_UNLOCK_ROOM), ROUND = 1 });
        data.UserData!.MAIL.Add(new MailData { MAIL_ID = 1 });
    }

    private static double MeanDifference(Texture2D a, Texture2D b, int y0, int y1)
    {
        long sum = 0;
        int n = 0;
        for (int y = y0; y < y1; y += 4)
            for (int x = 0; x < a.Width; x += 4, n++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
            }
        return sum / (3.0 * n);
    }

    [SkippableTheory]
    [InlineData(360, 640, 1280)]
    [InlineData(360, 780, 1560)]
    public void Every_page_of_the_strip_shows_between_the_bars(int windowWidth, int windowHeight, int canvasHeight)
    {
        var problem = RaylibBackend.DisplayProblem();
        Skip.If(problem != null, $"needs a display ({problem}); run under xvfb-run to include it");

        using var window = RaylibBackend.Open(new RaylibWindowOptions { Width = windowWidth, Height = windowHeight });
        Assert.NotNull(window);
        using var host = new EngineHost(window);
        Application.TargetFrameRate = 0;
        BuildScene();
        Assert.Equal(canvasHeight, window.CanvasHeight);

        var game = GameManager.Instance;
        var lobby = game.Push<UILobby>(Constants.kPREFAB_UI_LOBBY);
        Assert.NotNull(lobby);
        for (int i = 0; i < 40; i++) host.RunFrame(1f / 60f);

        var shots = new Dictionary<string, Texture2D>();
        void Shot(string name)
        {
            var path = Path.Combine(_dir, $"lobby-{canvasHeight}-{name}.png");
            Assert.True(window.SaveCanvasPng(path), $"no screenshot of {name}");
            var image = ImageCodec.Load(path)!;
            var check = ScreenshotCheck.Check(image, name);
            Assert.True(check.Ok, check.Message);
            shots[name] = image;
        }

        Shot("lobby");
        foreach (var state in new[] { UILobbyNav.kSTATE.Mission, UILobbyNav.kSTATE.Room, UILobbyNav.kSTATE.Gallery })
        {
            game.Notify<UILobbyNav>(UILobbyNav.GetShowValue(state));
            for (int i = 0; i < 30; i++) host.RunFrame(1f / 60f);
            Assert.Equal(UILobbyNav.GetPosX(state), lobby!.CachedTransform.LocalPosition.X, 0.5f);
            Shot(state.ToString().ToLowerInvariant());
        }

        game.Notify<UILobbyNav>(UILobbyNav.kNOTIFY.ShowLobby);
        for (int i = 0; i < 30; i++) host.RunFrame(1f / 60f);
        game.GetObject<UITopBar>()!.OnTouchMenu();
        for (int i = 0; i < 90; i++) host.RunFrame(1f / 60f);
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
