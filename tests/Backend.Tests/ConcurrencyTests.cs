/*
 * Tests that concurrent purchases and mail claims by one player leave an exact gem balance, on
 * SQLite and on PostgreSQL. Each test starts its own server through ServerAsync, joins one player,
 * starts its 200 calls with Task.Run and waits for all of them with Task.WhenAll. It then checks
 * two things: the error codes in the answers, and the player document that StoredAsync reads from
 * the server's own store. The clean-up function returned with the server runs in a finally block,
 * so a failed assertion still removes the server and its schema.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Backend.Content;
using Backend.Functions.Common;
using Backend.Functions.Mail;
using Backend.Hosting;
using Backend.Storage;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;

namespace Backend.Tests;

/// <summary>
/// Many calls for one player at the same moment, over HTTP against the real server, on each storage: the gem
/// balance must come out exactly as if the calls had run one after the other.
/// </summary>
public sealed class ConcurrencyTests
{
    private const int kGEM = Constants.kITEM_CASH, kHINT = Constants.kITEM_HINT;
    private const int kSHOP_BUY = 1, kMAIL_OBTAIN = 2;
    // "hint_bundle" of the shop fixture: 100 gems for 5 hints, no limits.
    private const int kPRODUCT = 1001, kPRICE = 100, kHINTS_PER_PRODUCT = 5;
    private const int kMAIL_GEMS = 25;

    /// <summary>A server on the shop fixture with the given starting gems; PostgreSQL in a schema of its own.</summary>
    private static async Task<(ServerHarness Server, Func<Task> CleanUp)> ServerAsync(StoreKind storage, int startingGems)
    {
        // The settings travel as text, so the number is formatted with the invariant culture and
        // doesn't depend on the machine's locale.
        var settings = new List<(string, string)> { ("Game:StartingGems", startingGems.ToString(CultureInfo.InvariantCulture)) };
        string? schema = null;
        if (storage == StoreKind.Postgres)
        {
            // On a machine without a PostgreSQL test server this call skips the test, before any
            // server has been started that would need cleaning up.
            schema = await TestPostgres.NewSchemaAsync();
            settings.Add(("Storage:Postgres", TestPostgres.InSchema(schema)));
        }
        var server = await Fixtures.ServerAsync("Content-shop", settings.ToArray());
        // The order matters: the server is stopped first, so it no longer uses the schema when
        // that is dropped. For SQLite the schema stays null and only the server is disposed.
        return (server, async () =>
        {
            await server.DisposeAsync();
            if (schema != null) await TestPostgres.DropSchemaAsync(schema);
        });
    }

    /// <summary>
    /// Reads the balance from the store itself and not from a call's answer, so the assertions see
    /// what was really kept. The player must already have a record, because a null document would
    /// fail in the parse. The callback only reads, and calls Abort before it hands the document
    /// out.
    /// </summary>
    private static async Task<JsonObject> StoredAsync(ServerHarness server, string uid)
    {
        var store = server.Server.Services.GetRequiredService<IGameStore>();
        string document = await store.WithPlayerAsync(uid, p =>
        {
            p.Abort();
            return Task.FromResult(p.Document!);
        });
        return JsonNode.Parse(document)!.AsObject();
    }

    /// <summary>
    /// Puts the mails straight into the player's mailbox through the server's own services, without
    /// an HTTP call. They are sent one after another, so the setup adds no concurrency of its own.
    /// </summary>
    private static async Task<List<string>> SendMailsAsync(ServerHarness server, string uid, int count)
    {
        var services = server.Server.Services;
        var store = services.GetRequiredService<IGameStore>();
        var content = services.GetRequiredService<ServerContent>();
        // One time is taken for the whole batch. The mails therefore share recipient, draft and
        // time, and the check for distinct ids below proves that they still get different ids.
        long now = services.GetRequiredService<ServerClock>().NowMs;
        var draft = new MailDraft
        {
            Texts = [new MailText("English", "Gems", "For you")],
            Rewards = [new MailReward(kGEM, kMAIL_GEMS)],
        };
        var ids = new List<string>();
        for (int i = 0; i < count; i++)
        {
            var sent = await Mailbox.SendToPlayerAsync(store, content, uid, draft, now, NullLogger.Instance);
            Assert.Equal(MailSendOutcome.Sent, sent.Outcome);
            ids.Add(sent.MailId.ToString(CultureInfo.InvariantCulture));
        }
        Assert.Equal(count, ids.Distinct().Count());
        return ids;
    }

    /// <summary>
    /// Gives 0 when the answer has no ERROR or no CODE in it, so 0 stands for success in the
    /// assertions.
    /// </summary>
    private static int ErrorCode(JsonObject answer) => answer["ERROR"]?["CODE"]?.GetValue<int>() ?? 0;

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Two_hundred_simultaneous_spends_and_grants_end_with_the_exact_balance(StoreKind storage)
    {
        // The start of 10,000 gems covers all 100 purchases at 100 gems each, even if no mail has
        // paid out yet. No order of the calls can therefore make a purchase fail for lack of gems.
        const int kSPENDS = 100, kGRANTS = 100, kSTART = 10_000;
        var (server, cleanUp) = await ServerAsync(storage, kSTART);
        try
        {
            var player = await TestPlayer.JoinAsync(server);
            var mails = await SendMailsAsync(server, player.Uid, kGRANTS);
            int hintsBefore = TestPlayer.Qty(await StoredAsync(server, player.Uid), kHINT);

            // Interleaved, so spending and granting calls really overlap.
            var calls = new List<Task<JsonObject>>();
            for (int i = 0; i < Math.Max(kSPENDS, kGRANTS); i++)
            {
                // Task.Run hands the call to the thread pool, so the loop goes on at once and
                // doesn't wait for the call to reach its first await.
                if (i < kSPENDS) calls.Add(Task.Run(() => player.CallAsync("shop", kSHOP_BUY, new JsonObject { ["INDEX"] = kPRODUCT })));
                if (i < kGRANTS)
                {
                    // The id is copied into a local inside the loop because the lambda runs later.
                    // Capturing i itself would share one variable between the lambdas, which could
                    // then read a later index.
                    string id = mails[i];
                    calls.Add(Task.Run(() => player.CallAsync("mail", kMAIL_OBTAIN, new JsonObject { ["MAIL_ID"] = id })));
                }
            }
            var answers = await Task.WhenAll(calls);

            Assert.All(answers, a => Assert.True(ErrorCode(a) == 0, a.ToJsonString()));
            var record = await StoredAsync(server, player.Uid);
            // 10,000 - 100 * 100 + 100 * 25 = 2,500 gems. One lost update would show as a
            // difference of 100 or 25.
            Assert.Equal(kSTART - kSPENDS * kPRICE + kGRANTS * kMAIL_GEMS, TestPlayer.Qty(record, kGEM));
            Assert.Equal(hintsBefore + kSPENDS * kHINTS_PER_PRODUCT, TestPlayer.Qty(record, kHINT));
            // USED_ITEM counts the gems spent, here 100 * 100 = 10,000. The gems granted by mail
            // don't reduce it.
            Assert.Equal(kSPENDS * kPRICE, record["USED_ITEM"]![kGEM.ToString(CultureInfo.InvariantCulture)]!["QTY"]!.GetValue<int>());
            Assert.All(mails, id => Assert.NotEqual(0, record["MAIL"]![id]!["OBTAIN_DT"]!.GetValue<long>()));
        }
        finally
        {
            await cleanUp();
        }
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Two_hundred_simultaneous_spends_beyond_the_balance_never_overdraw(StoreKind storage)
    {
        // The player starts with 50 * 100 = 5,000 gems, so exactly 50 of the 200 purchases can
        // succeed and the other 150 must answer kNOT_ENOUGH, whichever calls come first.
        const int kCALLS = 200, kAFFORDABLE = 50;
        var (server, cleanUp) = await ServerAsync(storage, kAFFORDABLE * kPRICE);
        try
        {
            var player = await TestPlayer.JoinAsync(server);
            var answers = await Task.WhenAll(Enumerable.Range(0, kCALLS).Select(_ =>
                Task.Run(() => player.CallAsync("shop", kSHOP_BUY, new JsonObject { ["INDEX"] = kPRODUCT }))));

            Assert.Equal(kAFFORDABLE, answers.Count(a => ErrorCode(a) == 0));
            Assert.Equal(kCALLS - kAFFORDABLE, answers.Count(a => ErrorCode(a) == GameErrors.kNOT_ENOUGH));
            var record = await StoredAsync(server, player.Uid);
            Assert.Equal(0, TestPlayer.Qty(record, kGEM));
            // The player holds 2 hints before buying, so the total is 2 + 50 * 5 = 252. A refused
            // purchase that still delivered its hints would raise it.
            Assert.Equal(2 + kAFFORDABLE * kHINTS_PER_PRODUCT, TestPlayer.Qty(record, kHINT));
        }
        finally
        {
            await cleanUp();
        }
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task One_mail_claimed_two_hundred_times_at_once_pays_once(StoreKind storage)
    {
        const int kCALLS = 200, kSTART = 100;
        var (server, cleanUp) = await ServerAsync(storage, kSTART);
        try
        {
            var player = await TestPlayer.JoinAsync(server);
            string id = (await SendMailsAsync(server, player.Uid, 1))[0];
            var answers = await Task.WhenAll(Enumerable.Range(0, kCALLS).Select(_ =>
                Task.Run(() => player.CallAsync("mail", kMAIL_OBTAIN, new JsonObject { ["MAIL_ID"] = id }))));

            // Which call wins is left open. One succeeds, the other 199 answer kALREADY_DONE, and
            // the balance ends at 100 + 25 = 125.
            Assert.Single(answers, a => ErrorCode(a) == 0);
            Assert.Equal(kCALLS - 1, answers.Count(a => ErrorCode(a) == GameErrors.kALREADY_DONE));
            Assert.Equal(kSTART + kMAIL_GEMS, TestPlayer.Qty(await StoredAsync(server, player.Uid), kGEM));
        }
        finally
        {
            await cleanUp();
        }
    }
}
