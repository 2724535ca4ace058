/*
 * Checks the questions the game asks about the signed-in player: holdings, gifts, story progress,
 * endings, daily claims, missions, mail and packages. Each test signs in with only the keys it
 * needs, while small item, shop and mission tables supply the static side. Times are set relative
 * to the fixture's clock or through its Now, so results do not depend on the real time. Server
 * record, receipts and the answers of the services are set by hand where a question needs them.
 */
using Xunit;

namespace Game.Tests.Data.User;

public sealed class UserDataQueryTests
{
    /// <summary>
    /// Item 7001 belongs to character 2. 7002 has character code 1, and the gift test shows that
    /// characters 2 and 3 can both receive it.
    /// </summary>
    private const string kItems = """
        [
          { "ITEM_TYPE": 1, "ITEM_CODE": 200 },
          { "ITEM_TYPE": 2, "ITEM_CODE": 7001, "CHAR_CODE": 2 },
          { "ITEM_TYPE": 2, "ITEM_CODE": 7002, "CHAR_CODE": 1 },
          { "ITEM_TYPE": 4, "ITEM_CODE": 8001 },
          { "ITEM_TYPE": 4, "ITEM_CODE": 8002 }
        ]
        """;

    // Date packages 700 (free), 701 (needs 700), 702 (only while 700 is not bought); level packages 710, 711.
    private const string kShop = """
        [
          { "INDEX": 700, "TYPE": 7, "AOS_ID": "date_1" },
          { "INDEX": 701, "TYPE": 7, "AOS_ID": "date_2", "IF": [ { "TYPE": 1, "INDEX": 700 } ] },
          { "INDEX": 702, "TYPE": 7, "IF": [ { "TYPE": 2, "INDEX": 700 } ] },
          { "INDEX": 710, "TYPE": 6, "AOS_ID": "level_1" },
          { "INDEX": 711, "TYPE": 6, "IF": [ { "TYPE": 1, "INDEX": 710 } ] },
          { "INDEX": 50, "TYPE": 0 }
        ]
        """;

    /// <summary>
    /// Two rows, so that a test can tell a picked mission from a fixed one.
    /// </summary>
    private const string kMissions = """[ { "INDEX": 4 }, { "INDEX": 9 } ]""";

    /// <summary>
    /// Signs in with an empty record by default, so a test names only the keys it is about. The
    /// zone matters only to questions about calendar days.
    /// </summary>
    private static UserFixture Fixture(string signIn = "{}", TimeZoneInfo? zone = null) =>
        new UserFixture(signIn, zone).WithTables(
            (TableManager.kPATH_ITEM, kItems), (TableManager.kPATH_SHOP, kShop), (TableManager.kPATH_MISSION, kMissions));

    [Fact]
    public void Before_sign_in_every_question_has_the_empty_answer()
    {
        var f = new UserFixture(signIn: null).WithTables((TableManager.kPATH_ITEM, kItems));
        var m = f.Model;
        Assert.Equal(0, m.GetItemQty(200));
        // Even an amount of 0 is refused, because there is no entry to look at.
        Assert.False(m.HasItemQty(200, 0));
        Assert.Empty(m.GetUserItems(ItemData.kTYPE.Goods));
        Assert.False(m.IsClearStoryAll(1));
        Assert.False(m.IsValidAttendance());
        Assert.Null(m.UserMissionData);
        Assert.Null(m.GetLastMailData());
        Assert.False(m.IsAblePurchaseLevelPackage());
    }

    [Theory]
    [InlineData(200, 100, true)]
    [InlineData(200, 101, false)]
    [InlineData(201, 0, true)]
    [InlineData(999, 0, false)]
    public void Holding_an_amount_needs_an_entry_with_enough(int code, int qty, bool expected)
    {
        // Item 201 is held with quantity 0 and passes for an amount of 0, while 999 has no entry
        // and fails for the same amount.
        var f = Fixture("""{ "ITEM": { "200": { "QTY": 100 }, "201": { "QTY": 0 } } }""");
        Assert.Equal(expected, f.Model.HasItemQty(code, qty));
    }

    [Fact]
    public void Items_by_type_skip_those_with_nothing_left()
    {
        var f = Fixture("""{ "ITEM": { "8001": { "QTY": 1 }, "8002": { "QTY": 0 }, "200": { "QTY": 5 }, "7001": { "QTY": 2 } } }""");
        Assert.Equal(new[] { 8001 }, f.Model.GetUserItems(ItemData.kTYPE.Illust).Select(i => i.ITEM_CODE));
        // Owning an illustration needs just an entry, so 8002 counts although its quantity is 0
        // and the list by type leaves it out.
        Assert.True(f.Model.IsOwnIllust(8002));
        Assert.False(f.Model.IsOwnIllust(8003));
    }

    [Theory]
    [InlineData(9999, 2, kGIFT_STATE.InvalidItem)]
    [InlineData(7001, 2, kGIFT_STATE.Duplicate)]
    [InlineData(7001, 3, kGIFT_STATE.InvalidTarget)]
    [InlineData(7002, 3, kGIFT_STATE.Usable)]
    [InlineData(7002, 2, kGIFT_STATE.Usable)]
    [InlineData(7001, 4, kGIFT_STATE.Duplicate)]
    public void Gift_checks_report_a_duplicate_before_the_target(int item, int character, kGIFT_STATE expected)
    {
        // Character 4 was given 7001 although it belongs to character 2: the duplicate still wins.
        var f = Fixture("""{ "STORY": { "GIFT": { "2": { "7001": 1 }, "4": { "7001": 1 } } } }""");
        // The checks run in a fixed order: unknown item, then duplicate, then wrong character.
        // Swapping the last two would turn the case of character 4 into InvalidTarget.
        Assert.Equal(expected, f.Model.IsUsableGiftItem(item, character));
    }

    [Fact]
    public void A_clear_of_an_earlier_play_through_counts_only_for_any_round()
    {
        // The player is in round 2. Story 10 was cleared in round 1 and 11 in round 2, so only 11
        // counts for the current play-through.
        var f = Fixture("""{ "STORY": { "ROUND": 2, "CLEAR": { "10": { "ROUND": 1, "SELECT": { "5": 1 } }, "11": { "ROUND": 2 } } } }""");
        Assert.False(f.Model.IsClearStory(10));
        Assert.True(f.Model.IsClearStoryAll(10));
        Assert.True(f.Model.IsClearStory(11));
        Assert.False(f.Model.IsClearStoryAll(12));

        Assert.False(f.Model.IsSelectedIndex(5));
        // A choice is looked up in the clear of the current direction, so without one the answer
        // is false. The clear of story 10 is used although it comes from an earlier round.
        f.Services.CurrentDirection = new DirectionData { INDEX = 10 };
        Assert.True(f.Model.IsSelectedIndex(5));
        Assert.False(f.Model.IsSelectedIndex(6));
    }

    [Fact]
    public void Story_flags_read_their_lists()
    {
        var f = Fixture("""{ "STORY": { "REWARD_SCENE_NUMBER": 3, "CRITICAL": { "1": true, "2": false }, "PURCHASE_SELECT": { "7": 1 }, "PURCHASE_STORY": { "8": 1 } } }""");
        var m = f.Model;
        Assert.True(m.IsSuccessCritical(1));
        Assert.False(m.IsSuccessCritical(2));
        // Entry 2 is a recorded failure and 3 has no record; both read as no success.
        Assert.False(m.IsSuccessCritical(3));
        Assert.True(m.IsPurchaseSelect(7));
        // Choices and stories are bought in separate lists, so 8 in the story list does not make
        // choice 8 owned.
        Assert.False(m.IsPurchaseSelect(8));
        Assert.True(m.IsPurchaseStory(8));
        Assert.True(m.CanEarnEpisodeReward());
    }

    /// <summary>
    /// Each row gives the direction type, its conditions, the answer the services give for the
    /// direction's own condition, and the result. A Main direction is no ending even without
    /// conditions. AnyEnding settles the question with the services' answer, so a Character
    /// condition behind it is not reached, but a Favor condition that fails before it still wins.
    /// </summary>
    public static TheoryData<DirectionData.kTYPE, IfData[], bool, bool> Endings => new()
    {
        { DirectionData.kTYPE.Main, new IfData[0], false, false },
        { DirectionData.kTYPE.Ending, new IfData[0], false, true },
        { DirectionData.kTYPE.Hidden, new[] { If(IfData.kTYPE.Favor, 2, 50) }, false, true },
        { DirectionData.kTYPE.Ending, new[] { If(IfData.kTYPE.Favor, 2, 51) }, false, false },
        { DirectionData.kTYPE.Ending, new[] { If(IfData.kTYPE.Clothes, 7001, 1), If(IfData.kTYPE.Story, 10, 0) }, false, true },
        { DirectionData.kTYPE.Ending, new[] { If(IfData.kTYPE.Story, 11, 0) }, false, false },
        { DirectionData.kTYPE.Ending, new[] { If(IfData.kTYPE.Character, 2, 0) }, true, false },
        { DirectionData.kTYPE.Ending, new[] { If(IfData.kTYPE.AnyEnding, 0, 0), If(IfData.kTYPE.Character, 2, 0) }, true, true },
        { DirectionData.kTYPE.Ending, new[] { If(IfData.kTYPE.AnyEnding, 0, 0) }, false, false },
        { DirectionData.kTYPE.Ending, new[] { If(IfData.kTYPE.Favor, 2, 99), If(IfData.kTYPE.AnyEnding, 0, 0) }, true, false },
    };

    private static IfData If(IfData.kTYPE type, int index, int qty) => new() { NEED_TYPE = type, NEED_INDEX = index, NEED_QTY = qty };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Ending_conditions_stop_at_the_first_that_fails(DirectionData.kTYPE type, IfData[] conditions, bool ownCondition, bool expected)
    {
        // The state the rows are measured against: a favor of 50 meets a need of 50 but not 51,
        // item 7001 is held once, and story 10 is cleared while 11 is not.
        var f = Fixture("""{ "ITEM": { "7001": { "QTY": 1 } }, "STORY": { "FAVOR": { "2": { "QTY": 50 } }, "CLEAR": { "10": { "ROUND": 0 } } } }""");
        f.Services.DirectionCondition = ownCondition;
        Assert.Equal(expected, f.Model.IsEndingCondition(new DirectionData { TYPE = type, IF = conditions.ToList() }));
        Assert.False(f.Model.IsEndingCondition(null));
    }

    [Theory]
    [InlineData("UTC", 0, true)]
    [InlineData("UTC", 1_699_920_000_000, true)] // 2023-11-14 00:00 UTC, the day before now
    [InlineData("UTC", 1_700_006_400_000, false)] // 2023-11-15 00:00 UTC, today
    [InlineData("Asia/Seoul", 1_699_966_800_000, true)] // 2023-11-14 22:00 in Seoul; now is 2023-11-15 16:13 there
    [InlineData("Asia/Seoul", 1_699_974_000_000, false)] // 2023-11-15 00:00 in Seoul, still 2023-11-14 in UTC
    public void Attendance_is_due_on_another_local_calendar_day(string zone, long lastClaim, bool expected)
    {
        // The same time feeds the attendance claim and the daily package check, since both follow
        // the same rule.
        var f = Fixture($$"""{ "ATTENDANCE": { "DT": {{lastClaim}} }, "PACKAGE": { "DAILY_CHECK_DT": {{lastClaim}} } }""", TimeZoneInfo.FindSystemTimeZoneById(zone));
        f.Now = 1_700_032_400_000; // 2023-11-15 07:13:20 UTC
        // The calendar date decides, not 24 hours passed: the first Seoul claim is about 18 hours
        // old and already counts as another day.
        Assert.Equal(expected, f.Model.IsValidAttendance());
        Assert.Equal(expected, f.Model.IsValidLevelPackage());
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(10_999, 10, false)]
    [InlineData(-999, 0, false)]
    [InlineData(-1000, -1, true)]
    public void Mission_time_left_is_truncated_toward_zero(long endFromNow, long seconds, bool complete)
    {
        var f = Fixture("""{ "MISSION": { "INDEX": 4 } }""");
        // In the rows a 0 stands for an end time of 0, not for an end at this moment.
        f.User.MISSION.EDDT = endFromNow == 0 ? 0 : f.Now + endFromNow;
        if (endFromNow == 0) Assert.Equal(-f.Now / 1000, f.Model.GetRemainMissionSeconds());
        else Assert.Equal(seconds, f.Model.GetRemainMissionSeconds());
        // A mission is complete once the truncated seconds are negative. At -999 ms they are still
        // 0, at -1000 ms they are -1. With an end time of 0 the seconds are far below zero, yet
        // the mission is not complete, so that value has to be checked apart.
        Assert.Equal(complete, f.Model.IsCompleteMission());
    }

    [Fact]
    public void A_player_without_a_mission_gets_one_picked_once()
    {
        var f = Fixture();
        // Reading the property picks a mission when the record has none, so this getter changes
        // the record.
        var mission = f.Model.UserMissionData!;
        Assert.Contains(mission.INDEX, new[] { 4, 9 });
        int picked = mission.INDEX;
        // The pick must be stored, or a second read could give the other mission.
        Assert.Equal(picked, f.Model.UserMissionData!.INDEX);
        Assert.Equal(picked, f.Model.GetCurrentMissionData()!.INDEX);
    }

    [Fact]
    public void Mail_questions_look_at_open_and_obtain_times()
    {
        var f = Fixture("""{ "MAIL": { "1": { "OPEN_DT": 5, "OBTAIN_DT": 0 }, "2": { "OPEN_DT": 5, "OBTAIN_DT": 6 } } }""");
        // A mail stays in the valid list until its OBTAIN_DT is set; having been opened does not
        // remove it.
        Assert.Equal(new[] { 1L }, f.Model.GetValidMailList().Select(m => m.MAIL_ID));
        Assert.False(f.Model.HasNewMail());
        Assert.True(f.Model.HasNotObtainMail());
        Assert.Equal(2, f.Model.GetLastMailData()!.MAIL_ID);
        // Mail 3 is obtained but not opened, so it counts as new and is still missing from the
        // valid list.
        Assert.True(f.Apply("""{ "MAIL": { "1": { "OBTAIN_DT": 9 }, "3": { "OPEN_DT": 0, "OBTAIN_DT": 1 } } }"""));
        Assert.True(f.Model.HasNewMail());
        Assert.False(f.Model.HasNotObtainMail());
        Assert.Empty(f.Model.GetValidMailList());
    }

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "202", "50" }, false)]
    [InlineData(new[] { "50", "level_1" }, true)]
    public void A_paying_player_has_a_receipt_of_a_store_product(string[] receipts, bool expected)
    {
        var f = Fixture();
        // Only "level_1" is the store id of a shop row. "50" matches a row's INDEX, which does not
        // count, and "202" is the receipt id used for the ad-removal item.
        foreach (var id in receipts) f.Services.Receipts.Add((id, "t", 1));
        Assert.Equal(expected, f.Model.IsPaymentUser());
    }

    [Fact]
    public void A_date_package_is_bought_once_per_scene_and_play_through()
    {
        // Package 700 holds round 1 under scene 4, which is exactly the current scene and round.
        var f = Fixture("""{ "STORY": { "SCENE_NUMBER": 4, "ROUND": 1 }, "PACKAGE": { "DATE_PURCHASE": { "700": { "4": { "1": 1 } } } } }""");
        Assert.True(f.Model.IsPurchaseDatePackage(700));
        Assert.False(f.Model.IsPurchaseDatePackage(701));
        Assert.False(f.Model.IsPurchaseDatePackage(12345));
        // 700 bought: 701 (needs 700) is offered.
        Assert.True(f.Model.IsAblePurchaseDatePackage());

        // The next play-through makes the old purchase stop counting: the list for scene 4 holds 1
        // and not 2, so 700 can be bought again.
        Assert.True(f.Apply("""{ "STORY": { "ROUND": 2 } }"""));
        Assert.False(f.Model.IsPurchaseDatePackage(700));
        Assert.True(f.Model.IsAblePurchaseDatePackage());
    }

    [Theory]
    [InlineData("""{ }""", true)] // 700 itself
    [InlineData("""{ "700": { "4": { "1": 1 } } }""", true)] // 701 needs 700
    [InlineData("""{ "700": { "4": { "1": 1 } }, "701": { "4": { "1": 1 } } }""", false)] // 702 only while 700 is not bought
    [InlineData("""{ "701": { "4": { "1": 1 } }, "702": { "4": { "1": 1 } } }""", true)] // 700 again
    public void The_date_package_walk_follows_each_products_conditions(string purchases, bool expected)
    {
        // With 700 and 701 bought, only 702 is left, and its condition fails because 700 is
        // bought, so nothing can be offered. In the last row 700 is open again, as it has no
        // conditions of its own.
        var f = Fixture($$"""{ "STORY": { "SCENE_NUMBER": 4, "ROUND": 1 }, "PACKAGE": { "DATE_PURCHASE": {{purchases}} } }""");
        Assert.Equal(expected, f.Model.IsAblePurchaseDatePackage());
    }

    [Theory]
    [InlineData(0, 5_000, true, false)] // not offered
    [InlineData(1, 5_000, false, false)] // no server record
    [InlineData(1, 5_000, true, true)]
    [InlineData(1, -999, true, true)] // 999 ms after the limit truncates to 0 seconds
    [InlineData(1, -1_000, true, false)]
    public void Level_packages_need_the_offer_the_server_record_and_an_open_window(long levelCheck, long limitFromNow, bool serverRecord, bool expected)
    {
        var f = Fixture();
        f.User.PACKAGE.LEVEL_CHECK = levelCheck;
        // The limit is set from the fixture's clock so that the rows can give it as a distance
        // from now.
        f.User.PACKAGE.DAILY_LIMIT_DT = f.Now + limitFromNow;
        if (serverRecord) f.Model.m_ServerData = new ServerData();
        Assert.Equal(expected, f.Model.IsAblePurchaseLevelPackage());
    }

    [Fact]
    public void A_level_package_counts_as_bought_at_the_current_step()
    {
        // At step 2 both level packages are bought, so none is left. The limit lies far in the
        // future and a server record is set, so a false answer can come only from the purchases.
        var f = Fixture("""{ "PACKAGE": { "COUNT": 2, "LEVEL_CHECK": 1, "DAILY_LIMIT_DT": 9999999999999, "LEVEL_PURCHASE": { "710": { "1": 1, "2": 1 }, "711": { "2": 1 } } } }""");
        f.Model.m_ServerData = new ServerData();
        Assert.True(f.Model.IsPurchaseLevelPackage(710));
        Assert.True(f.Model.IsPurchaseLevelPackage(711));
        Assert.False(f.Model.IsAblePurchaseLevelPackage());
        // Neither package has step 3 in its list, so moving the step opens 710 again without
        // removing any purchase.
        Assert.True(f.Apply("""{ "PACKAGE": { "COUNT": 3 } }"""));
        Assert.False(f.Model.IsPurchaseLevelPackage(710));
        Assert.True(f.Model.IsAblePurchaseLevelPackage());
    }
}
