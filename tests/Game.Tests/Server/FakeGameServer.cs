/*
 * Plays the game server over real HTTP on the loopback address, so that client code can be tested
 * with its own sockets and threads. The accept loop hands each request to a pool thread, where
 * Handle records it, asks Override and then Route for an answer, and adds the server time.
 * Accounts, credentials and tokens live in dictionaries guarded by one lock, and sign-in routes
 * finish in Issue, which makes a fresh token pair. Tests steer it through public fields and
 * delegates and read back the requests seen. ManualClock is a separate helper, a time source that
 * moves when a test sets it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Game.Tests.Server;

/// <summary>One request as the fake server saw it.</summary>
internal sealed record SeenRequest(string Path, string? Bearer, string Body, int ThreadId);

/// <summary>
/// A small game server on a free loopback port that keeps the client/server contract: guest and credential
/// sign-in, rotating refresh tokens (a spent one revokes the sign-in), sign-out, deletion, linking and functions.
/// Tests can expire tokens, replace any answer, and read every request it received.
/// </summary>
internal sealed class FakeGameServer : IDisposable
{
    private readonly HttpListener m_Listener = new();
    /// <summary>
    /// Kept so that Dispose can wait for the accept loop to end.
    /// </summary>
    private readonly Task m_Loop;
    /// <summary>
    /// Guards the request list and the four dictionaries, which pool threads and the test thread
    /// touch at the same time.
    /// </summary>
    private readonly object m_Lock = new();
    private readonly List<SeenRequest> m_Seen = new();
    /// <summary>
    /// Several tokens may lead to one uid. An entry goes away through ExpireIdTokens alone; the
    /// lifetime told to the client is not enforced here.
    /// </summary>
    private readonly Dictionary<string, string> m_IdTokens = new();           // id token → uid
    /// <summary>
    /// Spent tokens stay in the map, because a reused token must be told from one that was never
    /// issued.
    /// </summary>
    private readonly Dictionary<string, (string Uid, bool Spent)> m_Refresh = new();
    /// <summary>
    /// A key in this map is what makes an account exist. A guest has an empty list.
    /// </summary>
    private readonly Dictionary<string, List<string>> m_Providers = new();    // uid → providers
    private readonly Dictionary<string, string> m_Credentials = new();        // provider:credential → uid
    /// <summary>
    /// One counter numbers accounts and token pairs alike: the first guest takes 1 and becomes
    /// uid000001, and its first id token takes 2 and reads id-uid000001-2.
    /// </summary>
    private int m_Next;

    public Uri Url { get; }
    /// <summary>The "X-Server-Time" every answer carries.</summary>
    public long ServerTime = 1_700_000_000_000;
    /// <summary>
    /// Only reported to the client with new tokens. To make tokens stop working, call
    /// ExpireIdTokens.
    /// </summary>
    public int ExpiresIn = 3600;
    /// <summary>
    /// Counts refreshes that produced new tokens; refused ones do not add to it.
    /// </summary>
    public int RefreshCount;
    public int SpentRefreshPresented;
    /// <summary>Answers a function call: (function, data, uid) → answer string. Default: an empty object.</summary>
    public Func<string, string, string, string> Functions = static (_, _, _) => "{}";
    /// <summary>The developers' admin key; developer functions with any other bearer are refused.</summary>
    public string AdminKey = "admin-key-for-tests";
    /// <summary>Answers a developer function: (function, data) → answer string. Default: an empty object.</summary>
    public Func<string, string, string> Admin = static (_, _) => "{}";
    /// <summary>Whether the health check answers; a server that is down says nothing useful.</summary>
    public bool Healthy = true;
    /// <summary>Whether analytics events are taken; a server without the route answers 404.</summary>
    public bool TakesEvents;
    /// <summary>
    /// The identity provider: redeems a grant (code, verifier, redirect, nonce) into the identity's subject, or
    /// none to refuse it. Unset, the server has no provider configured.
    /// </summary>
    public Func<JsonObject, string?>? OidcRedeem;
    public string OidcAuthorizationEndpoint = "https://id.example/authorize";
    /// <summary>When set and it returns an answer, that raw answer goes out instead of the normal one.</summary>
    public Func<string, (int Status, string Body)?>? Override;

    public FakeGameServer()
    {
        // Another process can take the port between the probe and Start. Failures of attempts 0 to
        // 4 lead to a new port, and the sixth failure reaches the test. The prefixes are cleared
        // first because they still hold the port that failed.
        for (int attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var url = new Uri($"http://127.0.0.1:{port}/");
            m_Listener.Prefixes.Clear();
            m_Listener.Prefixes.Add(url.ToString());
            try
            {
                m_Listener.Start();
                Url = url;
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        // Started only after the listener is up, since Serve checks IsListening first and would
        // otherwise end at once.
        m_Loop = Task.Run(Serve);
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The probe is closed before the number is used, so the
        // port is likely but not certain to be free.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public IReadOnlyList<SeenRequest> Seen
    {
        // Returns a copy, so a test can walk through it while further requests arrive.
        get { lock (m_Lock) return m_Seen.ToList(); }
    }

    /// <summary>
    /// Matches the exact path without a query string. The list is copied at the call, so polling
    /// has to call this again to see newer requests.
    /// </summary>
    public IEnumerable<SeenRequest> SeenAt(string path) => Seen.Where(r => r.Path == path);

    /// <summary>Every id token handed out so far stops working (as if they had all run out).</summary>
    public void ExpireIdTokens()
    {
        // Refresh tokens are left alone, so a client can recover by refreshing.
        lock (m_Lock) m_IdTokens.Clear();
    }

    /// <summary>Every refresh token stops working (the server ended every sign-in).</summary>
    public void RevokeAllRefreshTokens()
    {
        // Marks the tokens as spent instead of removing them, so the next refresh is refused and
        // also counted in SpentRefreshPresented.
        lock (m_Lock)
            foreach (var key in m_Refresh.Keys.ToList()) m_Refresh[key] = (m_Refresh[key].Uid, true);
    }

    public bool HasAccount(string uid)
    {
        lock (m_Lock) return m_Providers.ContainsKey(uid);
    }

    public int LiveRefreshTokens(string uid)
    {
        lock (m_Lock) return m_Refresh.Values.Count(r => r.Uid == uid && !r.Spent);
    }

    private async Task Serve()
    {
        while (m_Listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending wait throw, and that is the normal way out
            // of this loop.
            try { context = await m_Listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Not awaited, so a slow answer does not keep the next request from being accepted.
            _ = Task.Run(() => Handle(context));
        }
    }

    private void Handle(HttpListenerContext context)
    {
        var request = context.Request;
        string body;
        using (var reader = new StreamReader(request.InputStream, Encoding.UTF8)) body = reader.ReadToEnd();
        var auth = request.Headers["Authorization"];
        // Null both for a missing header and for another scheme; the routes treat the two alike.
        var bearer = auth != null && auth.StartsWith("Bearer ", StringComparison.Ordinal) ? auth["Bearer ".Length..] : null;
        var path = request.Url!.AbsolutePath;
        // Recorded before it is answered, so refused and failing requests are listed too, and a
        // client holding its answer can count on finding its request in Seen.
        lock (m_Lock) m_Seen.Add(new SeenRequest(path, bearer, body, Environment.CurrentManagedThreadId));

        (int Status, string Body) answer;
        // A null from Override falls through to the normal route. An exception, including one
        // thrown by a delegate of the test, becomes a 500 naming its type, so the client is not
        // left waiting.
        try { answer = Override?.Invoke(path) ?? Route(path, bearer, body); }
        catch (Exception e) { answer = Error(500, "INTERNAL", e.GetType().Name); }

        var response = context.Response;
        response.StatusCode = answer.Status;
        response.Headers["X-Server-Time"] = Interlocked.Read(ref ServerTime).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var bytes = Encoding.UTF8.GetBytes(answer.Body);
        response.ContentType = "application/json";
        response.ContentLength64 = bytes.Length;
        // A client that has hung up meanwhile is no failure of the server, so the write error is
        // dropped.
        try { response.OutputStream.Write(bytes); response.Close(); }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
    }

    private static (int, string) Error(int status, string code, string message) =>
        (status, new JsonObject { ["error"] = new JsonObject { ["code"] = code, ["message"] = message } }.ToJsonString());

    private (int, string) Route(string path, string? bearer, string body)
    {
        // The order of checks in this method is the access rule: health and the provider settings
        // need no body, sign-in needs no id token, developer functions need the admin key, and
        // what follows the id token check needs a known caller.
        if (path == "/health") return Healthy ? (200, """{"status":"ok"}""") : Error(503, "UNAVAILABLE", "down");
        // The same path has two uses: an empty body asks for the provider settings, and a body
        // redeems a grant further down.
        if (path == "/auth/oidc" && body.Length == 0)
            return OidcRedeem == null ? Error(501, "NOT_CONFIGURED", "no provider")
                : (200, new JsonObject { ["configured"] = true, ["provider"] = "google.com", ["clientId"] = "game-client",
                    ["scopes"] = new JsonArray("openid", "email"), ["authorizationEndpoint"] = OidcAuthorizationEndpoint }.ToJsonString());
        // An empty body or JSON that is not an object gives 400. Text that is not JSON at all
        // throws in Parse and so ends as the 500 made in Handle.
        var json = string.IsNullOrEmpty(body) ? null : JsonNode.Parse(body) as JsonObject;
        if (json == null) return Error(400, "BAD_REQUEST", "not a JSON object");
        // Held for the rest of the routing, including the test's delegates. A delegate that blocks
        // therefore holds up other requests and readers of Seen.
        lock (m_Lock)
        {
            switch (path)
            {
                case "/auth/guest":
                {
                    var uid = $"uid{Interlocked.Increment(ref m_Next):D6}";
                    m_Providers[uid] = new List<string>();
                    return Issue(uid);
                }
                case "/auth/signin":
                {
                    // The key has the form provider:credential, the same that linking writes, so
                    // "password" with a credential finds the account it was linked to.
                    var key = $"{json["provider"]}:{json["credential"]}";
                    return m_Credentials.TryGetValue(key, out var uid) ? Issue(uid) : Error(401, "UNAUTHENTICATED", "unknown credential");
                }
                case "/auth/oidc":
                {
                    var subject = OidcRedeem?.Invoke(json);
                    if (subject == null) return Error(401, "UNAUTHENTICATED", "grant refused");
                    var key = "google.com:" + subject;
                    // With a bearer the identity is added to the caller's account and no new
                    // tokens are made; without one it signs in, creating an account the first time
                    // the subject appears.
                    if (bearer != null)
                    {
                        if (!m_IdTokens.TryGetValue(bearer, out var caller)) return Error(401, "UNAUTHENTICATED", "bad token");
                        m_Credentials[key] = caller;
                        m_Providers[caller].Add("google.com");
                        return (200, new JsonObject { ["uid"] = caller, ["providers"] = new JsonArray(m_Providers[caller].Select(p => (JsonNode?)p).ToArray()) }.ToJsonString());
                    }
                    if (!m_Credentials.TryGetValue(key, out var uid))
                    {
                        uid = $"uid{Interlocked.Increment(ref m_Next):D6}";
                        m_Providers[uid] = new List<string> { "google.com" };
                        m_Credentials[key] = uid;
                    }
                    return Issue(uid);
                }
                case "/auth/refresh":
                {
                    var token = json["refreshToken"]?.GetValue<string>() ?? "";
                    if (!m_Refresh.TryGetValue(token, out var entry)) return Error(401, "UNAUTHENTICATED", "unknown refresh token");
                    // A spent token shown again ends the whole sign-in. If A was exchanged for B
                    // and A comes back, B is marked spent too, and the client has to sign in anew.
                    if (entry.Spent)
                    {
                        SpentRefreshPresented++;
                        foreach (var key in m_Refresh.Keys.ToList())
                            if (m_Refresh[key].Uid == entry.Uid) m_Refresh[key] = (entry.Uid, true);
                        return Error(401, "UNAUTHENTICATED", "spent refresh token");
                    }
                    m_Refresh[token] = (entry.Uid, true);
                    RefreshCount++;
                    return Issue(entry.Uid);
                }
            }
            // Has to come before the id token check, because the admin key is not an id token and
            // would be refused there.
            if (path is "/functions/checkServerData" or "/functions/uploadServerData" or "/functions/uploadServerPlatformData")
            {
                if (bearer != AdminKey) return Error(401, "UNAUTHENTICATED", "not an admin");
                var command = path["/functions/".Length..];
                return (200, new JsonObject { ["result"] = Admin(command, json["data"]?.GetValue<string>() ?? "") }.ToJsonString());
            }
            // Answered without a sign-in, so the delegate gets an empty uid.
            if (path == "/functions/onGetServerData")
                return (200, new JsonObject { ["result"] = Functions("onGetServerData", json["data"]?.GetValue<string>() ?? "", "") }.ToJsonString());
            if (path == "/analytics/events") return TakesEvents ? (200, "{}") : Error(404, "NOT_FOUND", "no such route");
            // From here on a known id token is required, and who is the account it belongs to.
            if (bearer == null || !m_IdTokens.TryGetValue(bearer, out var who)) return Error(401, "UNAUTHENTICATED", "bad token");
            switch (path)
            {
                case "/auth/signout":
                    // Ends all refresh tokens of the account, not just the one of the calling
                    // client.
                    foreach (var key in m_Refresh.Keys.ToList())
                        if (m_Refresh[key].Uid == who) m_Refresh[key] = (who, true);
                    return (200, "{}");
                case "/auth/delete":
                    m_Providers.Remove(who);
                    // The credentials go with the account, so signing in with one of them is
                    // refused afterwards.
                    foreach (var key in m_Credentials.Where(c => c.Value == who).Select(c => c.Key).ToList()) m_Credentials.Remove(key);
                    return (200, "{}");
                case "/auth/link":
                {
                    var provider = json["provider"]!.GetValue<string>();
                    m_Credentials[$"{provider}:{json["credential"]}"] = who;
                    m_Providers[who].Add(provider);
                    var providers = new JsonArray();
                    foreach (var p in m_Providers[who]) providers.Add(p);
                    return (200, new JsonObject { ["uid"] = who, ["providers"] = providers }.ToJsonString());
                }
            }
            if (path.StartsWith("/functions/", StringComparison.Ordinal))
            {
                var data = json["data"]?.GetValue<string>() ?? "";
                var name = path["/functions/".Length..];
                // The answer is placed in "result" as text and not as nested JSON, as "data" is on
                // the way in, so both sides parse twice.
                return (200, new JsonObject { ["result"] = Functions(name, data, who) }.ToJsonString());
            }
            return Error(404, "NOT_FOUND", "no such route");
        }
    }

    /// <summary>
    /// Takes no lock itself and changes two dictionaries, so it must be called with m_Lock held, as
    /// the routes do.
    /// </summary>
    private (int, string) Issue(string uid)
    {
        var n = Interlocked.Increment(ref m_Next);
        var id = $"id-{uid}-{n}";
        var refresh = $"refresh-{uid}-{n}-{Guid.NewGuid():N}";
        m_IdTokens[id] = uid;
        m_Refresh[refresh] = (uid, false);
        return (200, new JsonObject { ["uid"] = uid, ["idToken"] = id, ["refreshToken"] = refresh, ["expiresIn"] = ExpiresIn }.ToJsonString());
    }

    public void Dispose()
    {
        // May run twice, since a test can dispose the server early to simulate an outage and the
        // fixture disposes it again.
        try { m_Listener.Stop(); m_Listener.Close(); } catch (ObjectDisposedException) { }
        try { m_Loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}

/// <summary>A device clock the test moves by hand.</summary>
internal sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now = DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000);

    /// <summary>
    /// Only the wall clock is replaced; timers and timestamps of the base class keep running in
    /// real time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
}
