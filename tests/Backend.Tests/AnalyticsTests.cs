/*
 * Follows analytics from the client's request to the admin's report. AnalyticsTests posts events
 * and attribution milestones to a running server and then reads the rows straight from its
 * IGameStore, so both the answer and what was kept are checked. The funnel tests send their seed
 * data through the same endpoint and read it back from /admin/funnel or the command-line client.
 * AnalyticsStoreTests states the rules of the store alone, and its two subclasses run them against
 * SQLite and PostgreSQL.
 */
using System.Text.Json.Nodes;
using Backend.Admin;
using Backend.Analytics;
using Backend.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Backend.Tests;

public sealed class AnalyticsTests : IAsyncLifetime
{
    private const string kKEY = "admin-key-for-analytics-0123456789ab";
    private ServerHarness m_Server = null!;

    public async Task InitializeAsync() => m_Server = await ServerHarness.StartAsync(o => o.Settings["Admin:Key"] = kKEY);

    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    /// <summary>
    /// Taken from the running server's own services, so tests see the rows the endpoints wrote.
    /// </summary>
    private IGameStore Store => m_Server.Server.Services.GetRequiredService<IGameStore>();

    /// <summary>
    /// Uses the harness's clock, not the machine's. Receive times are compared for exact equality,
    /// which needs this clock to give the same value during the request and at the check.
    /// </summary>
    private long Now => m_Server.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The second argument limits the rows returned. It must not fall below
    /// AnalyticsEndpoint.kMAX_BATCH, or the count in the batch limit test comes out short.
    /// </summary>
    private Task<IReadOnlyList<AnalyticsEventRow>> StoredAsync() => Store.ListAnalyticsEventsAsync(0, 1000);

    /// <summary>
    /// Builds the batch form of the request, for example {"events":[{"name":"A"},{"name":"B"}]}.
    /// The cast is needed because the JsonArray constructor takes an array of JsonNode.
    /// </summary>
    private static string Batch(params string[] names) =>
        new JsonObject { ["events"] = new JsonArray(names.Select(n => (JsonNode)new JsonObject { ["name"] = n }).ToArray()) }.ToJsonString();

    [Fact]
    public async Task An_event_is_logged_with_its_player_and_flat_parameters()
    {
        var guest = await m_Server.GuestAsync();
        var (response, _) = await m_Server.PostAsync("/analytics/events",
            """{"name": "story_clear", "params": {"INDEX": 101, "ROUND": 1.5, "MODE": "replay", "AD": true}}""", guest.IdToken);
        Assert.Equal(200, (int)response.StatusCode);
        // Single both finds the line and fails if the event was logged twice; the player and the
        // parameters must then be on that same line.
        var line = Assert.Single(m_Server.Logs.Lines, l => l.Contains("story_clear"));
        Assert.Contains(guest.Uid, line);
        Assert.Contains("\"INDEX\":101", line);
        Assert.Contains("\"MODE\":\"replay\"", line);

        (response, _) = await m_Server.PostAsync("/analytics/events", """{"name": "first_open"}""");
        Assert.Equal(200, (int)response.StatusCode);
        // An event without a token is accepted, and the log marks it instead of leaving the player
        // blank.
        Assert.Contains(m_Server.Logs.Lines, l => l.Contains("first_open") && l.Contains("(not signed in)"));
    }

    /// <summary>
    /// The second value is a piece of the message that points at the fault. Events of a batch are
    /// numbered from 0, so "not ok" in second place is "event 1". 1e400 is valid JSON but too large
    /// for a double.
    /// </summary>
    [Theory]
    [InlineData("""{"params": {}}""", "\"name\"")]
    [InlineData("""{"name": "bad name"}""", "\"name\"")]
    [InlineData("""{"name": "1st"}""", "\"name\"")]
    [InlineData("""{"name": 5}""", "\"name\"")]
    [InlineData("""{"name": "e", "params": [1]}""", "\"params\"")]
    [InlineData("""{"name": "e", "params": {"record": {"ITEM": {}}}}""", "'record'")]
    [InlineData("""{"name": "e", "params": {"a b": 1}}""", "plain name")]
    [InlineData("""{"name": "e", "params": {"huge": 1e400}}""", "'huge'")]
    [InlineData("""{"name": "e", "time": "yesterday"}""", "\"time\"")]
    [InlineData("""{"events": {"name": "e"}}""", "\"events\"")]
    [InlineData("""{"events": []}""", "empty")]
    [InlineData("""{"events": [{"name": "ok"}, {"name": "not ok"}, {"name": "ok2"}]}""", "event 1")]
    [InlineData("""{"events": [{"name": "ok"}, 7]}""", "event 1")]
    public async Task A_malformed_event_or_batch_is_refused_and_nothing_is_kept(string body, string reason)
    {
        var (response, answer) = await m_Server.PostAsync("/analytics/events", body);
        Assert.Equal(400, (int)response.StatusCode);
        Assert.Contains(reason, answer!.ToJsonString().Replace("\\u0022", "\"").Replace("\\u0027", "'"));
        Assert.DoesNotContain(m_Server.Logs.Lines, l => l.Contains("Analytics event"));
        // In the rows with a good event beside a bad one, the good one may not be stored either: a
        // batch is kept whole or not at all.
        Assert.Empty(await StoredAsync());
    }

    [Fact]
    public async Task A_batch_is_stored_whole_with_the_player_from_the_token_only()
    {
        var guest = await m_Server.GuestAsync();
        // Four seconds behind the server is close enough to be kept as the sent time. The second
        // event gives no time and the third is 30 days old, so both are stored with the server's
        // time instead.
        long sent = Now - 4_000;
        // A player id is forged in two places. The one beside "events" must have no effect, while
        // the one inside "params" is an ordinary parameter and is stored as such.
        var body = new JsonObject
        {
            ["uid"] = "someone-else",
            ["events"] = new JsonArray(
                new JsonObject { ["name"] = "EP_01_PLAY", ["time"] = sent },
                new JsonObject { ["name"] = "PROLOGUE_INDEX_3", ["params"] = new JsonObject { ["uid"] = "forged", ["N"] = 2 } },
                new JsonObject { ["name"] = "PAY_SELECT_NON", ["time"] = Now - 30L * 24 * 3600 * 1000 }),
        }.ToJsonString();

        var (response, answer) = await m_Server.PostAsync("/analytics/events", body, guest.IdToken);
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal(3, answer!["stored"]!.GetValue<int>());

        var rows = await StoredAsync();
        Assert.Equal(["EP_01_PLAY", "PROLOGUE_INDEX_3", "PAY_SELECT_NON"], rows.Select(r => r.Name));
        // The player comes from the token, not from either forged id.
        Assert.All(rows, r => Assert.Equal(guest.Uid, r.Uid));
        Assert.All(rows, r => Assert.Equal(Now, r.Received));
        // The client's time is kept when it is near the server's; a clock a month off is not believed.
        Assert.Equal([sent, Now, Now], rows.Select(r => r.Sent));
        // Parameters are kept as compact JSON text with their fields in the order sent.
        Assert.Equal("""{"uid":"forged","N":2}""", rows[1].Params);
    }

    [Fact]
    public async Task Events_before_sign_in_are_kept_without_a_player()
    {
        var (response, _) = await m_Server.PostAsync("/analytics/events", Batch("TITLE_SCREEN_TOUCH", "ADDITIONAL_DOWNLOAD"));
        Assert.Equal(200, (int)response.StatusCode);
        // A missing player is stored as null, which lets the funnel count such events apart from
        // players.
        Assert.All(await StoredAsync(), r => Assert.Null(r.Uid));
        Assert.Equal(2, (await StoredAsync()).Count);
    }

    [Fact]
    public async Task A_batch_over_the_limit_is_refused()
    {
        // One name more than the limit. Dropping the last one below gives exactly the limit, so
        // both sides of the boundary are tested.
        var names = Enumerable.Range(0, AnalyticsEndpoint.kMAX_BATCH + 1).Select(i => "E" + i).ToArray();
        var (response, answer) = await m_Server.PostAsync("/analytics/events", Batch(names));
        Assert.Equal(400, (int)response.StatusCode);
        Assert.Contains(AnalyticsEndpoint.kMAX_BATCH.ToString(), answer!.ToJsonString());
        // The batch is refused as a whole, not cut down to the first kMAX_BATCH events.
        Assert.Empty(await StoredAsync());

        (response, _) = await m_Server.PostAsync("/analytics/events", Batch(names[..^1]));
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal(AnalyticsEndpoint.kMAX_BATCH, (await StoredAsync()).Count);
    }

    [Fact]
    public async Task Deleting_the_account_leaves_its_events_without_a_name()
    {
        var guest = await m_Server.GuestAsync();
        await m_Server.PostAsync("/analytics/events", Batch("PROLOGUE_INDEX_1"), guest.IdToken);
        // Attribution events are listed separately from analytics events, so one of each is stored
        // to show that deletion reaches both.
        await m_Server.PostAsync(AttributionEndpoint.kROUTE, """{"token": "abc123"}""", guest.IdToken);
        var (response, _) = await m_Server.PostAsync("/auth/delete", "{}", guest.IdToken);
        Assert.Equal(200, (int)response.StatusCode);

        // The rows stay, so totals do not change, but the link to the player is gone.
        Assert.Null(Assert.Single(await StoredAsync()).Uid);
        Assert.Null(Assert.Single(await Store.ListAttributionEventsAsync(0, 10)).Uid);
    }

    // ---- attribution ----------------------------------------------------------------------------------------

    [Fact]
    public async Task A_milestone_is_stored_with_its_environment_and_parameters()
    {
        var guest = await m_Server.GuestAsync();
        var (response, _) = await m_Server.PostAsync(AttributionEndpoint.kROUTE,
            """{"token": "Ab12Cd", "environment": "sandbox", "params": {"ROUND": 1}}""", guest.IdToken);
        Assert.Equal(200, (int)response.StatusCode);
        (response, _) = await m_Server.PostAsync(AttributionEndpoint.kROUTE, """{"token": "zz99zz"}""");
        Assert.Equal(200, (int)response.StatusCode);

        var rows = await Store.ListAttributionEventsAsync(0, 10);
        Assert.Equal(2, rows.Count);
        // Records compare by value, so this checks every field at once; the three nulls are the
        // revenue, currency and transaction id a milestone does not have.
        Assert.Equal(new AttributionEventRow("Ab12Cd", guest.Uid, "sandbox", """{"ROUND":1}""", null, null, null, Now), rows[0]);
        // Shows the defaults: no token gives no player, no environment gives "production", and no
        // parameters give "{}".
        Assert.Equal(new AttributionEventRow("zz99zz", null, "production", "{}", null, null, null, Now), rows[1]);
    }

    [Fact]
    public async Task Revenue_counts_once_per_transaction_and_only_from_a_player()
    {
        var guest = await m_Server.GuestAsync();
        const string kREVENUE = """{"token": "rev001", "revenue": 4.99, "currency": "USD", "transaction_id": "GPA.1234-5678"}""";

        // Unlike a plain milestone, revenue needs a signed-in player: without a token it gets 401
        // and leaves no row.
        var (response, _) = await m_Server.PostAsync(AttributionEndpoint.kROUTE, kREVENUE);
        Assert.Equal(401, (int)response.StatusCode);
        Assert.Empty(await Store.ListAttributionEventsAsync(0, 10));

        var (first, firstAnswer) = await m_Server.PostAsync(AttributionEndpoint.kROUTE, kREVENUE, guest.IdToken);
        // A client that got no answer will send again, so the repeat succeeds with "duplicate" set
        // instead of failing, and the amount is counted once.
        var (again, againAnswer) = await m_Server.PostAsync(AttributionEndpoint.kROUTE, kREVENUE, guest.IdToken);
        Assert.Equal(200, (int)first.StatusCode);
        Assert.Equal(200, (int)again.StatusCode);
        Assert.False(firstAnswer!["duplicate"]!.GetValue<bool>());
        Assert.True(againAnswer!["duplicate"]!.GetValue<bool>());

        var row = Assert.Single(await Store.ListAttributionEventsAsync(0, 10));
        // Money is kept as whole millionths of the currency unit, so 4.99 becomes 4,990,000
        // without rounding drift.
        Assert.Equal((4_990_000L, "USD", "GPA.1234-5678", guest.Uid), (row.RevenueMicros!.Value, row.Currency, row.TransactionId, row.Uid));
    }

    /// <summary>
    /// The token rows have five characters, seven, and six with a hyphen. Revenue must be a number,
    /// neither negative nor as large as 1e9, and it comes with a currency in capitals and a
    /// transaction id; the last row shows that those two without revenue are refused as well.
    /// </summary>
    [Theory]
    [InlineData("""{"token": "abc12"}""", "\"token\"")]
    [InlineData("""{"token": "abc1234"}""", "\"token\"")]
    [InlineData("""{"token": "abc-12"}""", "\"token\"")]
    [InlineData("""{"token": "abc123", "environment": "staging"}""", "\"environment\"")]
    [InlineData("""{"token": "abc123", "params": {"nested": [1]}}""", "'nested'")]
    [InlineData("""{"token": "abc123", "revenue": -1, "currency": "USD", "transaction_id": "t1"}""", "\"revenue\"")]
    [InlineData("""{"token": "abc123", "revenue": 1e9, "currency": "USD", "transaction_id": "t1"}""", "\"revenue\"")]
    [InlineData("""{"token": "abc123", "revenue": "4.99", "currency": "USD", "transaction_id": "t1"}""", "\"revenue\"")]
    [InlineData("""{"token": "abc123", "revenue": 4.99, "currency": "usd", "transaction_id": "t1"}""", "\"currency\"")]
    [InlineData("""{"token": "abc123", "revenue": 4.99, "transaction_id": "t1"}""", "\"currency\"")]
    [InlineData("""{"token": "abc123", "revenue": 4.99, "currency": "USD", "transaction_id": "a b"}""", "\"transaction_id\"")]
    [InlineData("""{"token": "abc123", "currency": "USD", "transaction_id": "t1"}""", "\"revenue\"")]
    public async Task A_malformed_attribution_event_is_refused_and_not_stored(string body, string reason)
    {
        // Signed in, so that the rows with revenue fail for their content and not with the 401 for
        // a missing player.
        var guest = await m_Server.GuestAsync();
        var (response, answer) = await m_Server.PostAsync(AttributionEndpoint.kROUTE, body, guest.IdToken);
        Assert.Equal(400, (int)response.StatusCode);
        Assert.Contains(reason, answer!.ToJsonString().Replace("\\u0022", "\"").Replace("\\u0027", "'"));
        Assert.Empty(await Store.ListAttributionEventsAsync(0, 10));
    }

    // ---- the funnel -----------------------------------------------------------------------------------------

    /// <summary>Three players through the prologue: all reach line 1, two line 2, one line 10; one player's line 1
    /// arrives twice, and one send comes before anyone signed in.</summary>
    private async Task SeedPrologueAsync()
    {
        var a = await m_Server.GuestAsync();
        var b = await m_Server.GuestAsync();
        var c = await m_Server.GuestAsync();
        await m_Server.PostAsync("/analytics/events", Batch("PROLOGUE_INDEX_1", "PROLOGUE_INDEX_2", "PROLOGUE_INDEX_10", "PROLOGUE_INDEX_1"), a.IdToken);
        // EP_01_PLAY lies outside the family and must not appear in the funnel at all.
        await m_Server.PostAsync("/analytics/events", Batch("PROLOGUE_INDEX_1", "PROLOGUE_INDEX_2", "EP_01_PLAY"), b.IdToken);
        await m_Server.PostAsync("/analytics/events", Batch("PROLOGUE_INDEX_1", "PROLOGUE_INDEX_END"), c.IdToken);
        await m_Server.PostAsync("/analytics/events", Batch("PROLOGUE_INDEX_1", "PROLOGUEXINDEX_5"));
    }

    [Fact]
    public async Task The_funnel_counts_distinct_players_per_line_in_line_order()
    {
        await SeedPrologueAsync();
        // The empty request relies on the default prefix, which is the prologue's family of
        // events.
        var (response, answer) = await m_Server.PostAsync("/admin/funnel", "{}", kKEY);
        Assert.Equal(200, (int)response.StatusCode);

        var steps = answer!["STEPS"]!.AsArray().Select(s => (s!["INDEX"]!.GetValue<long>(), s["PLAYERS"]!.GetValue<long>(), s["ANONYMOUS"]!.GetValue<long>()));
        // Triples of line, players and anonymous sends. Lines are ordered as numbers: sorted as
        // text, 10 would come before 2.
        Assert.Equal([(1L, 3L, 1L), (2L, 2L, 0L), (10L, 1L, 0L)], steps);
        // '_' in the prefix is itself, not a wildcard; names of the family without a number are shown apart.
        var other = Assert.Single(answer["OTHER"]!.AsArray());
        Assert.Equal("PROLOGUE_INDEX_END", other!["NAME"]!.GetValue<string>());
    }

    [Theory]
    [InlineData(null, 401)]
    [InlineData("wrong-key-wrong-key-wrong-key-000", 401)]
    public async Task The_funnel_needs_the_admin_key(string? key, int status)
    {
        await SeedPrologueAsync();
        var (response, answer) = await m_Server.PostAsync("/admin/funnel", "{}", key);
        Assert.Equal(status, (int)response.StatusCode);
        // A refusal may not carry figures along with its error, which is why events are seeded
        // before asking.
        Assert.Null(answer!["STEPS"]);
    }

    /// <summary>
    /// One prefix carries quotes and SQL, the other is the LIKE wildcard that would match every
    /// name. Both are turned down with 400 before a report is made.
    /// </summary>
    [Theory]
    [InlineData("""{"PREFIX": "x' OR 1=1 --"}""")]
    [InlineData("""{"PREFIX": "%"}""")]
    public async Task A_prefix_that_is_not_a_name_is_refused(string body)
    {
        var (response, _) = await m_Server.PostAsync("/admin/funnel", body, kKEY);
        Assert.Equal(400, (int)response.StatusCode);
    }

    [Fact]
    public async Task The_command_line_prints_the_funnel_as_a_table()
    {
        await SeedPrologueAsync();
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = await AdminCli.RunAsync(["funnel", "--server", m_Server.Server.Url.ToString()], output, errors,
            environment: name => name == AdminCli.kKEY_VARIABLE ? kKEY : null);

        Assert.True(code == 0, errors.ToString());
        // Empty lines are removed here, so reading the first character of a line further down
        // cannot fail.
        var lines = output.ToString().Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("PROLOGUE_INDEX_*", lines[0]);
        // Skips the two heading lines and takes rows while they begin with a digit, which stops at
        // the list of other names. Runs of spaces become one, so the comparison does not depend on
        // column widths.
        var table = lines.Skip(2).TakeWhile(l => char.IsAsciiDigit(l[0]))
            .Select(l => string.Join(' ', l.Split(' ', StringSplitOptions.RemoveEmptyEntries))).ToList();
        Assert.Equal(["1 3 1", "2 2 0", "10 1 0"], table);
        Assert.Contains(lines, l => l.StartsWith("PROLOGUE_INDEX_END: 1 players", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_command_line_takes_another_family_of_events()
    {
        // Sent in reverse order, so the report has to sort by number to list chapter 1 first.
        await m_Server.PostAsync("/analytics/events", Batch("CHAPTER_2", "CHAPTER_1"), (await m_Server.GuestAsync()).IdToken);
        var output = new StringWriter();
        int code = await AdminCli.RunAsync(["funnel", "CHAPTER_", "--server", m_Server.Server.Url.ToString()], output,
            new StringWriter(), environment: name => name == AdminCli.kKEY_VARIABLE ? kKEY : null);
        Assert.Equal(0, code);
        Assert.Matches(@"\s+1\s+1\s+0\s+2\s+1\s+0", output.ToString());
    }
}

/// <summary>The analytics store rules on every database; PostgreSQL needs BRINDLE_TEST_PG and is skipped without it.</summary>
public abstract class AnalyticsStoreTests(StoreKind kind) : FreshStoreTests(kind)
{
    /// <summary>
    /// Uses one value for both the sent and the received time, so tests that list by time need not
    /// care which of the two the store goes by.
    /// </summary>
    private static AnalyticsEventRow Event(string? uid, string name, long at = 5) => new(uid, name, "{}", at, at);

    [SkippableFact]
    public async Task Reach_counts_distinct_players_and_anonymous_sends_by_exact_prefix()
    {
        var store = await StoreAsync();
        await store.AddAnalyticsEventsAsync([
            Event("a", "P_1"), Event("a", "P_1"), Event("b", "P_1"), Event(null, "P_1"), Event(null, "P_1"),
            Event("b", "P_2"), Event("c", "PX1"), Event("c", "Q_1"),
        ]);

        var reach = await store.CountEventReachAsync("P_");
        // P_1 was sent by a twice and by b once, hence 2 players, plus 2 sends without one. PX1
        // would be counted if "_" in the prefix acted as a LIKE wildcard.
        Assert.Equal([new EventReach("P_1", 2, 2), new EventReach("P_2", 1, 0)], reach);
    }

    [SkippableFact]
    public async Task Events_list_oldest_first_from_a_time()
    {
        var store = await StoreAsync();
        // Stored out of time order and over two calls, so neither the order of insertion nor the
        // batch can produce the right list by accident.
        await store.AddAnalyticsEventsAsync([Event("a", "late", 30), Event("a", "early", 10)]);
        await store.AddAnalyticsEventsAsync([Event(null, "middle", 20)]);
        // The first argument is the earliest time and the second the most rows: from 15 on, the
        // event at 10 is left out; from 0 with a limit of 1, only the oldest comes back.
        Assert.Equal(["middle", "late"], (await store.ListAnalyticsEventsAsync(15, 10)).Select(r => r.Name));
        Assert.Equal(["early"], (await store.ListAnalyticsEventsAsync(0, 1)).Select(r => r.Name));
    }

    [SkippableFact]
    public async Task A_transaction_id_is_stored_once_while_milestones_repeat()
    {
        var store = await StoreAsync();
        var revenue = new AttributionEventRow("rev001", "a", "production", "{}", 990_000, "EUR", "tx-1", 7);
        Assert.True(await store.AddAttributionEventAsync(revenue));
        // The same transaction id with another player and amount is still a repeat: it returns
        // false and must not alter the first row.
        Assert.False(await store.AddAttributionEventAsync(revenue with { Uid = "b", RevenueMicros = 1 }));
        // Without a transaction id there is nothing to be unique by, so the same milestone may be
        // stored again and again.
        var milestone = new AttributionEventRow("mile01", null, "sandbox", "{}", null, null, null, 8);
        Assert.True(await store.AddAttributionEventAsync(milestone));
        Assert.True(await store.AddAttributionEventAsync(milestone));

        Assert.Equal([revenue, milestone, milestone], await store.ListAttributionEventsAsync(0, 10));
    }

    [SkippableTheory]
    [InlineData("x' OR '1'='1")]
    [InlineData("'; DROP TABLE analytics_events; --")]
    public async Task Hostile_text_is_only_ever_a_value(string hostile)
    {
        var store = await StoreAsync();
        await store.AddAnalyticsEventsAsync([Event(hostile, hostile), Event("a", "P_1")]);
        // No stored name starts with this text. If the quote ended the string in the query, the OR
        // condition could match rows and the result would not be empty.
        Assert.Empty(await store.CountEventReachAsync(hostile + "Z"));
        // Both rows are still there, so the DROP TABLE text was stored as data and not run.
        Assert.Equal(2, (await store.ListAnalyticsEventsAsync(0, 10)).Count);
    }
}

/// <summary>
/// Xunit does not run tests on an abstract class, so this subclass exists to inherit them and
/// choose the database.
/// </summary>
public sealed class SqliteAnalyticsStoreTests() : AnalyticsStoreTests(StoreKind.Sqlite);

public sealed class PostgresAnalyticsStoreTests() : AnalyticsStoreTests(StoreKind.Postgres);
