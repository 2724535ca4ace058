using System.Text.Json.Nodes;
using Engine;

/// <summary>The calls beside sign-in and functions: the reachability check, analytics events and the developer functions.</summary>
public sealed partial class BackendClient
{
    public const string kHEALTH_ROUTE = "health";
    public const string kEVENT_ROUTE = "analytics/events";

    /// <summary>Whether the server answers its health check.</summary>
    public async Task<bool> CheckServer()
    {
        if (m_Http == null || await ResolveAddress().ConfigureAwait(false) == null) return false;
        try
        {
            using var response = await m_Http.GetAsync(new Uri(Volatile.Read(ref m_BaseAddress)!, kHEALTH_ROUTE), m_Closing.Token).ConfigureAwait(false);
            ReadServerTime(response);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or ObjectDisposedException)
        {
            Log.Warning($"backend: the server did not answer its health check ({e.GetType().Name})");
            return false;
        }
    }

    /// <summary>
    /// Sends one analytics event, with the player's token when someone is signed in. Analytics must never get in the
    /// game's way: a server without the route, or no server at all, is not worth a log line.
    /// </summary>
    public async Task<bool> SendEvent(string name, JsonObject parameters)
    {
        if (m_Http == null || string.IsNullOrEmpty(name)) return false;
        try
        {
            if (await ResolveAddress().ConfigureAwait(false) == null) return false;
            var body = new JsonObject { ["name"] = name, ["params"] = parameters.DeepClone() }.ToJsonString();
            var token = Session == null ? null : await GetFreshToken().ConfigureAwait(false);
            var answer = await Send(kEVENT_ROUTE, body, token).ConfigureAwait(false);
            return answer.Error == null;
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or HttpRequestException or IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// A developer function: called like a player's function ({"data": text} → {"result": text}), but authorised by
    /// the admin key of the developer's configuration instead of a player's token.
    /// </summary>
    public Task<BackendResult<string>> CallAdmin(string command, string data, string adminKey) =>
        Guard($"developer function '{command}'", async () =>
        {
            if (!IsFunctionName(command))
                return BackendResult<string>.Fail(BackendError.kBAD_REQUEST, "not a function name");
            if (string.IsNullOrEmpty(adminKey))
                return BackendResult<string>.Fail(BackendError.kNOT_SIGNED_IN, "no admin key is configured");
            var answer = await Send(FunctionRoute(command), FunctionBody(data), adminKey).ConfigureAwait(false);
            return FunctionResult($"developer function '{command}'", answer);
        });


    /// <summary>What the server tells about its identity provider (JSON text), or a failure when it has none.</summary>
    public Task<BackendResult<string>> GetOidcDescription() =>
        Guard("identity provider description", async () =>
        {
            using var response = await m_Http!.GetAsync(new Uri(Volatile.Read(ref m_BaseAddress)!, "auth/oidc"), m_Closing.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(m_Closing.Token).ConfigureAwait(false);
            var answer = Interpret("auth/oidc", (int)response.StatusCode, text);
            return answer.Error != null ? BackendResult<string>.Fail(answer.Error) : BackendResult<string>.Ok(answer.Body!.ToJsonString());
        });
}
