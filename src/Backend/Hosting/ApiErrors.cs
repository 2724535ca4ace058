/*
 * Builds the JSON error answers by two routes. Result and its shorthands return an IResult for
 * endpoints and RequestBody to hand back, while WriteAsync writes straight to the response for the
 * middleware and the rate limiter, which have no result to return. Both take their content from
 * Body, so the shape is the same either way.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Backend.Hosting;

/// <summary>The error shape every failed answer has: {"error": {"code", "message"}}.</summary>
public static class ApiErrors
{
    public const string kBAD_REQUEST = "BAD_REQUEST";
    public const string kUNAUTHENTICATED = "UNAUTHENTICATED";
    public const string kFORBIDDEN = "FORBIDDEN";
    public const string kNOT_FOUND = "NOT_FOUND";
    public const string kCONFLICT = "CONFLICT";
    public const string kPAYLOAD_TOO_LARGE = "PAYLOAD_TOO_LARGE";
    public const string kRATE_LIMITED = "RATE_LIMITED";
    public const string kINTERNAL = "INTERNAL";
    public const string kUNIMPLEMENTED = "UNIMPLEMENTED";

    public static IResult Result(int status, string code, string message) =>
        Results.Json(Body(code, message), statusCode: status);

    public static IResult BadRequest(string message) => Result(StatusCodes.Status400BadRequest, kBAD_REQUEST, message);

    public static IResult Unauthenticated(string message = "sign-in required or expired") =>
        Result(StatusCodes.Status401Unauthorized, kUNAUTHENTICATED, message);

    public static IResult TooLarge(int limit) =>
        Result(StatusCodes.Status413PayloadTooLarge, kPAYLOAD_TOO_LARGE, $"the request body is over {limit} bytes");

    public static async Task WriteAsync(HttpContext context, int status, string code, string message)
    {
        // Once the headers are sent the status can no longer change, so the error is dropped and
        // the response stays as it is.
        if (context.Response.HasStarted) return;
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(JsonSerializer.Serialize(Body(code, message)));
    }

    /// <summary>
    /// Exact statuses are matched before the range: 405 falls through to BAD_REQUEST and 503 to
    /// INTERNAL, while 501 keeps its own code.
    /// </summary>
    public static string CodeFor(int status) => status switch
    {
        400 => kBAD_REQUEST,
        401 => kUNAUTHENTICATED,
        403 => kFORBIDDEN,
        404 => kNOT_FOUND,
        409 => kCONFLICT,
        413 => kPAYLOAD_TOO_LARGE,
        429 => kRATE_LIMITED,
        501 => kUNIMPLEMENTED,
        < 500 => kBAD_REQUEST,
        _ => kINTERNAL,
    };

    /// <summary>
    /// Literal dictionary keys keep the member names the same under Results.Json and
    /// JsonSerializer, whose default naming options differ.
    /// </summary>
    private static Dictionary<string, Dictionary<string, string>> Body(string code, string message) =>
        new() { ["error"] = new() { ["code"] = code, ["message"] = message } };
}
