/*
 * Boots the real backend inside the test process and lets tests talk to it over HTTP. StartAsync
 * builds the options, starts the server and points Http at its address; GuestAsync then yields the
 * token that CallAsync and ResultAsync send as bearer. The clock and the log capture belong to the
 * harness and are handed to each server it starts, so time and log lines carry on across
 * RestartAsync. DisposeAsync must come last, because it stops the server and deletes the data
 * folder.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Backend;
using Backend.Hosting;
using Microsoft.Extensions.Logging;

namespace Backend.Tests;

/// <summary>A real server on a free loopback port with its own throw-away data folder, a clock the test moves,
/// and every log line kept.</summary>
public sealed class ServerHarness : IAsyncDisposable
{
    /// <summary>
    /// The start falls on 08:00 UTC, which the day-boundary tests count from.
    /// </summary>
    public ManualClock Clock { get; } = new(DateTimeOffset.FromUnixTimeMilliseconds(1_800_000_000_000));
    public LogCapture Logs { get; } = new();
    public string DataDirectory { get; }
    public RunningGameServer Server { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;

    private ServerHarness(string dataDirectory) => DataDirectory = dataDirectory;

    /// <summary>
    /// DisposeAsync deletes the data folder even when the caller passed it in.
    /// </summary>
    public static async Task<ServerHarness> StartAsync(Action<GameServerOptions>? configure = null, string? dataDirectory = null)
    {
        var harness = new ServerHarness(dataDirectory ?? NewFolder());
        await harness.StartServerAsync(configure);
        return harness;
    }

    public static string NewFolder() =>
        Path.Combine(Path.GetTempPath(), "brindle-backend-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Options are built afresh on each start, so a restart keeps nothing of an earlier configure
    /// call; settings still wanted must be passed again.
    /// </summary>
    private async Task StartServerAsync(Action<GameServerOptions>? configure)
    {
        var options = new GameServerOptions { DataDirectory = DataDirectory, Clock = Clock, LoggerProvider = Logs };
        // Tests make many accounts from one address in a short time.
        options.Settings["RateLimit:AuthPerIpPerMinute"] = "0";
        options.Settings["RateLimit:PerIpPerMinute"] = "0";
        options.Settings["Logging:LogLevel:Default"] = "Trace";
        // Runs after the defaults, so a test can override them.
        configure?.Invoke(options);
        Server = await GameServer.StartAsync(options);
        Http = new HttpClient { BaseAddress = Server.Url };
    }

    /// <summary>Stops the server and starts a new one on the same data folder.</summary>
    public async Task RestartAsync(Action<GameServerOptions>? configure = null)
    {
        // The client is tied to the old server's address, so it goes too; StartServerAsync makes a
        // new one for the new address.
        Http.Dispose();
        await Server.DisposeAsync();
        await StartServerAsync(configure);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        // A folder that does not exist is ignored as well, since DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }

    // ---- calls ----------------------------------------------------------------------------------------------

    public async Task<(HttpResponseMessage Response, JsonNode? Body)> PostAsync(string path, string? json, string? bearer = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path);
        if (json != null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        if (bearer != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        var response = await Http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        // An empty body gives null, while a body that is not JSON throws here.
        return (response, text.Length == 0 ? null : JsonNode.Parse(text));
    }

    public async Task<SignIn> GuestAsync()
    {
        var (response, body) = await PostAsync("/auth/guest", "{}");
        Assert.Equal(200, (int)response.StatusCode);
        return SignIn.From(body!);
    }

    /// <summary>Calls a function with a request object (serialised into "data" as the client does).</summary>
    public Task<(HttpResponseMessage Response, JsonNode? Body)> CallAsync(string name, JsonObject? request, string? bearer) =>
        PostAsync("/functions/" + name,
            new JsonObject { ["data"] = request?.ToJsonString() ?? "" }.ToJsonString(), bearer);

    /// <summary>The answer object of a successful call.</summary>
    public async Task<JsonObject> ResultAsync(string name, JsonObject? request, string bearer)
    {
        var (response, body) = await CallAsync(name, request, bearer);
        Assert.Equal(200, (int)response.StatusCode);
        // The answer travels as JSON text inside "result", hence the second parse. A refusal by
        // the game's rules also arrives with status 200, as an ERROR entry in this object, so
        // callers must look for it themselves.
        return JsonNode.Parse(body!["result"]!.GetValue<string>())!.AsObject();
    }

    public static string ErrorCode(JsonNode? body) => body?["error"]?["code"]?.GetValue<string>() ?? "(no error body)";
}

public sealed record SignIn(string Uid, string IdToken, string RefreshToken, int ExpiresIn)
{
    public static SignIn From(JsonNode body) => new(
        body["uid"]!.GetValue<string>(), body["idToken"]!.GetValue<string>(),
        body["refreshToken"]!.GetValue<string>(), body["expiresIn"]!.GetValue<int>());
}

/// <summary>
/// Time stands still between calls of Advance. Only GetUtcNow is overridden, so timers and
/// timestamps taken from this provider still follow the system.
/// </summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// UTC ticks in a single long, so that Interlocked lets server threads read the time while a
    /// test moves it.
    /// </summary>
    private long m_Ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref m_Ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref m_Ticks, by.Ticks);
}

/// <summary>Keeps every formatted log line and every structured value, for checks that secrets stay out.</summary>
public sealed class LogCapture : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Nothing is cleared, so the lines stay readable after a server that used this provider has
    /// stopped.
    /// </summary>
    public void Dispose() { }

    public string All => string.Join("\n", Lines);

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull
        {
            owner.Lines.Enqueue($"{category} scope: {state}");
            return null;
        }

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            var line = new StringBuilder($"{logLevel} {category}: {formatter(state, exception)}");
            // Structured values are written out next to the message, because a value can be passed
            // to the logger without showing in the formatted text.
            if (state is IEnumerable<KeyValuePair<string, object?>> values)
                foreach (var (key, value) in values) line.Append($" [{key}={value}]");
            if (exception != null) line.Append(' ').Append(exception);
            owner.Lines.Enqueue(line.ToString());
        }
    }
}
