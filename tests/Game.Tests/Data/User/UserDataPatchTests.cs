/*
 * Checks how sign-in builds the user record and how later answers patch it. Most tests start from
 * one rich sign-in answer, apply a small patch through the fixture and compare the record, the log
 * and the calls made to the recorded services. Keys left out of a patch keep their values, but
 * each kind of list has its own merge rule: replace, add, grow only, or remove on null. A patch is
 * all or nothing: a value of the wrong shape refuses the whole answer, while a key that should be
 * a number and is not skips only its own entry.
 */
using Xunit;

namespace Game.Tests.Data.User;

public sealed class UserDataPatchTests
{
    /// <summary>
    /// The starting state for the patches below. Item 201 has no ITEM_CODE, so its code must come
    /// from the key, and 8002 is the only illustration marked as viewed.
    /// </summary>
    private const string kSignIn = """
        {
          "NAME": "Mina", "DT": 10, "TUTORIAL": 1,
          "MISSION": { "INDEX": 3, "EDDT": 500, "AD_EDDT": 7 },
          "ITEM": { "200": { "ITEM_CODE": 200, "QTY": 100, "ITEM_DESC": 9 }, "5001": { "ITEM_CODE": 5001, "QTY": 1 } },
          "USED_ITEM": { "201": { "QTY": 4 } },
          "STORY": {
            "SCENE_NUMBER": 4, "ROUND": 1, "REWARD_SCENE_NUMBER": 0,
            "FAVOR": { "2": { "QTY": 10 }, "3": { "QTY": 20 } },
            "GIFT": { "2": { "7001": 1 } },
            "CLEAR": { "1001": { "INDEX": 1001, "ROUND": 1, "DT": 5, "SELECT": { "11": 1, "12": 1 } } },
            "CRITICAL": { "30": true },
            "PURCHASE_SELECT": { "40": 1 },
            "TEMP_FAVOR": { "2": 99 }, "TEMP_REWARD": { "x": 1 }
          },
          "MAIL": {
            "900": { "TYPE": 1, "OPEN_DT": 0, "OBTAIN_DT": 0, "LOCALIZATION": [ { "LANGUAGE": "English", "TITLE": "Hi" } ] },
            "901": { "TYPE": 1, "OPEN_DT": 3, "OBTAIN_DT": 3 }
          },
          "ILLUST": { "8001": "0", "8002": "1", "8003": "0" },
          "PACKAGE": { "COUNT": 2, "LEVEL_CHECK": 1, "DATE_PURCHASE": { "700": { "4": { "1": 1 } } }, "LEVEL_PURCHASE": { "710": { "1": 1 } } }
        }
        """;

    [Fact]
    public void Sign_in_builds_every_part_and_drops_server_working_state()
    {
        var f = new UserFixture(kSignIn);
        var u = f.User;
        Assert.Equal("Mina", u.Name);
        // An absent ITEM_DESC reads as 0, as for 5001.
        Assert.Equal(new[] { (200, 100, 9), (5001, 1, 0) }, u.ITEM.Select(i => (i.ITEM_CODE, i.QTY, i.ITEM_DESC)));
        Assert.Equal(201, Assert.Single(u.USED_ITEM).ITEM_CODE);
        Assert.Equal(new[] { (2, 10), (3, 20) }, u.STORY.FAVOR.Select(x => (x.INDEX, x.QTY)));
        Assert.Equal(new[] { 7001 }, Assert.Single(u.STORY.GIFT).ITEM);
        Assert.Equal(new[] { 11, 12 }, Assert.Single(u.STORY.CLEAR).SELECT);
        // The answer sends true, and the record keeps it as the number 1.
        Assert.Equal((30, 1), (u.STORY.CRITICAL[0].INDEX, u.STORY.CRITICAL[0].QTY));
        Assert.Equal(new[] { 900L, 901L }, u.MAIL.Select(m => m.MAIL_ID));
        Assert.Equal("Hi", u.MAIL[0].LOCALIZATION[0].TITLE);
        // A value of "0" means not yet viewed, so 8002 with "1" is left out.
        Assert.Equal(new[] { 8001, 8003 }, f.Model.m_ListOfNewIllust);
        // The purchases nest as package, then scene, then round: package 700 in scene 4 holds
        // round 1, taken from the key and not from its value.
        Assert.Equal(new[] { 1 }, u.PACKAGE.DATE_PURCHASE[0].STORY[4]);
        Assert.Equal((3, 500L, 7L), (u.MISSION.INDEX, u.MISSION.EDDT, u.MISSION.AD_EDDT));
    }

    [Fact]
    public void Sign_in_forgets_receipts_and_the_previous_record()
    {
        var f = new UserFixture(kSignIn);
        var before = f.User;
        // The second answer names neither items nor illustrations, so anything left over from the
        // first sign-in would show up in the checks below.
        Assert.True(f.Model.SetUserData(UserFixture.Node("""{ "NAME": "", "PREV_NAME": "Old", "PURCHASE": { "gem_1": { "1234": "tx-1" } } }""")));
        Assert.NotSame(before, f.User);
        Assert.Empty(f.User.ITEM);
        Assert.Empty(f.Model.m_ListOfNewIllust);
        // NAME is empty here, so Name falls back to PREV_NAME.
        Assert.Equal("Old", f.User.Name);
        // The order matters: receipts are cleared before the new ones are added, or the new
        // receipt would be lost. Inside PURCHASE the key is the time and the value the
        // transaction, which is why they appear swapped in the call.
        Assert.Equal(new[] { "ClearReceipts", "SetAdRemove False", "AddReceipt gem_1 tx-1 1234" }, f.Services.Calls);
    }

    /// <summary>
    /// Pairs each answer with a way to count the list it should empty. These six lists accept null
    /// as "empty"; ITEM, MAIL and STORY as a whole ignore it, and so does PURCHASE_SELECT.
    /// </summary>
    public static TheoryData<string, Func<UserData, int>> NullEmptiesList => new()
    {
        { """{ "STORY": { "GIFT": null } }""", u => u.STORY.GIFT.Count },
        { """{ "STORY": { "FAVOR": null } }""", u => u.STORY.FAVOR.Count },
        { """{ "STORY": { "CLEAR": null } }""", u => u.STORY.CLEAR.Count },
        { """{ "STORY": { "CRITICAL": null } }""", u => u.STORY.CRITICAL.Count },
        { """{ "PACKAGE": { "DATE_PURCHASE": null } }""", u => u.PACKAGE.DATE_PURCHASE.Count },
        { """{ "PACKAGE": { "LEVEL_PURCHASE": null } }""", u => u.PACKAGE.LEVEL_PURCHASE.Count },
    };

    [Theory]
    [MemberData(nameof(NullEmptiesList))]
    public void A_list_key_sent_as_null_empties_that_list_only(string answer, Func<UserData, int> count)
    {
        var f = new UserFixture(kSignIn);
        // Guards the test itself: a list that was empty from the start would pass without proving
        // anything.
        Assert.NotEqual(0, count(f.User));
        int items = f.User.ITEM.Count, mails = f.User.MAIL.Count;
        Assert.True(f.Apply(answer));
        Assert.Equal(0, count(f.User));
        Assert.Equal(items, f.User.ITEM.Count);
        Assert.Equal(mails, f.User.MAIL.Count);
        // Null inside STORY or PACKAGE reaches only the named list, so the plain values next to it
        // stay.
        Assert.Equal(4, f.User.STORY.SCENE_NUMBER);
    }

    [Theory]
    [InlineData("""{ "STORY": { "FAVOR": {} } }""")]
    [InlineData("""{ "STORY": {} }""")]
    [InlineData("""{ "OTHER": 1 }""")]
    [InlineData("""{ "STORY": null, "ITEM": null, "MAIL": null }""")]
    [InlineData("""{ "SERVER": { "DT": 5 }, "TEMP": [1, 2] }""")]
    public void Absent_or_empty_keys_change_nothing(string answer)
    {
        var f = new UserFixture(kSignIn);
        // The snapshot is taken before the patch and compared as a whole, so a change in any part
        // it covers makes the test fail.
        var before = f.Snapshot();
        Assert.True(f.Apply(answer));
        Assert.Equal(before, f.Snapshot());
    }

    [Fact]
    public void Favor_takes_the_new_absolute_value_and_adds_new_characters()
    {
        var f = new UserFixture(kSignIn);
        Assert.True(f.Apply("""{ "STORY": { "FAVOR": { "3": { "QTY": 25 }, "4": { "QTY": 1 } }, "ROUND": 2 } }"""));
        // The quantity replaces the old one: 20 becomes 25, not 45. Character 4 is new and goes to
        // the end, and character 2, which is not named, keeps 10.
        Assert.Equal(new[] { (2, 10), (3, 25), (4, 1) }, f.User.STORY.FAVOR.Select(x => (x.INDEX, x.QTY)));
        Assert.Equal(2, f.User.STORY.ROUND);
        Assert.Equal(4, f.User.STORY.SCENE_NUMBER);
    }

    [Fact]
    public void A_critical_result_once_recorded_keeps_its_first_value()
    {
        var f = new UserFixture(kSignIn);
        // Entry 30 is already 1, so the false sent for it is ignored. 31 and 32 are new and take
        // their value from false and from the number 1.
        Assert.True(f.Apply("""{ "STORY": { "CRITICAL": { "30": false, "31": false, "32": 1 } } }"""));
        Assert.Equal(new[] { (30, 1), (31, 0), (32, 1) }, f.User.STORY.CRITICAL.Select(c => (c.INDEX, c.QTY)));
    }

    [Fact]
    public void A_clear_replaces_its_choices_only_when_the_answer_names_them()
    {
        var f = new UserFixture(kSignIn);
        // Only ROUND is sent, so the clear keeps its time of 5 and its choices 11 and 12.
        Assert.True(f.Apply("""{ "STORY": { "CLEAR": { "1001": { "ROUND": 2 } } } }"""));
        var clear = Assert.Single(f.User.STORY.CLEAR);
        Assert.Equal((2, 5L), (clear.ROUND, clear.DT));
        Assert.Equal(new[] { 11, 12 }, clear.SELECT);

        // Once SELECT is named it replaces the old choices and does not add to them, leaving just
        // 13. The key "x" is no number, so it is logged and skipped without refusing the answer.
        Assert.True(f.Apply("""{ "STORY": { "CLEAR": { "1001": { "SELECT": { "13": 1, "x": 1 } }, "1002": { "INDEX": 1002, "ROUND": 2 } } } }"""));
        Assert.Equal(new[] { 13 }, f.User.STORY.CLEAR[0].SELECT);
        Assert.Equal(new[] { 1001, 1002 }, f.User.STORY.CLEAR.Select(c => c.INDEX));
        Assert.Contains(f.Log, l => l.Contains("'x'"));
    }

    [Fact]
    public void Gifts_and_owned_choices_only_grow()
    {
        var f = new UserFixture(kSignIn);
        // Sending 7001 again must not list it twice, and the 0 sent for choice 40 neither removes
        // it nor adds a second entry.
        Assert.True(f.Apply("""{ "STORY": { "GIFT": { "2": { "7001": 1, "7002": 1 }, "3": { "7003": 1 } }, "PURCHASE_SELECT": { "41": 1, "40": 0 }, "PURCHASE_STORY": { "9": 1 } } }"""));
        Assert.Equal(new[] { 7001, 7002 }, f.User.STORY.GIFT[0].ITEM);
        Assert.Equal(new[] { 7003 }, f.User.STORY.GIFT[1].ITEM);
        Assert.Equal(new[] { 40, 41 }, f.User.STORY.PURCHASE_SELECT.Select(p => p.INDEX));
        Assert.Equal(new[] { 9 }, f.User.STORY.PURCHASE_STORY.Select(p => p.INDEX));
        // Owned choices cannot be taken back: null leaves both entries, unlike the lists that null
        // empties.
        Assert.True(f.Apply("""{ "STORY": { "PURCHASE_SELECT": null } }"""));
        Assert.Equal(2, f.User.STORY.PURCHASE_SELECT.Count);
    }

    [Fact]
    public void Mail_ids_sent_as_null_are_removed_and_unknown_ids_added()
    {
        var f = new UserFixture(kSignIn);
        // One answer with all three cases: null removes 901, the unknown 902 is added at the end,
        // and 900 gets a new OPEN_DT but keeps its texts.
        Assert.True(f.Apply("""{ "MAIL": { "901": null, "902": { "TYPE": 11, "SHOP_INDEX": "55", "REWARD": { "200": { "ITEM_CODE": 200, "QTY": 30 } } }, "900": { "OPEN_DT": 77 } } }"""));
        Assert.Equal(new[] { 900L, 902L }, f.User.MAIL.Select(m => m.MAIL_ID));
        Assert.Equal(77, f.User.MAIL[0].OPEN_DT);
        Assert.Equal("Hi", f.User.MAIL[0].LOCALIZATION[0].TITLE);
        Assert.Equal(MailData.kTYPE.InApp, f.User.MAIL[1].TYPE);
        Assert.Equal((200, 30), (f.User.MAIL[1].REWARD[0].ITEM_CODE, f.User.MAIL[1].REWARD[0].QTY));
        // Three mails changed, but the badge is refreshed once for the whole answer.
        Assert.Equal(new[] { "UpdateNewMail" }, f.Services.Calls);
    }

    [Theory]
    [InlineData(true, new[] { "UpdateItem 200", "UpdateItem 201" })]
    [InlineData(false, new string[0])]
    public void Items_merge_by_code_and_tell_the_top_bar_only_when_asked(bool isShowEffect, string[] calls)
    {
        var f = new UserFixture(kSignIn);
        // Item 200 takes the new quantity and keeps its ITEM_DESC of 9, while "abc" is logged and
        // skipped. The merge is the same with or without the effect; only the calls to the
        // services differ.
        Assert.True(f.Model.ParseToItem(UserFixture.Node("""{ "200": { "QTY": 130 }, "201": { "ITEM_CODE": 201, "QTY": 2 }, "abc": { "QTY": 1 } }"""), isShowEffect));
        Assert.Equal(new[] { (200, 130, 9), (5001, 1, 0), (201, 2, 0) }, f.User.ITEM.Select(i => (i.ITEM_CODE, i.QTY, i.ITEM_DESC)));
        Assert.Equal(calls, f.Services.Calls);
        Assert.Contains(f.Log, l => l.Contains("'abc'"));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("9.5")]
    [InlineData("99999999999999999999")]
    [InlineData("")]
    public void A_mail_id_that_is_not_a_number_skips_only_that_mail(string id)
    {
        var f = new UserFixture(kSignIn);
        // The bad id stands first, so the removal of 901 and the new 903 prove that reading went
        // on after it. The ids cover letters, a fraction, a number too large for a long and an
        // empty key.
        Assert.True(f.Apply($$"""{ "MAIL": { "{{id}}": { "OPEN_DT": 1 }, "901": null, "903": { "TYPE": 1 } } }"""));
        Assert.Equal(new[] { 900L, 903L }, f.User.MAIL.Select(m => m.MAIL_ID));
        Assert.Contains($"'{id}'", Assert.Single(f.Log));
    }

    // The object's own code decides which entry it patches; the key only stands in when the code is left out.
    [Theory]
    [InlineData("""{ "200": { "ITEM_CODE": 201, "QTY": 5 } }""", new[] { 200, 5001, 201 }, new[] { 100, 1, 5 }, new[] { "UpdateItem 201" })]
    [InlineData("""{ "5001": { "ITEM_CODE": 200, "QTY": 7 } }""", new[] { 200, 5001 }, new[] { 7, 1 }, new[] { "UpdateItem 200" })]
    [InlineData("""{ "5002": { "QTY": 2 } }""", new[] { 200, 5001, 5002 }, new[] { 100, 1, 2 }, new string[0])]
    public void An_item_patches_the_entry_of_its_own_code(string items, int[] codes, int[] quantities, string[] calls)
    {
        // In the first case key 200 carries code 201, so 200 keeps its 100 and a new 201 is added.
        // The last case adds 5002 without a call, so not every code is reported even when the
        // effect is asked for.
        var f = new UserFixture(kSignIn);
        Assert.True(f.Model.ParseToItem(UserFixture.Node(items), isShowEffect: true));
        Assert.Equal(codes, f.User.ITEM.Select(i => i.ITEM_CODE));
        Assert.Equal(quantities, f.User.ITEM.Select(i => i.QTY));
        Assert.Equal(calls, f.Services.Calls);
    }

    [Fact]
    public void The_ad_removal_item_is_known_by_its_code_even_without_the_key()
    {
        var f = new UserFixture(kSignIn);
        // The server record is needed because the ad-removal item depends on the review version it
        // holds.
        f.Model.m_ServerData = new ServerData();
        Assert.True(f.Apply("""{ "ITEM": { "202": { "QTY": 1 } } }"""));
        Assert.Equal("SetAdRemove True", f.Services.Calls[0]);
    }

    [Theory]
    [InlineData(0, true, new[] { "SetAdRemove True", "IsValidProduct 202 1 0 1700000000000", "AddReceipt 202 1700000000000 1700000000000" })]
    [InlineData(0, false, new[] { "SetAdRemove True", "IsValidProduct 202 1 0 1700000000000" })]
    [InlineData(1, true, new[] { "SetAdRemove True" })]
    public void The_ad_removal_item_switches_ads_off_and_counts_as_bought_outside_review(int review, bool storeAccepts, string[] calls)
    {
        // Ads go off in each case. Outside review the store is also asked about the product, and a
        // receipt is added only if it accepts, with the same number as transaction id and as time.
        // In review the store is not asked at all.
        var f = new UserFixture(kSignIn);
        f.Model.m_ServerData = new ServerData { REVIEW_VERSION = review };
        f.Services.StoreAccepts = storeAccepts;
        Assert.True(f.Apply("""{ "ITEM": { "202": { "ITEM_CODE": 202, "QTY": 1 } } }"""));
        Assert.Equal(calls, f.Services.Calls);
        Assert.Equal(1, f.Model.GetItemQty(202));
    }

    [Fact]
    public void Obtained_items_are_the_gain_over_the_current_holdings()
    {
        var f = new UserFixture(kSignIn);
        // The answer holds totals, not gains: 150 against the 100 held gives 50, and 8001 is not
        // held, so its full quantity counts.
        var queue = f.Model.ParseToObtainItem(UserFixture.Node("""{ "200": { "ITEM_CODE": 200, "QTY": 150 }, "8001": { "QTY": 1 } }"""));
        Assert.NotNull(queue);
        Assert.Equal(new[] { (200, 50), (8001, 1) }, queue!.Select(i => (i.ITEM_CODE, i.QTY)));
        Assert.Null(f.Model.ParseToObtainItem(null));
        Assert.Null(f.Model.ParseToObtainItem(UserFixture.Node("""{ "200": "many" }""")));
        // Working out the gain must not change the holdings; the new total has yet to be applied.
        Assert.Equal(100, f.Model.GetItemQty(200));
    }

    [Fact]
    public void Illustrations_not_yet_viewed_are_rebuilt_in_order()
    {
        var f = new UserFixture(kSignIn);
        // The list is rebuilt from this answer alone, so 8001 from the sign-in is gone. Both the
        // text "0" and the number 0 mean not viewed, but "00" does not, and the order is that of
        // the answer and not of the codes.
        Assert.True(f.Apply("""{ "ILLUST": { "8003": "1", "8005": "0", "8004": 0, "8006": "00" } }"""));
        Assert.Equal(new[] { 8005, 8004 }, f.Model.m_ListOfNewIllust);
        Assert.Equal(new[] { "UpdateIllust" }, f.Services.Calls);
    }

    [Fact]
    public void Receipts_are_handed_to_the_store_with_their_times()
    {
        var f = new UserFixture(kSignIn);
        // The key "later" is no time, so that receipt is skipped and the other three still reach
        // the store.
        Assert.True(f.Apply("""{ "PURCHASE": { "gem_1": { "1000": "a", "2000": "b" }, "77": { "3000": "c", "later": "d" } } }"""));
        Assert.Equal(new[] { ("gem_1", "a", 1000L), ("gem_1", "b", 2000L), ("77", "c", 3000L) }, f.Services.Receipts);
    }

    [Fact]
    public void Package_purchases_replace_scene_lists_and_add_steps()
    {
        var f = new UserFixture(kSignIn);
        // The two kinds of purchase merge differently. For date packages the list of a named scene
        // is replaced, so scene 4 goes from round 1 to round 2, and an empty object gives an empty
        // list. For level packages steps are added, so 710 keeps 1 and gains 3.
        Assert.True(f.Apply("""{ "PACKAGE": { "COUNT": 3, "DATE_PURCHASE": { "700": { "4": { "2": 1 }, "5": { "1": 1 } }, "701": { "9": {} } }, "LEVEL_PURCHASE": { "710": { "1": 1, "3": 1 } } } }"""));
        var p = f.User.PACKAGE;
        Assert.Equal((3, 1L), (p.COUNT, p.LEVEL_CHECK));
        Assert.Equal(new[] { 2 }, p.DATE_PURCHASE[0].STORY[4]);
        Assert.Equal(new[] { 1 }, p.DATE_PURCHASE[0].STORY[5]);
        Assert.Empty(p.DATE_PURCHASE[1].STORY[9]);
        Assert.Equal(new[] { 1, 3 }, p.LEVEL_PURCHASE[0].COUNT);
    }

    [Fact]
    public void Plain_keys_merge_field_by_field_into_sub_records()
    {
        var f = new UserFixture(kSignIn);
        // Numbers may arrive as text or with a zero fraction, and 1 counts as true. The sign-in
        // had no ATTENDANCE, so the patch also has to work on a sub-record that was never sent.
        Assert.True(f.Apply("""{ "MISSION": { "EDDT": "900" }, "ATTENDANCE": { "INDEX": 2 }, "NAME": "Yuna", "IS_DO_NOT_SELL": 1, "ACTIVE_DT": 12.0 }"""));
        Assert.Equal((3, 900L, 7L), (f.User.MISSION.INDEX, f.User.MISSION.EDDT, f.User.MISSION.AD_EDDT));
        Assert.Equal(2, f.User.ATTENDANCE.INDEX);
        Assert.Equal("Yuna", f.User.NAME);
        Assert.True(f.User.IS_DO_NOT_SELL);
        Assert.Equal(12, f.User.ACTIVE_DT);
        Assert.Equal(1, f.User.TUTORIAL);
    }

    // Each answer has a good part first, so a half-applied patch would show.
    [Theory]
    [InlineData("""{ "NAME": "Changed", "ITEM": { "200": { "QTY": "lots" } } }""", "ITEM.200.QTY")]
    [InlineData("""{ "ITEM": { "200": { "QTY": 1 } }, "STORY": [1, 2] }""", "STORY")]
    [InlineData("""{ "STORY": { "FAVOR": { "2": { "QTY": 1 } }, "ROUND": 2.5 } }""", "STORY.ROUND")]
    [InlineData("""{ "MAIL": { "901": null, "902": 3 } }""", "MAIL.902")]
    [InlineData("""{ "ILLUST": { "8009": "0" }, "PACKAGE": { "LEVEL_PURCHASE": { "710": 5 } } }""", "PACKAGE.LEVEL_PURCHASE.710")]
    [InlineData("""{ "PURCHASE": { "gem": { "1": "a" } }, "MISSION": { "EDDT": null } }""", "answer.MISSION.EDDT")]
    [InlineData("""{ "ITEM": { "200": { "QTY": 3000000000 } } }""", "out of range")]
    [InlineData("""{ "STORY": { "CLEAR": { "1001": { "SELECT": [1, 2] } } } }""", "STORY.CLEAR.1001.SELECT")]
    [InlineData("""[ 1 ]""", "answer")]
    [InlineData("""{ "NAME": "a", "NAME": "b" }""", "answer")]
    [InlineData("""{ "STORY": { "ROUND": 1, "ROUND": 2 } }""", "STORY")]
    public void An_answer_that_does_not_fit_changes_nothing_and_says_where(string answer, string where)
    {
        var f = new UserFixture(kSignIn);
        var before = f.Snapshot();
        // The last two answers repeat a key and are refused at the object that holds it.
        // 3000000000 is a valid number but exceeds the int limit of 2147483647, and 2.5 is refused
        // where 12.0 would pass.
        Assert.False(f.Apply(answer));
        Assert.Equal(before, f.Snapshot());
        // Some answers begin with a mail, an illustration or a receipt that would normally cause a
        // call. None may be made, so the services can be told only once the whole answer has been
        // read.
        Assert.Empty(f.Services.Calls);
        Assert.Contains(where, Assert.Single(f.Log));
    }

    [Fact]
    public void A_sign_in_answer_that_does_not_fit_keeps_the_record_held()
    {
        var f = new UserFixture(kSignIn);
        var before = f.Snapshot();
        var held = f.User;
        // The favor entry is an array where an object is expected. Even the receipts must stay
        // uncleared, so the answer has to be read in full before sign-in resets anything.
        Assert.False(f.Model.SetUserData(UserFixture.Node("""{ "NAME": "New", "STORY": { "FAVOR": { "2": [] } } }""")));
        Assert.Same(held, f.User);
        Assert.Equal(before, f.Snapshot());
        Assert.Empty(f.Services.Calls);
    }

    [Fact]
    public void Patches_before_sign_in_are_ignored_with_a_log_line()
    {
        // Without a sign-in there is no record to patch, and the patch must not create one.
        var f = new UserFixture(signIn: null);
        Assert.False(f.Apply("""{ "NAME": "x" }"""));
        Assert.Null(f.Model.m_UserData);
        Assert.Single(f.Log);
    }
}
