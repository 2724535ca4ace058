using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Backends;
using Engine.UI;
using Xunit;

namespace App.Tests;

/// <summary>
/// One window test class's run: a fresh engine when it starts and when it ends, and the folder its screenshots
/// go to, thrown away afterwards unless BRINDLE_KEEP_SHOTS names a folder to keep them in. Create it in the test
/// class's constructor; dispose it last, after the class has reset what it set up.
/// </summary>
internal sealed class ShotFolder : IDisposable
{
    public const string kKEEP_VARIABLE = "BRINDLE_KEEP_SHOTS";

    private readonly bool m_Keep;

    public string Dir { get; }

    /// <param name="name">A word for the throw-away folder's name, so a left-over folder says whose it was.</param>
    public ShotFolder(string name)
    {
        var keep = Environment.GetEnvironmentVariable(kKEEP_VARIABLE);
        m_Keep = keep != null;
        Dir = keep ?? Path.Combine(Path.GetTempPath(), $"brindle-{name}-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        EngineHost.ResetAll();
        m_BundleSource = ResourceManager.BundleSource;
        m_TableSource = TableManager.Instance.m_TableSource;
    }

    // Where pictures and tables come from outlives the engine's reset; a test that loads the demo content must not
    // hand it to the next one (the story preview, for one, then reads its pictures from packages that lack them).
    private readonly IBundleObjectSource m_BundleSource;
    private readonly Func<string, string?> m_TableSource;

    /// <summary>Saves the canvas as <paramref name="name"/>.png in the folder and returns its path.</summary>
    public string Save(IRenderBackend backend, string name)
    {
        var path = Path.Combine(Dir, name + ".png");
        Assert.True(backend.SaveCanvasPng(path), $"no screenshot of {name}");
        return path;
    }

    /// <summary>Runs <paramref name="frames"/> frames, then saves the canvas.</summary>
    public string Shot(EngineHost host, string name, int frames = 10)
    {
        WindowScene.Run(host, frames);
        return Save(host.Backend, name);
    }

    public void Dispose()
    {
        EngineHost.ResetAll();
        ResourceManager.BundleSource = m_BundleSource;
        TableManager.Instance.m_TableSource = m_TableSource;
        if (!m_Keep) Directory.Delete(Dir, recursive: true);
    }
}

/// <summary>
/// The window, the start scene's frame and the demo content as the window tests set them up.
/// </summary>
internal static class WindowScene
{
    /// <summary>Skips the test, saying why, when there is no display to open a window on.</summary>
    public static void SkipWithoutDisplay()
    {
        var problem = RaylibBackend.DisplayProblem();
        Skip.If(problem != null, $"needs a display ({problem}); run under xvfb-run to include it");
    }

    public static RaylibBackend Open(int width, int height) => Open(new RaylibWindowOptions { Width = width, Height = height });

    public static RaylibBackend Open(RaylibWindowOptions options)
    {
        var window = RaylibBackend.Open(options);
        Assert.NotNull(window);
        return window;
    }

    /// <summary>Frames of a fixed 1/60 s.</summary>
    public static void Run(EngineHost host, int frames)
    {
        for (int i = 0; i < frames; i++) host.RunFrame(1f / 60f);
    }

    /// <summary>The checkout's demo content, found from this file's own place (test builds may live outside it).</summary>
    public static string ContentDir([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "Scripts"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no content folder above the test sources");
    }

    /// <summary>The tagged UI root with its camera, the game's frame on it, and the templates. Returns the root.</summary>
    public static SceneObject StartScene(int canvasHeight = 1280)
    {
        var root = new SceneObject(kTAG.UIRoot.ToString()) { Tag = kTAG.UIRoot.ToString() };
        new SceneObject(kTAG.MainCamera.ToString(), root.Transform) { Tag = kTAG.MainCamera.ToString() }.AddComponent<UICamera>().MakeMain();
        GameManager.Instance.Initialization(kTAG.UIRoot, 720, canvasHeight, ScreenOrientation.Portrait);
        GameTemplates.RegisterAll();
        return root;
    }

    /// <summary>
    /// The demo content's pictures, tables and English server texts read straight from the content folder, and
    /// <paramref name="user"/> as the signed-in player's record.
    /// </summary>
    public static void LoadDemoContent(string user)
    {
        string content = ContentDir();
        ResourceManager.BundleSource = new FolderBundleObjectSource(content);

        LoadServerTexts("ENGLISH");

        var tables = TableManager.Instance;
        tables.m_TableSource = path =>
        {
            var file = Path.Combine(content, path + ".json");
            return File.Exists(file) ? File.ReadAllText(file) : null;
        };
        tables.LoadTables();

        var data = DataManager.Instance;
        data.SetServerData(JsonNode.Parse("""{ "DT": 1700000000000 }"""));
        Assert.True(data.SetUserData(JsonNode.Parse(user), SettingData.kLOGIN_TYPE.Guest));
    }

    /// <summary>The demo content's server texts in the table's <paramref name="column"/> (a language in capitals).</summary>
    public static void LoadServerTexts(string column)
    {
        var texts = TextManager.Instance.m_DicBundleText;
        texts.Clear();
        foreach (var row in JsonNode.Parse(File.ReadAllText(Path.Combine(ContentDir(), "Scripts", "STRING_SERVER.json")))!.AsArray())
            texts[row!["INDEX"]!.GetValue<int>()] = row["SCRIPT"]?[column]?.GetValue<string>() ?? "";
    }

    /// <summary>
    /// <paramref name="language"/> as the player's choice (kept in memory) and the server texts in it. Returns the
    /// texts' column for that language.
    /// </summary>
    public static string UseLanguage(string language)
    {
        var store = PreferenceStore.InMemory();
        LocalizationSettings.Instance = LocalizationSettings.CreateDefault();
        LocalizationSettings.Preferences = () => store;
        LocalizationSettings.Instance.SaveData(language);
        string column = language.ToUpperInvariant();
        LoadServerTexts(column);
        return column;
    }

    /// <summary>The two dialog buttons' own texts, in Korean or else in English.</summary>
    public static void DialogButtonTexts(string language)
    {
        var local = TextManager.Instance.m_DicLocalText;
        local[999] = language == "Korean" ? "취소" : "Cancel";
        local[1000] = language == "Korean" ? "확인" : "OK";
    }

    /// <summary>
    /// The start scene on the demo content read as packages from its folder, as the game reads them, in English
    /// with the preferences in memory, and the server's clock at 1 700 000 000 000. Undo with <see cref="EndPackagedScene"/>.
    /// </summary>
    public static DataManager StartPackagedScene()
    {
        UtilManager.BundleJsonLoader = static (bundle, path) => ResourceManager.Instance.LoadBundleJson(bundle, path);
        TextManager.BundleTextSource = static (bundle, file) => ResourceManager.Instance.LoadBundle<string>(bundle, file, string.Empty);
        Assert.True(FolderBundleObjectSource.Configure(ContentDir()));
        PreferenceStore.Default = PreferenceStore.InMemory();
        LocalizationSettings.Instance.SetLanguage("English");

        StartScene();
        PoolManager.Instance.Initialization(kTAG.UIRoot);
        TableManager.Instance.LoadDefaultBundles();

        var data = DataManager.Instance;
        data.SetServerData(JsonNode.Parse("""{ "DT": 1700000000000 }"""));
        data.ServerDT = 1_700_000_000_000;
        return data;
    }

    /// <summary>Puts back what <see cref="StartPackagedScene"/> and the lobby's links changed.</summary>
    public static void EndPackagedScene()
    {
        LobbyLinks.Reset();
        if (StoryManager.HasInstance) StoryManager.Instance.DisposeObject();
        if (DataManager.HasInstance) DataManager.Instance.DisposeObject();
        ResourceManager.BundleSource = NoBundleObjectSource.Instance;
        PreferenceStore.UseDataFolder();
    }

    /// <summary>The lobby's cream-to-blush backdrop, which the lobby's pages stand on.</summary>
    public static void LobbyBackdrop(int height)
    {
        var backdrop = new SceneObject("LobbyBackdrop", GameManager.Instance.GetUIRoot());
        backdrop.AddComponent<UIPanel>().Depth = 1;
        UIArt.AddTexture(backdrop.Transform, "Picture", UIArt.VerticalGradient(UIArt.kCREAM, UIArt.kBLUSH), new Vector2(720, height), Color.White, 0);
    }

    /// <summary>A bright game screen under a dialog or an advert, so that a dim over it shows.</summary>
    public static void BrightGameScreen(SceneObject root)
    {
        var game = new SceneObject("GameScreen", root.Transform);
        game.AddComponent<UIPanel>().Depth = 1;
        UIArt.AddTexture(game.Transform, "Backdrop", Texture2D.WhiteTexture, UtilManager.ScreenMaxSize, UIArt.kBLUSH, 0);
    }
}

/// <summary>Sums over boxes of screenshots (top-left pixel coordinates).</summary>
internal static class Pixels
{
    /// <summary>Mean colour of a box of the picture.</summary>
    public static (double R, double G, double B) Mean(Texture2D image, int x0, int y0, int w, int h)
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

    /// <summary>
    /// Mean channel difference between a box of <paramref name="a"/> and the same box of <paramref name="b"/>
    /// moved by (<paramref name="dx"/>, <paramref name="dy"/>), reading every <paramref name="step"/>th pixel.
    /// </summary>
    public static double Difference(Texture2D a, Texture2D b, int x0, int y0, int w, int h, int dx = 0, int dy = 0, int step = 1)
    {
        long sum = 0;
        int n = 0;
        for (int y = y0; y < y0 + h; y += step)
            for (int x = x0; x < x0 + w; x += step, n++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x + dx, y + dy);
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
            }
        return sum / (3.0 * n);
    }

    /// <summary>Canvas pixel (top-left origin) of a widget's centre.</summary>
    public static (int X, int Y) PixelOf(UIWidget widget, int canvasHeight)
    {
        var world = widget.Transform.TransformPoint(Vector3.Zero);
        var canvas = Vector3.Transform(world, UICamera.CurrentView);
        return ((int)canvas.X, canvasHeight - (int)canvas.Y);
    }
}
