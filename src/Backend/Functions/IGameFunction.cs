using System.Text.Json.Nodes;
using Backend.Hosting;
using Backend.Storage;

namespace Backend.Functions;

/// <summary>One callable function, reached as POST /functions/{Name}.</summary>
public interface IGameFunction
{
    string Name { get; }

    /// <summary>False for the few calls the client makes before anyone has signed in.</summary>
    bool NeedsSignIn => true;

    /// <summary>Whether the call reads or writes the caller's record (and so runs inside its lock).</summary>
    bool UsesPlayer => NeedsSignIn;

    /// <summary>Runs the rule. <paramref name="player"/> is the caller's locked record (null when
    /// <see cref="UsesPlayer"/> is false); a result that is an error discards every write.</summary>
    Task<FunctionResult> InvokeAsync(FunctionContext context, IPlayerTransaction? player);
}

/// <summary>What one call brings: the caller (from the token), the request object and the server's now.</summary>
public sealed class FunctionContext
{
    public required string? Uid { get; init; }

    /// <summary>The request object; null when the call carries none (empty data).</summary>
    public required JsonNode? Request { get; init; }

    /// <summary>Server time of this call, milliseconds since 1970 UTC.</summary>
    public required long Now { get; init; }

    public required IServiceProvider Services { get; init; }

    public required ILogger Log { get; init; }

    /// <summary>The request's "API_TYPE": the operation within the function; null when absent or not a number.</summary>
    public int? ApiType =>
        Request is JsonObject o && o["API_TYPE"] is JsonValue v && v.TryGetValue(out double d)
        && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue
            ? (int)d : null;
}

/// <summary>The answer object, or an error status with its code.</summary>
public sealed class FunctionResult
{
    private FunctionResult(JsonNode? answer, int status, string? code, string? message)
    {
        Answer = answer;
        Status = status;
        Code = code;
        Message = message;
    }

    public JsonNode? Answer { get; }
    public int Status { get; }
    public string? Code { get; }
    public string? Message { get; }
    public bool IsError => Code != null;

    public static FunctionResult Ok(JsonNode answer) => new(answer, 200, null, null);

    public static FunctionResult BadRequest(string message) =>
        new(null, StatusCodes.Status400BadRequest, ApiErrors.kBAD_REQUEST, message);

    public static FunctionResult Unimplemented(string what) =>
        new(null, StatusCodes.Status501NotImplemented, ApiErrors.kUNIMPLEMENTED, what + " is not implemented yet");

    public static FunctionResult Internal(string message) =>
        new(null, StatusCodes.Status500InternalServerError, ApiErrors.kINTERNAL, message);
}
