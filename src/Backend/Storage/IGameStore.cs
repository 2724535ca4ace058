namespace Backend.Storage;

/// <summary>
/// Everything the server keeps, behind one face so that the embedded SQLite file and a shared PostgreSQL
/// database behave the same. Every method is one transaction; nothing is cached between calls, so any number
/// of server instances can share one database.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>Short name for logs: "sqlite" or "postgres".</summary>
    string Kind { get; }

    /// <summary>Brings the schema up to the newest numbered migration; safe to run from several instances.</summary>
    Task MigrateAsync(CancellationToken ct = default);

    /// <summary>The highest migration applied.</summary>
    Task<int> GetSchemaVersionAsync(CancellationToken ct = default);

    /// <summary>A new account with its first sign-in session and refresh token.</summary>
    Task CreateAccountAsync(string uid, long now, NewSession session, CancellationToken ct = default);

    Task<AccountRow?> GetAccountAsync(string uid, CancellationToken ct = default);

    /// <summary>Removes the account and everything that belongs to it. Purchases keep their transaction id
    /// (without the account) so that one store receipt can never be granted twice.</summary>
    Task<bool> DeleteAccountAsync(string uid, CancellationToken ct = default);

    /// <summary>A further sign-in session of an existing account (credential sign-in).</summary>
    Task CreateSessionAsync(string uid, long now, NewSession session, CancellationToken ct = default);

    /// <summary>True while the session exists, belongs to the uid and has not been revoked.</summary>
    Task<bool> IsSessionActiveAsync(string sid, string uid, CancellationToken ct = default);

    /// <summary>Revokes a session: its id tokens stop working and its refresh tokens are dropped.</summary>
    Task RevokeSessionAsync(string sid, long now, CancellationToken ct = default);

    /// <summary>Spends the presented refresh token and stores its successor in the same session, or refuses.
    /// A token that was already spent revokes the whole session.</summary>
    Task<RotateResult> RotateRefreshTokenAsync(string presentedHash, string nextHash, long now, long nextExpires,
        CancellationToken ct = default);

    /// <summary>Binds a credential to an account; false when that credential already belongs to an account
    /// or this account already has one of that provider.</summary>
    Task<bool> AddCredentialAsync(string uid, string provider, string subject, string secret, long now,
        CancellationToken ct = default);

    Task<CredentialRow?> FindCredentialAsync(string provider, string subject, CancellationToken ct = default);

    /// <summary>A named record of server data (JSON text), or null when it was never set.</summary>
    Task<string?> GetServerDataAsync(string name, CancellationToken ct = default);

    /// <summary>Every server data record whose name starts with <paramref name="prefix"/>, by name.</summary>
    Task<IReadOnlyDictionary<string, string>> ListServerDataAsync(string prefix, CancellationToken ct = default);

    /// <summary>Creates or replaces named records of server data, all in one transaction.</summary>
    Task SetServerDataAsync(IReadOnlyDictionary<string, string> records, long now, CancellationToken ct = default);

    /// <summary>Runs <paramref name="work"/> with the player's record locked against every other writer;
    /// commits when it returns unless it called <see cref="IPlayerTransaction.Abort"/>, rolls back when it throws.</summary>
    Task<T> WithPlayerAsync<T>(string uid, Func<IPlayerTransaction, Task<T>> work, CancellationToken ct = default);

    /// <summary>Keeps a batch of analytics events, all or none.</summary>
    Task AddAnalyticsEventsAsync(IReadOnlyList<AnalyticsEventRow> events, CancellationToken ct = default);

    /// <summary>The stored analytics events received at or after <paramref name="since"/>, oldest first.</summary>
    Task<IReadOnlyList<AnalyticsEventRow>> ListAnalyticsEventsAsync(long since, int limit, CancellationToken ct = default);

    /// <summary>For every event name that starts with <paramref name="namePrefix"/>: how many distinct players sent
    /// it, and how many times it came from nobody signed in. By name.</summary>
    Task<IReadOnlyList<EventReach>> CountEventReachAsync(string namePrefix, CancellationToken ct = default);

    /// <summary>Keeps one attribution event; false when it carries a transaction id that was stored before.</summary>
    Task<bool> AddAttributionEventAsync(AttributionEventRow row, CancellationToken ct = default);

    /// <summary>The stored attribution events received at or after <paramref name="since"/>, oldest first.</summary>
    Task<IReadOnlyList<AttributionEventRow>> ListAttributionEventsAsync(long since, int limit, CancellationToken ct = default);
}

/// <summary>One analytics event. <paramref name="Params"/> is a JSON object of flat values.</summary>
public sealed record AnalyticsEventRow(string? Uid, string Name, string Params, long Sent, long Received);

/// <summary>One attribution event; revenue, currency and transaction id only for a purchase.</summary>
public sealed record AttributionEventRow(string Token, string? Uid, string Environment, string Params,
    long? RevenueMicros, string? Currency, string? TransactionId, long Received);

/// <summary>How far an event name reached: distinct signed-in players, and sends from nobody signed in.</summary>
public sealed record EventReach(string Name, long Players, long Anonymous);

public sealed record AccountRow(string Uid, long Created, IReadOnlyList<string> Providers);

public sealed record CredentialRow(string Uid, string Provider, string Subject, string Secret);

/// <summary>A sign-in session (the refresh-token family) and its first refresh token, stored only as a hash.</summary>
public sealed record NewSession(string Sid, string RefreshHash, long RefreshExpires);

public enum RotateOutcome
{
    Rotated,
    /// <summary>Unknown, expired, or its session is revoked.</summary>
    Invalid,
    /// <summary>Already spent once: the session has now been revoked.</summary>
    Reused,
}

public sealed record RotateResult(RotateOutcome Outcome, string? Uid = null, string? Sid = null);

/// <summary>The player's record inside one locked transaction.</summary>
public interface IPlayerTransaction
{
    string Uid { get; }

    /// <summary>The stored JSON document, or null when the player has none yet.</summary>
    string? Document { get; }

    /// <summary>The stored version (0 when there is no record); each save adds one.</summary>
    long Version { get; }

    /// <summary>Writes the document (created or replaced) as part of this transaction.</summary>
    Task SaveAsync(string document, long now);

    /// <summary>Records a store transaction for this player; false when that transaction id was seen before.</summary>
    Task<bool> TryRecordPurchaseAsync(string transactionId, long now);

    /// <summary>Nothing of this transaction is kept.</summary>
    void Abort();
}

/// <summary>The stored version changed under us: the whole unit of work is tried again.</summary>
public sealed class StoreConflictException(string message) : Exception(message);
