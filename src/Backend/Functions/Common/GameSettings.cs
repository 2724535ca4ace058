using Microsoft.Extensions.Configuration;

namespace Backend.Functions.Common;

/// <summary>Tuning of the game rules that belongs to the deployment rather than the content: configuration "Game:…".</summary>
public sealed class GameSettings
{
    /// <summary>Gems a new player starts with.</summary>
    public int StartingGems { get; init; } = 30;

    /// <summary>Hints a new player starts with.</summary>
    public int StartingHints { get; init; } = 3;

    /// <summary>Longest player name, in characters as a reader counts them (text elements).</summary>
    public int MaxNameLength { get; init; } = 12;

    /// <summary>
    /// Shortest wait between two rewards that the client says were earned by watching an advertisement. The server
    /// cannot see the advertisement; this bounds how often such a claim can be made.
    /// </summary>
    public int AdCooldownSeconds { get; init; } = 30;

    public static GameSettings From(IConfiguration config) => new()
    {
        StartingGems = Int(config, "Game:StartingGems", 30, 0, 1_000_000),
        StartingHints = Int(config, "Game:StartingHints", 3, 0, 1_000_000),
        MaxNameLength = Int(config, "Game:MaxNameLength", 12, 1, 64),
        AdCooldownSeconds = Int(config, "Game:AdCooldownSeconds", 30, 0, 24 * 3600),
    };

    private static int Int(IConfiguration config, string key, int fallback, int min, int max) =>
        Hosting.ServerSettings.Int(config, key, fallback, min, max);
}
