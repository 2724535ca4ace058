using Engine;

/// <summary>
/// Where the game server is. In order: none at all when the application was told to run without one; the address
/// given on the command line; the environment variable, so that a player or a tester can point the game at another
/// server; the address the application set when its embedded server came up; and while that server is still
/// starting, its address as soon as it is known.
/// </summary>
public static class BackendSettings
{
    public const string kSERVER_URL_VARIABLE = "BRINDLE_SERVER_URL";

    /// <summary>Set by the application at start-up (the embedded server's loopback address).</summary>
    public static string? DefaultServerUrl { get; set; }

    /// <summary>The address given on the command line; it wins over the environment.</summary>
    public static string? ServerUrlOverride { get; set; }

    /// <summary>True when the application runs without any server: every operation fails with "no server".</summary>
    public static bool NoServer { get; set; }

    /// <summary>
    /// The embedded server's address while it starts: completes with the address once the server accepts calls,
    /// or with null when it could not start. The first frame does not wait for it; calls made meanwhile do.
    /// </summary>
    public static Task<string?>? StartingServerUrl { get; set; }

    /// <summary>The configured address, or none when nothing usable is configured yet (logged when unusable).</summary>
    public static Uri? ServerUrl
    {
        get
        {
            if (NoServer) return null;
            if (!string.IsNullOrWhiteSpace(ServerUrlOverride))
                return Parse(ServerUrlOverride, "the server address of the command line");
            var fromEnvironment = Environment.GetEnvironmentVariable(kSERVER_URL_VARIABLE);
            if (!string.IsNullOrWhiteSpace(fromEnvironment))
            {
                var uri = Parse(fromEnvironment, kSERVER_URL_VARIABLE);
                if (uri != null) return uri;
            }
            return string.IsNullOrWhiteSpace(DefaultServerUrl) ? null : Parse(DefaultServerUrl, "the default server address");
        }
    }

    /// <summary>Whether the environment names a usable server; then the application starts none of its own.</summary>
    public static bool EnvironmentNamesServer =>
        Environment.GetEnvironmentVariable(kSERVER_URL_VARIABLE) is { } text && !string.IsNullOrWhiteSpace(text)
        && Parse(text, kSERVER_URL_VARIABLE) != null;

    /// <summary>The address now when one is configured, else the starting server's once it is up (null when it fails).</summary>
    public static Task<Uri?> ServerUrlWhenKnown()
    {
        var now = ServerUrl;
        if (now != null || NoServer || StartingServerUrl is not { } starting) return Task.FromResult(now);
        return starting.ContinueWith(
            static t => t.IsCompletedSuccessfully && !string.IsNullOrWhiteSpace(t.Result) ? Parse(t.Result, "the embedded server's address") : null,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Back to nothing configured (a test, or a restart pointing the game elsewhere).</summary>
    public static void Reset()
    {
        DefaultServerUrl = null;
        ServerUrlOverride = null;
        NoServer = false;
        StartingServerUrl = null;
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
