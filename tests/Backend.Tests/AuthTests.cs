/*
 * Exercises the account endpoints under /auth (refresh, link, signin, signout, delete) over HTTP,
 * together with the guest accounts most scenarios start from. A typical test takes a guest from
 * m_Server, posts to an endpoint, checks the status and error code, then uses GetAllStatusAsync to
 * ask whether an id token is still accepted. Expiry is reached by advancing the server's clock,
 * not by waiting. Order matters within a test, because spending a refresh token, signing out or
 * deleting changes what the server accepts afterwards.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Backend.Tests;

public sealed class AuthTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so
    /// accounts, sessions and clock changes never carry over between cases. The null! holds only
    /// until InitializeAsync has run, which is before the test body.
    /// </summary>
    private ServerHarness m_Server = null!;

    public async Task InitializeAsync() => m_Server = await ServerHarness.StartAsync();

    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    /// <summary>
    /// Reads the claims from the middle of the three dot-separated parts, which is base64url JSON.
    /// The signature is not checked here, so this shows what a token says and not whether the
    /// server would accept it.
    /// </summary>
    private static JsonObject Payload(string idToken) =>
        JsonNode.Parse(Base64Url.DecodeFromChars(idToken.Split('.')[1]))!.AsObject();

    /// <summary>
    /// Probes whether a token is live by making an ordinary game call and keeping only the HTTP
    /// status: 200 means the token was accepted, 401 that it was refused. Game errors also travel
    /// inside a 200 answer, so 200 says nothing about the call's own result.
    /// </summary>
    private async Task<int> GetAllStatusAsync(string idToken) =>
        (int)(await m_Server.CallAsync("user", new JsonObject { ["API_TYPE"] = 1 }, idToken)).Response.StatusCode;

    [Fact]
    public async Task Guest_gives_a_fresh_account_and_a_signed_token_naming_it()
    {
        var a = await m_Server.GuestAsync();
        var b = await m_Server.GuestAsync();

        Assert.NotEqual(a.Uid, b.Uid);
        Assert.Matches("^[0-9A-Za-z]{28}$", a.Uid);
        Assert.Equal(3600, a.ExpiresIn);
        var payload = Payload(a.IdToken);
        Assert.Equal(a.Uid, payload["uid"]!.GetValue<string>());
        long iat = payload["iat"]!.GetValue<long>();
        // Exact equality works because the token is stamped from the same clock the test reads,
        // and the test has not advanced it since the guest was made.
        Assert.Equal(m_Server.Clock.GetUtcNow().ToUnixTimeSeconds(), iat);
        // The exp claim has to agree with the ExpiresIn of 3600 seconds reported to the client.
        Assert.Equal(iat + 3600, payload["exp"]!.GetValue<long>());
        Assert.False(string.IsNullOrEmpty(payload["sid"]!.GetValue<string>()));
        Assert.Equal(200, await GetAllStatusAsync(a.IdToken));
    }

    [Fact]
    public async Task Refresh_rotates_and_a_spent_token_revokes_the_whole_sign_in()
    {
        var first = await m_Server.GuestAsync();
        // Ten seconds is far inside the 3600-second life of an id token, so the 401s further down
        // come from revocation and not from expiry.
        m_Server.Clock.Advance(TimeSpan.FromSeconds(10));

        var (response, body) = await m_Server.PostAsync("/auth/refresh",
            new JsonObject { ["refreshToken"] = first.RefreshToken }.ToJsonString());
        Assert.Equal(200, (int)response.StatusCode);
        var second = SignIn.From(body!);
        Assert.Equal(first.Uid, second.Uid);
        Assert.NotEqual(first.RefreshToken, second.RefreshToken);
        // A refresh continues the same session instead of opening a new one. That shared sid is
        // what ties the second pair of tokens to the first.
        Assert.Equal(Payload(first.IdToken)["sid"]!.GetValue<string>(), Payload(second.IdToken)["sid"]!.GetValue<string>());
        Assert.Equal(200, await GetAllStatusAsync(second.IdToken));

        // The old one again: refused, and everything issued after it dies with it.
        (response, body) = await m_Server.PostAsync("/auth/refresh",
            new JsonObject { ["refreshToken"] = first.RefreshToken }.ToJsonString());
        Assert.Equal(401, (int)response.StatusCode);
        Assert.Equal("UNAUTHENTICATED", ServerHarness.ErrorCode(body));

        (response, _) = await m_Server.PostAsync("/auth/refresh",
            new JsonObject { ["refreshToken"] = second.RefreshToken }.ToJsonString());
        // The second refresh token had never been used, so its refusal can only come from the
        // replay of the first one.
        Assert.Equal(401, (int)response.StatusCode);
        // This id token answered 200 earlier and has not expired. Refusing it now requires a look
        // at the session's state, beyond the signature and exp.
        Assert.Equal(401, await GetAllStatusAsync(second.IdToken));
    }

    [Fact]
    public async Task Reuse_in_one_sign_in_leaves_another_sign_in_of_the_same_account_alone()
    {
        var guest = await m_Server.GuestAsync();
        // Linking a password gives the guest account a second way in, so the sign-in below opens a
        // separate session on the same account.
        var (linkResponse, _) = await m_Server.PostAsync("/auth/link",
            new JsonObject { ["provider"] = "password", ["credential"] = "two@example.com:correct horse" }.ToJsonString(),
            guest.IdToken);
        Assert.Equal(200, (int)linkResponse.StatusCode);
        var (_, other) = await m_Server.PostAsync("/auth/signin",
            new JsonObject { ["provider"] = "password", ["credential"] = "two@example.com:correct horse" }.ToJsonString());
        var otherSignIn = SignIn.From(other!);

        // The first call spends the refresh token and the second replays it, which triggers the
        // revocation. The answers are ignored because only the effect on the two sessions matters
        // here.
        await m_Server.PostAsync("/auth/refresh", new JsonObject { ["refreshToken"] = guest.RefreshToken }.ToJsonString());
        await m_Server.PostAsync("/auth/refresh", new JsonObject { ["refreshToken"] = guest.RefreshToken }.ToJsonString());

        Assert.Equal(401, await GetAllStatusAsync(guest.IdToken));
        Assert.Equal(200, await GetAllStatusAsync(otherSignIn.IdToken));
    }

    [Theory]
    [InlineData("{}", 400)]
    [InlineData("{\"refreshToken\":\"\"}", 400)]
    [InlineData("{\"refreshToken\":\"not-a-token-we-issued\"}", 401)]
    [InlineData("{\"refreshToken\":", 400)]
    public async Task Refresh_refuses_what_it_did_not_issue(string body, int status)
    {
        var (response, answer) = await m_Server.PostAsync("/auth/refresh", body);
        Assert.Equal(status, (int)response.StatusCode);
        // A missing, empty or unparsable token is a malformed request (400), while a well-formed
        // token the server does not know is a failed authentication (401).
        Assert.Equal(status == 400 ? "BAD_REQUEST" : "UNAUTHENTICATED", ServerHarness.ErrorCode(answer));
    }

    [Fact]
    public async Task An_expired_refresh_token_is_refused()
    {
        var guest = await m_Server.GuestAsync();
        // This sets an upper bound only: a refresh token must be dead after 366 days, but its
        // exact lifetime is not fixed here.
        m_Server.Clock.Advance(TimeSpan.FromDays(366));
        var (response, _) = await m_Server.PostAsync("/auth/refresh",
            new JsonObject { ["refreshToken"] = guest.RefreshToken }.ToJsonString());
        Assert.Equal(401, (int)response.StatusCode);
    }

    [Fact]
    public async Task An_id_token_expires_after_its_lifetime()
    {
        var guest = await m_Server.GuestAsync();
        // Tests both sides of the limit: at 3599 seconds the token still works, and one second
        // later, when the clock equals exp, it is refused. There is no grace period for clock
        // skew.
        m_Server.Clock.Advance(TimeSpan.FromSeconds(3599));
        Assert.Equal(200, await GetAllStatusAsync(guest.IdToken));
        m_Server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(401, await GetAllStatusAsync(guest.IdToken));
    }

    /// <summary>
    /// Public because a public theory method takes it as a parameter. TwoParts has no arm of its
    /// own in the switch below and is built by the default arm, so a new member needs its own arm
    /// or it will silently repeat that case.
    /// </summary>
    public enum Forgery { OtherKey, OtherUid, AlgNone, NoSignature, Garbage, TwoParts }

    [Theory]
    [InlineData(Forgery.OtherKey)]
    [InlineData(Forgery.OtherUid)]
    [InlineData(Forgery.AlgNone)]
    [InlineData(Forgery.NoSignature)]
    [InlineData(Forgery.Garbage)]
    [InlineData(Forgery.TwoParts)]
    public async Task A_forged_or_broken_token_is_refused(Forgery kind)
    {
        var victim = await m_Server.GuestAsync();
        var attacker = await m_Server.GuestAsync();
        string[] parts = attacker.IdToken.Split('.');
        string Encode(string json) => Base64Url.EncodeToString(Encoding.UTF8.GetBytes(json));
        // Most forgeries start from the attacker's live token and spoil one thing, so the refusal
        // can be put down to that change. OtherKey has a signature of the right length made with a
        // random key. AlgNone and NoSignature keep the final dot, giving three parts with an empty
        // signature, whereas TwoParts drops the dot as well.
        string forged = kind switch
        {
            Forgery.OtherKey => parts[0] + "." + parts[1] + "." + Base64Url.EncodeToString(
                HMACSHA256.HashData(RandomNumberGenerator.GetBytes(32), Encoding.UTF8.GetBytes(parts[0] + "." + parts[1]))),
            // The attacker's own signature over a payload that names someone else.
            Forgery.OtherUid => parts[0] + "." + Encode(Payload(attacker.IdToken).ToJsonString()
                .Replace(attacker.Uid, victim.Uid)) + "." + parts[2],
            Forgery.AlgNone => Encode("{\"alg\":\"none\",\"typ\":\"JWT\"}") + "." + parts[1] + ".",
            Forgery.NoSignature => parts[0] + "." + parts[1] + ".",
            Forgery.Garbage => "not.a.token",
            _ => parts[0] + "." + parts[1],
        };
        Assert.Equal(401, await GetAllStatusAsync(forged));
        // The control: the untouched token still works, so the 401 came from the alteration, and
        // presenting a forgery does not end the real session.
        Assert.Equal(200, await GetAllStatusAsync(attacker.IdToken));
    }

    [Fact]
    public async Task Sign_out_ends_the_id_token_and_the_refresh_token()
    {
        var guest = await m_Server.GuestAsync();
        var (response, body) = await m_Server.PostAsync("/auth/signout", "{}", guest.IdToken);
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("{}", body!.ToJsonString());

        // The token is still within its lifetime, so signing out has to end the session on the
        // server.
        Assert.Equal(401, await GetAllStatusAsync(guest.IdToken));
        (response, _) = await m_Server.PostAsync("/auth/refresh",
            new JsonObject { ["refreshToken"] = guest.RefreshToken }.ToJsonString());
        Assert.Equal(401, (int)response.StatusCode);
        (response, _) = await m_Server.PostAsync("/auth/signout", "{}");
        Assert.Equal(401, (int)response.StatusCode);
    }

    [Fact]
    public async Task Delete_removes_the_account_its_record_and_its_credential()
    {
        var guest = await m_Server.GuestAsync();
        await m_Server.PostAsync("/auth/link",
            new JsonObject { ["provider"] = "password", ["credential"] = "gone@example.com:long enough" }.ToJsonString(),
            guest.IdToken);
        await m_Server.ResultAsync("onUpdateActiveDT", null, guest.IdToken);

        var (response, _) = await m_Server.PostAsync("/auth/delete", "{}", guest.IdToken);
        Assert.Equal(200, (int)response.StatusCode);

        Assert.Equal(401, await GetAllStatusAsync(guest.IdToken));
        // Looks in the store directly, because a 401 over HTTP shows only that the session is
        // gone, not that the data is.
        var store = (Backend.Storage.IGameStore)m_Server.Server.Services.GetService(typeof(Backend.Storage.IGameStore))!;
        Assert.Null(await store.GetAccountAsync(guest.Uid));
        // Opening a deleted player must throw, not quietly create an empty record under the old
        // uid.
        await Assert.ThrowsAsync<Backend.Storage.AccountMissingException>(
            () => store.WithPlayerAsync(guest.Uid, p => Task.FromResult(p.Document)));
        (response, _) = await m_Server.PostAsync("/auth/signin",
            new JsonObject { ["provider"] = "password", ["credential"] = "gone@example.com:long enough" }.ToJsonString());
        Assert.Equal(401, (int)response.StatusCode);
        // The address is free again for a new account.
        var fresh = await m_Server.GuestAsync();
        (response, _) = await m_Server.PostAsync("/auth/link",
            new JsonObject { ["provider"] = "password", ["credential"] = "gone@example.com:long enough" }.ToJsonString(),
            fresh.IdToken);
        // A credential still held by an account would answer 409, so 200 shows that the deletion
        // released it.
        Assert.Equal(200, (int)response.StatusCode);
    }

    [Fact]
    public async Task A_linked_password_signs_in_to_the_same_account_and_keeps_its_record()
    {
        var guest = await m_Server.GuestAsync();
        // Read before linking, so that its CRDT can be compared with the one seen through the
        // password sign-in.
        var record = await m_Server.ResultAsync("user", new JsonObject { ["API_TYPE"] = 1 }, guest.IdToken);

        var (response, body) = await m_Server.PostAsync("/auth/link",
            new JsonObject { ["provider"] = "password", ["credential"] = "Reader@Example.com:pa:ss:word" }.ToJsonString(),
            guest.IdToken);
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal(guest.Uid, body!["uid"]!.GetValue<string>());
        Assert.Equal(["password"], body["providers"]!.AsArray().Select(p => p!.GetValue<string>()));

        // The e-mail without case; the password exactly, colons and all.
        (response, body) = await m_Server.PostAsync("/auth/signin",
            new JsonObject { ["provider"] = "password", ["credential"] = "reader@example.com:pa:ss:word" }.ToJsonString());
        Assert.Equal(200, (int)response.StatusCode);
        var signedIn = SignIn.From(body!);
        Assert.Equal(guest.Uid, signedIn.Uid);
        var again = await m_Server.ResultAsync("user", new JsonObject { ["API_TYPE"] = 1 }, signedIn.IdToken);
        // The same CRDT through a token from a different sign-in shows that linking and signing in
        // reached the existing record and did not start a new one.
        Assert.Equal(record["CRDT"]!.GetValue<long>(), again["CRDT"]!.GetValue<long>());

        (response, body) = await m_Server.PostAsync("/auth/signin",
            new JsonObject { ["provider"] = "password", ["credential"] = "reader@example.com:pa:ss:wore" }.ToJsonString());
        // The wrong password differs only in its last letter, after the second colon. If the
        // credential were cut at every colon, both passwords would shrink to "pa" and this would
        // pass as correct.
        Assert.Equal(401, (int)response.StatusCode);
        Assert.Equal("UNAUTHENTICATED", ServerHarness.ErrorCode(body));
    }

    [Fact]
    public async Task A_credential_links_to_one_account_only()
    {
        var first = await m_Server.GuestAsync();
        var second = await m_Server.GuestAsync();
        string link = new JsonObject { ["provider"] = "password", ["credential"] = "taken@example.com:password1" }.ToJsonString();
        Assert.Equal(200, (int)(await m_Server.PostAsync("/auth/link", link, first.IdToken)).Response.StatusCode);

        var (response, body) = await m_Server.PostAsync("/auth/link", link, second.IdToken);
        // The address already belongs to the first account, so a second account cannot claim it,
        // even with the same password.
        Assert.Equal(409, (int)response.StatusCode);
        Assert.Equal("CONFLICT", ServerHarness.ErrorCode(body));
        (response, _) = await m_Server.PostAsync("/auth/link",
            new JsonObject { ["provider"] = "password", ["credential"] = "another@example.com:password1" }.ToJsonString(),
            first.IdToken);
        // The limit holds the other way too: an account that already has a password credential
        // cannot add another, even with an unused address.
        Assert.Equal(409, (int)response.StatusCode);
    }

    /// <summary>
    /// Each row breaks one rule: an unaccepted provider, no colon, an empty address, an address
    /// without @, one with two, and a password that is too short.
    /// </summary>
    [Theory]
    [InlineData("google", "someone@example.com:password1")]
    [InlineData("password", "no-colon-here")]
    [InlineData("password", ":password1")]
    [InlineData("password", "not-an-address:password1")]
    [InlineData("password", "a@b@c:password1")]
    [InlineData("password", "short@example.com:seven77")]
    public async Task Malformed_credentials_are_refused_as_bad_requests(string provider, string credential)
    {
        // "seven77" is seven characters: one under the minimum.
        var guest = await m_Server.GuestAsync();
        string body = new JsonObject { ["provider"] = provider, ["credential"] = credential }.ToJsonString();
        var (link, linkBody) = await m_Server.PostAsync("/auth/link", body, guest.IdToken);
        var (signIn, _) = await m_Server.PostAsync("/auth/signin", body);
        Assert.Equal(400, (int)link.StatusCode);
        Assert.Equal("BAD_REQUEST", ServerHarness.ErrorCode(linkBody));
        // Sign-in answers 400 here, not the 401 given for a wrong password, so a malformed
        // credential is told apart from one that merely fails to match.
        Assert.Equal(400, (int)signIn.StatusCode);
    }

    [Fact]
    public async Task Link_needs_a_live_sign_in()
    {
        // The credential is well formed, so the missing bearer token is the only reason left for a
        // refusal.
        string body = new JsonObject { ["provider"] = "password", ["credential"] = "x@example.com:password1" }.ToJsonString();
        var (response, answer) = await m_Server.PostAsync("/auth/link", body);
        Assert.Equal(401, (int)response.StatusCode);
        Assert.Equal("UNAUTHENTICATED", ServerHarness.ErrorCode(answer));
    }
}
