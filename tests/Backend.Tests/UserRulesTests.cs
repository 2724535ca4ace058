/*
 * Checks the server rules behind the "user" function: session stamps, player identity, the
 * tutorial mark, attendance, the lobby character, the level package offer and account removal.
 * Each test joins a guest through TestPlayer, sends numbered operations to an in-process server,
 * and compares the answers or error codes with expected values. Time comes from the server's test
 * clock, which the tests move by hand to cross half hours, midnights and whole days. Tests that
 * expect a refusal often read the record afterwards, to show that the refused call left nothing
 * behind.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Backend.Functions.Common;

namespace Backend.Tests;

/// <summary>
/// The operation numbers used here: 1 is the sign-in load, 5 marks the tutorial done, 6 claims
/// attendance, 7 drops the account, 8 moves the lobby character on and 9 opens the level package
/// offer.
/// </summary>
public sealed class UserRulesTests : IAsyncLifetime
{
    /// <summary>
    /// An hour in milliseconds, the unit of the timestamps it is added to.
    /// </summary>
    private const long kHOUR = 3600_000;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so neither players nor clock
    /// moves carry over from one case to the next.
    /// </summary>
    private ServerHarness m_Server = null!;

    public async Task InitializeAsync() => m_Server = await Fixtures.ServerAsync();

    /// <summary>
    /// Disposes whichever server the field holds at the end, so a test that swaps the server must
    /// dispose the first one itself.
    /// </summary>
    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    [Fact]
    public async Task The_first_load_gives_the_starting_gems_and_hints_and_every_load_a_new_session_stamp()
    {
        // JoinAsync has already made the first load, so the RecordAsync call below is the second
        // one and replaces the stamp.
        var player = await TestPlayer.JoinAsync(m_Server);
        string firstStamp = player.Dt;
        var record = await player.RecordAsync();
        // Still 100 and 2 after a second load: the starting amounts from the fixture settings are
        // given once, not per load.
        Assert.Equal(100, TestPlayer.Qty(record, 200));
        Assert.Equal(2, TestPlayer.Qty(record, 201));
        Assert.NotEqual(firstStamp, player.Dt);
        Assert.False(record.ContainsKey(PlayerState.kSERVER_KEY));

        // The device that still holds the first stamp was signed in elsewhere.
        string current = player.Dt;
        player.Dt = firstStamp;
        await player.RefusedAsync(GameErrors.kDUPLICATE_ACCESS, "user", 5);
        player.Dt = current;
        await player.OkAsync("user", 5);
    }

    /// <summary>
    /// A missing stamp and a numeric one that is not current both count as a duplicate sign-in;
    /// text that is not a number is a malformed request.
    /// </summary>
    [Theory]
    [InlineData(null, GameErrors.kDUPLICATE_ACCESS)]
    [InlineData("0", GameErrors.kDUPLICATE_ACCESS)]
    [InlineData("12abc", GameErrors.kBAD_REQUEST)]
    public async Task A_later_call_needs_the_current_stamp(string? stamp, int code)
    {
        var player = await TestPlayer.JoinAsync(m_Server);
        // With an empty Dt, Request leaves the "DT" field out, so the null case sends no stamp at
        // all and the others send only the one in keys.
        player.Dt = "";
        var keys = stamp == null ? null : new JsonObject { ["DT"] = stamp };
        await player.RefusedAsync(code, "user", 5, keys);
        // The sign-in load works without a stamp, and the zero shows that the refused call did not
        // mark the tutorial.
        Assert.Equal(0, (await player.RecordAsync())["TUTORIAL"]!.GetValue<long>());
    }

    [Fact]
    public async Task Another_players_uuid_is_refused_and_changes_nothing()
    {
        var a = await TestPlayer.JoinAsync(m_Server);
        var b = await TestPlayer.JoinAsync(m_Server);
        // Request copies the keys over the common fields, so this sends b's UUID with a's id
        // token. The sign-in load below must be refused as well, although it needs no stamp.
        await a.RefusedAsync(GameErrors.kWRONG_PLAYER, "user", 5, new JsonObject { ["UUID"] = b.Uid });
        await a.RefusedAsync(GameErrors.kWRONG_PLAYER, "user", 1, new JsonObject { ["UUID"] = b.Uid });
        Assert.Equal(0, (await a.RecordAsync())["TUTORIAL"]!.GetValue<long>());
        Assert.Equal(0, (await b.RecordAsync())["TUTORIAL"]!.GetValue<long>());
    }

    [Fact]
    public async Task The_tutorial_is_marked_done_once()
    {
        var player = await TestPlayer.JoinAsync(m_Server);
        long done = player.Now;
        var answer = await player.OkAsync("user", 5);
        Assert.Equal(done, answer["TUTORIAL"]!.GetValue<long>());
        // An hour later the answer must still carry the first time, so a repeat call succeeds
        // without moving the mark. The advance also passes the half hour after which CallAsync
        // renews the tokens.
        m_Server.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(done, (await player.OkAsync("user", 5))["TUTORIAL"]!.GetValue<long>());
    }

    /// <summary>
    /// The gems and hints are totals after the claim, from a start of 100 and 2. Day 1 gives 5
    /// gems: 105, or 110 with AD 1. Day 2 gives 2 gems and 1 hint: 102 and 3, or 104 and 4.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 105, 0)]
    [InlineData(1, 1, 110, 0)]
    [InlineData(2, 0, 102, 3)]
    [InlineData(2, 1, 104, 4)]
    public async Task Attendance_grants_the_days_reward_doubled_after_an_advertisement(int day, int ad, int gems, int hints)
    {
        var player = await TestPlayer.JoinAsync(m_Server);
        var answer = await player.OkAsync("user", 6, new JsonObject { ["INDEX"] = day, ["AD"] = ad });
        Assert.Equal(gems, TestPlayer.Qty(answer, 200));
        // The gain as the client reads it: the new total, against which it works out the difference.
        Assert.Equal(gems, answer["OBTAIN_ITEM"]!["200"]!["QTY"]!.GetValue<int>());
        // The day 1 rows pass 0 because that day gives no hints, which skips this check.
        if (hints > 2) Assert.Equal(hints, answer["OBTAIN_ITEM"]!["201"]!["QTY"]!.GetValue<int>());
        Assert.Equal(day, answer["ATTENDANCE"]!["INDEX"]!.GetValue<int>());
        Assert.Equal(1, answer["ATTENDANCE"]!["COUNT"]!.GetValue<int>());
        Assert.Equal(player.Now, answer["ATTENDANCE"]!["DT"]!.GetValue<long>());
    }

    /// <summary>
    /// Only 99 is a well-formed day that does not exist. The other rows break the form: a negative,
    /// quoted, fractional or too large INDEX (1e15 is beyond an int), or an AD that is missing or
    /// not the number 0 or 1.
    /// </summary>
    [Theory]
    [InlineData("{\"INDEX\": 99, \"AD\": 0}", GameErrors.kUNKNOWN_INDEX)]
    [InlineData("{\"INDEX\": -1, \"AD\": 0}", GameErrors.kBAD_REQUEST)]
    [InlineData("{\"INDEX\": \"1\", \"AD\": 0}", GameErrors.kBAD_REQUEST)]
    [InlineData("{\"INDEX\": 1.5, \"AD\": 0}", GameErrors.kBAD_REQUEST)]
    [InlineData("{\"INDEX\": 1e15, \"AD\": 0}", GameErrors.kBAD_REQUEST)]
    [InlineData("{\"INDEX\": 1, \"AD\": 2}", GameErrors.kBAD_REQUEST)]
    [InlineData("{\"INDEX\": 1, \"AD\": true}", GameErrors.kBAD_REQUEST)]
    [InlineData("{\"INDEX\": 1}", GameErrors.kBAD_REQUEST)]
    public async Task Attendance_refuses_bad_requests_and_grants_nothing(string keys, int code)
    {
        var player = await TestPlayer.JoinAsync(m_Server);
        await player.RefusedAsync(code, "user", 6, JsonNode.Parse(keys)!.AsObject());
        var record = await player.RecordAsync();
        Assert.Equal(100, TestPlayer.Qty(record, 200));
        // A zero "DT" means that no attendance has been claimed yet.
        Assert.Equal(0, record["ATTENDANCE"]!["DT"]!.GetValue<long>());
    }

    /// <summary>The day turns at the player's midnight: UTC 14:30 and 15:30 are one day in London and two in
    /// Seoul (23:30 and 00:30).</summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(9, true)]
    [InlineData(-5, false)]
    public async Task Attendance_is_once_per_day_of_the_players_zone(int zoneHours, bool secondClaimAllowed)
    {
        // The next UTC midnight, so that the advance to 14:30 goes forward from any starting time:
        // from 10:00 it is 28.5 hours.
        var midnight = DateTimeOffset.FromUnixTimeMilliseconds(m_Server.Clock.GetUtcNow().ToUnixTimeMilliseconds())
            .UtcDateTime.Date.AddDays(1);
        m_Server.Clock.Advance(midnight.AddHours(14.5) - m_Server.Clock.GetUtcNow().UtcDateTime);
        // The player joins after the clock has moved, so its first load already carries the local
        // time of the tested zone.
        var player = await TestPlayer.JoinAsync(m_Server, TimeSpan.FromHours(zoneHours));
        await player.OkAsync("user", 6, new JsonObject { ["INDEX"] = 1, ["AD"] = 0 });
        await player.RefusedAsync(GameErrors.kALREADY_DONE, "user", 6, new JsonObject { ["INDEX"] = 1, ["AD"] = 0 });

        // Now 15:30 UTC. At +9 the local time went from 23:30 to 00:30, a new day; at -5 it went
        // from 09:30 to 10:30, the same day.
        m_Server.Clock.Advance(TimeSpan.FromHours(1));
        var second = await player.CallAsync("user", 6, new JsonObject { ["INDEX"] = 2, ["AD"] = 0 });
        Assert.Equal(secondClaimAllowed, !second.ContainsKey("ERROR"));

        // A full day later the local date has changed in each of the zones, so the claim must
        // succeed whether or not the second one did.
        m_Server.Clock.Advance(TimeSpan.FromHours(24));
        await player.OkAsync("user", 6, new JsonObject { ["INDEX"] = 1, ["AD"] = 0 });
    }

    [Fact]
    public async Task Stepping_the_clocks_zone_does_not_open_another_claim_the_same_day()
    {
        var player = await TestPlayer.JoinAsync(m_Server);
        await player.OkAsync("user", 6, new JsonObject { ["INDEX"] = 1, ["AD"] = 0 });
        // A device that jumps 14 hours ahead and signs in again still belongs to yesterday's zone for a day.
        var request = player.Request(6, new JsonObject { ["INDEX"] = 2, ["AD"] = 0 });
        // OffsetMs is fixed when the player is made, so the jump is written into the requests by
        // hand.
        request["LOCAL_DT"] = (player.Now + 14 * kHOUR).ToString(CultureInfo.InvariantCulture);
        var signIn = player.Request(1);
        // A JsonNode can have only one parent, so the value must be cloned before it goes into a
        // second request.
        signIn["LOCAL_DT"] = request["LOCAL_DT"]!.DeepClone();
        await player.FreshTokenAsync();
        var record = await m_Server.ResultAsync("user", signIn, player.SignIn.IdToken);
        // This load bypassed RecordAsync, so player.Dt still holds the old stamp. Without copying
        // the new one, the claim would fail as a duplicate sign-in instead of reaching the daily
        // rule.
        request["DT"] = record["DT"]!.GetValue<long>().ToString(CultureInfo.InvariantCulture);
        var answer = await m_Server.ResultAsync("user", request, player.SignIn.IdToken);
        Assert.Equal(GameErrors.kALREADY_DONE, answer["ERROR"]!["CODE"]!.GetValue<int>());
    }

    [Fact]
    public async Task An_advertisement_reward_inside_the_wait_is_refused_but_the_plain_one_is_not()
    {
        // The wait is a setting given when the server starts, so the server from InitializeAsync
        // is replaced by one with a wait of two hours.
        await m_Server.DisposeAsync();
        m_Server = await Fixtures.ServerAsync("Content", ("Game:AdCooldownSeconds", "7200"));
        var player = await TestPlayer.JoinAsync(m_Server);
        var midnight = m_Server.Clock.GetUtcNow().UtcDateTime.Date.AddDays(1);
        // One minute before midnight UTC. Two minutes after the claim it is 00:01 the next day:
        // the daily rule no longer refuses, and only the wait can.
        m_Server.Clock.Advance(midnight.AddMinutes(-1) - m_Server.Clock.GetUtcNow().UtcDateTime);
        await player.OkAsync("user", 6, new JsonObject { ["INDEX"] = 1, ["AD"] = 1 });

        m_Server.Clock.Advance(TimeSpan.FromMinutes(2));
        await player.RefusedAsync(GameErrors.kCOOL_DOWN, "user", 6, new JsonObject { ["INDEX"] = 1, ["AD"] = 1 });
        var plain = await player.OkAsync("user", 6, new JsonObject { ["INDEX"] = 1, ["AD"] = 0 });
        // 100 + 10 for the doubled claim + 5 for the plain one; the refused claim added nothing.
        Assert.Equal(115, TestPlayer.Qty(plain, 200));
    }

    [Fact]
    public async Task The_lobby_character_takes_turns_among_the_characters()
    {
        var player = await TestPlayer.JoinAsync(m_Server);
        int[] seen = new int[3];
        for (int i = 0; i < 3; i++)
            seen[i] = (await player.OkAsync("user", 8))["LOBBY_CHARACTER"]!.GetValue<int>();
        // A new player starts with the first of them (2), so the turns go on from there.
        Assert.Equal([3, 2, 3], seen);
    }

    [Fact]
    public async Task The_level_package_offer_opens_after_its_episode_and_then_once_a_day()
    {
        var player = await TestPlayer.JoinAsync(m_Server);
        await player.RefusedAsync(GameErrors.kNOT_ALLOWED, "user", 9);

        // Playing episodes 100 and 101 is what turns the refusal above into an open offer.
        await StoryRulesTests.PlayAsync(player, 100);
        await StoryRulesTests.PlayAsync(player, 101);
        var opened = await player.OkAsync("user", 9);
        var package = opened["PACKAGE"]!;
        Assert.Equal(player.Now, package["LEVEL_CHECK"]!.GetValue<long>());
        Assert.Equal(player.Now + 24 * kHOUR, package["DAILY_LIMIT_DT"]!.GetValue<long>());
        // The indexer gives null for a missing key as well as for a JSON null, so either form
        // passes.
        Assert.Null(package["DATE_PURCHASE"]);

        await player.RefusedAsync(GameErrors.kALREADY_DONE, "user", 9);
        m_Server.Clock.Advance(TimeSpan.FromDays(1));
        var next = await player.OkAsync("user", 9);
        // The first opening time stays as it was; only the daily check time moves to the new day.
        Assert.Equal(package["LEVEL_CHECK"]!.GetValue<long>(), next["PACKAGE"]!["LEVEL_CHECK"]!.GetValue<long>());
        Assert.Equal(player.Now, next["PACKAGE"]!["DAILY_CHECK_DT"]!.GetValue<long>());
    }

    [Fact]
    public async Task Dropping_the_account_removes_it_but_not_from_a_stale_device()
    {
        var player = await TestPlayer.JoinAsync(m_Server);
        // The second load below replaces this stamp, which makes the player look like a device
        // that was signed out by another.
        string stale = player.Dt;
        await player.RecordAsync();
        string current = player.Dt;

        player.Dt = stale;
        await player.RefusedAsync(GameErrors.kDUPLICATE_ACCESS, "user", 7);
        player.Dt = current;
        Assert.Equal(1, (await player.OkAsync("user", 7))["RESULT"]!.GetValue<int>());

        // Calls the server directly because the refusal is an HTTP status, not an "ERROR" answer.
        // The id token that worked a moment ago must now get 401.
        var (response, _) = await m_Server.CallAsync("user", player.Request(1), player.SignIn.IdToken);
        Assert.Equal(401, (int)response.StatusCode);
    }

    /// <summary>
    /// An operation number that the function does not know is turned down with HTTP status 400,
    /// before any rule can answer with an "ERROR" object.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(42)]
    public async Task An_unknown_operation_is_a_bad_request(int apiType)
    {
        var player = await TestPlayer.JoinAsync(m_Server);
        var (response, _) = await m_Server.CallAsync("user", player.Request(apiType), player.SignIn.IdToken);
        Assert.Equal(400, (int)response.StatusCode);
    }
}
