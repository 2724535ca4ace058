/*
 * Exercises the "shop" function end to end: goods priced in items, store receipts, packages, the
 * rewarded advertisement, offerwall vouchers and restore. Each test gets its own server, set up by
 * Configure with fixture content and the public halves of two key pairs, while the private halves
 * sign receipts and vouchers here. The usual path is PlayerAsync for a player with known gems,
 * EditAsync to put the stored record into the wanted state, then ShopAsync for a call or
 * AssertRefusedAsync for a refusal. Time comes only from the harness clock, so a test must advance
 * it to reach a limit's end.
 */
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json.Nodes;
using Backend.Functions.Common;
using Backend.Hosting;
using Backend.Storage;
using Backend.Store;
using Microsoft.Extensions.DependencyInjection;

namespace Backend.Tests;

public sealed class ShopTests : IAsyncLifetime
{
    private const long kHOUR_MS = 3600L * 1000;

    // Throw-away key pairs of this test run: the store's and the offerwall provider's.
    private static readonly (string PrivatePem, string PublicPem) s_StoreKeys = ReceiptSigner.CreateKeyPair();
    /// <summary>
    /// Static because xUnit creates a new instance of the class for each test case; the pairs are
    /// generated once and shared by them.
    /// </summary>
    private static readonly (string PrivatePem, string PublicPem) s_OfferwallKeys = ReceiptSigner.CreateKeyPair();

    private readonly ReceiptSigner m_Store = ReceiptSigner.FromPem(s_StoreKeys.PrivatePem);
    private readonly ReceiptSigner m_Offerwall = ReceiptSigner.FromPem(s_OfferwallKeys.PrivatePem);
    private ServerHarness m_Server = null!;

    public async Task InitializeAsync() => m_Server = await ServerHarness.StartAsync(Configure);

    public async Task DisposeAsync()
    {
        await m_Server.DisposeAsync();
        m_Store.Dispose();
        m_Offerwall.Dispose();
    }

    private static void Configure(GameServerOptions options)
    {
        // The prices, limits and product numbers used throughout these tests come from this
        // content folder, so changing a fixture there changes the numbers expected here.
        options.Settings["Content:Path"] = FixtureFolder();
        // The tests move the clock by days; the players' sign-in must outlast that.
        options.Settings["Auth:IdTokenLifetimeSeconds"] = "86400";
        options.Settings["Store:PublicKey"] = s_StoreKeys.PublicPem;
        options.Settings["Offerwall:PublicKey"] = s_OfferwallKeys.PublicPem;
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so the fixtures are read from the source
    /// tree and need not be copied to the build output.
    /// </summary>
    private static string FixtureFolder([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", "Content-shop");

    private long Now => m_Server.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    // ---- players and calls ----------------------------------------------------------------------------------

    private sealed record Player(string Uid, string Token, string Stamp);

    /// <summary>A signed-in player holding the given gems and nothing else of note.</summary>
    private async Task<Player> PlayerAsync(int gems = 0)
    {
        var guest = await m_Server.GuestAsync();
        var all = await m_Server.ResultAsync("user", new JsonObject { ["API_TYPE"] = 1, ["LOCAL_DT"] = "0" }, guest.IdToken);
        // The DT of this answer becomes the player's stamp, which Request sends back as DT with
        // each shop call.
        var player = new Player(guest.Uid, guest.IdToken, all["DT"]!.ToString());
        // Replacing the whole ITEM object also removes the items a new account starts with, so a
        // test can expect exact totals: with gems 0, a pack of 500 must leave exactly 500.
        await EditAsync(player, record =>
        {
            record["ITEM"] = new JsonObject
            {
                ["200"] = new JsonObject { ["ITEM_CODE"] = 200, ["QTY"] = gems, ["ITEM_DESC"] = 0, ["DT"] = 0L },
            };
        });
        return player;
    }

    /// <summary>
    /// Writes through the server's own store instead of a request, so a test can reach states, such
    /// as a later play-through, without playing there. The player must already have a document.
    /// </summary>
    private async Task EditAsync(Player player, Action<JsonObject> edit)
    {
        var store = m_Server.Server.Services.GetRequiredService<IGameStore>();
        await store.WithPlayerAsync(player.Uid, async p =>
        {
            var record = JsonNode.Parse(p.Document!)!.AsObject();
            edit(record);
            await p.SaveAsync(record.ToJsonString(), Now);
            // The value means nothing; the callback just has to return one.
            return 0;
        });
    }

    private async Task<JsonObject> RecordAsync(Player player)
    {
        var store = m_Server.Server.Services.GetRequiredService<IGameStore>();
        string document = await store.WithPlayerAsync(player.Uid, p =>
        {
            // This is only a read, so the unit of work is given up rather than saved.
            p.Abort();
            return Task.FromResult(p.Document!);
        });
        return JsonNode.Parse(document)!.AsObject();
    }

    private static JsonObject Request(Player player, int apiType, JsonObject? keys = null)
    {
        var request = new JsonObject
        {
            ["UUID"] = player.Uid, ["LOCAL_DT"] = "0", ["API_TYPE"] = apiType, ["SERVER_VERSION"] = 1, ["DT"] = player.Stamp,
        };
        // Extra keys overwrite the defaults of the same name. Each value is cloned because a
        // JsonNode can have only one parent, and tests reuse the same keys object for several
        // calls.
        if (keys != null)
            foreach (var (key, value) in keys) request[key] = value?.DeepClone();
        return request;
    }

    private Task<JsonObject> ShopAsync(Player player, int apiType, JsonObject? keys = null) =>
        m_Server.ResultAsync("shop", Request(player, apiType, keys), player.Token);

    /// <summary>
    /// Zero stands for success, so tests can compare each answer with a single number.
    /// </summary>
    private static int ErrorCode(JsonObject answer) => answer["ERROR"]?["CODE"]?.GetValue<int>() ?? 0;

    /// <summary>
    /// An item missing from the record counts as zero, the same as an item held with quantity 0.
    /// </summary>
    private static int Qty(JsonObject record, int item) => record["ITEM"]?[item.ToString()]?["QTY"]?.GetValue<int>() ?? 0;

    /// <summary>
    /// Each call draws a new nonce, so two calls with the same transaction id give two different
    /// receipts for one transaction. Without a time the receipt is dated to the current clock.
    /// </summary>
    private string Receipt(Player player, string pid, string transactionId, long? time = null) =>
        m_Store.Sign(new StoreReceipt(pid, transactionId, player.Uid, time ?? Now, ReceiptSigner.NewNonce()));

    /// <summary>
    /// INDEX names the product in the shop's content and PID the product at the store; both must
    /// fit the receipt. Tests of a mismatch overwrite single keys of this object afterwards.
    /// </summary>
    private JsonObject StoreBuy(int index, string pid, string receipt) =>
        new() { ["INDEX"] = index, ["PID"] = pid, ["TRANSACTION_ID"] = "", ["RECEIPT"] = receipt };

    /// <summary>A refusal answers its code and leaves the record exactly as it was.</summary>
    private async Task AssertRefusedAsync(Player player, JsonObject request, int code)
    {
        // Comparing the whole record as text catches a change in any field, not just in the items
        // the purchase would have touched.
        string before = (await RecordAsync(player)).ToJsonString();
        var answer = await m_Server.ResultAsync("shop", request, player.Token);
        Assert.Equal(code, ErrorCode(answer));
        // ERROR must be the only entry, so a refusal cannot carry changed data along with its
        // code.
        Assert.Single(answer);
        Assert.Equal(before, (await RecordAsync(player)).ToJsonString());
    }

    // ---- item-priced goods ------------------------------------------------------------------------------------

    [Fact]
    public async Task An_item_priced_product_takes_its_price_and_answers_only_what_changed()
    {
        var player = await PlayerAsync(gems: 150);
        var answer = await ShopAsync(player, 1, new JsonObject { ["INDEX"] = 1001 });

        // Sorting the keys makes the check independent of the order in which the server writes
        // them. ITEM holds new totals, while USED_ITEM and OBTAIN_ITEM hold what was spent and
        // gained.
        Assert.Equal(["ITEM", "OBTAIN_ITEM", "PURCHASE", "USED_ITEM"], answer.Select(p => p.Key).Order(StringComparer.Ordinal));
        // The price is 100 gems: 150 - 100 = 50.
        Assert.Equal(50, answer["ITEM"]!["200"]!["QTY"]!.GetValue<int>());
        Assert.Equal(5, answer["ITEM"]!["201"]!["QTY"]!.GetValue<int>());
        Assert.Equal(100, answer["USED_ITEM"]!["200"]!["QTY"]!.GetValue<int>());
        Assert.Equal(["201"], answer["OBTAIN_ITEM"]!.AsObject().Select(p => p.Key));
        var receipts = answer["PURCHASE"]!["1001"]!.AsObject();
        // Purchases are keyed by their time in milliseconds. The clock has not moved since the
        // call, so Now is still that time.
        Assert.Equal(Now.ToString(), Assert.Single(receipts).Key);

        var record = await RecordAsync(player);
        Assert.Equal(50, Qty(record, 200));
        Assert.Equal(5, Qty(record, 201));
    }

    /// <summary>
    /// The cases separate kinds of refusal. An INDEX that is missing, negative, fractional, too
    /// large or sent as text is a bad request; a well-formed 9999 is merely unknown; 1003 and 1004
    /// exist but may not be bought by this player. Product 1002 is otherwise affordable, so its two
    /// cases fail on the store fields alone.
    /// </summary>
    public static TheoryData<string, int> ItemRefusals => new()
    {
        { """{"INDEX": 1001}""", GameErrors.kNOT_ENOUGH },
        { """{"INDEX": 9999}""", GameErrors.kUNKNOWN_INDEX },
        { """{"INDEX": -1}""", GameErrors.kBAD_REQUEST },
        { """{"INDEX": "1001"}""", GameErrors.kBAD_REQUEST },
        { """{"INDEX": 1e30}""", GameErrors.kBAD_REQUEST },
        { """{"INDEX": 1001.5}""", GameErrors.kBAD_REQUEST },
        { """{}""", GameErrors.kBAD_REQUEST },
        { """{"INDEX": 1003}""", GameErrors.kNOT_ALLOWED },
        { """{"INDEX": 1004}""", GameErrors.kNOT_ALLOWED },
        { """{"INDEX": 1002, "TRANSACTION_ID": "GPA.1"}""", GameErrors.kBAD_REQUEST },
        { """{"INDEX": 1002, "PID": 7}""", GameErrors.kBAD_REQUEST },
    };

    [Theory]
    [MemberData(nameof(ItemRefusals))]
    public async Task Item_purchases_that_do_not_hold_are_refused_and_change_nothing(string keys, int code)
    {
        // 99 gems: one short of product 1001, enough for everything else.
        var player = await PlayerAsync(gems: 99);
        await AssertRefusedAsync(player, Request(player, 1, JsonNode.Parse(keys)!.AsObject()), code);
    }

    [Fact]
    public async Task A_product_that_needs_another_opens_once_that_one_is_bought()
    {
        // 500 gems keep price out of the question, so the first refusal can only come from the
        // missing purchase of 1001.
        var player = await PlayerAsync(gems: 500);
        Assert.Equal(GameErrors.kNOT_ALLOWED, ErrorCode(await ShopAsync(player, 1, new JsonObject { ["INDEX"] = 1004 })));
        Assert.Equal(0, ErrorCode(await ShopAsync(player, 1, new JsonObject { ["INDEX"] = 1001 })));
        Assert.Equal(0, ErrorCode(await ShopAsync(player, 1, new JsonObject { ["INDEX"] = 1004 })));
    }

    [Fact]
    public async Task The_daily_limit_counts_purchases_of_the_players_local_day()
    {
        var player = await PlayerAsync(gems: 500);
        // Home zone UTC+9: the local day turns at 15:00 UTC.
        await EditAsync(player, r => r["SERVER"] = new JsonObject { ["TZ_OFFSET"] = 9 * kHOUR_MS, ["TZ_DT"] = Now });
        // Shifts the time to local, lets integer division drop the time of day, adds one day and
        // shifts back. From the start at 08:00 UTC, local time is 17:00, so the next local
        // midnight is 7 hours away, at 15:00 UTC.
        long localMidnightUtc = ((Now + 9 * kHOUR_MS) / (24 * kHOUR_MS) + 1) * 24 * kHOUR_MS - 9 * kHOUR_MS;

        var buy = new JsonObject { ["INDEX"] = 1002 };
        // The limit is two a day: two purchases pass and the third is refused.
        Assert.Equal(0, ErrorCode(await ShopAsync(player, 1, buy)));
        Assert.Equal(0, ErrorCode(await ShopAsync(player, 1, buy)));
        Assert.Equal(GameErrors.kLIMIT, ErrorCode(await ShopAsync(player, 1, buy)));

        // Stops one millisecond before local midnight, where the old day must still count; the
        // next single millisecond opens the new day.
        m_Server.Clock.Advance(TimeSpan.FromMilliseconds(localMidnightUtc - Now - 1));
        Assert.Equal(GameErrors.kLIMIT, ErrorCode(await ShopAsync(player, 1, buy)));
        m_Server.Clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(0, ErrorCode(await ShopAsync(player, 1, buy)));
        // Purchases of the earlier day stay in the record, so the limit has to count by time
        // rather than by entries. The first two were made at the same clock reading, yet each must
        // have its own entry: 2 + 1 = 3.
        Assert.Equal(3, (await RecordAsync(player))["PURCHASE"]!["1002"]!.AsObject().Count);
    }

    [Fact]
    public async Task A_running_sale_puts_its_product_in_place_of_the_regular_one()
    {
        var player = await PlayerAsync(gems: 500);
        // While the sale runs, the regular product 1005 is refused and 1006 is sold in its place.
        Assert.Equal(GameErrors.kNOT_ALLOWED, ErrorCode(await ShopAsync(player, 1, new JsonObject { ["INDEX"] = 1005 })));
        var sale = await ShopAsync(player, 1, new JsonObject { ["INDEX"] = 1006 });
        // The sale price is 20 gems: 500 - 20 = 480.
        Assert.Equal(480, sale["ITEM"]!["200"]!["QTY"]!.GetValue<int>());

        // The sale product may be bought once. The shop goes on showing it (the store knows no limit of goods sold
        // for items), so the regular one stays hidden until the sale ends.
        Assert.Equal(GameErrors.kLIMIT, ErrorCode(await ShopAsync(player, 1, new JsonObject { ["INDEX"] = 1006 })));
        Assert.Equal(GameErrors.kNOT_ALLOWED, ErrorCode(await ShopAsync(player, 1, new JsonObject { ["INDEX"] = 1005 })));

        m_Server.Clock.Advance(TimeSpan.FromDays(2));
        // The two days just passed exceed the 86400-second token lifetime set in Configure, so a
        // fresh sign-in is needed. The new player also has no purchases that could cause a
        // refusal.
        var late = await PlayerAsync(gems: 500);
        Assert.Equal(GameErrors.kNOT_ALLOWED, ErrorCode(await ShopAsync(late, 1, new JsonObject { ["INDEX"] = 1006 })));
        Assert.Equal(0, ErrorCode(await ShopAsync(late, 1, new JsonObject { ["INDEX"] = 1005 })));
    }

    // ---- store products -------------------------------------------------------------------------------------

    [Fact]
    public async Task A_store_receipt_is_granted_once_and_recorded_under_the_store_id()
    {
        var player = await PlayerAsync();
        // Dated two seconds back, to tell the receipt's own time from the time of the call.
        string receipt = Receipt(player, "gem_pack_small", "GPA.0001", Now - 2000);
        var answer = await ShopAsync(player, 1, StoreBuy(2001, "gem_pack_small", receipt));

        Assert.Equal(500, answer["ITEM"]!["200"]!["QTY"]!.GetValue<int>());
        Assert.Equal(500, answer["OBTAIN_ITEM"]!["200"]!["QTY"]!.GetValue<int>());
        // The entry sits under the store's product id, keyed by the receipt's time, with the
        // transaction id as its value.
        Assert.Equal("GPA.0001", answer["PURCHASE"]!["gem_pack_small"]![(Now - 2000).ToString()]!.GetValue<string>());
        // Nothing was paid in items, so the answer has no such part.
        Assert.False(answer.ContainsKey("USED_ITEM"));

        await AssertRefusedAsync(player, Request(player, 1, StoreBuy(2001, "gem_pack_small", receipt)), GameErrors.kALREADY_DONE);
        // A fresh receipt of the store for the same transaction is still the same transaction.
        await AssertRefusedAsync(player, Request(player, 1,
            StoreBuy(2001, "gem_pack_small", Receipt(player, "gem_pack_small", "GPA.0001"))), GameErrors.kALREADY_DONE);
        // Three attempts in all, one grant: the total is still 500.
        Assert.Equal(500, Qty(await RecordAsync(player), 200));
    }

    [Fact]
    public async Task A_purchase_replayed_fifty_times_at_once_is_granted_once()
    {
        var player = await PlayerAsync();
        // Built once, so all fifty calls carry the same receipt with the same nonce.
        var request = Request(player, 1, StoreBuy(2001, "gem_pack_small", Receipt(player, "gem_pack_small", "GPA.race")));

        // The calls run at the same time, and each has its own copy of the request so that they
        // share no JSON nodes.
        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ =>
            m_Server.ResultAsync("shop", (JsonObject)request.DeepClone(), player.Token)));

        // Exactly one call may win; the other 49 must hear that the transaction is already done,
        // not some other error.
        Assert.Single(answers, a => ErrorCode(a) == 0);
        Assert.Equal(49, answers.Count(a => ErrorCode(a) == GameErrors.kALREADY_DONE));
        var record = await RecordAsync(player);
        Assert.Equal(500, Qty(record, 200));
        // The record is checked as well as the answers, since a second grant would show in the
        // stored total or as a second entry.
        Assert.Single(record["PURCHASE"]!["gem_pack_small"]!.AsObject());
    }

    /// <summary>
    /// Each value selects one alteration in the switch of the test below; everything else in the
    /// request stays valid, so the expected code has a single cause.
    /// </summary>
    public enum Forgery
    {
        NoReceipt, OtherKey, OtherAccount, OtherProduct, TamperedPayload, NotAToken, OtherTransactionId, OtherPid,
        FromTheFuture, MissingNonce, EmptyTransactionId, NumberForText,
    }

    /// <summary>
    /// The codes follow a pattern. A receipt that is missing or not text, or request fields that
    /// contradict the receipt, give kBAD_REQUEST. A receipt that is sent as text but does not hold
    /// for this player, product, key or time gives kNOT_ALLOWED.
    /// </summary>
    [Theory]
    [InlineData(Forgery.NoReceipt, GameErrors.kBAD_REQUEST)]
    [InlineData(Forgery.OtherKey, GameErrors.kNOT_ALLOWED)]
    [InlineData(Forgery.OtherAccount, GameErrors.kNOT_ALLOWED)]
    [InlineData(Forgery.OtherProduct, GameErrors.kNOT_ALLOWED)]
    [InlineData(Forgery.TamperedPayload, GameErrors.kNOT_ALLOWED)]
    [InlineData(Forgery.NotAToken, GameErrors.kNOT_ALLOWED)]
    [InlineData(Forgery.OtherTransactionId, GameErrors.kBAD_REQUEST)]
    [InlineData(Forgery.OtherPid, GameErrors.kBAD_REQUEST)]
    [InlineData(Forgery.FromTheFuture, GameErrors.kNOT_ALLOWED)]
    [InlineData(Forgery.MissingNonce, GameErrors.kNOT_ALLOWED)]
    [InlineData(Forgery.EmptyTransactionId, GameErrors.kNOT_ALLOWED)]
    [InlineData(Forgery.NumberForText, GameErrors.kBAD_REQUEST)]
    public async Task Forged_or_foreign_receipts_are_refused_and_change_nothing(Forgery forgery, int code)
    {
        var player = await PlayerAsync();
        var other = await PlayerAsync();
        // Signed first and kept, because the last step sends this receipt unaltered.
        string good = Receipt(player, "gem_pack_small", "GPA.forged");
        var keys = StoreBuy(2001, "gem_pack_small", good);
        switch (forgery)
        {
            case Forgery.NoReceipt:
                keys.Remove("RECEIPT");
                break;
            case Forgery.OtherKey:
                // The content is right in each field and only the signing key is foreign, so the
                // signature check alone must refuse it.
                using (var thief = ReceiptSigner.FromPem(ReceiptSigner.CreateKeyPair().PrivatePem))
                    keys["RECEIPT"] = thief.Sign(new StoreReceipt("gem_pack_small", "GPA.forged", player.Uid, Now, "n0nce-value"));
                break;
            // Signed with the genuine store key, but naming the second player as buyer.
            case Forgery.OtherAccount:
                keys["RECEIPT"] = Receipt(other, "gem_pack_small", "GPA.forged");
                break;
            case Forgery.OtherProduct:
                keys["RECEIPT"] = Receipt(player, "starter_pack", "GPA.forged");
                break;
            case Forgery.TamperedPayload:
                // A receipt is payload and signature, both base64url, joined by a dot. The payload
                // is rewritten to name the other player while the old signature is kept, so the
                // two no longer match.
                string[] parts = good.Split('.');
                string json = Encoding.UTF8.GetString(System.Buffers.Text.Base64Url.DecodeFromChars(parts[0]))
                    .Replace(player.Uid, other.Uid);
                keys["RECEIPT"] = System.Buffers.Text.Base64Url.EncodeToString(Encoding.UTF8.GetBytes(json)) + "." + parts[1];
                break;
            case Forgery.NotAToken:
                keys["RECEIPT"] = "{\"PID\":\"gem_pack_small\"}";
                break;
            case Forgery.OtherTransactionId:
                keys["TRANSACTION_ID"] = "GPA.another";
                break;
            case Forgery.OtherPid:
                keys["PID"] = "starter_pack";
                break;
            case Forgery.FromTheFuture:
                // 3,600,000 ms puts the receipt one hour ahead of the server's clock.
                keys["RECEIPT"] = Receipt(player, "gem_pack_small", "GPA.forged", Now + 3_600_000);
                break;
            case Forgery.MissingNonce:
                // The overload for raw bytes signs a payload that a StoreReceipt would not
                // produce: the signature is right, but NONCE is missing.
                keys["RECEIPT"] = m_Store.Sign(Encoding.UTF8.GetBytes(
                    $$"""{"PID":"gem_pack_small","TRANSACTION_ID":"GPA.forged","UID":"{{player.Uid}}","DT":{{Now}}}"""));
                break;
            case Forgery.EmptyTransactionId:
                keys["RECEIPT"] = m_Store.Sign(new StoreReceipt("gem_pack_small", "", player.Uid, Now, "n0nce-value"));
                break;
            case Forgery.NumberForText:
                // A JSON number where text is expected; it must give an error code rather than
                // break the call.
                keys["RECEIPT"] = 12345;
                break;
        }
        await AssertRefusedAsync(player, Request(player, 1, keys), code);

        // The refusal did not spend the transaction: the genuine receipt still delivers.
        Assert.Equal(0, ErrorCode(await ShopAsync(player, 1, StoreBuy(2001, "gem_pack_small", good))));
    }

    [Fact]
    public async Task A_product_with_a_total_limit_refuses_a_second_transaction()
    {
        // The limit is one purchase in total. The second receipt has its own transaction id, so
        // the answer must be kLIMIT, not kALREADY_DONE.
        var player = await PlayerAsync();
        Assert.Equal(0, ErrorCode(await ShopAsync(player, 1,
            StoreBuy(2002, "starter_pack", Receipt(player, "starter_pack", "GPA.s1")))));
        await AssertRefusedAsync(player, Request(player, 1,
            StoreBuy(2002, "starter_pack", Receipt(player, "starter_pack", "GPA.s2"))), GameErrors.kLIMIT);
    }

    [Fact]
    public async Task Without_a_configured_store_key_no_receipt_is_accepted()
    {
        // Restarts without Configure, which leaves out both public keys. The content path has to
        // be given again because the options start from the defaults.
        await m_Server.RestartAsync(options =>
        {
            options.Settings["Content:Path"] = FixtureFolder();
        });
        var player = await PlayerAsync();
        await AssertRefusedAsync(player, Request(player, 1,
            StoreBuy(2001, "gem_pack_small", Receipt(player, "gem_pack_small", "GPA.nokey"))), GameErrors.kNOT_ALLOWED);
        // The log capture outlives the restart, so it holds the lines of both servers; only the
        // second one ran without a key.
        Assert.Contains("Store purchases are refused: no public key is configured", m_Server.Logs.All);
    }

    // ---- packages -------------------------------------------------------------------------------------------

    [Fact]
    public async Task A_date_package_is_bought_once_per_scene_and_play_through()
    {
        var player = await PlayerAsync();
        // The package belongs to a scene, so the player is placed at scene 4; the play-through
        // stays at 0.
        await EditAsync(player, r => r["STORY"]!["SCENE_NUMBER"] = 4);
        var answer = await ShopAsync(player, 1, StoreBuy(3001, "date_pack_one", Receipt(player, "date_pack_one", "GPA.d1")));
        // The nesting is package, scene, play-through and then the time of purchase.
        Assert.Equal("""{"3001":{"4":{"0":""" + (Now) + "}}}",
            answer["PACKAGE"]!["DATE_PURCHASE"]!.ToJsonString());

        // A new transaction id, so the refusal comes from the scene and play-through already being
        // taken, not from a spent receipt.
        await AssertRefusedAsync(player, Request(player, 1,
            StoreBuy(3001, "date_pack_one", Receipt(player, "date_pack_one", "GPA.d2"))), GameErrors.kALREADY_DONE);
        // The all-dates package is only offered while the single one is not bought.
        await AssertRefusedAsync(player, Request(player, 1,
            StoreBuy(3002, "date_pack_all", Receipt(player, "date_pack_all", "GPA.d3"))), GameErrors.kNOT_ALLOWED);

        // Raising the play-through makes the same scene count anew. The entry for play-through 0
        // must remain beside the new one.
        await EditAsync(player, r => r["STORY"]!["ROUND"] = 1);
        answer = await ShopAsync(player, 1, StoreBuy(3001, "date_pack_one", Receipt(player, "date_pack_one", "GPA.d4")));
        Assert.Equal(["0", "1"], answer["PACKAGE"]!["DATE_PURCHASE"]!["3001"]!["4"]!.AsObject().Select(p => p.Key));
    }

    [Fact]
    public async Task A_level_package_needs_an_open_offer_and_is_bought_once_per_step()
    {
        var player = await PlayerAsync();
        // A new player has no open offer, so even a valid receipt is refused.
        await AssertRefusedAsync(player, Request(player, 1,
            StoreBuy(4001, "level_pack_one", Receipt(player, "level_pack_one", "GPA.l0"))), GameErrors.kNOT_ALLOWED);

        await EditAsync(player, r =>
        {
            // Opens an offer by hand: it runs until one hour from now, and COUNT sets the step
            // under which the purchase is recorded, here "3".
            r["PACKAGE"]!["LEVEL_CHECK"] = Now;
            r["PACKAGE"]!["DAILY_LIMIT_DT"] = Now + kHOUR_MS;
            r["PACKAGE"]!["COUNT"] = 3;
        });
        var answer = await ShopAsync(player, 1, StoreBuy(4001, "level_pack_one", Receipt(player, "level_pack_one", "GPA.l1")));
        Assert.True(answer["PACKAGE"]!["LEVEL_PURCHASE"]!["4001"]!.AsObject().ContainsKey("3"));
        Assert.Equal(1000, answer["ITEM"]!["200"]!["QTY"]!.GetValue<int>());
        // Same step, new transaction id: the step itself is used up.
        await AssertRefusedAsync(player, Request(player, 1,
            StoreBuy(4001, "level_pack_one", Receipt(player, "level_pack_one", "GPA.l2"))), GameErrors.kALREADY_DONE);

        // Paid just before the window closed: the receipt's time decides, not the moment it reached us.
        await EditAsync(player, r => r["PACKAGE"]!["COUNT"] = 4);
        // Five seconds before the window ends. The clock then moves two hours, so the receipt
        // arrives one hour after the end and must still be granted.
        long paid = Now + kHOUR_MS - 5000;
        m_Server.Clock.Advance(TimeSpan.FromHours(2));
        Assert.Equal(0, ErrorCode(await ShopAsync(player, 1,
            StoreBuy(4001, "level_pack_one", Receipt(player, "level_pack_one", "GPA.l3", paid)))));
        // Step 5 has not been bought, and this receipt is dated after the window, so the closed
        // offer is the reason for the refusal.
        await EditAsync(player, r => r["PACKAGE"]!["COUNT"] = 5);
        await AssertRefusedAsync(player, Request(player, 1,
            StoreBuy(4001, "level_pack_one", Receipt(player, "level_pack_one", "GPA.l4"))), GameErrors.kNOT_ALLOWED);
    }

    // ---- rewarded advertisement -----------------------------------------------------------------------------

    [Fact]
    public async Task The_rewarded_advertisement_pays_and_then_waits_its_cool_down_on_the_server()
    {
        var player = await PlayerAsync(gems: 5);
        var answer = await ShopAsync(player, 3);
        // The advertisement pays 30 gems: 5 + 30 = 35.
        Assert.Equal(35, answer["ITEM"]!["200"]!["QTY"]!.GetValue<int>());
        // The cool-down is 600,000 ms, ten minutes from the payment, and the server reports its
        // end.
        Assert.Equal(Now + 600_000, answer["AD"]!["SHOP_AD_EDDT"]!.GetValue<long>());
        Assert.True(answer.ContainsKey("OBTAIN_ITEM"));

        // Two seconds before the end the call is still refused.
        m_Server.Clock.Advance(TimeSpan.FromSeconds(598));
        await AssertRefusedAsync(player, Request(player, 3), GameErrors.kCOOL_DOWN);
        // Now 599.5 seconds have passed, half a second less than the cool-down, and the call is
        // paid: 35 + 30 = 65. The server therefore grants a small tolerance, at least half a
        // second but under two seconds.
        m_Server.Clock.Advance(TimeSpan.FromMilliseconds(1500));
        Assert.Equal(65, (await ShopAsync(player, 3))["ITEM"]!["200"]!["QTY"]!.GetValue<int>());
    }

    // ---- offerwall ------------------------------------------------------------------------------------------

    private string Voucher(Player player, string id, int amount, string name = "TAPJOY") =>
        m_Offerwall.Sign(new OfferwallVoucher(id, player.Uid, name, amount, Now, ReceiptSigner.NewNonce()));

    [Fact]
    public async Task The_offerwall_credits_the_vouchers_amount_once_whatever_the_client_claims()
    {
        var player = await PlayerAsync();
        // The client claims 100000 while the signed voucher says 40; only the signed amount may
        // count.
        var keys = new JsonObject { ["NAME"] = "TAPJOY", ["REWARD"] = 100000, ["VOUCHER"] = Voucher(player, "tj-1", 40) };
        var answer = await ShopAsync(player, 4, keys);
        Assert.Equal(40, answer["ITEM"]!["200"]!["QTY"]!.GetValue<int>());
        // The same voucher again: its id is spent.
        await AssertRefusedAsync(player, Request(player, 4, keys), GameErrors.kALREADY_DONE);
    }

    /// <summary>
    /// In these cases "own", "other", "store" and "huge" are labels that the test swaps for real
    /// vouchers. The names "1" and "TAPJOY, CARROT" are forms that .NET enum parsing accepts, yet
    /// they must count as unknown. CARROT is a known name, but the voucher was signed for TAPJOY.
    /// </summary>
    [Theory]
    [InlineData("""{"NAME": "TAPJOY", "REWARD": 40}""", GameErrors.kBAD_REQUEST)]
    [InlineData("""{"NAME": "NOWALL", "REWARD": 40, "VOUCHER": "own"}""", GameErrors.kUNKNOWN_INDEX)]
    [InlineData("""{"NAME": "1", "REWARD": 40, "VOUCHER": "own"}""", GameErrors.kUNKNOWN_INDEX)]
    [InlineData("""{"NAME": "TAPJOY, CARROT", "REWARD": 40, "VOUCHER": "own"}""", GameErrors.kUNKNOWN_INDEX)]
    [InlineData("""{"NAME": "TAPJOY", "REWARD": -5, "VOUCHER": "own"}""", GameErrors.kBAD_REQUEST)]
    [InlineData("""{"NAME": "CARROT", "REWARD": 40, "VOUCHER": "own"}""", GameErrors.kNOT_ALLOWED)]
    [InlineData("""{"NAME": "TAPJOY", "REWARD": 40, "VOUCHER": "other"}""", GameErrors.kNOT_ALLOWED)]
    [InlineData("""{"NAME": "TAPJOY", "REWARD": 40, "VOUCHER": "store"}""", GameErrors.kNOT_ALLOWED)]
    [InlineData("""{"NAME": "TAPJOY", "REWARD": 40, "VOUCHER": "huge"}""", GameErrors.kNOT_ALLOWED)]
    public async Task Offerwall_claims_without_a_voucher_of_their_own_are_refused(string keys, int code)
    {
        var player = await PlayerAsync();
        var other = await PlayerAsync();
        var request = JsonNode.Parse(keys)!.AsObject();
        // Vouchers contain the player's id and the current time, so they can only be made here,
        // not in the attribute. Without a label the entry becomes JSON null, which is refused as a
        // bad request.
        request["VOUCHER"] = request["VOUCHER"]?.GetValue<string>() switch
        {
            "own" => Voucher(player, "tj-2", 40),
            "other" => Voucher(other, "tj-2", 40),
            // Signed, but by the store's key rather than the provider's.
            "store" => m_Store.Sign(new OfferwallVoucher("tj-2", player.Uid, "TAPJOY", 40, Now, "n0nce-value").ToJson()),
            "huge" => m_Offerwall.Sign(Encoding.UTF8.GetBytes(
                $$"""{"VOUCHER_ID":"tj-2","UID":"{{player.Uid}}","NAME":"TAPJOY","AMOUNT":2000000000,"DT":{{Now}},"NONCE":"n0nce-value"}""")),
            _ => null,
        };
        await AssertRefusedAsync(player, Request(player, 4, request), code);
    }

    // ---- restore --------------------------------------------------------------------------------------------

    [Fact]
    public async Task Restore_gives_back_a_lasting_purchase_of_the_callers_own_only()
    {
        // Two purchases of different kinds: product 202 lasts, while the gems of 2001 are used up.
        var player = await PlayerAsync();
        Assert.Equal(0, ErrorCode(await ShopAsync(player, 1, StoreBuy(202, "ad_remove", Receipt(player, "ad_remove", "GPA.ad")))));
        Assert.Equal(0, ErrorCode(await ShopAsync(player, 1,
            StoreBuy(2001, "gem_pack_small", Receipt(player, "gem_pack_small", "GPA.gems")))));

        // Still held: nothing to give back.
        var restoreBoth = new JsonObject { ["RESTORE"] = """{"202": "GPA.ad", "2001": "GPA.gems"}""" };
        Assert.Empty(await ShopAsync(player, 5, restoreBoth));

        // Imitates a player who has lost the lasting item and spent the gems, without touching the
        // purchase entries that restore relies on.
        await EditAsync(player, r =>
        {
            r["ITEM"]!.AsObject().Remove("202");
            r["ITEM"]!["200"]!["QTY"] = 0;
        });
        // The gem entry in the same request is passed over quietly; it does not turn the whole
        // call into a refusal.
        var answer = await ShopAsync(player, 5, restoreBoth);
        Assert.Equal(1, answer["ITEM"]!["202"]!["QTY"]!.GetValue<int>());
        // Gems are consumed when used; they are not delivered a second time.
        Assert.Equal(0, Qty(await RecordAsync(player), 200));

        // The transaction id is real but belongs to the first player, so knowing it must not be
        // enough.
        var thief = await PlayerAsync();
        await AssertRefusedAsync(thief, Request(thief, 5, new JsonObject { ["RESTORE"] = """{"202": "GPA.ad"}""" }),
            GameErrors.kNOT_ALLOWED);
    }

    /// <summary>
    /// Text that is not an object from product index to transaction id is a bad request, and so is
    /// a repeated key, where it would be unclear which id counts. Then come well-formed entries:
    /// 9999 is unknown, 1001 is sold for items and has no store transaction, and "GPA.never" was
    /// never bought.
    /// </summary>
    [Theory]
    [InlineData("not json", GameErrors.kBAD_REQUEST)]
    [InlineData("""[1, 2]""", GameErrors.kBAD_REQUEST)]
    [InlineData("""{"abc": "GPA.1"}""", GameErrors.kBAD_REQUEST)]
    [InlineData("""{"202": 5}""", GameErrors.kBAD_REQUEST)]
    [InlineData("""{"202": "GPA.1", "202": "GPA.2"}""", GameErrors.kBAD_REQUEST)]
    [InlineData("""{"202": {"deep": [[[[1]]]]}}""", GameErrors.kBAD_REQUEST)]
    [InlineData("""{"9999": "GPA.1"}""", GameErrors.kUNKNOWN_INDEX)]
    [InlineData("""{"1001": "GPA.1"}""", GameErrors.kNOT_ALLOWED)]
    [InlineData("""{"202": "GPA.never"}""", GameErrors.kNOT_ALLOWED)]
    public async Task Restore_requests_that_do_not_fit_are_refused(string restore, int code)
    {
        var player = await PlayerAsync();
        await AssertRefusedAsync(player, Request(player, 5, new JsonObject { ["RESTORE"] = restore }), code);
    }

    /// <summary>
    /// The other tests use operations 1, 3, 4 and 5, so 2 is the gap between them and 6 lies just
    /// past the end.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(6)]
    public async Task Unknown_operations_are_refused(int apiType)
    {
        var player = await PlayerAsync();
        await AssertRefusedAsync(player, Request(player, apiType), GameErrors.kBAD_REQUEST);
    }
}
