/*
 * Checks the requests that NetworkManager sends and what it does with their answers: record
 * changes, callbacks, toasts and purchase events. A test builds a Catalogue, which holds a scene
 * with a known user record and a two-row shop table, sends a request through the scene's network,
 * then answers or fails the captured call and steps frames before asserting. The table of cases
 * feeds one theory about outgoing JSON, and the later tests cover what happens afterwards. The
 * shop table lives in a shared TableManager, so a Catalogue has to be disposed before other tests
 * read tables.
 */
using System.Text.Json.Nodes;
using Engine;
using Xunit;

namespace Game.Tests.Server;

/// <summary>Every request of the game: its function, operation, extra keys with their JSON types, and its answer handling.</summary>
public sealed class CatalogueTests
{
    private const long kNOW = 1_700_000_000_000;
    /// <summary>
    /// The numbers here are what later assertions count from: DT 41 comes back as the text "41" in
    /// each request, and the 3 held of item 200 are subtracted when gains are worked out. Mail 77
    /// has no period and is unopened, 78 has a period that ended long before kNOW, and 79 carries
    /// an OPEN_DT, so the three cover the openable, the invalid and the already read mail.
    /// </summary>
    private const string kUSER = """
        { "DT": 41, "NAME": "Mina", "ITEM": { "200": { "QTY": 3 } }, "MISSION": { "INDEX": 4 },
          "MAIL": { "77": { "TYPE": 0, "STDT": 0, "EDDT": 0 },
                    "78": { "TYPE": 0, "STDT": 1, "EDDT": 2 },
                    "79": { "TYPE": 0, "STDT": 0, "EDDT": 0, "OPEN_DT": 5 } } }
        """;
    /// <summary>
    /// Row 1 is the product found by its store id "gem.a"; its purchase sends a PID, while the
    /// purchase of row 2 is expected to send the INDEX alone.
    /// </summary>
    private const string kSHOP = """
        [ { "INDEX": 1, "TYPE": 0, "TAB": 2, "SORT_ORDER": 1, "AOS_ID": "gem.a" },
          { "INDEX": 2, "TYPE": 0, "TAB": 2, "SORT_ORDER": 2, "AOS_ID": "" } ]
        """;

    /// <summary>The scene with both records and a shop table; the table is put back afterwards.</summary>
    private sealed class Catalogue : IDisposable
    {
        /// <summary>
        /// A property initialiser runs before the constructor body, so the user record is in place
        /// before the shop table is loaded.
        /// </summary>
        public ServerScene S { get; } = new ServerScene().WithRecords(kNOW, kUSER);

        public Catalogue()
        {
            // Paths other than the shop's get null, so the tests depend on no table but this one.
            // Setting the source changes nothing by itself; LoadTables has to run after it.
            TableManager.Instance.m_TableSource = static path => path == TableManager.kPATH_SHOP ? kSHOP : null;
            TableManager.Instance.LoadTables();
        }

        /// <summary>
        /// Fails unless exactly one call was made, so each use also proves that a request was not
        /// sent twice. A test that needs a second request needs a second Catalogue.
        /// </summary>
        public FakeCall Only => Assert.Single(S.Functions.Calls);

        /// <summary>
        /// Delivers the answer the way a worker thread would and then steps frames, so that the
        /// handling has run by the time the test asserts.
        /// </summary>
        public void Answer(string text)
        {
            Only.AnswerFromWorker(text);
            S.Frames();
        }

        public void Dispose()
        {
            // The source is a field of a singleton and would outlive this test. It is emptied and
            // the tables are loaded again, because the rows already loaded would otherwise stay.
            TableManager.Instance.m_TableSource = static _ => null;
            TableManager.Instance.LoadTables();
            S.Dispose();
        }
    }

    /// <summary>
    /// Must stay above s_Cases: static initialisers run in textual order, and the case with choices
    /// 3 and 7 builds its expected text from this value. Moved below, it would still be null there.
    /// </summary>
    private static readonly string kT = kNOW.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Each entry pairs a request with the function name, the API_TYPE and just the keys that
    /// follow the common five. JSON types matter in the expected text: an ad flag is the number 1
    /// or 0 for attendance and episode rewards but true or false for missions, a MAIL_ID is text,
    /// and RESTORE is text that itself contains JSON. A mail id of 0, or a null mail, stands for
    /// all mails and leaves MAIL_ID out.
    /// </summary>
    private static readonly Dictionary<string, (Action<NetworkManager> Send, string Function, int ApiType, string Keys)> s_Cases = new()
    {
        ["tutorial clear"] = (n => n.ReqTutorialClear(null), "user", 5, "{}"),
        ["attendance after an ad"] = (n => n.ReqAttendance(3, true, null), "user", 6, """{"INDEX":3,"AD":1}"""),
        ["attendance without an ad"] = (n => n.ReqAttendance(2, false, null), "user", 6, """{"INDEX":2,"AD":0}"""),
        ["account drop"] = (n => n.ReqAccountDrop(null), "user", 7, "{}"),
        ["lobby character"] = (n => n.ReqChangeLobbyCharacter(null), "user", 8, "{}"),
        ["level package update"] = (n => n.ReqLevelPackageUpdate(null), "user", 9, "{}"),
        ["clear without choices"] = (n => n.ReqClearStory(new DirectionData { INDEX = 101 }, Array.Empty<int>(), null), "story", 1, """{"INDEX":101,"SELECT":""}"""),
        ["clear with no choice list"] = (n => n.ReqClearStory(new DirectionData { INDEX = 101 }, null, null), "story", 1, """{"INDEX":101,"SELECT":""}"""),
        ["clear with choices 3 and 7"] = (n => n.ReqClearStory(new DirectionData { INDEX = 101 }, new[] { 3, 7 }, null), "story", 1,
            $$$"""{"INDEX":101,"SELECT":{"3":"{{{kT}}}","7":"{{{kT}}}","DT":"{{{kT}}}"}}"""),
        ["send gift"] = (n => n.ReqSendGift(300, 2, null), "story", 2, """{"ITEM_CODE":300,"CHARACTER_INDEX":2}"""),
        ["buy choice"] = (n => n.ReqBuySelect(55, null), "story", 3, """{"INDEX":55}"""),
        ["choice reward"] = (n => n.ReqRewardSelect(56, null), "story", 4, """{"INDEX":56}"""),
        ["start"] = (n => n.ReqStartStory(101, null), "story", 5, """{"INDEX":101}"""),
        ["name, trimmed"] = (n => n.ReqInputName("  Mina Park \t", null), "story", 6, """{"NAME":"Mina Park"}"""),
        ["reset"] = (n => n.ReqResetStory(null), "story", 7, "{}"),
        ["hint"] = (n => n.ReqUseHint(null), "story", 8, "{}"),
        ["skip"] = (n => n.ReqSkipStory(new DirectionData { INDEX = 101, SCENE_NUMBER = new SceneNumberData { CURRENT = 11, NEXT = 12 } }, null), "story", 9, """{"NEXT_SCENE_NUMBER":12}"""),
        ["episode reward after an ad"] = (n => n.ReqObtainEpisodeReward(true, null), "story", 10, """{"AD":1}"""),
        ["episode reward without an ad"] = (n => n.ReqObtainEpisodeReward(false, null), "story", 10, """{"AD":0}"""),
        ["store purchase"] = (n => n.ReqPurchase(1, "tx-1", null, null), "shop", 1, """{"PID":"gem.a","INDEX":1,"TRANSACTION_ID":"tx-1"}"""),
        ["item-priced purchase"] = (n => n.ReqPurchase(2, "", null, null), "shop", 1, """{"INDEX":2}"""),
        ["purchase of an unknown product"] = (n => n.ReqPurchase(99, null, null, null), "shop", 1, """{"INDEX":99}"""),
        ["rewarded shop ad"] = (n => n.ReqShopRewardedAd(null), "shop", 3, "{}"),
        ["offerwall"] = (n => n.ReqOfferwall("tapjoy", 30), "shop", 4, """{"NAME":"tapjoy","REWARD":30}"""),
        ["purchase restore"] = (n => n.ReqRestore(new JsonObject { ["1"] = "tx-1" }, null, null), "shop", 5, """{"RESTORE":"{\"1\":\"tx-1\"}"}"""),
        ["mission start"] = (n => n.ReqStartMission(null), "mission", 1, """{"INDEX":4}"""),
        ["mission change after an ad"] = (n => n.ReqChangeMission(true, null), "mission", 2, """{"AD":true}"""),
        ["mission reduction without an ad"] = (n => n.ReqReductionMission(false, null), "mission", 3, """{"AD":false}"""),
        ["mission complete"] = (n => n.ReqFinishMission(null), "mission", 4, "{}"),
        ["mission free change"] = (n => n.ReqChangeMission(9, null), "mission", 5, """{"INDEX":9}"""),
        ["open one mail"] = (n => n.ReqOpenMail(DataManager.Instance.UserMailData!.Find(m => m.MAIL_ID == 77), null), "mail", 1, """{"MAIL_ID":"77"}"""),
        ["open every mail"] = (n => n.ReqOpenMail(null, null), "mail", 1, "{}"),
        ["obtain one mail"] = (n => n.ReqObtainMail(77, null), "mail", 2, """{"MAIL_ID":"77"}"""),
        ["obtain every mail"] = (n => n.ReqObtainMail(0, null), "mail", 2, "{}"),
        ["delete one mail"] = (n => n.ReqDeleteMail(78, null), "mail", 3, """{"MAIL_ID":"78"}"""),
        ["delete every mail"] = (n => n.ReqDeleteMail(0, null), "mail", 3, "{}"),
        ["clear invalid mail"] = (n => n.ReqClearInvalidMail(null), "onUpdateUserData", 0, """{"MAIL":{"78":null}}"""),
        ["check illustration"] = (n => n.ReqCheckIllust(500, null), "illust", 2, """{"ITEM_CODE":500}"""),
        ["account restore"] = (n => n.ReqRestoreAccount("uid-other", "code-1", null), "onRestoreAccountData", 1, """{"TARGET_UUID":"uid-other","RECOVERY_CODE":"code-1"}"""),
    };

    /// <summary>
    /// Hands out names alone, since the send delegates are no plain data for a theory; the test
    /// looks the rest up again by name, which also makes a failing case readable.
    /// </summary>
    public static IEnumerable<object[]> Cases => s_Cases.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_request_carries_the_common_fields_then_its_own_keys_in_their_JSON_types(string name)
    {
        // The callbacks in the table are null and the call is never answered, so this test is
        // about the outgoing text and nothing else.
        var (send, function, apiType, keys) = s_Cases[name];
        using var c = new Catalogue();
        send(c.S.Network);

        var call = c.Only;
        Assert.Equal(function, call.Name);
        var node = JsonNode.Parse(call.Data)!.AsObject();
        var common = new[] { "UUID", "LOCAL_DT", "API_TYPE", "SERVER_VERSION", "DT" };
        // Compares a sequence, so the order of the five common keys is fixed as well as their
        // presence. Code below relies on that when it skips five.
        Assert.Equal(common, node.Select(p => p.Key).Take(5));
        Assert.Equal("uid-test-0001", node["UUID"]!.GetValue<string>());
        Assert.Equal(kT, node["LOCAL_DT"]!.GetValue<string>());
        Assert.Equal(apiType, node["API_TYPE"]!.GetValue<int>());
        Assert.Equal(8, node["SERVER_VERSION"]!.GetValue<int>());
        // The record holds DT as the number 41, yet it travels as text, as LOCAL_DT does; API_TYPE
        // and SERVER_VERSION travel as numbers.
        Assert.Equal("41", node["DT"]!.GetValue<string>());

        var own = new JsonObject();
        // A JsonNode can have one parent only, and adding a value that still belongs to the parsed
        // request would throw, hence the clone.
        foreach (var (key, value) in node.Skip(5)) own[key] = value?.DeepClone();
        // Compares everything after the common keys, so a surplus key fails just as a missing one
        // does. The order of these keys does not count, but a number and a text with the same
        // digits differ.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(keys), own), $"{name}: expected {keys}, sent {own.ToJsonString()}");
    }

    [Theory]
    [InlineData("read mail")]
    [InlineData("no invalid mail")]
    public void Requests_with_nothing_to_ask_make_no_call_and_go_on_at_once(string what)
    {
        using var c = new Catalogue();
        int continued = 0;
        if (what == "read mail") c.S.Network.ReqOpenMail(c.S.Data.UserMailData!.Find(m => m.MAIL_ID == 79), () => continued++);
        else
        {
            // Mail 78 is the one record whose period has passed. With it gone, 77 and 79 remain,
            // both without a period, and there is nothing to clear.
            c.S.Data.UserMailData!.RemoveAll(m => m.MAIL_ID == 78);
            c.S.Network.ReqClearInvalidMail(() => continued++);
        }
        // No frame has been stepped yet, so a count of 1 shows that the callback ran inside the
        // request method itself.
        Assert.Equal(1, continued);
        Assert.Empty(c.S.Functions.Calls);
    }

    /// <summary>
    /// Zero means "no period" only when both ends are zero. With (0, kNOW + 1) the start is simply
    /// long past and the mail is valid; with (kNOW - 1, 0) the end of 0 lies before now, so the
    /// mail is invalid although its start has passed.
    /// </summary>
    [Theory]
    // A mail without a period is always valid; otherwise local server time must lie within it, both ends included.
    [InlineData(0, 0, true)]
    [InlineData(kNOW, kNOW, true)]
    [InlineData(kNOW - 1, kNOW + 1, true)]
    [InlineData(kNOW + 1, kNOW + 2, false)]
    [InlineData(kNOW - 2, kNOW - 1, false)]
    [InlineData(0, kNOW + 1, true)]
    [InlineData(kNOW - 1, 0, false)]
    public void A_mail_is_valid_without_a_period_or_within_it(long stdt, long eddt, bool valid) =>
        Assert.Equal(valid, NetworkManager.IsValidMail(new MailData { STDT = stdt, EDDT = eddt }, kNOW));

    [Fact]
    public void Gains_are_the_difference_to_the_holdings_before_the_answer_and_come_after_it_was_applied()
    {
        using var c = new Catalogue();
        Queue<ItemQtyData>? gains = null;
        // Starts at -1, a quantity the record cannot show here, so the final 10 can only have been
        // written by the callback.
        int heldWhenTold = -1;
        c.S.Network.ReqObtainMail(77, q => { gains = q; heldWhenTold = c.S.Data.GetItemQty(Constants.kITEM_CASH); });
        // The answer states the new total, not the increase: 3 were held and 10 are held now, so
        // the gain is 10 - 3 = 7. The callback already reads 10, which places it after the record
        // was updated.
        c.Answer("""{ "OBTAIN_ITEM": { "200": { "QTY": 10 } }, "ITEM": { "200": { "QTY": 10 } } }""");
        var gain = Assert.Single(gains!);
        Assert.Equal((200, 7), (gain.ITEM_CODE, gain.QTY));
        Assert.Equal(10, heldWhenTold);
    }

    [Fact]
    public void Without_gains_the_caller_gets_none_and_an_error_answer_stops_it()
    {
        using (var c = new Catalogue())
        {
            var told = new List<Queue<ItemQtyData>?>();
            c.S.Network.ReqFinishMission(told.Add);
            // Changes the record but has no OBTAIN_ITEM, so the caller is still told once, with
            // null instead of an empty queue.
            c.Answer("""{ "NAME": "Hana" }""");
            Assert.Null(Assert.Single(told));
        }
        using (var c = new Catalogue())
        {
            int told = 0;
            c.S.Network.ReqFinishMission(_ => told++);
            // The error decides alone: the answer also carries items, yet the callback stays
            // silent and the holding stays at 3.
            c.Answer("""{ "ERROR": { "CODE": 3 }, "OBTAIN_ITEM": { "200": { "QTY": 10 } }, "ITEM": { "200": { "QTY": 10 } } }""");
            Assert.Equal(0, told);
            Assert.Equal(3, c.S.Data.GetItemQty(Constants.kITEM_CASH));
        }
    }

    [Fact]
    public void A_choice_reward_is_taken_out_of_the_story_before_the_answer_is_applied()
    {
        using var c = new Catalogue();
        JsonNode? reward = null;
        int calls = 0;
        c.S.Network.ReqRewardSelect(56, r => { reward = r; calls++; });
        // The callback gets the SELECT_REWARD node itself, so FAVOR sits at its top level. NAME is
        // in the same answer to show that the rest still reaches the user record.
        var answer = """{ "STORY": { "SELECT_REWARD": { "FAVOR": { "1": 3 } } }, "NAME": "Hana" }""";
        c.Answer(answer);
        Assert.Equal(1, calls);
        Assert.Equal(3, reward!["FAVOR"]!["1"]!.GetValue<int>());
        Assert.Equal("Hana", c.S.Data.UserData!.NAME);
    }

    [Fact]
    public void A_store_purchase_tells_the_caller_then_the_gains_then_the_mail_mark()
    {
        using var c = new Catalogue();
        // Both callbacks and the replaced service write to this one list, so its sequence is the
        // order in which they ran. "gains 1" counts queue entries, one kind of item, not the 10
        // pieces gained.
        var order = new List<string>();
        var services = new RecordingMail(order);
        DataManager.Services = services;
        c.S.Network.ReqPurchase(1, "tx-1", () => order.Add("callback"), q => order.Add($"gains {q.Count}"));
        c.Answer("""{ "OBTAIN_ITEM": { "200": { "QTY": 13 } }, "ITEM": { "200": { "QTY": 13 } } }""");
        Assert.Equal(new[] { "callback", "gains 1", "mail mark" }, order);
    }

    /// <summary>
    /// Stands in for the user data services and notes when the new-mail mark is refreshed, which
    /// makes that step visible next to the callbacks.
    /// </summary>
    private sealed class RecordingMail(List<string> order) : UserDataServices
    {
        public override void UpdateNewMail() => order.Add("mail mark");
    }

    /// <summary>
    /// Three outcomes are told apart. An applied answer gives the copy and runs the callback, an
    /// ERROR answer gives the copy without the callback, and a failed call gives null without the
    /// callback. The result handler runs once in each of them, so a screen waiting on it is
    /// released.
    /// </summary>
    [Theory]
    [InlineData("""{ "MAIL": { "80": { "TYPE": 0 } } }""", false, true)]
    [InlineData("""{ "ERROR": { "CODE": 7 }, "MAIL": {} }""", false, false)]
    [InlineData(null, true, false)]
    public void A_restore_hands_its_screen_a_copy_of_the_answer_on_every_outcome(string? text, bool fails, bool applied)
    {
        using var c = new Catalogue();
        int continued = 0;
        var results = new List<JsonObject?>();
        c.S.Network.ReqRestore(new JsonObject { ["1"] = "tx-1" }, () => continued++, results.Add);
        if (fails) c.S.Functions.Calls[0].FailFromWorker();
        else c.S.Functions.Calls[0].AnswerFromWorker(text!);
        c.S.Frames();

        var copy = Assert.Single(results);
        Assert.Equal(applied ? 1 : 0, continued);
        if (fails) Assert.Null(copy);
        else Assert.True(JsonNode.DeepEquals(JsonNode.Parse(text!), copy), "the copy is the answer as it came");
    }

    /// <summary>
    /// Unlike the other requests tested here, this one runs its callback after a failed call and
    /// after an ERROR answer as well.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_account_drop_goes_on_whatever_became_of_it(bool fails)
    {
        using var c = new Catalogue();
        int continued = 0;
        c.S.Network.ReqAccountDrop(() => continued++);
        if (fails) c.S.Functions.Calls[0].FailFromWorker();
        else c.S.Functions.Calls[0].AnswerFromWorker("""{ "ERROR": { "CODE": 5 } }""");
        c.S.Frames();
        Assert.Equal(1, continued);
    }

    /// <summary>
    /// A toast of 0 marks the row that must succeed. RESULT 101 and 102 have texts of their own,
    /// 7521 and 7522; other refusals end at 7526, including RESULT "1", which is text and not the
    /// number, and a null text, which makes the call fail.
    /// </summary>
    [Theory]
    [InlineData("""{ "RESULT": 1, "SIGN_IN": { "uid": "uid-other", "idToken": "i", "refreshToken": "r", "expiresIn": 3600 } }""", 0)]
    // A success without a sign-in to keep would restart into the old account.
    [InlineData("""{ "RESULT": 1 }""", 7526)]
    [InlineData("""{ "RESULT": 1, "SIGN_IN": { "uid": "uid-other" } }""", 7526)]
    [InlineData("""{ "RESULT": 101 }""", 7521)]
    [InlineData("""{ "RESULT": 102 }""", 7522)]
    [InlineData("""{ "RESULT": 5 }""", 7526)]
    [InlineData("""{ "RESULT": "1" }""", 7526)]
    [InlineData("""{ }""", 7526)]
    [InlineData("""{ "ERROR": { "CODE": 3 } }""", 7526)]
    [InlineData(null, 7526)]
    public void An_account_restore_goes_on_only_on_success_and_says_why_it_did_not(string? text, int toast)
    {
        using var c = new Catalogue();
        // Gives each code a text of its own, so the label on the toast reveals which code was
        // chosen.
        foreach (var code in new[] { 7521, 7522, 7526 }) TextManager.Instance.m_DicBundleText[code] = $"text {code}";
        int continued = 0;
        var before = c.S.Data.UserData!.NAME;
        c.S.Network.ReqRestoreAccount("uid-other", "code-1", () => continued++);
        Assert.Equal(2, c.S.Network.ConnectCount); // the screen's own cover and the call's
        if (text == null) c.S.Functions.Calls[0].FailFromWorker();
        else c.S.Functions.Calls[0].AnswerFromWorker(text);
        c.S.Frames();

        // Both covers must be gone on success and on failure alike; one left over would keep the
        // screen blocked.
        Assert.Equal(0, c.S.Network.ConnectCount);
        Assert.Equal(toast == 0 ? 1 : 0, continued);
        // The uid moves to the restored account on success alone. The name is compared next
        // because the user record must stay as it was even then.
        Assert.Equal(toast == 0 ? "uid-other" : "uid-test-0001", c.S.Functions.Uid);
        Assert.Equal(before, c.S.Data.UserData!.NAME);
        // On success the toast may be missing or merely hidden, as both mean that nothing is
        // shown.
        var shown = Scene.FindObjectOfType<UIToast>();
        if (toast == 0) Assert.True(shown == null || !shown.IsShowing);
        else Assert.Equal($"text {toast}", shown!.m_LabelText!.Text);
    }

    /// <summary>
    /// Confirming tells the store that the purchase is settled, so it has to wait for the grant.
    /// The three blocks go through a product that is not in the table, which sends nothing, a
    /// refusal by the server, and a grant. Each has its own Catalogue because Only accepts a single
    /// call.
    /// </summary>
    [Fact]
    public void A_store_purchase_is_confirmed_only_once_the_server_granted_it()
    {
        using (var c = new Catalogue())
        {
            int confirmed = 0;
            c.S.Network.OnPurchase("gem.unknown", "tx-9", 0, () => confirmed++);
            Assert.Empty(c.S.Functions.Calls);
            Assert.Equal(0, confirmed);
        }
        using (var c = new Catalogue())
        {
            int confirmed = 0;
            c.S.Network.OnPurchase("gem.a", "tx-9", 0, () => confirmed++);
            c.Answer("""{ "ERROR": { "CODE": 12 } }""");
            Assert.Equal(0, confirmed);
        }
        using (var c = new Catalogue())
        {
            int confirmed = 0;
            (ShopData Shop, Queue<ItemQtyData>? Gains)? applied = null;
            // A named function, so that the removal in the finally block finds an equal delegate.
            void OnApplied(ShopData shop, Queue<ItemQtyData>? gains) => applied = (shop, gains);
            // The event is static and would keep calling this handler in later tests, so the
            // removal sits in a finally block and happens even when an assertion fails.
            NetworkManager.OnPurchaseApplied += OnApplied;
            try
            {
                c.S.Network.OnPurchase("gem.a", "tx-9", 0, () => confirmed++);
                var sent = JsonNode.Parse(c.Only.Data)!;
                Assert.Equal("tx-9", sent["TRANSACTION_ID"]!.GetValue<string>());
                c.Answer("""{ "OBTAIN_ITEM": { "200": { "QTY": 8 } }, "ITEM": { "200": { "QTY": 8 } } }""");
            }
            finally { NetworkManager.OnPurchaseApplied -= OnApplied; }
            Assert.Equal(1, confirmed);
            // The store id "gem.a" was traced back to row 1 of the shop table, and the gains are
            // again a difference: 8 held now less 3 before is 5.
            Assert.Equal(1, applied!.Value.Shop.INDEX);
            Assert.Equal(5, Assert.Single(applied.Value.Gains!).QTY);
        }
    }

    [Fact]
    public void A_choice_list_with_a_repeated_pick_sends_it_once()
    {
        // The picks become keys of an object, so a second 3 falls onto the first and only "3" and
        // the closing "DT" remain.
        var node = NetworkManager.MakeSelectNode(new[] { 3, 3 }, 12).AsObject();
        Assert.Equal(new[] { "3", "DT" }, node.Select(p => p.Key));
    }
}
