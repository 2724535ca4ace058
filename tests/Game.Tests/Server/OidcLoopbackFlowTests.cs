/*
 * Checks the browser sign-in: the flow opens a provider page, waits for the redirect on a local
 * address and returns a credential that the client uses to sign in or link. A scripted browser
 * takes the place of OidcLoopbackFlow.OpenBrowser, notes the opened address and its challenge, and
 * sends the redirects from a background task. The fake server then accepts a code only if its
 * verifier matches that challenge. OpenBrowser is static, so a test installs its browser before
 * calling Run, and Dispose restores the default.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Web;
using Xunit;

namespace Game.Tests.Server;

/// <summary>The browser sign-in with the server's identity provider, with a scripted browser in place of a person.</summary>
public sealed class OidcLoopbackFlowTests : IDisposable
{
    private readonly FakeGameServer m_Server = new();
    private readonly BackendClient m_Client;
    private readonly Func<string, bool> m_DefaultBrowser = OidcLoopbackFlow.OpenBrowser;
    private readonly List<string> m_Opened = new();
    /// <summary>
    /// Written when the browser is opened and read when the server redeems a code, so no code can
    /// be redeemed before a page was shown.
    /// </summary>
    private string? m_Challenge;

    public OidcLoopbackFlowTests()
    {
        m_Client = new BackendClient(m_Server.Url, sessionFile: null);
        // The provider accepts the code it handed out, with the verifier of the challenge the browser was shown.
        m_Server.OidcRedeem = grant =>
        {
            var verifier = grant["code_verifier"]?.GetValue<string>() ?? "";
            // The S256 challenge is the SHA-256 of the ASCII verifier in base64url without
            // padding: 32 bytes give 44 base64 characters, 43 once the "=" is gone. A null result
            // refuses the grant.
            var hashed = Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            return grant["code"]?.GetValue<string>() == "code-1" && hashed == m_Challenge ? "subject-mina" : null;
        };
    }

    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards, so a scripted browser
    /// never carries over into the next test.
    /// </summary>
    public void Dispose()
    {
        OidcLoopbackFlow.OpenBrowser = m_DefaultBrowser;
        m_Client.Dispose();
        m_Server.Dispose();
    }

    /// <summary>A browser that shows the page and then follows the provider's redirect with these answers.</summary>
    private void Browser(params Func<string, string>[] answers) => OidcLoopbackFlow.OpenBrowser = url =>
    {
        m_Opened.Add(url);
        var query = HttpUtility.ParseQueryString(new Uri(url).Query);
        m_Challenge = query["code_challenge"];
        var redirect = query["redirect_uri"]!;
        // Runs in the background so that OpenBrowser can return while the redirects are still on
        // their way.
        _ = Task.Run(async () =>
        {
            using var http = new HttpClient();
            // The answers go out one after the other, each awaited, so their order is certain. A
            // refused request is swallowed, as it must not keep the next answer from being sent.
            foreach (var answer in answers)
                try { await http.GetStringAsync(redirect + answer(query["state"]!)); } catch (HttpRequestException) { }
        });
        return true;
    };

    [Fact]
    public async Task The_browser_is_sent_to_the_provider_with_PKCE_and_the_code_comes_back_to_the_loopback_listener()
    {
        // The answer with the wrong state arrives first, so the flow has to turn it away and go on
        // listening for the real one.
        Browser(state => "?code=forged&state=someone-else", state => $"?code=code-1&state={state}");
        var grant = await OidcLoopbackFlow.Run(m_Client);

        var query = HttpUtility.ParseQueryString(new Uri(Assert.Single(m_Opened)).Query);
        Assert.StartsWith("https://id.example/authorize?", m_Opened[0]);
        Assert.Equal(("code", "game-client", "openid email", "S256"), (query["response_type"], query["client_id"], query["scope"], query["code_challenge_method"]));
        Assert.StartsWith("http://127.0.0.1:", query["redirect_uri"]);
        Assert.Equal(43, query["state"]!.Length);
        Assert.NotEqual(query["state"], query["nonce"]);

        Assert.Equal(BackendClient.kPROVIDER_OIDC, grant!.Value.Provider);
        var sent = JsonNode.Parse(grant.Value.Credential)!;
        Assert.Equal("code-1", sent["code"]!.GetValue<string>()); // the forged answer with another state was turned away
        // The credential repeats the redirect address and the nonce of the opened page, tying the
        // code to this one attempt.
        Assert.Equal(query["redirect_uri"], sent["redirect_uri"]!.GetValue<string>());
        Assert.Equal(query["nonce"], sent["nonce"]!.GetValue<string>());

        // Succeeds only if the credential also carries the verifier behind the challenge, because
        // the server hashes it again.
        var signedIn = await m_Client.SignInWithCredential(grant.Value.Provider, grant.Value.Credential);
        Assert.True(signedIn.IsSuccess, signedIn.ToString());
        Assert.Single(m_Server.SeenAt("/auth/oidc"), r => r.Body.Length > 0);
    }

    /// <summary>
    /// Linking adds the provider to the guest account instead of opening a new one, so the id
    /// stays. The linked provider is listed as "google.com".
    /// </summary>
    [Fact]
    public async Task A_guest_links_the_provider_and_keeps_its_id()
    {
        var uid = (await m_Client.SignInGuest()).Value;
        Browser(state => $"?code=code-1&state={state}");
        var grant = await OidcLoopbackFlow.Run(m_Client);
        var linked = await m_Client.Link(grant!.Value.Provider, grant.Value.Credential);
        Assert.Equal(uid, linked.Value);
        Assert.Contains("google.com", m_Client.Providers);
    }

    /// <summary>
    /// Covers a provider that redirects with an error, a browser that can't be opened and a server
    /// without the provider. Run reports each of them as null, not by throwing.
    /// </summary>
    [Theory]
    [InlineData("declined")]
    [InlineData("no browser")]
    [InlineData("not configured")]
    public async Task Without_a_code_there_is_no_credential(string how)
    {
        if (how == "not configured") m_Server.OidcRedeem = null;
        // The else belongs to this check alone, so the "not configured" case gets a scripted
        // browser too and can't open a real one.
        if (how == "no browser") OidcLoopbackFlow.OpenBrowser = _ => false;
        else Browser(state => $"?error=access_denied&state={state}");
        Assert.Null(await OidcLoopbackFlow.Run(m_Client));
    }

    /// <summary>
    /// The client parses the credential itself. Text that is not JSON gives a bad-request error,
    /// and the server sees no request at its sign-in path.
    /// </summary>
    [Fact]
    public async Task A_grant_that_is_not_a_JSON_object_is_refused_before_anything_is_sent()
    {
        var result = await m_Client.SignInWithCredential(BackendClient.kPROVIDER_OIDC, "not json");
        Assert.Equal(BackendError.kBAD_REQUEST, result.Error?.Code);
        Assert.Empty(m_Server.SeenAt("/auth/oidc"));
    }
}
