using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;

namespace Backend.Tests;

/// <summary>
/// A signed-in guest that calls functions the way the game does: the common fields ("UUID", "LOCAL_DT",
/// "API_TYPE", "SERVER_VERSION", "DT") and the session stamp of its last sign-in load.
/// </summary>
public sealed class TestPlayer
{
    private TestPlayer(ServerHarness server, SignIn signIn, long offsetMs)
    {
        Server = server;
        SignIn = signIn;
        OffsetMs = offsetMs;
        m_SignedInAt = Now;
    }

    private long m_SignedInAt;

    public ServerHarness Server { get; }

    /// <summary>The current tokens; renewed before a call once the test clock has moved past half an hour.</summary>
    public SignIn SignIn { get; private set; }
    public string Uid => SignIn.Uid;

    /// <summary>How far the player's device clock is from UTC.</summary>
    public long OffsetMs { get; }

    /// <summary>The session stamp "DT" sent with every call.</summary>
    public string Dt { get; set; } = "";

    public long Now => Server.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>A new guest whose first sign-in load made its record.</summary>
    public static async Task<TestPlayer> JoinAsync(ServerHarness server, TimeSpan? utcOffset = null)
    {
        var player = new TestPlayer(server, await server.GuestAsync(), (long)(utcOffset ?? TimeSpan.Zero).TotalMilliseconds);
        await player.RecordAsync();
        return player;
    }

    /// <summary>The sign-in load (user / 1): the whole record, and a new session stamp kept for later calls.</summary>
    public async Task<JsonObject> RecordAsync()
    {
        var record = await CallAsync("user", 1);
        Assert.False(record.ContainsKey("ERROR"), record.ToJsonString());
        Dt = record["DT"]!.GetValue<long>().ToString(CultureInfo.InvariantCulture);
        return record;
    }

    public JsonObject Request(int apiType, JsonObject? keys = null)
    {
        var request = new JsonObject
        {
            ["UUID"] = Uid,
            ["LOCAL_DT"] = (Now + OffsetMs).ToString(CultureInfo.InvariantCulture),
            ["API_TYPE"] = apiType,
            ["SERVER_VERSION"] = 1,
        };
        if (Dt.Length > 0) request["DT"] = Dt;
        if (keys != null)
        {
            foreach (var (key, value) in keys) request[key] = value?.DeepClone();
        }
        return request;
    }

    /// <summary>The answer object of a call that reached the rule (an "ERROR" answer included).</summary>
    public async Task<JsonObject> CallAsync(string function, int apiType, JsonObject? keys = null)
    {
        await FreshTokenAsync();
        return await Server.ResultAsync(function, Request(apiType, keys), SignIn.IdToken);
    }

    /// <summary>Tests move the clock by days; the id token would run out on the way.</summary>
    public async Task FreshTokenAsync()
    {
        if (Now - m_SignedInAt < 30 * 60_000) return;
        var (response, body) = await Server.PostAsync("/auth/refresh",
            new JsonObject { ["refreshToken"] = SignIn.RefreshToken }.ToJsonString());
        Assert.Equal(200, (int)response.StatusCode);
        SignIn = SignIn.From(body!);
        m_SignedInAt = Now;
    }

    /// <summary>A call that must succeed.</summary>
    public async Task<JsonObject> OkAsync(string function, int apiType, JsonObject? keys = null)
    {
        var answer = await CallAsync(function, apiType, keys);
        Assert.False(answer.ContainsKey("ERROR"), $"{function}/{apiType}: {answer.ToJsonString()}");
        return answer;
    }

    /// <summary>A call that must be refused with <paramref name="code"/>.</summary>
    public async Task RefusedAsync(int code, string function, int apiType, JsonObject? keys = null)
    {
        var answer = await CallAsync(function, apiType, keys);
        Assert.True(answer["ERROR"] is JsonObject, $"{function}/{apiType} was not refused: {answer.ToJsonString()}");
        Assert.Equal(code, answer["ERROR"]!["CODE"]!.GetValue<int>());
    }

    public static int Qty(JsonObject record, int itemCode) =>
        record["ITEM"]?[itemCode.ToString(CultureInfo.InvariantCulture)]?["QTY"]?.GetValue<int>() ?? 0;
}

/// <summary>The fixture content folders beside the tests' sources.</summary>
public static class Fixtures
{
    public static string Content(string name = "Content") => Path.Combine(Folder(), name);

    /// <summary>A server reading a fixture content folder, with the given extra settings.</summary>
    public static Task<ServerHarness> ServerAsync(string content = "Content", params (string Key, string Value)[] settings) =>
        ServerHarness.StartAsync(o =>
        {
            o.Settings["Content:Path"] = Content(content);
            o.Settings["Game:StartingGems"] = "100";
            o.Settings["Game:StartingHints"] = "2";
            foreach (var (key, value) in settings) o.Settings[key] = value;
        });

    private static string Folder([CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "Fixtures");
}
