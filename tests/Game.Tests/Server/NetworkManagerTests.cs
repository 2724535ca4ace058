/*
 * Checks how the network manager sends requests, hands their answers back on the game's frames and
 * applies them to the player's data. A test builds a ServerScene, whose fake back end holds a call
 * open until the test answers it from a worker thread; running frames then delivers the outcome to
 * the caller's callback. The time zone, the data services and the manager singletons are static
 * state, so a test changes them only after building the scene, and disposing the scene takes the
 * managers down again. The last test swaps the fake for a real client talking to a local test
 * server.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Xunit;

namespace Game.Tests.Server;

public sealed class NetworkManagerTests
{
    /// <summary>
    /// Thread and Frame are read inside the callback, so they tell where and when the answer was
    /// delivered, not when the request was made.
    /// </summary>
    private sealed record Outcome(JsonObject? Answer, bool IsError, int Thread, int Frame);

    /// <summary>
    /// Returns the list while the call may still be open. The callback adds to that same list
    /// later, so a test looks at it again after running frames.
    /// </summary>
    private static List<Outcome> Collect(ServerScene s, string function, JsonNode? node)
    {
        var outcomes = new List<Outcome>();
        s.Network.Request(function, node, (answer, isError) =>
            outcomes.Add(new Outcome(answer, isError, Environment.CurrentManagedThreadId, Engine.Time.FrameCount)));
        return outcomes;
    }

    /// <summary>
    /// Follows one call through its stages: sent at once, silent while open, stored by the worker,
    /// then delivered by the next frame.
    /// </summary>
    [Fact]
    public void The_answer_reaches_the_caller_on_the_main_thread_in_a_later_frame()
    {
        using var s = new ServerScene();
        s.Frames();
        var outcomes = Collect(s, "story", new JsonObject { ["API_TYPE"] = 5 });
        var call = Assert.Single(s.Functions.Calls);
        Assert.Equal("story", call.Name);
        // The node travels as its compact JSON text, without spaces.
        Assert.Equal("""{"API_TYPE":5}""", call.Data);

        s.Frames(3);
        Assert.Empty(outcomes); // nothing to report yet: the frame goes on
        call.AnswerFromWorker("""{"NAME":"Mina"}""");
        Assert.Empty(outcomes); // the worker only stored it

        s.Frames();
        var outcome = Assert.Single(outcomes);
        Assert.False(outcome.IsError);
        Assert.Equal("Mina", outcome.Answer!["NAME"]!.GetValue<string>());
        Assert.Equal(s.MainThread, outcome.Thread);
        // call.Frame was noted when the call reached the back end, so a callback run within the
        // request itself would give an equal number and fail here.
        Assert.True(outcome.Frame > call.Frame);
    }

    [Fact]
    public void An_answer_that_is_ready_at_once_still_waits_for_the_next_frame()
    {
        using var s = new ServerScene();
        // With Immediate set, the task is already complete when Call returns. A manager that ran
        // the callback straight from a finished task would fill the list inside Request, and the
        // caller would see its callback run before Request had returned.
        s.Functions.Immediate = "{}";
        s.Frames();
        var outcomes = Collect(s, "user", null);
        // A null node is sent as empty text, not as the JSON word null.
        Assert.Equal("", Assert.Single(s.Functions.Calls).Data);
        Assert.Empty(outcomes);
        s.Frames();
        Assert.Single(outcomes);
    }

    /// <summary>
    /// The transport succeeds in each case, so the error flag has to come from parsing. "[1,2]",
    /// "42" and the quoted text are valid JSON but not objects, while the last case is an object
    /// cut off in the middle.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("42")]
    [InlineData("\"text\"")]
    [InlineData("{\"NAME\": ")]
    public void An_answer_that_is_not_a_JSON_object_is_a_failed_call(string text)
    {
        using var s = new ServerScene();
        var outcomes = Collect(s, "user", null);
        s.Functions.Calls[0].AnswerFromWorker(text);
        s.Frames();
        var outcome = Assert.Single(outcomes);
        Assert.True(outcome.IsError);
        Assert.Null(outcome.Answer);
    }

    [Fact]
    public void A_transport_failure_reaches_the_caller_as_an_error()
    {
        using var s = new ServerScene();
        var outcomes = Collect(s, "user", null);
        s.Functions.Calls[0].FailFromWorker();
        s.Frames();
        Assert.True(Assert.Single(outcomes).IsError);
    }

    /// <summary>
    /// The overlay follows the number of open calls and signals only when that number leaves or
    /// returns to zero. Here it goes 0, 1, 2, 1, 0, which gives one true and one false.
    /// </summary>
    [Fact]
    public void The_overlay_is_up_from_the_first_call_to_the_end_of_the_last()
    {
        using var s = new ServerScene();
        Collect(s, "user", null);
        Collect(s, "story", null);
        Assert.Equal(new[] { true }, s.Connects);
        Assert.Equal(2, s.Network.ConnectCount);

        // The second call is answered first, so the overlay can't depend on the order of the
        // answers. The first call is still open, so no event follows.
        s.Functions.Calls[1].AnswerFromWorker("{}");
        s.Frames(2);
        Assert.Equal(new[] { true }, s.Connects);

        // A failed call has to lower the count just as an answered one does, or the overlay would
        // stay up after a network loss.
        s.Functions.Calls[0].FailFromWorker();
        s.Frames();
        Assert.Equal(new[] { true, false }, s.Connects);
        Assert.Equal(0, s.Network.ConnectCount);
    }

    [Fact]
    public void Calls_nobody_waits_for_any_more_do_not_leave_the_overlay_up()
    {
        using var s = new ServerScene();
        Collect(s, "user", null);
        // The closing event comes from DisposeObject itself: the call is never answered and no
        // frame runs in between.
        s.Network.DisposeObject();
        Assert.Equal(new[] { true, false }, s.Connects);
    }

    [Fact]
    public void Before_any_record_the_common_fields_have_a_null_server_version_and_no_DT()
    {
        using var s = new ServerScene();
        var node = s.Network.GetDefaultNode(5);
        // A JsonObject lists its keys in the order they were added, so this fixes the order of the
        // fields as well as their presence.
        Assert.Equal(new[] { "UUID", "LOCAL_DT", "API_TYPE", "SERVER_VERSION" }, node.Select(p => p.Key));
        Assert.Equal("uid-test-0001", node["UUID"]!.GetValue<string>());
        Assert.Equal(5, node["API_TYPE"]!.GetValue<int>());
        Assert.Null(node["SERVER_VERSION"]);
        // Reading a key gives null both when it is missing and when its value is null. Only the
        // text shows that the field is really sent as null.
        Assert.Contains("\"SERVER_VERSION\":null", node.ToJsonString());
    }

    [Fact]
    public void With_records_the_common_fields_carry_the_server_version_the_local_time_and_the_record_stamp()
    {
        using var s = new ServerScene().WithRecords(serverDt: 1_700_000_000_000);
        // Set after the scene is built, because its constructor puts the zone back to UTC.
        TimeExtension.LocalZone = TimeZoneInfo.CreateCustomTimeZone("Plus9", TimeSpan.FromHours(9), "Plus9", "Plus9");
        var node = s.Network.GetDefaultNode(1);

        Assert.Equal(new[] { "UUID", "LOCAL_DT", "API_TYPE", "SERVER_VERSION", "DT" }, node.Select(p => p.Key));
        // No frame has run, so server time is still the given stamp: 1700000000000 plus 32400000
        // for nine hours gives "1700032400000", sent as text.
        Assert.Equal((1_700_000_000_000 + 9 * 3_600_000L).ToString(), node["LOCAL_DT"]!.GetValue<string>());
        Assert.Equal(8, node["SERVER_VERSION"]!.GetValue<int>());
        // The player record holds DT as the number 41, while the request carries it as text.
        Assert.Equal("41", node["DT"]!.GetValue<string>());
    }

    [Fact]
    public void Child_nodes_are_set_by_key_and_a_node_from_another_tree_goes_as_a_copy()
    {
        using var s = new ServerScene();
        var node = s.Network.GetDefaultNode(3);
        // The same node comes back, so calls can be nested or chained.
        Assert.Same(node, s.Network.AddChildNode(node, "INDEX", 12));
        s.Network.AddChildNode(node, "AD", true);
        var other = new JsonObject { ["X"] = new JsonObject { ["Y"] = 1 } };
        // A JsonNode can have only one parent, and adding one that already sits in another tree
        // throws. The manager therefore has to attach a copy, and the later check on other shows
        // that the source keeps its own node.
        s.Network.AddChildNode(node, "SELECT", other["X"]);
        Assert.Equal(12, node["INDEX"]!.GetValue<int>());
        Assert.True(node["AD"]!.GetValue<bool>());
        Assert.Equal("""{"Y":1}""", node["SELECT"]!.ToJsonString());
        Assert.NotNull(other["X"]);
        Assert.Equal("""{"MAIL_ID":"77"}""", s.Network.MakeChildNode("MAIL_ID", "77").ToJsonString());
    }

    [Fact]
    public void Server_time_runs_on_with_the_frames_and_jumps_when_a_new_time_is_set()
    {
        using var s = new ServerScene().WithRecords(serverDt: 1_700_000_000_000);
        // Six frames of 0.25 s add 1500 ms. A quarter is exact in binary floating point, so the
        // sum can be compared without a tolerance.
        s.Frames(6, dt: 0.25f);
        Assert.Equal(1_700_000_001_500, s.Network.GetCurrentTime());

        // A new server time starts the count afresh: the 1500 ms already run are dropped, and the
        // two frames that follow add 500 ms to the new value.
        s.Data.ServerDT = 1_800_000_000_000;
        Assert.Equal(1_800_000_000_000, s.Network.GetCurrentTime());
        s.Frames(2, dt: 0.25f);
        Assert.Equal(1_800_000_000_500, s.Network.GetCurrentTime());
    }

    /// <summary>
    /// Covers no shift, a zone ahead of UTC and one behind it; for -5 the local time is 18000000 ms
    /// lower than server time.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(-5)]
    public void Local_time_is_server_time_shifted_by_the_device_zone(int hours)
    {
        using var s = new ServerScene().WithRecords(serverDt: 1_700_000_000_000);
        TimeExtension.LocalZone = TimeZoneInfo.CreateCustomTimeZone("Z", TimeSpan.FromHours(hours), "Z", "Z");
        s.Frames(2, dt: 0.25f);
        Assert.Equal(s.Network.GetCurrentTime() + hours * 3_600_000L, s.Network.GetLocalCurrentTime());
    }

    [Fact]
    public void Local_time_follows_the_zone_offset_of_that_instant()
    {
        using var s = new ServerScene();
        // Adds one hour from the last Sunday of March to the last Sunday of October, where week 5
        // means the last one in the month. On a base offset of one hour, January is one hour ahead
        // of UTC and July two, so a single fixed offset would fail one of the two checks.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday));
        TimeExtension.LocalZone = TimeZoneInfo.CreateCustomTimeZone("Summer", TimeSpan.FromHours(1), "Summer", "Winter", "Summer", new[] { rule });
        long january = new DateTimeOffset(2024, 1, 15, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        long july = new DateTimeOffset(2024, 7, 15, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        Assert.Equal(january + 3_600_000, NetworkManager.ToLocal(january));
        Assert.Equal(july + 7_200_000, NetworkManager.ToLocal(july));
    }

    // ---- applying answers ----

    private static string Snapshot(DataManager data) =>
        System.Text.Json.JsonSerializer.Serialize(data.UserData, new System.Text.Json.JsonSerializerOptions { IncludeFields = true });

    /// <summary>
    /// The callback runs within the call, with no frame needed. The DT nested in SERVER is 1 and
    /// must not replace the record's own DT of 42, which the next request then carries.
    /// </summary>
    [Fact]
    public void An_answer_is_applied_and_then_the_caller_continues()
    {
        using var s = new ServerScene().WithRecords();
        int continued = 0;
        s.Network.ResUpdateUserData(JsonNode.Parse("""{ "DT": 42, "NAME": "Hana", "ITEM": { "200": { "QTY": 9 } }, "SERVER": { "DT": 1 } }""")!.AsObject(), false, () => continued++);
        Assert.Equal(1, continued);
        Assert.Equal("Hana", s.Data.UserData!.NAME);
        Assert.Equal(42, s.Data.UserData.DT);
        Assert.Equal(9, s.Data.GetItemQty(Constants.kITEM_CASH));
        Assert.Equal("42", s.Network.GetDefaultNode(1)["DT"]!.GetValue<string>());
    }

    [Fact]
    public void An_answer_holding_only_mail_leaves_the_rest_and_still_refreshes_the_mail_mark()
    {
        using var s = new ServerScene().WithRecords();
        var services = new Game.Tests.Data.User.RecordingServices();
        // Installed after the records are loaded, so the list holds only the calls caused by this
        // answer. Disposing the scene puts ordinary services back.
        DataManager.Services = services;
        var items = s.Data.GetItemQty(Constants.kITEM_CASH);
        int continued = 0;
        s.Network.ResUpdateUserData(JsonNode.Parse("""{ "MAIL": { "77": { "TYPE": 0, "STDT": 0, "EDDT": 0 } } }""")!.AsObject(), false, () => continued++);
        Assert.Equal(1, continued);
        // The mail's id comes from its key, "77", as the entry itself holds none.
        Assert.Equal(77, Assert.Single(s.Data.UserMailData!).MAIL_ID);
        Assert.Equal(items, s.Data.GetItemQty(Constants.kITEM_CASH));
        Assert.Equal(new[] { "UpdateNewMail" }, services.Calls);
    }

    [Fact]
    public void Duplicate_access_blocks_with_the_quit_pop_up_and_changes_nothing()
    {
        using var s = new ServerScene().WithRecords();
        TextManager.Instance.m_DicBundleText[ServerErrorPopup.kTEXT_DUPLICATE_ACCESS] = "Signed in on another device.";
        // The snapshot is taken with fields included, which the serializer leaves out by default,
        // so a change to a public field also shows up in the comparison.
        var before = Snapshot(s.Data);
        int continued = 0;
        var answer = JsonNode.Parse("""{ "ERROR": { "CODE": 9000 }, "NAME": "Hana" }""")!.AsObject();

        s.Network.ResUpdateUserData(answer, false, () => continued++);

        Assert.Equal(0, continued);
        Assert.Equal(before, Snapshot(s.Data));
        // The handler takes ERROR out of the object it was given, so a caller that keeps the
        // answer no longer finds it there.
        Assert.False(answer.ContainsKey("ERROR"));
        var popup = Assert.IsType<UIPopUp>(Assert.Single(s.Game.m_EscapePopupQueue));
        Assert.Equal("Signed in on another device.", popup.MainText);
        Assert.True(popup.m_IsDontEscapeEvent);
        s.Frames(2);
        // The back key must leave this pop-up standing, so its one button, which quits the game,
        // is the only way on that this test finds.
        s.Popups.BackKey();
        Assert.True(popup.IsShowing);
        s.Popups.Tap(popup.m_ButtonList.Single());
        Assert.True(Engine.Application.QuitRequested);
    }

    /// <summary>
    /// A code other than 9000, a code that is not a number, and an ERROR key holding null. The last
    /// shows that the presence of the key decides, since reading its value would look the same as
    /// no error.
    /// </summary>
    [Theory]
    [InlineData("""{ "ERROR": { "CODE": 1 }, "NAME": "Hana" }""")]
    [InlineData("""{ "ERROR": { "CODE": "boom" }, "NAME": "Hana" }""")]
    [InlineData("""{ "ERROR": null, "NAME": "Hana" }""")]
    public void Other_error_answers_change_nothing_show_nothing_and_stop_the_caller(string text)
    {
        using var s = new ServerScene().WithRecords();
        var before = Snapshot(s.Data);
        int continued = 0;
        s.Network.ResUpdateUserData(JsonNode.Parse(text)!.AsObject(), false, () => continued++);
        Assert.Equal(0, continued);
        Assert.Equal(before, Snapshot(s.Data));
        Assert.False(s.Game.IsActivePopup());
    }

    [Fact]
    public void A_failed_call_or_an_answer_that_does_not_fit_stops_the_caller()
    {
        using var s = new ServerScene().WithRecords();
        var before = Snapshot(s.Data);
        int continued = 0;
        s.Network.ResUpdateUserData(null, true, () => continued++);
        // The error flag outweighs a usable answer: NAME is well formed here, yet it is not
        // applied.
        s.Network.ResUpdateUserData(JsonNode.Parse("""{ "NAME": "Hana" }""")!.AsObject(), true, () => continued++);
        // NAME is valid and stands before the ITEM array, which should be an object. The unchanged
        // snapshot shows that an answer is applied whole or not at all, with no new name left
        // behind.
        s.Network.ResUpdateUserData(JsonNode.Parse("""{ "NAME": "Hana", "ITEM": [ 1 ] }""")!.AsObject(), false, () => continued++);
        Assert.Equal(0, continued);
        Assert.Equal(before, Snapshot(s.Data));
    }

    [Fact]
    public void An_update_request_goes_to_its_function_and_its_answer_is_applied_through_the_handler()
    {
        using var s = new ServerScene().WithRecords();
        int ended = 0;
        var node = s.Network.GetDefaultNode(0);
        // A null entry has to survive in the request text as "5":null, which the comparison with
        // the node's own text covers.
        s.Network.AddChildNode(node, "MAIL", new JsonObject { ["5"] = null });
        // The handler is passed in together with the caller's callback, which it receives as its
        // last argument and runs once the answer is applied.
        s.Network.RequestUpdate(node, s.Network.ResUpdateUserData, () => ended++);
        var call = Assert.Single(s.Functions.Calls);
        Assert.Equal(NetworkManager.kFUNCTION_UPDATE_USER_DATA, call.Name);
        Assert.Equal(node.ToJsonString(), call.Data);

        call.AnswerFromWorker("""{ "NAME": "Yuna" }""");
        s.Frames();
        Assert.Equal(1, ended);
        Assert.Equal("Yuna", s.Data.UserData!.NAME);
    }

    /// <summary>
    /// An account that is not signed in gives None, and an anonymous one gives Guest. Otherwise the
    /// provider list decides: "password" counts as Google, and an unknown provider falls back to
    /// None.
    /// </summary>
    [Theory]
    [InlineData(false, false, new string[0], SettingData.kLOGIN_TYPE.None)]
    [InlineData(true, true, new string[0], SettingData.kLOGIN_TYPE.Guest)]
    [InlineData(true, false, new[] { "password" }, SettingData.kLOGIN_TYPE.Google)]
    [InlineData(true, false, new[] { "someone.else" }, SettingData.kLOGIN_TYPE.None)]
    [InlineData(true, false, new[] { "password", "google.com" }, SettingData.kLOGIN_TYPE.Google)]
    [InlineData(true, false, new[] { "apple.com" }, SettingData.kLOGIN_TYPE.Apple)]
    public void The_login_type_comes_from_the_signed_in_account(bool signedIn, bool anonymous, string[] providers, SettingData.kLOGIN_TYPE expected)
    {
        using var s = new ServerScene();
        s.Functions.IsSignedIn = signedIn;
        s.Functions.IsAnonymous = anonymous;
        s.Functions.Providers = providers;
        Assert.Equal(expected, s.Network.UpdateLoginType());
        // The result is also stored, so later readers of m_LoginType see the same value as the
        // caller.
        Assert.Equal(expected, s.Network.m_LoginType);
    }

    // ---- with the real client ----

    [Fact]
    public async Task Through_the_real_client_the_request_text_arrives_and_the_answer_comes_back_on_the_main_thread()
    {
        using var s = new ServerScene().WithRecords();
        using var server = new FakeGameServer();
        // Echoes the caller's id as NAME, so the name applied at the end proves which account the
        // server saw.
        server.Functions = (name, data, uid) => $$"""{ "NAME": "{{uid}}", "SERVER": {} }""";
        // A fresh folder for each run keeps a session saved by another run from being picked up.
        var folder = Path.Combine(Path.GetTempPath(), "brindle-nm-" + Guid.NewGuid().ToString("N"));
        using var client = new BackendClient(server.Url, new BackendSessionFile(Path.Combine(folder, BackendSessionFile.kFILE_NAME)));
        try
        {
            Assert.True((await client.SignInGuest()).IsSuccess);
            int mainThread = Environment.CurrentManagedThreadId; // whichever thread runs the frames from here on
            // The client has to be in place before the node is built, because the UUID field is
            // taken from whichever back end is set at that moment.
            s.Network.FunctionsInstance = client;
            var node = s.Network.AddChildNode(s.Network.GetDefaultNode(5), "INDEX", 3);
            var outcomes = Collect(s, "story", node);

            var watch = Stopwatch.StartNew();
            // Sleeps instead of awaiting, since an await could resume on another thread and the
            // frames would then no longer run on mainThread. If no answer comes within 20 seconds
            // the loop ends and the check for a single outcome fails.
            while (outcomes.Count == 0 && watch.Elapsed < TimeSpan.FromSeconds(20))
            {
                s.Frames();
                Thread.Sleep(1);
            }

            var outcome = Assert.Single(outcomes);
            Assert.False(outcome.IsError);
            Assert.Equal(mainThread, outcome.Thread);
            var seen = Assert.Single(server.SeenAt("/functions/story"));
            // The body is JSON whose data field is itself JSON text, so it is parsed twice.
            var sent = JsonNode.Parse(JsonNode.Parse(seen.Body)!["data"]!.GetValue<string>())!.AsObject();
            Assert.Equal(client.Uid, sent["UUID"]!.GetValue<string>());
            Assert.Equal(3, sent["INDEX"]!.GetValue<int>());

            // The callback may be null when nothing has to continue afterwards.
            s.Network.ResUpdateUserData(outcome.Answer, outcome.IsError, null);
            Assert.Equal(client.Uid, s.Data.UserData!.NAME);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
