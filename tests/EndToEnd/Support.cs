extern alias BackendServer;

using System.Diagnostics;
using System.Net;
using System.Text;
using BackendServer::Backend;
using BackendServer::Backend.Hosting;
using Engine;
using Microsoft.Extensions.Logging.Abstractions;

namespace EndToEnd;

/// <summary>A clock the test moves by hand; the server's "now" for token lifetimes.</summary>
internal sealed class ManualClock : TimeProvider
{
    private long m_Ticks = DateTimeOffset.UtcNow.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref m_Ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref m_Ticks, by.Ticks);
}

/// <summary>One request as it went out, and whether it carried a bearer token.</summary>
internal sealed record SentRequest(string Path, bool HasBearer, int Status);

/// <summary>
/// Sits between the real client and the real server: records what goes out and, when told, replaces the body
/// of function answers (a broken proxy, a truncated transfer).
/// </summary>
internal sealed class TapHandler() : DelegatingHandler(new SocketsHttpHandler())
{
    private readonly object m_Lock = new();
    private readonly List<SentRequest> m_Sent = new();

    /// <summary>Given a function answer's body, the body the client gets instead; null leaves answers alone.</summary>
    public Func<string, string>? MangleFunctionAnswer;

    public IReadOnlyList<SentRequest> Sent
    {
        get { lock (m_Lock) return m_Sent.ToList(); }
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        var response = await base.SendAsync(request, ct);
        string path = request.RequestUri!.AbsolutePath;
        lock (m_Lock) m_Sent.Add(new SentRequest(path, request.Headers.Authorization != null, (int)response.StatusCode));
        var mangle = MangleFunctionAnswer;
        if (mangle != null && path.StartsWith("/functions/", StringComparison.Ordinal))
        {
            string original = await response.Content.ReadAsStringAsync(ct);
            response.Content = new StringContent(mangle(original), Encoding.UTF8, "application/json");
        }
        return response;
    }
}

/// <summary>The real game server on SQLite in a folder of its own, on a free loopback port.</summary>
internal sealed class ServerUnderTest : IAsyncDisposable
{
    private readonly List<BackendClient> m_Clients = new();

    private ServerUnderTest(RunningGameServer server, string folder, ManualClock clock)
    {
        Server = server;
        Folder = folder;
        Clock = clock;
    }

    public RunningGameServer Server { get; }
    public string Folder { get; }
    public ManualClock Clock { get; }
    public Uri Url => Server.Url;

    /// <param name="settings">Configuration entries for the server beyond its defaults (an admin key, say).</param>
    public static async Task<ServerUnderTest> StartAsync(string? folder = null, IReadOnlyDictionary<string, string>? settings = null)
    {
        folder ??= NewFolder();
        var clock = new ManualClock();
        var options = new GameServerOptions
        {
            DataDirectory = Path.Combine(folder, "server"),
            Port = 0,
            Clock = clock,
            LoggerProvider = NullLoggerProvider.Instance,
        };
        foreach (var (key, value) in settings ?? new Dictionary<string, string>()) options.Settings[key] = value;
        return new ServerUnderTest(await GameServer.StartAsync(options), folder, clock);
    }

    public static string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brindle-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    public string SessionPath => Path.Combine(Folder, BackendSessionFile.kFILE_NAME);

    /// <summary>The real client, keeping its sign-in in this test's folder.</summary>
    public BackendClient NewClient(HttpMessageHandler? handler = null)
    {
        var client = new BackendClient(Url, new BackendSessionFile(SessionPath), handler);
        m_Clients.Add(client);
        return client;
    }

    /// <summary>A plain HTTP client for what the game's client would never send.</summary>
    public HttpClient Raw() => new() { BaseAddress = Url };

    public async ValueTask DisposeAsync()
    {
        foreach (var c in m_Clients) c.Dispose();
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>The engine's log lines, from its creation to its disposal.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Action<LogLevel, string> m_Sink;

    public LogCapture()
    {
        m_Sink = (level, text) => { lock (Logs) Logs.Add((level, text)); };
        Log.AddSink(m_Sink);
    }

    public List<(LogLevel Level, string Text)> Logs { get; } = new();

    public int Count(LogLevel level)
    {
        lock (Logs) return Logs.Count(l => l.Level == level);
    }

    public List<string> Lines(LogLevel level)
    {
        lock (Logs) return Logs.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    public List<string> LastLines(int count)
    {
        lock (Logs) return Logs.TakeLast(count).Select(l => $"{l.Level}: {l.Text}").ToList();
    }

    public void Dispose() => Log.RemoveSink(m_Sink);
}

internal static class FrameLoop
{
    /// <summary>
    /// Runs <paramref name="frame"/> until <paramref name="done"/> holds; fails the test rather than wait for ever,
    /// saying what did not happen and, when given, <paramref name="detail"/>.
    /// </summary>
    public static void Until(Func<bool> done, string what, TimeSpan patience, Action frame, Func<string>? detail = null)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > patience)
                throw new TimeoutException($"{what} did not happen within {patience.TotalSeconds} s" + (detail == null ? "" : "; " + detail()));
            frame();
            Thread.Sleep(1);
        }
    }
}

/// <summary>
/// The game's content side as a start finds it: the user data folder given (the package cache inside it), no
/// packages loaded, and the package manager's HTTP going through <paramref name="tap"/>. <see cref="Stop"/>
/// undoes it.
/// </summary>
internal static class ContentSide
{
    public static void Start(string dataFolder, TapHandler tap)
    {
        Application.PersistentDataPath = dataFolder;
        BundleCache.ResetFolders();
        BundleTrust.Reset();
        AssetBundleSetting.Instance = new AssetBundleSetting();
        ResourceManager.BundleSource = NoBundleObjectSource.Instance;
        PacketManager.Client = new HttpClient(tap);
    }

    public static void Stop()
    {
        if (BundleManager.HasInstance) BundleManager.Instance.DisposeObject();
        if (PacketManager.HasInstance) PacketManager.Instance.DisposeObject();
        PacketManager.Client = null!;
        BundleTrust.Reset();
        BundleCache.ResetFolders();
        ResourceManager.BundleSource = NoBundleObjectSource.Instance;
        AssetBundleSetting.Reset();
    }
}

/// <summary>The headless engine with the game's managers, talking to a server through <see cref="NetworkManager"/>.</summary>
internal sealed class GameUnderTest : IDisposable
{
    public static readonly TimeSpan kPATIENCE = TimeSpan.FromSeconds(10);

    private readonly HeadlessScene m_Scene = new();
    private readonly LogCapture m_Log = new();

    public GameUnderTest(IBackendFunctions functions)
    {
        Network.FunctionsInstance = functions;
    }

    public List<(LogLevel Level, string Text)> Logs => m_Log.Logs;
    public NetworkManager Network => NetworkManager.Instance;
    public DataManager Data => DataManager.Instance;

    public int Errors() => m_Log.Count(LogLevel.Error);

    /// <summary>Runs frames until <paramref name="done"/> holds; fails the test rather than wait for ever.</summary>
    public void FramesUntil(Func<bool> done, string what) => FrameLoop.Until(done, what, kPATIENCE, () => m_Scene.Frames());

    /// <summary>One call through the game's call layer, waited for frame by frame.</summary>
    public (System.Text.Json.Nodes.JsonObject? Answer, bool IsError) Request(string function, System.Text.Json.Nodes.JsonNode? node)
    {
        (System.Text.Json.Nodes.JsonObject?, bool)? outcome = null;
        Network.Request(function, node, (answer, isError) => outcome = (answer, isError));
        FramesUntil(() => outcome != null, $"the answer of '{function}'");
        return outcome!.Value;
    }

    public bool GetServerData()
    {
        bool? failed = null;
        Network.ReqGetServerData(isError => failed = isError);
        FramesUntil(() => failed != null, "the start-up record");
        return !failed!.Value;
    }

    public bool SignIn()
    {
        bool? failed = null;
        Network.ReqGuestSignIn(isError => failed = isError);
        FramesUntil(() => failed != null, "the sign-in");
        return !failed!.Value;
    }

    public void Frames(int count) => m_Scene.Frames(count);

    public void Dispose()
    {
        m_Log.Dispose();
        m_Scene.Dispose();
    }
}
