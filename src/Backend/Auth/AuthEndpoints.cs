/*
 * Serves the POST routes under /auth that open, renew and end a player's sessions. Guest and
 * SignIn build a session with NewSession, save it through the store and finish in SignedIn, which
 * gives the client the raw refresh token while the store receives its hash. Refresh trades such a
 * token for a new one under the same kind of answer. SignOut, Delete and Link take the account or
 * session from the bearer token's claims, never from the body. The class keeps no state of its
 * own; accounts, sessions and credentials live in the store.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Backend.Hosting;
using Backend.Storage;

namespace Backend.Auth;

/// <summary>
/// Guest accounts, credential link and sign-in, token refresh with rotation, sign-out and account deletion.
/// A token's value never reaches a log line.
/// </summary>
public static class AuthEndpoints
{
    public const string kPROVIDER_PASSWORD = "password";
    private const string kBASE62 = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";
    public const int kUID_LENGTH = 28;
    public const int kMIN_PASSWORD = 8;
    private const int kMAX_PASSWORD = 256;
    private const int kMAX_EMAIL = 254;

    public static void Map(WebApplication app)
    {
        // The rate limit sits on the group, so a route mapped on it is limited without asking,
        // including those OidcEndpoints adds.
        var group = app.MapGroup("/auth").RequireRateLimiting(RateLimits.kAUTH_POLICY);
        group.MapPost("/guest", Guest);
        group.MapPost("/refresh", Refresh);
        group.MapPost("/signout", SignOut);
        group.MapPost("/delete", Delete);
        group.MapPost("/link", Link);
        group.MapPost("/signin", SignIn);
        OidcEndpoints.Map(group);
    }

    /// <summary>
    /// 28 characters drawn from 62 give about 166 random bits, so ids are not checked for
    /// collisions here. NewSession uses the same generator for session ids.
    /// </summary>
    public static string NewUid() => RandomNumberGenerator.GetString(kBASE62, kUID_LENGTH);

    private static async Task<IResult> Guest(HttpContext context, IGameStore store, TokenService tokens,
        ServerClock clock, ServerSettings settings, ILogger<TokenService> log)
    {
        // The body's content is not used, but one the reader refuses ends the request before an
        // account exists.
        var body = await RequestBody.ReadObjectAsync(context, settings.MaxBodyBytes);
        if (body.Error != null) return body.Error;
        string uid = NewUid();
        var (session, refresh) = NewSession(settings, clock);
        await store.CreateAccountAsync(uid, clock.NowMs, session, context.RequestAborted);
        log.LogInformation("New guest account {Uid}", uid);
        return SignedIn(tokens, uid, session.Sid, refresh);
    }

    private static async Task<IResult> Refresh(HttpContext context, IGameStore store, TokenService tokens,
        ServerClock clock, ServerSettings settings, ILogger<TokenService> log)
    {
        var body = await RequestBody.ReadObjectAsync(context, settings.MaxBodyBytes);
        if (body.Error != null) return body.Error;
        string? presented = RequestBody.String(body.Root!.Value, "refreshToken");
        if (string.IsNullOrEmpty(presented)) return ApiErrors.BadRequest("\"refreshToken\" is missing");
        // Made before the outcome is known because the store needs its hash for the swap; it
        // reaches the client only if the outcome is Rotated.
        string next = TokenService.NewRefreshToken();
        long now = clock.NowMs;
        // Old and new hash go in one call, so checking and replacing are left to the store as a
        // single step. The expiry is counted from now, so an active player's session keeps moving
        // forward.
        var result = await store.RotateRefreshTokenAsync(TokenService.HashRefreshToken(presented),
            TokenService.HashRefreshToken(next), now, now + RefreshLifetimeMs(settings), context.RequestAborted);
        switch (result.Outcome)
        {
            case RotateOutcome.Rotated:
                return SignedIn(tokens, result.Uid!, result.Sid!, next);
            // Nothing in this branch revokes the session; the log line relies on the store having
            // done it during the rotate call.
            case RotateOutcome.Reused:
                log.LogWarning("A spent refresh token was presented again for account {Uid}; its session {Sid} is revoked",
                    result.Uid, result.Sid);
                return ApiErrors.Unauthenticated("this refresh token was already used; sign in again");
            default:
                return ApiErrors.Unauthenticated("unknown or expired refresh token");
        }
    }

    private static async Task<IResult> SignOut(HttpContext context, IGameStore store, ServerClock clock)
    {
        if (await Bearer.AuthenticateAsync(context) is not { } claims) return ApiErrors.Unauthenticated();
        // Passes the session id rather than the uid, so this targets the session behind the
        // presented token, not the whole account.
        await store.RevokeSessionAsync(claims.Sid, clock.NowMs, context.RequestAborted);
        return Results.Json(new Dictionary<string, object>());
    }

    private static async Task<IResult> Delete(HttpContext context, IGameStore store, ILogger<TokenService> log)
    {
        if (await Bearer.AuthenticateAsync(context) is not { } claims) return ApiErrors.Unauthenticated();
        await store.DeleteAccountAsync(claims.Uid, context.RequestAborted);
        log.LogInformation("Account {Uid} deleted at its owner's request", claims.Uid);
        return Results.Json(new Dictionary<string, object>());
    }

    private static async Task<IResult> Link(HttpContext context, IGameStore store, ServerClock clock,
        ServerSettings settings, PasswordHasher hasher, ILogger<TokenService> log)
    {
        var body = await RequestBody.ReadObjectAsync(context, settings.MaxBodyBytes);
        if (body.Error != null) return body.Error;
        if (await Bearer.AuthenticateAsync(context) is not { } claims) return ApiErrors.Unauthenticated();
        // Parsing comes before hashing, so a malformed credential is refused without the cost of a
        // password hash.
        var parsed = ParseCredential(body.Root!.Value);
        if (parsed.Error != null) return parsed.Error;
        string secret = hasher.Hash(parsed.Password!);
        if (!await store.AddCredentialAsync(claims.Uid, kPROVIDER_PASSWORD, parsed.Email!, secret, clock.NowMs,
                context.RequestAborted))
            return ApiErrors.Result(StatusCodes.Status409Conflict, ApiErrors.kCONFLICT,
                "this credential is already linked, or the account already has one of this kind");
        // Read back so the answer lists the account's providers including the new one; if the
        // account is not found, only the one just linked is named.
        var account = await store.GetAccountAsync(claims.Uid, context.RequestAborted);
        log.LogInformation("Account {Uid} linked a {Provider} credential", claims.Uid, kPROVIDER_PASSWORD);
        return Results.Json(new Dictionary<string, object>
        {
            ["uid"] = claims.Uid, ["providers"] = account?.Providers ?? [kPROVIDER_PASSWORD],
        });
    }

    private static async Task<IResult> SignIn(HttpContext context, IGameStore store, TokenService tokens,
        ServerClock clock, ServerSettings settings, PasswordHasher hasher, ILogger<TokenService> log)
    {
        var body = await RequestBody.ReadObjectAsync(context, settings.MaxBodyBytes);
        if (body.Error != null) return body.Error;
        var parsed = ParseCredential(body.Root!.Value);
        if (parsed.Error != null) return parsed.Error;
        var credential = await store.FindCredentialAsync(kPROVIDER_PASSWORD, parsed.Email!, context.RequestAborted);
        // An unknown e-mail still goes through a verify call, and both failures share one answer,
        // so the reply does not tell which e-mails have accounts.
        bool ok = credential == null ? hasher.VerifyDecoy(parsed.Password!) : hasher.Verify(parsed.Password!, credential.Secret);
        // The null test also ensures that the decoy's result can never sign anyone in.
        if (!ok || credential == null)
        {
            log.LogInformation("Refused a {Provider} sign-in", kPROVIDER_PASSWORD);
            return ApiErrors.Unauthenticated("wrong e-mail or password");
        }
        var (session, refresh) = NewSession(settings, clock);
        await store.CreateSessionAsync(credential.Uid, clock.NowMs, session, context.RequestAborted);
        log.LogInformation("Account {Uid} signed in with {Provider}", credential.Uid, kPROVIDER_PASSWORD);
        return SignedIn(tokens, credential.Uid, session.Sid, refresh);
    }

    /// <summary>
    /// Either Error is set, or Email and Password both are; callers must test Error before using
    /// the other two.
    /// </summary>
    private readonly record struct Credential(string? Email, string? Password, IResult? Error);

    /// <summary>"password" credentials are "email:password"; the e-mail is compared without case.</summary>
    private static Credential ParseCredential(JsonElement root)
    {
        string? provider = RequestBody.String(root, "provider");
        if (provider != kPROVIDER_PASSWORD)
            return new Credential(null, null, ApiErrors.BadRequest("unknown \"provider\"; supported: \"password\""));
        string? credential = RequestBody.String(root, "credential");
        int colon = credential?.IndexOf(':') ?? -1;
        // Refuses a missing colon (-1) and an empty e-mail (0).
        if (credential == null || colon <= 0)
            return new Credential(null, null, ApiErrors.BadRequest("\"credential\" must be \"email:password\""));
        string email = credential[..colon].Trim().ToLowerInvariant();
        string password = credential[(colon + 1)..];
        int at = email.IndexOf('@');
        if (email.Length > kMAX_EMAIL || at <= 0 || at != email.LastIndexOf('@') || at == email.Length - 1
            || email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
            return new Credential(null, null, ApiErrors.BadRequest("the e-mail address is not valid"));
        // Both limits are inclusive. They apply at sign-in too, so raising the minimum would shut
        // out accounts with shorter passwords.
        if (password.Length < kMIN_PASSWORD || password.Length > kMAX_PASSWORD)
            return new Credential(null, null,
                ApiErrors.BadRequest($"the password must be {kMIN_PASSWORD} to {kMAX_PASSWORD} characters"));
        return new Credential(email, password, null);
    }

    /// <summary>
    /// Only builds the session; the caller must store it before handing out the token. The raw
    /// token is returned beside it because the session holds just the hash.
    /// </summary>
    internal static (NewSession Session, string RefreshToken) NewSession(ServerSettings settings, ServerClock clock)
    {
        string refresh = TokenService.NewRefreshToken();
        var session = new NewSession(NewUid(), TokenService.HashRefreshToken(refresh),
            clock.NowMs + RefreshLifetimeMs(settings));
        return (session, refresh);
    }

    /// <summary>
    /// The long literal keeps the product out of int range: 30 days is 2,592,000,000 ms, above
    /// int.MaxValue.
    /// </summary>
    private static long RefreshLifetimeMs(ServerSettings settings) => settings.RefreshTokenLifetimeDays * 86_400_000L;

    /// <summary>
    /// "expiresIn" is the id token's lifetime in seconds, not the refresh token's.
    /// </summary>
    internal static IResult SignedIn(TokenService tokens, string uid, string sid, string refreshToken) =>
        Results.Json(new Dictionary<string, object>
        {
            ["uid"] = uid,
            ["idToken"] = tokens.IssueIdToken(uid, sid),
            ["refreshToken"] = refreshToken,
            ["expiresIn"] = tokens.IdTokenLifetimeSeconds,
        });
}
