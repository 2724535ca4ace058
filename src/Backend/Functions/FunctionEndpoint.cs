/*
 * Carries one HTTP POST to the game function named in the route and wraps its answer as JSON text.
 * `Invoke` resolves the name, reads the size-limited body, unpacks "data", authenticates if the
 * function asks for it, and only then builds the `FunctionContext`; a failure at any of these
 * steps answers at once, so the function never runs. Functions that use the player's record run
 * inside a store transaction, which is aborted when they answer an error.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Backend.Auth;
using Backend.Hosting;
using Backend.Storage;

namespace Backend.Functions;

/// <summary>
/// POST /functions/{name} with {"data": "&lt;request JSON text&gt;"} → {"result": "&lt;answer JSON text&gt;"}.
/// The caller is whoever the bearer token names; a uid inside the request is never believed.
/// </summary>
public static class FunctionEndpoint
{
    public static void Map(WebApplication app) => app.MapPost("/functions/{name}", Invoke);

    /// <summary>
    /// `ToDictionary` throws on a repeated key, so two functions with the same `Name` fail while
    /// the registry is being built, not at a call.
    /// </summary>
    public static IReadOnlyDictionary<string, IGameFunction> Registry(IEnumerable<IGameFunction> functions) =>
        functions.ToDictionary(f => f.Name, StringComparer.Ordinal);

    private static async Task<IResult> Invoke(string name, HttpContext context, FunctionRegistry registry,
        IGameStore store, ServerClock clock, ServerSettings settings, ILoggerFactory logs)
    {
        if (!registry.Functions.TryGetValue(name, out var function))
            return ApiErrors.Result(StatusCodes.Status404NotFound, ApiErrors.kNOT_FOUND, "no such function");

        var body = await RequestBody.ReadObjectAsync(context, settings.MaxBodyBytes);
        if (body.Error != null) return body.Error;
        if (!TryReadData(body.Root!.Value, out JsonNode? request, out string? problem))
            return ApiErrors.BadRequest(problem!);

        // Stays null for a function that needs no sign-in, even if the request carries a token.
        // Such a function gets a null player even when `UsesPlayer` is set, and
        // `GameRule.RunAsync` answers that with an internal error.
        TokenClaims? caller = null;
        if (function.NeedsSignIn)
        {
            caller = await Bearer.AuthenticateAsync(context);
            if (caller == null) return ApiErrors.Unauthenticated();
        }

        var log = logs.CreateLogger("Backend.Functions." + function.Name);
        // The clock is read once per call, so every time stamp and cooldown check within it uses
        // the same `Now`.
        var call = new FunctionContext
        {
            Uid = caller?.Uid, Request = request, Now = clock.NowMs, Services = context.RequestServices, Log = log,
        };
        FunctionResult result;
        try
        {
            result = function.UsesPlayer && caller != null
                ? await RunLockedAsync(function, call, store, caller.Uid, context.RequestAborted)
                : await function.InvokeAsync(call, null);
        }
        catch (AccountMissingException)
        {
            return ApiErrors.Unauthenticated("the account no longer exists");
        }

        if (result.IsError)
        {
            if (result.Status >= 500 && result.Status != StatusCodes.Status501NotImplemented)
                log.LogError("Function {Function} failed for {Uid}: {Problem}", function.Name, call.Uid, result.Message);
            return ApiErrors.Result(result.Status, result.Code!, result.Message ?? "failed");
        }
        // A missing answer becomes empty text. Otherwise the object is serialized twice, e.g.
        // {"result":"{\"ITEM\":{}}"}, and the client must parse "result" again.
        string answer = result.Answer?.ToJsonString() ?? "";
        return Results.Json(new Dictionary<string, string> { ["result"] = answer });
    }

    private static Task<FunctionResult> RunLockedAsync(IGameFunction function, FunctionContext call,
        IGameStore store, string uid, CancellationToken ct) =>
        store.WithPlayerRetryAsync(uid, async player =>
        {
            var result = await function.InvokeAsync(call, player);
            // `GameRule` turns a refusal into a returned result, so no exception tells the store
            // that the call failed; the abort has to be explicit.
            if (result.IsError) player.Abort();
            return result;
        }, call.Log, function.Name, ct);

    /// <summary>"data" is the JSON text of the request object ("" for none). The activity report sends a plain
    /// object instead of text, so an object is taken as it is.</summary>
    private static bool TryReadData(JsonElement root, out JsonNode? request, out string? problem)
    {
        request = null;
        problem = null;
        // No "data" is valid and leaves the request null: `RequestReader` then treats optional
        // keys as absent and refuses on the first required one.
        if (!root.TryGetProperty("data", out var data) || data.ValueKind == JsonValueKind.Null) return true;
        switch (data.ValueKind)
        {
            case JsonValueKind.Object:
                request = JsonNode.Parse(data.GetRawText());
                return true;
            case JsonValueKind.String:
                string text = data.GetString()!;
                if (text.Length == 0) return true;
                try
                {
                    request = JsonNode.Parse(text);
                }
                catch (JsonException)
                {
                    problem = "\"data\" is not JSON text";
                    return false;
                }
                // Text such as "null", "5" or "[1]" parses but is refused here; only empty text
                // means no request.
                if (request is JsonObject) return true;
                problem = "\"data\" must hold a JSON object";
                return false;
            default:
                problem = "\"data\" must be a string of JSON text";
                return false;
        }
    }
}

/// <summary>Every function by name; names are matched exactly.</summary>
public sealed class FunctionRegistry(IEnumerable<IGameFunction> functions)
{
    public IReadOnlyDictionary<string, IGameFunction> Functions { get; } = FunctionEndpoint.Registry(functions);
}
