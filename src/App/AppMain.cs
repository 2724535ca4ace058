using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Backends;

namespace App;

/// <summary>
/// The executable: reads the command line, opens the window (or runs headless), boots the game and runs
/// frames until the window closes, the game quits, or the asked number of frames has run.
/// </summary>
public static class AppMain
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    public static int Run(string[] args)
    {
        // raylib's own chatter (every image decoded, every texture made) stays out of the log; its warnings do not.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"App: {parsed.Error}");
            Console.Error.WriteLine("Run with --help to see the options.");
            return ExitUsage;
        }
        var o = parsed.Options!;
        if (o.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitOk;
        }
        if (o.CheckScreenshotPath != null)
        {
            var check = ScreenshotCheck.CheckFile(o.CheckScreenshotPath);
            if (check.Ok) Console.WriteLine($"App: screenshot ok: {check.Message}");
            else Console.Error.WriteLine($"App: screenshot failed: {check.Message}");
            return check.Ok ? ExitOk : ExitFailed;
        }
        try { return Run(o); }
        catch (Exception e)
        {
            // The last line of defence: report and leave cleanly rather than dump a trace into a player's terminal.
            Log.Error($"the game stopped on an unexpected error: {e}");
            return ExitFailed;
        }
    }

    public static int Run(AppOptions o)
    {
        double runtimeMs = SinceProcessStart(); // the runtime's own start-up, before any of our code
        var clock = Stopwatch.StartNew();
        Memory.KeepLargeBlocksApart();
        // A run starts from a clean engine even when an earlier run in this process asked to quit.
        EngineHost.ResetAll();
        if (o.DataDir != null) Application.PersistentDataPath = Path.GetFullPath(o.DataDir);
        // Loose content stands in for downloaded packages; without it a run starts with no package loaded.
        if (!FolderBundleObjectSource.Configure(o.ContentDir)) ResourceManager.BundleSource = NoBundleObjectSource.Instance;

        InputReplay? replay = null;
        if (o.InputPath != null)
        {
            replay = InputReplay.Load(o.InputPath);
            if (replay == null) return ExitFailed;
            Log.Info($"replaying {replay.Events.Count} input events from {o.InputPath} (last at frame {replay.LastFrame})");
        }

        // The server comes up on a worker while the window opens and the game boots; nothing here waits for it.
        var server = ConnectServer(o);
        var signals = QuitOnSignals();
        try { return Run(o, replay, clock, runtimeMs); }
        finally
        {
            foreach (var s in signals) s.Dispose();
            // Calls still in flight end first (as failed calls), then the server stops; the next run in this
            // process starts from nothing configured.
            BackendClient.ResetDefault();
            server?.Stop();
            BackendSettings.Reset();
        }
    }

    /// <summary>
    /// Ctrl+C or a polite kill ends the frame loop, so that the run leaves the usual way and stops its server; a
    /// second one, when the first was not enough, ends the process at once.
    /// </summary>
    private static PosixSignalRegistration[] QuitOnSignals()
    {
        static void Leave(PosixSignalContext context)
        {
            if (Application.QuitRequested) return;
            context.Cancel = true;
            Log.Info($"{context.Signal}: leaving");
            Application.Quit();
        }
        try { return [PosixSignalRegistration.Create(PosixSignal.SIGINT, Leave), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Leave)]; }
        catch (PlatformNotSupportedException) { return []; }
    }

    /// <summary>Which game server this run talks to; starts the embedded one unless told otherwise.</summary>
    public static EmbeddedServer? ConnectServer(AppOptions o)
    {
        BackendSettings.Reset();
        BackendClient.ResetDefault();
        if (o.NoServer || o.PlayScript != null)
        {
            // A script preview reads local files only; it has nothing to ask a server.
            BackendSettings.NoServer = true;
            Log.Info(o.NoServer ? "game server: none (--no-server)" : "game server: none (--play)");
            return null;
        }
        if (o.ServerUrl != null)
        {
            BackendSettings.ServerUrlOverride = o.ServerUrl;
            Log.Info($"game server: {o.ServerUrl} (--server)");
            return null;
        }
        if (BackendSettings.EnvironmentNamesServer)
        {
            Log.Info($"game server: {BackendSettings.ServerUrl} ({BackendSettings.kSERVER_URL_VARIABLE})");
            return null;
        }
        var server = EmbeddedServer.Start(Application.PersistentDataPath, ContentSourceOf(o), demoNotices: true);
        // The device checks store receipts against the sandbox store's key before it hands them to the server.
        if (server.StorePublicKey != null) IAPManager.Instance.Validator = new StoreReceiptValidator(server.StorePublicKey);
        BackendSettings.StartingServerUrl = server.Url.ContinueWith(t =>
        {
            if (t.Result != null) BackendSettings.DefaultServerUrl = t.Result;
            return t.Result;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return server;
    }

    /// <summary>The content tree the embedded server hosts: --content-source, else the checkout's content/ folder, else none.</summary>
    public static string? ContentSourceOf(AppOptions o)
    {
        if (o.ContentSource != null)
        {
            var named = Path.GetFullPath(o.ContentSource);
            if (Directory.Exists(named)) return named;
            Log.Error($"content: --content-source '{named}' is no folder; the game server hosts no content");
            return null;
        }
        var found = EmbeddedServer.FindContentSource(AppContext.BaseDirectory);
        if (found == null) Log.Warning($"content: no content tree beside the game (looked above {AppContext.BaseDirectory}); the game server hosts no content (--content-source DIR names one)");
        else Log.Info($"content: the game server hosts the content tree {found}");
        return found;
    }

    private static int Run(AppOptions o, InputReplay? replay, Stopwatch clock, double runtimeMs)
    {
        double windowStart = clock.Elapsed.TotalMilliseconds;
        IRenderBackend backend;
        if (o.Headless) backend = new HeadlessBackend();
        else
        {
            var window = RaylibBackend.Open(new RaylibWindowOptions
            {
                Width = o.WindowWidth,
                Height = o.WindowHeight,
                FullScreen = o.FullScreen,
                SettingsPath = WindowSettings.DefaultPath,
            });
            if (window == null) return ExitFailed;
            backend = window;
        }
        if (replay != null) backend = new ReplayBackend(backend, replay);
        double windowMs = clock.Elapsed.TotalMilliseconds - windowStart;

        using var host = new EngineHost(backend);
        UtilManager.ScreenShotWriter = backend.SaveCanvasPng;
        try
        {
            double audioStart = clock.Elapsed.TotalMilliseconds;
            if (!o.Headless) AudioSystem.UseDevice();
            double audioMs = clock.Elapsed.TotalMilliseconds - audioStart;

            double bootStart = clock.Elapsed.TotalMilliseconds;
            try
            {
                if (o.PlayScript != null) StartPreview(o);
                else
                {
                    // "Google" sign-in is the browser flow against the server's configured identity provider.
                    OidcLoopbackFlow.Install(() => BackendClient.DefaultInstance);
                    GameBoot.Boot();
                    if (o.Screen != null) OpenScreen(o.Screen);
                }
            }
            catch (Exception e) { Log.Error($"game boot failed: {e}"); }
            double bootEnd = clock.Elapsed.TotalMilliseconds;

            int frames = 0;
            int? stopAfter = o.EffectiveFrames;
            int exitCode = ExitOk;
            host.FrameEnded += h =>
            {
                frames++;
                if (frames == 1)
                {
                    Log.Info($"cold start: first frame drawn {SinceProcessStart():0} ms after process start " +
                             $"(runtime {runtimeMs:0}, window {windowMs:0}, audio {audioMs:0}, game boot {bootEnd - bootStart:0}, " +
                             $"first frame {clock.Elapsed.TotalMilliseconds - bootEnd:0} ms)");
                }
                if (stopAfter is int n && frames >= n)
                {
                    if (o.ScreenshotPath != null)
                    {
                        if (h.Backend.SaveCanvasPng(o.ScreenshotPath))
                            Log.Info($"screenshot {h.Backend.CanvasWidth}x{h.Backend.CanvasHeight} written to {o.ScreenshotPath} after {frames} frames");
                        else exitCode = ExitFailed;
                    }
                    Application.Quit();
                }
            };

            if (o.Headless)
            {
                // Nothing to wait for without a window: frames of a fixed length, back to back.
                float step = 1f / Math.Max(1, Application.TargetFrameRate);
                while (!Application.QuitRequested) host.RunFrame(step);
            }
            else host.Run();
            return exitCode;
        }
        finally
        {
            AudioSystem.Shutdown();
            UtilManager.ScreenShotWriter = null;
        }
    }

    private static void OpenScreen(string screen)
    {
        switch (screen)
        {
            case "bundle":
                if (UIBundle.Open() == null) Log.Error("--screen bundle: the download screen did not open");
                break;
            case "bundle-still":
                if (UIBundle.OpenStill() == null) Log.Error("--screen bundle-still: the download screen did not open");
                break;
        }
    }

    // A writer's preview: the story layers and the script player, without the title, the server or the lobby.
    private static void StartPreview(AppOptions o)
    {
        string script = o.PlayScript!.ToLowerInvariant() switch
        {
            "demo" => StoryPreview.kDEMO_SCRIPT,
            "layers" => StoryPreview.kLAYERS_SCRIPT,
            _ => Path.GetFullPath(o.PlayScript!),
        };
        string? select = o.PlaySelect == null ? null : Path.GetFullPath(o.PlaySelect);
        if (!StoryPreview.Start(script, select, o.PlayLanguage))
            Log.Error($"--story: '{o.PlayScript}' gave no line to play");
    }

    private static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}
