/*
 * Exercises sign-in through an OpenID Connect provider, with both sides running in the test
 * process. FakeOidcProvider serves discovery, keys and tokens over loopback HTTP, while its Sign
 * and Claims methods let a test build good or deliberately wrong ID tokens. OidcTests starts the
 * provider first, points a server at it, and posts tokens or authorization codes to /auth/oidc to
 * see which account, if any, comes back. Token times come from the server's test clock, so both
 * sides agree on what is expired. OidcNotConfiguredTests covers servers whose provider setting is
 * absent or unusable.
 */
using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Backend.Tests;

/// <summary>A stand-in OpenID Connect provider on loopback: discovery, a key set, and a token endpoint that
/// redeems the codes the test registers. It signs with test RSA keys made for this run only.</summary>
public sealed class FakeOidcProvider : IAsyncDisposable
{
    public const string kCLIENT_ID = "brindle-desktop.test";
    public const string kCLIENT_SECRET = "test-client-secret-0123456789";

    private readonly WebApplication m_App;
    /// <summary>
    /// Codes waiting to be redeemed, each with the verifier and redirect it is bound to. Requests
    /// run on server threads while the test adds entries, hence the concurrent dictionary.
    /// </summary>
    private readonly ConcurrentDictionary<string, (string Verifier, string Redirect, string IdToken)> m_Codes = new();

    public RSA Key { get; private set; } = RSA.Create(2048);
    public string KeyId { get; private set; } = "key-1";
    public string Url { get; }
    /// <summary>
    /// Changes only the issuer named by discovery. Claims keeps using Url, so a test that wants
    /// both to match must set the claim itself.
    /// </summary>
    public string? IssuerOverride { get; set; }
    /// <summary>
    /// A field and not a property, because Interlocked.Increment needs a reference to it.
    /// </summary>
    public int JwksFetches;
    /// <summary>
    /// The token requests as received, in order, so a test can see what the server sent or that it
    /// sent nothing.
    /// </summary>
    public ConcurrentQueue<string> TokenRequests { get; } = new();

    private FakeOidcProvider(WebApplication app, string url)
    {
        m_App = app;
        Url = url;
    }

    public static async Task<FakeOidcProvider> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the address is known only after the start.
        builder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        var app = builder.Build();
        // The handlers below capture this variable, not its current null. It is set after the
        // start, and no caller knows the address before StartAsync returns.
        FakeOidcProvider? self = null;
        app.MapGet("/.well-known/openid-configuration", () => Results.Json(new Dictionary<string, string>
        {
            ["issuer"] = self!.IssuerOverride ?? self.Url,
            ["authorization_endpoint"] = self.Url + "/authorize",
            ["token_endpoint"] = self.Url + "/token",
            ["jwks_uri"] = self.Url + "/jwks",
        }));
        app.MapGet("/jwks", () =>
        {
            Interlocked.Increment(ref self!.JwksFetches);
            // False exports the public half only, which is all that a key set publishes.
            var p = self.Key.ExportParameters(false);
            return Results.Json(new JsonObject
            {
                ["keys"] = new JsonArray(new JsonObject
                {
                    ["kty"] = "RSA", ["use"] = "sig", ["alg"] = "RS256", ["kid"] = self.KeyId,
                    ["n"] = Base64Url.EncodeToString(p.Modulus), ["e"] = Base64Url.EncodeToString(p.Exponent),
                }),
            });
        });
        app.MapPost("/token", async (HttpContext context) =>
        {
            var form = await context.Request.ReadFormAsync();
            // Recorded before the checks, so refused requests are counted as well.
            self!.TokenRequests.Enqueue(string.Join("&", form.Select(f => f.Key + "=" + f.Value)));
            // TryRemove runs before the verifier and redirect are compared, so a code is spent
            // even when one of those does not match. The client secret is not compared here; a
            // test looks for it in TokenRequests.
            if (form["grant_type"] != "authorization_code" || form["client_id"] != kCLIENT_ID
                || !self.m_Codes.TryRemove(form["code"].ToString(), out var entry)
                || entry.Verifier != form["code_verifier"] || entry.Redirect != form["redirect_uri"])
                return Results.Json(new Dictionary<string, string> { ["error"] = "invalid_grant" }, statusCode: 400);
            return Results.Json(new Dictionary<string, string> { ["id_token"] = entry.IdToken, ["token_type"] = "Bearer" });
        });
        await app.StartAsync();
        // The slash is trimmed because the endpoints and the issuer are formed by joining paths to
        // this text.
        string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
            .Addresses.First().TrimEnd('/');
        self = new FakeOidcProvider(app, url);
        return self;
    }

    /// <summary>Replaces the signing key, as a provider does when it rotates.</summary>
    public void Rotate()
    {
        // The key set has a single entry, so from here on the former key is no longer published.
        // The id has to change too, as it is what tells a server that its stored keys lack the new
        // one.
        Key = RSA.Create(2048);
        KeyId = "key-" + Guid.NewGuid().ToString("N")[..6];
    }

    public void RegisterCode(string code, string verifier, string redirect, string idToken) =>
        m_Codes[code] = (verifier, redirect, idToken);

    /// <summary>
    /// A complete, valid claim set that lasts one hour. Tests for refusals start from it and spoil
    /// one claim, so the refusal has a single cause.
    /// </summary>
    public JsonObject Claims(long nowSeconds, string subject, string nonce) => new()
    {
        ["iss"] = Url, ["aud"] = kCLIENT_ID, ["sub"] = subject, ["email"] = subject + "@example.test",
        ["iat"] = nowSeconds, ["exp"] = nowSeconds + 3600, ["nonce"] = nonce,
    };

    /// <summary>
    /// Builds header.payload.signature, each part in base64url, with the signature covering the
    /// first two parts and the dot between them. A given header changes only what the token says
    /// about itself: the signature is still RSA with SHA-256, even under a header that names "none"
    /// or "HS256".
    /// </summary>
    public string Sign(JsonObject claims, JsonObject? header = null, RSA? key = null)
    {
        header ??= new JsonObject { ["alg"] = "RS256", ["kid"] = KeyId, ["typ"] = "JWT" };
        string signed = Base64Url.EncodeToString(Encoding.UTF8.GetBytes(header.ToJsonString())) + "."
            + Base64Url.EncodeToString(Encoding.UTF8.GetBytes(claims.ToJsonString()));
        byte[] signature = (key ?? Key).SignData(Encoding.ASCII.GetBytes(signed), HashAlgorithmName.SHA256,
            RSASignaturePadding.Pkcs1);
        return signed + "." + Base64Url.EncodeToString(signature);
    }

    public async ValueTask DisposeAsync()
    {
        await m_App.StopAsync();
        await m_App.DisposeAsync();
    }
}

public sealed class OidcTests : IAsyncLifetime
{
    private const string kNONCE = "n-0123456789abcdef-nonce";
    private FakeOidcProvider m_Provider = null!;
    private ServerHarness m_Server = null!;

    /// <summary>
    /// The provider has to be running before the server is configured, since its port is part of
    /// the authority setting. Disposal goes the other way round.
    /// </summary>
    public async Task InitializeAsync()
    {
        m_Provider = await FakeOidcProvider.StartAsync();
        m_Server = await ServerHarness.StartAsync(o =>
        {
            o.Settings["Auth:Oidc:Authority"] = m_Provider.Url;
            o.Settings["Auth:Oidc:ClientId"] = FakeOidcProvider.kCLIENT_ID;
            o.Settings["Auth:Oidc:ClientSecret"] = FakeOidcProvider.kCLIENT_SECRET;
        });
    }

    public async Task DisposeAsync()
    {
        await m_Server.DisposeAsync();
        await m_Provider.DisposeAsync();
    }

    /// <summary>
    /// The server's test clock in seconds, the unit of token times. Wall-clock time would make
    /// tokens look expired or early after the clock is advanced.
    /// </summary>
    private long Now => m_Server.Clock.GetUtcNow().ToUnixTimeSeconds();

    private string Token(string subject = "alice", string nonce = kNONCE) =>
        m_Provider.Sign(m_Provider.Claims(Now, subject, nonce));

    /// <summary>
    /// Without a bearer the call signs in; with a player's token it links the identity to that
    /// player. The nonce sent here must equal the one inside the ID token.
    /// </summary>
    private Task<(HttpResponseMessage Response, JsonNode? Body)> PostTokenAsync(string idToken, string? bearer = null,
        string nonce = kNONCE) =>
        m_Server.PostAsync("/auth/oidc", new JsonObject { ["id_token"] = idToken, ["nonce"] = nonce }.ToJsonString(), bearer);

    [Fact]
    public async Task A_new_identity_makes_an_account_and_signs_in_to_the_same_one_after()
    {
        var (response, body) = await PostTokenAsync(Token());
        Assert.Equal(200, (int)response.StatusCode);
        var first = SignIn.From(body!);
        // The returned token is used for a real call, to show that the sign-in is good for more
        // than its answer.
        Assert.Equal(200, (int)(await m_Server.CallAsync("user", new JsonObject { ["API_TYPE"] = 1 }, first.IdToken)).Response.StatusCode);

        m_Server.Clock.Advance(TimeSpan.FromMinutes(5));
        (response, body) = await PostTokenAsync(Token(nonce: "another-nonce-0123456789"), nonce: "another-nonce-0123456789");
        Assert.Equal(200, (int)response.StatusCode);
        // The second token differs in time and nonce, and only the subject is the same, so the
        // subject is what finds the account.
        Assert.Equal(first.Uid, SignIn.From(body!).Uid);

        (response, body) = await PostTokenAsync(Token("bob"));
        Assert.NotEqual(first.Uid, SignIn.From(body!).Uid);
    }

    /// <summary>
    /// The names select the cases in the switch below. The last two have no case there, because
    /// they alter the token after it was signed.
    /// </summary>
    public static TheoryData<string> Forgeries() =>
    [
        "other issuer", "other audience", "several audiences, none authorised", "expired", "issued in the future",
        "wrong nonce", "no nonce", "no subject", "other key", "unknown key id", "alg none", "alg HS256",
        "payload changed after signing", "not a JWT",
    ];

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task Tokens_that_are_not_the_providers_for_this_sign_in_are_refused(string forgery)
    {
        // Valid as it stands: a name without a matching step would produce a good token, and the
        // test would fail on the status.
        var claims = m_Provider.Claims(Now, "mallory", kNONCE);
        JsonObject? header = null;
        RSA? key = null;
        switch (forgery)
        {
            case "other issuer": claims["iss"] = "https://accounts.example.test"; break;
            case "other audience": claims["aud"] = "someone-else"; break;
            // The client's own id is among the audiences, but no claim says which of them the
            // token was issued to.
            case "several audiences, none authorised": claims["aud"] = new JsonArray(FakeOidcProvider.kCLIENT_ID, "other"); break;
            // The token ended 120 seconds ago, so any tolerance for clock differences must be
            // smaller than that.
            case "expired": claims["exp"] = Now - 120; break;
            case "issued in the future": claims["iat"] = Now + 3600; break;
            case "wrong nonce": claims["nonce"] = "not-the-nonce-0123456789"; break;
            case "no nonce": claims.Remove("nonce"); break;
            case "no subject": claims.Remove("sub"); break;
            // The header still names the provider's key id, so the key is found and only the
            // signature check can refuse the token.
            case "other key": key = RSA.Create(2048); break;
            // Here the signature is made with the real key, and the id that no key set lists is
            // the only fault.
            case "unknown key id": header = new JsonObject { ["alg"] = "RS256", ["kid"] = "nobody" }; break;
            case "alg none": header = new JsonObject { ["alg"] = "none", ["kid"] = m_Provider.KeyId }; break;
            case "alg HS256": header = new JsonObject { ["alg"] = "HS256", ["kid"] = m_Provider.KeyId }; break;
        }
        string token = m_Provider.Sign(claims, header, key);
        if (forgery == "payload changed after signing")
        {
            // Keeps the real header and signature but swaps in a payload that would be acceptable
            // by itself, so only the signature over the payload gives the change away.
            string[] parts = token.Split('.');
            var changed = m_Provider.Claims(Now, "alice", kNONCE);
            token = parts[0] + "." + Base64Url.EncodeToString(Encoding.UTF8.GetBytes(changed.ToJsonString())) + "." + parts[2];
        }
        if (forgery == "not a JWT") token = "abc.def";

        var (response, body) = await PostTokenAsync(token);

        Assert.Equal(401, (int)response.StatusCode);
        Assert.Equal("UNAUTHENTICATED", ServerHarness.ErrorCode(body));
        // The refusal must not carry a session token beside the error.
        Assert.Null(body!["idToken"]);
    }

    [Fact]
    public async Task A_guest_links_the_identity_keeps_its_id_and_later_signs_in_with_it()
    {
        var guest = await m_Server.GuestAsync();
        var (response, body) = await PostTokenAsync(Token("carol"), guest.IdToken);
        Assert.Equal(200, (int)response.StatusCode);
        // Linking keeps the guest's id, so whatever was stored under it stays with the player.
        Assert.Equal(guest.Uid, body!["uid"]!.GetValue<string>());
        Assert.Contains("google", body["providers"]!.AsArray().Select(p => p!.GetValue<string>()));

        // Linking again is harmless; another player cannot take the same identity.
        (response, _) = await PostTokenAsync(Token("carol"), guest.IdToken);
        Assert.Equal(200, (int)response.StatusCode);
        var other = await m_Server.GuestAsync();
        (response, body) = await PostTokenAsync(Token("carol"), other.IdToken);
        Assert.Equal(409, (int)response.StatusCode);
        // Nor can the first player link a second identity of the same provider.
        (response, _) = await PostTokenAsync(Token("dave"), guest.IdToken);
        Assert.Equal(409, (int)response.StatusCode);

        (response, body) = await PostTokenAsync(Token("carol"));
        // Without a bearer, carol now leads to the guest's account, which also shows that the
        // other player's refused attempt did not move the identity.
        Assert.Equal(guest.Uid, SignIn.From(body!).Uid);
    }

    [Fact]
    public async Task A_bad_bearer_token_is_refused_rather_than_making_a_new_account()
    {
        // The ID token is good and only the bearer is not. Ignoring the bearer would turn an
        // intended link into a separate account.
        var (response, _) = await PostTokenAsync(Token("erin"), "not-a-token");
        Assert.Equal(401, (int)response.StatusCode);
        // The identity is still unclaimed: it now signs in to a brand-new account, not to anything made above.
        var guest = await m_Server.GuestAsync();
        (response, var body) = await PostTokenAsync(Token("erin"), guest.IdToken);
        Assert.Equal(200, (int)response.StatusCode);
        // Had the refused call created an account for erin, this link would have ended in 409 as
        // in the test above.
        Assert.Equal(guest.Uid, body!["uid"]!.GetValue<string>());
    }

    [Fact]
    public async Task The_loopback_code_flow_is_redeemed_here_with_the_secret_and_verifier()
    {
        // 43 characters is the shortest verifier that PKCE allows.
        string verifier = new('v', 43);
        const string redirect = "http://127.0.0.1:53682/callback";
        // The ID token is signed in advance with kNONCE inside, so the request below has to send
        // the same nonce.
        m_Provider.RegisterCode("code-1", verifier, redirect, Token("frank"));

        var (response, body) = await m_Server.PostAsync("/auth/oidc", new JsonObject
        {
            ["code"] = "code-1", ["code_verifier"] = verifier, ["redirect_uri"] = redirect, ["nonce"] = kNONCE,
        }.ToJsonString());

        Assert.Equal(200, (int)response.StatusCode);
        Assert.False(string.IsNullOrEmpty(SignIn.From(body!).Uid));
        // Single also proves that the server redeemed the code with one request.
        Assert.Contains("client_secret=" + FakeOidcProvider.kCLIENT_SECRET, Assert.Single(m_Provider.TokenRequests));
        Assert.DoesNotContain(FakeOidcProvider.kCLIENT_SECRET, m_Server.Logs.All);

        // The code is spent; a second use is the provider's refusal, passed on.
        (response, _) = await m_Server.PostAsync("/auth/oidc", new JsonObject
        {
            ["code"] = "code-1", ["code_verifier"] = verifier, ["redirect_uri"] = redirect, ["nonce"] = kNONCE,
        }.ToJsonString());
        // The provider dropped the code at its first use and answers 400 now, which the client
        // sees as 401.
        Assert.Equal(401, (int)response.StatusCode);
    }

    /// <summary>
    /// A remote host, a host that only starts with "localhost", a verifier that is too short and a
    /// nonce that is too short. The other values in each row are acceptable, so one fault decides
    /// each case.
    /// </summary>
    [Theory]
    [InlineData("https://evil.example/callback", "vvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvv", kNONCE)]
    [InlineData("http://localhost.evil.example/cb", "vvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvv", kNONCE)]
    [InlineData("http://127.0.0.1:5000/cb", "short", kNONCE)]
    [InlineData("http://127.0.0.1:5000/cb", "vvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvv", "short")]
    public async Task Code_requests_outside_the_desktop_flow_are_bad_requests(string redirect, string verifier, string nonce)
    {
        var (response, _) = await m_Server.PostAsync("/auth/oidc", new JsonObject
        {
            ["code"] = "any", ["code_verifier"] = verifier, ["redirect_uri"] = redirect, ["nonce"] = nonce,
        }.ToJsonString());
        Assert.Equal(400, (int)response.StatusCode);
        // The refusal comes before any contact with the provider, so no code or secret is sent out
        // for such a request.
        Assert.Empty(m_Provider.TokenRequests);
    }

    [Fact]
    public async Task A_rotated_provider_key_is_fetched_again_but_not_on_every_unknown_key()
    {
        Assert.Equal(200, (int)(await PostTokenAsync(Token())).Response.StatusCode);
        // Counted after a successful sign-in, when the server has already loaded the key set.
        int fetches = m_Provider.JwksFetches;

        // A token under a key nobody publishes may prompt one look, not one per request.
        for (int i = 0; i < 5; i++)
            await PostTokenAsync(m_Provider.Sign(m_Provider.Claims(Now, "x", kNONCE),
                new JsonObject { ["alg"] = "RS256", ["kid"] = "unknown-" + i }));
        // Five tokens with five different unknown ids may cause one fetch between them, so the
        // limit is not kept per key id.
        Assert.True(m_Provider.JwksFetches <= fetches + 1);

        m_Provider.Rotate();
        // Two minutes must be enough for the server to be willing to fetch again; otherwise the
        // new key would still be held back by the unknown ids above.
        m_Server.Clock.Advance(TimeSpan.FromMinutes(2));
        var (response, _) = await PostTokenAsync(Token());
        Assert.Equal(200, (int)response.StatusCode);
    }

    [Fact]
    public async Task The_client_is_told_where_to_send_the_player()
    {
        var response = await m_Server.Http.GetAsync("/auth/oidc");
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal(FakeOidcProvider.kCLIENT_ID, body["clientId"]!.GetValue<string>());
        // The path /authorize is known only from the discovery document, so the server must have
        // read it to answer this.
        Assert.Equal(m_Provider.Url + "/authorize", body["authorizationEndpoint"]!.GetValue<string>());
        Assert.Contains("openid", body["scopes"]!.GetValue<string>());
        Assert.DoesNotContain(FakeOidcProvider.kCLIENT_SECRET, body.ToJsonString());
    }

    [Fact]
    public async Task A_provider_whose_discovery_names_another_issuer_is_not_trusted()
    {
        m_Provider.IssuerOverride = "https://accounts.example.test";
        // A server of its own, started after the override, so its first discovery already names
        // the other issuer.
        await using var server = await ServerHarness.StartAsync(o =>
        {
            o.Settings["Auth:Oidc:Authority"] = m_Provider.Url;
            o.Settings["Auth:Oidc:ClientId"] = FakeOidcProvider.kCLIENT_ID;
        });
        var claims = m_Provider.Claims(server.Clock.GetUtcNow().ToUnixTimeSeconds(), "gina", kNONCE);
        // The token now agrees with the discovery document, and only the configured authority
        // differs from both. Comparing the token with discovery alone would accept it.
        claims["iss"] = "https://accounts.example.test";
        var (response, _) = await server.PostAsync("/auth/oidc",
            new JsonObject { ["id_token"] = m_Provider.Sign(claims), ["nonce"] = kNONCE }.ToJsonString());
        Assert.Equal(401, (int)response.StatusCode);
        // Other faults give 401 as well, so the log is what confirms the reason.
        Assert.Contains("another issuer", server.Logs.All);
    }
}

public sealed class OidcNotConfiguredTests
{
    [Fact]
    public async Task Without_a_provider_the_sign_in_says_it_is_not_configured()
    {
        // The server starts normally with no provider set; only the sign-in calls answer 501.
        await using var server = await ServerHarness.StartAsync();
        // The token is not even readable, yet the answer is 501 and not 401, so the missing
        // setting is noticed before the token is judged.
        var (response, body) = await server.PostAsync("/auth/oidc",
            new JsonObject { ["id_token"] = "a.b.c", ["nonce"] = "0123456789abcdef" }.ToJsonString());
        Assert.Equal(501, (int)response.StatusCode);
        Assert.Equal("NOT_CONFIGURED", ServerHarness.ErrorCode(body));
        Assert.Equal(501, (int)(await server.Http.GetAsync("/auth/oidc")).StatusCode);
    }

    /// <summary>
    /// Plain http to a host that is not loopback, and an authority without a client id. OidcTests
    /// itself uses plain http, but on loopback.
    /// </summary>
    [Theory]
    [InlineData("http://accounts.example.test", "client")]
    [InlineData("https://accounts.example.test", "")]
    public async Task A_half_or_unsafe_provider_setting_stops_the_start(string authority, string clientId)
    {
        // The error must come out of the start itself, so a wrong setting shows at once and not at
        // the first player's sign-in. ThrowsAsync accepts this exact exception type and no derived
        // one.
        await Assert.ThrowsAsync<InvalidOperationException>(() => ServerHarness.StartAsync(o =>
        {
            o.Settings["Auth:Oidc:Authority"] = authority;
            o.Settings["Auth:Oidc:ClientId"] = clientId;
        }));
    }
}
