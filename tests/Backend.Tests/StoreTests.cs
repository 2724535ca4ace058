/*
 * Runs one set of storage rules against two databases: the abstract class holds the shared tests,
 * and each sealed subclass passes in the database kind. A shared test takes its store from
 * StoreAsync, makes accounts with the AccountAsync and Session helpers, and then checks only what
 * the store's own calls return. Player data is reached inside WithPlayerAsync callbacks, whose
 * work is kept or dropped as a whole. Times are small plain numbers handed in by the tests, so
 * expiry never depends on the real clock. The Postgres subclass also starts a whole server on a
 * schema of its own.
 */
using System.Text.Json.Nodes;
using Backend.Storage;

namespace Backend.Tests;

/// <summary>The store's rules, run on every database it supports.</summary>
public abstract class StoreTests(StoreKind kind) : FreshStoreTests(kind)
{
    /// <summary>
    /// The default expiry of 10,000 lies far beyond the times the tests pass as now, so a session
    /// is live unless a test sets a lower one. The session id is random: a test that needs it later
    /// must keep the returned object.
    /// </summary>
    private static NewSession Session(string refreshHash, long expires = 10_000) =>
        new(Guid.NewGuid().ToString("N"), refreshHash, expires);

    /// <summary>
    /// An empty hash means a random one, so that accounts do not share a refresh token. A test
    /// passes its own hash only when it has to present that token later.
    /// </summary>
    private static async Task<string> AccountAsync(IGameStore store, string refreshHash = "")
    {
        string uid = Guid.NewGuid().ToString("N");
        await store.CreateAccountAsync(uid, 1, Session(refreshHash.Length > 0 ? refreshHash : Guid.NewGuid().ToString("N")));
        return uid;
    }

    [SkippableFact]
    public async Task Migrating_again_changes_nothing_and_reports_the_newest_step()
    {
        var store = await StoreAsync();
        await store.MigrateAsync();
        // Takes the last entry of the list as the newest step, so the list has to stay in
        // ascending order.
        Assert.Equal(Migrations.All[^1].Version, await store.GetSchemaVersionAsync());
        // The account is made before the next run, so a step that rebuilt its table would lose it
        // and fail the last check.
        string uid = await AccountAsync(store);
        await store.MigrateAsync();
        Assert.NotNull(await store.GetAccountAsync(uid));
    }

    [SkippableFact]
    public async Task Parallel_writes_to_one_player_lose_no_update()
    {
        var store = await StoreAsync();
        string uid = await AccountAsync(store);
        const int kWRITERS = 20;

        await Task.WhenAll(Enumerable.Range(0, kWRITERS).Select(_ => Task.Run(() =>
            store.WithPlayerAsync(uid, async player =>
            {
                // A new account has no document, so the first writer counts from 0 and twenty
                // writers must end at exactly 20.
                long count = player.Document == null ? 0 : JsonNode.Parse(player.Document)!["count"]!.GetValue<long>();
                // Widen the window between read and write: without the lock, writers would overwrite each other.
                await Task.Delay(5);
                await player.SaveAsync(new JsonObject { ["count"] = count + 1 }.ToJsonString(), 2);
                return 0;
            }))));

        var (document, version) = await store.WithPlayerAsync(uid, p => Task.FromResult((p.Document, p.Version)));
        Assert.Equal(kWRITERS, JsonNode.Parse(document!)!["count"]!.GetValue<long>());
        // The version starts at 0 and rises by one for each committed save, so it also shows a
        // save that was dropped or applied twice.
        Assert.Equal(kWRITERS, version);
    }

    [SkippableFact]
    public async Task An_aborted_or_failed_transaction_keeps_nothing()
    {
        var store = await StoreAsync();
        string uid = await AccountAsync(store);
        // This callback returns normally, so only the Abort call makes the store drop the save.
        // The next one leaves by an exception instead.
        await store.WithPlayerAsync(uid, async p =>
        {
            await p.SaveAsync("{\"a\":1}", 1);
            p.Abort();
            return 0;
        });
        // The type argument is spelled out because a callback that only throws gives the compiler
        // no result type to infer.
        await Assert.ThrowsAsync<InvalidOperationException>(() => store.WithPlayerAsync<int>(uid, async p =>
        {
            await p.SaveAsync("{\"a\":2}", 1);
            await p.TryRecordPurchaseAsync("tx-failed", 1);
            throw new InvalidOperationException("rule failed");
        }));
        Assert.Null(await store.WithPlayerAsync(uid, p => Task.FromResult(p.Document)));
        // True means the id was free: had the failed callback's purchase been kept, this would
        // return false.
        Assert.True(await store.WithPlayerAsync(uid, p => p.TryRecordPurchaseAsync("tx-failed", 1)));
    }

    [SkippableFact]
    public async Task A_refresh_token_rotates_once_and_its_reuse_revokes_the_session()
    {
        var store = await StoreAsync();
        var session = Session("h0", expires: 1000);
        string uid = Guid.NewGuid().ToString("N");
        await store.CreateAccountAsync(uid, 1, session);

        var first = await store.RotateRefreshTokenAsync("h0", "h1", 10, 2000);
        Assert.Equal(new RotateResult(RotateOutcome.Rotated, uid, session.Sid), first);
        Assert.True(await store.IsSessionActiveAsync(session.Sid, uid));

        // Presenting the spent h0 again ends the whole session, so h1, the valid token until now,
        // is Invalid in the next check too.
        Assert.Equal(RotateOutcome.Reused, (await store.RotateRefreshTokenAsync("h0", "h2", 20, 2000)).Outcome);
        Assert.False(await store.IsSessionActiveAsync(session.Sid, uid));
        Assert.Equal(RotateOutcome.Invalid, (await store.RotateRefreshTokenAsync("h1", "h3", 30, 2000)).Outcome);
        Assert.Equal(RotateOutcome.Invalid, (await store.RotateRefreshTokenAsync("unknown", "h4", 30, 2000)).Outcome);
    }

    [SkippableFact]
    public async Task Racing_refreshes_of_one_token_let_exactly_one_through()
    {
        var store = await StoreAsync();
        string hash = Guid.NewGuid().ToString("N");
        await AccountAsync(store, hash);
        // Each caller offers a different successor hash, so the calls compete only for the token
        // they all present.
        var results = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() =>
            store.RotateRefreshTokenAsync(hash, hash + "-next-" + i, 10, 5000))));
        var winner = Assert.Single(results, r => r.Outcome == RotateOutcome.Rotated);
        // The first loser sees the spent token and ends the session; later ones find nothing left.
        Assert.Contains(results, r => r.Outcome == RotateOutcome.Reused);
        // Even the winner ends up signed out, because a losing call counts as reuse of the spent
        // token.
        Assert.False(await store.IsSessionActiveAsync(winner.Sid!, winner.Uid!));
    }

    [SkippableFact]
    public async Task An_expired_refresh_token_does_not_rotate()
    {
        var store = await StoreAsync();
        string hash = Guid.NewGuid().ToString("N");
        string uid = Guid.NewGuid().ToString("N");
        await store.CreateAccountAsync(uid, 1, Session(hash, expires: 100));
        // Now equals the expiry of 100: the limit is exclusive, and a token is already dead at
        // that very moment.
        Assert.Equal(RotateOutcome.Invalid, (await store.RotateRefreshTokenAsync(hash, "next", 100, 5000)).Outcome);
    }

    [SkippableFact]
    public async Task A_credential_belongs_to_one_account_and_one_per_provider()
    {
        var store = await StoreAsync();
        string a = await AccountAsync(store), b = await AccountAsync(store);
        string subject = Guid.NewGuid().ToString("N") + "@example.com";
        Assert.True(await store.AddCredentialAsync(a, "password", subject, "secret-a", 1));
        // Three refusals follow: a subject already taken by another account, a second password for
        // the same account, and an account that does not exist, which gives false and no
        // exception.
        Assert.False(await store.AddCredentialAsync(b, "password", subject, "secret-b", 1));
        Assert.False(await store.AddCredentialAsync(a, "password", "other-" + subject, "secret-c", 1));
        Assert.False(await store.AddCredentialAsync("no-such-account", "password", "x-" + subject, "s", 1));

        Assert.Equal(new CredentialRow(a, "password", subject, "secret-a"), await store.FindCredentialAsync("password", subject));
        Assert.Equal(["password"], (await store.GetAccountAsync(a))!.Providers);
        Assert.Empty((await store.GetAccountAsync(b))!.Providers);
    }

    [SkippableFact]
    public async Task A_store_transaction_is_granted_once_even_after_the_account_is_deleted()
    {
        var store = await StoreAsync();
        string a = await AccountAsync(store), b = await AccountAsync(store);
        string tx = "GPA." + Guid.NewGuid().ToString("N");
        Assert.True(await store.WithPlayerAsync(a, p => p.TryRecordPurchaseAsync(tx, 5)));
        Assert.False(await store.WithPlayerAsync(a, p => p.TryRecordPurchaseAsync(tx, 6)));
        // Ids are unique across all accounts, not per player, so another player is refused as
        // well.
        Assert.False(await store.WithPlayerAsync(b, p => p.TryRecordPurchaseAsync(tx, 7)));

        await store.WithPlayerAsync(a, async p => { await p.SaveAsync("{}", 1); return 0; });
        Assert.True(await store.DeleteAccountAsync(a));
        Assert.False(await store.DeleteAccountAsync(a));
        Assert.Null(await store.GetAccountAsync(a));
        await Assert.ThrowsAsync<AccountMissingException>(() => store.WithPlayerAsync(a, p => Task.FromResult(0)));
        string c = await AccountAsync(store);
        // A new account is still refused: the record of the purchase outlives the account that
        // made it.
        Assert.False(await store.WithPlayerAsync(c, p => p.TryRecordPurchaseAsync(tx, 8)));
    }

    [SkippableTheory]
    [InlineData("x' OR '1'='1")]
    [InlineData("'; DROP TABLE accounts; --")]
    [InlineData("\" OR \"\"=\"")]
    public async Task Hostile_text_is_only_ever_a_value(string hostile)
    {
        var store = await StoreAsync();
        string uid = await AccountAsync(store);
        // Pasted into a query, the first sample would match every account; null shows it was
        // compared as plain text.
        Assert.Null(await store.GetAccountAsync(hostile));
        Assert.Null(await store.FindCredentialAsync("password", hostile));
        Assert.True(await store.AddCredentialAsync(uid, "password", hostile + Guid.NewGuid(), hostile, 1));
        Assert.NotNull(await store.GetAccountAsync(uid));
    }
}

/// <summary>
/// Adds nothing of its own. The test runner skips abstract classes, so a database is covered only
/// once it has a concrete subclass like this.
/// </summary>
public sealed class SqliteStoreTests() : StoreTests(StoreKind.Sqlite);

/// <summary>Needs a PostgreSQL server (see <see cref="TestPostgres"/>).</summary>
public sealed class PostgresStoreTests() : StoreTests(StoreKind.Postgres)
{
    [SkippableFact]
    public async Task The_server_runs_on_postgres_end_to_end()
    {
        string schema = await TestPostgres.NewSchemaAsync();
        try
        {
            // The server is disposed when the try block ends, before the finally block drops the
            // schema it is using.
            await using var server = await ServerHarness.StartAsync(o => o.PostgresConnection = TestPostgres.InSchema(schema));
            var guest = await server.GuestAsync();
            var record = await server.ResultAsync("user", new JsonObject { ["API_TYPE"] = 1 }, guest.IdToken);
            Assert.Equal(server.Clock.GetUtcNow().ToUnixTimeMilliseconds(), record["CRDT"]!.GetValue<long>());
            Assert.Contains("postgres storage", server.Logs.All);
        }
        finally
        {
            await TestPostgres.DropSchemaAsync(schema);
        }
    }
}
