using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Backend.Storage;

/// <summary>
/// One SQLite file: the embedded default. Write transactions start with BEGIN IMMEDIATE, which takes the
/// file's write lock up front, so two writers to one player are simply run one after the other.
/// </summary>
internal sealed partial class SqliteGameStore : SqlGameStore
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
        m_Batcher = new WriteBatcher(m_ConnectionString, m_Writer);
    }

    private readonly WriteBatcher m_Batcher;

    private const string kCONNECTION_PRAGMAS = "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 30000;";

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
        // The settings belong to the database handle, which the pool hands out again and again: once is enough.
        if (!s_Configured.TryGetValue(connection.Handle!, out _))
        {
            await using var pragma = connection.CreateCommand();
            pragma.CommandText = kCONNECTION_PRAGMAS;
            await pragma.ExecuteNonQueryAsync(ct);
            s_Configured.TryAdd(connection.Handle!, s_Yes);
        }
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
    /// lock, and only its writes take the lock at the end. That keeps the parsing and the rules of different players
    /// in parallel while SQLite writes one at a time. The stored version is checked as the row is written, so a
    /// writer of another process in between is a conflict (the call runs again), never a lost update; the account is
    /// looked at again inside the write, so a deleted player is never written back. The call returns only once its
    /// write is committed.
    /// </summary>
    public override async Task<T> WithPlayerAsync<T>(string uid, Func<IPlayerTransaction, Task<T>> work, CancellationToken ct = default)
    {
        using var playerTurn = await m_Players.EnterAsync(uid, ct);
        PendingPlayer player;
        T result;
        await using (var connection = await OpenAsync(ct))
        {
            var reader = new Db(connection, null, ct);
            // The account and the record in one read, so both are of the same moment.
            bool account = false;
            string? document = null;
            long version = 0;
            await reader.QueryAsync(
                "SELECT p.document, p.version FROM accounts a LEFT JOIN players p ON p.uid = a.uid WHERE a.uid = @u", r =>
                {
                    account = true;
                    if (r.IsDBNull(0)) return;
                    document = r.GetString(0);
                    version = r.GetInt64(1);
                }, ("u", uid));
            if (!account) throw new AccountMissingException();

            player = new PendingPlayer(reader, uid, document, version);
            result = await work(player);
        }
        if (player.Aborted || (player.Saved == null && player.Purchases.Count == 0)) return result;

        ct.ThrowIfCancellationRequested();
        await m_Batcher.WriteAsync(player);
        return result;
    }

    /// <summary>The player's record as read, with the writes the rule asked for kept until the end.</summary>
    private sealed class PendingPlayer(Db reader, string uid, string? document, long version) : IPlayerTransaction
    {
        public string Uid { get; } = uid;
        public string? Document { get; private set; } = document;
        public long Version { get; private set; } = version;
        /// <summary>The version the record had when it was read (0: none).</summary>
        public long ReadVersion { get; } = version;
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

    private static readonly ConditionalWeakTable<SQLitePCL.sqlite3, object> s_Configured = new();
    private static readonly object s_Yes = new();

    public override async ValueTask DisposeAsync()
    {
        // Writes already handed to the writer are finished first.
        await m_Batcher.DisposeAsync();
        // Pooled handles keep the file open; release them so that the folder can be removed.
        SqliteConnection.ClearAllPools();
    }
}
