using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine;

/// <summary>
/// The game server's client: guest and credential sign-in, linking, token refresh, sign-out, account deletion,
/// and calling functions by name. Thread-safe; every task completes on a worker thread and reports failures as a
/// result, never by throwing, so that the game's call layer only has to hand the result to the main thread.
///
/// Tokens are refreshed shortly before they expire and once more when the server refuses one. Refresh tokens
/// rotate and presenting a spent one signs the player out everywhere, so only one refresh runs at a time and a
/// caller that lost the race uses the token the winner got.
/// </summary>
public sealed partial class BackendClient : IBackendFunctions, IDisposable
{
    public const string kSERVER_TIME_HEADER = "X-Server-Time";
    /// <summary>A token is refreshed this long before it runs out (at most a quarter of its lifetime).</summary>
    public const long kREFRESH_MARGIN_MS = 60_000;
    /// <summary>The transport's own limit; a call that exceeds it fails like a lost connection.</summary>
    public static readonly TimeSpan kHTTP_TIMEOUT = TimeSpan.FromSeconds(60);
    /// <summary>How long a call made while the server is still starting waits for its address before it gives up.</summary>
    public static readonly TimeSpan kSTART_WAIT = TimeSpan.FromSeconds(20);
    /// <summary>The start-up record is fetched before anyone signs in, so it goes without a token.</summary>
    public const string kFUNCTION_GET_SERVER_DATA = "onGetServerData";

    private static readonly object s_DefaultLock = new();
    private static BackendClient? s_Default;

    private readonly HttpClient? m_Http;
    private readonly Task<Uri?> m_Address;
    private Uri? m_BaseAddress;
    private readonly BackendSessionFile? m_File;
    private readonly TimeProvider m_Clock;
    private readonly SemaphoreSlim m_RefreshGate = new(1, 1);
    private readonly CancellationTokenSource m_Closing = new();
    private readonly object m_Lock = new();
    private BackendSession? m_Session;
    private bool m_Loaded;
    private long m_LastServerTime;
    private long m_ClockSkew;

    /// <param name="serverUrl">The server's base address; none makes every operation fail with <see cref="BackendError.kNO_SERVER"/>.</param>
    /// <param name="sessionFile">Where the sign-in is kept; none keeps it in memory only.</param>
    /// <param name="handler">The HTTP handler (tests hand in their own); the default one otherwise.</param>
    /// <param name="clock">The device clock, used only to tell when a token is due for refresh.</param>
    public BackendClient(Uri? serverUrl, BackendSessionFile? sessionFile, HttpMessageHandler? handler = null, TimeProvider? clock = null)
        : this(Task.FromResult(serverUrl), sessionFile, handler, clock)
    {
    }

    private BackendClient(Task<Uri?> address, BackendSessionFile? sessionFile, HttpMessageHandler? handler, TimeProvider? clock)
    {
        m_File = sessionFile;
        m_Clock = clock ?? TimeProvider.System;
        m_Address = address;
        if (address.IsCompletedSuccessfully) m_BaseAddress = address.Result;
        // A known "none" needs no transport; a pending address may still turn out to be one.
        if (m_BaseAddress != null || !address.IsCompleted)
        {
            m_Http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: true);
            m_Http.Timeout = kHTTP_TIMEOUT;
        }
        else handler?.Dispose();
    }

    /// <summary>
    /// A client for a server that is still starting: operations wait for its address (at most <see cref="kSTART_WAIT"/>)
    /// and fail with <see cref="BackendError.kNO_SERVER"/> when it never comes.
    /// </summary>
    public static BackendClient WhenReady(Task<Uri?> serverUrl, BackendSessionFile? sessionFile, HttpMessageHandler? handler = null, TimeProvider? clock = null) =>
        new(serverUrl, sessionFile, handler, clock);

    /// <summary>
    /// The game's client: the configured server address and the sign-in kept in the data folder. Made on first use
    /// and kept; <see cref="ResetDefault"/> drops it (a restart, or a test pointing the game elsewhere).
    /// </summary>
    public static BackendClient DefaultInstance
    {
        get
        {
            lock (s_DefaultLock)
                return s_Default ??= WhenReady(BackendSettings.ServerUrlWhenKnown(), BackendSessionFile.InDataFolder());
        }
    }

    public static void ResetDefault(BackendClient? replacement = null)
    {
        BackendClient? old;
        lock (s_DefaultLock)
        {
            old = s_Default;
            s_Default = replacement;
        }
        if (old != null && old != replacement) old.Dispose();
    }

    /// <summary>The server's address once known; none before (or when there is none).</summary>
    public Uri? ServerUrl => Volatile.Read(ref m_BaseAddress);

    // ---- who is signed in ----

    /// <summary>The current sign-in, read from the data folder on first use.</summary>
    public BackendSession? Session
    {
        get
        {
            lock (m_Lock)
            {
                if (!m_Loaded)
                {
                    m_Loaded = true;
                    m_Session = m_File?.Load();
                }
                return m_Session;
            }
        }
    }

    public string Uid => Session?.Uid ?? string.Empty;

    public bool IsSignedIn => Session != null;

    public bool IsAnonymous => Session?.IsAnonymous ?? false;

    public IReadOnlyList<string> Providers => Session?.Providers ?? Array.Empty<string>();

    /// <summary>The server's clock from the last answer that carried it (epoch ms); 0 before any.</summary>
    public long LastServerTime => Interlocked.Read(ref m_LastServerTime);

    /// <summary>The device clock corrected by what the server's clock said last.</summary>
    public long ServerNow => m_Clock.GetUtcNow().ToUnixTimeMilliseconds() + Interlocked.Read(ref m_ClockSkew);

    private void SetSession(BackendSession? session)
    {
        lock (m_Lock)
        {
            m_Loaded = true;
            m_Session = session;
        }
        m_File?.Save(session);
    }

    public bool AdoptSignIn(JsonObject signIn)
    {
        var session = ReadSession(new Answer(200, signIn, null), []);
        if (session == null) return false;
        SetSession(session);
        return true;
    }

    // ---- auth ----

    /// <summary>A new guest account.</summary>
    public Task<BackendResult<string>> SignInGuest() =>
        Guard("guest sign-in", async () => ToUid(await SignInRoute("auth/guest", "{}", Array.Empty<string>()).ConfigureAwait(false)));

    /// <summary>Signs in to the account that holds the credential (e.g. "password" with "email:password").</summary>
    public Task<BackendResult<string>> SignInWithCredential(string provider, string credential) =>
        Guard("credential sign-in", async () =>
        {
            if (string.IsNullOrEmpty(provider) || string.IsNullOrEmpty(credential))
                return BackendResult<string>.Fail(BackendError.kBAD_REQUEST, "provider and credential are required");
            var (route, body) = CredentialRequest("auth/signin", provider, credential);
            if (body == null) return BackendResult<string>.Fail(BackendError.kBAD_REQUEST, "the identity provider's grant is not a JSON object");
            return ToUid(await SignInRoute(route, body, new[] { provider }).ConfigureAwait(false));
        });

    /// <summary>Adds the credential to the signed-in account; the account keeps its id.</summary>
    public Task<BackendResult<string>> Link(string provider, string credential) =>
        Guard("link", async () =>
        {
            if (string.IsNullOrEmpty(provider) || string.IsNullOrEmpty(credential))
                return BackendResult<string>.Fail(BackendError.kBAD_REQUEST, "provider and credential are required");
            var (route, body) = CredentialRequest("auth/link", provider, credential);
            if (body == null) return BackendResult<string>.Fail(BackendError.kBAD_REQUEST, "the identity provider's grant is not a JSON object");
            var answer = await SendAuthorized(route, body).ConfigureAwait(false);
            if (answer.Error != null) return BackendResult<string>.Fail(answer.Error);
            var obj = answer.Body!;
            var uid = ReadString(obj, "uid");
            if (string.IsNullOrEmpty(uid) || obj["providers"] is not JsonArray array)
                return Malformed("link", "an answer without 'uid' and 'providers'", answer.Status);
            var providers = new List<string>();
            foreach (var p in array)
                if (p is JsonValue v && v.TryGetValue<string>(out var name) && !string.IsNullOrEmpty(name)) providers.Add(name);
            var current = Session;
            if (current != null) SetSession(current with { Uid = uid, Providers = providers });
            return BackendResult<string>.Ok(uid);
        });

    /// <summary>
    /// Refreshes the tokens now. A refresh token the server refuses ends the sign-in (the player is signed out here
    /// too); a lost connection keeps it for the next try.
    /// </summary>
    public Task<BackendResult<string>> Refresh() =>
        Guard("refresh", async () =>
        {
            await m_RefreshGate.WaitAsync(m_Closing.Token).ConfigureAwait(false);
            try
            {
                var current = Session;
                if (current == null) return BackendResult<string>.Fail(BackendError.kNOT_SIGNED_IN, "nobody is signed in");
                var refreshed = await RefreshCore(current).ConfigureAwait(false);
                return refreshed.IsSuccess ? BackendResult<string>.Ok(refreshed.Value!.Uid) : BackendResult<string>.Fail(refreshed.Error!);
            }
            finally { m_RefreshGate.Release(); }
        });

    /// <summary>
    /// Ends the sign-in here at once (whatever the server says later) and then on the server, with the tokens it
    /// had; a token that ran out is refreshed once so that the server can still revoke the sign-in.
    /// </summary>
    public Task<BackendResult<string>> SignOut() =>
        Guard("sign-out", async () =>
        {
            var current = Session;
            if (current == null) return BackendResult<string>.Ok(string.Empty);
            SetSession(null);
            var answer = await Send("auth/signout", "{}", current.IdToken).ConfigureAwait(false);
            if (answer.Status == 401)
            {
                var refreshed = await Send("auth/refresh", Json(w => w.WriteString("refreshToken", current.RefreshToken)), bearer: null).ConfigureAwait(false);
                if (refreshed.Error == null && ReadString(refreshed.Body!, "idToken") is { Length: > 0 } token)
                    answer = await Send("auth/signout", "{}", token).ConfigureAwait(false);
            }
            return answer.Error == null ? BackendResult<string>.Ok(string.Empty) : BackendResult<string>.Fail(answer.Error);
        });

    /// <summary>Deletes the account and its data on the server; once that succeeded the player is signed out.</summary>
    public Task<BackendResult<string>> DeleteAccount() =>
        Guard("account deletion", async () =>
        {
            var answer = await SendAuthorized("auth/delete", "{}").ConfigureAwait(false);
            if (answer.Error != null) return BackendResult<string>.Fail(answer.Error);
            SetSession(null);
            return BackendResult<string>.Ok(string.Empty);
        });

    /// <summary>The identity provider's grant (its JSON object text) goes to a route of its own.</summary>
    public const string kPROVIDER_OIDC = "oidc";

    private static (string Route, string? Body) CredentialRequest(string route, string provider, string credential)
    {
        if (provider != kPROVIDER_OIDC)
            return (route, Json(w => { w.WriteString("provider", provider); w.WriteString("credential", credential); }));
        try { return ("auth/oidc", JsonNode.Parse(credential) is JsonObject grant ? grant.ToJsonString() : null); }
        catch (JsonException) { return ("auth/oidc", null); }
    }

    // ---- functions ----

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex FunctionName();

    // The name becomes part of the address, so only plain names go out.
    private static bool IsFunctionName(string? name) => name != null && FunctionName().IsMatch(name);

    private static string FunctionRoute(string name) => "functions/" + name;

    private static string FunctionBody(string? data) => Json(w => w.WriteString("data", data ?? string.Empty));

    /// <summary>A function's answer: {"result": text}.</summary>
    private static BackendResult<string> FunctionResult(string what, Answer answer)
    {
        if (answer.Error != null) return BackendResult<string>.Fail(answer.Error);
        if (answer.Body!["result"] is not JsonValue value || !value.TryGetValue<string>(out var result))
            return Malformed(what, "an answer without a 'result' string", answer.Status);
        return BackendResult<string>.Ok(result);
    }

    public Task<BackendResult<string>> Call(string name, string data) =>
        Guard($"function '{name}'", async () =>
        {
            if (!IsFunctionName(name))
                return BackendResult<string>.Fail(BackendError.kBAD_REQUEST, "not a function name");
            var route = FunctionRoute(name);
            var body = FunctionBody(data);
            var answer = name == kFUNCTION_GET_SERVER_DATA
                ? await Send(route, body, bearer: null).ConfigureAwait(false)
                : await SendAuthorized(route, body).ConfigureAwait(false);
            return FunctionResult($"function '{name}'", answer);
        });

    // The interface's own default would dispatch straight back here, so the map is turned into text in place.
    public Task<BackendResult<string>> Call(string name, IReadOnlyList<KeyValuePair<string, string>> map) =>
        Call(name, IBackendFunctions.SerializeMap(map));

    // ---- the exchange ----

    /// <summary>What came back: a JSON object on success, else the error the answer stood for.</summary>
    private readonly record struct Answer(int Status, JsonObject? Body, BackendError? Error);

    private async Task<BackendResult<string>> Guard(string what, Func<Task<BackendResult<string>>> operation)
    {
        BackendResult<string> result;
        if (m_Http == null) result = BackendResult<string>.Fail(BackendError.kNO_SERVER, "no server address is configured");
        else if (await ResolveAddress().ConfigureAwait(false) == null)
            result = BackendResult<string>.Fail(BackendError.kNO_SERVER, m_Closing.IsCancellationRequested ? "the client was closed" : "the game server did not come up");
        else
        {
            try { result = await operation().ConfigureAwait(false); }
            catch (OperationCanceledException) { result = BackendResult<string>.Fail(BackendError.kNETWORK, "cancelled"); }
            catch (ObjectDisposedException) { result = BackendResult<string>.Fail(BackendError.kNETWORK, "the client was closed"); }
            catch (Exception e)
            {
                // Nothing may escape to the caller's worker thread; the type says enough to find the fault.
                Log.Error($"backend: {what} broke: {e.GetType().Name}");
                result = BackendResult<string>.Fail(BackendError.kNETWORK, e.GetType().Name);
            }
        }
        if (!result.IsSuccess) Log.Warning($"backend: {what} failed: {result.Error}");
        return result;
    }

    /// <summary>The server's address, waiting for a starting server within reason; none when it never came.</summary>
    private async Task<Uri?> ResolveAddress()
    {
        var known = Volatile.Read(ref m_BaseAddress);
        if (known != null) return known;
        Uri? address;
        try { address = await m_Address.WaitAsync(kSTART_WAIT, m_Closing.Token).ConfigureAwait(false); }
        catch (TimeoutException)
        {
            Log.Warning($"backend: the game server gave no address within {kSTART_WAIT.TotalSeconds:0} s");
            return null;
        }
        catch (OperationCanceledException) { return null; }
        catch (Exception e)
        {
            Log.Warning($"backend: the game server's address could not be found ({e.GetType().Name})");
            return null;
        }
        if (address != null) Volatile.Write(ref m_BaseAddress, address);
        return address;
    }

    private static BackendResult<string> Malformed(string what, string detail, int status) =>
        BackendResult<string>.Fail(BackendError.kMALFORMED, $"{what}: {detail}", status);

    private static BackendResult<string> ToUid(BackendResult<BackendSession> r) =>
        r.IsSuccess ? BackendResult<string>.Ok(r.Value!.Uid) : BackendResult<string>.Fail(r.Error!);

    private async Task<BackendResult<BackendSession>> SignInRoute(string route, string body, IReadOnlyList<string> providers)
    {
        var answer = await Send(route, body, bearer: null).ConfigureAwait(false);
        if (answer.Error != null) return BackendResult<BackendSession>.Fail(answer.Error);
        var session = ReadSession(answer, providers);
        if (session == null) return BackendResult<BackendSession>.Fail(BackendError.kMALFORMED, $"{route}: not a sign-in answer", answer.Status);
        SetSession(session);
        return BackendResult<BackendSession>.Ok(session);
    }

    /// <summary>Must hold the refresh gate.</summary>
    private async Task<BackendResult<BackendSession>> RefreshCore(BackendSession current)
    {
        var body = Json(w => w.WriteString("refreshToken", current.RefreshToken));
        var answer = await Send("auth/refresh", body, bearer: null).ConfigureAwait(false);
        if (answer.Error != null)
        {
            if (answer.Status == 401)
            {
                // Spent, revoked or expired: this sign-in is over. Only drop it if nobody replaced it meanwhile.
                lock (m_Lock)
                {
                    if (m_Session != current) return BackendResult<BackendSession>.Fail(answer.Error);
                }
                Log.Warning("backend: the server ended this sign-in; signed out");
                SetSession(null);
            }
            return BackendResult<BackendSession>.Fail(answer.Error);
        }
        var fresh = ReadSession(answer, current.Providers);
        if (fresh == null) return BackendResult<BackendSession>.Fail(BackendError.kMALFORMED, "refresh: not a sign-in answer", answer.Status);
        SetSession(fresh);
        return BackendResult<BackendSession>.Ok(fresh);
    }

    private BackendSession? ReadSession(Answer answer, IReadOnlyList<string> providers)
    {
        var obj = answer.Body!;
        var uid = ReadString(obj, "uid");
        var id = ReadString(obj, "idToken");
        var refresh = ReadString(obj, "refreshToken");
        if (string.IsNullOrEmpty(uid) || string.IsNullOrEmpty(id) || string.IsNullOrEmpty(refresh)) return null;
        if (obj["expiresIn"] is not JsonValue v) return null;
        long seconds;
        if (v.TryGetValue<long>(out var l)) seconds = l;
        else if (v.TryGetValue<double>(out var d) && d is > 0 and < 1e9) seconds = (long)d;
        else if (v.TryGetValue<string>(out var s) && long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var p)) seconds = p;
        else return null;
        if (seconds <= 0) return null;
        long issued = ServerNow;
        return new BackendSession(uid, id, refresh, issued, issued + seconds * 1000, providers);
    }

    private static string? ReadString(JsonObject obj, string key) =>
        obj[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>A call that needs the player's token: refreshed first when due, and once more when refused.</summary>
    private async Task<Answer> SendAuthorized(string route, string body)
    {
        var token = await GetFreshToken().ConfigureAwait(false);
        if (token == null) return new Answer(0, null, new BackendError(BackendError.kNOT_SIGNED_IN, "nobody is signed in"));
        var answer = await Send(route, body, token).ConfigureAwait(false);
        if (answer.Status != 401) return answer;
        var retry = await GetTokenAfterRefusal(token).ConfigureAwait(false);
        if (retry == null) return answer;
        return await Send(route, body, retry).ConfigureAwait(false);
    }

    private bool IsDue(BackendSession s)
    {
        long margin = Math.Min(kREFRESH_MARGIN_MS, Math.Max(0, (s.ExpiresAt - s.IssuedAt) / 4));
        return ServerNow >= s.ExpiresAt - margin;
    }

    private async Task<string?> GetFreshToken()
    {
        var current = Session;
        if (current == null) return null;
        if (!IsDue(current)) return current.IdToken;
        await m_RefreshGate.WaitAsync(m_Closing.Token).ConfigureAwait(false);
        try
        {
            current = Session;
            if (current == null) return null;
            if (!IsDue(current)) return current.IdToken;
            var refreshed = await RefreshCore(current).ConfigureAwait(false);
            if (refreshed.IsSuccess) return refreshed.Value!.IdToken;
            // A refresh that could not reach the server leaves the old token to try; the server has the last word.
            return Session?.IdToken;
        }
        finally { m_RefreshGate.Release(); }
    }

    private async Task<string?> GetTokenAfterRefusal(string refused)
    {
        await m_RefreshGate.WaitAsync(m_Closing.Token).ConfigureAwait(false);
        try
        {
            var current = Session;
            if (current == null) return null;
            if (current.IdToken != refused) return current.IdToken; // someone refreshed while we waited
            var refreshed = await RefreshCore(current).ConfigureAwait(false);
            return refreshed.IsSuccess ? refreshed.Value!.IdToken : null;
        }
        finally { m_RefreshGate.Release(); }
    }

    private async Task<Answer> Send(string route, string body, string? bearer)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(Volatile.Read(ref m_BaseAddress)!, route))
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        if (bearer != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);

        HttpResponseMessage response;
        string text;
        try
        {
            response = await m_Http!.SendAsync(request, m_Closing.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return new Answer(0, null, new BackendError(BackendError.kNETWORK, $"{route}: {e.GetType().Name}"));
        }
        using (response)
        {
            ReadServerTime(response);
            try { text = await response.Content.ReadAsStringAsync(m_Closing.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                return new Answer((int)response.StatusCode, null, new BackendError(BackendError.kNETWORK, $"{route}: answer cut off", (int)response.StatusCode));
            }
            return Interpret(route, (int)response.StatusCode, text);
        }
    }

    private static Answer Interpret(string route, int status, string text)
    {
        JsonObject? obj;
        try { obj = JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { obj = null; }
        bool ok = status is >= 200 and < 300;
        if (ok)
        {
            return obj == null
                ? new Answer(status, null, new BackendError(BackendError.kMALFORMED, $"{route}: the answer is not a JSON object", status))
                : new Answer(status, obj, null);
        }
        if (obj?["error"] is JsonObject error && ReadString(error, "code") is { Length: > 0 } code)
            return new Answer(status, null, new BackendError(code, ReadString(error, "message") ?? string.Empty, status));
        return new Answer(status, null, new BackendError(BackendError.kMALFORMED, $"{route}: status {status} without an error body", status));
    }

    private void ReadServerTime(HttpResponseMessage response)
    {
        if (!response.Headers.TryGetValues(kSERVER_TIME_HEADER, out var values)) return;
        var first = values.FirstOrDefault();
        if (!long.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out var serverTime))
        {
            Log.Warning($"backend: the server time header is not a number; ignored");
            return;
        }
        Interlocked.Exchange(ref m_LastServerTime, serverTime);
        Interlocked.Exchange(ref m_ClockSkew, serverTime - m_Clock.GetUtcNow().ToUnixTimeMilliseconds());
    }

    private static string Json(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            write(writer);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public void Dispose()
    {
        if (m_Closing.IsCancellationRequested) return;
        m_Closing.Cancel();
        m_Http?.Dispose();
    }
}
