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

    public override ValueTask DisposeAsync()
    {
        // Pooled handles keep the file open; release them so that the folder can be removed.
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
