using Backend.Storage;
using Npgsql;

namespace Backend.Tests;

public enum StoreKind { Sqlite, Postgres }

/// <summary>
/// A store of its own for each test, migrated on first use and removed afterwards: SQLite in a new folder, or
/// PostgreSQL in a new schema (skipped when BRINDLE_TEST_PG is not set).
/// </summary>
public abstract class FreshStoreTests(StoreKind kind) : IAsyncLifetime
{
    private readonly string m_Folder = ServerHarness.NewFolder();
    private string? m_Schema;
    private IGameStore? m_Store;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (m_Store != null) await m_Store.DisposeAsync();
        if (m_Schema != null) await TestPostgres.DropSchemaAsync(m_Schema);
        if (kind == StoreKind.Sqlite)
        {
            try { Directory.Delete(m_Folder, recursive: true); } catch (IOException) { }
        }
    }

    protected async Task<IGameStore> StoreAsync()
    {
        if (m_Store != null) return m_Store;
        if (kind == StoreKind.Postgres)
        {
            m_Schema = await TestPostgres.NewSchemaAsync();
            m_Store = new PostgresGameStore(TestPostgres.InSchema(m_Schema));
        }
        else
        {
            m_Store = new SqliteGameStore(Path.Combine(m_Folder, "test.db"));
        }
        await m_Store.MigrateAsync();
        return m_Store;
    }
}

/// <summary>The PostgreSQL server the tests may use: BRINDLE_TEST_PG holds its connection string (CI sets it).
/// Each user works in a schema of its own and drops it afterwards.</summary>
public static class TestPostgres
{
    public static string? ConnectionString => Environment.GetEnvironmentVariable("BRINDLE_TEST_PG") is { Length: > 0 } s ? s : null;

    /// <summary>A new empty schema; skips the test when there is no server.</summary>
    public static async Task<string> NewSchemaAsync()
    {
        Skip.If(ConnectionString == null, "BRINDLE_TEST_PG is not set: the PostgreSQL storage tests are skipped");
        string schema = "t_" + Guid.NewGuid().ToString("N");
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
        await command.ExecuteNonQueryAsync();
        return schema;
    }

    public static string InSchema(string schema) =>
        new NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = schema }.ToString();

    public static async Task DropSchemaAsync(string schema)
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
        await command.ExecuteNonQueryAsync();
    }
}
