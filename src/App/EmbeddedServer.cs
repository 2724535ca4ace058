extern alias BackendServer;

using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using BackendServer::Backend;
using BackendServer::Backend.Hosting;
using Engine;
using Microsoft.Extensions.Logging;
using HostLogLevel = Microsoft.Extensions.Logging.LogLevel;
using PurchaseVerifier = BackendServer::Backend.Store.PurchaseVerifier;
using SandboxKeys = BackendServer::Backend.Sandbox.SandboxKeys;
using ServerContent = BackendServer::Backend.Content.ServerContent;

namespace App;

/// <summary>
/// The game server inside the game's own process, on a free loopback port with its SQLite file in the user's data
/// folder. It starts on a worker so that the first frame never waits for it; the client's calls wait for its
/// address instead (<see cref="BackendSettings.StartingServerUrl"/>).
/// </summary>
public sealed class EmbeddedServer
{
    public const string kFOLDER = "server";
    public const string kCONTENT_FOLDER = "content";
    public const string kSOLUTION_FILE = "Brindle.sln";
    /// <summary>How long leaving waits for the server to finish starting and then to stop.</summary>
    public static readonly TimeSpan kSTOP_WAIT = TimeSpan.FromSeconds(10);

    private readonly CancellationTokenSource m_Cancel = new();
    private readonly Task<RunningGameServer?> m_Start;

    private EmbeddedServer(GameServerOptions options, string? demoNoticeSource = null)
    {
        DataDirectory = options.DataDirectory!;
        StorePublicKey = options.Settings.TryGetValue(SandboxKeyFile.kSTORE_PUBLIC_KEY, out var key) ? key : null;
        m_Start = Task.Run(() => StartAsync(options, demoNoticeSource, m_Cancel.Token));
        Url = m_Start.ContinueWith(static t => t.Result?.Url.ToString(), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public string DataDirectory { get; }

    /// <summary>The public key (PEM) of the store whose receipts this server trusts, for the game's own receipt
    /// check; null when none is configured.</summary>
    public string? StorePublicKey { get; }

    /// <summary>The server's address once it accepts calls; null when it could not start.</summary>
    public Task<string?> Url { get; }

    /// <summary>
    /// Starts the server in the background. It builds and hosts <paramref name="contentSource"/> (a content tree;
    /// null hosts no content), signing with the default key kept in <paramref name="dataRoot"/>, which is where the
    /// game looks for the key it trusts. <paramref name="configure"/> may adjust the options (tests do). With
    /// <paramref name="demoNotices"/> a server that has no notices yet gets one per banner of the content tree.
    /// </summary>
    public static EmbeddedServer Start(string dataRoot, string? contentSource = null, Action<GameServerOptions>? configure = null,
        bool demoNotices = false)
    {
        var options = new GameServerOptions
        {
            DataDirectory = Path.Combine(dataRoot, kFOLDER),
            Port = 0,
            LoggerProvider = new EngineLogProvider(),
        };
        if (contentSource != null)
        {
            // The same tree feeds the game rules (its tables and scripts) and the packages the game downloads.
            options.Settings[ServerContent.kCONFIG_PATH] = contentSource;
            options.Settings["Content:Source"] = contentSource;
            options.Settings["Content:KeyFolder"] = dataRoot;
        }
        SandboxKeyFile.Configure(dataRoot, options.Settings);
        configure?.Invoke(options);
        return new EmbeddedServer(options, demoNotices ? contentSource : null);
    }

    /// <summary>
    /// The repository's demo content tree, found from <paramref name="baseDirectory"/> upwards: the "content" folder
    /// beside the solution file. Null when the game runs outside a checkout.
    /// </summary>
    public static string? FindContentSource(string baseDirectory)
    {
        for (var dir = new DirectoryInfo(baseDirectory); dir != null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, kCONTENT_FOLDER);
            if (File.Exists(Path.Combine(dir.FullName, kSOLUTION_FILE)) && Directory.Exists(content)) return content;
        }
        return null;
    }

    private static async Task<RunningGameServer?> StartAsync(GameServerOptions options, string? demoNoticeSource, CancellationToken ct)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var server = await GameServer.StartAsync(options, ct).ConfigureAwait(false);
            Log.Info($"game server: up at {server.Url} after {clock.ElapsedMilliseconds} ms (data in {options.DataDirectory})");
            if (demoNoticeSource != null)
            {
                // The server is up whatever happens here: it must come back to be stopped, so nothing may escape.
                try { await SeedDemoNoticesAsync(server, demoNoticeSource, ct).ConfigureAwait(false); }
                catch (Exception e) { Log.Warning($"game server: demo notices not set ({e.GetType().Name}: {e.Message})"); }
            }
            return server;
        }
        catch (OperationCanceledException)
        {
            Log.Info("game server: start called off");
            return null;
        }
        catch (Exception e)
        {
            // The game still runs; every call then fails cleanly and the title says the server cannot be reached.
            Log.Error($"game server: could not start: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>The demo banners as notices, unless notices were ever set (an admin's empty list stays empty).</summary>
    private static async Task SeedDemoNoticesAsync(RunningGameServer server, string source, CancellationToken ct)
    {
        var store = (BackendServer::Backend.Storage.IGameStore)server.Services.GetService(typeof(BackendServer::Backend.Storage.IGameStore))!;
        if (await store.GetServerDataAsync(BackendServer::Backend.Admin.ServerDataStore.kNOTICE, ct).ConfigureAwait(false) != null) return;
        var notices = BackendServer::Backend.ContentHosting.ContentHost.DemoNotices(source, server.Url);
        if (notices == null) return;
        await BackendServer::Backend.Admin.ServerDataStore.SetNoticesAsync(store, notices, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), ct)
            .ConfigureAwait(false);
        Log.Info($"game server: demo notices set ({notices.Count} languages)");
    }

    /// <summary>Stops the server, or calls off a start still under way; waits at most <see cref="kSTOP_WAIT"/> for each.</summary>
    public void Stop()
    {
        m_Cancel.Cancel();
        RunningGameServer? server;
        try
        {
            if (!m_Start.Wait(kSTOP_WAIT))
            {
                Log.Warning("game server: still starting at exit; left behind");
                return;
            }
            server = m_Start.Result;
        }
        catch (AggregateException) { return; }
        if (server == null) return;
        try
        {
            using var timeout = new CancellationTokenSource(kSTOP_WAIT);
            Task.Run(async () =>
            {
                await server.StopAsync(timeout.Token).ConfigureAwait(false);
                await server.DisposeAsync().ConfigureAwait(false);
            }).Wait(kSTOP_WAIT + TimeSpan.FromSeconds(1));
            Log.Info("game server: stopped");
        }
        catch (Exception e) when (e is AggregateException or ObjectDisposedException or OperationCanceledException)
        {
            Log.Warning($"game server: did not stop cleanly ({e.GetBaseException().GetType().Name})");
        }
    }
}

/// <summary>
/// The key pairs of the sandbox store and sandbox offerwall that run inside the embedded server: made once and kept
/// in the data root, readable by its owner only, so receipts signed in one session still verify in the next. The
/// server is told only the public halves as the keys it trusts and the private halves as the sandboxes' own; no
/// key is ever logged. A damaged or unreadable file leaves both sandboxes off rather than the server down.
/// </summary>
public static class SandboxKeyFile
{
    public const string kFILE_NAME = "sandbox-keys.json";
    public const string kSTORE_PUBLIC_KEY = PurchaseVerifier.kCONFIG_STORE_KEY;
    private const string kSTORE = "store";
    private const string kOFFERWALL = "offerwall";

    public static void Configure(string dataRoot, IDictionary<string, string?> settings)
    {
        var keys = LoadOrCreate(dataRoot);
        if (keys == null) return;
        var (store, offerwall) = keys.Value;
        settings[SandboxKeys.kCONFIG_STORE_KEY] = store;
        settings[SandboxKeys.kCONFIG_OFFERWALL_KEY] = offerwall;
        settings[kSTORE_PUBLIC_KEY] = PublicHalf(store);
        settings[PurchaseVerifier.kCONFIG_OFFERWALL_KEY] = PublicHalf(offerwall);
    }

    /// <summary>The two private keys (PEM) from the file, made first when there is none; null when unusable.</summary>
    public static (string Store, string Offerwall)? LoadOrCreate(string dataRoot)
    {
        string path = Path.Combine(dataRoot, kFILE_NAME);
        try
        {
            if (!File.Exists(path)) Create(dataRoot, path);
            else if (!OperatingSystem.IsWindows()
                     && (File.GetUnixFileMode(path) & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
            {
                Log.Warning($"sandbox keys: {path} was readable by others; restricted it to its owner");
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            string store = doc.RootElement.GetProperty(kSTORE).GetString() ?? "";
            string offerwall = doc.RootElement.GetProperty(kOFFERWALL).GetString() ?? "";
            // Proves both halves import before the server is handed them.
            PublicHalf(store);
            PublicHalf(offerwall);
            return (store, offerwall);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException
                                      or KeyNotFoundException or InvalidOperationException or ArgumentException
                                      or CryptographicException)
        {
            Log.Warning($"sandbox keys: {path} is unusable ({e.GetType().Name}); the sandbox store and offerwall are off. Remove the file to make new keys.");
            return null;
        }
    }

    private static void Create(string dataRoot, string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dataRoot);
        else Directory.CreateDirectory(dataRoot, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using var store = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var offerwall = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString(kSTORE, store.ExportPkcs8PrivateKeyPem());
            writer.WriteString(kOFFERWALL, offerwall.ExportPkcs8PrivateKeyPem());
            writer.WriteEndObject();
        }
        try
        {
            File.Move(temp, path, overwrite: false);
            Log.Info($"sandbox keys: made new sandbox store and offerwall keys in {path}");
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another game instance sharing the folder made them first; theirs are the ones to keep.
            File.Delete(temp);
        }
    }

    private static string PublicHalf(string privatePem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privatePem);
        if (key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            throw new CryptographicException("not a P-256 key");
        return key.ExportSubjectPublicKeyInfoPem();
    }
}

/// <summary>
/// The server's log lines into the game's log: its own lines from Information up, the framework's only from
/// Warning up (a player's terminal has no use for the host's start-up chatter).
/// </summary>
internal sealed class EngineLogProvider : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(categoryName);

    public void Dispose() { }

    private sealed class Logger(string category) : ILogger
    {
        private readonly HostLogLevel m_Minimum =
            category.StartsWith("Backend", StringComparison.Ordinal) ? HostLogLevel.Information : HostLogLevel.Warning;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(HostLogLevel logLevel) => logLevel >= m_Minimum && logLevel != HostLogLevel.None;

        public void Log<TState>(HostLogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string text = $"server: {formatter(state, exception)}";
            if (exception != null) text += $" ({exception.GetType().Name}: {exception.Message})";
            var level = logLevel switch
            {
                HostLogLevel.Warning => Engine.LogLevel.Warning,
                HostLogLevel.Error or HostLogLevel.Critical => Engine.LogLevel.Error,
                _ => Engine.LogLevel.Info,
            };
            Engine.Log.Write(level, text);
        }
    }
}
