using System.Globalization;
using Backend.Auth;
using Backend.Content;
using Backend.Functions;
using Backend.Functions.Common;
using Backend.Hosting;
using Backend.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Backend;

/// <summary>
/// The game server: run standalone (Program) or started inside the client's process on a loopback port.
/// </summary>
public static class GameServer
{
    /// <summary>Standalone: configuration from appsettings.json, the environment and the command line
    /// ("--urls", "--database", "--Storage:Sqlite" …); runs until stopped.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        WebApplication app;
        try
        {
            app = await BuildAsync(args, null);
        }
        catch (InvalidOperationException e)
        {
            await Console.Error.WriteLineAsync("server: " + e.Message);
            return 1;
        }
        await app.RunAsync();
        return 0;
    }

    /// <summary>Embedded: starts on 127.0.0.1 (a free port unless one is given) and returns once it accepts
    /// calls. Throws when the configuration is unusable or the database cannot be reached.</summary>
    public static async Task<RunningGameServer> StartAsync(GameServerOptions options, CancellationToken ct = default)
    {
        var app = await BuildAsync([], options);
        await app.StartAsync(ct);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()
            ?? throw new InvalidOperationException("the server reported no address");
        string url = addresses.Addresses.First().TrimEnd('/');
        return new RunningGameServer(app, new Uri(url));
    }

    internal static async Task<WebApplication> BuildAsync(string[] args, GameServerOptions? embedded)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Configuration.AddCommandLine(args, new Dictionary<string, string>
        {
            ["--database"] = "Storage:Postgres",
        });
        if (embedded != null)
        {
            var overrides = new Dictionary<string, string?>(embedded.Settings);
            if (embedded.DataDirectory != null) overrides["DataDirectory"] = embedded.DataDirectory;
            if (embedded.SqlitePath != null) overrides["Storage:Sqlite"] = embedded.SqlitePath;
            if (embedded.PostgresConnection != null) overrides["Storage:Postgres"] = embedded.PostgresConnection;
            builder.Configuration.AddInMemoryCollection(overrides);
            builder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, embedded.Port));
            // The process belongs to the host: Ctrl+C and SIGTERM are its to handle, not a reason for the server
            // to stop on its own while the game runs on.
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            if (embedded.LoggerProvider != null)
            {
                // The host's own log takes the server's lines; nothing is printed to its console.
                builder.Logging.ClearProviders();
                builder.Logging.AddProvider(new NonDisposingProvider(embedded.LoggerProvider));
            }
        }

        var settings = ServerSettings.From(builder.Configuration);
        var gameSettings = GameSettings.From(builder.Configuration);
        var clock = new ServerClock(embedded?.Clock ?? TimeProvider.System);
        using var startupLogs = LoggerFactory.Create(l =>
        {
            if (embedded?.LoggerProvider != null) l.AddProvider(new NonDisposingProvider(embedded.LoggerProvider));
            else l.AddConsole();
        });
        var startLog = startupLogs.CreateLogger("Backend.Startup");
        var key = SigningKey.Load(builder.Configuration["Auth:SigningKey"], settings.DataDirectory, startLog);
        var adminKey = Admin.AdminKey.From(builder.Configuration, startLog);
        var oidcSettings = OidcSettings.From(builder.Configuration);

        IGameStore store = settings.PostgresConnection != null
            ? new PostgresGameStore(settings.PostgresConnection)
            : new SqliteGameStore(settings.SqlitePath!);
        try
        {
            await store.MigrateAsync();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            await store.DisposeAsync();
            throw new InvalidOperationException($"the {store.Kind} database could not be opened: {e.Message}", e);
        }

        builder.WebHost.ConfigureKestrel(k =>
        {
            // Hard ceiling; the endpoints refuse anything over the configured limit themselves, with 413.
            k.Limits.MaxRequestBodySize = settings.MaxBodyBytes + 1;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            k.AddServerHeader = false;
        });

        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton(clock);
        services.AddSingleton(key);
        services.AddSingleton(store);
        services.AddSingleton<TokenService>();
        services.AddSingleton(new PasswordHasher(settings.PasswordIterations));
        services.AddSingleton(adminKey);
        services.AddSingleton(provider => new OidcProvider(oidcSettings, clock, provider.GetRequiredService<ILogger<OidcProvider>>()));
        services.Configure<ServerDataOptions>(builder.Configuration.GetSection("ServerData"));
        var configuration = builder.Configuration;
        services.AddSingleton(provider => ServerContent.FromConfiguration(configuration, clock,
            provider.GetRequiredService<ILoggerFactory>().CreateLogger("Backend.Content")));
        services.AddSingleton(gameSettings);
        services.AddSingleton(provider => Sandbox.SandboxKeys.FromConfiguration(configuration,
            provider.GetRequiredService<ILoggerFactory>().CreateLogger("Backend.Sandbox")));
        AddFunctions(services);
        RateLimits.Add(services, settings);

        var app = builder.Build();
        // Read now, so a content fault shows in the start-up log and the first call does not pay for it.
        app.Services.GetRequiredService<ServerContent>();
        app.Lifetime.ApplicationStopped.Register(() => store.DisposeAsync().AsTask().GetAwaiter().GetResult());

        app.Use(ServerTime);
        app.Use(Errors);
        app.UseStatusCodePages(async status =>
        {
            int code = status.HttpContext.Response.StatusCode;
            await ApiErrors.WriteAsync(status.HttpContext, code, ApiErrors.CodeFor(code),
                code == 404 ? "no such route" : "request refused");
        });
        app.Use(Bearer.Middleware);
        app.UseRateLimiter();

        // Load balancers and the client's embedded start-up both probe this before sending real calls.
        app.MapGet("/health", () => Results.Json(new Dictionary<string, string> { ["status"] = "ok" }));
        AuthEndpoints.Map(app);
        FunctionEndpoint.Map(app);
        Admin.AdminEndpoints.Map(app);
        Analytics.AnalyticsEndpoint.Map(app);
        ContentHosting.ContentHost.Map(app);
        Sandbox.SandboxStore.Map(app);
        Sandbox.SandboxOfferwall.Map(app);

        app.Logger.LogInformation("Game server ready: {Store} storage, schema {Schema}, data folder {DataDirectory}",
            store.Kind, await store.GetSchemaVersionAsync(), settings.DataDirectory);
        return app;
    }

    /// <summary>The callable functions, one line each.</summary>
    private static void AddFunctions(IServiceCollection services)
    {
        services.AddSingleton<IGameFunction, UserFunction>();
        services.AddSingleton<IGameFunction, StoryFunction>();
        services.AddSingleton<IGameFunction, OnGetServerDataFunction>();
        services.AddSingleton<IGameFunction, OnUpdateActiveDTFunction>();
        services.AddSingleton<IGameFunction, MissionFunction>();
        services.AddSingleton<IGameFunction, MailFunction>();
        services.AddSingleton<IGameFunction, IllustFunction>();
        services.AddSingleton<IGameFunction, OnUpdateUserDataFunction>();
        services.AddSingleton<IGameFunction, OnRestoreAccountDataFunction>();
        services.AddSingleton<IGameFunction, ShopFunction>();

        services.AddSingleton(provider => new FunctionRegistry(provider.GetServices<IGameFunction>().ToList()));
    }

    /// <summary>Every answer, errors included, carries the server's clock so the client can keep its time.</summary>
    private static Task ServerTime(HttpContext context, RequestDelegate next)
    {
        var clock = context.RequestServices.GetRequiredService<ServerClock>();
        context.Response.OnStarting(() =>
        {
            context.Response.Headers["X-Server-Time"] = clock.NowMs.ToString(CultureInfo.InvariantCulture);
            return Task.CompletedTask;
        });
        return next(context);
    }

    private static async Task Errors(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (BadHttpRequestException e)
        {
            await ApiErrors.WriteAsync(context, e.StatusCode, ApiErrors.CodeFor(e.StatusCode), "malformed request");
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The caller went away; there is no one to answer.
        }
        catch (Exception e)
        {
            // The exception may quote a database message but never a header or a body.
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Backend.Errors")
                .LogError(e, "Unhandled failure in {Method} {Path}", context.Request.Method, context.Request.Path);
            await ApiErrors.WriteAsync(context, StatusCodes.Status500InternalServerError, ApiErrors.kINTERNAL,
                "the server failed; try again");
        }
    }

    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    private sealed class NonDisposingProvider(ILoggerProvider inner) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => inner.CreateLogger(categoryName);
        public void Dispose() { }
    }
}

/// <summary>A server started by <see cref="GameServer.StartAsync"/>.</summary>
public sealed class RunningGameServer : IAsyncDisposable
{
    private readonly WebApplication m_App;

    internal RunningGameServer(WebApplication app, Uri url)
    {
        m_App = app;
        Url = url;
    }

    /// <summary>The bound loopback address, e.g. http://127.0.0.1:49213.</summary>
    public Uri Url { get; }

    public IServiceProvider Services => m_App.Services;

    public async Task StopAsync(CancellationToken ct = default) => await m_App.StopAsync(ct);

    public async ValueTask DisposeAsync()
    {
        await m_App.StopAsync();
        await m_App.DisposeAsync();
    }
}
