/*
 * Each test opens a window, wraps it through Open in a backend that replays scripted taps, runs
 * the scene for a set number of steps, saves a screenshot and checks mean colours in chosen
 * rectangles. Colour limits are loose, so the checks tell dark from bright and do not compare
 * exact pictures. The managers, providers and settings used here are static and outlive a test, so
 * each test's changes are undone in Dispose or in its own finally block.
 */
using Engine;
using Engine.Backends;
using Xunit;
using static App.Tests.Pixels;

namespace App.Tests;

/// <summary>
/// The house adverts in a real window: the full-screen rewarded advert with its clip, countdown and close button,
/// closed by a tap after it paid out; the banner strip on the bottom edge of a short and a tall canvas; the
/// sandbox offerwall's page. Needs an X display (CI starts Xvfb). Set BRINDLE_KEEP_SHOTS to keep the pictures.
/// </summary>
public sealed class AdsWindowTests : IDisposable
{
    private readonly ShotFolder _shots = new("ads");

    /// <summary>
    /// xUnit builds a new instance per test and calls this after each one, once the test's own host
    /// and window are disposed. The HasInstance check keeps a test that never started the manager
    /// from touching Instance here.
    /// </summary>
    public void Dispose()
    {
        if (AppLovinManager.HasInstance) AppLovinManager.Instance.DisposeObject();
        AppLovinManager.Provider = null;
        AppLovinSetting.Reset();
        _shots.Dispose();
    }

    /// <summary>
    /// Builds the scene in a fixed order: the host first, then the root and the progress pop-up,
    /// then the bright screen, and the adverts last. A script holding only a # line replays no
    /// taps.
    /// </summary>
    private static EngineHost Open(RaylibBackend window, int height, string taps)
    {
        var host = new EngineHost(new ReplayBackend(window, InputReplay.Parse(taps, "taps")!));
        var root = WindowScene.StartScene(height);
        GameManager.Instance.Push<UINetworkProgress>(Constants.kPREFAB_UI_COMMON_NETWORK_PROGRESS);
        // A bright game screen under the adverts.
        WindowScene.BrightGameScreen(root);
        // Assigned before Initialization so that the manager starts with the short times: 0.2
        // seconds to load and 2 seconds of rewarded advert.
        AppLovinSetting.Instance = new AppLovinSetting { m_HouseLoadSeconds = 0.2f, m_HouseRewardedSeconds = 2f };
        AppLovinManager.Instance.Initialization();
        return host;
    }

    [SkippableFact]
    public void The_rewarded_advert_plays_a_clip_counts_down_and_closes_to_its_reward()
    {
        WindowScene.SkipWithoutDisplay();
        // The close button's centre, in top-left pixels of a 720 × 1280 canvas.
        using var window = WindowScene.Open(720, 1280);
        using var host = Open(window, 1280, "# close after the reward\n200 tap 642 90\n");

        WindowScene.Run(host, 20);
        var results = new List<AppLovinManager.kSTATE>();
        AppLovinManager.Instance.ShowRewardedVideo(results.Add);
        WindowScene.Run(host, 30);
        string first = _shots.Save(host.Backend, "advert-rewarded");
        WindowScene.Run(host, 40);
        string second = _shots.Save(host.Backend, "advert-rewarded-later");

        var a = ImageCodec.Load(first)!;
        var b = ImageCodec.Load(second)!;
        var backdrop = Mean(a, 10, 500, 20, 200);
        Assert.True(backdrop.R < 40 && backdrop.G < 40 && backdrop.B < 50, $"the advert's backdrop is not dark: {backdrop}");
        var clip = Mean(a, 160, 440, 400, 400);
        Assert.True(clip.R + clip.G + clip.B > 150, $"no picture where the clip plays: {clip}");
        // The two shots are 40 steps apart; a frozen clip would leave this square the same in
        // both.
        Assert.True(Difference(a, b, 160, 440, 400, 400) > 1.0, "the clip did not move");
        var progress = Mean(b, 84, 921, 200, 6);
        Assert.True(progress.R > 180 && progress.G < 160, $"the progress bar has not filled: {progress}");
        // Only 90 steps have run, so the tap set for 200 is still to come and nothing may have
        // been reported.
        Assert.Empty(results);

        // Brings the total to 260 steps, past the tap at 200, with 60 left for the advert to
        // close.
        WindowScene.Run(host, 170);
        // Compares the whole list, so a second callback or any other state fails too.
        Assert.Equal([AppLovinManager.kSTATE.Rewarded], results);
        Assert.Null(GameManager.Instance.GetObject<UIAdvert>());
    }

    [SkippableTheory]
    [InlineData(1280)]
    [InlineData(1560)]
    public void The_banner_is_an_opaque_strip_on_the_bottom_edge(int height)
    {
        WindowScene.SkipWithoutDisplay();
        using var window = WindowScene.Open(720, height);
        using var host = Open(window, height, "# nothing\n");

        WindowScene.Run(host, 20);
        AppLovinManager.Instance.ShowBanner();
        WindowScene.Run(host, 30);
        string file = _shots.Save(host.Backend, $"banner-{height}");
        var shot = ImageCodec.Load(file)!;
        Assert.Equal(height, shot.Height);
        // Top-left pixels: the strip fills the last 100 rows; the game shows above it.
        var strip = Mean(shot, 120, height - 96, 20, 90);
        Assert.True(strip.R < 30 && strip.G < 30 && strip.B < 30, $"the banner is not black: {strip}");
        // At height 1280 the strip starts at row 1180; this samples rows 1140 to 1169, just clear
        // of it.
        var above = Mean(shot, 120, height - 140, 200, 30);
        Assert.True(above.R > 220 && above.G > 200, $"the game above the banner is covered: {above}");

        AppLovinManager.Instance.HideBanner();
        WindowScene.Run(host, 2);
        string after = _shots.Save(host.Backend, $"banner-{height}-hidden");
        // The same rectangle as before hiding: its red must go from under 30 to over 220.
        var hidden = Mean(ImageCodec.Load(after)!, 120, height - 96, 20, 90);
        Assert.True(hidden.R > 220, $"the banner stayed after it was hidden: {hidden}");
    }

    [SkippableFact]
    public void The_offerwall_page_lists_its_offers()
    {
        WindowScene.SkipWithoutDisplay();
        using var window = WindowScene.Open(720, 1280);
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
        // Answers come from the dictionary as finished tasks, so no server is needed; a route
        // without an entry would throw.
        var provider = new SandboxOfferwallProvider((route, _) => Task.FromResult(BackendResult<string>.Ok(answers[route])), () => "ENGLISH");
        TapjoyManager.Provider = provider;
        try
        {
            OfferwallManager.Instance.Initialization();
            OfferwallManager.Instance.ShowOfferwall(OfferwallSettingData.kFLAG_OFFERWALL.TAPJOY, _ => { });
            WindowScene.Run(host, 20);
            var page = GameManager.Instance.GetObject<UIOfferwall>();
            Assert.NotNull(page);
            // The offer already marked done must keep its row, so all three count.
            Assert.Equal(3, page!.Rows.Count);
            string file = _shots.Save(host.Backend, "offerwall");
            var shot = ImageCodec.Load(file)!;
            var card = Mean(shot, 40, 1000, 20, 60);
            Assert.True(card.R > 240 && card.G > 230, $"the page's card is not cream: {card}");
            var dim = Mean(shot, 5, 600, 20, 40);
            Assert.True(dim.R < 200, $"the game under the page is not dimmed: {dim}");
        }
        finally
        {
            // Dispose resets only the advert side, so the offerwall is cleared here, even when an
            // assertion fails.
            if (OfferwallManager.HasInstance) OfferwallManager.Instance.DisposeObject();
            TapjoyManager.Provider = null;
        }
    }
}
