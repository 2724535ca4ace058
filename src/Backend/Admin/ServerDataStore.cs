using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Backend.Storage;

namespace Backend.Admin;

/// <summary>
/// The records the admin sets for every player, kept in the store so that every server instance hands out the
/// same: the platform records ("AOS", "IOS"), the notices, and the tables uploaded per server version. Every
/// record is checked and rewritten in its canonical form before it is stored; what the store holds always reads.
/// </summary>
public static partial class ServerDataStore
{
    public const string kNOTICE = "NOTICE";
    public static readonly string[] kPLATFORMS = ["AOS", "IOS"];
    public static readonly string[] kARRAY_STATE = ["Release", "Review", "Test"];
    public const int kMAX_TABLES = 256;
    private const int kMAX_NAME = 64;

    public static string PlatformName(string platform) => "PLATFORM/" + platform;

    public static string TableName(int serverVersion, string table) => $"TABLE/{serverVersion}/{table}";

    private static string TablePrefix(int serverVersion) => $"TABLE/{serverVersion}/";

    /// <summary>Table names as the content names them ("SHOP", "Story/SELECT"): letters, digits, '_', '-',
    /// with '/' between parts; never a path that climbs or starts at a root.</summary>
    [GeneratedRegex("^[A-Za-z0-9_-]+(/[A-Za-z0-9_-]+)*$")]
    private static partial Regex TableNamePattern();

    public static bool IsTableName(string name) => name.Length <= kMAX_NAME && TableNamePattern().IsMatch(name);

    // ---- platform records ------------------------------------------------------------------------------------

    /// <summary>The record in the member order the client writes and reads, or a message saying what is wrong.</summary>
    public static (JsonObject? Record, string? Problem) CanonicalPlatform(JsonNode? data)
    {
        if (data is not JsonObject source) return (null, "the platform record must be a JSON object");
        var record = new JsonObject();
        if (source["CHECK_SERVER"] is { } check)
        {
            if (check is not JsonObject) return (null, "\"CHECK_SERVER\" must be an object");
            record["CHECK_SERVER"] = check.DeepClone();
        }
        if (Int(source, "ESSENTIAL_VERSION") is not { } essential) return (null, NotCount("ESSENTIAL_VERSION"));
        if (Int(source, "REVIEW_VERSION") is not { } review) return (null, NotCount("REVIEW_VERSION"));
        string url = "";
        if (source["URL"] is { } urlNode)
        {
            if (urlNode.GetValueKind() != JsonValueKind.String) return (null, "\"URL\" must be text");
            url = urlNode.GetValue<string>();
            if (url.Length > 0 && !IsWebAddress(url)) return (null, "\"URL\" must be an http or https address");
        }
        if (source["VERSION"] is not JsonObject versions || versions.Count == 0)
            return (null, "\"VERSION\" must be an object with one member per application version");
        var outVersions = new JsonObject();
        foreach (var (name, value) in versions)
        {
            if (name.Length == 0 || name.Length > kMAX_NAME) return (null, "a version name must be 1 to 64 characters");
            if (value is not JsonObject version) return (null, $"version \"{name}\" must be an object");
            int? bundle = Int(version, "BUNDLE_VERSION"), server = Int(version, "SERVER_VERSION"),
                code = Int(version, "VERSION_CODE");
            if (bundle == null || server == null || code == null)
                return (null, $"version \"{name}\" needs whole numbers BUNDLE_VERSION, SERVER_VERSION, VERSION_CODE");
            string? state = version["STATE"] is JsonValue s && s.GetValueKind() == JsonValueKind.String
                ? s.GetValue<string>() : null;
            // The client reads an unknown state as Release; at upload a typo is far likelier than intent.
            if (state == null || Array.IndexOf(kARRAY_STATE, state) < 0)
                return (null, $"version \"{name}\" needs a STATE of {string.Join(", ", kARRAY_STATE)}");
            outVersions[name] = new JsonObject
            {
                ["BUNDLE_VERSION"] = bundle, ["SERVER_VERSION"] = server, ["STATE"] = state, ["VERSION_CODE"] = code,
            };
        }
        record["ESSENTIAL_VERSION"] = essential;
        record["REVIEW_VERSION"] = review;
        record["URL"] = url;
        record["VERSION"] = outVersions;
        return (record, null);
    }

    /// <summary>The upper-case platform name when it is one the client knows, else null.</summary>
    public static string? Platform(string? name)
    {
        string upper = (name ?? "").Trim().ToUpperInvariant();
        return Array.IndexOf(kPLATFORMS, upper) >= 0 ? upper : null;
    }

    public static Task SetPlatformAsync(IGameStore store, string platform, JsonObject record, long now,
        CancellationToken ct) =>
        store.SetServerDataAsync(new Dictionary<string, string> { [PlatformName(platform)] = record.ToJsonString() },
            now, ct);

    // ---- notices ----------------------------------------------------------------------------------------------

    /// <summary>{language: [notice, …]} (an object of notices per language is taken as its values).</summary>
    public static (JsonObject? Notices, string? Problem) CanonicalNotices(JsonNode? data)
    {
        if (data is not JsonObject source) return (null, "the notices must be an object keyed by language name");
        var notices = new JsonObject();
        foreach (var (language, value) in source)
        {
            if (language.Length == 0 || language.Length > kMAX_NAME) return (null, "a language name must be 1 to 64 characters");
            IEnumerable<JsonNode?> entries = value switch
            {
                JsonArray array => array,
                JsonObject members => members.Select(m => m.Value),
                _ => [null],
            };
            var list = new JsonArray();
            foreach (var entry in entries)
            {
                if (entry is not JsonObject notice) return (null, $"every notice of \"{language}\" must be an object");
                if (NoticeProblem(notice) is { } problem) return (null, $"a notice of \"{language}\": {problem}");
                list.Add(notice.DeepClone());
            }
            notices[language] = list;
        }
        return (notices, null);
    }

    private static string? NoticeProblem(JsonObject notice)
    {
        foreach (string key in new[] { "APP_EVENT", "AOS_URL", "IOS_URL", "PLATFORM", "IMAGE_PATH" })
            if (notice[key] is { } v && v.GetValueKind() != JsonValueKind.String) return $"\"{key}\" must be text";
        foreach (string key in new[] { "STDT", "EDDT", "ORDER_BY_ASC" })
            if (notice[key] is { } v && (v.GetValueKind() != JsonValueKind.Number || !(v is JsonValue n && n.TryGetValue(out long _))))
                return $"\"{key}\" must be a whole number";
        foreach (string key in new[] { "AOS_URL", "IOS_URL", "IMAGE_PATH" })
            if (notice[key]?.GetValue<string>() is { Length: > 0 } address && !IsWebAddress(address))
                return $"\"{key}\" must be an http or https address";
        return null;
    }

    public static Task SetNoticesAsync(IGameStore store, JsonObject notices, long now, CancellationToken ct) =>
        store.SetServerDataAsync(new Dictionary<string, string> { [kNOTICE] = notices.ToJsonString() }, now, ct);

    // ---- tables -----------------------------------------------------------------------------------------------

    /// <summary>Table texts by name, each checked to be JSON; or a message saying what is wrong.</summary>
    public static (Dictionary<string, string>? Tables, string? Problem) CanonicalTables(JsonNode? data)
    {
        if (data is not JsonObject source || source.Count == 0)
            return (null, "\"TABLE\" must be an object of table name → table JSON text");
        if (source.Count > kMAX_TABLES) return (null, $"at most {kMAX_TABLES} tables at once");
        var tables = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, value) in source)
        {
            if (!IsTableName(name)) return (null, $"\"{Clip(name)}\" is not a table name");
            string? text = value?.GetValueKind() == JsonValueKind.String ? value.GetValue<string>()
                : value is JsonObject or JsonArray ? value.ToJsonString() : null;
            if (text == null) return (null, $"table \"{name}\" must be JSON text");
            try
            {
                using var _ = JsonDocument.Parse(text);
            }
            catch (JsonException)
            {
                return (null, $"table \"{name}\" is not valid JSON");
            }
            tables[name] = text;
        }
        return (tables, null);
    }

    public static Task SetTablesAsync(IGameStore store, int serverVersion, IReadOnlyDictionary<string, string> tables,
        long now, CancellationToken ct) =>
        store.SetServerDataAsync(tables.ToDictionary(t => TableName(serverVersion, t.Key), t => t.Value), now, ct);

    /// <summary>The tables uploaded for a server version, by table name ("SHOP" …), for the content loader.</summary>
    public static async Task<IReadOnlyDictionary<string, string>> GetTablesAsync(IGameStore store, int serverVersion,
        CancellationToken ct = default)
    {
        string prefix = TablePrefix(serverVersion);
        var stored = await store.ListServerDataAsync(prefix, ct);
        return stored.ToDictionary(t => t.Key[prefix.Length..], t => t.Value, StringComparer.Ordinal);
    }

    /// <summary>What "checkServerData" answers: each stored table of the version with the SHA-256 of its text,
    /// so that the uploader can see which of its files differ.</summary>
    public static async Task<JsonObject> CheckTablesAsync(IGameStore store, int serverVersion, CancellationToken ct)
    {
        var tables = new JsonObject();
        foreach (var (name, text) in await GetTablesAsync(store, serverVersion, ct))
            tables[name] = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
        return new JsonObject { ["SERVER_VERSION"] = serverVersion, ["TABLE"] = tables };
    }

    // ---- reading for the start-up answer ---------------------------------------------------------------------

    /// <summary>Lays the stored notices and platform records over the configured ones in a start-up answer.
    /// A stored record that no longer parses is skipped with a log line; the configured one stays.</summary>
    public static async Task ApplyAsync(IGameStore store, JsonObject answer, ILogger log, CancellationToken ct = default)
    {
        if (await store.GetServerDataAsync(kNOTICE, ct) is { } notices && Parse(notices, kNOTICE, log) is JsonObject n)
            answer[kNOTICE] = n;
        var stored = await store.ListServerDataAsync(PlatformName(""), ct);
        foreach (string platform in kPLATFORMS)
            if (stored.TryGetValue(PlatformName(platform), out string? text) && Parse(text, platform, log) is JsonObject p)
                answer[platform] = p;
    }

    private static JsonNode? Parse(string text, string what, ILogger log)
    {
        try
        {
            return JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            log.LogError("Stored server data {Name} is not JSON; the configured value is used", what);
            return null;
        }
    }

    // ---- small readers ----------------------------------------------------------------------------------------

    internal static int? Int(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out double d)
        && d == Math.Floor(d) && d is >= 0 and <= int.MaxValue
            ? (int)d : null;

    private static string NotCount(string key) => $"\"{key}\" must be a whole number from 0";

    private static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    private static string Clip(string text) => text.Length <= kMAX_NAME ? text : text[..kMAX_NAME] + "…";
}
