using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

/// <summary>
/// The desktop's "Google" sign-in: the identity provider the server is configured with, in the system browser,
/// answering to a one-time listener on the loopback address (authorization code with PKCE, a state to tie the
/// answer to this request, a nonce to tie the ID token to it). The server redeems the code, so no client secret
/// lives in the game. The grant goes to the server as the "oidc" credential.
/// </summary>
public static class OidcLoopbackFlow
{
    /// <summary>A person needs far longer than a token exchange: the wait for the browser is this long.</summary>
    public const float kBROWSER_TIMEOUT = 180f;
    private static readonly TimeSpan kLISTEN_LIMIT = TimeSpan.FromSeconds(kBROWSER_TIMEOUT);

    /// <summary>Opens the address in the player's browser; tests hand in their own.</summary>
    public static Func<string, bool> OpenBrowser = DefaultOpenBrowser;

    /// <summary>Makes this flow the source of "Google" credentials for the accounts layer.</summary>
    public static void Install(Func<BackendClient> client)
    {
        FirebaseManager.GoogleCredentialSource = () => Run(client());
        FirebaseManager.GoogleTimeout = kBROWSER_TIMEOUT;
    }

    /// <summary>The grant as (provider, JSON text), or none when the server has no provider or the player gave up.</summary>
    public static async Task<(string Provider, string Credential)?> Run(BackendClient client)
    {
        var described = await client.GetOidcDescription().ConfigureAwait(false);
        if (!described.IsSuccess || JsonNode.Parse(described.Value!) is not JsonObject info) return null;
        var endpoint = Text(info, "authorizationEndpoint");
        var clientId = Text(info, "clientId");
        if (endpoint == null || clientId == null || !Uri.TryCreate(endpoint, UriKind.Absolute, out var authorize)
            || authorize.Scheme != Uri.UriSchemeHttps && !authorize.IsLoopback)
        {
            SDebug.LogWarning("OidcLoopbackFlow: the server's identity provider description is not usable");
            return null;
        }
        var scopes = info["scopes"] is JsonArray list ? string.Join(' ', list.Select(s => s?.ToString()).Where(s => !string.IsNullOrEmpty(s))) : "openid email";

        string verifier = RandomText(), state = RandomText(), nonce = RandomText();
        string challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

        using var listener = StartListener(out var redirect);
        if (listener == null) return null;
        var query = new StringBuilder(endpoint).Append(endpoint.Contains('?') ? '&' : '?')
            .Append("response_type=code")
            .Append("&client_id=").Append(Uri.EscapeDataString(clientId))
            .Append("&redirect_uri=").Append(Uri.EscapeDataString(redirect))
            .Append("&scope=").Append(Uri.EscapeDataString(scopes))
            .Append("&state=").Append(state)
            .Append("&nonce=").Append(nonce)
            .Append("&code_challenge=").Append(challenge)
            .Append("&code_challenge_method=S256");
        if (!OpenBrowser(query.ToString()))
        {
            SDebug.LogWarning("OidcLoopbackFlow: the browser could not be opened");
            return null;
        }

        var code = await WaitForCode(listener, state).ConfigureAwait(false);
        if (code == null) return null;
        var grant = new JsonObject { ["code"] = code, ["code_verifier"] = verifier, ["redirect_uri"] = redirect, ["nonce"] = nonce };
        return (BackendClient.kPROVIDER_OIDC, grant.ToJsonString());
    }

    private static HttpListener? StartListener(out string redirect)
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var listener = new HttpListener();
            redirect = $"http://127.0.0.1:{port}/callback";
            listener.Prefixes.Add($"http://127.0.0.1:{port}/callback/");
            try
            {
                listener.Start();
                return listener;
            }
            catch (HttpListenerException) { listener.Close(); }
        }
        redirect = string.Empty;
        SDebug.LogWarning("OidcLoopbackFlow: no loopback port to listen on");
        return null;
    }

    /// <summary>The code of the first answer that carries this request's state; anything else is turned away.</summary>
    private static async Task<string?> WaitForCode(HttpListener listener, string state)
    {
        using var limit = new CancellationTokenSource(kLISTEN_LIMIT);
        while (!limit.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync().WaitAsync(limit.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or HttpListenerException or ObjectDisposedException) { return null; }
            var query = context.Request.QueryString;
            bool ours = query["state"] == state;
            var code = ours ? query["code"] : null;
            Answer(context, code != null ? "Signed in. You can go back to the game." : "The sign-in did not complete. You can close this page.");
            if (!ours) continue;
            if (code == null) SDebug.Log($"OidcLoopbackFlow: the provider answered without a code ({query["error"] ?? "no reason"})");
            return string.IsNullOrEmpty(code) ? null : code;
        }
        return null;
    }

    private static void Answer(HttpListenerContext context, string message)
    {
        var bytes = Encoding.UTF8.GetBytes($"<!doctype html><meta charset=\"utf-8\"><title>Brindle</title><p>{WebUtility.HtmlEncode(message)}</p>");
        try
        {
            context.Response.ContentType = "text/html; charset=utf-8";
            context.Response.ContentLength64 = bytes.Length;
            context.Response.OutputStream.Write(bytes);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
    }

    private static string? Text(JsonObject obj, string key) =>
        obj[key] is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 ? s : null;

    private static string RandomText() => Base64Url(RandomNumberGenerator.GetBytes(32));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static bool DefaultOpenBrowser(string url)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(url) { UseShellExecute = true });
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            SDebug.LogWarning($"OidcLoopbackFlow: no browser ({e.GetType().Name})");
            return false;
        }
    }
}
