/*
 * Serves the admin commands over two kinds of route that share one implementation. Command takes
 * the command name from the URL and a plain JSON body; Function has its command fixed when Map
 * registers it and unwraps the "data" envelope. Both call Authorize first, then read the body,
 * then hand a JsonObject to RunAsync, which validates it, stores it and builds the answer.
 * RunAsync does not check the key itself, so a new caller must call Authorize before it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Backend.Hosting;
using Backend.Storage;

namespace Backend.Admin;

/// <summary>
/// POST /admin/{command} with "Authorization: Bearer &lt;admin key&gt;" and a JSON object body; and the
/// developer-side functions the uploader tools call in the function envelope ({"data": text} → {"result": text}),
/// which take the same admin key instead of a player's token. Every change is checked whole before anything
/// is stored, and a refused call stores nothing.
/// </summary>
public static class AdminEndpoints
{
    public const string kNOTICE = "notice";
    public const string kPLATFORM = "platform";
    public const string kTABLES = "tables";
    public const string kCHECK = "check";
    public const string kMAIL = "mail";
    /// <summary>
    /// Command refuses a name that is not listed here, and AdminCli uses the list to word its
    /// errors. A new command needs an entry here, its own case in RunAsync, since the default there
    /// is mail, and a case in AdminCli.Build.
    /// </summary>
    public static readonly string[] kCOMMANDS = [kNOTICE, kPLATFORM, kTABLES, kCHECK, kMAIL];

    /// <summary>The developer functions by their client names, and the command each one runs.</summary>
    public static readonly IReadOnlyDictionary<string, string> kFUNCTIONS = new Dictionary<string, string>
    {
        ["checkServerData"] = kCHECK,
        ["uploadServerData"] = kTABLES,
        ["uploadServerPlatformData"] = kPLATFORM,
    };

    public static void Map(WebApplication app)
    {
        // The key is checked inside the handler, so calls with a wrong key count towards this
        // limit as well.
        app.MapPost("/admin/{command}", Command).RequireRateLimiting(RateLimits.kAUTH_POLICY);
        // Literal routes win over the player functions' "/functions/{name}", so these never reach that registry.
        foreach (var (function, command) in kFUNCTIONS)
            app.MapPost("/functions/" + function, (Delegate)((HttpContext context) => Function(context, command)))
                .RequireRateLimiting(RateLimits.kAUTH_POLICY);
    }

    private static async Task<IResult> Command(string command, HttpContext context)
    {
        // The key comes before the command name and the body: a caller without it neither sees the
        // list of commands nor has its body read.
        if (Authorize(context) is { } refused) return refused;
        if (Array.IndexOf(kCOMMANDS, command) < 0)
            return ApiErrors.Result(StatusCodes.Status404NotFound, ApiErrors.kNOT_FOUND,
                "no such admin command; known: " + string.Join(", ", kCOMMANDS));
        var settings = context.RequestServices.GetRequiredService<ServerSettings>();
        var body = await RequestBody.ReadObjectAsync(context, settings.MaxBodyBytes);
        if (body.Error != null) return body.Error;
        // RunAsync works on mutable JsonNode objects while the body reader gives a JsonElement, so
        // the text is parsed again. AsObject throws on anything but an object, so this relies on
        // ReadObjectAsync having let only objects through.
        var request = JsonNode.Parse(body.Root!.Value.GetRawText())!.AsObject();
        var (answer, problem) = await RunAsync(command, request, context);
        // RunAsync fills exactly one half of the pair, which is what makes the "!" on problem
        // hold.
        return answer != null ? Results.Text(answer.ToJsonString(), "application/json; charset=utf-8") : problem!;
    }

    private static async Task<IResult> Function(HttpContext context, string command)
    {
        if (Authorize(context) is { } refused) return refused;
        var settings = context.RequestServices.GetRequiredService<ServerSettings>();
        var body = await RequestBody.ReadObjectAsync(context, settings.MaxBodyBytes);
        if (body.Error != null) return body.Error;
        if (ReadData(body.Root!.Value) is not { } request)
            return ApiErrors.BadRequest("\"data\" must be the JSON text of a request object");
        var (answer, problem) = await RunAsync(command, request, context);
        if (answer == null) return problem!;
        // The answer goes out as JSON text inside a JSON string, for example {"result":
        // "{\"SERVER_VERSION\":3,\"TABLE\":[]}"}, so the client parses twice.
        return Results.Json(new Dictionary<string, string> { ["result"] = answer.ToJsonString() });
    }

    /// <summary>Null when the call carries the admin key; otherwise the refusal to send (logged).</summary>
    internal static IResult? Authorize(HttpContext context)
    {
        var key = context.RequestServices.GetRequiredService<AdminKey>();
        // A server without a key answers 503 rather than 401, so an operator can tell a missing
        // setting from a wrong key.
        if (!key.IsConfigured)
            return ApiErrors.Result(StatusCodes.Status503ServiceUnavailable, Auth.OidcEndpoints.kNOT_CONFIGURED,
                $"admin commands are off: this server has no \"{AdminKey.kCONFIG}\"");
        string? header = context.Request.Headers.Authorization;
        // The scheme is matched without regard to case. A missing header or another scheme leaves
        // null, which Matches refuses like a wrong key.
        string? presented = header != null && header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)
            ? header["Bearer ".Length..] : null;
        if (key.Matches(presented)) return null;
        // The log line carries the path and the address but not the key that was presented.
        Log(context).LogWarning("Refused an admin call to {Path} from {Address}: wrong or missing admin key",
            context.Request.Path.Value, context.Connection.RemoteIpAddress?.ToString());
        return ApiErrors.Unauthenticated("the admin key is missing or wrong");
    }

    /// <summary>Runs one command; the answer object, or the refusal to send.</summary>
    public static async Task<(JsonObject? Answer, IResult? Problem)> RunAsync(string command, JsonObject request,
        HttpContext context)
    {
        var store = context.RequestServices.GetRequiredService<IGameStore>();
        long now = context.RequestServices.GetRequiredService<ServerClock>().NowMs;
        var ct = context.RequestAborted;
        var log = Log(context);
        switch (command)
        {
            case kNOTICE:
            {
                // The order used by each storing case: the Canonical call checks and normalises
                // the whole input, a null result returns 400 with its problem text, and only a
                // complete value reaches the store. Storing before the check would break the
                // promise that a refused call changes nothing.
                var (notices, problem) = ServerDataStore.CanonicalNotices(request["NOTICE"]);
                if (notices == null) return (null, ApiErrors.BadRequest(problem!));
                await ServerDataStore.SetNoticesAsync(store, notices, now, ct);
                log.LogInformation("Admin set the notices ({Languages} languages)", notices.Count);
                // A JsonNode can have only one parent, so the answer gets its own copy and the
                // stored object is not tied to it.
                return (new JsonObject { ["NOTICE"] = notices.DeepClone() }, null);
            }
            case kPLATFORM:
            {
                string? platform = ServerDataStore.Platform(Text(request, "PLATFORM"));
                if (platform == null)
                    return (null, ApiErrors.BadRequest("\"PLATFORM\" must be one of " + string.Join(", ", ServerDataStore.kPLATFORMS)));
                var data = request["DATA"];
                // "DATA" may be an object or a string holding JSON text. The string is parsed
                // first, so both forms pass through the same check; text that is not JSON gets a
                // 400 instead of an unhandled exception.
                if (data?.GetValueKind() == JsonValueKind.String)
                {
                    try { data = JsonNode.Parse(data.GetValue<string>()); }
                    catch (JsonException) { return (null, ApiErrors.BadRequest("\"DATA\" is not JSON text")); }
                }
                var (record, problem) = ServerDataStore.CanonicalPlatform(data);
                if (record == null) return (null, ApiErrors.BadRequest(problem!));
                await ServerDataStore.SetPlatformAsync(store, platform, record, now, ct);
                log.LogInformation("Admin set the {Platform} platform record: essential {Essential}, review {Review}",
                    platform, record["ESSENTIAL_VERSION"]!.GetValue<int>(), record["REVIEW_VERSION"]!.GetValue<int>());
                return (new JsonObject { ["PLATFORM"] = platform, ["DATA"] = record.DeepClone() }, null);
            }
            case kTABLES:
            {
                // Int gives null when there is no usable number, so version 0 still counts as
                // given and is not taken for a missing one.
                if (ServerDataStore.Int(request, "SERVER_VERSION") is not { } version)
                    return (null, ApiErrors.BadRequest(NotVersion));
                var (tables, problem) = ServerDataStore.CanonicalTables(request["TABLE"]);
                if (tables == null) return (null, ApiErrors.BadRequest(problem!));
                await ServerDataStore.SetTablesAsync(store, version, tables, now, ct);
                log.LogInformation("Admin uploaded {Count} tables for server version {Version}", tables.Count, version);
                // The answer lists only the stored names, in ordinal order, not the table
                // contents, which keeps it small and the same for the same upload.
                var names = new JsonArray();
                foreach (string name in tables.Keys.Order(StringComparer.Ordinal)) names.Add(name);
                return (new JsonObject { ["SERVER_VERSION"] = version, ["TABLE"] = names }, null);
            }
            case kCHECK:
            {
                if (ServerDataStore.Int(request, "SERVER_VERSION") is not { } version)
                    return (null, ApiErrors.BadRequest(NotVersion));
                // This case only reads, so it needs no time stamp and writes no log line.
                return (await ServerDataStore.CheckTablesAsync(store, version, ct), null);
            }
            // Stands for the mail command. Command filters by kCOMMANDS and the developer
            // functions map to other commands, so no unknown name arrives here from the routes.
            default:
                return await AdminMail.SendAsync(request, context);
        }
    }

    private const string NotVersion = "\"SERVER_VERSION\" must be a whole number from 0";

    /// <summary>
    /// Accepts {"data": "{\"SERVER_VERSION\":3}"} as well as {"data": {"SERVER_VERSION":3}}. Null
    /// covers a missing "data", another kind of value, text that is not JSON, and text that parses
    /// to something other than an object, such as "[1]".
    /// </summary>
    private static JsonObject? ReadData(JsonElement root)
    {
        if (!root.TryGetProperty("data", out var data)) return null;
        try
        {
            return data.ValueKind switch
            {
                JsonValueKind.String => JsonNode.Parse(data.GetString()!) as JsonObject,
                JsonValueKind.Object => JsonNode.Parse(data.GetRawText()) as JsonObject,
                _ => null,
            };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Null for a missing key, a JSON null or a value that is not a string; testing the kind first
    /// keeps GetValue from throwing on a number.
    /// </summary>
    private static string? Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    private static ILogger Log(HttpContext context) =>
        context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Backend.Admin");
}
