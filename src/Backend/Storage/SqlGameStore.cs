/*
 * Runs the store's reads and writes as SQL through Db, which binds parameters and carries the
 * connection and any transaction. Plain reads open a connection of their own; writes pass through
 * InTransactionAsync, which takes the writer turn, opens, begins, runs the work and then commits
 * or rolls back. MigrateAsync has to run before the other methods, since it creates the tables
 * they use. Player work, credential linking and account deletion meet on the account row, which
 * serves as the lock between them.
 */
using System.Data;
using System.Data.Common;
using System.Text.Json;

namespace Backend.Storage;

/// <summary>
/// The store's rules written once over ADO.NET; the two databases differ only in how a connection opens,
/// how a write transaction starts and how a row is locked. Every value reaches the SQL as a parameter.
/// </summary>
internal abstract partial class SqlGameStore : IGameStore
{
    public abstract string Kind { get; }

    /// <summary>
    /// The caller owns the connection and disposes it; the methods here do so with await using.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Starts a transaction that may write (SQLite takes the write lock here).</summary>
    protected abstract ValueTask<DbTransaction> BeginAsync(DbConnection connection, CancellationToken ct);

    /// <summary>Appended to a SELECT that must hold its row until the transaction ends.</summary>
    protected abstract string ForUpdate { get; }

    /// <summary>Keeps two instances from migrating at once.</summary>
    protected virtual Task LockForMigrationAsync(Db db) => Task.CompletedTask;

    /// <summary>
    /// Runs before MigrateAsync takes a writer turn or opens its transaction, so an override can do
    /// work that must happen outside one.
    /// </summary>
    protected virtual Task BeforeMigrateAsync(CancellationToken ct) => Task.CompletedTask;

    public abstract ValueTask DisposeAsync();

    // ---- schema ---------------------------------------------------------------------------------------------

    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await BeforeMigrateAsync(ct);
        // Pending steps and their version rows share one transaction, so a failing step leaves the
        // schema as it was before the call.
        await InTransactionAsync(async db =>
        {
            // The lock comes before the version is read: an instance that had to wait then sees
            // the steps the other one committed and skips them.
            await LockForMigrationAsync(db);
            await db.ExecuteAsync(Migrations.CreateVersionTable);
            // MAX over an empty table is NULL, which becomes 0, so a new database runs from step
            // 1.
            long current = await db.ScalarLongAsync("SELECT COALESCE(MAX(version), 0) FROM schema_version") ?? 0;
            foreach (var step in Migrations.All)
            {
                // The comparison is with the highest applied number: at version 2, steps 3 and 4
                // run. A new step therefore needs a number above those already shipped and belongs
                // at the end of the list, which is run in order.
                if (step.Version <= current) continue;
                foreach (string sql in step.Statements) await db.ExecuteAsync(sql);
                await db.ExecuteAsync("INSERT INTO schema_version (version, name, applied) VALUES (@v, @n, @t)",
                    ("v", step.Version), ("n", step.Name), ("t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            }
            return 0;
        }, ct);
    }

    /// <summary>
    /// Gives 0 for an empty version table. The table itself must exist, so the query fails on a
    /// database where MigrateAsync has not run.
    /// </summary>
    public async Task<int> GetSchemaVersionAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        var db = new Db(connection, null, ct);
        return (int)(await db.ScalarLongAsync("SELECT COALESCE(MAX(version), 0) FROM schema_version") ?? 0);
    }

    // ---- accounts and sessions -----------------------------------------------------------------------------

    public Task CreateAccountAsync(string uid, long now, NewSession session, CancellationToken ct = default) =>
        InTransactionAsync(async db =>
        {
            // A uid already in use breaks the primary key and throws, which also keeps the session
            // below from being stored. The "[]" is the empty JSON list that ParseProviders reads
            // back.
            await db.ExecuteAsync("INSERT INTO accounts (uid, created, providers) VALUES (@u, @t, @p)",
                ("u", uid), ("t", now), ("p", "[]"));
            await InsertSessionAsync(db, uid, now, session);
            return 0;
        }, ct);

    /// <summary>
    /// Adds a further sign-in beside those the account has; each sid can be revoked without
    /// touching the others.
    /// </summary>
    public Task CreateSessionAsync(string uid, long now, NewSession session, CancellationToken ct = default) =>
        InTransactionAsync(async db =>
        {
            await InsertSessionAsync(db, uid, now, session);
            return 0;
        }, ct);

    /// <summary>
    /// Works on the caller's Db, so the session and its first refresh token are committed together.
    /// A revoked value of 0 marks a live session; otherwise it holds the time of revocation.
    /// </summary>
    private static async Task InsertSessionAsync(Db db, string uid, long now, NewSession session)
    {
        await db.ExecuteAsync("INSERT INTO sessions (sid, uid, created, revoked) VALUES (@s, @u, @t, 0)",
            ("s", session.Sid), ("u", uid), ("t", now));
        await InsertRefreshAsync(db, session.RefreshHash, session.Sid, uid, now, session.RefreshExpires);
    }

    /// <summary>
    /// A spent value of 0 marks a token not yet exchanged; RotateRefreshTokenAsync later writes the
    /// time of exchange there.
    /// </summary>
    private static Task InsertRefreshAsync(Db db, string hash, string sid, string uid, long now, long expires) =>
        db.ExecuteAsync("INSERT INTO refresh_tokens (token_hash, sid, uid, issued, expires, spent) " +
                        "VALUES (@h, @s, @u, @t, @e, 0)",
            ("h", hash), ("s", sid), ("u", uid), ("t", now), ("e", expires));

    public async Task<AccountRow?> GetAccountAsync(string uid, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        var db = new Db(connection, null, ct);
        AccountRow? row = null;
        // The uid is the primary key, so the callback runs at most once; with no match row stays
        // null.
        await db.QueryAsync("SELECT uid, created, providers FROM accounts WHERE uid = @u", r =>
        {
            row = new AccountRow(r.GetString(0), Convert.ToInt64(r.GetValue(1)), ParseProviders(r.GetString(2)));
        }, ("u", uid));
        return row;
    }

    /// <summary>
    /// True when the account row existed. The remaining statements run either way, so repeating the
    /// call does no harm and returns false.
    /// </summary>
    public Task<bool> DeleteAccountAsync(string uid, CancellationToken ct = default) =>
        InTransactionAsync(async db =>
        {
            // The account row first: it is the lock every player transaction takes, so none runs half-way
            // through a deletion.
            int removed = await db.ExecuteAsync("DELETE FROM accounts WHERE uid = @u", ("u", uid));
            await db.ExecuteAsync("DELETE FROM refresh_tokens WHERE uid = @u", ("u", uid));
            await db.ExecuteAsync("DELETE FROM sessions WHERE uid = @u", ("u", uid));
            await db.ExecuteAsync("DELETE FROM credentials WHERE uid = @u", ("u", uid));
            await db.ExecuteAsync("DELETE FROM players WHERE uid = @u", ("u", uid));
            // The purchase row outlives the account, so its transaction id stays taken and
            // TryRecordPurchaseAsync refuses it for another account.
            await db.ExecuteAsync("UPDATE purchases SET uid = NULL WHERE uid = @u", ("u", uid));
            // Their events stay in the counts but no longer say whose they were.
            await db.ExecuteAsync("UPDATE analytics_events SET uid = NULL WHERE uid = @u", ("u", uid));
            await db.ExecuteAsync("UPDATE attribution_events SET uid = NULL WHERE uid = @u", ("u", uid));
            return removed > 0;
        }, ct);

    public async Task<bool> IsSessionActiveAsync(string sid, string uid, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        var db = new Db(connection, null, ct);
        long? revoked = await db.ScalarLongAsync("SELECT revoked FROM sessions WHERE sid = @s AND uid = @u",
            ("s", sid), ("u", uid));
        // With no matching row revoked is null, and null == 0 is false. An unknown sid, a sid of
        // another uid and a deleted account's session thus count as inactive, like a revoked one.
        return revoked == 0;
    }

    public Task RevokeSessionAsync(string sid, long now, CancellationToken ct = default) =>
        InTransactionAsync(db => RevokeAsync(db, sid, now), ct);

    private static async Task<int> RevokeAsync(Db db, string sid, long now)
    {
        // The session row stays (marked) so that its id tokens are refused until they expire; its refresh
        // tokens are of no further use to anyone.
        await db.ExecuteAsync("DELETE FROM refresh_tokens WHERE sid = @s", ("s", sid));
        // The revoked = 0 condition keeps the first revocation time when a session is revoked
        // again; the count is then 0.
        return await db.ExecuteAsync("UPDATE sessions SET revoked = @t WHERE sid = @s AND revoked = 0",
            ("t", now), ("s", sid));
    }

    /// <summary>
    /// Exchanges a refresh token for the next one of the same session. The checks run in a fixed
    /// order: unknown token, revoked session, spent token, expired token.
    /// </summary>
    public Task<RotateResult> RotateRefreshTokenAsync(string presentedHash, string nextHash, long now,
        long nextExpires, CancellationToken ct = default) =>
        InTransactionAsync(async db =>
        {
            string? sid = null, uid = null;
            long expires = 0, spent = 0;
            // Where ForUpdate locks the row, two calls with the same token run one after the
            // other, and the second finds it spent.
            await db.QueryAsync("SELECT sid, uid, expires, spent FROM refresh_tokens WHERE token_hash = @h" + ForUpdate,
                r =>
                {
                    sid = r.GetString(0);
                    uid = r.GetString(1);
                    expires = Convert.ToInt64(r.GetValue(2));
                    spent = Convert.ToInt64(r.GetValue(3));
                }, ("h", presentedHash));
            if (sid == null || uid == null) return new RotateResult(RotateOutcome.Invalid);
            long? revoked = await db.ScalarLongAsync("SELECT revoked FROM sessions WHERE sid = @s" + ForUpdate, ("s", sid));
            // A missing session row gives null, and null != 0 is true, so it is refused like a
            // revoked one.
            if (revoked != 0) return new RotateResult(RotateOutcome.Invalid);
            // Tested before expiry, so a late replay still counts as reuse. A token spent at 100
            // that expires at 500 and comes back at 600 gives Reused, not Invalid, while its row
            // is kept.
            if (spent != 0)
            {
                // Someone holds a token that was already exchanged: either the player or a thief is replaying
                // it. Neither can be told apart, so the whole sign-in ends.
                await RevokeAsync(db, sid, now);
                // Returned rather than thrown, because an exception would roll back the revocation
                // just made.
                return new RotateResult(RotateOutcome.Reused, uid, sid);
            }
            // The expiry moment itself is already too late: a token with expires 1000 is refused
            // at now 1000.
            if (expires <= now) return new RotateResult(RotateOutcome.Invalid);

            int changed = await db.ExecuteAsync(
                "UPDATE refresh_tokens SET spent = @t WHERE token_hash = @h AND spent = 0", ("t", now), ("h", presentedHash));
            // Zero rows means the token was spent or removed after it was read, so no successor is
            // issued.
            if (changed != 1) return new RotateResult(RotateOutcome.Invalid);
            // The new token keeps the sid, which is how revoking the session reaches its whole
            // family. A nextHash already stored would throw and undo the spending above.
            await InsertRefreshAsync(db, nextHash, sid, uid, now, nextExpires);
            // Spent tokens are kept until they would have expired, for reuse detection; then they go.
            await db.ExecuteAsync("DELETE FROM refresh_tokens WHERE sid = @s AND spent <> 0 AND expires < @t",
                ("s", sid), ("t", now));
            return new RotateResult(RotateOutcome.Rotated, uid, sid);
        }, ct);

    // ---- credentials ----------------------------------------------------------------------------------------

    public Task<bool> AddCredentialAsync(string uid, string provider, string subject, string secret, long now,
        CancellationToken ct = default) =>
        InTransactionAsync(async db =>
        {
            // Locking the account row makes links to one account take turns, so the provider list
            // read here is not overwritten by a parallel link. The column is NOT NULL, so null
            // means there is no such account.
            string? providersText = await db.ScalarStringAsync("SELECT providers FROM accounts WHERE uid = @u" + ForUpdate,
                ("u", uid));
            if (providersText == null) return false;
            // Two cases are refused: the subject is already linked to some account, or this
            // account already has a credential of that provider, even with another subject.
            long? taken = await db.ScalarLongAsync(
                "SELECT COUNT(*) FROM credentials WHERE (provider = @p AND subject = @s) OR (uid = @u AND provider = @p)",
                ("p", provider), ("s", subject), ("u", uid));
            if (taken > 0) return false;
            // The account lock does not stop another account from claiming the same subject after
            // the count. The conflict clause turns that race into 0 added rows, and so into false,
            // instead of an exception.
            int added = await db.ExecuteAsync(
                "INSERT INTO credentials (provider, subject, uid, secret, created) VALUES (@p, @s, @u, @x, @t) " +
                "ON CONFLICT DO NOTHING",
                ("p", provider), ("s", subject), ("u", uid), ("x", secret), ("t", now));
            if (added != 1) return false;
            var providers = ParseProviders(providersText).ToList();
            // The account's JSON list repeats what the credentials table holds, so it is updated
            // in the same transaction.
            if (!providers.Contains(provider)) providers.Add(provider);
            await db.ExecuteAsync("UPDATE accounts SET providers = @p WHERE uid = @u",
                ("p", JsonSerializer.Serialize(providers)), ("u", uid));
            return true;
        }, ct);

    /// <summary>
    /// Provider and subject form the primary key, so one row at most matches. The secret is
    /// returned as stored; nothing is compared here.
    /// </summary>
    public async Task<CredentialRow?> FindCredentialAsync(string provider, string subject, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        var db = new Db(connection, null, ct);
        CredentialRow? row = null;
        await db.QueryAsync("SELECT uid, provider, subject, secret FROM credentials WHERE provider = @p AND subject = @s",
            r => row = new CredentialRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3)),
            ("p", provider), ("s", subject));
        return row;
    }

    // ---- server data ----------------------------------------------------------------------------------------

    public async Task<string?> GetServerDataAsync(string name, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        var db = new Db(connection, null, ct);
        // The value column is NOT NULL, so null means that no record has this name.
        return await db.ScalarStringAsync("SELECT value FROM server_data WHERE name = @n", ("n", name));
    }

    public async Task<IReadOnlyDictionary<string, string>> ListServerDataAsync(string prefix, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        var db = new Db(connection, null, ct);
        // Sorting here by ordinal makes the order independent of the database's collation.
        var found = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // A prefix compare instead of LIKE, so that '%' or '_' in a name mean nothing special.
        await db.QueryAsync("SELECT name, value FROM server_data WHERE substr(name, 1, @l) = @p",
            r => found[r.GetString(0)] = r.GetString(1), ("l", prefix.Length), ("p", prefix));
        return found;
    }

    public Task SetServerDataAsync(IReadOnlyDictionary<string, string> records, long now, CancellationToken ct = default) =>
        InTransactionAsync(async db =>
        {
            // Existing names are overwritten, and names missing from the records keep their value.
            // One transaction covers the set, so a failure midway changes none of them.
            foreach (var (name, value) in records)
                await db.ExecuteAsync(
                    "INSERT INTO server_data (name, value, updated) VALUES (@n, @v, @t) " +
                    "ON CONFLICT (name) DO UPDATE SET value = excluded.value, updated = excluded.updated",
                    ("n", name), ("v", value), ("t", now));
            return 0;
        }, ct);

    // ---- players --------------------------------------------------------------------------------------------

    public virtual Task<T> WithPlayerAsync<T>(string uid, Func<IPlayerTransaction, Task<T>> work, CancellationToken ct = default) =>
        InTransactionAsync(async db =>
        {
            // The account row is the player's lock: it always exists while the player does, so there is no
            // race between two first writes of a new record.
            string? owner = await db.ScalarStringAsync("SELECT uid FROM accounts WHERE uid = @u" + ForUpdate, ("u", uid));
            if (owner == null) throw new AccountMissingException();
            // A null document with version 0 stands for a player with no record yet; SaveAsync
            // chooses between INSERT and UPDATE by it.
            string? document = null;
            long version = 0;
            await db.QueryAsync("SELECT document, version FROM players WHERE uid = @u", r =>
            {
                document = r.GetString(0);
                version = Convert.ToInt64(r.GetValue(1));
            }, ("u", uid));
            var player = new PlayerTransaction(db, uid, document, version);
            // The work runs while the transaction and connection are held, so slow work delays
            // this player's other calls. An exception from it rolls back everything done through
            // player.
            T result = await work(player);
            // The work can reach only the player object, so its flag is handed to Db, where
            // InTransactionAsync looks. The result is still returned after an abort.
            if (player.Aborted) db.Abort();
            return result;
        }, ct);

    /// <summary>
    /// Usable only while the work runs, since its Db belongs to a connection that is disposed
    /// afterwards.
    /// </summary>
    private sealed class PlayerTransaction(Db db, string uid, string? document, long version) : IPlayerTransaction
    {
        public string Uid { get; } = uid;
        public string? Document { get; private set; } = document;
        public long Version { get; private set; } = version;
        public bool Aborted { get; private set; }

        /// <summary>
        /// May be called repeatedly within one transaction: the first save of a new record inserts
        /// version 1, the next updates where version = 1 and makes it 2.
        /// </summary>
        public async Task SaveAsync(string newDocument, long now)
        {
            int changed;
            if (Version == 0)
                changed = await db.ExecuteAsync(
                    "INSERT INTO players (uid, document, version, updated) VALUES (@u, @d, 1, @t) ON CONFLICT DO NOTHING",
                    ("u", Uid), ("d", newDocument), ("t", now));
            else
                changed = await db.ExecuteAsync(
                    "UPDATE players SET document = @d, version = version + 1, updated = @t WHERE uid = @u AND version = @v",
                    ("d", newDocument), ("t", now), ("u", Uid), ("v", Version));
            // Zero rows means the record was created or changed since it was read. Throwing undoes
            // the whole transaction, including purchases recorded in it.
            if (changed != 1) throw new StoreConflictException("the player's record changed during the transaction");
            Document = newDocument;
            // Follows the version the SQL just wrote, so that the next save matches the row.
            Version++;
        }

        /// <summary>
        /// False when the transaction id is already recorded, for whichever account. The record
        /// commits or rolls back together with the saves of the same transaction, so a purchase and
        /// its grant cannot part.
        /// </summary>
        public async Task<bool> TryRecordPurchaseAsync(string transactionId, long now) =>
            await db.ExecuteAsync(
                "INSERT INTO purchases (transaction_id, uid, granted_at) VALUES (@x, @u, @t) ON CONFLICT DO NOTHING",
                ("x", transactionId), ("u", Uid), ("t", now)) == 1;

        /// <summary>
        /// Sets a flag and stops nothing: later statements still run, and the rollback comes when
        /// the work has returned.
        /// </summary>
        public void Abort() => Aborted = true;
    }

    // ---- plumbing -------------------------------------------------------------------------------------------

    /// <summary>Waits for this instance's turn to write, when the database lets only one writer in at a time;
    /// the returned handle ends the turn. Null when writers need no queue of ours.</summary>
    protected virtual ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    /// <summary>
    /// The turn is taken before the connection, so a queued writer holds no connection while it
    /// waits. Disposal runs in reverse order, so the turn ends after the transaction and connection
    /// are closed.
    /// </summary>
    protected async Task<T> InTransactionAsync<T>(Func<Db, Task<T>> work, CancellationToken ct)
    {
        using var turn = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var transaction = await BeginAsync(connection, ct);
        var db = new Db(connection, transaction, ct);
        // If the work throws, neither branch below is reached and disposing the uncommitted
        // transaction rolls it back.
        T result = await work(db);
        if (db.Aborted) await transaction.RollbackAsync(ct);
        else await transaction.CommitAsync(ct);
        return result;
    }

    /// <summary>
    /// Malformed JSON and a JSON null both read as an empty list, so a damaged column does not make
    /// the account unreadable.
    /// </summary>
    private static IReadOnlyList<string> ParseProviders(string text)
    {
        try { return JsonSerializer.Deserialize<List<string>>(text) ?? []; }
        catch (JsonException) { return []; }
    }

    /// <summary>One connection (and maybe transaction) with parameterised helpers.</summary>
    protected sealed class Db(DbConnection connection, DbTransaction? transaction, CancellationToken ct)
    {
        public bool Aborted { get; private set; }

        public DbConnection Connection => connection;

        public void Abort() => Aborted = true;

        private DbCommand Command(string sql, (string Name, object? Value)[] args)
        {
            var command = connection.CreateCommand();
            command.CommandText = sql;
            command.Transaction = transaction;
            foreach (var (name, value) in args)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = "@" + name;
                // ADO.NET takes a null Value as a parameter not supplied; DBNull is what stores
                // NULL.
                parameter.Value = value ?? DBNull.Value;
                if (value is string) parameter.DbType = DbType.String;
                command.Parameters.Add(parameter);
            }
            return command;
        }

        /// <summary>
        /// Returns the number of affected rows. Callers rely on it to tell success from a skipped
        /// insert, which counts 0 under ON CONFLICT DO NOTHING.
        /// </summary>
        public async Task<int> ExecuteAsync(string sql, params (string Name, object? Value)[] args)
        {
            await using var command = Command(sql, args);
            return await command.ExecuteNonQueryAsync(ct);
        }

        /// <summary>
        /// Null stands for both no row and a NULL value. Convert accepts whichever integer type the
        /// driver returns.
        /// </summary>
        public async Task<long?> ScalarLongAsync(string sql, params (string Name, object? Value)[] args)
        {
            await using var command = Command(sql, args);
            object? value = await command.ExecuteScalarAsync(ct);
            return value == null || value is DBNull ? null : Convert.ToInt64(value);
        }

        public async Task<string?> ScalarStringAsync(string sql, params (string Name, object? Value)[] args)
        {
            await using var command = Command(sql, args);
            object? value = await command.ExecuteScalarAsync(ct);
            return value as string;
        }

        /// <summary>
        /// Calls row once per result row, and not at all for an empty result, so callers set their
        /// defaults beforehand. The callback must copy values out at once, because the reader then
        /// moves on.
        /// </summary>
        public async Task QueryAsync(string sql, Action<DbDataReader> row, params (string Name, object? Value)[] args)
        {
            await using var command = Command(sql, args);
            await using var reader = await command.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct)) row(reader);
        }
    }
}

/// <summary>The account was deleted (or never existed) while a token for it was still in use.</summary>
public sealed class AccountMissingException() : Exception("no such account");
