/*
 * Tests the daily attendance pop-up: the randomly drawn row, the plain claim, the claim doubled by
 * an advert, and the lobby step that waits for it. The draw uses the static UIAttendance.s_Random,
 * so a test picks its row by choosing a seed before the pop-up is pushed. A plain claim goes
 * straight to the server, while a doubled one needs the advert answered first. The pop-up closes
 * only after a successful answer, and after the item pop-up if the answer brought gains.
 */
using Xunit;
using static Game.Tests.Mission.MissionScene;

namespace Game.Tests.Mission;

public sealed class AttendanceTests
{
    /// <summary>
    /// The generator is set before the push because the row is drawn while the pop-up opens, and
    /// after the scene is built because its constructor puts in a generator of its own.
    /// </summary>
    private static UIAttendance Open(MissionScene s, int seed)
    {
        UIAttendance.s_Random = new Random(seed);
        return s.Game.Push<UIAttendance>(Constants.kPREFAB_UI_ATTENDANCE) ?? throw new InvalidOperationException("no attendance pop-up");
    }

    /// <summary>A seed whose first draw over the two demo rows picks the row at <paramref name="row"/>.</summary>
    private static int SeedFor(int row) => Enumerable.Range(0, 100).First(seed => new Random(seed).Next(2) == row);

    /// <summary>
    /// Row 0 gives 50 and so 100 with an advert. Row 1 holds two rewards, 2 of item 201 and 5 of
    /// item 200; only the first is shown, giving 2 and 4. SeedFor works because the same seed
    /// repeats the same draws.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "Good morning!", "50", "Watch an ad for 100")]
    [InlineData(1, 2, "Good to see you.", "2", "Watch an ad for 4")]
    public void The_drawn_row_gives_the_greeting_the_first_reward_and_twice_it_on_the_advert_button(int row, int index, string comment,
        string reward, string ad)
    {
        using var s = new MissionScene();
        var popup = Open(s, SeedFor(row));
        Assert.Equal(index, popup.m_Data!.INDEX);
        Assert.Equal(comment, popup.m_LabelOfComment!.Text);
        Assert.Equal(reward, popup.m_LabelOfReward!.Text);
        Assert.Equal(ad, popup.m_LabelOfAdButton!.Text);
        Assert.NotNull(popup.m_Character);
        Assert.Equal(popup.m_Data.CHARACTER_CODE, popup.m_Character!.m_Data!.CODE);
    }

    /// <summary>
    /// Codes 1, 2 and 4 expect body 1, codes 3 and 5 body 0. GetCharacterData is static, so no
    /// scene is needed.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(5, 0)]
    public void The_character_stands_with_her_mouth_closed_and_the_first_body_where_she_has_several(int code, int body)
    {
        var data = UIAttendance.GetCharacterData(code);
        Assert.Equal((code, body, true), (data.CODE, data.BODY, data.MOUTH));
    }

    [Fact]
    public void Taking_the_plain_reward_shows_the_gains_and_closes_after_them()
    {
        using var s = new MissionScene();
        var popup = Open(s, SeedFor(0));
        popup.OnTouchConfirm();
        Assert.Equal("user", s.Calls[^1].Name);
        Assert.Equal((Constants.kAPI_TYPE_USER_ATTENDANCE_V2, 1, 0), ((int)s.LastRequest["API_TYPE"]!, (int)s.LastRequest["INDEX"]!, (int)s.LastRequest["AD"]!));
        Assert.Equal([(SoundManager.kSFX.REWARD, true)], s.Effects);

        // The player starts with 30 gems, so a holding of 80 means a gain of 50, the amount of row
        // 0. The DT of kNOW is what marks the day as claimed.
        s.Answer($$"""{ "OBTAIN_ITEM": { "200": { "QTY": 80 } }, "ITEM": { "200": { "QTY": 80 } }, "ATTENDANCE": { "INDEX": 1, "COUNT": 4, "DT": {{kNOW}} } }""");
        Assert.True(s.Game.HasKey<UIItemPopup>());
        // The pop-up is still registered but its root is hidden: it stays under the item pop-up
        // and goes when that one is popped.
        Assert.True(s.Game.HasKey<UIAttendance>());
        Assert.False(popup.m_Root!.ActiveSelf);

        s.Game.Pop<UIItemPopup>();
        Assert.False(s.Game.HasKey<UIAttendance>());
        Assert.False(s.Data.IsValidAttendance());
    }

    [Fact]
    public void A_failed_claim_leaves_the_pop_up_open()
    {
        using var s = new MissionScene();
        var popup = Open(s, SeedFor(0));
        popup.OnTouchConfirm();
        s.Fail();
        Assert.True(s.Game.HasKey<UIAttendance>());
        Assert.True(popup.m_Root!.ActiveSelf);
        // The failure leaves the attendance time untouched, so the day can still be claimed with
        // another press.
        Assert.True(s.Data.IsValidAttendance());
    }

    [Theory]
    [InlineData(AppLovinManager.kSTATE.Rewarded, true)]
    [InlineData(AppLovinManager.kSTATE.FreeRewarded, true)]
    [InlineData(AppLovinManager.kSTATE.Cancel, false)]
    [InlineData(AppLovinManager.kSTATE.Failed, false)]
    public void The_doubled_reward_is_asked_for_only_after_an_earned_advert(AppLovinManager.kSTATE result, bool asked)
    {
        using var s = new MissionScene();
        var popup = Open(s, SeedFor(1));
        popup.OnTouchAd();
        Assert.Single(s.Adverts);
        s.AnswerAdvert(result);
        // The same two sounds are expected for all four results; the flag tells whether the sound
        // was asked for from the package.
        Assert.Equal(new[] { (SoundManager.kSFX.CONFIRM, false), (SoundManager.kSFX.REWARD, true) }, s.Effects);
        Assert.Equal(asked, s.Calls.Count == 1);
        Assert.True(s.Game.HasKey<UIAttendance>());
        if (!asked) return;
        Assert.Equal((2, 1), ((int)s.LastRequest["INDEX"]!, (int)s.LastRequest["AD"]!));
        // This answer has no OBTAIN_ITEM, so there is no item pop-up to wait for and the pop-up
        // closes at once.
        s.Answer($$"""{ "ATTENDANCE": { "INDEX": 2, "COUNT": 4, "DT": {{kNOW}} } }""");
        Assert.False(s.Game.HasKey<UIAttendance>());
    }

    [Fact]
    public void With_no_advert_to_show_the_advert_button_is_not_offered()
    {
        // Without an advert the scene leaves MissionLinks.ShowRewardedVideo null, and that hides
        // the button's root.
        using var s = new MissionScene(advert: false);
        var popup = Open(s, SeedFor(0));
        Assert.False(popup.m_RootOfAd!.ActiveSelf);
    }

    [Fact]
    public void The_lobby_greeting_waits_for_the_claim_and_the_same_day_brings_no_second_greeting()
    {
        using var s = new MissionScene();
        UIAttendance.s_Random = new Random(SeedFor(0));
        s.Data.UserData!.TUTORIAL = 1;
        LobbyLinks.Reset();
        // Both hooks return null, so the real direction and reward steps take no part and the
        // greeting is what the flow waits on.
        var flow = new LobbyCheckFlow { m_NextDirection = static () => null, m_ClearRewards = static () => null };
        try
        {
            flow.Start();
            Assert.Equal(LobbyCheckFlow.kSTEP.Attendance, flow.Waiting);
            var popup = s.Game.GetObject<UIAttendance>()!;
            popup.OnTouchConfirm();
            s.Answer($$"""{ "ATTENDANCE": { "INDEX": 1, "COUNT": 4, "DT": {{kNOW}} } }""");
            Assert.False(s.Game.HasKey<UIAttendance>());
            Assert.NotEqual(LobbyCheckFlow.kSTEP.Attendance, flow.Waiting);

            // The answer above set the attendance time to kNOW, so a second start on the same day
            // finds nothing to greet for.
            flow.Start();
            Assert.False(s.Game.HasKey<UIAttendance>());
        }
        finally
        {
            // The flow and the links are cleared even when an assertion throws, so a half-run flow
            // cannot reach the next test.
            flow.Stop();
            LobbyLinks.Reset();
        }
    }
}
