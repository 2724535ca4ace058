using System.Globalization;

namespace Backend.ContentHosting;

/// <summary>
/// Where the hosted content comes from: "Content:Source" (a content tree to build; "Content:Path" when unset),
/// "Content:BuildOutput" (the built folder; the data folder's "content-build" by default), "Content:Version" (the
/// content version to build; else the highest BUNDLE_VERSION of the AOS platform record, else 1), and the signing
/// key: "Content:SigningKey" (PEM text), "Content:SigningKeyFile", or the default key kept in "Content:KeyFolder"
/// (the user's data folder unless set).
/// </summary>
public sealed class ContentHostSettings
{
    public const string kREQUEST_PATH = "/content";

    public string? Source { get; init; }
    public string? BuildOutput { get; init; }
    public int Version { get; init; } = 1;
    public string? SigningKeyPem { get; init; }
    public string? SigningKeyFile { get; init; }
    public string KeyFolder { get; init; } = ContentSigningKey.DefaultFolder();

    public static ContentHostSettings From(IConfiguration config, string dataDirectory)
    {
        string? source = NonEmpty(config["Content:Source"]) ?? NonEmpty(config["Content:Path"]);
        string? output = NonEmpty(config["Content:BuildOutput"]) ?? (source != null ? Path.Combine(dataDirectory, "content-build") : null);
        return new ContentHostSettings
        {
            Source = source,
            BuildOutput = output,
            Version = VersionFrom(config),
            SigningKeyPem = NonEmpty(config["Content:SigningKey"]),
            SigningKeyFile = NonEmpty(config["Content:SigningKeyFile"]),
            KeyFolder = NonEmpty(config["Content:KeyFolder"]) ?? ContentSigningKey.DefaultFolder(),
        };
    }

    private static int VersionFrom(IConfiguration config)
    {
        if (NonEmpty(config["Content:Version"]) is { } text)
        {
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0) return v;
            throw new InvalidOperationException("configuration \"Content:Version\" must be a positive whole number");
        }
        // The content version clients are told to fetch is the one worth building.
        int best = 0;
        foreach (var version in config.GetSection("ServerData:Platforms:AOS:VERSION").GetChildren())
        {
            if (int.TryParse(version["BUNDLE_VERSION"], NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > best) best = v;
        }
        return best > 0 ? best : 1;
    }

    private static string? NonEmpty(string? text) => string.IsNullOrWhiteSpace(text) ? null : text;
}
