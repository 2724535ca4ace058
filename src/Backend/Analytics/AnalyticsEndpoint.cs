using System.Text.Json;
using System.Text.RegularExpressions;
using Backend.Auth;
using Backend.Hosting;
using Backend.Storage;
using Microsoft.AspNetCore.Http;

namespace Backend.Analytics;

/// <summary>
/// POST /analytics/events: the game's analytics events, stored in the database for the funnel and exports.
/// A body is either one event {"name": "...", "params": {...}} or a batch {"events": [{"name", "params", "time"}, ...]},
/// which the client sends every few seconds; a batch is stored whole or refused whole. Events may come before
/// sign-in; a valid token adds the player's id, which is never taken from the body. Only flat parameters of
/// numbers, texts and booleans are taken, so an event can never carry a record or a token into the database or
/// the logs by accident.
/// </summary>
public static partial class AnalyticsEndpoint
{
    public const string kROUTE = "/analytics/events";
    public const int kMAX_PARAMETERS = 25;
    public const int kMAX_TEXT = 100;
    public const int kMAX_BATCH = 50;
    /// <summary>How far a client's send time may stray from the server's clock before the server's own is kept.</summary>
    public const long kMAX_CLOCK_DRIFT_MS = 7L * 24 * 60 * 60 * 1000;

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]{0,39}$")]
    internal static partial Regex EventName();

    public static void Map(WebApplication app)
    {
        app.MapPost(kROUTE, Post);
        AttributionEndpoint.Map(app);
        FunnelEndpoint.Map(app);
    }

    private static async Task<IResult> Post(HttpContext context, ServerSettings settings, ServerClock clock,
        IGameStore store, ILoggerFactory logs)
    {
        var body = await RequestBody.ReadObjectAsync(context, settings.MaxBodyBytes);
        if (body.Error != null) return body.Error;
        var root = body.Root!.Value;
        long now = clock.NowMs;

        var uid = (await Bearer.AuthenticateAsync(context))?.Uid;
        var rows = new List<AnalyticsEventRow>();
        if (root.TryGetProperty("events", out var batch))
        {
            if (batch.ValueKind != JsonValueKind.Array) return ApiErrors.BadRequest("\"events\" must be an array");
            int count = batch.GetArrayLength();
            if (count == 0) return ApiErrors.BadRequest("\"events\" is empty");
            if (count > kMAX_BATCH) return ApiErrors.BadRequest($"at most {kMAX_BATCH} events in one batch");
            int i = 0;
            foreach (var item in batch.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object) return ApiErrors.BadRequest($"event {i} must be an object");
                var (row, problem) = ReadEvent(item, uid, now);
                if (row == null) return ApiErrors.BadRequest($"event {i}: {problem}");
                rows.Add(row);
                i++;
            }
        }
        else
        {
            var (row, problem) = ReadEvent(root, uid, now);
            if (row == null) return ApiErrors.BadRequest(problem!);
            rows.Add(row);
        }

        await store.AddAnalyticsEventsAsync(rows, context.RequestAborted);
        var log = logs.CreateLogger("Backend.Analytics");
        foreach (var row in rows)
            log.LogDebug("Analytics event {Event} from {Uid}: {Parameters}", row.Name, uid ?? "(not signed in)", row.Params);
        log.LogInformation("Stored {Count} analytics events from {Uid}", rows.Count, uid ?? "(not signed in)");
        return Results.Json(new Dictionary<string, object> { ["ok"] = true, ["stored"] = rows.Count });
    }

    private static (AnalyticsEventRow? Row, string? Problem) ReadEvent(JsonElement root, string? uid, long now)
    {
        var name = RequestBody.String(root, "name");
        if (name == null || !EventName().IsMatch(name))
            return (null, "\"name\" must be a letter followed by up to 39 letters, digits or '_'");
        var (parameters, problem) = ReadParameters(root);
        if (parameters == null) return (null, problem);

        long sent = now;
        if (root.TryGetProperty("time", out var time) && time.ValueKind != JsonValueKind.Null)
        {
            if (time.ValueKind != JsonValueKind.Number || !time.TryGetInt64(out sent))
                return (null, "\"time\" must be whole milliseconds since 1970");
            // A client with a wrong clock keeps its order of events but cannot move them far from now.
            if (Math.Abs(sent - now) > kMAX_CLOCK_DRIFT_MS) sent = now;
        }
        return (new AnalyticsEventRow(uid, name, JsonSerializer.Serialize(parameters), sent, now), null);
    }

    /// <summary>The flat "params" of an event, or the reason it is refused; absent or null gives none.</summary>
    internal static (Dictionary<string, object>? Parameters, string? Problem) ReadParameters(JsonElement root)
    {
        var parameters = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!root.TryGetProperty("params", out var given) || given.ValueKind == JsonValueKind.Null) return (parameters, null);
        if (given.ValueKind != JsonValueKind.Object) return (null, "\"params\" must be an object");
        foreach (var p in given.EnumerateObject())
        {
            if (parameters.Count == kMAX_PARAMETERS) return (null, $"at most {kMAX_PARAMETERS} parameters");
            if (!EventName().IsMatch(p.Name)) return (null, $"parameter name '{Shorten(p.Name)}' is not a plain name");
            object? value = p.Value.ValueKind switch
            {
                // A number too large for a double would read as infinity, which JSON cannot write back.
                JsonValueKind.Number => p.Value.TryGetInt64(out var l) ? l
                    : p.Value.TryGetDouble(out var d) && double.IsFinite(d) ? d : null,
                JsonValueKind.String => Shorten(p.Value.GetString()!),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => null,
            };
            if (value == null) return (null, $"parameter '{p.Name}' must be a finite number, a text or a boolean");
            parameters[p.Name] = value;
        }
        return (parameters, null);
    }

    internal static string Shorten(string text) => text.Length <= kMAX_TEXT ? text : text[..kMAX_TEXT];
}
