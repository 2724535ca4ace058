namespace Backend.Storage;

/// <summary>
/// The schema, as numbered steps. A step once shipped never changes: a later change is a new step. The SQL is
/// the common subset of SQLite and PostgreSQL, so both stores run the same steps.
/// </summary>
internal static class Migrations
{
    public sealed record Step(int Version, string Name, string[] Statements);

    public const string CreateVersionTable =
        "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied BIGINT NOT NULL)";

    public static readonly IReadOnlyList<Step> All =
    [
        new(1, "accounts and sign-in",
        [
            "CREATE TABLE accounts (uid TEXT PRIMARY KEY, created BIGINT NOT NULL, providers TEXT NOT NULL)",
            // One row per linked credential; the secret is a salted hash, never the credential itself.
            "CREATE TABLE credentials (provider TEXT NOT NULL, subject TEXT NOT NULL, uid TEXT NOT NULL, " +
                "secret TEXT NOT NULL, created BIGINT NOT NULL, PRIMARY KEY (provider, subject))",
            "CREATE UNIQUE INDEX credentials_uid_provider ON credentials (uid, provider)",
            // A session is one sign-in: the family of refresh tokens that rotate from it.
            "CREATE TABLE sessions (sid TEXT PRIMARY KEY, uid TEXT NOT NULL, created BIGINT NOT NULL, " +
                "revoked BIGINT NOT NULL)",
            "CREATE INDEX sessions_uid ON sessions (uid)",
            "CREATE TABLE refresh_tokens (token_hash TEXT PRIMARY KEY, sid TEXT NOT NULL, uid TEXT NOT NULL, " +
                "issued BIGINT NOT NULL, expires BIGINT NOT NULL, spent BIGINT NOT NULL)",
            "CREATE INDEX refresh_tokens_sid ON refresh_tokens (sid)",
            "CREATE INDEX refresh_tokens_uid ON refresh_tokens (uid)",
        ]),
        new(2, "player records and purchases",
        [
            "CREATE TABLE players (uid TEXT PRIMARY KEY, document TEXT NOT NULL, version BIGINT NOT NULL, " +
                "updated BIGINT NOT NULL)",
            "CREATE TABLE purchases (transaction_id TEXT PRIMARY KEY, uid TEXT, granted_at BIGINT NOT NULL)",
            "CREATE INDEX purchases_uid ON purchases (uid)",
        ]),
        new(3, "server data",
        [
            // Records the admin sets for every player: platform records, notices, uploaded tables.
            "CREATE TABLE server_data (name TEXT PRIMARY KEY, value TEXT NOT NULL, updated BIGINT NOT NULL)",
        ]),
        new(4, "analytics and attribution events",
        [
            // Append-only; uid is empty for events sent before sign-in. "sent" is the client's estimate of server
            // time, "received" the server's own clock.
            "CREATE TABLE analytics_events (uid TEXT, name TEXT NOT NULL, params TEXT NOT NULL, sent BIGINT NOT NULL, " +
                "received BIGINT NOT NULL)",
            "CREATE INDEX analytics_events_name ON analytics_events (name, uid)",
            "CREATE INDEX analytics_events_uid ON analytics_events (uid)",
            // Revenue in millionths of the currency unit, so both databases add it up exactly. A transaction id
            // is counted once however often the client repeats it.
            "CREATE TABLE attribution_events (token TEXT NOT NULL, uid TEXT, environment TEXT NOT NULL, " +
                "params TEXT NOT NULL, revenue_micros BIGINT, currency TEXT, transaction_id TEXT, received BIGINT NOT NULL)",
            "CREATE UNIQUE INDEX attribution_events_transaction ON attribution_events (transaction_id)",
            "CREATE INDEX attribution_events_uid ON attribution_events (uid)",
        ]),
    ];
}
