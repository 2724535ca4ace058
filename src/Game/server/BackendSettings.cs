using Engine;

/// <summary>
/// Where the game server is. The environment variable wins, so a player or a tester can point the game at another
/// server; otherwise the address the application set when it started its embedded server.
/// </summary>
public static class BackendSettings
{
    public const string kSERVER_URL_VARIABLE = "BRINDLE_SERVER_URL";

    /// <summary>Set by the application at start-up (the embedded server's loopback address).</summary>
    public static string? DefaultServerUrl { get; set; }

    /// <summary>The configured address, or none when nothing usable is configured (logged).</summary>
    public static Uri? ServerUrl
    {
        get
        {
            var fromEnvironment = Environment.GetEnvironmentVariable(kSERVER_URL_VARIABLE);
            if (!string.IsNullOrWhiteSpace(fromEnvironment))
            {
                var uri = Parse(fromEnvironment, kSERVER_URL_VARIABLE);
                if (uri != null) return uri;
            }
            return string.IsNullOrWhiteSpace(DefaultServerUrl) ? null : Parse(DefaultServerUrl, "the default server address");
        }
    }

    /// <summary>An absolute http or https address, with a trailing slash so that relative routes keep its path.</summary>
    public static Uri? Parse(string text, string source)
    {
        var trimmed = text.Trim();
        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"backend: {source} is not an http(s) address; ignored");
            return null;
        }
        return trimmed.EndsWith('/') ? uri : new Uri(trimmed + "/");
    }
}
