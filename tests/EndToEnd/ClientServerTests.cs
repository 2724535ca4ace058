/*
 * Checks what passes between the game's client and a running server: start-up, sign-in, token
 * refresh, sign-out, forged tokens, spoiled answers and a server that is gone. Tests that look at
 * game state wrap the client in a GameUnderTest; the others call the client directly. A TapHandler
 * put into the client records each request's path, status and use of a bearer token, and can spoil
 * answers on the way back. server.Raw() goes round the client, so that a test can send tokens the
 * client would not. The helpers at the end build and sign such tokens by hand.
 */
using System.Buffers.Text;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Xunit;

namespace EndToEnd;

/// <summary>The game's real client and call layer against the real game server, in one process.</summary>
public sealed class ClientServerTests
{
    [Fact]
    public async Task Start_up_record_before_sign_in_then_guest_sign_in_loads_the_user_record()
    {
        await using var server = await ServerUnderTest.StartAsync();
        var tap = new TapHandler();
        var client = server.NewClient(tap);
        using var game = new GameUnderTest(client);

        Assert.False(client.IsSignedIn);
        Assert.True(game.GetServerData());
        var record = game.Data.ServerData!;
        Assert.Equal(1, record.VERSION.VERSION_CODE);
        Assert.Equal(1, record.VERSION.SERVER_VERSION);
        // The clock is read after the request, so the record's time cannot be later than it; a
        // minute's slack below covers a slow run.
        Assert.InRange(record.DT, server.Clock.GetUtcNow().ToUnixTimeMilliseconds() - 60_000, server.Clock.GetUtcNow().ToUnixTimeMilliseconds());
        Assert.False(Assert.Single(tap.Sent).HasBearer); // asked without a token, as nobody was signed in

        Assert.True(game.SignIn());
        Assert.True(client.IsSignedIn);
        Assert.Equal(28, client.Uid.Length);
        var user = game.Data.UserData!;
        Assert.Equal(0, user.STORY.ROUND);
        // A new player starts with the gems and hints of the server's settings.
        Assert.Equal([(200, 30), (201, 3)], user.ITEM.Select(i => (i.ITEM_CODE, i.QTY)));
        Assert.True(user.CRDT > 0);
        Assert.Equal(SettingData.kLOGIN_TYPE.Guest, game.Network.UpdateLoginType());
        Assert.Equal(["/functions/onGetServerData", "/auth/guest", "/functions/user"], tap.Sent.Select(s => s.Path));
        Assert.True(tap.Sent[2].HasBearer);
        Assert.All(tap.Sent, s => Assert.Equal(200, s.Status));
        Assert.Equal(0, game.Errors());

        // The next start is the same player: the sign-in was kept, and no new account is made.
        var again = server.NewClient(tap);
        using var second = new GameUnderTest(again);
        Assert.True(second.SignIn());
        Assert.Equal(client.Uid, again.Uid);
        // Both clients share one tap, so the count covers the two starts; a second guest account
        // would make it two.
        Assert.Equal(1, tap.Sent.Count(s => s.Path == "/auth/guest"));
    }

    [Fact]
    public async Task The_activity_report_is_accepted_and_the_server_keeps_its_own_time_of_it()
    {
        await using var server = await ServerUnderTest.StartAsync();
        var client = server.NewClient();
        using var game = new GameUnderTest(client);
        Assert.True(game.GetServerData());
        Assert.True(game.SignIn());
        Assert.Equal(0, game.Data.UserData!.ACTIVE_DT);

        var tracker = ActiveUserTracker.Instance;
        tracker.CheckActiveTime();
        // The request is marked as under way at once, before a frame has run, and the flag's
        // falling again ends the wait below.
        Assert.True(tracker.m_IsRequest);
        game.FramesUntil(() => !tracker.m_IsRequest, "the activity report");
        Assert.NotEqual(0, game.Data.UserData!.ACTIVE_DT); // accepted: the answer was not empty

        // The clock is read after the report was accepted and before the record is fetched, so it
        // is an upper bound for the report's time. Values down to 60,000 ms before it pass; the 0
        // of a player without a report does not.
        long before = server.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var (answer, isError) = game.Request("user", game.Network.GetDefaultNode(Constants.kAPI_TYPE_USER_GET_ALL));
        Assert.False(isError);
        Assert.InRange(answer!["ACTIVE_DT"]!.GetValue<long>(), before - 60_000, before);
    }

    [Fact]
    public async Task An_expired_token_is_refreshed_and_the_call_goes_through()
    {
        await using var server = await ServerUnderTest.StartAsync();
        var tap = new TapHandler();
        var client = server.NewClient(tap);
        Assert.True((await client.SignInGuest()).IsSuccess);
        var first = client.Session!;

        // Only the server's clock is moved, so the client still holds its token and learns of the
        // expiry from a 401.
        server.Clock.Advance(TimeSpan.FromHours(2)); // the id token (one hour) has run out on the server's clock
        var result = await client.Call("user", """{"API_TYPE":1}""");

        Assert.True(result.IsSuccess, result.ToString());
        var now = client.Session!;
        Assert.NotEqual(first.IdToken, now.IdToken);
        Assert.NotEqual(first.RefreshToken, now.RefreshToken); // rotated
        Assert.Equal(first.Uid, now.Uid);
        // One call by the test makes three requests: the refused call, the refresh and the same
        // call again. Index 0 is the guest sign-in, so index 1 is the refused one.
        Assert.Equal(["/auth/guest", "/functions/user", "/auth/refresh", "/functions/user"], tap.Sent.Select(s => s.Path));
        Assert.Equal(401, tap.Sent[1].Status);
        // The rotated refresh token has to reach the file as well, or the next start would present
        // a spent one.
        Assert.True(new BackendSessionFile(server.SessionPath).Load()!.RefreshToken == now.RefreshToken);
    }

    [Fact]
    public async Task A_spent_refresh_token_presented_again_ends_that_sign_in()
    {
        await using var server = await ServerUnderTest.StartAsync();
        var client = server.NewClient();
        Assert.True((await client.SignInGuest()).IsSuccess);
        string spent = client.Session!.RefreshToken;
        Assert.True((await client.Refresh()).IsSuccess);
        Assert.True((await client.Call("user", """{"API_TYPE":1}""")).IsSuccess);

        // Someone who copied the old refresh token tries it: refused, and the sign-in it belonged to is over.
        using var raw = server.Raw();
        var theft = await raw.PostAsync("auth/refresh", Json(new JsonObject { ["refreshToken"] = spent }));
        Assert.Equal(HttpStatusCode.Unauthorized, theft.StatusCode);
        Assert.Equal("UNAUTHENTICATED", await ErrorCode(theft));

        // The client itself presented nothing old, yet its call fails too: the spent token ended
        // the whole sign-in, newer tokens included, and the client drops its session file.
        var result = await client.Call("user", """{"API_TYPE":1}""");
        Assert.Equal(BackendError.kUNAUTHENTICATED, result.Error?.Code);
        Assert.False(client.IsSignedIn);
        Assert.False(File.Exists(server.SessionPath));
    }

    [Fact]
    public async Task After_sign_out_neither_token_works()
    {
        await using var server = await ServerUnderTest.StartAsync();
        var client = server.NewClient();
        Assert.True((await client.SignInGuest()).IsSuccess);
        var session = client.Session!;

        Assert.True((await client.SignOut()).IsSuccess);
        Assert.False(client.IsSignedIn);
        Assert.False(File.Exists(server.SessionPath));
        Assert.Equal(BackendError.kNOT_SIGNED_IN, (await client.Call("user", """{"API_TYPE":1}""")).Error?.Code);

        using var raw = server.Raw();
        var call = await raw.SendAsync(FunctionCall("user", session.IdToken));
        Assert.Equal(HttpStatusCode.Unauthorized, call.StatusCode);
        var refresh = await raw.PostAsync("auth/refresh", Json(new JsonObject { ["refreshToken"] = session.RefreshToken }));
        Assert.Equal(HttpStatusCode.Unauthorized, refresh.StatusCode);
    }

    public static TheoryData<string> Forgeries => new() { "other key", "changed uid", "no signature", "alg none" };

    // Another player's id of the same shape: the first letter changed (an id may itself start with "A").
    private static string OtherUid(string uid) => (uid[0] == 'A' ? "B" : "A") + uid[1..];

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_token_is_refused(string forgery)
    {
        await using var server = await ServerUnderTest.StartAsync();
        var victim = server.NewClient();
        Assert.True((await victim.SignInGuest()).IsSuccess);
        string real = victim.Session!.IdToken;
        var parts = real.Split('.');
        var payload = JsonNode.Parse(Base64Url.DecodeFromChars(parts[1]))!.AsObject();

        // With another key the signature is well formed but made with 32 random bytes; with a
        // changed uid the old signature no longer fits the payload; the last two end in a dot with
        // nothing after it, the final one also naming none as its algorithm.
        string forged = forgery switch
        {
            "other key" => Sign(parts[0], parts[1], RandomNumberGenerator.GetBytes(32)),
            "changed uid" => $"{parts[0]}.{Encode(Changed(payload, "uid", OtherUid(payload["uid"]!.GetValue<string>())))}.{parts[2]}",
            "no signature" => $"{parts[0]}.{parts[1]}.",
            _ => $"{Encode(new JsonObject { ["alg"] = "none", ["typ"] = "JWT" })}.{parts[1]}.",
        };

        using var raw = server.Raw();
        var answer = await raw.SendAsync(FunctionCall("user", forged));
        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
        Assert.Equal("UNAUTHENTICATED", await ErrorCode(answer));
        Assert.True(answer.Headers.Contains("X-Server-Time"));

        // The same forgery kept as the game's stored sign-in: refused, the refresh cannot save it, signed out.
        var stored = victim.Session! with { IdToken = forged, RefreshToken = "not-a-refresh-token" };
        new BackendSessionFile(server.SessionPath).Save(stored);
        var fooled = server.NewClient();
        var result = await fooled.Call("user", """{"API_TYPE":1}""");
        Assert.Equal(BackendError.kUNAUTHENTICATED, result.Error?.Code);
        Assert.False(fooled.IsSignedIn);
    }

    /// <summary>
    /// Each entry breaks a different step: no JSON at all, an empty body, a result that is not a
    /// string, a string that is not JSON, and a string holding an array where an object is
    /// expected. The word half is a keyword for the test and not a body.
    /// </summary>
    public static TheoryData<string> Manglings => new()
    {
        "<html>bad gateway</html>",
        "",
        """{"result": 5}""",
        """{"result": "not json"}""",
        """{"result": "[1, 2]"}""",
        "half",
    };

    [Theory]
    [MemberData(nameof(Manglings))]
    public async Task A_malformed_answer_is_a_failed_call_and_changes_nothing(string mangled)
    {
        await using var server = await ServerUnderTest.StartAsync();
        var tap = new TapHandler();
        var client = server.NewClient(tap);
        using var game = new GameUnderTest(client);
        Assert.True(game.GetServerData());
        Assert.True(game.SignIn());
        var user = game.Data.UserData!;
        long stamp = user.DT;

        // For half, the real answer is cut in the middle, so a body of 100 characters keeps its
        // first 50. The hook is set only now, as the start-up and sign-in above need whole
        // answers.
        tap.MangleFunctionAnswer = body => mangled == "half" ? body[..(body.Length / 2)] : mangled;
        var (answer, isError) = game.Request("user", game.Network.GetDefaultNode(Constants.kAPI_TYPE_USER_GET_ALL));
        Assert.True(isError);
        Assert.Null(answer);
        // Same compares references, so a record replaced by an equal one fails as well; the stamp
        // covers a change made within the old one.
        Assert.Same(user, game.Data.UserData);
        Assert.Equal(stamp, user.DT);

        // The start-up record and the sign-in report the failure to their callers too.
        Assert.False(game.GetServerData());
        Assert.False(game.SignIn());
        Assert.Equal(0, game.Network.ConnectCount);
        Assert.True(client.IsSignedIn); // a bad answer is no reason to sign the player out
        Assert.Equal(0, game.Errors());
    }

    [Fact]
    public async Task A_stored_sign_in_the_server_no_longer_knows_gives_way_to_a_new_guest()
    {
        string folder = ServerUnderTest.NewFolder();
        string oldUid;
        // The first server gets a folder of its own and ends with the block, while the session
        // file goes into the folder that the second server then uses.
        await using (var first = await ServerUnderTest.StartAsync(ServerUnderTest.NewFolder()))
        {
            var client = new BackendClient(first.Url, new BackendSessionFile(Path.Combine(folder, BackendSessionFile.kFILE_NAME)));
            Assert.True((await client.SignInGuest()).IsSuccess);
            oldUid = client.Uid;
            client.Dispose();
        }

        // A server with other data and another signing key (its data folder was reset) and the same stored sign-in.
        await using var server = await ServerUnderTest.StartAsync(folder);
        var tap = new TapHandler();
        var again = server.NewClient(tap);
        Assert.Equal(oldUid, again.Uid);
        using var game = new GameUnderTest(again);
        Assert.True(game.SignIn());

        Assert.NotEqual(oldUid, again.Uid);
        Assert.Equal(again.Uid, new BackendSessionFile(server.SessionPath).Load()!.Uid);
        // These are the steps of the fallback: the stored token is tried, then its refresh, and
        // only when both have failed is a new guest made and the user call sent again.
        Assert.Equal(["/functions/user", "/auth/refresh", "/auth/guest", "/functions/user"], tap.Sent.Select(s => s.Path));
        Assert.NotNull(game.Data.UserData);
    }

    [Fact]
    public async Task Without_a_server_every_step_fails_quickly_and_nothing_waits()
    {
        // A port nobody listens on: the connection is refused at once.
        var client = new BackendClient(new Uri("http://127.0.0.1:9/"), sessionFile: null);
        using var game = new GameUnderTest(client);
        Assert.False(game.GetServerData());
        Assert.False(game.SignIn());
        Assert.Null(game.Data.UserData);
        // A failed request must still give back its place in ConnectCount; a count left above zero
        // would keep a wait for zero from ending.
        Assert.Equal(0, game.Network.ConnectCount);
        client.Dispose();
        await Task.CompletedTask;
    }

    // ---- helpers ----

    private static StringContent Json(JsonNode node) => new(node.ToJsonString(), Encoding.UTF8, "application/json");

    /// <summary>
    /// Builds the call by hand so that the bearer can be any token. The data field is itself JSON
    /// text inside the JSON body, hence the raw string instead of a nested object.
    /// </summary>
    private static HttpRequestMessage FunctionCall(string name, string bearer)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "functions/" + name)
        {
            Content = Json(new JsonObject { ["data"] = """{"API_TYPE":1}""" }),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        return request;
    }

    /// <summary>
    /// The lookups are null-conditional, so an answer without an error object gives null and fails
    /// the caller's comparison; a body that is not JSON throws in Parse.
    /// </summary>
    private static async Task<string?> ErrorCode(HttpResponseMessage response) =>
        JsonNode.Parse(await response.Content.ReadAsStringAsync())?["error"]?["code"]?.GetValue<string>();

    private static string Encode(JsonNode node) => Base64Url.EncodeToString(Encoding.UTF8.GetBytes(node.ToJsonString()));

    private static JsonObject Changed(JsonObject payload, string key, string value)
    {
        var copy = payload.DeepClone().AsObject();
        copy[key] = value;
        return copy;
    }

    /// <summary>
    /// The HMAC covers header, dot and payload in their encoded form, as in an HS256 token, so a
    /// wrong key is the only thing amiss in the result.
    /// </summary>
    private static string Sign(string header, string payload, byte[] key)
    {
        string signed = header + "." + payload;
        return signed + "." + Base64Url.EncodeToString(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(signed)));
    }
}
