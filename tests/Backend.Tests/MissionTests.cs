/*
 * Exercises the mission calls: being offered a mission, starting it, swapping it, cutting its wait
 * short and collecting the reward. A mission is idle while its EDDT is 0 and running or waiting to
 * be collected otherwise, and that state decides which calls are accepted. The tests share a fresh
 * server and player, advance the server's clock by hand instead of waiting, and follow the gem
 * count, item 200, through prices and rewards.
 */
using System.Text.Json.Nodes;

namespace Backend.Tests;

/// <summary>The timed errand against the fixture's VALUE rows: 600 s duration, swap 30 gems, reduction 20 gems,
/// swap advert wait 3600 s, reduction advert wait 1800 s; the player starts with 100 gems.</summary>
public sealed class MissionTests : IAsyncLifetime
{
    private const int kSTART = 1, kCHANGE = 2, kREDUCTION = 3, kCOMPLETE = 4, kFREE_CHANGE = 5;
    private const int kBAD_REQUEST = 9001, kUNKNOWN = 9003, kNOT_ENOUGH = 9004, kNOT_ALLOWED = 9005,
        kALREADY_DONE = 9006, kCOOL_DOWN = 9007;

    private ServerHarness m_Server = null!;
    private TestPlayer m_Player = null!;

    public async Task InitializeAsync()
    {
        // The reward is set to 15 of item 200, the same gems that swaps and reductions cost, so
        // one quantity shows both payments and prices.
        m_Server = await Fixtures.ServerAsync("Content-meta", ("Mission:RewardItem", "200"), ("Mission:RewardQty", "15"));
        m_Player = await TestPlayer.JoinAsync(m_Server);
    }

    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    private static JsonObject Index(int index) => new() { ["INDEX"] = index };
    /// <summary>
    /// The flag chooses how a swap or reduction is paid: true for an advert, false for gems.
    /// </summary>
    private static JsonObject Ad(bool ad) => new() { ["AD"] = ad };

    private async Task<JsonObject> MissionAsync() => (await m_Player.RecordAsync())["MISSION"]!.AsObject();

    private static long Long(JsonNode? node) => node!.GetValue<long>();

    [Fact]
    public async Task A_mission_runs_for_the_table_time_and_pays_once_the_server_clock_has_passed_its_end()
    {
        // A new player has been offered nothing yet, and may then start a mission by its index
        // directly.
        var started = await m_Player.OkAsync("mission", kSTART, Index(12));
        Assert.Equal(12, started["MISSION"]!["INDEX"]!.GetValue<int>());
        // Times are in milliseconds, so the 600 s of the table become 600,000.
        Assert.Equal(m_Player.Now + 600_000, Long(started["MISSION"]!["EDDT"]));
        Assert.Equal(["MISSION"], started.Select(p => p.Key));

        await m_Player.RefusedAsync(kALREADY_DONE, "mission", kSTART, Index(12));
        // At 599 s the collect is refused and at exactly 600 s it is accepted, so the end time
        // itself already counts as finished.
        m_Server.Clock.Advance(TimeSpan.FromSeconds(599));
        await m_Player.RefusedAsync(kCOOL_DOWN, "mission", kCOMPLETE);

        m_Server.Clock.Advance(TimeSpan.FromSeconds(1));
        var done = await m_Player.OkAsync("mission", kCOMPLETE);
        // The new total is reported, not the gain: 100 + 15 = 115.
        Assert.Equal(115, done["OBTAIN_ITEM"]!["200"]!["QTY"]!.GetValue<int>());
        Assert.Equal(115, TestPlayer.Qty(done, 200));
        // Collecting returns the mission to idle and offers a different index in the same answer,
        // which is why the next collect is refused as not allowed instead of too early.
        Assert.Equal(0, Long(done["MISSION"]!["EDDT"]));
        Assert.NotEqual(12, done["MISSION"]!["INDEX"]!.GetValue<int>());

        await m_Player.RefusedAsync(kNOT_ALLOWED, "mission", kCOMPLETE);
        Assert.Equal(115, TestPlayer.Qty(await m_Player.RecordAsync(), 200));
    }

    [Fact]
    public async Task Once_offered_a_mission_only_that_one_can_be_started()
    {
        await m_Player.OkAsync("mission", kFREE_CHANGE, Index(11));
        await m_Player.RefusedAsync(kNOT_ALLOWED, "mission", kSTART, Index(13));
        await m_Player.OkAsync("mission", kSTART, Index(11));
    }

    /// <summary>
    /// An index must be a positive whole JSON number that fits an int: 99999999999 is too large,
    /// and a quoted 11 is text. 999 passes those checks but is in no row, hence the other code.
    /// </summary>
    [Theory]
    [InlineData("0", kBAD_REQUEST)]
    [InlineData("-4", kBAD_REQUEST)]
    [InlineData("1.5", kBAD_REQUEST)]
    [InlineData("99999999999", kBAD_REQUEST)]
    [InlineData("\"11\"", kBAD_REQUEST)]
    [InlineData("null", kBAD_REQUEST)]
    [InlineData("999", kUNKNOWN)]
    public async Task A_start_with_a_bad_index_is_refused_and_changes_nothing(string index, int code)
    {
        var before = await MissionAsync();
        await m_Player.RefusedAsync(code, "mission", kSTART, new JsonObject { ["INDEX"] = JsonNode.Parse(index) });
        Assert.Equal(before.ToJsonString(), (await MissionAsync()).ToJsonString());
    }

    [Fact]
    public async Task Cutting_the_wait_short_with_gems_takes_the_price_and_ends_the_mission_at_once()
    {
        // There is no running mission to shorten yet, so this is refused before any price is
        // taken.
        await m_Player.RefusedAsync(kNOT_ALLOWED, "mission", kREDUCTION, Ad(false));
        await m_Player.OkAsync("mission", kSTART, Index(11));
        var cut = await m_Player.OkAsync("mission", kREDUCTION, Ad(false));
        // The stock falls from 100 to 80. USED_ITEM reports the amount spent, 20, unlike
        // OBTAIN_ITEM, which reports a total.
        Assert.Equal(80, TestPlayer.Qty(cut, 200));
        Assert.Equal(20, cut["USED_ITEM"]!["200"]!["QTY"]!.GetValue<int>());
        // The end is moved to before the current time, so the collect below works without
        // advancing the clock.
        Assert.True(Long(cut["MISSION"]!["EDDT"]) < m_Player.Now);

        await m_Player.RefusedAsync(kALREADY_DONE, "mission", kREDUCTION, Ad(false));
        var done = await m_Player.OkAsync("mission", kCOMPLETE);
        // 80 left after the reduction plus the reward of 15 is 95, which also shows that the
        // refused second reduction cost nothing.
        Assert.Equal(95, TestPlayer.Qty(done, 200));
    }

    [Fact]
    public async Task Without_the_price_a_reduction_or_swap_is_refused_and_nothing_is_taken()
    {
        await m_Player.OkAsync("mission", kFREE_CHANGE, Index(11));
        // 100 gems: three swaps at 30 leave 10, too few for a fourth or for a reduction.
        for (int i = 0; i < 3; i++) await m_Player.OkAsync("mission", kCHANGE, Ad(false));
        await m_Player.RefusedAsync(kNOT_ENOUGH, "mission", kCHANGE, Ad(false));
        // Each swap changed the offer, and only the offered mission can be started, so its index
        // has to be read back first.
        var offered = (await MissionAsync())["INDEX"]!.GetValue<int>();
        await m_Player.OkAsync("mission", kSTART, Index(offered));
        await m_Player.RefusedAsync(kNOT_ENOUGH, "mission", kREDUCTION, Ad(false));
        var record = await m_Player.RecordAsync();
        Assert.Equal(10, TestPlayer.Qty(record, 200));
        // An end other than 0 means that the refused reduction left the mission running.
        Assert.NotEqual(0, Long(record["MISSION"]!["EDDT"]));
    }

    [Fact]
    public async Task The_advert_wait_is_shared_by_swaps_and_reductions_and_kept_by_the_server()
    {
        await m_Player.OkAsync("mission", kFREE_CHANGE, Index(11));
        var swapped = await m_Player.OkAsync("mission", kCHANGE, Ad(true));
        Assert.NotEqual(11, swapped["MISSION"]!["INDEX"]!.GetValue<int>());
        // The wait of 3600 s for a swap starts at the call. The gems stay at 100, because the
        // advert is the payment.
        Assert.Equal(m_Player.Now + 3_600_000, Long(swapped["MISSION"]!["AD_EDDT"]));
        Assert.Equal(100, TestPlayer.Qty(await m_Player.RecordAsync(), 200));

        await m_Player.RefusedAsync(kCOOL_DOWN, "mission", kCHANGE, Ad(true));
        int offered = swapped["MISSION"]!["INDEX"]!.GetValue<int>();
        await m_Player.OkAsync("mission", kSTART, Index(offered));
        // The reduction is refused because of the wait that the swap set, not because of one of
        // its own.
        await m_Player.RefusedAsync(kCOOL_DOWN, "mission", kREDUCTION, Ad(true));

        m_Server.Clock.Advance(TimeSpan.FromSeconds(3600));
        // The mission ran out meanwhile; start the next one to cut it short with an advert.
        await m_Player.OkAsync("mission", kCOMPLETE);
        offered = (await MissionAsync())["INDEX"]!.GetValue<int>();
        await m_Player.OkAsync("mission", kSTART, Index(offered));
        var cut = await m_Player.OkAsync("mission", kREDUCTION, Ad(true));
        Assert.Equal(m_Player.Now + 1_800_000, Long(cut["MISSION"]!["AD_EDDT"]));
        // An answer without ITEM shows that no stock changed, so the advert replaced the price of
        // 20.
        Assert.False(cut.ContainsKey("ITEM"));
    }

    [Fact]
    public async Task A_running_mission_cannot_be_swapped_and_the_free_pick_is_only_for_a_player_without_one()
    {
        await m_Player.OkAsync("mission", kFREE_CHANGE, Index(13));
        await m_Player.RefusedAsync(kNOT_ALLOWED, "mission", kFREE_CHANGE, Index(12));
        await m_Player.OkAsync("mission", kSTART, Index(13));
        await m_Player.RefusedAsync(kNOT_ALLOWED, "mission", kCHANGE, Ad(false));
        await m_Player.RefusedAsync(kNOT_ALLOWED, "mission", kCHANGE, Ad(true));
        Assert.Equal(13, (await MissionAsync())["INDEX"]!.GetValue<int>());
    }

    /// <summary>
    /// Numbers, quoted text and null are not read as true or false.
    /// </summary>
    [Theory]
    [InlineData(kCHANGE, "1")]
    [InlineData(kCHANGE, "\"true\"")]
    [InlineData(kREDUCTION, "0")]
    [InlineData(kREDUCTION, "null")]
    public async Task The_advert_flag_must_be_a_boolean(int apiType, string flag)
    {
        // A swap needs an idle mission, or it would be refused for that reason and the flag would
        // not be what is tested. The swap cases therefore cut the mission short and collect it,
        // leaving 100 - 20 + 15 = 95 gems, enough for a price of 30. The reduction cases keep it
        // running.
        await m_Player.OkAsync("mission", kSTART, Index(11));
        if (apiType == kCHANGE) await m_Player.OkAsync("mission", kREDUCTION, Ad(false));
        if (apiType == kCHANGE) await m_Player.OkAsync("mission", kCOMPLETE);
        // Kept as text, so the snapshot cannot change along with a live JSON object.
        var before = (await m_Player.RecordAsync()).ToJsonString();
        await m_Player.RefusedAsync(kBAD_REQUEST, "mission", apiType, new JsonObject { ["AD"] = JsonNode.Parse(flag) });
        var after = await m_Player.RecordAsync();
        Assert.Equal(JsonNode.Parse(before)!["MISSION"]!.ToJsonString(), after["MISSION"]!.ToJsonString());
        Assert.Equal(JsonNode.Parse(before)!["ITEM"]!.ToJsonString(), after["ITEM"]!.ToJsonString());
    }

    [Fact]
    public async Task A_replayed_collect_pays_once()
    {
        await m_Player.OkAsync("mission", kSTART, Index(11));
        m_Server.Clock.Advance(TimeSpan.FromMinutes(10));
        // Eight collects are sent at once for one finished mission. Exactly one may answer without
        // ERROR, and the total of 115 shows that the reward was added a single time.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => m_Player.CallAsync("mission", kCOMPLETE)));
        Assert.Single(answers, a => !a.ContainsKey("ERROR"));
        Assert.Equal(115, TestPlayer.Qty(await m_Player.RecordAsync(), 200));
    }

    [Fact]
    public async Task An_unknown_operation_is_refused()
    {
        await m_Player.RefusedAsync(kBAD_REQUEST, "mission", 9);
    }
}
