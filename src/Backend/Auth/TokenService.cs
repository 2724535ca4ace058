/*
 * Issues and checks the signed id tokens, and makes and hashes refresh tokens. IssueIdToken and
 * Validate both go through Sign, so they agree only while the SigningKey is the same; a different
 * key makes earlier id tokens fail. Nothing is stored here: an id token is judged by its own text
 * and the clock, and keeping refresh token hashes is left to the caller.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Backend.Hosting;

namespace Backend.Auth;

/// <summary>What a valid id token says.</summary>
public sealed record TokenClaims(string Uid, string Sid, long IssuedAt, long ExpiresAt);

/// <summary>
/// Id tokens: header.payload.signature, base64url, HMAC-SHA256 over the first two parts; the payload holds
/// uid, iat, exp (seconds) and sid, the sign-in session. Refresh tokens are plain random strings; only their
/// SHA-256 is stored.
/// </summary>
public sealed class TokenService(SigningKey key, ServerClock clock, ServerSettings settings)
{
    private const int kMAX_TOKEN_CHARS = 4096;
    private static readonly string s_Header = Base64Url.EncodeToString("{\"alg\":\"HS256\",\"typ\":\"JWT\"}"u8);

    public int IdTokenLifetimeSeconds => settings.IdTokenLifetimeSeconds;

    /// <summary>
    /// Both arguments must be non-empty, because Validate refuses a token whose uid or sid is an
    /// empty string.
    /// </summary>
    public string IssueIdToken(string uid, string sid)
    {
        long iat = clock.NowSeconds;
        byte[] payload = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["uid"] = uid, ["iat"] = iat, ["exp"] = iat + settings.IdTokenLifetimeSeconds, ["sid"] = sid,
        });
        string signedPart = s_Header + "." + Base64Url.EncodeToString(payload);
        return signedPart + "." + Base64Url.EncodeToString(Sign(signedPart));
    }

    /// <summary>The claims of a well-formed, correctly signed, unexpired token; null for anything else.</summary>
    public TokenClaims? Validate(string? token)
    {
        // The length is capped before any decoding or hashing, which bounds the work one request
        // can cause.
        if (string.IsNullOrEmpty(token) || token.Length > kMAX_TOKEN_CHARS) return null;
        int first = token.IndexOf('.'), last = token.LastIndexOf('.');
        // Exactly two dots and a non-empty header are required. In "aa.bb.cc" first is 2, last is
        // 5 and the next dot after 2 is at 5, so it passes; in "a.b.c.d" the next dot is at 3 but
        // last is 5, so it is refused.
        if (first <= 0 || last == first || token.IndexOf('.', first + 1) != last) return null;
        string signedPart = token[..last];
        byte[] signature;
        try { signature = Base64Url.DecodeFromChars(token.AsSpan(last + 1)); }
        catch (FormatException) { return null; }
        // The signature is checked before any JSON is parsed, so the parser only sees text signed
        // with this key. FixedTimeEquals returns false when the lengths differ.
        if (!CryptographicOperations.FixedTimeEquals(Sign(signedPart), signature)) return null;
        try
        {
            using var header = JsonDocument.Parse(Base64Url.DecodeFromChars(token.AsSpan(0, first)));
            if (header.RootElement.ValueKind != JsonValueKind.Object
                || !header.RootElement.TryGetProperty("alg", out var alg) || alg.ValueKind != JsonValueKind.String
                || alg.GetString() != "HS256")
                return null;
            using var payload = JsonDocument.Parse(Base64Url.DecodeFromChars(token.AsSpan(first + 1, last - first - 1)));
            var root = payload.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            string? uid = String(root, "uid"), sid = String(root, "sid");
            long? iat = Long(root, "iat"), exp = Long(root, "exp");
            if (uid == null || sid == null || iat == null || exp == null) return null;
            // The expiry second itself is already too late: issued at 1000 with a lifetime of
            // 3600, a token is accepted up to 4599 and refused at 4600.
            if (exp <= clock.NowSeconds) return null;
            return new TokenClaims(uid, sid, iat.Value, exp.Value);
        }
        catch (Exception e) when (e is FormatException or JsonException) { return null; }
    }

    public static string NewRefreshToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// Unsalted, so the same token always gives the same 64 hex characters and can be found again
    /// by its hash.
    /// </summary>
    public static string HashRefreshToken(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private byte[] Sign(string signedPart) => HMACSHA256.HashData(key.Bytes, Encoding.UTF8.GetBytes(signedPart));

    private static string? String(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
            ? s : null;

    /// <summary>
    /// A fraction or a number beyond 64 bits gives null, the same as a missing claim.
    /// </summary>
    private static long? Long(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n)
            ? n : null;
}
