using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Backend.Storage;

internal sealed partial class SqliteGameStore
{
    /// <summary>
    /// Every player write of this instance goes through one writer with its own open connection. Whatever has queued
    /// up while the previous transaction ran is written in the next one, so one BEGIN/COMMIT serves many players and
    /// the file's write lock changes hands once per batch rather than once per call. Each player's part is checked
    /// on its own (account still there, version unchanged, purchase id new); a part that fails is rolled back to its
    /// savepoint and only its caller hears of it. Callers hear nothing until the batch is committed.
    /// </summary>
    private sealed class WriteBatcher : IAsyncDisposable
    {
        // A bound on how long the first of a batch waits for the last: far more than one burst of players.
        private const int kMAX_BATCH = 256;

        private readonly string m_ConnectionString;
        private readonly SemaphoreSlim m_WriteLock;
        private readonly Channel<Pending> m_Queue = Channel.CreateUnbounded<Pending>(
            new UnboundedChannelOptions { SingleReader = true, SingleWriter = false });
        private readonly Task m_Loop;
        private readonly Checkpointer m_Checkpointer;

        private SqliteConnection? m_Connection;
        private SqliteCommand? m_Account, m_Insert, m_Update, m_Purchase;

        public WriteBatcher(string connectionString, SemaphoreSlim writeLock)
        {
            // Its own handle, not one of the pool: it stays open for the life of the store and closes with it.
            m_ConnectionString = new SqliteConnectionStringBuilder(connectionString) { Pooling = false }.ToString();
            m_WriteLock = writeLock;
            m_Checkpointer = new Checkpointer(connectionString);
            m_Loop = Task.Run(RunAsync);
        }

        private sealed class Pending(PendingPlayer player)
        {
            public readonly PendingPlayer Player = player;
            public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
            public Exception? Failure;
        }

        /// <summary>Completes when the player's writes are committed; throws <see cref="StoreConflictException"/> or
        /// <see cref="AccountMissingException"/> when they were refused, and nothing of them is kept.</summary>
        public Task WriteAsync(PendingPlayer player)
        {
            var pending = new Pending(player);
            if (!m_Queue.Writer.TryWrite(pending)) throw new ObjectDisposedException(nameof(SqliteGameStore));
            return pending.Done.Task;
        }

        private async Task RunAsync()
        {
            var batch = new List<Pending>(kMAX_BATCH);
            var reader = m_Queue.Reader;
            while (await reader.WaitToReadAsync())
            {
                batch.Clear();
                while (batch.Count < kMAX_BATCH && reader.TryRead(out var pending)) batch.Add(pending);
                await m_WriteLock.WaitAsync();
                try
                {
                    WriteBatch(batch);
                }
                finally
                {
                    m_WriteLock.Release();
                }
                foreach (var pending in batch)
                {
                    if (pending.Failure == null) pending.Done.TrySetResult();
                    else pending.Done.TrySetException(pending.Failure);
                }
            }
        }

        private void WriteBatch(List<Pending> batch)
        {
            try
            {
                WriteTogether(batch);
            }
            catch (Exception) when (batch.Count > 1)
            {
                // Something beyond one player's checks failed the whole transaction (a full disk, a damaged file):
                // each part is tried alone so that only the calls it really concerns fail.
                DropConnection();
                foreach (var pending in batch)
                {
                    try
                    {
                        WriteTogether([pending]);
                    }
                    catch (Exception alone)
                    {
                        DropConnection();
                        pending.Failure = alone;
                    }
                }
            }
            catch (Exception e)
            {
                DropConnection();
                batch[0].Failure = e;
            }
        }

        /// <summary>One transaction for the whole batch; a refused part leaves its <see cref="Pending.Failure"/> set
        /// and nothing of it written.</summary>
        private void WriteTogether(IReadOnlyList<Pending> batch)
        {
            var connection = Connection();
            using var transaction = connection.BeginTransaction(deferred: false);
            m_Account!.Transaction = m_Insert!.Transaction = m_Update!.Transaction = m_Purchase!.Transaction = transaction;
            foreach (var pending in batch)
            {
                pending.Failure = null;
                var player = pending.Player;
                // A record write checks the account itself; a part without one asks first.
                if (player.Saved == null && !AccountExists(player.Uid))
                {
                    pending.Failure = new AccountMissingException();
                    continue;
                }
                // Only a part that writes more than one row can be left half-written by its own refusal.
                bool guarded = player.Purchases.Count > 0 && player.Saved != null;
                if (guarded) transaction.Save("part");
                pending.Failure = WritePart(player);
                if (!guarded) continue;
                if (pending.Failure != null) transaction.Rollback("part");
                transaction.Release("part");
            }
            transaction.Commit();
            m_Checkpointer.Committed();
        }

        private bool AccountExists(string uid)
        {
            m_Account!.Parameters[0].Value = uid;
            return m_Account.ExecuteScalar() != null;
        }

        private Exception? WritePart(PendingPlayer player)
        {
            if (player.Saved is { } saved)
            {
                var command = player.ReadVersion == 0 ? m_Insert! : m_Update!;
                command.Parameters["@u"].Value = player.Uid;
                command.Parameters["@d"].Value = saved.Document;
                command.Parameters["@n"].Value = player.Version;
                command.Parameters["@t"].Value = saved.Now;
                if (player.ReadVersion != 0) command.Parameters["@v"].Value = player.ReadVersion;
                if (command.ExecuteNonQuery() != 1)
                    return AccountExists(player.Uid)
                        ? new StoreConflictException("the player's record changed during the transaction")
                        : new AccountMissingException();
            }
            foreach (var (transactionId, now) in player.Purchases)
            {
                m_Purchase!.Parameters["@x"].Value = transactionId;
                m_Purchase.Parameters["@u"].Value = player.Uid;
                m_Purchase.Parameters["@t"].Value = now;
                if (m_Purchase.ExecuteNonQuery() != 1)
                    return new StoreConflictException("the store transaction was recorded by another call meanwhile");
            }
            return null;
        }

        private SqliteConnection Connection()
        {
            if (m_Connection != null) return m_Connection;
            var connection = new SqliteConnection(m_ConnectionString);
            try
            {
                connection.Open();
                using (var pragma = connection.CreateCommand())
                {
                    // This connection commits nearly every write, so SQLite's own checkpoints (and their flush to
                    // disk) would all land inside the write lock; the checkpointer does them beside it instead.
                    pragma.CommandText = kCONNECTION_PRAGMAS + " PRAGMA wal_autocheckpoint = 0;";
                    pragma.ExecuteNonQuery();
                }
                m_Account = Prepared(connection, "SELECT 1 FROM accounts WHERE uid = @u", "@u");
                m_Insert = Prepared(connection,
                    "INSERT INTO players (uid, document, version, updated) SELECT @u, @d, @n, @t " +
                    "WHERE EXISTS (SELECT 1 FROM accounts WHERE uid = @u) ON CONFLICT DO NOTHING",
                    "@u", "@d", "@n", "@t");
                m_Update = Prepared(connection,
                    "UPDATE players SET document = @d, version = @n, updated = @t WHERE uid = @u AND version = @v " +
                    "AND EXISTS (SELECT 1 FROM accounts WHERE uid = @u)",
                    "@d", "@n", "@t", "@u", "@v");
                m_Purchase = Prepared(connection,
                    "INSERT INTO purchases (transaction_id, uid, granted_at) VALUES (@x, @u, @t) ON CONFLICT DO NOTHING",
                    "@x", "@u", "@t");
            }
            catch
            {
                connection.Dispose();
                throw;
            }
            m_Connection = connection;
            return connection;
        }

        /// <summary>A command kept for the connection's life, so SQLite compiles its statement once.</summary>
        private static SqliteCommand Prepared(SqliteConnection connection, string sql, params string[] names)
        {
            var command = connection.CreateCommand();
            command.CommandText = sql;
            foreach (string name in names) command.Parameters.Add(new SqliteParameter { ParameterName = name });
            return command;
        }

        private void DropConnection()
        {
            foreach (var command in new[] { m_Account, m_Insert, m_Update, m_Purchase }) command?.Dispose();
            m_Account = m_Insert = m_Update = m_Purchase = null;
            m_Connection?.Dispose();
            m_Connection = null;
        }

        public async ValueTask DisposeAsync()
        {
            m_Queue.Writer.TryComplete();
            await m_Loop;
            DropConnection();
            await m_Checkpointer.DisposeAsync();
        }
    }

    /// <summary>
    /// Copies the write-ahead log back into the database file every so many commits, on a connection of its own. A
    /// passive checkpoint takes no write lock, so writers go on meanwhile; the file stays as durable as before, since
    /// every commit is in the log either way.
    /// </summary>
    private sealed class Checkpointer : IAsyncDisposable
    {
        // SQLite's own rule is about a thousand pages; a batch commit writes a few dozen.
        private const int kCOMMITS_PER_CHECKPOINT = 32;

        private readonly string m_ConnectionString;
        private readonly SemaphoreSlim m_Due = new(0, 1);
        private readonly CancellationTokenSource m_Stop = new();
        private readonly Task m_Loop;
        private int m_Commits;

        public Checkpointer(string connectionString)
        {
            m_ConnectionString = new SqliteConnectionStringBuilder(connectionString) { Pooling = false }.ToString();
            m_Loop = Task.Run(RunAsync);
        }

        /// <summary>Called by the writer after each commit.</summary>
        public void Committed()
        {
            if (++m_Commits < kCOMMITS_PER_CHECKPOINT) return;
            m_Commits = 0;
            if (m_Due.CurrentCount == 0)
            {
                try { m_Due.Release(); } catch (SemaphoreFullException) { }
            }
        }

        private async Task RunAsync()
        {
            SqliteConnection? connection = null;
            try
            {
                while (true)
                {
                    try
                    {
                        await m_Due.WaitAsync(m_Stop.Token);
                    }
                    catch (OperationCanceledException)
                    {
                        break;
                    }
                    try
                    {
                        if (connection == null)
                        {
                            connection = new SqliteConnection(m_ConnectionString);
                            connection.Open();
                        }
                        using var command = connection.CreateCommand();
                        command.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
                        command.ExecuteNonQuery();
                    }
                    catch (SqliteException)
                    {
                        // The next round tries again on a fresh connection; until then the log only grows.
                        connection?.Dispose();
                        connection = null;
                    }
                }
            }
            finally
            {
                connection?.Dispose();
            }
        }

        public async ValueTask DisposeAsync()
        {
            await m_Stop.CancelAsync();
            await m_Loop;
            m_Stop.Dispose();
        }
    }
}
