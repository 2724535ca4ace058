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

    public PostgresGameStore(string connectionString)
    {
        m_DataSource = NpgsqlDataSource.Create(connectionString);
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
