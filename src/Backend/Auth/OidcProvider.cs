/*
 * Turns an ID token into a checked identity, or an authorization code into an ID token, with
 * metadata and keys read from the configured provider. ValidateAsync and ExchangeCodeAsync both
 * start from MetadataAsync, which hands out the held copy or lets one caller at a time run
 * FetchAsync. Requests share the cached Metadata and its fetch time, both written only under
 * m_Gate, and a fetch replaces the record as a whole. Expected failures come back as a problem
 * text beside a null result, while the caller's own cancellation passes through as an exception. A
 * token from ExchangeCodeAsync is unchecked until ValidateAsync has seen it.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Backend.Hosting;

namespace Backend.Auth;

/// <summary>Who the provider says signed in: its issuer and subject name the identity for good.</summary>
public sealed record OidcIdentity(string Issuer, string Subject, string? Email);

/// <summary>
/// Checks ID tokens of the configured OpenID Connect provider (issuer, audience, lifetime, nonce, and an RS256
/// signature by a key of the provider's published key set) and exchanges authorization codes of the desktop
/// loopback flow. The provider's metadata and keys are cached for an hour and fetched again early when a token
/// names a key we do not know (the provider rotated), at most once a minute.
/// </summary>
public sealed class OidcProvider : IDisposable
{
    private const int kMAX_TOKEN_CHARS = 16 * 1024;
    private const int kMAX_DOCUMENT_BYTES = 512 * 1024;
    private const long kCLOCK_SKEW_SECONDS = 60;
    private static readonly TimeSpan kCACHE_LIFETIME = TimeSpan.FromHours(1);
    private static readonly TimeSpan kMIN_REFETCH = TimeSpan.FromMinutes(1);

    private readonly ServerClock m_Clock;
    private readonly HttpClient m_Http;
    private readonly SemaphoreSlim m_Gate = new(1, 1);
    private Metadata? m_Metadata;
    /// <summary>
    /// Far enough back to make the first age huge, yet halved so that subtracting it cannot
    /// overflow: now plus about 4.6e18 stays below the long limit of about 9.2e18.
    /// </summary>
    private long m_FetchedAtMs = long.MinValue / 2;

    private readonly ILogger m_Log;

    /// <summary>
    /// A handler passed in stays the caller's to dispose. The timeout surfaces as
    /// TaskCanceledException, which the catch filters below tell from a caller's cancellation by
    /// looking at ct.
    /// </summary>
    public OidcProvider(OidcSettings? settings, ServerClock clock, ILogger log, HttpMessageHandler? handler = null)
    {
        Settings = settings;
        m_Clock = clock;
        m_Log = log;
        m_Http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        m_Http.Timeout = TimeSpan.FromSeconds(10);
    }

    public OidcSettings? Settings { get; }

    public bool IsConfigured => Settings != null;

    /// <summary>
    /// Issuer is kept exactly as discovery gives it, trailing slash included, because a token's
    /// issuer must equal it character for character.
    /// </summary>
    private sealed record Metadata(string Issuer, string? AuthorizationEndpoint, string? TokenEndpoint,
        IReadOnlyDictionary<string, RSA> Keys);

    /// <summary>The provider's authorization endpoint, for the client that opens the browser.</summary>
    public async Task<string?> GetAuthorizationEndpointAsync(CancellationToken ct) =>
        (await MetadataAsync(refetch: false, ct))?.AuthorizationEndpoint;

    /// <summary>The identity of a valid token, or what is wrong with it (no part of the token is quoted).</summary>
    public async Task<(OidcIdentity? Identity, string? Problem)> ValidateAsync(string idToken, string nonce,
        CancellationToken ct)
    {
        if (Settings == null) return (null, "not configured");
        if (idToken.Length > kMAX_TOKEN_CHARS) return (null, "the ID token is too long");
        string[] parts = idToken.Split('.');
        if (parts.Length != 3) return (null, "the ID token is not a signed JWT");
        JsonElement header, payload;
        byte[] signature;
        try
        {
            header = ParseObject(parts[0]);
            payload = ParseObject(parts[1]);
            signature = Base64Url.DecodeFromChars(parts[2]);
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException)
        {
            return (null, "the ID token is not a signed JWT");
        }
        // Only the provider's asymmetric signature counts: "none" or an HMAC "signed" with a public key are refused.
        if (Text(header, "alg") != "RS256") return (null, "the ID token is not signed with RS256");

        var metadata = await MetadataAsync(refetch: false, ct);
        if (metadata == null) return (null, "the sign-in provider cannot be reached");
        string? kid = Text(header, "kid");
        var key = FindKey(metadata, kid);
        if (key == null)
        {
            // Within a minute of the last fetch this returns the same copy, and the token is
            // refused. If the fetch fails, the metadata already in hand is kept.
            metadata = await MetadataAsync(refetch: true, ct) ?? metadata;
            key = FindKey(metadata, kid);
            if (key == null) return (null, "the ID token is signed by a key the provider does not publish");
        }
        // The signature covers the encoded text as sent, so the parts are joined again unchanged;
        // writing the parsed JSON out anew could alter the bytes. The payload's claims are judged
        // only after this check.
        byte[] signed = Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]);
        if (!key.VerifyData(signed, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1))
            return (null, "the ID token's signature does not check out");

        if (Text(payload, "iss") != metadata.Issuer) return (null, "the ID token was issued by another provider");
        if (!HasAudience(payload, Settings.ClientId)) return (null, "the ID token was issued for another client");
        long now = m_Clock.NowSeconds;
        // An expiry is required; the two times after it count only when present. With 60 seconds
        // of skew, exp 1000 passes at 1059 and fails at 1060, while iat or nbf 1060 passes at 1000
        // and 1061 fails.
        if (Seconds(payload, "exp") is not { } exp || exp + kCLOCK_SKEW_SECONDS <= now) return (null, "the ID token has expired");
        if (Seconds(payload, "iat") is { } iat && iat - kCLOCK_SKEW_SECONDS > now) return (null, "the ID token is issued in the future");
        if (Seconds(payload, "nbf") is { } nbf && nbf - kCLOCK_SKEW_SECONDS > now) return (null, "the ID token is not valid yet");
        // A missing nonce is a refusal. FixedTimeEquals returns false for different lengths and
        // otherwise takes the same time wherever the bytes differ.
        string? tokenNonce = Text(payload, "nonce");
        if (tokenNonce == null || !CryptographicOperations.FixedTimeEquals(
                Encoding.UTF8.GetBytes(tokenNonce), Encoding.UTF8.GetBytes(nonce)))
            return (null, "the ID token's nonce is not this sign-in's");
        // OidcEndpoints builds the stored credential's key from this value; if empty ones passed,
        // such tokens would all share one identity.
        if (Text(payload, "sub") is not { Length: > 0 and <= 255 } sub) return (null, "the ID token names no subject");
        return (new OidcIdentity(metadata.Issuer, sub, Text(payload, "email")), null);
    }

    /// <summary>Redeems a loopback-flow authorization code (with its PKCE verifier) for the ID token.</summary>
    public async Task<(string? IdToken, string? Problem)> ExchangeCodeAsync(string code, string codeVerifier,
        string redirectUri, CancellationToken ct)
    {
        if (Settings == null) return (null, "not configured");
        var metadata = await MetadataAsync(refetch: false, ct);
        if (metadata?.TokenEndpoint == null) return (null, "the sign-in provider cannot be reached");
        var form = new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = code,
            ["redirect_uri"] = redirectUri,
            ["client_id"] = Settings.ClientId,
            ["code_verifier"] = codeVerifier,
        };
        // Sent only when configured; a public client has no secret and relies on the PKCE
        // verifier.
        if (Settings.ClientSecret != null) form["client_secret"] = Settings.ClientSecret;
        try
        {
            using var response = await m_Http.PostAsync(metadata.TokenEndpoint, new FormUrlEncodedContent(form), ct);
            byte[] body = await ReadLimitedAsync(response, ct);
            if (!response.IsSuccessStatusCode) return (null, "the provider refused the authorization code");
            using var document = JsonDocument.Parse(body);
            return document.RootElement.ValueKind == JsonValueKind.Object
                   && Text(document.RootElement, "id_token") is { } idToken
                ? (idToken, null)
                : (null, "the provider's answer holds no ID token");
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException or InvalidDataException
                                      && !ct.IsCancellationRequested)
        {
            return (null, "the sign-in provider cannot be reached");
        }
    }

    // ---- metadata and keys -------------------------------------------------------------------------------------

    private static RSA? FindKey(Metadata metadata, string? kid)
    {
        // An id that is not listed gives null even when there is just one key, which makes
        // ValidateAsync refetch. Without an id the choice is clear only for a single key; zero or
        // two give null.
        if (kid != null) return metadata.Keys.GetValueOrDefault(kid);
        return metadata.Keys.Count == 1 ? metadata.Keys.Values.First() : null;
    }

    /// <summary>
    /// refetch lowers the age at which a held copy is replaced from an hour to a minute: at 30
    /// seconds either call returns it, at 5 minutes only a refetch goes out. With nothing held, a
    /// fetch is made whatever the age.
    /// </summary>
    private async Task<Metadata?> MetadataAsync(bool refetch, CancellationToken ct)
    {
        long now = m_Clock.NowMs;
        var current = Volatile.Read(ref m_Metadata);
        if (current != null && !refetch && now - m_FetchedAtMs < kCACHE_LIFETIME.TotalMilliseconds) return current;
        await m_Gate.WaitAsync(ct);
        try
        {
            // Looked at again with a new time, because whoever held the gate may have just
            // fetched; this call then returns that copy instead of sending a second request.
            now = m_Clock.NowMs;
            current = m_Metadata;
            long age = now - m_FetchedAtMs;
            if (current != null && (refetch ? age < kMIN_REFETCH.TotalMilliseconds : age < kCACHE_LIFETIME.TotalMilliseconds))
                return current;
            var fresh = await FetchAsync(ct);
            // A provider that is down keeps the keys we had; they are still the best we know.
            m_FetchedAtMs = now;
            // Written after the fetch time, so a reader outside the gate that sees the new record
            // also sees its time. A failed fetch moves the time too, so the old copy then serves
            // for up to another hour unless a refetch is asked for.
            if (fresh != null) Volatile.Write(ref m_Metadata, fresh);
            return fresh ?? current;
        }
        finally
        {
            m_Gate.Release();
        }
    }

    private async Task<Metadata?> FetchAsync(CancellationToken ct)
    {
        string authority = Settings!.Authority;
        try
        {
            using var discovery = JsonDocument.Parse(await GetAsync(authority + "/.well-known/openid-configuration", ct));
            var root = discovery.RootElement;
            // On a root that is not an object, TryGetProperty would throw
            // InvalidOperationException, which the filter below does not catch. Past the issuer
            // check, root is known to be an object.
            string? issuer = root.ValueKind == JsonValueKind.Object ? Text(root, "issuer") : null;
            // The issuer must be the authority we were told to trust, or anyone's tokens would pass.
            if (issuer == null || issuer.TrimEnd('/') != authority)
            {
                m_Log.LogError("The sign-in provider's discovery names another issuer than the configured authority");
                return null;
            }
            if (Text(root, "jwks_uri") is not { } jwksUri || !IsSafeAddress(jwksUri))
            {
                m_Log.LogError("The sign-in provider's discovery has no usable jwks_uri");
                return null;
            }
            // Without a usable token endpoint only ExchangeCodeAsync is lost; tokens the client
            // redeemed itself can still be validated.
            string? tokenEndpoint = Text(root, "token_endpoint") is { } t && IsSafeAddress(t) ? t : null;
            using var jwks = JsonDocument.Parse(await GetAsync(jwksUri, ct));
            return new Metadata(issuer, Text(root, "authorization_endpoint"), tokenEndpoint, ParseKeys(jwks.RootElement));
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException or InvalidDataException
                                      && !ct.IsCancellationRequested)
        {
            m_Log.LogWarning("The sign-in provider's discovery or key set could not be read: {Problem}", e.Message);
            return null;
        }
    }

    /// <summary>
    /// A key's use and alg may be absent, but another value rules it out. Unusable entries are
    /// skipped so that one bad key does not cost the rest, and a document of the wrong shape gives
    /// an empty set.
    /// </summary>
    private static Dictionary<string, RSA> ParseKeys(JsonElement root)
    {
        var keys = new Dictionary<string, RSA>(StringComparer.Ordinal);
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("keys", out var list)
            || list.ValueKind != JsonValueKind.Array)
            return keys;
        int unnamed = 0;
        foreach (var jwk in list.EnumerateArray())
        {
            if (jwk.ValueKind != JsonValueKind.Object || Text(jwk, "kty") != "RSA") continue;
            if (Text(jwk, "use") is { } use && use != "sig") continue;
            if (Text(jwk, "alg") is { } alg && alg != "RS256") continue;
            if (Text(jwk, "n") is not { } n || Text(jwk, "e") is not { } e) continue;
            try
            {
                var rsa = RSA.Create();
                rsa.ImportParameters(new RSAParameters
                {
                    Modulus = Base64Url.DecodeFromChars(n), Exponent = Base64Url.DecodeFromChars(e),
                });
                if (rsa.KeySize < 2048) { rsa.Dispose(); continue; }
                // Keys without an id become #0, #1 and so on, so they do not overwrite one another
                // and FindKey can count them. When an id repeats, the later key stays.
                keys[Text(jwk, "kid") ?? "#" + unnamed++] = rsa;
            }
            catch (Exception ex) when (ex is FormatException or CryptographicException) { }
        }
        return keys;
    }

    private async Task<byte[]> GetAsync(string address, CancellationToken ct)
    {
        // Returns at the headers, so the size limit applies while the body arrives and not after
        // it was buffered whole.
        using var response = await m_Http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, ct);
        response.EnsureSuccessStatusCode();
        return await ReadLimitedAsync(response, ct);
    }

    /// <summary>
    /// A declared length allows an early refusal, but it may be absent, and null compares as false
    /// here, so the loop also counts the bytes it gets. Exactly the maximum still passes.
    /// </summary>
    private static async Task<byte[]> ReadLimitedAsync(HttpResponseMessage response, CancellationToken ct)
    {
        if (response.Content.Headers.ContentLength > kMAX_DOCUMENT_BYTES)
            throw new InvalidDataException("the provider's document is too large");
        await using var stream = await response.Content.ReadAsStreamAsync(ct);
        var buffer = new MemoryStream();
        byte[] chunk = new byte[8192];
        int read;
        while ((read = await stream.ReadAsync(chunk, ct)) > 0)
        {
            if (buffer.Length + read > kMAX_DOCUMENT_BYTES) throw new InvalidDataException("the provider's document is too large");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static bool IsSafeAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    // ---- JSON ------------------------------------------------------------------------------------------------

    private static JsonElement ParseObject(string part)
    {
        // The document's elements die with it on return, hence the clone. Bad base64 or JSON
        // throws, and ValidateAsync turns that into a refusal.
        using var document = JsonDocument.Parse(Base64Url.DecodeFromChars(part));
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
        return document.RootElement.Clone();
    }

    private static string? Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Fractions are rounded down: 1700000000.9 gives 1700000000. The 1e15 bound keeps the cast and
    /// the later skew arithmetic far from overflow.
    /// </summary>
    private static long? Seconds(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d)
        && !double.IsNaN(d) && Math.Abs(d) < 1e15
            ? (long)Math.Floor(d) : null;

    /// <summary>
    /// For example, an array with only our client id passes, one without it fails, and one with
    /// ours and another passes only if azp names ours. Entries that are not strings are not
    /// counted.
    /// </summary>
    private static bool HasAudience(JsonElement payload, string clientId)
    {
        if (!payload.TryGetProperty("aud", out var aud)) return false;
        if (aud.ValueKind == JsonValueKind.String) return aud.GetString() == clientId;
        if (aud.ValueKind != JsonValueKind.Array) return false;
        var audiences = aud.EnumerateArray().Where(a => a.ValueKind == JsonValueKind.String).Select(a => a.GetString()).ToList();
        if (!audiences.Contains(clientId)) return false;
        // With several audiences the token must have been given to us ("authorized party").
        return audiences.Count == 1 || Text(payload, "azp") == clientId;
    }

    /// <summary>
    /// Call it only when no request still uses the provider, as validation would otherwise meet a
    /// disposed key or gate.
    /// </summary>
    public void Dispose()
    {
        m_Http.Dispose();
        m_Gate.Dispose();
        if (m_Metadata != null)
            foreach (var key in m_Metadata.Keys.Values) key.Dispose();
    }
}
