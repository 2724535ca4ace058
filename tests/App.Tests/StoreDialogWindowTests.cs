using Engine;
using Engine.Backends;
using Engine.UI;
using Xunit;

namespace App.Tests;

/// <summary>
/// The sandbox store's purchase dialog in a real window: drawn over the game with the product and its localized
/// price, and answered by taps on Cancel and Buy. Needs an X display (CI starts Xvfb).
/// Set BRINDLE_KEEP_SHOTS to a folder to keep the pictures.
/// </summary>
public sealed class StoreDialogWindowTests : IDisposable
{
    private readonly string _dir = Environment.GetEnvironmentVariable("BRINDLE_KEEP_SHOTS") ?? Path.Combine(Path.GetTempPath(), "brindle-store-" + Guid.NewGuid().ToString("N"));

    // Top-left reference pixels of the two buttons on a 720 × 1280 canvas (card centred, Buy above Cancel).
    private const string kTAPS = """
        # cancel the first dialog, buy in the second
        25 tap 360 868
        50 tap 360 756
        """;

    public StoreDialogWindowTests()
    {
        Directory.CreateDirectory(_dir);
        EngineHost.ResetAll();
    }

    public void Dispose()
    {
        EngineHost.ResetAll();
        if (Environment.GetEnvironmentVariable("BRINDLE_KEEP_SHOTS") == null) Directory.Delete(_dir, recursive: true);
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

    private static StoreProduct Product(string title, string price) =>
        new("com.brindle.gem_60", new StoreProductMetadata { Title = title, LocalizedPriceString = price });

    [SkippableFact]
    public void The_dialog_shows_product_and_price_over_the_game_and_answers_taps()
    {
        var problem = RaylibBackend.DisplayProblem();
        Skip.If(problem != null, $"needs a display ({problem}); run under xvfb-run to include it");
        using var window = RaylibBackend.Open(new RaylibWindowOptions { Width = 720, Height = 1280 });
        Assert.NotNull(window);
        using var host = new EngineHost(new ReplayBackend(window, InputReplay.Parse(kTAPS, "taps")!));

        var root = new SceneObject(kTAG.UIRoot.ToString()) { Tag = kTAG.UIRoot.ToString() };
        new SceneObject(kTAG.MainCamera.ToString(), root.Transform) { Tag = kTAG.MainCamera.ToString() }.AddComponent<UICamera>().MakeMain();
        GameManager.Instance.Initialization(kTAG.UIRoot, 720, 1280, ScreenOrientation.Portrait);
        GameTemplates.RegisterAll();
        // A bright game screen under the dialog, so the dim shows.
        var game = new SceneObject("GameScreen", root.Transform);
        game.AddComponent<UIPanel>().Depth = 1;
        UIArt.AddTexture(game.Transform, "Backdrop", Texture2D.WhiteTexture, UtilManager.ScreenMaxSize, UIArt.kBLUSH, 0);

        var answers = new List<bool>();
        UIStoreDialog.Open(Product("60 Gems", "$0.99"), answers.Add);
        for (int i = 0; i < 20; i++) host.RunFrame(1f / 60f);
        string english = Path.Combine(_dir, "store-dialog-en.png");
        Assert.True(host.Backend.SaveCanvasPng(english));

        var shot = ImageCodec.Load(english)!;
        var card = Mean(shot, 60, 420, 30, 400);       // the white card's left margin
        var dimmed = Mean(shot, 10, 20, 100, 100);     // the game, darkened
        Assert.True(card.R > 240 && card.G > 240 && card.B > 240, $"card {card}");
        Assert.True(dimmed.R < 200, $"the game under the dialog is not dimmed: {dimmed}");
        var buy = Mean(shot, 200, 740, 40, 30);        // the rose Buy button
        Assert.True(buy.R > 200 && buy.G < 150, $"buy {buy}");

        for (int i = 20; i < 30; i++) host.RunFrame(1f / 60f);
        Assert.Equal([false], answers);
        Assert.Null(UIStoreDialog.Current);

        UIStoreDialog.Open(Product("60 Gems", "₩1,200"), answers.Add);
        for (int i = 30; i < 45; i++) host.RunFrame(1f / 60f);
        Assert.True(host.Backend.SaveCanvasPng(Path.Combine(_dir, "store-dialog-ko.png")));
        for (int i = 45; i < 55; i++) host.RunFrame(1f / 60f);
        Assert.Equal([false, true], answers);
        Assert.Null(UIStoreDialog.Current);
    }
}
