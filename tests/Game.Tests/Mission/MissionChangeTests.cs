/*
 * Tests the pop-up that swaps the offered mission, paid for by an advert or by gems. Only the
 * advert way has a cool-down, read from AD_EDDT in the player's record. Tests that check the
 * result push the mission page first and open the pop-up over it, then read the new place from the
 * page after the answer. An advert must be answered before a request exists to be answered.
 */
using Xunit;
using static Game.Tests.Mission.MissionScene;

namespace Game.Tests.Mission;

public sealed class MissionChangeTests
{
    private static UIMissionChange Open(MissionScene s) =>
        s.Game.Push<UIMissionChange>(Constants.kPREFAB_UI_MISSION_CHANGE) ?? throw new InvalidOperationException("no swap pop-up");

    [Theory]
    [InlineData(4_500_000L, "75:00")]
    [InlineData(59_000L, "00:59")]
    [InlineData(-1_000L, "Watch an ad to change")]
    [InlineData(0L, "Watch an ad to change")]
    public void The_advert_button_shows_the_cool_down_in_whole_minutes_or_its_caption_once_it_is_over(long adEndFromNow, string label)
    {
        // An offset of 0 stands for no cool-down at all, an AD_EDDT of 0, and not for one ending
        // at kNOW. 4,500,000 ms are 75 minutes, shown as 75:00 with no hour part, unlike
        // MissionLinks.FormatTime, which adds hours from 3600 seconds on.
        using var s = new MissionScene(User(adEndDt: adEndFromNow == 0 ? 0 : kNOW + adEndFromNow));
        var popup = Open(s);
        Assert.Equal(label, popup.m_LabelOfAd!.Text);
        Assert.Equal(kCHANGE_PRICE.ToString(), popup.m_LabelOfCash!.Text);
    }

    [Fact]
    public void The_cool_down_runs_each_second_and_through_the_background()
    {
        using var s = new MissionScene(User(adEndDt: kNOW + 602_000));
        var popup = Open(s);
        Assert.Equal("10:02", popup.m_LabelOfAd!.Text);
        // One frame more than a second at 60 frames a second, enough for exactly one tick.
        s.Frames(61);
        Assert.Equal("10:01", popup.m_LabelOfAd.Text);
        s.Background(600);
        // Of the 602 seconds one has run and 600 pass in the background, which leaves 1.
        Assert.Equal("00:01", popup.m_LabelOfAd.Text);
        s.Frames(2 * 60 + 5);
        Assert.Equal("Watch an ad to change", popup.m_LabelOfAd.Text);
    }

    [Fact]
    public void While_the_cool_down_runs_the_advert_is_refused()
    {
        using var s = new MissionScene(User(adEndDt: kNOW + 30_000));
        Open(s).OnTouchAd();
        Assert.Equal([SoundManager.kSFX.LOCKED], s.Sounds);
        Assert.Empty(s.Adverts);
    }

    [Fact]
    public void An_earned_advert_swaps_the_mission_takes_the_server_time_from_the_new_cool_down_and_closes()
    {
        using var s = new MissionScene(User(adEndDt: kNOW - 1_000));
        var page = s.PushPage();
        var popup = Open(s);
        popup.OnTouchAd();
        s.AnswerAdvert(AppLovinManager.kSTATE.Rewarded);

        Assert.Equal(Constants.kAPI_TYPE_MISSION_CHANGE, (int)s.LastRequest["API_TYPE"]!);
        Assert.True((bool)s.LastRequest["AD"]!);
        // The answer carries no server time of its own. It is worked back from the new cool-down's
        // end: AD_EDDT less the 600 seconds from the value table gives kNOW + 5,000, which is
        // checked below.
        long coolDownEnd = kNOW + 5_000 + kCHANGE_AD_COOLDOWN * 1000L;
        s.Answer($$"""{ "MISSION": { "INDEX": 32002, "EDDT": 0, "AD_EDDT": {{coolDownEnd}} } }""");

        Assert.False(s.Game.HasKey<UIMissionChange>());
        Assert.Equal("Sunny Beach", page.m_LabelOfPlace!.Text);
        Assert.Equal(kNOW + 5_000, s.Data.ServerDT);
        Assert.Equal([SoundManager.kSFX.CONFIRM, SoundManager.kSFX.CANCEL], s.Sounds);
    }

    [Theory]
    [InlineData(AppLovinManager.kSTATE.Cancel)]
    [InlineData(AppLovinManager.kSTATE.Failed)]
    public void An_advert_not_earned_changes_nothing(AppLovinManager.kSTATE result)
    {
        using var s = new MissionScene(User(adEndDt: kNOW - 1_000));
        var popup = Open(s);
        popup.OnTouchAd();
        s.AnswerAdvert(result);
        // Without an earned reward no request goes out, the pop-up stays and no toast appears.
        Assert.Empty(s.Calls);
        Assert.True(s.Game.HasKey<UIMissionChange>());
        Assert.Empty(s.Toasts());
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(4, false)]
    public void A_swap_for_gems_asks_the_server_only_when_the_player_can_pay_and_keeps_the_server_time(int gems, bool asked)
    {
        // The price is 5, so 4 gems are one short. The cool-down still has 30 seconds to run,
        // which must not hold up a swap for gems.
        using var s = new MissionScene(User(gems: gems, adEndDt: kNOW + 30_000));
        var page = s.PushPage();
        Open(s).OnTouchCash();
        Assert.Equal(asked, s.Calls.Count == 1);
        Assert.Equal(asked ? 0 : 1, s.ShopVisits);
        if (!asked)
        {
            Assert.True(s.Game.HasKey<UIMissionChange>());
            return;
        }
        Assert.False((bool)s.LastRequest["AD"]!);
        // AD_EDDT is 0 here, so no server time can be worked back from it and ServerDT has to stay
        // at kNOW.
        s.Answer("""{ "ITEM": { "200": { "QTY": 0 } }, "MISSION": { "INDEX": 32003, "EDDT": 0, "AD_EDDT": 0 } }""");
        Assert.False(s.Game.HasKey<UIMissionChange>());
        Assert.Equal("Café", page.m_LabelOfPlace!.Text);
        Assert.Equal(kNOW, s.Data.ServerDT);
        // CANCEL comes last because closing plays it, even after a successful swap.
        Assert.Equal([SoundManager.kSFX.CONFIRM, SoundManager.kSFX.PURCHASE, SoundManager.kSFX.CANCEL], s.Sounds);
    }

    [Fact]
    public void The_back_key_closes_the_pop_up()
    {
        using var s = new MissionScene();
        Open(s);
        s.S.Popups.BackKey();
        Assert.False(s.Game.HasKey<UIMissionChange>());
        Assert.Equal([SoundManager.kSFX.CANCEL], s.Sounds);
    }
}
