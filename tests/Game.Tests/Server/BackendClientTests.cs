/*
 * Runs BackendClient against a fake game server to check sign-in, token refresh, error mapping and
 * the stored session. Clients made by NewClient share one session file, so making a second one
 * stands for restarting the game. Time moves only by hand, through Advance for both clocks or by
 * setting the server's time. Tests steer the server with Functions for normal answers, Override
 * for forced ones, and its token controls, then read what it saw.
 */
using System.Text.Json.Nodes;
using Xunit;

namespace Game.Tests.Server;

public sealed class BackendClientTests : IDisposable
{
    private readonly FakeGameServer m_Server = new();
    /// <summary>
    /// A fresh folder name for each test instance keeps session files apart when tests run side by
    /// side.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "brindle-backend-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock m_Clock = new();
    private readonly LogCapture m_Log = new();
    private readonly List<BackendClient> m_Clients = new();

    private string SessionPath => Path.Combine(m_Folder, BackendSessionFile.kFILE_NAME);

    /// <summary>
    /// A null url means the fake server, so a client without any server has to be constructed
    /// directly.
    /// </summary>
    private BackendClient NewClient(Uri? url = null)
    {
        var client = new BackendClient(url ?? m_Server.Url, new BackendSessionFile(SessionPath), clock: m_Clock);
        m_Clients.Add(client);
        return client;
    }

    /// <summary>
    /// Clients go before the server they talk to. The unreachable server test has already disposed
    /// the server, so its Dispose must bear a second call. The folder is absent when nothing was
    /// written to it, hence the check.
    /// </summary>
    public void Dispose()
    {
        foreach (var c in m_Clients) c.Dispose();
        m_Server.Dispose();
        m_Log.Dispose();
        if (Directory.Exists(m_Folder)) Directory.Delete(m_Folder, true);
    }

    /// <summary>Time passes on the device and on the server alike.</summary>
    private void Advance(TimeSpan span)
    {
        m_Clock.Now += span;
        m_Server.ServerTime += (long)span.TotalMilliseconds;
    }

    /// <summary>
    /// Asserts the sign-in itself, so that a failure there shows its own error and not a puzzling
    /// one later in the test.
    /// </summary>
    private static async Task<BackendClient> SignedIn(BackendClient client)
    {
        var result = await client.SignInGuest();
        Assert.True(result.IsSuccess, result.ToString());
        return client;
    }

    [Fact]
    public async Task Guest_sign_in_is_kept_in_the_data_folder_and_the_next_start_is_the_same_player()
    {
        var client = await SignedIn(NewClient());
        Assert.Matches("^uid[0-9]{6}$", client.Uid);
        Assert.True(client.IsAnonymous);
        Assert.True(File.Exists(SessionPath));
        // No temporary file may be left beside the session once it has been saved.
        Assert.Empty(Directory.GetFiles(m_Folder, "*.tmp"));
        // The file holds tokens, so on Unix only its owner may read or write it. File modes of
        // this kind do not exist on Windows, where the call would throw.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SessionPath));

        var restarted = NewClient();
        Assert.Equal(client.Uid, restarted.Uid);
        // The server hands over the uid it worked out for the caller, so the answer shows that the
        // restarted client sends a working token and does not just remember the id.
        m_Server.Functions = (_, _, uid) => $$"""{"WHO":"{{uid}}"}""";
        var answer = await restarted.Call("user", "{}");
        Assert.Equal($$"""{"WHO":"{{client.Uid}}"}""", answer.Value);
    }

    /// <summary>
    /// The payload travels as a string inside an object whose one key is data, not as nested JSON.
    /// The server echoes name and data, so both directions are checked in one call.
    /// </summary>
    [Fact]
    public async Task A_call_carries_the_bearer_and_the_data_string_and_answers_with_the_result_string()
    {
        var client = await SignedIn(NewClient());
        m_Server.Functions = (name, data, _) => new JsonObject { ["NAME"] = name, ["GOT"] = data }.ToJsonString();
        var result = await client.Call("story", """{"API_TYPE":5,"INDEX":3}""");

        Assert.True(result.IsSuccess, result.ToString());
        var answer = JsonNode.Parse(result.Value!)!;
        Assert.Equal("story", answer["NAME"]!.GetValue<string>());
        Assert.Equal("""{"API_TYPE":5,"INDEX":3}""", answer["GOT"]!.GetValue<string>());
        var seen = Assert.Single(m_Server.SeenAt("/functions/story"));
        Assert.StartsWith($"id-{client.Uid}-", seen.Bearer);
        var envelope = Assert.IsType<JsonObject>(JsonNode.Parse(seen.Body));
        Assert.Equal(new[] { "data" }, envelope.Select(p => p.Key));
        Assert.Equal("""{"API_TYPE":5,"INDEX":3}""", envelope["data"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_refused_token_is_refreshed_once_and_the_call_sent_again()
    {
        var client = await SignedIn(NewClient());
        // Kept to show that the refresh token changes as well: the refresh spends the old one, so
        // the new one has to be saved.
        var before = client.Session!;
        m_Server.ExpireIdTokens();

        var result = await client.Call("user", "{}");

        Assert.True(result.IsSuccess, result.ToString());
        Assert.Equal(1, m_Server.RefreshCount);
        // The refused request and its repeat.
        Assert.Equal(2, m_Server.SeenAt("/functions/user").Count());
        Assert.NotEqual(before.RefreshToken, client.Session!.RefreshToken);
        // The rotated token is what the next start finds.
        Assert.Equal(client.Session.RefreshToken, NewClient().Session!.RefreshToken);
    }

    [Fact]
    public async Task A_call_refused_again_after_the_refresh_fails_without_a_second_refresh()
    {
        var client = await SignedIn(NewClient());
        // Only function paths are refused. The refresh goes through, so the second 401 cannot be
        // blamed on it, and the client has to stop there or it would loop.
        m_Server.Override = path => path.StartsWith("/functions/", StringComparison.Ordinal)
            ? (401, """{"error":{"code":"UNAUTHENTICATED","message":"no"}}""")
            : null;

        var result = await client.Call("user", "{}");

        Assert.False(result.IsSuccess);
        Assert.Equal(BackendError.kUNAUTHENTICATED, result.Error!.Code);
        Assert.Equal(401, result.Error.Status);
        Assert.Equal(1, m_Server.RefreshCount);
        Assert.Equal(2, m_Server.SeenAt("/functions/user").Count());
        Assert.True(client.IsSignedIn); // the refresh itself worked: the sign-in stands
    }

    /// <summary>
    /// The first advance leaves 120 s of life and the old token is used. Another 90 s leaves 30 s,
    /// inside the margin, so the refresh comes before the call and the server never refuses one.
    /// </summary>
    [Fact]
    public async Task A_token_about_to_run_out_is_refreshed_before_the_call()
    {
        var client = await SignedIn(NewClient());
        var first = client.Session!.IdToken;

        Advance(TimeSpan.FromSeconds(m_Server.ExpiresIn - 120));
        Assert.True((await client.Call("user", "{}")).IsSuccess);
        Assert.Equal(0, m_Server.RefreshCount);

        Advance(TimeSpan.FromSeconds(90)); // inside the last minute
        Assert.True((await client.Call("user", "{}")).IsSuccess);
        Assert.Equal(1, m_Server.RefreshCount);
        // Two requests for two calls show that neither was sent twice.
        var calls = m_Server.SeenAt("/functions/user").ToList();
        Assert.Equal(2, calls.Count);
        Assert.Equal(first, calls[0].Bearer);
        Assert.Equal(client.Session!.IdToken, calls[1].Bearer);
        Assert.NotEqual(first, calls[1].Bearer);
    }

    [Fact]
    public async Task Calls_refused_together_share_one_refresh_and_never_present_a_spent_token()
    {
        var client = await SignedIn(NewClient());
        m_Server.ExpireIdTokens();

        // Task.Run puts the eight calls on the thread pool so that their refusals can overlap. A
        // refresh token works once, so a second refresh with the same one would count as spent and
        // could end the sign-in.
        var results = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => client.Call("user", "{}"))));

        Assert.All(results, r => Assert.True(r.IsSuccess, r.ToString()));
        Assert.Equal(1, m_Server.RefreshCount);
        Assert.Equal(0, m_Server.SpentRefreshPresented);
        Assert.True(client.IsSignedIn);
    }

    /// <summary>
    /// With both kinds of token dead the client cannot recover, so it drops the session in memory
    /// and on disk. The next call then fails as not signed in, where the first failed as
    /// unauthenticated.
    /// </summary>
    [Fact]
    public async Task A_refresh_token_the_server_refuses_ends_the_sign_in_here_too()
    {
        var client = await SignedIn(NewClient());
        m_Server.ExpireIdTokens();
        m_Server.RevokeAllRefreshTokens();

        var result = await client.Call("user", "{}");

        Assert.Equal(BackendError.kUNAUTHENTICATED, result.Error?.Code);
        Assert.False(client.IsSignedIn);
        Assert.Equal(string.Empty, client.Uid);
        Assert.False(File.Exists(SessionPath));
        Assert.Equal(BackendError.kNOT_SIGNED_IN, (await client.Call("user", "{}")).Error?.Code);
    }

    /// <summary>
    /// A good answer is an object whose result is a string, so a number or an object there fails as
    /// well. An error answer must hold an error object with a code. The HTTP status is passed on
    /// even when it is 200.
    /// </summary>
    [Theory]
    [InlineData(200, "not json")]
    [InlineData(200, "")]
    [InlineData(200, "[1,2]")]
    [InlineData(200, "{}")]
    [InlineData(200, """{"result":5}""")]
    [InlineData(200, """{"result":{"ITEM":{}}}""")]
    [InlineData(500, "<html>Internal error</html>")]
    [InlineData(404, """{"error":"gone"}""")]
    [InlineData(400, """{"error":{"message":"no code"}}""")]
    public async Task An_answer_not_in_the_agreed_shape_is_a_failed_call(int status, string body)
    {
        var client = await SignedIn(NewClient());
        m_Server.Override = path => path.StartsWith("/functions/", StringComparison.Ordinal) ? (status, body) : null;

        var result = await client.Call("user", "{}");

        Assert.False(result.IsSuccess);
        Assert.Null(result.Value);
        Assert.Equal(BackendError.kMALFORMED, result.Error!.Code);
        Assert.Equal(status, result.Error.Status);
    }

    /// <summary>
    /// Code, message and status reach the caller unchanged, compared by value. None of these
    /// answers may set off a refresh, unlike a 401.
    /// </summary>
    [Theory]
    [InlineData(404, "NOT_FOUND")]
    [InlineData(413, "PAYLOAD_TOO_LARGE")]
    [InlineData(429, "RATE_LIMITED")]
    [InlineData(409, "CONFLICT")]
    public async Task An_error_answer_hands_its_code_on(int status, string code)
    {
        var client = await SignedIn(NewClient());
        m_Server.Override = path => path.StartsWith("/functions/", StringComparison.Ordinal)
            ? (status, new JsonObject { ["error"] = new JsonObject { ["code"] = code, ["message"] = "said the server" } }.ToJsonString())
            : null;

        var result = await client.Call("user", "{}");

        Assert.Equal(new BackendError(code, "said the server", status), result.Error);
        Assert.Equal(0, m_Server.RefreshCount);
    }

    [Fact]
    public async Task The_server_time_is_read_from_every_answer_error_answers_included()
    {
        var client = await SignedIn(NewClient());
        Assert.Equal(m_Server.ServerTime, client.LastServerTime);

        m_Server.ServerTime = 1_800_000_000_123;
        // The override answers each path with an error, so the new time can only have come from an
        // error answer.
        m_Server.Override = _ => (409, """{"error":{"code":"CONFLICT","message":"busy"}}""");
        Assert.False((await client.Call("user", "{}")).IsSuccess);
        Assert.Equal(1_800_000_000_123, client.LastServerTime);
        // The device clock is corrected by it for telling when tokens run out.
        Assert.Equal(1_800_000_000_123, client.ServerNow);
    }

    [Fact]
    public async Task The_server_clock_decides_when_a_token_is_due()
    {
        // The device clock runs a day behind the server's; the token's lifetime is counted on the server's.
        m_Server.ServerTime = m_Clock.Now.ToUnixTimeMilliseconds() + 86_400_000;
        var client = await SignedIn(NewClient());
        // ExpiresIn is in seconds and ExpiresAt in milliseconds on the server's clock; the long
        // factor keeps the product from overflowing an int.
        Assert.Equal(m_Server.ServerTime + m_Server.ExpiresIn * 1000L, client.Session!.ExpiresAt);
        // 30 s of life are left by the server's clock, so a refresh is due. Measured by the
        // uncorrected device clock the token would seem good for another day.
        Advance(TimeSpan.FromSeconds(m_Server.ExpiresIn - 30));
        Assert.True((await client.Call("user", "{}")).IsSuccess);
        Assert.Equal(1, m_Server.RefreshCount);
    }

    [Fact]
    public async Task Link_keeps_the_id_and_a_credential_sign_in_finds_the_same_account()
    {
        var client = await SignedIn(NewClient());
        var uid = client.Uid;

        // Linking adds a provider to the guest account and does not open a new one, so the id
        // stays and the account stops being anonymous.
        var linked = await client.Link("password", "mina@example.com:secret-1");
        Assert.Equal(uid, linked.Value);
        Assert.Equal(new[] { "password" }, client.Providers);
        Assert.False(client.IsAnonymous);

        Assert.True((await client.SignOut()).IsSuccess);
        Assert.False(client.IsSignedIn);
        Assert.False(File.Exists(SessionPath));
        // Signing out also ends the session on the server: a refresh token copied earlier would no
        // longer work.
        Assert.Equal(0, m_Server.LiveRefreshTokens(uid));

        // A wrong secret must leave the client signed out, with no half-made session behind.
        var wrong = await client.SignInWithCredential("password", "mina@example.com:nope");
        Assert.Equal(BackendError.kUNAUTHENTICATED, wrong.Error?.Code);
        Assert.False(client.IsSignedIn);

        var back = await client.SignInWithCredential("password", "mina@example.com:secret-1");
        Assert.Equal(uid, back.Value);
        // The credential sign-in is saved like a guest one, so a restart finds the same player.
        Assert.Equal(uid, NewClient().Uid);
    }

    /// <summary>
    /// The account goes on the server and the stored session goes here; otherwise the next start
    /// would present tokens of a player who no longer exists.
    /// </summary>
    [Fact]
    public async Task Delete_removes_the_account_and_signs_out()
    {
        var client = await SignedIn(NewClient());
        var uid = client.Uid;
        Assert.True((await client.DeleteAccount()).IsSuccess);
        Assert.False(m_Server.HasAccount(uid));
        Assert.False(client.IsSignedIn);
        Assert.Null(NewClient().Session);
    }

    /// <summary>
    /// Walks through the paths likely to log something: linking, a refresh that works, answers of
    /// 500, a failed refresh and a revoked sign-in. The lines are then searched for the bearers the
    /// server saw, the tokens held midway and the linked secret.
    /// </summary>
    [Fact]
    public async Task No_token_ever_reaches_the_log()
    {
        var client = await SignedIn(NewClient());
        await client.Link("password", "mina@example.com:secret-1");
        m_Server.ExpireIdTokens();
        await client.Call("user", "{}");
        var spent = client.Session!;
        m_Server.Override = _ => (500, "<html>");
        await client.Call("user", "{}");
        await client.Refresh();
        m_Server.Override = null;
        m_Server.ExpireIdTokens();
        m_Server.RevokeAllRefreshTokens();
        await client.Call("user", "{}");

        // Without a warning in the log the search below would pass on nothing.
        Assert.NotEmpty(m_Log.Warnings);
        var tokens = m_Server.Seen.Select(r => r.Bearer).OfType<string>().Append(spent.RefreshToken).Append(spent.IdToken).Append("secret-1");
        foreach (var line in m_Log.Lines)
            foreach (var token in tokens)
                Assert.DoesNotContain(token, line.Message);
        // The session's own text form must hide the refresh token too, since it could end up in a
        // message.
        Assert.DoesNotContain(spent.RefreshToken, spent.ToString());
    }

    [Fact]
    public async Task A_damaged_session_file_means_signed_out()
    {
        // No client has saved anything yet, so the folder is made by hand. The text breaks off in
        // the middle of a value, as a cut-off write would leave it.
        Directory.CreateDirectory(m_Folder);
        File.WriteAllText(SessionPath, """{"uid":"u1","idToken":""" + "\n");
        var client = NewClient();
        Assert.False(client.IsSignedIn);
        Assert.Contains(m_Log.Warnings, w => w.Contains("damaged", StringComparison.Ordinal));
        // The damaged file must not block a new sign-in, which replaces it with one the next
        // client can read.
        Assert.True((await client.SignInGuest()).IsSuccess);
        Assert.True(NewClient().IsSignedIn);
    }

    [Fact]
    public async Task Without_a_server_or_with_a_bad_name_nothing_is_sent()
    {
        var client = NewClient();
        // Constructed directly because NewClient would turn the null url into the fake server's.
        // It has no session file either, and is added to the list so that Dispose reaches it.
        var noServer = new BackendClient(null, null);
        m_Clients.Add(noServer);
        Assert.Equal(BackendError.kNO_SERVER, (await noServer.SignInGuest()).Error?.Code);
        Assert.Equal(BackendError.kNO_SERVER, (await noServer.Call("user", "{}")).Error?.Code);

        await SignedIn(client);
        // Each name would change the request path: climbing out of the functions folder, adding a
        // segment, leaving it empty or adding a query. They are refused before sending, so the
        // server sees the guest sign-in and nothing else.
        foreach (var name in new[] { "../auth/delete", "a/b", "", "user?x=1" })
            Assert.Equal(BackendError.kBAD_REQUEST, (await client.Call(name, "{}")).Error?.Code);
        Assert.All(m_Server.Seen, r => Assert.Equal("/auth/guest", r.Path));
        Assert.True(client.IsSignedIn);
    }

    [Fact]
    public async Task An_unreachable_server_is_a_network_failure_and_keeps_the_sign_in()
    {
        var client = await SignedIn(NewClient());
        var uid = client.Uid;
        // The address is read before the server goes and passed on explicitly, so the new client
        // aims at a port where nothing answers.
        var url = m_Server.Url;
        m_Server.Dispose();
        var offline = NewClient(url);

        var result = await offline.Call("user", "{}");

        // Unlike a refused refresh token, a lost connection says nothing about the sign-in, so the
        // session read from the file is kept for when the server is back.
        Assert.Equal(BackendError.kNETWORK, result.Error?.Code);
        Assert.Equal(uid, offline.Uid);
    }
}
