/*
 * Offers one route with two verbs: GET tells the client how to reach the provider, POST turns a
 * sign-in into a session or a linked credential. A POST is checked in a fixed order: settings,
 * body, caller, nonce, then either a code redeemed through OidcProvider.ExchangeCodeAsync or an ID
 * token as sent. Both ways end in OidcProvider.ValidateAsync, and no account, credential or
 * session is written before it succeeds. A caller with a live session then goes to LinkAsync;
 * otherwise the credential is looked up, and an account is made when there is none.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Backend.Hosting;
using Backend.Storage;

namespace Backend.Auth;

/// <summary>
/// "Google" sign-in through the configured OpenID Connect provider. The client runs the browser part (loopback
/// redirect with PKCE) and hands us either the authorization code with its verifier, which we redeem so that
/// any client secret stays here, or the ID token it redeemed itself. Without a bearer token this signs in (a new
/// account the first time the identity is seen); with one it links the identity to the caller's account.
/// </summary>
public static partial class OidcEndpoints
{
    public const string kNOT_CONFIGURED = "NOT_CONFIGURED";
    private const int kMIN_NONCE = 16;
    private const int kMAX_NONCE = 256;

    public static void Map(RouteGroupBuilder group)
    {
        group.MapGet("/oidc", Describe);
        group.MapPost("/oidc", SignInOrLink);
    }

    /// <summary>What the client needs to open the provider's page; nothing secret.</summary>
    private static async Task<IResult> Describe(HttpContext context, OidcProvider oidc)
    {
        // A null endpoint in the answer means the provider's metadata could not be had or names
        // none; the other values come from the settings and are sent all the same.
        if (oidc.Settings is not { } settings) return NotConfigured();
        return Results.Json(new Dictionary<string, object?>
        {
            ["configured"] = true,
            ["provider"] = settings.Provider,
            ["authority"] = settings.Authority,
            ["clientId"] = settings.ClientId,
            ["scopes"] = settings.Scopes,
            ["authorizationEndpoint"] = await oidc.GetAuthorizationEndpointAsync(context.RequestAborted),
        });
    }

    private static async Task<IResult> SignInOrLink(HttpContext context, OidcProvider oidc, IGameStore store,
        TokenService tokens, ServerClock clock, ServerSettings settings, ILogger<OidcProvider> log)
    {
        if (oidc.Settings is not { } oidcSettings) return NotConfigured();
        var body = await RequestBody.ReadObjectAsync(context, settings.MaxBodyBytes);
        if (body.Error != null) return body.Error;
        // A null Error is taken to mean that Root is set, so this must stay below the check above.
        var root = body.Root!.Value;

        // A caller that sends a token means to link; a bad token must not quietly turn into a new account.
        TokenClaims? caller = null;
        if (context.Request.Headers.Authorization.Count > 0)
        {
            // The header's mere presence decides, so one that is not a bearer token also ends in
            // 401. AuthenticateAsync reads the claims that Bearer.Middleware left on the request,
            // so the middleware must have run first.
            caller = await Bearer.AuthenticateAsync(context);
            if (caller == null) return ApiErrors.Unauthenticated();
        }

        string? nonce = RequestBody.String(root, "nonce");
        // Demanded on both ways in, since ValidateAsync compares it with the nonce inside the
        // token, which ties the token to this sign-in.
        if (nonce == null || nonce.Length < kMIN_NONCE || nonce.Length > kMAX_NONCE)
            return ApiErrors.BadRequest($"\"nonce\" must be the sign-in's nonce, {kMIN_NONCE} to {kMAX_NONCE} characters");

        string? idToken = RequestBody.String(root, "id_token");
        // An ID token wins: when both are sent, the code and its companions are ignored.
        if (idToken == null)
        {
            string? code = RequestBody.String(root, "code"), verifier = RequestBody.String(root, "code_verifier"),
                redirect = RequestBody.String(root, "redirect_uri");
            if (code == null) return ApiErrors.BadRequest("send \"id_token\", or \"code\" with \"code_verifier\" and \"redirect_uri\"");
            if (code.Length is 0 or > 4096) return ApiErrors.BadRequest("\"code\" is not an authorization code");
            if (verifier == null || !VerifierPattern().IsMatch(verifier))
                return ApiErrors.BadRequest("\"code_verifier\" must be 43 to 128 unreserved characters");
            // Only the desktop loopback flow is ours to finish; anything else would make us a code-redeeming relay.
            if (redirect == null || !IsLoopbackRedirect(redirect))
                return ApiErrors.BadRequest("\"redirect_uri\" must be an http://127.0.0.1 or http://[::1] address");
            var exchanged = await oidc.ExchangeCodeAsync(code, verifier, redirect, context.RequestAborted);
            if (exchanged.IdToken == null) return Refused(log, exchanged.Problem!);
            // A redeemed token gets no shortcut; it passes the same validation as one sent by the
            // client.
            idToken = exchanged.IdToken;
        }

        var (identity, problem) = await oidc.ValidateAsync(idToken, nonce, context.RequestAborted);
        if (identity == null) return Refused(log, problem!);
        string provider = oidcSettings.Provider;
        // A subject is unique only within its issuer, so the stored key joins the two. Changing
        // this form would stop stored credentials from being found, and returning players would
        // get new accounts.
        string subject = identity.Issuer + " " + identity.Subject;
        long now = clock.NowMs;

        if (caller != null) return await LinkAsync(store, caller.Uid, provider, subject, now, log, context.RequestAborted);

        var credential = await store.FindCredentialAsync(provider, subject, context.RequestAborted);
        if (credential == null)
        {
            // AddCredentialAsync decides who owns the identity. Say two first sign-ins both find
            // no credential: both create an account, one add returns true, and the other returns
            // false, deletes its account and carries on below with the winner's credential.
            string uid = AuthEndpoints.NewUid();
            var (first, firstRefresh) = AuthEndpoints.NewSession(settings, clock);
            await store.CreateAccountAsync(uid, now, first, context.RequestAborted);
            if (await store.AddCredentialAsync(uid, provider, subject, "", now, context.RequestAborted))
            {
                log.LogInformation("New account {Uid} from a {Provider} sign-in", uid, provider);
                return AuthEndpoints.SignedIn(tokens, uid, first.Sid, firstRefresh);
            }
            // A second sign-in of the same identity won the race; the account we just made is nobody's.
            await store.DeleteAccountAsync(uid, context.RequestAborted);
            credential = await store.FindCredentialAsync(provider, subject, context.RequestAborted);
            if (credential == null) return ApiErrors.Result(StatusCodes.Status409Conflict, ApiErrors.kCONFLICT,
                "the sign-in met another at the same moment; try again");
        }
        // Reached by a returning identity and by the loser of the race above, whose session
        // belongs to the winner's account.
        var (session, refresh) = AuthEndpoints.NewSession(settings, clock);
        await store.CreateSessionAsync(credential.Uid, now, session, context.RequestAborted);
        log.LogInformation("Account {Uid} signed in with {Provider}", credential.Uid, provider);
        return AuthEndpoints.SignedIn(tokens, credential.Uid, session.Sid, refresh);
    }

    /// <summary>
    /// Three cases: the identity is another player's, which is a conflict; it is already this
    /// player's, so nothing is added and a repeated link succeeds; or it is free, and
    /// AddCredentialAsync must accept it.
    /// </summary>
    private static async Task<IResult> LinkAsync(IGameStore store, string uid, string provider, string subject,
        long now, ILogger log, CancellationToken ct)
    {
        var existing = await store.FindCredentialAsync(provider, subject, ct);
        if (existing != null && existing.Uid != uid)
            return ApiErrors.Result(StatusCodes.Status409Conflict, ApiErrors.kCONFLICT,
                "this account of the provider already belongs to another player");
        if (existing == null && !await store.AddCredentialAsync(uid, provider, subject, "", now, ct))
            return ApiErrors.Result(StatusCodes.Status409Conflict, ApiErrors.kCONFLICT,
                "this player already has another account of the provider linked");
        // Read after the add, so that the list can include the new provider; without an account it
        // falls back to this provider alone.
        var account = await store.GetAccountAsync(uid, ct);
        if (existing == null) log.LogInformation("Account {Uid} linked a {Provider} credential", uid, provider);
        return Results.Json(new Dictionary<string, object>
        {
            ["uid"] = uid, ["providers"] = account?.Providers ?? [provider],
        });
    }

    /// <summary>
    /// The problem text goes to the log and to the client alike, so it must not hold any piece of
    /// the token, the code or the secret.
    /// </summary>
    private static IResult Refused(ILogger log, string problem)
    {
        log.LogInformation("Refused an OpenID Connect sign-in: {Problem}", problem);
        return ApiErrors.Unauthenticated(problem);
    }

    private static IResult NotConfigured() =>
        ApiErrors.Result(StatusCodes.Status501NotImplemented, kNOT_CONFIGURED,
            "Google sign-in is not configured on this server");

    /// <summary>
    /// The host is compared with literal addresses, so the name localhost is refused; port, path
    /// and query are free, since a desktop client listens on a port of its own. Uri keeps the
    /// brackets around an IPv6 host, hence the bracketed form.
    /// </summary>
    internal static bool IsLoopbackRedirect(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp
        && (uri.Host == "127.0.0.1" || uri.Host == "[::1]") && uri.UserInfo.Length == 0 && uri.Fragment.Length == 0;

    [GeneratedRegex("^[A-Za-z0-9._~-]{43,128}$")]
    private static partial Regex VerifierPattern();
}
