/*
 * Tests the mission page in its three states, Prepare, InProgress and Finish, which follow from
 * the mission's end time set against the server's. Each test describes the player through
 * MissionScene.User, pushes the page, and then lets frames or background time pass or presses a
 * button. A press only sends a request; the state changes when the answer brings new mission data.
 * FormatTime and GetCrop are static and are tested without a scene.
 */
using Xunit;
using static Game.Tests.Mission.MissionScene;

namespace Game.Tests.Mission;

public sealed class MissionPageTests
{
    /// <summary>
    /// A missing root counts as hidden, so a check for false also passes when the page has no such
    /// object.
    /// </summary>
    private static bool Shown(Engine.SceneObject? root) => root != null && root.ActiveSelf;

    [Theory]
    // No mission under way: the offer with its swap and start buttons.
    [InlineData(0L, UIMission.kSTATE.Prepare, "", "", 0f, "Start")]
    // Half an hour to go.
    [InlineData(1_800_000L, UIMission.kSTATE.InProgress, "In progress", "30:00", 0f, null)]
    // Ended half a second ago: whole seconds truncated toward zero still give 0, so it is not finished yet.
    [InlineData(-500L, UIMission.kSTATE.InProgress, "In progress", "00:00", 1f, null)]
    // More than a second past its end.
    [InlineData(-1_500L, UIMission.kSTATE.Finish, "Complete!", "00:00", 1f, "OK")]
    public void The_page_shows_the_state_the_mission_end_gives(long endFromNow, UIMission.kSTATE state, string stateText, string timer,
        float gauge, string? confirm)
    {
        // An offset of 0 becomes an end time of 0, which means no mission under way, not one
        // ending right now.
        using var s = new MissionScene(User(endDt: endFromNow == 0 ? 0 : kNOW + endFromNow));
        var page = s.PushPage();

        Assert.Equal(state, page.m_State);
        Assert.Equal("Park Trail", page.m_LabelOfPlace!.Text);
        Assert.Equal(state != UIMission.kSTATE.Prepare, Shown(page.m_RootOfProgressing));
        Assert.Equal(state == UIMission.kSTATE.Prepare, Shown(page.m_RootOfChangeButton));
        Assert.Equal(state == UIMission.kSTATE.InProgress, Shown(page.m_RootOfReductionButtons));
        // A null caption in the data means the button itself must be hidden, as it is while the
        // mission runs; Prepare and Finish share the button under different captions.
        Assert.Equal(confirm != null, Shown(page.m_RootOfConfirmButton));
        if (confirm != null) Assert.Equal(confirm, page.m_LabelOfConfirm!.Text);
        Assert.Equal(stateText, page.m_LabelOfMissionState!.Text);
        Assert.Equal(timer, page.m_LabelOfMissionTimer!.Text);
        // The gauge is the part already done: 1,800 of 1,800 seconds left gives 0, and none left
        // gives 1.
        Assert.Equal(gauge, page.m_SpriteOfGuage!.FillAmount, 3);
        // The gem button names its price; the ready hint, the errand's length.
        Assert.Equal("10", page.m_LabelOfReductionWithCashButton!.Text);
        Assert.Equal("Takes 30:00.", page.m_LabelOfPrepare!.Text);
    }

    /// <summary>
    /// The hour part appears exactly at 3600 seconds. 36061 is 10 hours, 1 minute and 1 second. A
    /// negative time gives null, which callers take as nothing to write.
    /// </summary>
    [Theory]
    [InlineData(0L, "00:00")]
    [InlineData(59L, "00:59")]
    [InlineData(3599L, "59:59")]
    [InlineData(3600L, "01:00:00")]
    [InlineData(36061L, "10:01:01")]
    [InlineData(-1L, null)]
    public void Times_read_as_minutes_and_seconds_below_an_hour_and_with_hours_from_an_hour_on(long seconds, string? text)
    {
        Assert.Equal(text, MissionLinks.FormatTime(seconds));
    }

    /// <summary>
    /// The crop is given in fractions of the picture. For 720 x 1560 in a 592 x 300 frame the full
    /// width is kept, the height becomes 720 * 300 / 592 = 364.9 pixels or 0.2339 of 1560, and
    /// centring puts y at (1 - 0.2339) / 2 = 0.3830. For 1000 x 100 in a 5:1 frame 500 columns fit,
    /// so x is 0.25 and the width 0.5.
    /// </summary>
    [Theory]
    // A whole-screen background in the wide frame: the middle band, full width.
    [InlineData(720, 1560, 592f, 300f, 0f, 0.3830f, 1f, 0.2339f)]
    // A picture wider than its frame: the middle columns, full height.
    [InlineData(1000, 100, 500f, 100f, 0.25f, 0f, 0.5f, 1f)]
    [InlineData(400, 200, 200f, 100f, 0f, 0f, 1f, 1f)]
    // Nothing to measure: the whole picture.
    [InlineData(0, 0, 592f, 300f, 0f, 0f, 1f, 1f)]
    public void The_place_picture_is_cropped_to_the_frame_s_shape(int width, int height, float frameWidth, float frameHeight,
        float x, float y, float w, float h)
    {
        var crop = UIMission.GetCrop(width, height, frameWidth, frameHeight);
        Assert.Equal(x, crop.X, 3);
        Assert.Equal(y, crop.Y, 3);
        Assert.Equal(w, crop.Width, 3);
        Assert.Equal(h, crop.Height, 3);
    }

    [Fact]
    public void A_negative_time_leaves_the_label_as_it_was()
    {
        using var s = new MissionScene(User(endDt: kNOW + 65_000));
        var page = s.PushPage();
        Assert.Equal("01:05", page.m_LabelOfMissionTimer!.Text);
        // FormatTime gives null for -3, and the label must keep its old text instead of being
        // cleared.
        UIMission.UpdateTimeLabelText(-3, page.m_LabelOfMissionTimer);
        Assert.Equal("01:05", page.m_LabelOfMissionTimer.Text);
    }

    [Fact]
    public void The_countdown_runs_once_a_second_fills_the_gauge_and_moves_to_finished_after_the_end()
    {
        using var s = new MissionScene(User(endDt: kNOW + 2_000));
        var page = s.PushPage();
        Assert.Equal("00:02", page.m_LabelOfMissionTimer!.Text);

        // 59 frames fall just short of a second at 60 frames a second, so the label must not move;
        // the two frames after them carry it over.
        s.Frames(59);
        Assert.Equal("00:02", page.m_LabelOfMissionTimer.Text);
        s.Frames(2);
        Assert.Equal("00:01", page.m_LabelOfMissionTimer.Text);
        // One of 1,800 seconds is left, so the gauge stands at 1 - 1/1800, about 0.9994.
        Assert.Equal(1f - 1f / kNEED_TIME, page.m_SpriteOfGuage!.FillAmount, 4);

        // Past the end by more than a second (the server's clock ran on meanwhile): collect.
        s.Frames(4 * 60);
        // One second was left and four more have run, so the end is about three seconds back.
        // Finish needs the truncated seconds to be below zero, which the first second after the
        // end does not give.
        Assert.Equal(UIMission.kSTATE.Finish, page.m_State);
        Assert.Equal("OK", page.m_LabelOfConfirm!.Text);
        Assert.True(Shown(page.m_RootOfConfirmButton));
        Assert.True(s.Data.IsCompleteMission());
    }

    [Fact]
    public void Ten_minutes_in_the_background_shorten_both_countdowns_at_once()
    {
        using var s = new MissionScene(User(endDt: kNOW + 1_200_000, adEndDt: kNOW + 900_000));
        var page = s.PushPage();
        Assert.Equal(("20:00", "15:00"), (page.m_LabelOfMissionTimer!.Text, page.m_LabelOfReductionWithAdButton!.Text));

        // Both countdowns lose the same 600 seconds: 1,200 becomes 600 and 900 becomes 300.
        s.Background(600);
        Assert.Equal(("10:00", "05:00"), (page.m_LabelOfMissionTimer.Text, page.m_LabelOfReductionWithAdButton.Text));
        // Compared to the nearest whole second, since the frames run around the background time
        // take a small part of one.
        Assert.Equal(600, page.m_RemainTime, 0);
    }

    [Fact]
    public void Without_an_advert_cool_down_the_button_shows_its_caption_yet_stays_locked_while_the_cool_down_runs()
    {
        // The -1 goes into the value table and switches off the countdown text only. The 300
        // seconds in the player's record still lock the button.
        using var s = new MissionScene(User(endDt: kNOW + 1_200_000, adEndDt: kNOW + 300_000), reductionAdCoolDown: -1);
        var page = s.PushPage();
        Assert.Equal("Watch an ad to skip", page.m_LabelOfReductionWithAdButton!.Text);
        // More than a second of frames, so a tick has had its chance to write a time over the
        // caption.
        s.Frames(70);
        Assert.Equal("Watch an ad to skip", page.m_LabelOfReductionWithAdButton.Text);

        page.OnTouchReductionWithAd();
        Assert.Equal([SoundManager.kSFX.LOCKED], s.Sounds);
        Assert.Empty(s.Adverts);
        Assert.Empty(s.Calls);
    }

    [Fact]
    public void Start_asks_the_server_for_the_offered_mission_and_counts_down_from_its_answer()
    {
        using var s = new MissionScene();
        var page = s.PushPage();
        page.OnTouchConfirm();

        Assert.Equal("mission", s.Calls[^1].Name);
        Assert.Equal(Constants.kAPI_TYPE_MISSION_START, (int)s.LastRequest["API_TYPE"]!);
        Assert.Equal(32001, (int)s.LastRequest["INDEX"]!);
        // The press alone does not start the mission; the page stays in Prepare until the server
        // has given an end time.
        Assert.Equal(UIMission.kSTATE.Prepare, page.m_State);

        s.Answer($$"""{ "MISSION": { "INDEX": 32001, "EDDT": {{kNOW + 1_800_000}}, "AD_EDDT": 0 } }""");
        Assert.Equal(UIMission.kSTATE.InProgress, page.m_State);
        // The answer took a frame of server time: whole seconds, truncated, are one short of the full half hour.
        Assert.Equal("29:59", page.m_LabelOfMissionTimer!.Text);
        Assert.Equal([EventManager.kEVENT_NAME.MISSION_PLAY], s.Events);
        Assert.Equal([SoundManager.kSFX.CONFIRM], s.Sounds);
    }

    [Fact]
    public void Collecting_shows_the_rewards_and_offers_the_next_mission()
    {
        // An end five seconds back puts the page in Finish, where the same confirm handler
        // collects instead of starting.
        using var s = new MissionScene(User(endDt: kNOW - 5_000, gems: 30));
        var page = s.PushPage();
        page.OnTouchConfirm();
        Assert.Equal(Constants.kAPI_TYPE_MISSION_COMPLETE, (int)s.LastRequest["API_TYPE"]!);

        // Gems go from 30 to 40, a gain to show. The answer also carries the next mission with an
        // end of 0, which is what takes the page back to Prepare.
        s.Answer("""{ "OBTAIN_ITEM": { "200": { "QTY": 40 } }, "ITEM": { "200": { "QTY": 40 } }, "MISSION": { "INDEX": 32003, "EDDT": 0, "AD_EDDT": 0 } }""");
        Assert.Equal(UIMission.kSTATE.Prepare, page.m_State);
        Assert.Equal("Café", page.m_LabelOfPlace!.Text);
        Assert.Equal([EventManager.kEVENT_NAME.MISSION_REWARD], s.Events);
        Assert.True(s.Game.HasKey<UIItemPopup>());
    }

    [Fact]
    public void A_failed_request_leaves_the_page_as_it_was()
    {
        using var s = new MissionScene(User(endDt: kNOW - 5_000));
        var page = s.PushPage();
        page.OnTouchConfirm();
        s.Fail();
        // The page is still in Finish, so the player can press again; no reward event may be sent
        // for a claim that failed.
        Assert.Equal(UIMission.kSTATE.Finish, page.m_State);
        Assert.Empty(s.Events);
        Assert.False(s.Game.HasKey<UIItemPopup>());
    }

    [Theory]
    [InlineData(30, true)]
    [InlineData(9, false)]
    public void Finishing_with_gems_asks_the_server_only_when_the_player_can_pay(int gems, bool asked)
    {
        // The price is 10, so 9 gems are one short. The end is 20 minutes away, which puts the
        // page in InProgress, where the two skip buttons are offered.
        using var s = new MissionScene(User(endDt: kNOW + 1_200_000, gems: gems));
        var page = s.PushPage();
        page.OnTouchReductionWithCash();

        Assert.Equal(asked, s.Calls.Count == 1);
        Assert.Equal(asked ? 0 : 1, s.ShopVisits);
        // CONFIRM answers the press in both cases; PURCHASE is added only when the player can pay.
        Assert.Equal(asked ? new[] { SoundManager.kSFX.CONFIRM, SoundManager.kSFX.PURCHASE } : new[] { SoundManager.kSFX.CONFIRM }, s.Sounds);
        if (!asked)
        {
            Assert.Equal(["Not enough gems."], s.Toasts());
            return;
        }
        Assert.Equal(Constants.kAPI_TYPE_MISSION_REDUCTION, (int)s.LastRequest["API_TYPE"]!);
        Assert.False((bool)s.LastRequest["AD"]!);
        // The new end lies a whole second back, so the truncated time is -1 and the page moves to
        // Finish. An end equal to the server time would still count as in progress.
        s.Answer($$"""{ "ITEM": { "200": { "QTY": 20 } }, "MISSION": { "INDEX": 32001, "EDDT": {{kNOW - 1_000}}, "AD_EDDT": 0 } }""");
        Assert.Equal(UIMission.kSTATE.Finish, page.m_State);
    }

    [Theory]
    [InlineData(AppLovinManager.kSTATE.Rewarded, true, false)]
    [InlineData(AppLovinManager.kSTATE.FreeRewarded, true, false)]
    [InlineData(AppLovinManager.kSTATE.Cancel, false, false)]
    [InlineData(AppLovinManager.kSTATE.NotInit, false, false)]
    [InlineData(AppLovinManager.kSTATE.Failed, false, true)]
    [InlineData(AppLovinManager.kSTATE.FailedToDisplay, false, true)]
    public void Finishing_with_an_advert_asks_the_server_only_for_an_earned_reward(AppLovinManager.kSTATE result, bool asked, bool toast)
    {
        // The advert cool-down ended a second ago, so the button carries its caption and accepts
        // the press.
        using var s = new MissionScene(User(endDt: kNOW + 1_200_000, adEndDt: kNOW - 1_000));
        var page = s.PushPage();
        Assert.Equal("Watch an ad to skip", page.m_LabelOfReductionWithAdButton!.Text);
        page.OnTouchReductionWithAd();
        Assert.Single(s.Adverts);
        // The music stops as soon as the advert is asked for and must stay off until it is
        // answered.
        Assert.Equal((1, 0), (s.MusicPauses, s.MusicResumes));

        s.AnswerAdvert(result);
        // Resuming is expected for each of the six results; one that skipped it would leave the
        // game silent.
        Assert.Equal((1, 1), (s.MusicPauses, s.MusicResumes));
        Assert.Equal(asked, s.Calls.Count == 1);
        Assert.Equal(asked ? new[] { EventManager.kEVENT_NAME.MISSION_TIME_AD } : Array.Empty<EventManager.kEVENT_NAME>(), s.Events);
        // Only Failed and FailedToDisplay tell the player. Cancel and NotInit end without a word.
        Assert.Equal(toast ? new[] { "The ad couldn't be shown." } : Array.Empty<string>(), s.Toasts());
        if (!asked) return;
        Assert.True((bool)s.LastRequest["AD"]!);
        s.Answer($$"""{ "MISSION": { "INDEX": 32001, "EDDT": {{kNOW - 1_000}}, "AD_EDDT": {{kNOW + 900_000}} } }""");
        Assert.Equal(UIMission.kSTATE.Finish, page.m_State);
    }

    [Fact]
    public void While_the_advert_cool_down_runs_the_advert_button_counts_it_down_and_refuses()
    {
        // 62 seconds show as 01:02, and the 61 frames below take one second off. The mission's own
        // countdown runs beside this one with its own end time.
        using var s = new MissionScene(User(endDt: kNOW + 1_200_000, adEndDt: kNOW + 62_000));
        var page = s.PushPage();
        Assert.Equal("01:02", page.m_LabelOfReductionWithAdButton!.Text);
        s.Frames(61);
        Assert.Equal("01:01", page.m_LabelOfReductionWithAdButton.Text);
        page.OnTouchReductionWithAd();
        Assert.Equal([SoundManager.kSFX.LOCKED], s.Sounds);
        Assert.Empty(s.Adverts);
    }

    [Fact]
    public void With_no_advert_to_show_the_advert_buttons_are_not_offered()
    {
        using var s = new MissionScene(User(endDt: kNOW + 1_200_000), advert: false);
        var page = s.PushPage();
        // The group stays visible because it also holds the gem button; only the advert button
        // inside it goes.
        Assert.True(Shown(page.m_RootOfReductionButtons));
        Assert.False(Shown(page.m_RootOfReductionWithAd));
    }

    [Fact]
    public void The_page_leaves_the_back_key_and_the_top_layer_to_the_lobby_and_its_change_button_opens_the_swap()
    {
        using var s = new MissionScene();
        var page = s.PushPage();
        Assert.False(page.IsEscapeEvent);
        Assert.False(page.IsTopCheckable);
        page.OnTouchChange();
        Assert.True(s.Game.HasKey<UIMissionChange>());
        Assert.Equal([SoundManager.kSFX.CONFIRM], s.Sounds);
    }

    [Fact]
    public void A_page_torn_down_with_its_scene_is_not_kept_alive_by_the_focus_event()
    {
        // The page is made in a separate method so that no local here can keep it alive. The
        // second collection takes what finalizers were still holding during the first.
        var page = PushPageAndTearDown();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(page.TryGetTarget(out _));
    }

    /// <summary>
    /// Inlining could leave a reference to the page in the calling test's frame, and the collection
    /// there would then not free it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<UIMission> PushPageAndTearDown()
    {
        using var s = new MissionScene(User(endDt: kNOW + 60_000));
        // The weak reference is made before the using disposes the scene, so the test gets a page
        // that has been torn down and has no strong reference through this method.
        return new WeakReference<UIMission>(s.PushPage());
    }
}

