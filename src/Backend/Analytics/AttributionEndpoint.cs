using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Backend.Auth;
using Backend.Hosting;
using Backend.Storage;
using Microsoft.AspNetCore.Http;

namespace Backend.Analytics;

/// <summary>
/// POST /analytics/attribution: one attribution event, {"token": "abc123", "environment": "sandbox"|"production",
/// "params": {...}}, or the revenue of a confirmed purchase with "revenue", "currency" and "transaction_id" as well.
/// The token names the milestone (six letters or digits, as the attribution service issues them). Revenue needs a
/// signed-in player, and one transaction id counts once however often it is sent, so a client that repeats its
/// queue after a lost answer never doubles the takings.
/// </summary>
public static partial class AttributionEndpoint
{
    public const string kROUTE = "/analytics/attribution";
    public const string kSANDBOX = "sandbox";
    public const string kPRODUCTION = "production";
    /// <summary>Above any real store price: a larger amount is a fault in the client, not a sale.</summary>
    public const double kMAX_REVENUE = 100_000;

    [GeneratedRegex("^[A-Za-z0-9]{6}$")]
    private static partial Regex Token();

    [GeneratedRegex("^[A-Z]{3}$")]
    private static partial Regex Currency();

    [GeneratedRegex("^[A-Za-z0-9._:-]{1,128}$")]
    private static partial Regex TransactionId();

    public static void Map(WebApplication app) => app.MapPost(kROUTE, Post);

    private static async Task<IResult> Post(HttpContext context, ServerSettings settings, ServerClock clock,
        IGameStore store, ILoggerFactory logs)
    {
        var body = await RequestBody.ReadObjectAsync(context, settings.MaxBodyBytes);
        if (body.Error != null) return body.Error;
        var root = body.Root!.Value;

        var token = RequestBody.String(root, "token");
        if (token == null || !Token().IsMatch(token)) return ApiErrors.BadRequest("\"token\" must be six letters or digits");
        var environment = RequestBody.String(root, "environment") ?? kPRODUCTION;
        if (environment is not (kSANDBOX or kPRODUCTION))
            return ApiErrors.BadRequest($"\"environment\" must be \"{kSANDBOX}\" or \"{kPRODUCTION}\"");
        var (parameters, problem) = AnalyticsEndpoint.ReadParameters(root);
        if (parameters == null) return ApiErrors.BadRequest(problem!);

        var uid = (await Bearer.AuthenticateAsync(context))?.Uid;
        long? micros = null;
        string? currency = null, transactionId = null;
        bool isRevenue = root.TryGetProperty("revenue", out var revenue) | root.TryGetProperty("currency", out _)
                         | root.TryGetProperty("transaction_id", out _);
        if (isRevenue)
        {
            if (revenue.ValueKind != JsonValueKind.Number || !revenue.TryGetDouble(out double amount)
                || !double.IsFinite(amount) || amount < 0 || amount > kMAX_REVENUE)
                return ApiErrors.BadRequest($"\"revenue\" must be a number from 0 to {kMAX_REVENUE.ToString(CultureInfo.InvariantCulture)}");
            currency = RequestBody.String(root, "currency");
            if (currency == null || !Currency().IsMatch(currency))
                return ApiErrors.BadRequest("\"currency\" must be a three-letter ISO code such as \"USD\"");
            transactionId = RequestBody.String(root, "transaction_id");
            if (transactionId == null || !TransactionId().IsMatch(transactionId))
                return ApiErrors.BadRequest("\"transaction_id\" must be 1 to 128 letters, digits or . _ : -");
            if (uid == null) return ApiErrors.Unauthenticated("revenue is only taken from a signed-in player");
            micros = (long)Math.Round(amount * 1_000_000d, MidpointRounding.AwayFromZero);
        }

        var row = new AttributionEventRow(token, uid, environment, JsonSerializer.Serialize(parameters), micros, currency,
            transactionId, clock.NowMs);
        bool stored = await store.AddAttributionEventAsync(row, context.RequestAborted);
        var log = logs.CreateLogger("Backend.Analytics");
        if (!stored)
            log.LogInformation("Attribution revenue for transaction {Transaction} was sent again; counted once", transactionId);
        else if (micros != null)
            log.LogInformation("Attribution revenue {Amount} {Currency} ({Token}, {Environment}) from {Uid}",
                (micros.Value / 1_000_000m).ToString(CultureInfo.InvariantCulture), currency, token, environment, uid);
        else
            log.LogInformation("Attribution event {Token} ({Environment}) from {Uid}", token, environment, uid ?? "(not signed in)");
        return Results.Json(new Dictionary<string, bool> { ["ok"] = true, ["duplicate"] = !stored });
    }
}
