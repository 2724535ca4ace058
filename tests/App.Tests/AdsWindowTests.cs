using Engine;
using Engine.Backends;
using Engine.UI;
using Xunit;

namespace App.Tests;

/// <summary>
/// The house adverts in a real window: the full-screen rewarded advert with its clip, countdown and close button,
/// closed by a tap after it paid out; the banner strip on the bottom edge of a short and a tall canvas; the
/// sandbox offerwall's page. Needs an X display (CI starts Xvfb). Set BRINDLE_KEEP_SHOTS to keep the pictures.
/// </summary>
public sealed class AdsWindowTests : IDisposable
{
    private readonly string _dir = Environment.GetEnvironmentVariable("BRINDLE_KEEP_SHOTS") ?? Path.Combine(Path.GetTempPath(), "brindle-ads-" + Guid.NewGuid().ToString("N"));

    public AdsWindowTests()
    {
        Directory.CreateDirectory(_dir);
        EngineHost.ResetAll();
    }

    public void Dispose()
    {
        if (AppLovinManager.HasInstance) AppLovinManager.Instance.DisposeObject();
        AppLovinManager.Provider = null;
        AppLovinSetting.Reset();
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

    private static double Difference(Texture2D a, Texture2D b, int x0, int y0, int w, int h)
    {
        long sum = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
            }
        return sum / (3.0 * w * h);
    }

    private static RaylibBackend Window(int height)
    {
        var window = RaylibBackend.Open(new RaylibWindowOptions { Width = 720, Height = height });
        Assert.NotNull(window);
        return window!;
    }

    private static EngineHost Open(RaylibBackend window, int height, string taps)
    {
        var host = new EngineHost(new ReplayBackend(window, InputReplay.Parse(taps, "taps")!));
        var root = new SceneObject(kTAG.UIRoot.ToString()) { Tag = kTAG.UIRoot.ToString() };
        new SceneObject(kTAG.MainCamera.ToString(), root.Transform) { Tag = kTAG.MainCamera.ToString() }.AddComponent<UICamera>().MakeMain();
        GameManager.Instance.Initialization(kTAG.UIRoot, 720, height, ScreenOrientation.Portrait);
        GameTemplates.RegisterAll();
        GameManager.Instance.Push<UINetworkProgress>(Constants.kPREFAB_UI_COMMON_NETWORK_PROGRESS);
        // A bright game screen under the adverts.
        var game = new SceneObject("GameScreen", root.Transform);
        game.AddComponent<UIPanel>().Depth = 1;
        UIArt.AddTexture(game.Transform, "Backdrop", Texture2D.WhiteTexture, UtilManager.ScreenMaxSize, UIArt.kBLUSH, 0);
        AppLovinSetting.Instance = new AppLovinSetting { m_HouseLoadSeconds = 0.2f, m_HouseRewardedSeconds = 2f };
        AppLovinManager.Instance.Initialization();
        return host;
    }

    private static void Run(EngineHost host, int frames)
    {
        for (int i = 0; i < frames; i++) host.RunFrame(1f / 60f);
    }

    [SkippableFact]
    public void The_rewarded_advert_plays_a_clip_counts_down_and_closes_to_its_reward()
    {
        var problem = RaylibBackend.DisplayProblem();
        Skip.If(problem != null, $"needs a display ({problem}); run under xvfb-run to include it");
        // The close button's centre, in top-left pixels of a 720 × 1280 canvas.
        using var window = Window(1280);
        using var host = Open(window, 1280, "# close after the reward\n200 tap 642 90\n");

        Run(host, 20);
        var results = new List<AppLovinManager.kSTATE>();
        AppLovinManager.Instance.ShowRewardedVideo(results.Add);
        Run(host, 30);
        string first = Path.Combine(_dir, "advert-rewarded.png");
        Assert.True(host.Backend.SaveCanvasPng(first));
        Run(host, 40);
        string second = Path.Combine(_dir, "advert-rewarded-later.png");
        Assert.True(host.Backend.SaveCanvasPng(second));

        var a = ImageCodec.Load(first)!;
        var b = ImageCodec.Load(second)!;
        var backdrop = Mean(a, 10, 500, 20, 200);
        Assert.True(backdrop.R < 40 && backdrop.G < 40 && backdrop.B < 50, $"the advert's backdrop is not dark: {backdrop}");
        var clip = Mean(a, 160, 440, 400, 400);
        Assert.True(clip.R + clip.G + clip.B > 150, $"no picture where the clip plays: {clip}");
        Assert.True(Difference(a, b, 160, 440, 400, 400) > 1.0, "the clip did not move");
        var progress = Mean(b, 84, 921, 200, 6);
        Assert.True(progress.R > 180 && progress.G < 160, $"the progress bar has not filled: {progress}");
        Assert.Empty(results);

        Run(host, 170);
        Assert.Equal([AppLovinManager.kSTATE.Rewarded], results);
        Assert.Null(GameManager.Instance.GetObject<UIAdvert>());
    }

    [SkippableTheory]
    [InlineData(1280)]
    [InlineData(1560)]
    public void The_banner_is_an_opaque_strip_on_the_bottom_edge(int height)
    {
        var problem = RaylibBackend.DisplayProblem();
        Skip.If(problem != null, $"needs a display ({problem}); run under xvfb-run to include it");
        using var window = Window(height);
        using var host = Open(window, height, "# nothing\n");

        Run(host, 20);
        AppLovinManager.Instance.ShowBanner();
        Run(host, 30);
        string file = Path.Combine(_dir, $"banner-{height}.png");
        Assert.True(host.Backend.SaveCanvasPng(file));
        var shot = ImageCodec.Load(file)!;
        Assert.Equal(height, shot.Height);
        // Top-left pixels: the strip fills the last 100 rows; the game shows above it.
        var strip = Mean(shot, 120, height - 96, 20, 90);
        Assert.True(strip.R < 30 && strip.G < 30 && strip.B < 30, $"the banner is not black: {strip}");
        var above = Mean(shot, 120, height - 140, 200, 30);
        Assert.True(above.R > 220 && above.G > 200, $"the game above the banner is covered: {above}");

        AppLovinManager.Instance.HideBanner();
        Run(host, 2);
        string after = Path.Combine(_dir, $"banner-{height}-hidden.png");
        Assert.True(host.Backend.SaveCanvasPng(after));
        var hidden = Mean(ImageCodec.Load(after)!, 120, height - 96, 20, 90);
        Assert.True(hidden.R > 220, $"the banner stayed after it was hidden: {hidden}");
    }

    [SkippableFact]
    public void The_offerwall_page_lists_its_offers()
    {
        var problem = RaylibBackend.DisplayProblem();
        Skip.If(problem != null, $"needs a display ({problem}); run under xvfb-run to include it");
        using var window = Window(1280);
        using var host = Open(window, 1280, "# nothing\n");

        var answers = new Dictionary<string, string>
        {
            [SandboxOfferwallProvider.kROUTE_OFFERS] = """
                {"page":{"title":"Earn free gems","action":"Complete","done":"Done","balance":"Earned"},
                 "offers":[{"id":"a","title":"A short survey","description":"Answer three quick questions.","amount":10,"done":false},
                           {"id":"b","title":"Stay in the loop","description":"Subscribe to new episode news.","amount":20,"done":true},
                           {"id":"c","title":"Try another game","description":"Reach level 3 in a featured game.","amount":50,"done":false}]}
                """,
        };
        var provider = new SandboxOfferwallProvider((route, _) => Task.FromResult(BackendResult<string>.Ok(answers[route])), () => "ENGLISH");
        TapjoyManager.Provider = provider;
        try
        {
            OfferwallManager.Instance.Initialization();
            OfferwallManager.Instance.ShowOfferwall(OfferwallSettingData.kFLAG_OFFERWALL.TAPJOY, _ => { });
            Run(host, 20);
            var page = GameManager.Instance.GetObject<UIOfferwall>();
            Assert.NotNull(page);
            Assert.Equal(3, page!.Rows.Count);
            string file = Path.Combine(_dir, "offerwall.png");
            Assert.True(host.Backend.SaveCanvasPng(file));
            var shot = ImageCodec.Load(file)!;
            var card = Mean(shot, 40, 1000, 20, 60);
            Assert.True(card.R > 240 && card.G > 230, $"the page's card is not cream: {card}");
            var dim = Mean(shot, 5, 600, 20, 40);
            Assert.True(dim.R < 200, $"the game under the page is not dimmed: {dim}");
        }
        finally
        {
            if (OfferwallManager.HasInstance) OfferwallManager.Instance.DisposeObject();
            TapjoyManager.Provider = null;
        }
    }
}
