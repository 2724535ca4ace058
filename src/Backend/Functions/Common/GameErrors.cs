using System.Text.Json.Nodes;
using Backend.Storage;

namespace Backend.Functions.Common;

/// <summary>
/// The refusals of the game rules, answered the way the client expects them: a normal answer holding
/// {"ERROR": {"CODE": n, "MESSAGE": "…"}}. The client only acts on 9000 (signed in elsewhere); every other code
/// simply means "nothing happened". A refused call never saves anything.
/// </summary>
public static class GameErrors
{
    /// <summary>The request's session stamp "DT" is not the current one: the account was signed in elsewhere.</summary>
    public const int kDUPLICATE_ACCESS = Constants.kERROR_DUPLICATE_ACCESS;
    /// <summary>A key is missing, of the wrong JSON type, or out of range.</summary>
    public const int kBAD_REQUEST = 9001;
    /// <summary>The request's "UUID" is not the signed-in player.</summary>
    public const int kWRONG_PLAYER = 9002;
    /// <summary>No such row in the content (unknown story unit, item, choice, day …).</summary>
    public const int kUNKNOWN_INDEX = 9003;
    /// <summary>The player does not hold enough of the price.</summary>
    public const int kNOT_ENOUGH = 9004;
    /// <summary>Not allowed now: not playable, not owned, not the current unit …</summary>
    public const int kNOT_ALLOWED = 9005;
    /// <summary>Already done (once-only rewards, repeated purchases, the day's claim).</summary>
    public const int kALREADY_DONE = 9006;
    /// <summary>Still inside a server-side wait.</summary>
    public const int kCOOL_DOWN = 9007;
    /// <summary>A limit would be passed (holdings overflow, name length …).</summary>
    public const int kLIMIT = 9008;
    /// <summary>The stored record cannot be read; a person has to look at it.</summary>
    public const int kDAMAGED_RECORD = 9009;

    public static JsonObject Body(int code, string message) =>
        new() { ["ERROR"] = new JsonObject { ["CODE"] = code, ["MESSAGE"] = message } };

    /// <summary>The refusal as the call's answer: logged, the transaction dropped, nothing saved.</summary>
    public static FunctionResult Answer(FunctionContext context, IPlayerTransaction? player, int code, string message)
    {
        player?.Abort();
        context.Log.LogInformation("Refused {Uid} (API_TYPE {ApiType}): {Code} {Problem}",
            context.Uid, context.ApiType, code, message);
        return FunctionResult.Ok(Body(code, message));
    }

    public static GameRefusal BadRequest(string message) => new(kBAD_REQUEST, message);
    public static GameRefusal Unknown(string message) => new(kUNKNOWN_INDEX, message);
    public static GameRefusal NotEnough(string message) => new(kNOT_ENOUGH, message);
    public static GameRefusal NotAllowed(string message) => new(kNOT_ALLOWED, message);
    public static GameRefusal AlreadyDone(string message) => new(kALREADY_DONE, message);
    public static GameRefusal CoolDown(string message) => new(kCOOL_DOWN, message);
    public static GameRefusal Limit(string message) => new(kLIMIT, message);
}

/// <summary>Thrown by a rule (or the request reader) to refuse the call; <see cref="GameRule.RunAsync"/> turns it
/// into the error answer. It never leaves the function.</summary>
public sealed class GameRefusal(int code, string message) : Exception(message)
{
    public int Code { get; } = code;
}
