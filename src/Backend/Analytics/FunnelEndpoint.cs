using System.Globalization;
using System.Text.Json.Nodes;
using Backend.Admin;
using Backend.Hosting;
using Backend.Storage;
using Microsoft.AspNetCore.Http;

namespace Backend.Analytics;

/// <summary>
/// POST /admin/funnel {"PREFIX": "PROLOGUE_INDEX_"} with the admin key: for each numbered event of that family
/// (the prologue's line events by default), how many distinct players reached it, in the order of the numbers.
/// Events of the family whose name does not end in a number are listed apart, so a stray name shows rather than
/// vanishing from the count.
/// </summary>
public static class FunnelEndpoint
{
    public const string kCOMMAND = "funnel";
    public const string kDEFAULT_PREFIX = "PROLOGUE_INDEX_";

    // The literal route wins over "/admin/{command}", so the general admin commands never see this one.
    public static void Map(WebApplication app) =>
        app.MapPost("/admin/" + kCOMMAND, Post).RequireRateLimiting(RateLimits.kAUTH_POLICY);

    private static async Task<IResult> Post(HttpContext context, ServerSettings settings, IGameStore store)
    {
        if (AdminEndpoints.Authorize(context) is { } refused) return refused;

        var body = await RequestBody.ReadObjectAsync(context, settings.MaxBodyBytes);
        if (body.Error != null) return body.Error;
        string prefix = RequestBody.String(body.Root!.Value, "PREFIX") ?? kDEFAULT_PREFIX;
        if (!AnalyticsEndpoint.EventName().IsMatch(prefix))
            return ApiErrors.BadRequest("\"PREFIX\" must be the start of an event name: a letter, then letters, digits or '_'");

        var reach = await store.CountEventReachAsync(prefix, context.RequestAborted);
        return Results.Text(Build(prefix, reach).ToJsonString(), "application/json; charset=utf-8");
    }

    /// <summary>The answer: numbered steps by number, then the family's other names.</summary>
    public static JsonObject Build(string prefix, IReadOnlyList<EventReach> reach)
    {
        var steps = new List<(long Index, EventReach Row)>();
        var other = new JsonArray();
        foreach (var row in reach)
        {
            string rest = row.Name[prefix.Length..];
            if (rest.Length > 0 && rest.All(char.IsAsciiDigit)
                && long.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out long index))
                steps.Add((index, row));
            else
                other.Add(new JsonObject { ["NAME"] = row.Name, ["PLAYERS"] = row.Players, ["ANONYMOUS"] = row.Anonymous });
        }
        var list = new JsonArray();
        foreach (var (index, row) in steps.OrderBy(s => s.Index).ThenBy(s => s.Row.Name, StringComparer.Ordinal))
            list.Add(new JsonObject { ["INDEX"] = index, ["PLAYERS"] = row.Players, ["ANONYMOUS"] = row.Anonymous });
        return new JsonObject { ["PREFIX"] = prefix, ["STEPS"] = list, ["OTHER"] = other };
    }
}
