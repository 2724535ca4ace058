using Microsoft.Extensions.Logging;

namespace Backend.Hosting;

/// <summary>
/// How the client starts the server inside its own process. Anything left null comes from the usual
/// configuration (appsettings.json, environment, command line) or its default.
/// </summary>
public sealed class GameServerOptions
{
    /// <summary>Folder for the SQLite file and the generated signing key.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>SQLite file; default "game.db" in the data folder.</summary>
    public string? SqlitePath { get; set; }

    /// <summary>A PostgreSQL connection string; when set, SQLite is not used.</summary>
    public string? PostgresConnection { get; set; }

    /// <summary>Loopback port; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Further configuration keys ("RateLimit:PerIpPerMinute" …), applied over every other source.</summary>
    public IDictionary<string, string?> Settings { get; } = new Dictionary<string, string?>();

    /// <summary>Extra log sink, e.g. the game's own log.</summary>
    public ILoggerProvider? LoggerProvider { get; set; }

    /// <summary>The server's clock; tests move it.</summary>
    public TimeProvider? Clock { get; set; }
}
