/*
 * Drives AppLovinManager over a ScriptedAdProvider, where no advert event happens until the test
 * raises it. A test builds an AdScene around that provider, mostly through Start, asks the manager
 * for an advert and then raises the load, display and ending events by hand. Outcomes are read
 * from the provider's call log, from the scene's Connects and Analytics lists, and from what the
 * callbacks collected. Time-dependent rules are reached by running the scene for some seconds or,
 * in one test, by replacing the engine clock.
 */
using Xunit;
using kAD = IAdProvider.kAD;
using kEVENT = IAdProvider.kEVENT;
using kSTATE = AppLovinManager.kSTATE;

namespace Game.Tests.Ads;

/// <summary>The manager's rules over a network whose every event the test raises.</summary>
public sealed class AppLovinManagerTests
{
    /// <summary>
    /// Hands back a scene whose manager is already initialized, so net.Calls holds the banner
    /// creation and one preload of each full-screen kind. Tests that count loads therefore start
    /// from one, not zero.
    /// </summary>
    private static (AdScene Scene, ScriptedAdProvider Net) Start()
    {
        var net = new ScriptedAdProvider();
        var scene = new AdScene(net);
        scene.Manager.Initialization();
        return (scene, net);
    }

    [Fact]
    public void Initialization_MakesTheBlackBannerAndPreloadsOneOfEachAdvert()
    {
        var (s, net) = Start();
        // A deconstruction cannot carry a using, so a second variable takes the scene just to
        // dispose it when the method ends.
        using var _ = s;
        // Comparing the whole list pins the order too: a swapped, missing or extra call fails.
        Assert.Equal(["Initialize", "CreateBanner 1", $"Load {kAD.Interstitial}", $"Load {kAD.Rewarded}"], net.Calls);
        Assert.True(s.Manager.IsInit);
    }

    [Theory]
    [InlineData(kEVENT.LoadFailed, kSTATE.Failed)]
    [InlineData(kEVENT.DisplayFailed, kSTATE.FailedToDisplay)]
    [InlineData(kEVENT.ReceivedReward, kSTATE.Rewarded)]
    [InlineData(kEVENT.Hidden, kSTATE.Cancel)]
    public void TheFirstEndingEventIsTheOneResult_AndTheNextLoadFollowsASecondLater(kEVENT ending, kSTATE expected)
    {
        var (s, net) = Start();
        using var _ = s;
        // Marking the advert as ready sends the request straight to Show; without this it would
        // wait for a Loaded event.
        net.Ready.Add(kAD.Rewarded);
        var results = new List<kSTATE>();
        s.Manager.ShowRewardedVideo(results.Add);
        // A rewarded request raises the busy indicator even when the advert is ready, unlike an
        // interstitial.
        Assert.Equal([true], s.Connects);
        Assert.Equal(1, net.Count($"Show {kAD.Rewarded}"));
        Assert.Equal([AppLovinManager.kRV_EVENT_NAME], s.Analytics);

        // Displayed and Clicked are steps within a show, not endings, so the callback must stay
        // silent.
        net.Raise(kAD.Rewarded, kEVENT.Displayed);
        net.Raise(kAD.Rewarded, kEVENT.Clicked);
        Assert.Empty(results);
        net.Raise(kAD.Rewarded, ending);
        // The same show closing afterwards finds nobody waiting.
        net.Raise(kAD.Rewarded, kEVENT.Hidden);
        // In the Hidden row the second Hidden is an exact duplicate, so a single result shows that
        // the callback is let go after its first answer.
        Assert.Equal([expected], results);
        Assert.Equal([true, false], s.Connects);
        Assert.Equal(s.Manager.IsNotRewardState(expected), expected != kSTATE.Rewarded);

        // Half a second after the ending no new load has gone out; at 1.1 seconds in total one
        // must have. The count only has to grow, because the test does not fix how many loads the
        // ending and the later Hidden cause together.
        int loadsBefore = net.Count($"Load {kAD.Rewarded}");
        s.Seconds(0.5f);
        Assert.Equal(loadsBefore, net.Count($"Load {kAD.Rewarded}"));
        s.Seconds(0.6f);
        Assert.True(net.Count($"Load {kAD.Rewarded}") > loadsBefore);
    }

    [Fact]
    public void NothingLoaded_TheBusyIndicatorWaitsForTheLoadThenItPlaysWithoutAskingAgain()
    {
        var (s, net) = Start();
        using var _ = s;
        var results = new List<kSTATE>();
        s.Manager.ShowRewardedVideo(results.Add);
        Assert.Equal([true], s.Connects);
        Assert.Equal(0, net.Count($"Show {kAD.Rewarded}"));
        // One load comes from Initialization and one from this request, which found nothing ready.
        Assert.Equal(2, net.Count($"Load {kAD.Rewarded}"));

        net.Raise(kAD.Rewarded, kEVENT.Loaded);
        Assert.Equal(1, net.Count($"Show {kAD.Rewarded}"));
        // The indicator stays up through the show and falls only with the result.
        Assert.Equal([true], s.Connects);
        net.Raise(kAD.Rewarded, kEVENT.ReceivedReward);
        Assert.Equal([kSTATE.Rewarded], results);
        Assert.Equal([true, false], s.Connects);

        // A preload that lands with nobody waiting is kept, not shown.
        net.Raise(kAD.Rewarded, kEVENT.Loaded);
        Assert.Equal(1, net.Count($"Show {kAD.Rewarded}"));
    }

    [Fact]
    public void AdvertRemoval_AnswersAtOnceWithoutTheNetwork()
    {
        var (s, net) = Start();
        using var _ = s;
        s.Manager.ShowBanner();
        s.Manager.SetAdsIgnore(true);
        // The removal takes a showing banner away at once.
        Assert.Equal("HideBanner", net.Calls[^1]);
        // Taken after the banner was hidden, so an unchanged count below proves that none of the
        // three show requests reached the network.
        int calls = net.Calls.Count;
        var results = new List<kSTATE>();
        int closed = 0;

        s.Manager.ShowRewardedVideo(results.Add);
        s.Manager.ShowInterstitial(() => closed++);
        s.Manager.ShowBanner();

        Assert.Equal([kSTATE.FreeRewarded], results);
        Assert.Equal(1, closed);
        Assert.False(s.Manager.IsNotRewardState(kSTATE.FreeRewarded));
        Assert.Equal(calls, net.Calls.Count);
        Assert.Empty(s.Connects);
    }

    /// <summary>
    /// NotInit comes back inside the call itself, with no frame or event in between. The busy
    /// indicator is not touched and no Show goes out, so a caller cannot get stuck behind it.
    /// </summary>
    [Theory]
    [InlineData(false, "house_rewarded")]
    [InlineData(true, "")]
    public void NotInitialized_OrNoPlacement_AnswersNotInit(bool initialized, string placement)
    {
        var net = new ScriptedAdProvider { InitializeAtOnce = initialized };
        using var s = new AdScene(net, new AppLovinSetting { m_AOSRewardedVideoPlacement = placement });
        s.Manager.Initialization();
        var results = new List<kSTATE>();
        s.Manager.ShowRewardedVideo(results.Add);
        Assert.Equal([kSTATE.NotInit], results);
        Assert.Empty(s.Connects);
        Assert.Equal(0, net.Count($"Show {kAD.Rewarded}"));
    }

    [Fact]
    public void ASecondRequestWhileOneWaits_TheFirstCallerIsNotLeftHanging()
    {
        var (s, net) = Start();
        using var _ = s;
        var first = new List<kSTATE>();
        var second = new List<kSTATE>();
        s.Manager.ShowRewardedVideo(first.Add);
        s.Manager.ShowRewardedVideo(second.Add);
        // The first caller is answered during the second call, before any event from the network,
        // because the newer callback takes its place.
        Assert.Equal([kSTATE.Cancel], first);
        net.Raise(kAD.Rewarded, kEVENT.Loaded);
        net.Raise(kAD.Rewarded, kEVENT.ReceivedReward);
        Assert.Equal([kSTATE.Rewarded], second);
        Assert.Equal([kSTATE.Cancel], first);
        // One true and one false for two requests: cancelling the first caller does not lower the
        // indicator, and the second request does not raise it again.
        Assert.Equal([true, false], s.Connects);
    }

    /// <summary>
    /// The interstitial callback takes no state, so a close, a failed load and a failed display
    /// look the same to the caller, who must be let go on in all three.
    /// </summary>
    [Theory]
    [InlineData(kEVENT.Hidden)]
    [InlineData(kEVENT.LoadFailed)]
    [InlineData(kEVENT.DisplayFailed)]
    public void Interstitial_TheCloseCallbackRunsOnceWhateverBecameOfIt(kEVENT ending)
    {
        var (s, net) = Start();
        using var _ = s;
        int closed = 0;
        s.Manager.ShowInterstitial(() => closed++);
        Assert.Equal([true], s.Connects);
        net.Raise(kAD.Interstitial, kEVENT.Loaded);
        Assert.Equal(1, net.Count($"Show {kAD.Interstitial}"));
        net.Raise(kAD.Interstitial, ending);
        net.Raise(kAD.Interstitial, kEVENT.Hidden);
        Assert.Equal(1, closed);
        Assert.Equal([true, false], s.Connects);
        // Every close is an impression; a failure is none.
        Assert.Equal(ending == kEVENT.Hidden ? 2 : 1, s.Analytics.Count(a => a == AppLovinManager.kIS_EVENT_NAME));
    }

    [Fact]
    public void A_network_that_never_answers_a_load_lets_the_waiting_callers_go_on()
    {
        var (s, net) = Start();
        using var _ = s;
        double now = 100;
        // The wait is measured on the engine clock, which the test moves by hand. The clock is
        // static, so the finally block must put it back or later tests would run on a frozen time.
        Engine.Time.SetClock(() => now);
        try
        {
            int closed = 0;
            var rewarded = new List<kSTATE>();
            s.Manager.ShowInterstitial(() => closed++);
            s.Manager.ShowRewardedVideo(rewarded.Add);
            // The clock stops one second short of kLOAD_WAIT_SEC, where both callers still wait;
            // the later step of 2 puts it one second past the limit.
            now += AppLovinManager.kLOAD_WAIT_SEC - 1;
            s.Frames(2);
            Assert.Equal((0, 0), (closed, rewarded.Count));

            now += 2;
            s.Frames(2);
            Assert.Equal(1, closed);
            Assert.Equal([kSTATE.Failed], rewarded);
            Assert.Equal(0, net.Count($"Show {kAD.Interstitial}") + net.Count($"Show {kAD.Rewarded}"));
            // A late answer finds nobody waiting.
            net.Raise(kAD.Interstitial, kEVENT.Loaded);
            net.Raise(kAD.Rewarded, kEVENT.Loaded);
            Assert.Equal((1, 1), (closed, rewarded.Count));
        }
        finally { Engine.Time.SetClock(null); }
    }

    [Fact]
    public void Interstitial_ReadyOne_ShowsWithoutTheBusyIndicator()
    {
        var (s, net) = Start();
        using var _ = s;
        net.Ready.Add(kAD.Interstitial);
        Assert.True(s.Manager.IsReadyInterstitialAd());
        int closed = 0;
        s.Manager.ShowInterstitial(() => closed++);
        Assert.Equal(1, net.Count($"Show {kAD.Interstitial}"));
        net.Raise(kAD.Interstitial, kEVENT.Hidden);
        Assert.Equal(1, closed);
        // With an advert at hand the interstitial path never touches the indicator, neither
        // raising nor lowering it.
        Assert.Empty(s.Connects);
    }

    [Fact]
    public void Banner_ShownOnlyWhenWanted_AndALoadWhileUnwantedIsHidden()
    {
        var (s, net) = Start();
        using var _ = s;
        s.Manager.ShowBanner();
        Assert.True(s.Manager.m_IsShowBanner);
        s.Manager.HideBanner();
        int hides = net.Count("HideBanner");
        // The banner is unwanted at this point, so a load that lands now must cause one more
        // HideBanner.
        net.Raise(kAD.Banner, kEVENT.Loaded);
        Assert.Equal(hides + 1, net.Count("HideBanner"));

        s.Manager.ShowBanner();
        net.Raise(kAD.Banner, kEVENT.Loaded);
        Assert.Equal(hides + 1, net.Count("HideBanner"));
        // The two calls are the two explicit requests; the Loaded event adds no ShowBanner of its
        // own.
        Assert.Equal(2, net.Count("ShowBanner"));
    }

    [Fact]
    public void Dispose_ClearsTheRemovalAndTheBusyListeners()
    {
        var (s, net) = Start();
        using var _ = s;
        s.Manager.SetAdsIgnore(true);
        var manager = s.Manager;
        manager.DisposeObject();
        Assert.False(manager.AdsIgnore);
        // OnConnect is static, so listeners left on it would outlive the manager and hear the next
        // one.
        Assert.False(AppLovinManager.OnConnect.HasListener);
        Assert.Contains("Shutdown", net.Calls);
    }
}
