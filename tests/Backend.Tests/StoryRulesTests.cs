/*
 * Checks the story rules by playing them over the server's "story" call, from starting and
 * clearing units to choices, gifts, names, resets and rewards. Each test gets its own server and
 * joins a new player, then sends numbered operations that must either succeed or be refused with a
 * given error code. A unit has to be started before it can be cleared, and the usual path is 100,
 * 101, 102, a skip to scene 4, then a branch unit. An answer carries only the parts that changed,
 * so a missing node is itself a result; RecordAsync is used where the stored state matters.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Backend.Functions.Common;

namespace Backend.Tests;

public sealed class StoryRulesTests : IAsyncLifetime
{
    /// <summary>
    /// Operation numbers of the "story" call, which must match the server's. They run from 1 to 10
    /// without a gap; the last test relies on 0 and 11 being unknown.
    /// </summary>
    private const int kCLEAR = 1, kGIFT = 2, kBUY = 3, kREWARD = 4, kSTART = 5, kNAME = 6, kRESET = 7, kHINT = 8,
        kSKIP = 9, kEPISODE_REWARD = 10;

    /// <summary>
    /// Set by InitializeAsync before a test body runs. A test may dispose this server and put
    /// another here, and DisposeAsync then closes whichever one the field holds.
    /// </summary>
    private ServerHarness m_Server = null!;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case and awaits this first, so no
    /// player or record carries over between cases.
    /// </summary>
    public async Task InitializeAsync() => m_Server = await Fixtures.ServerAsync();

    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    /// <summary>Starts and clears a unit with the given choices, as the story manager does.</summary>
    public static async Task<JsonObject> PlayAsync(TestPlayer player, int index, params int[] choices)
    {
        // The start has to come first, since a clear is accepted only for the unit being played.
        // For a paid unit this call also takes the price if it has not been paid yet.
        await player.OkAsync("story", kSTART, new JsonObject { ["INDEX"] = index });
        return await player.OkAsync("story", kCLEAR, Clear(player, index, choices));
    }

    /// <summary>
    /// Builds the body of a clear. SELECT has two shapes: an empty string when nothing was picked,
    /// otherwise an object keyed by choice. For unit 101 with choices 11 and 13 it is {"11": now,
    /// "13": now, "DT": now}, with now as text.
    /// </summary>
    private static JsonObject Clear(TestPlayer player, int index, params int[] choices)
    {
        string now = player.Now.ToString(CultureInfo.InvariantCulture);
        JsonNode select;
        if (choices.Length == 0) select = "";
        else
        {
            var picked = new JsonObject();
            // The time is kept as a string, so each assignment makes a new JSON value. One shared
            // node would throw on the second use, because a node can have only one parent.
            foreach (int c in choices) picked[c.ToString(CultureInfo.InvariantCulture)] = now;
            picked["DT"] = now;
            select = picked;
        }
        return new JsonObject { ["INDEX"] = index, ["SELECT"] = select };
    }

    /// <summary>
    /// The same INDEX key names a unit for a start, but a choice for a reward or a purchase.
    /// </summary>
    private static JsonObject Index(int index) => new() { ["INDEX"] = index };

    /// <summary>
    /// A new player stands at scene 0, where only unit 100 can be started. Clearing it moves the
    /// player to scene 1, so 101 would be next and 102 is still refused at the end.
    /// </summary>
    [Fact]
    public async Task The_prologue_comes_first_and_its_clear_moves_the_player_on()
    {
        var player = await TestPlayer.JoinAsync(m_Server);
        await player.RefusedAsync(GameErrors.kNOT_ALLOWED, "story", kSTART, Index(101));
        var cleared = await PlayAsync(player, 100);

        var story = cleared["STORY"]!;
        Assert.Equal(1, story["SCENE_NUMBER"]!.GetValue<int>());
        Assert.Equal(0, story["CLEAR"]!["100"]!["ROUND"]!.GetValue<int>());
        // The empty string sent for no choices is stored as an empty object.
        Assert.Empty(story["CLEAR"]!["100"]!["SELECT"]!.AsObject());
        Assert.Null(story["REWARD_SCENE_NUMBER"]);
        // QTY is the new total and not the gain: 100 gems at the start plus 5 for the clear.
        Assert.Equal(105, cleared["OBTAIN_ITEM"]!["200"]!["QTY"]!.GetValue<int>());
        Assert.Null(cleared["STORY"]!["TEMP_FAVOR"]);

        // Cleared once per play-through; the unit is no longer being played either.
        await player.RefusedAsync(GameErrors.kNOT_ALLOWED, "story", kCLEAR, Clear(player, 100));
        await player.RefusedAsync(GameErrors.kNOT_ALLOWED, "story", kSTART, Index(102));
    }

    [Fact]
    public async Task Choice_rewards_wait_for_the_clear_and_count_only_for_picked_choices()
    {
        var player = await TestPlayer.JoinAsync(m_Server);
        await PlayAsync(player, 100);
        await player.OkAsync("story", kSTART, Index(101));

        var reward = await player.OkAsync("story", kREWARD, Index(11));
        var given = reward["STORY"]!["SELECT_REWARD"]!["0"]!;
        Assert.Equal(1, given["TYPE"]!.GetValue<int>());
        Assert.Equal(2, given["ITEM_CODE"]!.GetValue<int>());
        Assert.Equal(3, given["QTY"]!.GetValue<int>());
        // Asked again after a lost answer: the same rewards, nothing added.
        var again = await player.OkAsync("story", kREWARD, Index(11));
        Assert.Equal(given.ToJsonString(), again["STORY"]!["SELECT_REWARD"]!["0"]!.ToJsonString());
        // The reward has only been announced so far; favor reaches the record with the clear.
        Assert.Empty((await player.RecordAsync())["STORY"]!["FAVOR"]!.AsObject());

        // The other answer of the same choice: bought, but its reward cannot be had as well.
        var bought = await player.OkAsync("story", kBUY, Index(12));
        // 100 gems at the start, plus 5 from the prologue, less 5 for this choice.
        Assert.Equal(100 + 5 - 5, TestPlayer.Qty(bought, 200));
        Assert.True(bought["STORY"]!["PURCHASE_SELECT"]!.AsObject().ContainsKey("12"));
        await player.RefusedAsync(GameErrors.kALREADY_DONE, "story", kBUY, Index(12));
        await player.RefusedAsync(GameErrors.kNOT_ALLOWED, "story", kREWARD, Index(12));
        // Choice 14's reward is claimed here but left out of the clear below, which is why
        // illustration 401 must not arrive.
        await player.OkAsync("story", kREWARD, Index(14));

        var cleared = await player.OkAsync("story", kCLEAR, Clear(player, 101, 11, 13));
        var story = cleared["STORY"]!;
        // Choice 11 was both claimed and picked, so its 3 favor for character 2 is paid out now.
        Assert.Equal(3, story["FAVOR"]!["2"]!["QTY"]!.GetValue<int>());
        Assert.Null(story["FAVOR"]!["3"]);
        // The DT entry sent along with the choices is not stored as one of them.
        Assert.Equal(["11", "13"], story["CLEAR"]!["101"]!["SELECT"]!.AsObject().Select(p => p.Key));
        Assert.Equal(2, story["SCENE_NUMBER"]!.GetValue<int>());
        // Names the scene whose episode reward can now be taken; the prologue's clear set no such
        // number.
        Assert.Equal(1, story["REWARD_SCENE_NUMBER"]!.GetValue<int>());
        // The unit's own illustration; choice 14's waited for a pick that never came.
        Assert.Equal("0", cleared["ILLUST"]!["400"]!.GetValue<string>());
        Assert.Null(cleared["ILLUST"]!["401"]);
        Assert.Equal(1, cleared["OBTAIN_ITEM"]!["400"]!["QTY"]!.GetValue<int>());
    }

    /// <summary>
    /// The first two cases are well formed but break a rule: 21 is not a choice of this unit, and
    /// 12 has to be bought first. The others have the wrong shape: a key that is no number, a
    /// negative key, a non-empty string, an array and a bare number.
    /// </summary>
    [Theory]
    [InlineData("{\"21\": \"1\", \"DT\": \"1\"}", GameErrors.kNOT_ALLOWED)]
    [InlineData("{\"12\": \"1\", \"DT\": \"1\"}", GameErrors.kNOT_ALLOWED)]
    [InlineData("{\"x\": \"1\"}", GameErrors.kBAD_REQUEST)]
    [InlineData("{\"-11\": \"1\"}", GameErrors.kBAD_REQUEST)]
    [InlineData("\"11\"", GameErrors.kBAD_REQUEST)]
    [InlineData("[11]", GameErrors.kBAD_REQUEST)]
    [InlineData("11", GameErrors.kBAD_REQUEST)]
    public async Task A_clear_with_choices_that_are_not_this_units_or_not_bought_is_refused(string select, int code)
    {
        var player = await TestPlayer.JoinAsync(m_Server);
        await PlayAsync(player, 100);
        await player.OkAsync("story", kSTART, Index(101));
        await player.OkAsync("story", kREWARD, Index(11));
        // Taken after the reward was claimed, so the comparison also proves that a refused clear
        // leaves the waiting reward in place. The nodes are compared as text, so a changed key
        // order would fail too.
        var before = await player.RecordAsync();

        await player.RefusedAsync(code, "story", kCLEAR, new JsonObject { ["INDEX"] = 101, ["SELECT"] = JsonNode.Parse(select) });
        var after = await player.RecordAsync();
        Assert.Equal(before["STORY"]!.ToJsonString(), after["STORY"]!.ToJsonString());
        Assert.Equal(before["ITEM"]!.ToJsonString(), after["ITEM"]!.ToJsonString());
        // Still being played: the honest clear goes through.
        await player.OkAsync("story", kCLEAR, Clear(player, 101, 11));
    }

    /// <summary>
    /// Only 9999 is a proper index that matches no unit, so it alone gets the unknown-index code. A
    /// negative number, text, a fraction, a number too large for 64 bits and a missing key all
    /// count as malformed.
    /// </summary>
    [Theory]
    [InlineData("{\"INDEX\": 9999}", GameErrors.kUNKNOWN_INDEX)]
    [InlineData("{\"INDEX\": -1}", GameErrors.kBAD_REQUEST)]
    [InlineData("{\"INDEX\": \"100\"}", GameErrors.kBAD_REQUEST)]
    [InlineData("{\"INDEX\": 100.5}", GameErrors.kBAD_REQUEST)]
    [InlineData("{\"INDEX\": 99999999999999999999}", GameErrors.kBAD_REQUEST)]
    [InlineData("{}", GameErrors.kBAD_REQUEST)]
    public async Task A_start_of_an_unknown_or_malformed_unit_is_refused(string keys, int code)
    {
        var player = await TestPlayer.JoinAsync(m_Server);
        await player.RefusedAsync(code, "story", kSTART, JsonNode.Parse(keys)!.AsObject());
    }

    [Fact]
    public async Task A_paid_unit_is_paid_for_once()
    {
        var player = await TestPlayer.JoinAsync(m_Server);
        await PlayAsync(player, 100);
        await PlayAsync(player, 101);
        var first = await player.OkAsync("story", kSTART, Index(102));
        // The unit costs 10 gems: 105 after the prologue less 10 leaves 95.
        Assert.Equal(95, TestPlayer.Qty(first, 200));
        Assert.True(first["STORY"]!["PURCHASE_STORY"]!.AsObject().ContainsKey("102"));
        var again = await player.OkAsync("story", kSTART, Index(102));
        // No ITEM node in the answer means no balance changed: the second start found the unit
        // already paid for.
        Assert.Null(again["ITEM"]);
        Assert.Equal(95, TestPlayer.Qty(await player.RecordAsync(), 200));
    }

    [Fact]
    public async Task A_paid_unit_without_the_price_is_refused_and_takes_nothing()
    {
        // The server from InitializeAsync gives out starting gems, so it is closed and replaced by
        // one that gives none. Storing the new one in the field leaves its disposal to
        // DisposeAsync.
        await m_Server.DisposeAsync();
        m_Server = await Fixtures.ServerAsync("Content", ("Game:StartingGems", "0"));
        var player = await TestPlayer.JoinAsync(m_Server);
        await PlayAsync(player, 100);
        await PlayAsync(player, 101);
        await player.RefusedAsync(GameErrors.kNOT_ENOUGH, "story", kSTART, Index(102));
        var record = await player.RecordAsync();
        // 0 gems at the start plus 5 from the prologue is less than the price of 10, and all 5
        // must still be there.
        Assert.Equal(5, TestPlayer.Qty(record, 200));
        Assert.Empty(record["STORY"]!["PURCHASE_STORY"]!.AsObject());
    }

    [Fact]
    public async Task A_unit_without_its_own_choice_table_takes_the_shared_rows_its_script_offers()
    {
        var player = await TestPlayer.JoinAsync(m_Server);
        await PlayAsync(player, 100);
        await PlayAsync(player, 101);
        await player.OkAsync("story", kSTART, Index(102));
        // Choice 31 is not offered by this unit's script and is refused, while 22 is accepted and
        // later gives character 3 its 2 favor.
        await player.RefusedAsync(GameErrors.kNOT_ALLOWED, "story", kREWARD, Index(31));
        await player.OkAsync("story", kREWARD, Index(22));
        var cleared = await player.OkAsync("story", kCLEAR, Clear(player, 102, 22));
        Assert.Equal(2, cleared["STORY"]!["FAVOR"]!["3"]!["QTY"]!.GetValue<int>());
    }

    [Fact]
    public async Task A_special_unit_can_be_skipped_only_to_its_next_scene()
    {
        var player = await TestPlayer.JoinAsync(m_Server);
        await player.RefusedAsync(GameErrors.kNOT_ALLOWED, "story", kSKIP, new JsonObject { ["NEXT_SCENE_NUMBER"] = 1 });
        // Each clear moves the player one scene on, so these three lead to the special unit, from
        // which only scene 4 can be reached.
        foreach (int unit in new[] { 100, 101, 102 }) await PlayAsync(player, unit);
        await player.RefusedAsync(GameErrors.kNOT_ALLOWED, "story", kSKIP, new JsonObject { ["NEXT_SCENE_NUMBER"] = 5 });
        // The right number sent as text is still malformed: the value is not converted.
        await player.RefusedAsync(GameErrors.kBAD_REQUEST, "story", kSKIP, new JsonObject { ["NEXT_SCENE_NUMBER"] = "4" });
        var skipped = await player.OkAsync("story", kSKIP, new JsonObject { ["NEXT_SCENE_NUMBER"] = 4 });
        Assert.Equal(4, skipped["STORY"]!["SCENE_NUMBER"]!.GetValue<int>());
        // A skip moves the scene on without recording a clear.
        Assert.Null(skipped["STORY"]!["CLEAR"]);
    }

    /// <summary>
    /// Without favor the player gets 105. With enough favor 104 takes its place, and 105 is then
    /// refused although it asks for less.
    /// </summary>
    [Theory]
    [InlineData(false, 105, 104)]
    [InlineData(true, 104, 105)]
    public async Task The_most_specific_branch_whose_conditions_hold_is_the_one_playable(bool favored, int playable, int refused)
    {
        var player = await TestPlayer.JoinAsync(m_Server);
        await PlayAsync(player, 100);
        await player.OkAsync("story", kSTART, Index(101));
        if (favored) await player.OkAsync("story", kREWARD, Index(11));
        // The reward of choice 11 counts only if the choice is also picked here, so the favored
        // player has to do both.
        await player.OkAsync("story", kCLEAR, Clear(player, 101, favored ? [11] : []));
        if (favored)
        {
            // 3 favor from the choice and 10 from a gift pass the branch's 5.
            var gift = new JsonObject { ["ITEM_CODE"] = 300, ["CHARACTER_INDEX"] = 2 };
            // The gift must be in the player's holdings before it can be given, so it is written
            // into the record first.
            await GiveItemAsync(player, 300);
            await player.OkAsync("story", kGIFT, gift);
        }
        await PlayAsync(player, 102);
        await player.OkAsync("story", kSKIP, new JsonObject { ["NEXT_SCENE_NUMBER"] = 4 });
        await player.RefusedAsync(GameErrors.kNOT_ALLOWED, "story", kSTART, Index(refused));
        await player.OkAsync("story", kSTART, Index(playable));
    }

    [Fact]
    public async Task An_ending_starts_the_next_play_through()
    {
        var player = await TestPlayer.JoinAsync(m_Server);
        // The name is set only to follow it: the ending empties NAME and moves "Ana" to PREV_NAME.
        await player.OkAsync("story", kNAME, new JsonObject { ["NAME"] = "Ana" });
        foreach (int unit in new[] { 100, 101, 102 }) await PlayAsync(player, unit);
        await player.OkAsync("story", kSKIP, new JsonObject { ["NEXT_SCENE_NUMBER"] = 4 });
        // No favor was earned on the way, so the open branch is 105; 106 after it is the ending.
        await PlayAsync(player, 105);
        var ended = await PlayAsync(player, 106);
        // The round goes from 0 to 1 and the scene returns to 0, where the prologue is next.
        Assert.Equal(1, ended["STORY"]!["ROUND"]!.GetValue<int>());
        Assert.Equal(0, ended["STORY"]!["SCENE_NUMBER"]!.GetValue<int>());
        Assert.Equal("", ended["NAME"]!.GetValue<string>());
        Assert.Equal("Ana", ended["PREV_NAME"]!.GetValue<string>());

        // A unit of the first play-through may be watched again but not cleared for its rewards once more.
        await player.RefusedAsync(GameErrors.kNOT_ALLOWED, "story", kSTART, Index(104));
        await player.OkAsync("story", kSTART, Index(106));
        await player.RefusedAsync(GameErrors.kNOT_ALLOWED, "story", kCLEAR, Clear(player, 106));

        // The second play-through begins at the prologue again and the paid unit stays paid for.
        await PlayAsync(player, 100);
        await PlayAsync(player, 101);
        // The answer has no ITEM, so nothing was charged: purchases outlast a play-through, unlike
        // progress.
        Assert.Null((await player.OkAsync("story", kSTART, Index(102)))["ITEM"]);
    }

    [Fact]
    public async Task A_gift_adds_favor_once_per_character_and_opens_its_story()
    {
        var player = await TestPlayer.JoinAsync(m_Server);
        await GiveItemAsync(player, 300);
        var gift = new JsonObject { ["ITEM_CODE"] = 300, ["CHARACTER_INDEX"] = 2 };
        // The item is held, but gifts stay closed until the prologue has been cleared.
        await player.RefusedAsync(GameErrors.kNOT_ALLOWED, "story", kGIFT, gift);
        await PlayAsync(player, 100);
        // Three wrong pairings: a gift meant for another character, a character that is not known
        // here, and an item that is no gift. Only the unknown character gets the unknown-index
        // code.
        await player.RefusedAsync(GameErrors.kNOT_ALLOWED, "story", kGIFT, new JsonObject { ["ITEM_CODE"] = 300, ["CHARACTER_INDEX"] = 3 });
        await player.RefusedAsync(GameErrors.kUNKNOWN_INDEX, "story", kGIFT, new JsonObject { ["ITEM_CODE"] = 300, ["CHARACTER_INDEX"] = 1 });
        await player.RefusedAsync(GameErrors.kNOT_ALLOWED, "story", kGIFT, new JsonObject { ["ITEM_CODE"] = 200, ["CHARACTER_INDEX"] = 2 });

        var given = await player.OkAsync("story", kGIFT, gift);
        Assert.Equal(10, given["STORY"]!["FAVOR"]!["2"]!["QTY"]!.GetValue<int>());
        Assert.True(given["STORY"]!["GIFT"]!["2"]!.AsObject().ContainsKey("300"));
        Assert.Equal(0, TestPlayer.Qty(given, 300));
        // The only copy is gone by now, yet the answer is already done and not too few: a repeated
        // gift is recognised before the holdings are checked.
        await player.RefusedAsync(GameErrors.kALREADY_DONE, "story", kGIFT, gift);
        // The gift request stood for the start of the gift's story.
        await player.OkAsync("story", kCLEAR, Clear(player, 107));

        // Item 301 suits character 3 but was never given to this player, so here the holdings
        // decide.
        await player.RefusedAsync(GameErrors.kNOT_ENOUGH, "story", kGIFT, new JsonObject { ["ITEM_CODE"] = 301, ["CHARACTER_INDEX"] = 3 });
    }

    /// <summary>
    /// Spaces around a name are trimmed and letters of any script pass, but inner spaces,
    /// punctuation and control characters do not. The 13 letters of the last case are too long,
    /// which has an error code of its own.
    /// </summary>
    [Theory]
    [InlineData("Ana", null)]
    [InlineData("  Ana  ", null)]
    [InlineData("한글이름", null)]
    [InlineData("Zoë", null)]
    [InlineData("two words", GameErrors.kBAD_REQUEST)]
    [InlineData("   ", GameErrors.kBAD_REQUEST)]
    [InlineData("Ana!", GameErrors.kBAD_REQUEST)]
    [InlineData("a\u0000b", GameErrors.kBAD_REQUEST)]
    [InlineData("Abcdefghijklm", GameErrors.kLIMIT)]
    public async Task A_name_is_letters_and_digits_within_the_length_limit(string name, int? code)
    {
        var player = await TestPlayer.JoinAsync(m_Server);
        var keys = new JsonObject { ["NAME"] = name };
        if (code != null)
        {
            await player.RefusedAsync(code.Value, "story", kNAME, keys);
            // The stored name must still be empty, so a refused name leaves no trace.
            Assert.Equal("", (await player.RecordAsync())["NAME"]!.GetValue<string>());
            return;
        }
        Assert.Equal(name.Trim(), (await player.OkAsync("story", kNAME, keys))["NAME"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_name_that_is_not_text_is_refused()
    {
        var player = await TestPlayer.JoinAsync(m_Server);
        await player.RefusedAsync(GameErrors.kBAD_REQUEST, "story", kNAME, new JsonObject { ["NAME"] = 12 });
    }

    [Fact]
    public async Task A_reset_empties_the_progress_and_keeps_what_was_bought()
    {
        var player = await TestPlayer.JoinAsync(m_Server);
        await PlayAsync(player, 100);
        await player.OkAsync("story", kSTART, Index(101));
        await player.OkAsync("story", kREWARD, Index(11));
        await player.OkAsync("story", kCLEAR, Clear(player, 101, 11));
        // Starting 102 pays for it and leaves it in play, so the end of the test can check both
        // that the purchase stays and that the unit is no longer being played.
        await player.OkAsync("story", kSTART, Index(102));

        var reset = await player.OkAsync("story", kRESET);
        var story = reset["STORY"]!.AsObject();
        foreach (string list in new[] { "CLEAR", "FAVOR", "GIFT", "CRITICAL" })
        {
            // Reading a missing key also gives null, so the key itself is checked first: the
            // answer must name each emptied list with an explicit null, or it would look
            // unchanged.
            Assert.True(story.ContainsKey(list), list);
            Assert.Null(story[list]);
        }
        Assert.Equal(0, story["SCENE_NUMBER"]!.GetValue<int>());
        Assert.Equal(0, story["REWARD_SCENE_NUMBER"]!.GetValue<int>());

        var record = await player.RecordAsync();
        Assert.True(record["STORY"]!["PURCHASE_STORY"]!.AsObject().ContainsKey("102"));
        // The stored record holds an empty object where the answer had null.
        Assert.Empty(record["STORY"]!["CLEAR"]!.AsObject());
        await player.RefusedAsync(GameErrors.kNOT_ALLOWED, "story", kCLEAR, Clear(player, 102));
    }

    [Fact]
    public async Task A_hint_is_used_only_while_a_unit_plays_and_while_one_is_held()
    {
        var player = await TestPlayer.JoinAsync(m_Server);
        await player.RefusedAsync(GameErrors.kNOT_ALLOWED, "story", kHINT);
        await player.OkAsync("story", kSTART, Index(100));
        var used = await player.OkAsync("story", kHINT);
        // The player starts with 2 hints, so one is left here, the next use takes the last, and
        // the third is refused.
        Assert.Equal(1, TestPlayer.Qty(used, 201));
        Assert.Equal(1, used["USED_ITEM"]!["201"]!["QTY"]!.GetValue<int>());
        Assert.Null(used["OBTAIN_ITEM"]);
        await player.OkAsync("story", kHINT);
        await player.RefusedAsync(GameErrors.kNOT_ENOUGH, "story", kHINT);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 30)]
    public async Task The_episode_reward_is_taken_once_after_a_main_episode(int ad, int gems)
    {
        var player = await TestPlayer.JoinAsync(m_Server);
        // A new player has no finished episode waiting, and that gives the same code as a reward
        // already taken.
        await player.RefusedAsync(GameErrors.kALREADY_DONE, "story", kEPISODE_REWARD, new JsonObject { ["AD"] = ad });
        await PlayAsync(player, 100);
        await PlayAsync(player, 101);
        var taken = await player.OkAsync("story", kEPISODE_REWARD, new JsonObject { ["AD"] = ad });
        // The total is 105 + 10 = 115 gems without the ad and 105 + 30 = 135 with it.
        Assert.Equal(105 + gems, taken["OBTAIN_ITEM"]!["200"]!["QTY"]!.GetValue<int>());
        // Taking the reward sets the waiting scene back to 0, which is what makes the second
        // request fail.
        Assert.Equal(0, taken["STORY"]!["REWARD_SCENE_NUMBER"]!.GetValue<int>());
        await player.RefusedAsync(GameErrors.kALREADY_DONE, "story", kEPISODE_REWARD, new JsonObject { ["AD"] = ad });
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(-3)]
    public async Task An_unknown_operation_is_a_bad_request(int apiType)
    {
        var player = await TestPlayer.JoinAsync(m_Server);
        // Uses the raw call because an unknown operation is answered with HTTP status 400, which
        // is what the test checks, and not with one of the game error codes.
        var (response, _) = await m_Server.CallAsync("story", player.Request(apiType), player.SignIn.IdToken);
        Assert.Equal(400, (int)response.StatusCode);
    }

    /// <summary>Puts an item into the player's holdings the way an operator would, through the stored record.</summary>
    private async Task GiveItemAsync(TestPlayer player, int itemCode)
    {
        // Takes the store from the running server's own services, so the change lands in the data
        // that server reads.
        var store = (Backend.Storage.IGameStore)m_Server.Server.Services.GetService(typeof(Backend.Storage.IGameStore))!;
        await store.WithPlayerAsync(player.Uid, async tx =>
        {
            // The player must already have a stored record, as one who has joined does; without a
            // document the parse would throw.
            var record = JsonNode.Parse(tx.Document!)!.AsObject();
            string key = itemCode.ToString(CultureInfo.InvariantCulture);
            // Replaces any entry for this item, so the player ends up holding exactly one,
            // whatever was there before.
            record["ITEM"]![key] = new JsonObject { ["ITEM_CODE"] = itemCode, ["QTY"] = 1, ["ITEM_DESC"] = 0, ["DT"] = 0L };
            // The whole record is written back inside the same callback that read it, so no other
            // write to this player can fall in between and be lost.
            await tx.SaveAsync(record.ToJsonString(), player.Now);
            return true;
        });
    }
}
