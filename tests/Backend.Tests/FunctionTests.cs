/*
 * Tests the server's function endpoints over HTTP: loading a player, the activity report, server
 * data, and the answers to bad, oversized or too frequent requests. Each test gets a server of its
 * own, signs in guests where a token is needed and sends requests through the harness. Time comes
 * from the harness clock, which the tests move with Advance, so time stamps can be compared for
 * equality and not just roughly. Tests that need other settings restart the server with them
 * first.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Backend.Tests;

public sealed class FunctionTests : IAsyncLifetime
{
    private ServerHarness m_Server = null!;

    public async Task InitializeAsync() => m_Server = await ServerHarness.StartAsync();

    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    /// <summary>
    /// Builds the request that loads the whole player record. The UUID is optional, because the
    /// server takes the player from the token and not from this field.
    /// </summary>
    private static JsonObject GetAll(string? uuid = null)
    {
        var request = new JsonObject { ["LOCAL_DT"] = "0", ["API_TYPE"] = 1, ["SERVER_VERSION"] = 1 };
        if (uuid != null) request["UUID"] = uuid;
        return request;
    }

    [Fact]
    public async Task Get_all_makes_the_record_once_with_every_key_the_client_loads()
    {
        var guest = await m_Server.GuestAsync();
        var first = await m_Server.ResultAsync("user", GetAll(guest.Uid), guest.IdToken);
        // Reading the clock after the call still gives the moment of creation, since the test
        // hasn't advanced it.
        long created = m_Server.Clock.GetUtcNow().ToUnixTimeMilliseconds();

        string[] keys = ["ACTIVE_DT", "CRDT", "DT", "REVIEW", "LOBBY_CHARACTER", "NAME", "PREV_NAME", "AD", "ATTENDANCE",
            "ITEM", "USED_ITEM", "SELECT", "MAIL", "MISSION", "STORY", "TUTORIAL", "IS_DO_NOT_SELL", "PACKAGE",
            "PURCHASE", "ILLUST"];
        // The key is passed as the message, so a failure names the one that is missing.
        foreach (string key in keys) Assert.True(first.ContainsKey(key), key);
        Assert.Equal(created, first["CRDT"]!.GetValue<long>());
        Assert.Equal(created, first["DT"]!.GetValue<long>());
        Assert.Equal(0, first["STORY"]!["ROUND"]!.GetValue<int>());

        // Without this step both loads would carry the same time, and the test couldn't tell a new
        // DT from an old one.
        m_Server.Clock.Advance(TimeSpan.FromMinutes(5));
        var second = await m_Server.ResultAsync("user", GetAll(guest.Uid), guest.IdToken);
        // Each load starts a new session stamp; nothing else changes.
        Assert.True(second["DT"]!.GetValue<long>() > first["DT"]!.GetValue<long>());
        // DT is taken out of both answers so that the rest can be compared as text. A record made
        // anew on the second load would show up here, for example through a later CRDT.
        first.Remove("DT");
        second.Remove("DT");
        Assert.Equal(first.ToJsonString(), second.ToJsonString());
    }

    [Fact]
    public async Task The_player_is_the_one_the_token_names_whatever_the_request_says()
    {
        var a = await m_Server.GuestAsync();
        var b = await m_Server.GuestAsync();
        // B loads once so that B has a record of its own, with ACTIVE_DT at 0. The report sent
        // later with A's token must leave that value alone.
        await m_Server.ResultAsync("user", GetAll(), b.IdToken);
        m_Server.Clock.Advance(TimeSpan.FromMinutes(1));

        // A reports activity while claiming to be B, the way the activity report sends its map.
        var (response, _) = await m_Server.PostAsync("/functions/onUpdateActiveDT",
            new JsonObject { ["data"] = new JsonObject { ["UUID"] = b.Uid, ["PACKET"] = "123" } }.ToJsonString(),
            a.IdToken);
        Assert.Equal(200, (int)response.StatusCode);

        long now = m_Server.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        Assert.Equal(now, (await m_Server.ResultAsync("user", GetAll(a.Uid), a.IdToken))["ACTIVE_DT"]!.GetValue<long>());
        // A's time has moved to now while B's is still 0, so the UUID in the body had no effect.
        Assert.Equal(0, (await m_Server.ResultAsync("user", GetAll(b.Uid), b.IdToken))["ACTIVE_DT"]!.GetValue<long>());
    }

    [Fact]
    public async Task The_activity_report_keeps_the_version_stamp()
    {
        var guest = await m_Server.GuestAsync();
        var before = await m_Server.ResultAsync("user", GetAll(), guest.IdToken);
        m_Server.Clock.Advance(TimeSpan.FromMinutes(2));
        var answer = await m_Server.ResultAsync("onUpdateActiveDT", new JsonObject { ["PACKET"] = "1" }, guest.IdToken);
        Assert.NotEmpty(answer.ToJsonString());
        // The stamp the client holds is still the current one.
        var later = await m_Server.ResultAsync("user",
            new JsonObject { ["API_TYPE"] = 5, ["DT"] = before["DT"]!.ToJsonString() }, guest.IdToken);
        Assert.False(later.ContainsKey("ERROR"), later.ToJsonString());
        var after = await m_Server.ResultAsync("user", GetAll(), guest.IdToken);
        Assert.Equal(m_Server.Clock.GetUtcNow().ToUnixTimeMilliseconds(), after["ACTIVE_DT"]!.GetValue<long>());
    }

    [Fact]
    public async Task Server_data_needs_no_sign_in_and_carries_the_clock_and_versions()
    {
        var answer = await m_Server.ResultAsync("onGetServerData", null, bearer: null!);
        long now = m_Server.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        Assert.Equal(now, answer["DT"]!.GetValue<long>());
        var aos = answer["AOS"]!.AsObject();
        Assert.Equal(1, aos["ESSENTIAL_VERSION"]!.GetValue<int>());
        Assert.Equal(0, aos["REVIEW_VERSION"]!.GetValue<int>());
        // Single also asserts that the default configuration lists exactly one version, whatever
        // its name is.
        var version = aos["VERSION"]!.AsObject().Single().Value!;
        Assert.Equal(1, version["VERSION_CODE"]!.GetValue<int>());
        Assert.Equal(1, version["SERVER_VERSION"]!.GetValue<int>());
        Assert.True(answer["NOTICE"]!.AsObject().ContainsKey("English"));
    }

    [Fact]
    public async Task Server_data_comes_from_configuration()
    {
        // Colons separate the levels of a configuration key, so "VERSION:1.2.0:VERSION_CODE"
        // becomes VERSION, then "1.2.0", then the field. The dots are part of the name. The values
        // are set as text, yet the answer must carry the numeric ones as JSON numbers.
        await m_Server.RestartAsync(o =>
        {
            o.Settings["ServerData:Platforms:AOS:ESSENTIAL_VERSION"] = "3";
            o.Settings["ServerData:Platforms:AOS:REVIEW_VERSION"] = "1";
            o.Settings["ServerData:Platforms:AOS:URL"] = "https://store.example/app";
            o.Settings["ServerData:Platforms:AOS:VERSION:1.2.0:VERSION_CODE"] = "3";
            o.Settings["ServerData:Platforms:AOS:VERSION:1.2.0:SERVER_VERSION"] = "7";
            o.Settings["ServerData:Platforms:AOS:VERSION:1.2.0:BUNDLE_VERSION"] = "12";
        });
        var aos = (await m_Server.ResultAsync("onGetServerData", null, null!))["AOS"]!;
        Assert.Equal(3, aos["ESSENTIAL_VERSION"]!.GetValue<int>());
        Assert.Equal(1, aos["REVIEW_VERSION"]!.GetValue<int>());
        Assert.Equal("https://store.example/app", aos["URL"]!.GetValue<string>());
        var version = aos["VERSION"]!["1.2.0"]!;
        Assert.Equal(7, version["SERVER_VERSION"]!.GetValue<int>());
        Assert.Equal(12, version["BUNDLE_VERSION"]!.GetValue<int>());
    }

    /// <summary>
    /// Function names must match exactly: "User" fails on its capital letter although "user"
    /// exists, and "onGetServerData2" fails on its extra character.
    /// </summary>
    [Theory]
    [InlineData("nosuchfunction")]
    [InlineData("User")]
    [InlineData("onGetServerData2")]
    public async Task An_unknown_function_is_not_found(string name)
    {
        var guest = await m_Server.GuestAsync();
        var (response, body) = await m_Server.CallAsync(name, GetAll(), guest.IdToken);
        Assert.Equal(404, (int)response.StatusCode);
        Assert.Equal("NOT_FOUND", ServerHarness.ErrorCode(body));
    }

    /// <summary>
    /// In order: JSON that is cut off, an array as the body, a data string that isn't JSON, a data
    /// string holding an array, data as a number, an API_TYPE that is text, and an API_TYPE of 42.
    /// Each must answer 400, not a server error.
    /// </summary>
    [Theory]
    [InlineData("{\"data\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{\"data\": \"{not json\"}")]
    [InlineData("{\"data\": \"[1]\"}")]
    [InlineData("{\"data\": 12}")]
    [InlineData("{\"data\": \"{\\\"API_TYPE\\\": \\\"one\\\"}\"}")]
    [InlineData("{\"data\": \"{\\\"API_TYPE\\\": 42}\"}")]
    public async Task A_malformed_request_is_a_bad_request(string body)
    {
        // The caller is properly signed in, so the refusal can only come from the body.
        var guest = await m_Server.GuestAsync();
        var (response, answer) = await m_Server.PostAsync("/functions/user", body, guest.IdToken);
        Assert.Equal(400, (int)response.StatusCode);
        Assert.Equal("BAD_REQUEST", ServerHarness.ErrorCode(answer));
    }

    /// <summary>
    /// The limit is 64 * 1024 = 65,536 bytes. A body of 65,436 passes, while 65,537, just one byte
    /// over, is refused, as is a full mebibyte.
    /// </summary>
    [Theory]
    [InlineData(64 * 1024 - 100, 200)]
    [InlineData(64 * 1024 + 1, 413)]
    [InlineData(1024 * 1024, 413)]
    public async Task The_body_limit_is_enforced(int size, int status)
    {
        var guest = await m_Server.GuestAsync();
        var request = GetAll();
        // PAD is added empty before measuring, so the overhead already includes its name and
        // quotes. Each 'x' then adds exactly one byte, as it needs no escaping in either layer of
        // JSON. The assertion on body.Length confirms that the size was hit.
        request["PAD"] = "";
        int overhead = new JsonObject { ["data"] = request.ToJsonString() }.ToJsonString().Length;
        request["PAD"] = new string('x', Math.Max(0, size - overhead));
        string body = new JsonObject { ["data"] = request.ToJsonString() }.ToJsonString();
        Assert.Equal(size, body.Length);
        var (response, answer) = await m_Server.PostAsync("/functions/user", body, guest.IdToken);
        Assert.Equal(status, (int)response.StatusCode);
        if (status == 413) Assert.Equal("PAYLOAD_TOO_LARGE", ServerHarness.ErrorCode(answer));
    }

    /// <summary>
    /// The paths mix successes and failures, since the header must be there in both cases. Only the
    /// header is checked, not the status.
    /// </summary>
    [Theory]
    [InlineData("/health", false)]
    [InlineData("/functions/onGetServerData", true)]
    [InlineData("/functions/nosuch", true)]
    [InlineData("/auth/refresh", true)]
    [InlineData("/no/such/route", false)]
    public async Task Every_answer_carries_the_server_time(string path, bool post)
    {
        // An odd number of milliseconds shows that the header has full precision and follows the
        // clock, so a value rounded to seconds would fail.
        m_Server.Clock.Advance(TimeSpan.FromMilliseconds(1234));
        long now = m_Server.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var response = post
            ? (await m_Server.PostAsync(path, "{\"data\":\"\"}")).Response
            : await m_Server.Http.GetAsync(path);
        Assert.True(response.Headers.TryGetValues("X-Server-Time", out var values), path);
        Assert.Equal(now, long.Parse(values!.Single(), CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task Health_answers_ok_and_unknown_routes_answer_the_error_shape()
    {
        var health = await m_Server.Http.GetAsync("/health");
        // Compared as exact text, so even an added field or a space in the health answer fails the
        // test.
        Assert.Equal("{\"status\":\"ok\"}", await health.Content.ReadAsStringAsync());
        var missing = await m_Server.Http.GetAsync("/nowhere");
        Assert.Equal(404, (int)missing.StatusCode);
        Assert.Equal("NOT_FOUND", ServerHarness.ErrorCode(JsonNode.Parse(await missing.Content.ReadAsStringAsync())));
    }

    [Fact]
    public async Task Too_many_calls_from_one_player_are_rate_limited()
    {
        await m_Server.RestartAsync(o => o.Settings["RateLimit:PerUidPerMinute"] = "5");
        var guest = await m_Server.GuestAsync();
        var other = await m_Server.GuestAsync();
        var statuses = new List<int>();
        for (int i = 0; i < 7; i++)
            statuses.Add((int)(await m_Server.CallAsync("user", GetAll(), guest.IdToken)).Response.StatusCode);
        // The calls run one after another, so the order is certain: five pass, and the sixth and
        // seventh get 429.
        Assert.Equal([200, 200, 200, 200, 200, 429, 429], statuses);
        var (response, body) = await m_Server.CallAsync("user", GetAll(), guest.IdToken);
        Assert.Equal("RATE_LIMITED", ServerHarness.ErrorCode(body));
        // The other guest calls while the first is still blocked and gets 200, so the calls are
        // counted per player and not for the server as a whole.
        Assert.Equal(200, (int)(await m_Server.CallAsync("user", GetAll(), other.IdToken)).Response.StatusCode);
    }
}
