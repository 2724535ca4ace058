/*
 * Runs the advert manager over HouseAdProvider, which shows its adverts inside the game as
 * UIAdvert and UIAdvertBanner. Nothing is raised by hand here: tests let scene time pass and tap
 * or press back, and the provider's own loads, countdowns and closes produce the events. Start
 * fixes short durations, and the waits in the tests are picked to fall just before or after them.
 * The second class checks that AdvertHooks connects the manager to the static hooks of UISelect
 * and StoryManager.
 */
using Engine.UI;
using Game.Tests.App;
using Xunit;
using kSTATE = AppLovinManager.kSTATE;

namespace Game.Tests.Ads;

/// <summary>The advertisement manager over the house network: the full-screen advert, its countdown, the banner.</summary>
public sealed class HouseAdvertTests
{
    /// <summary>
    /// The two rates work as switches: at 1 and 0 each load and show succeeds, while the failure
    /// test passes the opposite ends, so no outcome is left to chance. A load takes 0.5 seconds, a
    /// rewarded advert 2 and an interstitial 1.
    /// </summary>
    private static (AdScene Scene, HouseAdProvider Net) Start(float fill = 1f, float displayFail = 0f, int height = 1280)
    {
        var setting = new AppLovinSetting
        {
            m_HouseFillRate = fill, m_HouseDisplayFailRate = displayFail,
            m_HouseLoadSeconds = 0.5f, m_HouseRewardedSeconds = 2f, m_HouseInterstitialSeconds = 1f,
        };
        // The clip source answers null, so the advert plays without a clip and its length comes
        // from the setting.
        var net = new HouseAdProvider(setting) { m_ClipSource = _ => null };
        var scene = new AdScene(net, setting, height);
        scene.Manager.Initialization();
        return (scene, net);
    }

    /// <summary>
    /// Throws when no advert is up, so a test that expects none has to ask GetObject itself.
    /// </summary>
    private static UIAdvert Advert(AdScene s) => s.Game.GetObject<UIAdvert>() ?? throw new Xunit.Sdk.XunitException("no advert is showing");

    /// <summary>
    /// Taps the canvas point of the close face instead of calling a handler, so the button's
    /// reachability is tested as well.
    /// </summary>
    private static void TapClose(AdScene s) => s.Popups.App.Tap(AppScene.CanvasPointOf(Advert(s).m_CloseFace!));

    [Fact]
    public void Watched_PaysOutWhenTheCountdownEnds_ThenTheCloseButtonTakesItDown_AndTheNextOneIsLoaded()
    {
        var (s, net) = Start();
        using var _ = s;
        // Just over the 0.5 second load, so the preload has landed.
        s.Seconds(0.6f);
        Assert.True(net.IsReady(IAdProvider.kAD.Rewarded, AppLovinSetting.kHOUSE_REWARDED));
        var results = new List<kSTATE>();
        s.Manager.ShowRewardedVideo(results.Add);

        var advert = Advert(s);
        Assert.Equal("2", advert.m_LabelOfCountdown!.Text);
        s.Seconds(1f);
        Assert.Empty(results);
        Assert.Equal("1", advert.m_LabelOfCountdown.Text);
        // One of the two seconds has passed, so the bar should be near half of m_ProgressWidth;
        // the range leaves room for frame steps.
        Assert.InRange(advert.m_ProgressFill!.Width, 250, 310);
        // This brings the total to 2.1 seconds, past the countdown. The reward is paid here, while
        // the advert is still on screen.
        s.Seconds(1.1f);
        Assert.Equal([kSTATE.Rewarded], results);
        Assert.True(advert.IsFinished);
        Assert.False(advert.m_RootOfCountdown!.ActiveSelf);
        Assert.Equal(advert.m_ProgressWidth, advert.m_ProgressFill.Width);
        Assert.NotNull(s.Game.GetObject<UIAdvert>());

        TapClose(s);
        Assert.Null(s.Game.GetObject<UIAdvert>());
        // Closing after the payout adds no Cancel to the result already given.
        Assert.Equal([kSTATE.Rewarded], results);
        Assert.Equal([true, false], s.Connects);
        // The show used up the loaded advert. The 1.6 seconds that follow cover the manager's
        // delay of about a second plus the 0.5 second load.
        Assert.False(net.IsReady(IAdProvider.kAD.Rewarded, AppLovinSetting.kHOUSE_REWARDED));
        s.Seconds(1.6f);
        Assert.True(net.IsReady(IAdProvider.kAD.Rewarded, AppLovinSetting.kHOUSE_REWARDED));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClosedEarly_ByTheButtonOrTheBackKey_IsCancel(bool backKey)
    {
        var (s, _) = Start();
        using var __ = s;
        var results = new List<kSTATE>();
        // Asked before the preload landed: it plays once the load is in.
        s.Manager.ShowRewardedVideo(results.Add);
        Assert.Null(s.Game.GetObject<UIAdvert>());
        s.Seconds(0.6f);
        Assert.NotNull(s.Game.GetObject<UIAdvert>());
        // Half of the two second countdown, so closing now comes before the reward is earned.
        s.Seconds(1f);
        if (backKey) s.Popups.BackKey();
        else TapClose(s);
        Assert.Equal([kSTATE.Cancel], results);
        Assert.Null(s.Game.GetObject<UIAdvert>());
        // Runs past the moment the countdown would have ended, to show that a closed advert pays
        // nothing late.
        s.Seconds(2f);
        Assert.Equal([kSTATE.Cancel], results);
        Assert.Equal([true, false], s.Connects);
    }

    [Theory]
    [InlineData(0f, 0f, kSTATE.Failed)]
    [InlineData(1f, 1f, kSTATE.FailedToDisplay)]
    public void AnEmptyNetwork_OrOneThatCannotShow_AnswersWithItsFailure(float fill, float displayFail, kSTATE expected)
    {
        var (s, net) = Start(fill, displayFail);
        using var _ = s;
        // With a fill rate of 0 the preload has failed by now, so the request below starts its own
        // load, and the second 0.6 seconds lets that one fail too. With a fill rate of 1 the
        // advert is loaded and the failure comes from the display step.
        s.Seconds(0.6f);
        var results = new List<kSTATE>();
        s.Manager.ShowRewardedVideo(results.Add);
        s.Seconds(0.6f);
        Assert.Equal([expected], results);
        Assert.Null(s.Game.GetObject<UIAdvert>());
        Assert.Equal([true, false], s.Connects);
    }

    [Theory]
    [InlineData(kSTATE.Rewarded, true)]
    [InlineData(kSTATE.Cancel, false)]
    public void TheChoiceScreensAdvertSource_PaysOnlyForAWatchedAdvert(kSTATE outcome, bool expected)
    {
        var (s, _) = Start();
        using var __ = s;
        s.Seconds(0.6f);
        var answers = new List<bool>();
        new AppLovinAdvertSource().ShowRewarded(answers.Add);
        // 2.1 seconds outlasts the countdown, so true arrives without a close; 0.5 seconds leaves
        // it unfinished, and the tap turns the outcome into false.
        s.Seconds(outcome == kSTATE.Rewarded ? 2.1f : 0.5f);
        if (outcome == kSTATE.Cancel) TapClose(s);
        Assert.Equal([expected], answers);
    }

    [Fact]
    public void AdvertRemoval_FreeRewardWithoutAnAdvert_NoInterstitial_NoBanner()
    {
        var (s, net) = Start();
        using var _ = s;
        s.Seconds(0.6f);
        s.Manager.ShowBanner();
        Assert.True(net.IsBannerShowing);

        s.Manager.SetAdsIgnore(true);
        Assert.False(net.IsBannerShowing);
        var rewards = new List<bool>();
        new AppLovinAdvertSource().ShowRewarded(rewards.Add);
        int closed = 0;
        s.Manager.ShowInterstitial(() => closed++);
        s.Manager.ShowBanner();
        // The source turns the manager's FreeRewarded into true, so a player without adverts is
        // paid as if one had been watched.
        Assert.Equal([true], rewards);
        Assert.Equal(1, closed);
        Assert.Null(s.Game.GetObject<UIAdvert>());
        Assert.False(net.IsBannerShowing);
        Assert.Empty(s.Connects);
    }

    [Theory]
    [InlineData(1280)]
    [InlineData(1560)]
    public void Banner_SitsOnTheBottomEdge_AndGoesWhenHidden(int height)
    {
        var (s, net) = Start(height: height);
        using var _ = s;
        s.Manager.ShowBanner();
        // The banner is wanted but its load still needs 0.5 seconds, so nothing may show yet.
        Assert.False(net.IsBannerShowing);
        s.Seconds(0.6f);
        var banner = s.Game.GetObject<UIAdvertBanner>();
        Assert.NotNull(banner);
        s.Frames();
        // The canvas centre is 0, so the bottom edge is at minus half the height: -640 for 1280
        // and -780 for 1560. The strip's centre lies half of kHEIGHT above that.
        Assert.Equal(-height * 0.5f + UIAdvertBanner.kHEIGHT * 0.5f, banner!.StripCentreY);
        Assert.Equal(new Engine.Color(0f, 0f, 0f, 1f), banner.m_Background!.Color);
        Assert.False(banner.IsTopCheckable);
        Assert.False(banner.IsEscapeEvent);

        s.Manager.HideBanner();
        Assert.False(net.IsBannerShowing);
        // A banner that has been loaded once comes back at once, with no further wait.
        s.Manager.ShowBanner();
        Assert.True(net.IsBannerShowing);
    }

    [Fact]
    public void Interstitial_CountsDownAndClosesToItsCallback()
    {
        var (s, _) = Start();
        using var __ = s;
        s.Seconds(0.6f);
        int closed = 0;
        s.Manager.ShowInterstitial(() => closed++);
        Assert.False(Advert(s).IsRewarded);
        s.Seconds(1.1f);
        // Unlike the rewarded advert, which answers when its countdown ends, the interstitial
        // answers only when it is closed.
        Assert.Equal(0, closed);
        Assert.True(Advert(s).IsFinished);
        TapClose(s);
        Assert.Equal(1, closed);
        Assert.Null(s.Game.GetObject<UIAdvert>());
    }
}

/// <summary>The hooks that hand the manager to the choice screen and the story's end.</summary>
public sealed class AdvertHooksTests
{
    [Fact]
    public void Install_FillsTheEmptyHooks_AndKeepsOnesAlreadySet()
    {
        var net = new ScriptedAdProvider();
        using var s = new AdScene(net);
        // Both hooks are static and shared with other tests, so their values are kept here and put
        // back in the finally block.
        var oldAdvert = UISelect.Services.Advert;
        var oldInterstitial = StoryManager.OnShowInterstitial;
        try
        {
            UISelect.Services.Advert = null;
            Action<Action> mine = _ => { };
            StoryManager.OnShowInterstitial = mine;
            AdvertHooks.Install();
            Assert.IsType<AppLovinAdvertSource>(UISelect.Services.Advert);
            // The same delegate is still in place, so Install fills only a hook that is null and
            // can be called again without replacing a caller's own.
            Assert.Same(mine, StoryManager.OnShowInterstitial);

            StoryManager.OnShowInterstitial = null;
            AdvertHooks.Install();
            s.Manager.Initialization();
            // With adverts removed the manager answers an interstitial at once, so the installed
            // hook can be followed to its callback without any network event.
            s.Manager.SetAdsIgnore(true);
            int back = 0;
            StoryManager.OnShowInterstitial!(() => back++);
            Assert.Equal(1, back);
        }
        finally
        {
            UISelect.Services.Advert = oldAdvert;
            StoryManager.OnShowInterstitial = oldInterstitial;
        }
    }
}
