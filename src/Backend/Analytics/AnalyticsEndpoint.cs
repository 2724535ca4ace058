using System.Text.Json;
using System.Text.RegularExpressions;
using Backend.Auth;
using Backend.Hosting;
using Microsoft.AspNetCore.Http;

namespace Backend.Analytics;

/// <summary>
/// POST /analytics/events {"name": "...", "params": {...}}: the game's analytics events, written to the structured
/// log as one line each, where an operator's log pipeline counts them. Events may come before sign-in; a valid
/// token adds the player's id. Only flat parameters of numbers, texts and booleans are taken, so an event can never
/// carry a record or a token into the logs by accident.
/// </summary>
public static partial class AnalyticsEndpoint
{
    public const string kROUTE = "/analytics/events";
    public const int kMAX_PARAMETERS = 25;
    public const int kMAX_TEXT = 100;

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]{0,39}$")]
    private static partial Regex EventName();

    public static void Map(WebApplication app) => app.MapPost(kROUTE, Post);

    private static async Task<IResult> Post(HttpContext context, ServerSettings settings, ILoggerFactory logs)
    {
        var body = await RequestBody.ReadObjectAsync(context, settings.MaxBodyBytes);
        if (body.Error != null) return body.Error;
        var root = body.Root!.Value;
        var name = RequestBody.String(root, "name");
        if (name == null || !EventName().IsMatch(name))
            return ApiErrors.BadRequest("\"name\" must be a letter followed by up to 39 letters, digits or '_'");

        var parameters = new Dictionary<string, object>(StringComparer.Ordinal);
        if (root.TryGetProperty("params", out var given) && given.ValueKind != JsonValueKind.Null)
        {
            if (given.ValueKind != JsonValueKind.Object) return ApiErrors.BadRequest("\"params\" must be an object");
            foreach (var p in given.EnumerateObject())
            {
                if (parameters.Count == kMAX_PARAMETERS) return ApiErrors.BadRequest($"at most {kMAX_PARAMETERS} parameters");
                if (!EventName().IsMatch(p.Name)) return ApiErrors.BadRequest($"parameter name '{Shorten(p.Name)}' is not a plain name");
                object? value = p.Value.ValueKind switch
                {
                    JsonValueKind.Number => p.Value.TryGetInt64(out var l) ? l : p.Value.GetDouble(),
                    JsonValueKind.String => Shorten(p.Value.GetString()!),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => null,
                };
                if (value == null) return ApiErrors.BadRequest($"parameter '{p.Name}' must be a number, a text or a boolean");
                parameters[p.Name] = value;
            }
        }

        var uid = (await Bearer.AuthenticateAsync(context))?.Uid;
        logs.CreateLogger("Backend.Analytics").LogInformation("Analytics event {Event} from {Uid}: {Parameters}",
            name, uid ?? "(not signed in)", JsonSerializer.Serialize(parameters));
        return Results.Json(new Dictionary<string, bool> { ["ok"] = true });
    }

    private static string Shorten(string text) => text.Length <= kMAX_TEXT ? text : text[..kMAX_TEXT];
}
