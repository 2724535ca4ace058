using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Backend.Storage;

/// <summary>
/// One SQLite file: the embedded default. Write transactions start with BEGIN IMMEDIATE, which takes the
/// file's write lock up front, so two writers to one player are simply run one after the other.
/// </summary>
internal sealed class SqliteGameStore : SqlGameStore
{
    private readonly string m_ConnectionString;

    public SqliteGameStore(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        m_ConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            // Waiting writers retry while the file is locked, up to this many seconds.
            DefaultTimeout = 30,
        }.ToString();
        FilePath = path;
    }

    public string FilePath { get; }

    // SQLite lets one writer in at a time and makes the others poll with sleeps, which under load costs far more
    // than the writes themselves; this instance's writers queue here instead and find the file free. Another
    // process on the same file still meets the busy timeout as before.
    private readonly SemaphoreSlim m_Writer = new(1, 1);

    protected override async ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct)
    {
        await m_Writer.WaitAsync(ct);
        return new StoreTurn(() => m_Writer.Release());
    }

    public override string Kind => "sqlite";

    protected override string ForUpdate => "";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(m_ConnectionString);
        await connection.OpenAsync(ct);
        await using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 30000;";
        await pragma.ExecuteNonQueryAsync(ct);
        return connection;
    }

    protected override ValueTask<DbTransaction> BeginAsync(DbConnection connection, CancellationToken ct) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    protected override async Task BeforeMigrateAsync(CancellationToken ct)
    {
        // Write-ahead logging lets readers (token checks) go on while one writer holds the lock; the setting
        // stays with the file.
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL;";
        await command.ExecuteNonQueryAsync(ct);
    }

    // ---- players --------------------------------------------------------------------------------------------

    /// <summary>
    /// One player's calls queue in this instance; the rule then runs on what was read, outside the file's write
    /// lock, and only its writes take the lock, in one short transaction at the end. That keeps the parsing and
    /// the rules of different players in parallel while SQLite writes one at a time. The stored version is checked
    /// as the row is written, so a writer of another process in between is a conflict (the call runs again), never
    /// a lost update; the account is looked at again inside the write, so a deleted player is never written back.
    /// </summary>
    public override async Task<T> WithPlayerAsync<T>(string uid, Func<IPlayerTransaction, Task<T>> work, CancellationToken ct = default)
    {
        using var playerTurn = await m_Players.EnterAsync(uid, ct);
        await using var connection = await OpenAsync(ct);
        var reader = new Db(connection, null, ct);
        if (await reader.ScalarStringAsync("SELECT uid FROM accounts WHERE uid = @u", ("u", uid)) == null)
            throw new AccountMissingException();
        string? document = null;
        long version = 0;
        await reader.QueryAsync("SELECT document, version FROM players WHERE uid = @u", r =>
        {
            document = r.GetString(0);
            version = Convert.ToInt64(r.GetValue(1));
        }, ("u", uid));

        var player = new PendingPlayer(reader, uid, document, version);
        T result = await work(player);
        if (player.Aborted || (player.Saved == null && player.Purchases.Count == 0)) return result;

        using var writeTurn = await EnterWriteAsync(ct);
        await using var transaction = await BeginAsync(connection, ct);
        var db = new Db(connection, transaction, ct);
        if (await db.ScalarStringAsync("SELECT uid FROM accounts WHERE uid = @u", ("u", uid)) == null)
            throw new AccountMissingException();
        if (player.Saved is { } saved)
        {
            int changed = version == 0
                ? await db.ExecuteAsync(
                    "INSERT INTO players (uid, document, version, updated) VALUES (@u, @d, @n, @t) ON CONFLICT DO NOTHING",
                    ("u", uid), ("d", saved.Document), ("n", player.Version), ("t", saved.Now))
                : await db.ExecuteAsync(
                    "UPDATE players SET document = @d, version = @n, updated = @t WHERE uid = @u AND version = @v",
                    ("d", saved.Document), ("n", player.Version), ("t", saved.Now), ("u", uid), ("v", version));
            if (changed != 1) throw new StoreConflictException("the player's record changed during the transaction");
        }
        foreach (var (transactionId, now) in player.Purchases)
        {
            int added = await db.ExecuteAsync(
                "INSERT INTO purchases (transaction_id, uid, granted_at) VALUES (@x, @u, @t) ON CONFLICT DO NOTHING",
                ("x", transactionId), ("u", uid), ("t", now));
            if (added != 1) throw new StoreConflictException("the store transaction was recorded by another call meanwhile");
        }
        await transaction.CommitAsync(ct);
        return result;
    }

    /// <summary>The player's record as read, with the writes the rule asked for kept until the end.</summary>
    private sealed class PendingPlayer(Db reader, string uid, string? document, long version) : IPlayerTransaction
    {
        public string Uid { get; } = uid;
        public string? Document { get; private set; } = document;
        public long Version { get; private set; } = version;
        public bool Aborted { get; private set; }
        public (string Document, long Now)? Saved { get; private set; }
        public List<(string TransactionId, long Now)> Purchases { get; } = new();

        public Task SaveAsync(string newDocument, long now)
        {
            Saved = (newDocument, now);
            Document = newDocument;
            Version++;
            return Task.CompletedTask;
        }

        public async Task<bool> TryRecordPurchaseAsync(string transactionId, long now)
        {
            if (Purchases.Exists(p => p.TransactionId == transactionId)) return false;
            if (await reader.ScalarLongAsync("SELECT 1 FROM purchases WHERE transaction_id = @x", ("x", transactionId)) != null)
                return false;
            // Written with the record; if another call records the same id first, this one runs again and sees it.
            Purchases.Add((transactionId, now));
            return true;
        }

        public void Abort() => Aborted = true;
    }

    private readonly PlayerQueues m_Players = new();

    public override ValueTask DisposeAsync()
    {
        // Pooled handles keep the file open; release them so that the folder can be removed.
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
