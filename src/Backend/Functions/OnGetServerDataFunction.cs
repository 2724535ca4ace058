using System.Text.Json.Nodes;
using Backend.Storage;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Options;

namespace Backend.Functions;

/// <summary>
/// "onGetServerData": the start-up record every client fetches before it signs in: the server's clock, the
/// notices, and per platform which application versions may run, which one is under review, the store page,
/// and the server data and content versions of each application version.
/// </summary>
public sealed class OnGetServerDataFunction(IOptionsMonitor<ServerDataOptions> options, IGameStore store) : IGameFunction
{
    public string Name => "onGetServerData";

    public bool NeedsSignIn => false;

    public async Task<FunctionResult> InvokeAsync(FunctionContext context, IPlayerTransaction? player)
    {
        var config = options.CurrentValue;
        var answer = new JsonObject { ["DT"] = context.Now };
        var notices = new JsonObject();
        foreach (string language in config.NoticeLanguages) notices[language] = new JsonObject();
        answer["NOTICE"] = notices;
        var platforms = config.Platforms.Count > 0 ? config.Platforms : ServerDataOptions.DefaultPlatforms();
        foreach (var (name, platform) in platforms)
        {
            var versions = new JsonObject();
            var list = platform.Versions.Count > 0 ? platform.Versions : ServerDataOptions.DefaultVersions();
            foreach (var (versionName, version) in list)
                versions[versionName] = new JsonObject
                {
                    ["BUNDLE_VERSION"] = version.BundleVersion,
                    ["SERVER_VERSION"] = version.ServerVersion,
                    ["STATE"] = version.State,
                    ["VERSION_CODE"] = version.VersionCode,
                };
            answer[name] = new JsonObject
            {
                ["CHECK_SERVER"] = new JsonObject { ["EDDT"] = 0L, ["FORMAT"] = "yy-dd HH:MM", ["STDT"] = 0L, ["TYPE"] = 0 },
                ["ESSENTIAL_VERSION"] = platform.EssentialVersion,
                ["REVIEW_VERSION"] = platform.ReviewVersion,
                ["URL"] = platform.Url,
                ["VERSION"] = versions,
            };
        }
        // What the admin has set wins over the configured start values.
        await Admin.ServerDataStore.ApplyAsync(store, answer, context.Log);
        return FunctionResult.Ok(answer);
    }
}

/// <summary>Configuration section "ServerData": the platform records, keyed "AOS" and "IOS".</summary>
public sealed class ServerDataOptions
{
    public Dictionary<string, PlatformOptions> Platforms { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Languages whose notice lists are sent (the client reads these two).</summary>
    public string[] NoticeLanguages { get; set; } = ["English", "Korean"];

    public static Dictionary<string, PlatformOptions> DefaultPlatforms() => new(StringComparer.Ordinal)
    {
        ["AOS"] = new PlatformOptions(),
        ["IOS"] = new PlatformOptions(),
    };

    public static Dictionary<string, VersionOptions> DefaultVersions() => new(StringComparer.Ordinal)
    {
        ["1.0.0"] = new VersionOptions(),
    };
}

public sealed class PlatformOptions
{
    [ConfigurationKeyName("ESSENTIAL_VERSION")] public int EssentialVersion { get; set; } = 1;
    [ConfigurationKeyName("REVIEW_VERSION")] public int ReviewVersion { get; set; }
    [ConfigurationKeyName("URL")] public string Url { get; set; } = "";
    [ConfigurationKeyName("VERSION")] public Dictionary<string, VersionOptions> Versions { get; set; } = new(StringComparer.Ordinal);
}

public sealed class VersionOptions
{
    [ConfigurationKeyName("BUNDLE_VERSION")] public int BundleVersion { get; set; } = 1;
    [ConfigurationKeyName("SERVER_VERSION")] public int ServerVersion { get; set; } = 1;
    [ConfigurationKeyName("STATE")] public string State { get; set; } = "Release";
    [ConfigurationKeyName("VERSION_CODE")] public int VersionCode { get; set; } = 1;
}
