using Microsoft.Extensions.Configuration;

namespace Backend.Auth;

/// <summary>
/// The OpenID Connect provider that stands in for "Google" sign-in: section "Auth:Oidc". Without an authority
/// and a client id the sign-in is off. The client secret, when the provider needs one for the code exchange,
/// stays on the server and never reaches a log line or an answer.
/// </summary>
public sealed class OidcSettings
{
    public const string kDEFAULT_SCOPES = "openid email profile";
    public const string kDEFAULT_PROVIDER = "google";

    public required string Authority { get; init; }
    public required string ClientId { get; init; }
    public string? ClientSecret { get; init; }
    public string Scopes { get; init; } = kDEFAULT_SCOPES;

    /// <summary>The account's provider name for this credential, as the client shows it.</summary>
    public string Provider { get; init; } = kDEFAULT_PROVIDER;

    /// <summary>Null when the section does not configure a provider; throws when it is half or badly set.</summary>
    public static OidcSettings? From(IConfiguration config)
    {
        var section = config.GetSection("Auth:Oidc");
        string? authority = Value(section, "Authority"), clientId = Value(section, "ClientId");
        if (authority == null && clientId == null) return null;
        if (authority == null || clientId == null)
            throw new InvalidOperationException("configuration \"Auth:Oidc\" needs both \"Authority\" and \"ClientId\"");
        if (!Uri.TryCreate(authority, UriKind.Absolute, out var uri)
            || !(uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)))
            throw new InvalidOperationException(
                "configuration \"Auth:Oidc:Authority\" must be an https address (plain http only on loopback)");
        string scopes = Value(section, "Scopes") ?? kDEFAULT_SCOPES;
        if (!scopes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Contains("openid"))
            scopes = "openid " + scopes;
        string provider = Value(section, "Provider") ?? kDEFAULT_PROVIDER;
        if (provider == AuthEndpoints.kPROVIDER_PASSWORD)
            throw new InvalidOperationException("configuration \"Auth:Oidc:Provider\" may not be \"password\"");
        return new OidcSettings
        {
            Authority = authority.TrimEnd('/'),
            ClientId = clientId,
            ClientSecret = Value(section, "ClientSecret"),
            Scopes = scopes,
            Provider = provider,
        };
    }

    private static string? Value(IConfiguration section, string key) =>
        section[key] is { } text && !string.IsNullOrWhiteSpace(text) ? text.Trim() : null;
}
