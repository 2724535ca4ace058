using Engine;
using Engine.Backends;
using Engine.UI;
using Xunit;
using static App.Tests.Pixels;

namespace App.Tests;

/// <summary>
/// The sandbox store's purchase dialog in a real window: drawn over the game with the product and its localized
/// price, and answered by taps on Cancel and Buy. Needs an X display (CI starts Xvfb).
/// Set BRINDLE_KEEP_SHOTS to a folder to keep the pictures.
/// </summary>
public sealed class StoreDialogWindowTests : IDisposable
{
    // Top-left reference pixels of the two buttons on a 720 × 1280 canvas (card centred, Buy above Cancel).
    private const string kTAPS = """
        # cancel the first dialog, buy in the second
        25 tap 360 868
        50 tap 360 756
        """;

    private readonly ShotFolder _shots = new("store");

    public void Dispose() => _shots.Dispose();

    private static StoreProduct Product(string title, string price) =>
        new("com.brindle.gem_60", new StoreProductMetadata { Title = title, LocalizedPriceString = price });

    [SkippableFact]
    public void The_dialog_shows_product_and_price_over_the_game_and_answers_taps()
    {
        WindowScene.SkipWithoutDisplay();
        using var window = WindowScene.Open(720, 1280);
        using var host = new EngineHost(new ReplayBackend(window, InputReplay.Parse(kTAPS, "taps")!));

        var root = WindowScene.StartScene();
        WindowScene.BrightGameScreen(root);

        var answers = new List<bool>();
        UIStoreDialog.Open(Product("60 Gems", "$0.99"), answers.Add);
        for (int i = 0; i < 20; i++) host.RunFrame(1f / 60f);
        string english = _shots.Save(host.Backend, "store-dialog-en");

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
        _shots.Save(host.Backend, "store-dialog-ko");
        for (int i = 45; i < 55; i++) host.RunFrame(1f / 60f);
        Assert.Equal([false, true], answers);
        Assert.Null(UIStoreDialog.Current);
    }
}
