extern alias BackendServer;

using System.Diagnostics;
using BackendServer::Backend;
using BackendServer::Backend.Hosting;
using Engine;
using Microsoft.Extensions.Logging;
using HostLogLevel = Microsoft.Extensions.Logging.LogLevel;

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

    private EmbeddedServer(GameServerOptions options)
    {
        DataDirectory = options.DataDirectory!;
        m_Start = Task.Run(() => StartAsync(options, m_Cancel.Token));
        Url = m_Start.ContinueWith(static t => t.Result?.Url.ToString(), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public string DataDirectory { get; }

    /// <summary>The server's address once it accepts calls; null when it could not start.</summary>
    public Task<string?> Url { get; }

    /// <summary>
    /// Starts the server in the background. It builds and hosts <paramref name="contentSource"/> (a content tree;
    /// null hosts no content), signing with the default key kept in <paramref name="dataRoot"/>, which is where the
    /// game looks for the key it trusts. <paramref name="configure"/> may adjust the options (tests do).
    /// </summary>
    public static EmbeddedServer Start(string dataRoot, string? contentSource = null, Action<GameServerOptions>? configure = null)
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
            options.Settings["Content:Path"] = contentSource;
            options.Settings["Content:Source"] = contentSource;
            options.Settings["Content:KeyFolder"] = dataRoot;
        }
        configure?.Invoke(options);
        return new EmbeddedServer(options);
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

    private static async Task<RunningGameServer?> StartAsync(GameServerOptions options, CancellationToken ct)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var server = await GameServer.StartAsync(options, ct).ConfigureAwait(false);
            Log.Info($"game server: up at {server.Url} after {clock.ElapsedMilliseconds} ms (data in {options.DataDirectory})");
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
