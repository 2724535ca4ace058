/*
 * Stores client events in two tables and reads them back by time or by event name. Writes go
 * through InTransactionAsync, so they share its writer turn and its commit or rollback; reads open
 * their own connection and run without an explicit transaction. The "received" column, not the
 * client's "sent" time, selects and orders the rows in both lists.
 */
namespace Backend.Storage;

/// <summary>Analytics and attribution events: append-only rows, read back for exports and the admin funnel.</summary>
internal abstract partial class SqlGameStore
{
    public Task AddAnalyticsEventsAsync(IReadOnlyList<AnalyticsEventRow> events, CancellationToken ct = default)
    {
        // An empty batch returns before a writer turn or a connection is taken.
        if (events.Count == 0) return Task.CompletedTask;
        return InTransactionAsync(async db =>
        {
            // The batch is stored whole or not at all: an insert that throws leaves the
            // transaction uncommitted.
            foreach (var e in events)
                await db.ExecuteAsync(
                    "INSERT INTO analytics_events (uid, name, params, sent, received) VALUES (@u, @n, @p, @s, @r)",
                    ("u", e.Uid), ("n", e.Name), ("p", e.Params), ("s", e.Sent), ("r", e.Received));
            return 0;
        }, ct);
    }

    public async Task<IReadOnlyList<AnalyticsEventRow>> ListAnalyticsEventsAsync(long since, int limit, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        var db = new Db(connection, null, ct);
        var rows = new List<AnalyticsEventRow>();
        // The lower bound is inclusive, so passing the last "received" value back returns its rows
        // again. A negative limit becomes 0 and yields no rows, because SQLite would read it as no
        // limit and PostgreSQL would reject it.
        await db.QueryAsync(
            "SELECT uid, name, params, sent, received FROM analytics_events WHERE received >= @s ORDER BY received LIMIT @l",
            r => rows.Add(new AnalyticsEventRow(r.IsDBNull(0) ? null : r.GetString(0), r.GetString(1), r.GetString(2),
                Convert.ToInt64(r.GetValue(3)), Convert.ToInt64(r.GetValue(4)))),
            ("s", since), ("l", Math.Max(0, limit)));
        return rows;
    }

    /// <summary>
    /// COUNT(DISTINCT uid) skips NULL, so rows without a uid get their own sum. Three rows of one
    /// name with uids a, a and NULL give 1 distinct player and 1 anonymous event.
    /// </summary>
    public async Task<IReadOnlyList<EventReach>> CountEventReachAsync(string namePrefix, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        var db = new Db(connection, null, ct);
        var rows = new List<EventReach>();
        // A prefix compare instead of LIKE, so that '_' in the prefix (every event name has some) means itself.
        await db.QueryAsync(
            "SELECT name, COUNT(DISTINCT uid), SUM(CASE WHEN uid IS NULL THEN 1 ELSE 0 END) FROM analytics_events " +
            "WHERE substr(name, 1, @l) = @p GROUP BY name ORDER BY name",
            r => rows.Add(new EventReach(r.GetString(0), Convert.ToInt64(r.GetValue(1)), Convert.ToInt64(r.GetValue(2)))),
            ("l", namePrefix.Length), ("p", namePrefix));
        return rows;
    }

    /// <summary>
    /// True when the row was added, false when its transaction id is already stored. A unique index
    /// lets NULLs repeat, so events without a transaction id do not collide.
    /// </summary>
    public Task<bool> AddAttributionEventAsync(AttributionEventRow row, CancellationToken ct = default) =>
        InTransactionAsync(async db =>
            await db.ExecuteAsync(
                "INSERT INTO attribution_events (token, uid, environment, params, revenue_micros, currency, transaction_id, received) " +
                "VALUES (@t, @u, @e, @p, @m, @c, @x, @r) ON CONFLICT DO NOTHING",
                ("t", row.Token), ("u", row.Uid), ("e", row.Environment), ("p", row.Params), ("m", row.RevenueMicros),
                ("c", row.Currency), ("x", row.TransactionId), ("r", row.Received)) == 1, ct);

    public async Task<IReadOnlyList<AttributionEventRow>> ListAttributionEventsAsync(long since, int limit, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        var db = new Db(connection, null, ct);
        var rows = new List<AttributionEventRow>();
        await db.QueryAsync(
            "SELECT token, uid, environment, params, revenue_micros, currency, transaction_id, received FROM attribution_events " +
            "WHERE received >= @s ORDER BY received LIMIT @l",
            r => rows.Add(new AttributionEventRow(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetString(2),
                r.GetString(3), r.IsDBNull(4) ? null : Convert.ToInt64(r.GetValue(4)), r.IsDBNull(5) ? null : r.GetString(5),
                r.IsDBNull(6) ? null : r.GetString(6), Convert.ToInt64(r.GetValue(7)))),
            ("s", since), ("l", Math.Max(0, limit)));
        return rows;
    }
}
