/*
 * Turns the merged configuration into one object that cannot be changed after it is built.
 * GameServer.BuildAsync calls From before it opens the store, then registers the result for the
 * endpoints and the rate limiter. A number that Int rejects throws InvalidOperationException,
 * which GameServer.RunAsync reports as a start-up error with exit code 1.
 */
using Backend.Auth;
using Microsoft.Extensions.Configuration;

namespace Backend.Hosting;

/// <summary>The configuration values the server reads, resolved once at start with their defaults.</summary>
public sealed class ServerSettings
{
    public required string DataDirectory { get; init; }
    public string? SqlitePath { get; init; }
    /// <summary>
    /// When this is not null BuildAsync opens PostgreSQL and leaves SqlitePath unused, although
    /// From fills that in as well.
    /// </summary>
    public string? PostgresConnection { get; init; }
    /// <summary>
    /// From sets every property itself, so these initial values count only for an object built
    /// without it; change a default in both places.
    /// </summary>
    public int MaxBodyBytes { get; init; } = 64 * 1024;
    public int IdTokenLifetimeSeconds { get; init; } = 3600;
    public int RefreshTokenLifetimeDays { get; init; } = 365;
    public int PasswordIterations { get; init; } = PasswordHasher.kDEFAULT_ITERATIONS;
    public int RateLimitPerIpPerMinute { get; init; } = 1200;
    public int RateLimitPerUidPerMinute { get; init; } = 600;
    public int RateLimitAuthPerIpPerMinute { get; init; } = 60;

    public static ServerSettings From(IConfiguration config)
    {
        string dataDirectory = config["DataDirectory"] is { Length: > 0 } d ? d : DefaultDataDirectory();
        // "Storage:Postgres" wins over the short key "database". An empty value counts as absent,
        // and if both are, null selects SQLite.
        string? postgres = config["Storage:Postgres"] is { Length: > 0 } p ? p
            : config["database"] is { Length: > 0 } shortForm ? shortForm : null;
        // The rate limits accept 0 because RateLimits.Window reads it as no limit. The 16 MiB
        // ceiling on the body leaves room for the extra byte BuildAsync adds for Kestrel.
        var settings = new ServerSettings
        {
            DataDirectory = dataDirectory,
            SqlitePath = config["Storage:Sqlite"] is { Length: > 0 } s ? s : Path.Combine(dataDirectory, "game.db"),
            PostgresConnection = postgres,
            MaxBodyBytes = Int(config, "Limits:MaxBodyBytes", 64 * 1024, 1024, 16 * 1024 * 1024),
            IdTokenLifetimeSeconds = Int(config, "Auth:IdTokenLifetimeSeconds", 3600, 60, 24 * 3600),
            RefreshTokenLifetimeDays = Int(config, "Auth:RefreshTokenLifetimeDays", 365, 1, 3650),
            PasswordIterations = Int(config, "Auth:PasswordIterations", PasswordHasher.kDEFAULT_ITERATIONS,
                PasswordHasher.kMIN_ITERATIONS, 10_000_000),
            RateLimitPerIpPerMinute = Int(config, "RateLimit:PerIpPerMinute", 1200, 0, int.MaxValue),
            RateLimitPerUidPerMinute = Int(config, "RateLimit:PerUidPerMinute", 600, 0, int.MaxValue),
            RateLimitAuthPerIpPerMinute = Int(config, "RateLimit:AuthPerIpPerMinute", 60, 0, int.MaxValue),
        };
        return settings;
    }

    private static string DefaultDataDirectory()
    {
        // The client's data folder when it has one (tests set it too), else the user's local application data.
        string? shared = Environment.GetEnvironmentVariable("BRINDLE_DATA_DIR");
        string root = !string.IsNullOrEmpty(shared) ? shared
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Brindle");
        // With the variable set to /srv/data the folder is /srv/data/server, and the default
        // SQLite file is game.db inside it.
        return Path.Combine(root, "server");
    }

    /// <summary>A whole-number setting in [min, max]; absent gives the fallback, anything else stops the start.</summary>
    internal static int Int(IConfiguration config, string key, int fallback, int min, int max)
    {
        string? text = config[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        // The invariant culture makes parsing independent of the machine's locale. "1,200", "1.5"
        // and a number too large for int fail to parse, and a value equal to min or max is
        // accepted.
        if (!int.TryParse(text, System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out int value) || value < min || value > max)
            throw new InvalidOperationException($"configuration \"{key}\" must be a whole number from {min} to {max}");
        return value;
    }
}
