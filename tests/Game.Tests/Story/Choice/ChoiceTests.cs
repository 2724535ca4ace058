/*
 * Checks the choice screen from building its buttons to handing over the picked branch. UpdateUI
 * gives each button a kind, and the kind decides what a touch does: go on at once, buy through the
 * server, show an advert or open the shop. Branches, picks and server calls are read from the
 * ChoiceScene each test builds, so a step that must wait is checked before and after Answer.
 * Replays, hints, layout and reward parsing have tests of their own. ChoiceTimerTests covers the
 * countdown, stepping it by hand instead of running frames.
 */
using System.Text.Json.Nodes;
using Brindle;
using Engine;
using Xunit;
using static Game.Tests.Story.ChoiceScreen.ChoiceKinds;

namespace Game.Tests.Story.ChoiceScreen;

/// <summary>
/// Short names for the slot kinds. They are constants because attribute arguments such as those of
/// InlineData must be known at compile time.
/// </summary>
internal static class ChoiceKinds
{
    public const UISelectSlot.kSLOT_TYPE Normal = UISelectSlot.kSLOT_TYPE.Normal;
    public const UISelectSlot.kSLOT_TYPE Purchased = UISelectSlot.kSLOT_TYPE.Purchased;
    public const UISelectSlot.kSLOT_TYPE NeedPurchase = UISelectSlot.kSLOT_TYPE.NeedPurchase;
    public const UISelectSlot.kSLOT_TYPE NeedAd = UISelectSlot.kSLOT_TYPE.NeedAd;
}

public sealed class ChoiceTests
{
    /// <summary>
    /// The first matching rule wins: bought beats the advert, and the advert beats the price. The
    /// rows (0, 2) and (301, 0) show that one non-zero half of the price is enough to make a button
    /// a paid one.
    /// </summary>
    [Theory]
    // bought before, advertisement flag, price item, price qty → kind
    [InlineData(true, true, 200, 30, Purchased)]
    [InlineData(false, true, 200, 30, NeedAd)]
    [InlineData(false, false, 200, 30, NeedPurchase)]
    [InlineData(false, false, 0, 2, NeedPurchase)]
    [InlineData(false, false, 301, 0, NeedPurchase)]
    [InlineData(false, false, 0, 0, Normal)]
    public void A_button_kind_comes_from_what_was_bought_then_the_advert_then_the_price(bool bought, bool ad, int needIndex, int needQty, UISelectSlot.kSLOT_TYPE expected)
    {
        using var c = new ChoiceScene();
        if (bought) c.Services.Bought.Add(7);
        c.Layer.UpdateUI(new() { ChoiceScene.Choice(7, needIndex, needQty, ad) }, 0f);
        Assert.Equal(expected, c.Slot(0).m_SlotType);
        // The kind kept by the slot must agree with the one worked out afresh from its data.
        Assert.Equal(expected, UISelectSlot.GetSlotType(c.Slot(0).GetData()!));
    }

    [Fact]
    public void Each_kind_shows_only_its_own_group_with_the_price_and_icon()
    {
        using var c = new ChoiceScene();
        c.Services.Bought.Add(4);
        c.Layer.UpdateUI(new()
        {
            ChoiceScene.Choice(1, 200, 30), ChoiceScene.Choice(2, 301, 2), ChoiceScene.Choice(3, ad: true), ChoiceScene.Choice(4, 200, 30),
        }, 0f);
        var gems = c.Slot(0);
        Assert.True(gems.m_RootOfPay!.ActiveSelf);
        // Item 200 has an icon name of its own, while another price item, such as 301 below, uses
        // its code as the icon name.
        Assert.Equal("select_pay", gems.m_NameOfPayIcon);
        Assert.Equal("30", gems.m_LabelOfPay!.Text);
        Assert.Equal("line 10", gems.m_LabelOfText!.Text);
        Assert.Equal(gems.m_ColorOfPaidLabel, gems.m_LabelOfText.Color);
        Assert.Equal("301", c.Slot(1).m_NameOfPayIcon);
        Assert.Equal("2", c.Slot(1).m_LabelOfPay!.Text);
        var ad = c.Slot(2);
        Assert.True(ad.m_RootOfAd!.ActiveSelf);
        Assert.False(ad.m_RootOfPay!.ActiveSelf);
        Assert.Equal("ad", ad.m_NameOfAdIcon);
        var bought = c.Slot(3);
        Assert.True(bought.m_RootOfPaid!.ActiveSelf);
        // Choice 4 has the same price as choice 1, but its price group stays hidden because it was
        // bought before.
        Assert.False(bought.m_RootOfPay!.ActiveSelf);
    }

    [Fact]
    public void A_free_button_without_rewards_goes_straight_to_its_branch_and_is_kept_for_the_clear()
    {
        using var c = new ChoiceScene();
        c.Layer.UpdateUI(new() { ChoiceScene.Choice(1), ChoiceScene.Choice(2) }, 0f);
        c.Slot(1).OnTouch();
        Assert.Equal(new[] { 2 }, c.Branches.Select(b => b.SELECT_INDEX));
        Assert.Equal(new[] { 2 }, c.Services.Picks);
        Assert.Equal(new[] { SoundManager.kSFX.CHOICE }, c.Services.Effects);
        Assert.Empty(c.S.Functions.Calls);
        // The buttons are gone as soon as the branch is handed over, so a second touch has nothing
        // to land on.
        Assert.Empty(c.Layer.m_List);
    }

    [Fact]
    public void Buying_with_enough_gems_sends_the_purchase_then_goes_and_marks_the_button_bought()
    {
        using var c = new ChoiceScene();
        // Holding exactly the price, 30 of 30, is enough to buy.
        c.Services.Items[200] = 30;
        c.Layer.UpdateUI(new() { ChoiceScene.Choice(5, 200, 30) }, 0f);
        var slot = c.Slot(0);
        slot.OnTouch();
        Assert.Equal("story", c.Only.Name);
        Assert.Contains("\"INDEX\":5", c.Only.Data);
        // The branch must wait for the server's answer; the paid event and the purchase sound do
        // not.
        Assert.Empty(c.Branches);
        Assert.Equal(1, c.Services.PaidEvents);
        // Single also proves that the plain CHOICE sound is not played on top of the purchase
        // sound.
        Assert.Equal(SoundManager.kSFX.PURCHASE, Assert.Single(c.Services.Effects));

        c.Answer();
        Assert.Equal(5, Assert.Single(c.Branches).SELECT_INDEX);
        Assert.Equal(new[] { 5 }, c.Services.Picks);
    }

    [Fact]
    public void A_failed_purchase_leaves_the_choice_up_and_a_second_tap_asks_again()
    {
        using var c = new ChoiceScene();
        c.Services.Items[200] = 30;
        c.Layer.UpdateUI(new() { ChoiceScene.Choice(5, 200, 30) }, 0f);
        c.Slot(0).OnTouch();
        c.S.Functions.Calls[0].FailFromWorker();
        // Frames run after the failure so that the screen has had its chance to react before the
        // assertions look at it.
        c.S.Frames();
        Assert.Empty(c.Branches);
        Assert.Equal(NeedPurchase, c.Slot(0).m_SlotType);

        c.Slot(0).OnTouch();
        // The count goes from 1 to 2, so the failed request did not leave the button locked.
        Assert.Equal(2, c.S.Functions.Calls.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Short_of_the_price_the_shop_opens_and_the_choice_stays(bool levelPackage)
    {
        using var c = new ChoiceScene();
        // One gem short of 30, the nearest amount that must be refused.
        c.Services.Items[200] = 29;
        c.Services.LevelPackage = levelPackage;
        c.Layer.UpdateUI(new() { ChoiceScene.Choice(5, 200, 30) }, 0f);
        c.Slot(0).OnTouch();
        // The shop is told whether the level package can still be bought, and it is opened once.
        Assert.Equal(new[] { levelPackage }, c.Services.Shortages);
        Assert.Empty(c.S.Functions.Calls);
        Assert.Empty(c.Branches);
        Assert.Single(c.Layer.m_List);
    }

    [Fact]
    public void A_bought_button_goes_on_without_a_second_purchase()
    {
        using var c = new ChoiceScene();
        c.Services.Bought.Add(5);
        c.Layer.UpdateUI(new() { ChoiceScene.Choice(5, 200, 30) }, 0f);
        c.Slot(0).OnTouch();
        // The price of 30 is neither checked nor sent: no gems are held here, yet the branch still
        // plays.
        Assert.Empty(c.S.Functions.Calls);
        Assert.Single(c.Branches);
    }

    [Fact]
    public void Rewards_are_asked_for_then_the_favor_shows_then_the_branch_plays()
    {
        using var c = new ChoiceScene();
        c.Layer.UpdateUI(new() { ChoiceScene.Choice(8, rewards: (3, 2)) }, 0f);
        c.Slot(0).OnTouch();
        Assert.Contains("\"INDEX\":8", c.Only.Data);
        // The server sends the rewards as an object with numbered keys. Of the two, the TYPE 1
        // record shows as favor (3, 2) and the TYPE 2 record adds none.
        c.Answer("""{ "STORY": { "SELECT_REWARD": { "0": { "ITEM_CODE": 3, "QTY": 2, "TYPE": 1 }, "1": { "ITEM_CODE": 9, "QTY": 1, "TYPE": 2 } } } }""");
        Assert.Equal(new[] { (3, 2) }, c.Services.Favors);
        Assert.Contains(SoundManager.kSFX.LOVE, c.Services.Effects);
        // The button had no price, so the paid flag must stay unset even though a server call was
        // made.
        Assert.Equal(0, c.Services.PaidFlags);
        Assert.Single(c.Branches);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void An_advert_button_goes_only_when_the_advert_was_watched_and_asks_the_server_nothing(bool watched, int branches)
    {
        using var c = new ChoiceScene();
        c.Advert.Watched = watched;
        // The button also has a price and a reward, which shows that the advert path passes both
        // by without a server call.
        c.Layer.UpdateUI(new() { ChoiceScene.Choice(6, 200, 30, ad: true, rewards: (3, 1)) }, 0f);
        c.Slot(0).OnTouch();
        Assert.Equal(1, c.Advert.Shown);
        // The music is resumed even when the advert was broken off; otherwise the choice would
        // stay silent.
        Assert.Equal((1, 1), (c.Services.Pauses, c.Services.Resumes));
        Assert.Equal(branches, c.Branches.Count);
        Assert.Empty(c.S.Functions.Calls);
    }

    /// <summary>
    /// A hint is useful when the buttons differ in the character they reward, with "no reward"
    /// counting as a difference too. "3:1,3:2" names character 3 twice and differs in amount alone,
    /// so it gives no hint.
    /// </summary>
    [Theory]
    // rewards of the first reward per button ("-" none), character codes per button → hint shown
    [InlineData("3:1,3:2,-", true)]
    [InlineData("3:1,3:2", false)]
    [InlineData("3:1,4:2", true)]
    [InlineData("-,-", false)]
    public void The_hint_is_offered_only_when_it_can_tell_something(string buttons, bool shown)
    {
        using var c = new ChoiceScene();
        // Turns "3:2" into a reward of quantity 2 for character 3, and "-" into a button without
        // rewards.
        var list = buttons.Split(',').Select((b, i) => b == "-"
            ? ChoiceScene.Choice(i + 1)
            : ChoiceScene.Choice(i + 1, rewards: (int.Parse(b.Split(':')[0]), int.Parse(b.Split(':')[1])))).ToList();
        c.Layer.UpdateUI(list, 0f);
        Assert.Equal(shown, c.Layer.IsHintButtonShown);
    }

    [Fact]
    public void No_hint_on_a_choice_with_a_price()
    {
        // Characters 3 and 4 differ, so the price on the first button is what makes the answer
        // false.
        Assert.False(UISelect.IsHintUseful(new[] { ChoiceScene.Choice(1, 200, 10, rewards: (3, 1)), ChoiceScene.Choice(2, rewards: (4, 1)) }));
    }

    [Fact]
    public void Using_a_held_hint_asks_the_server_then_shows_the_faces_and_hides_the_button()
    {
        using var c = new ChoiceScene();
        c.Services.Items[Constants.kITEM_HINT] = 1;
        c.Layer.UpdateUI(new() { ChoiceScene.Choice(1, rewards: (3, 1)), ChoiceScene.Choice(2, rewards: (4, 1)), ChoiceScene.Choice(3) }, 0f);
        c.Layer.OnTouchHint();
        // The faces wait for the server to confirm that the hint was used.
        Assert.False(c.Slot(0).IsHintShown);
        c.Answer();
        Assert.Equal("select_face_3", c.Slot(0).m_NameOfHintFace);
        Assert.Equal("select_face_4", c.Slot(1).m_NameOfHintFace);
        // A button without a reward has no character to show, so it stays without a face.
        Assert.False(c.Slot(2).IsHintShown);
        Assert.False(c.Layer.IsHintButtonShown);
    }

    [Fact]
    public void Without_a_hint_the_offer_opens_and_its_notice_shows_the_faces()
    {
        using var c = new ChoiceScene();
        c.Layer.UpdateUI(new() { ChoiceScene.Choice(1, rewards: (3, 1)), ChoiceScene.Choice(2) }, 0f);
        c.Layer.OnTouchHint();
        Assert.Equal(1, c.Services.HintOffers);
        Assert.Empty(c.S.Functions.Calls);
        // Stands for the offer reporting back. The faces then appear without a server call from
        // this screen.
        c.S.Game.Notify<UISelect>(UISelect.kNOTIFY.ShowHint);
        Assert.True(c.Slot(0).IsHintShown);
    }

    /// <summary>
    /// With quantities 3, 1, 1 the smallest is 1 and the earlier of the two wins, so index 1 is
    /// picked. When all are equal, that is the first button.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 1, 1 }, 1)]
    [InlineData(new[] { 2, 2, 2 }, 0)]
    public void The_time_out_picks_the_smallest_reward_or_the_first_button(int[] qtys, int picked)
    {
        using var c = new ChoiceScene();
        c.Layer.UpdateUI(qtys.Select((q, i) => ChoiceScene.Choice(i + 1, rewards: (3, q))).ToList(), 0f);
        c.S.Game.Notify<UISelect>(UISelect.kNOTIFY.TimeOut);
        // The picked button asks for its rewards, as a tap would.
        Assert.Contains($"\"INDEX\":{picked + 1}", c.Only.Data);
        c.Answer();
        Assert.Equal(picked + 1, Assert.Single(c.Branches).SELECT_INDEX);
    }

    /// <summary>
    /// With earlier picks 2 and 3, the first matching button in list order is taken, so 2. A taken
    /// value of 0 means that the choice is shown as usual: either there is no earlier pick, or this
    /// is not a replay.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 2, 3 }, 2)]
    [InlineData(true, new int[0], 0)]
    [InlineData(false, new[] { 2 }, 0)]
    public void A_replay_takes_the_earlier_answer_without_showing_or_recording(bool replay, int[] earlier, int taken)
    {
        using var c = new ChoiceScene();
        c.Services.Replay = replay;
        c.Services.EarlierPicks.UnionWith(earlier);
        c.Layer.UpdateUI(new() { ChoiceScene.Choice(1), ChoiceScene.Choice(2), ChoiceScene.Choice(3) }, 0f);
        if (taken == 0)
        {
            Assert.Equal(3, c.Layer.m_List.Count);
            Assert.Empty(c.Branches);
            return;
        }
        Assert.Equal(taken, Assert.Single(c.Branches).SELECT_INDEX);
        Assert.Empty(c.Layer.m_List);
        // The answer was recorded the first time, so taking it again must not add another pick.
        Assert.Empty(c.Services.Picks);
    }

    /// <summary>
    /// A button's offset is the sum of the extra heights above it, and its own height does not
    /// count. For 60, 60, 30 each tall label adds 30, which gives 0, 30, 60.
    /// </summary>
    [Theory]
    [InlineData(new[] { 30f, 60f, 30f }, new[] { 0f, 0f, 30f })]
    [InlineData(new[] { 60f, 60f, 30f }, new[] { 0f, 30f, 60f })]
    [InlineData(new[] { 30f, 30f }, new[] { 0f, 0f })]
    public void Taller_labels_push_the_following_buttons_down(float[] heights, float[] offsets)
    {
        Assert.Equal(offsets, UISelect.GetStackOffsets(heights, UISelect.kDEFAULT_LABEL_SIZE_Y));
    }

    [Fact]
    public void The_buttons_stand_in_a_column_of_touch_sized_buttons()
    {
        using var c = new ChoiceScene();
        c.Layer.UpdateUI(new() { ChoiceScene.Choice(1), ChoiceScene.Choice(2), ChoiceScene.Choice(3) }, 0f);
        var ys = c.Layer.m_List.Select(s => s.CachedTransform.LocalPosition.Y).ToArray();
        // The buttons stand 128 apart from the top down: 160, 32, -96. The last check keeps that
        // step at least as large as a button, so neighbours cannot overlap.
        Assert.Equal(new[] { 160f, 32f, -96f }, ys);
        Assert.True(StoryChoiceTemplates.kBUTTON_SIZE.Y >= 80);
        Assert.All(ys.Zip(ys.Skip(1)), p => Assert.True(p.First - p.Second >= StoryChoiceTemplates.kBUTTON_SIZE.Y));
    }

    [Fact]
    public void Rewards_parse_from_an_object_or_array_and_skip_what_is_not_a_record()
    {
        var list = SelectRewardData.ParseList(JsonNode.Parse("""[ { "ITEM_CODE": 3, "QTY": "2", "TYPE": 1, "DT": 5 }, 7, { "ITEM_CODE": 9, "TYPE": 2 } ]"""));
        // The quantity "2" is read although it is a string, a missing quantity becomes 0, the bare
        // 7 is skipped and the unknown DT field is ignored.
        Assert.Equal(new[] { (3, 2, SelectRewardData.kTYPE.Favor), (9, 0, SelectRewardData.kTYPE.Illust) }, list.Select(r => (r.ITEM_CODE, r.QTY, r.TYPE)));
        // A missing node gives an empty list, so callers can loop over the result without a null
        // check.
        Assert.Empty(SelectRewardData.ParseList(null));
    }
}

public sealed class ChoiceTimerTests
{
    [Fact]
    public void The_countdown_holds_while_paused_or_covered_then_picks_when_it_runs_out()
    {
        using var c = new ChoiceScene();
        c.Layer.UpdateUI(new() { ChoiceScene.Choice(1), ChoiceScene.Choice(2) }, 2f);
        var timer = c.S.Game.GetObject<UISelectTimer>();
        Assert.NotNull(timer);
        Assert.Equal((2f, 2f, false), (timer!.m_Duration, timer.m_RemainTime, timer.m_IsPause));

        c.S.Game.Notify<UISelectTimer>(UISelectTimer.kNOTIFY.Pause);
        // Five seconds is more than the two that are left, so the countdown would run out here if
        // the pause did not hold it.
        Assert.False(timer.Step(5f));
        c.S.Game.Notify<UISelectTimer>(UISelectTimer.kNOTIFY.Resume);
        // The second way to hold the countdown is asked of the services and works apart from the
        // pause, which has just been lifted.
        c.Services.Held = true;
        Assert.False(timer.Step(5f));
        Assert.Equal(2f, timer.m_RemainTime);
        c.Services.Held = false;

        Assert.False(timer.Step(0.5f));
        // The fill is the share of time left: (2 - 0.5) / 2 = 0.75.
        Assert.Equal(0.75f, timer.GetFill(), 3);
        Assert.Empty(c.Branches);
        // This step uses up exactly the remaining 1.5 seconds. Step then returns true, the first
        // button is picked since neither has a reward, and the countdown is removed.
        Assert.True(timer.Step(1.5f));
        Assert.Equal(1, Assert.Single(c.Branches).SELECT_INDEX);
        Assert.False(c.S.Game.HasKey<UISelectTimer>());
    }

    [Fact]
    public void A_pick_before_the_time_runs_out_takes_the_countdown_away()
    {
        using var c = new ChoiceScene();
        c.Layer.UpdateUI(new() { ChoiceScene.Choice(1) }, 3f);
        Assert.True(c.S.Game.HasKey<UISelectTimer>());
        c.Slot(0).OnTouch();
        // A countdown left running after the pick could time out and choose a second branch.
        Assert.False(c.S.Game.HasKey<UISelectTimer>());
    }

    /// <summary>
    /// A duration of 0 stands for no limit, not for a limit that has already run out.
    /// </summary>
    [Fact]
    public void No_time_limit_means_no_countdown()
    {
        using var c = new ChoiceScene();
        c.Layer.UpdateUI(new() { ChoiceScene.Choice(1) }, 0f);
        Assert.False(c.S.Game.HasKey<UISelectTimer>());
    }
}
