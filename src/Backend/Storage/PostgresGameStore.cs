using System.Data;
using System.Data.Common;
using Npgsql;

namespace Backend.Storage;

/// <summary>
/// PostgreSQL, for servers that outgrow one machine: any number of instances share it. A player's writes are
/// serialised with SELECT … FOR UPDATE on the account row.
/// </summary>
internal sealed class PostgresGameStore : SqlGameStore
{
    // Any fixed number works; all instances of this server must agree on it.
    private const long kMIGRATION_LOCK = 0x4272_696E_646C_65;

    private readonly NpgsqlDataSource m_DataSource;

    // The driver's own default (100) is the database's default connection limit: a burst of calls would then take
    // every slot and the rest fail. Calls beyond this wait for a free connection instead.
    internal const int kDEFAULT_POOL = 40;

    public PostgresGameStore(string connectionString)
    {
        string limited = WithPoolLimit(connectionString);
        m_DataSource = NpgsqlDataSource.Create(limited);
        // A rule may read server data while it holds its player's connection; if every pooled connection were held
        // by a waiting player transaction, that read would never get one. Half the pool is theirs at most.
        m_PlayerSlots = new SemaphoreSlim(Math.Max(1, new NpgsqlConnectionStringBuilder(limited).MaxPoolSize / 2));
    }

    private readonly SemaphoreSlim m_PlayerSlots;
    private readonly PlayerQueues m_Players = new();

    /// <summary>One player's calls queue here rather than each holding a connection while it waits for the row
    /// lock; the row lock still orders writers of other instances.</summary>
    public override async Task<T> WithPlayerAsync<T>(string uid, Func<IPlayerTransaction, Task<T>> work, CancellationToken ct = default)
    {
        using var playerTurn = await m_Players.EnterAsync(uid, ct);
        await m_PlayerSlots.WaitAsync(ct);
        try
        {
            return await base.WithPlayerAsync(uid, work, ct);
        }
        finally
        {
            m_PlayerSlots.Release();
        }
    }

    /// <summary>The connection string with our pool ceiling unless it sets one itself.</summary>
    internal static string WithPoolLimit(string connectionString)
    {
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        foreach (string key in given.Keys)
        {
            if (key.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant() is "maxpoolsize" or "maximumpoolsize")
                return connectionString;
        }
        return new NpgsqlConnectionStringBuilder(connectionString) { MaxPoolSize = kDEFAULT_POOL }.ToString();
    }

    public override string Kind => "postgres";

    protected override string ForUpdate => " FOR UPDATE";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) =>
        await m_DataSource.OpenConnectionAsync(ct);

    protected override async ValueTask<DbTransaction> BeginAsync(DbConnection connection, CancellationToken ct) =>
        await ((NpgsqlConnection)connection).BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);

    protected override Task LockForMigrationAsync(Db db) =>
        db.ExecuteAsync("SELECT pg_advisory_xact_lock(@k)", ("k", kMIGRATION_LOCK));

    public override ValueTask DisposeAsync() => m_DataSource.DisposeAsync();
}
