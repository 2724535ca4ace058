using Backend.Storage;
using Microsoft.AspNetCore.Http;

namespace Backend.Auth;

/// <summary>
/// Reads "Authorization: Bearer …". The signature is checked once, early, so that the rate limiter can count
/// per player; the session (sign-out, deletion, a detected token theft) is checked by the endpoint that needs it.
/// </summary>
public static class Bearer
{
    private const string kITEM = "brindle.claims";

    /// <summary>Verifies the bearer token's signature and lifetime and keeps its claims on the request.</summary>
    public static Task Middleware(HttpContext context, RequestDelegate next)
    {
        string? header = context.Request.Headers.Authorization;
        if (header != null && header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
        {
            var tokens = context.RequestServices.GetRequiredService<TokenService>();
            if (tokens.Validate(header["Bearer ".Length..].Trim()) is { } claims) context.Items[kITEM] = claims;
        }
        return next(context);
    }

    /// <summary>Claims whose signature checked out; the session is not yet known to be alive.</summary>
    public static TokenClaims? Unverified(HttpContext context) => context.Items[kITEM] as TokenClaims;

    /// <summary>The caller's claims when the token is valid and its sign-in session still stands.</summary>
    public static async Task<TokenClaims?> AuthenticateAsync(HttpContext context)
    {
        if (Unverified(context) is not { } claims) return null;
        var store = context.RequestServices.GetRequiredService<IGameStore>();
        return await store.IsSessionActiveAsync(claims.Sid, claims.Uid, context.RequestAborted) ? claims : null;
    }
}
