/*
 * Drives the game server with many simulated guests over loopback HTTP and prints throughput,
 * latency, CPU and allocation figures, marked against fixed targets. Run parses the arguments, and
 * RunAsync measures a bare endpoint first and the server second, both through LoadRun, so the two
 * Measured results can be compared. Each player task writes to its own Lane, and Measured.From
 * merges the lanes only after the tasks have ended. With --clients-apart, ApartAsync starts this
 * program again with --drive, and the child reports back through marker lines on its standard
 * output.
 */
extern alias BackendServer;

using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using BackendServer::Backend;
using BackendServer::Backend.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

/// <summary>
/// The server under load: N signed-in guests on loopback HTTP, each playing the fixture's story line round and
/// round (start + clear of every unit, a sign-in load after each play-through), against a bare Kestrel endpoint in
/// the same process that answers a constant (what the HTTP stack alone allows).
/// dotnet run -c Release --project tests/Benchmarks -- load [--players 64] [--seconds 20] [--database "Host=…"]
/// [--clients-apart] (the players in a child process, so they do not share the server's thread pool and collector)
/// </summary>
public static class ServerLoad
{
    private const int kSTORY_CLEAR = 1, kSTORY_START = 5, kUSER_GET_ALL = 1;

    // The fixture's story line without choices: the favor branch (104) never opens, so 105 follows 103, and the
    // ending (106) begins the next play-through at the prologue.
    private static readonly int[] s_Line = [100, 101, 102, 103, 105, 106];

    /// <summary>
    /// Maps the SCENE_NUMBER in a player's record to the unit to play next; scene 4 gives 105
    /// because 104 is not on the line. Each value must also stand in s_Line, since RecoverAsync
    /// turns it into a position there and a missing one would give -1.
    /// </summary>
    private static readonly Dictionary<int, int> s_UnitAtScene = new() { [0] = 100, [1] = 101, [2] = 102, [3] = 103, [4] = 105, [5] = 106 };

    private const double kTARGET_CLEARS_PER_SECOND = 2000;
    private const double kTARGET_P99_MS = 20;

    /// <summary>
    /// The exit code is 2 for bad arguments, 1 when server calls failed inside the measured window,
    /// and 0 otherwise. A missed target is printed but does not change the code.
    /// </summary>
    public static int Run(string[] args)
    {
        LoadOptions options;
        try
        {
            options = LoadOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("load: " + e.Message);
            Console.Error.WriteLine("usage: load [--players 64] [--seconds 20] [--warmup 3] [--database \"Host=…\" | --sqlite] [--clients-apart]");
            return 2;
        }
        return RunAsync(options).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(LoadOptions options)
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        // The pool adds threads above its minimum only gradually, which would distort the start of
        // a run. Raising the minimum avoids that: 64 players ask for at least 128 workers, and a
        // higher existing minimum is kept.
        ThreadPool.SetMinThreads(Math.Max(workers, options.Players * 2), io);
        // The child process leaves here, before a folder or schema is made, because its parent
        // owns both.
        if (options.Drive != null) return await DriveAsync(options);

        string folder = Path.Combine(Path.GetTempPath(), "brindle-load-" + Guid.NewGuid().ToString("N"));
        // Stays null until a schema really exists, so the finally block drops only what this run
        // created.
        string? schema = null;
        string? database = options.Database;
        try
        {
            if (database != null)
            {
                schema = await PostgresSchema.CreateAsync(database);
                // From here the local variable points into the new schema, while options.Database
                // keeps the connection string as given, which the drop uses later.
                database = PostgresSchema.InSchema(database, schema);
            }
            string storage = database != null ? $"PostgreSQL (throw-away schema {schema})" : "SQLite in " + folder;
            Console.WriteLine($"load: {options.Players} players, {options.WarmupSeconds} s warm-up + {options.Seconds} s per run, {storage}");
            Console.WriteLine($"load: {Environment.ProcessorCount} logical processors, " +
                              (options.ClientsApart ? "players in a process of their own" : "server and players in one process"));

            // The two runs follow one another, so the bare endpoint and the server never compete
            // for the processors.
            var bare = await RunBareAsync(options);
            var story = await RunServerAsync(options, folder, database);
            var report = new Report(bare, story);
            report.Print();
            return story.Errors > 0 ? 1 : 0;
        }
        finally
        {
            if (schema != null) await PostgresSchema.DropAsync(options.Database!, schema);
            // A folder that was never created raises DirectoryNotFoundException, which is an
            // IOException, so this line also covers a run that failed early.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // ---- the bare endpoint -----------------------------------------------------------------------------------

    private static async Task<Measured> RunBareAsync(LoadOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Port 0 lets the system pick a free port, which is read back once the app has
            // started.
            k.Listen(IPAddress.Loopback, 0);
            k.AddServerHeader = false;
        });
        await using var app = builder.Build();
        // Has the shape of a real answer, a result string that itself holds JSON, but costs
        // nothing to produce per call.
        byte[] constant = "{\"result\":\"{}\"}"u8.ToArray();
        app.MapPost("/functions/bare", async context =>
        {
            // The request body is read as the real endpoint reads it, so both sides move the same bytes in.
            byte[] sink = new byte[8192];
            // ReadAsync returns 0 only at the end of the body, so the loop drains it whatever its
            // size.
            while (await context.Request.Body.ReadAsync(sink, context.RequestAborted) > 0) { }
            context.Response.ContentType = "application/json; charset=utf-8";
            context.Response.ContentLength = constant.Length;
            await context.Response.Body.WriteAsync(constant, context.RequestAborted);
        });
        await app.StartAsync();
        // Has to follow StartAsync, because the port is not known until Kestrel has bound it.
        var url = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        var result = options.ClientsApart
            ? await ApartAsync(options, "bare", url)
            : await DriveBareAsync(options, url);
        await app.StopAsync();
        return result;
    }

    private static async Task<Measured> DriveBareAsync(LoadOptions options, Uri url)
    {
        using var http = NewClient(url);
        // Serialised once before the run, so that building JSON for each call does not add client
        // work to the bare figures.
        string body = Envelope(new Dictionary<string, object> { ["API_TYPE"] = kSTORY_CLEAR, ["INDEX"] = 101, ["SELECT"] = "" });

        var run = new LoadRun(options);
        return await run.RunAsync(async (player, lane) =>
        {
            long start = Stopwatch.GetTimestamp();
            using var response = await http.PostAsync("/functions/bare", new StringContent(body, Encoding.UTF8, "application/json"));
            await response.Content.ReadAsByteArrayAsync();
            // Add takes the end time itself, so it has to come after the body has been read for
            // the sample to cover the whole reply.
            lane.Add(Kind.Bare, start, response.IsSuccessStatusCode);
        }, options.Players);
    }

    // ---- the game server -------------------------------------------------------------------------------------

    private static async Task<Measured> RunServerAsync(LoadOptions options, string folder, string? database)
    {
        var serverOptions = new GameServerOptions { DataDirectory = folder, LoggerProvider = NullLoggerProvider.Instance };
        // Without a connection string the property is left alone, and the run is reported as
        // SQLite in the data folder.
        if (database != null) serverOptions.PostgresConnection = database;
        // The content has to hold the units listed in s_Line, because the players ask for them by
        // number.
        serverOptions.Settings["Content:Path"] = FixtureContent();
        serverOptions.Settings["Game:StartingGems"] = "100";
        serverOptions.Settings["Game:StartingHints"] = "2";
        // The players all come from one address and call far faster than people do.
        serverOptions.Settings["RateLimit:PerIpPerMinute"] = "0";
        serverOptions.Settings["RateLimit:PerUidPerMinute"] = "0";
        serverOptions.Settings["RateLimit:AuthPerIpPerMinute"] = "0";
        await using var server = await GameServer.StartAsync(serverOptions);
        // The await matters: returning the task directly would leave the method and dispose the
        // server while the players were still calling it.
        return options.ClientsApart
            ? await ApartAsync(options, "server", server.Url)
            : await DriveServerAsync(options, server.Url);
    }

    private static async Task<Measured> DriveServerAsync(LoadOptions options, Uri url)
    {
        using var http = NewClient(url);
        var players = new Player[options.Players];
        // Guests sign in one after another before LoadRun starts, so sign-in falls outside both
        // warm-up and window, and a failure here ends the run before any load is made.
        for (int i = 0; i < players.Length; i++) players[i] = await Player.SignInAsync(http);

        var run = new LoadRun(options);
        // Each index belongs to one task, and a task awaits its step before taking the next, so a
        // Player needs no lock.
        return await run.RunAsync((index, lane) => players[index].StepAsync(http, lane), options.Players);
    }

    // ---- players in a process of their own ----------------------------------------------------------------------

    private const string kWINDOW_OPEN = "load-window-open", kWINDOW_CLOSED = "load-window-closed", kFIGURES = "load-figures ";

    /// <summary>Runs the players in a child process against the given address, so that their own work (HTTP client,
    /// JSON) does not share this process's thread pool and collector with the server. This process's CPU time and
    /// allocations are taken over the child's measured window; the child's own CPU is reported beside them.</summary>
    private static async Task<Measured> ApartAsync(LoadOptions options, string drive, Uri url)
    {
        string self = typeof(ServerLoad).Assembly.Location;
        string host = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        // When the program was started through the dotnet host, the assembly path must come first.
        // When it runs from its own executable, that path would arrive as an unwanted argument.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") start.ArgumentList.Add(self);
        // Numbers are written in the invariant culture because LoadOptions.Number reads them that
        // way. The database is not passed on, since the child reaches the server only through its
        // address.
        foreach (string arg in new[]
                 {
                     "load", "--drive", drive, "--url", url.ToString(), "--players", options.Players.ToString(CultureInfo.InvariantCulture),
                     "--seconds", options.Seconds.ToString(CultureInfo.InvariantCulture),
                     "--warmup", options.WarmupSeconds.ToString(CultureInfo.InvariantCulture),
                 })
            start.ArgumentList.Add(arg);

        using var child = Process.Start(start) ?? throw new InvalidOperationException("the player process did not start");
        var window = new Window();
        Measured? figures = null;
        // Reading until the child closes its output, and only then waiting for its exit, keeps a
        // full pipe from blocking the child for good.
        while (await child.StandardOutput.ReadLineAsync() is { } line)
        {
            // The markers must match whole lines. They tell this process when the child's window
            // opens and closes, so its own readings follow the child's by the time a line takes to
            // arrive.
            if (line == kWINDOW_OPEN) window.Open();
            else if (line == kWINDOW_CLOSED) window.Close();
            else if (line.StartsWith(kFIGURES, StringComparison.Ordinal)) figures = JsonSerializer.Deserialize<Measured>(line[kFIGURES.Length..]);
            else Console.WriteLine("  players: " + line);
        }
        await child.WaitForExitAsync();
        if (figures == null || child.ExitCode != 0)
            throw new InvalidOperationException($"the player process ended ({child.ExitCode}) without its figures");
        // Calls, latencies, errors and duration stay as the child measured them. The child's CPU
        // time moves to ClientCpuSeconds, and the freed fields take this process's readings; the
        // right-hand sides still see the old figures.
        return figures with
        {
            ClientCpuSeconds = figures.CpuSeconds, CpuSeconds = window.CpuSeconds, AllocatedBytes = window.Bytes,
            Gen0 = window.Gen0, Gen2 = window.Gen2,
        };
    }

    /// <summary>This process's CPU time, allocations and collections between two moments.</summary>
    private sealed class Window
    {
        /// <summary>
        /// The private fields hold the readings taken by Open, and Close turns them into
        /// differences. Close without Open would give totals since the process started.
        /// </summary>
        private TimeSpan m_Cpu;
        private long m_Bytes, m_Gen0, m_Gen2;

        public double CpuSeconds { get; private set; }
        public long Bytes { get; private set; }
        public long Gen0 { get; private set; }
        public long Gen2 { get; private set; }

        public void Open()
        {
            m_Cpu = Process.GetCurrentProcess().TotalProcessorTime;
            m_Bytes = GC.GetTotalAllocatedBytes();
            // The runtime counts a collection of an older generation for the younger ones too, so
            // the gen0 number includes the gen2 collections.
            m_Gen0 = GC.CollectionCount(0);
            m_Gen2 = GC.CollectionCount(2);
        }

        public void Close()
        {
            CpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - m_Cpu).TotalSeconds;
            Bytes = GC.GetTotalAllocatedBytes() - m_Bytes;
            Gen0 = GC.CollectionCount(0) - m_Gen0;
            Gen2 = GC.CollectionCount(2) - m_Gen2;
        }
    }

    /// <summary>The child's side: drive the server at --url and print the figures for the parent.</summary>
    private static async Task<int> DriveAsync(LoadOptions options)
    {
        var url = new Uri(options.Url ?? throw new ArgumentException("--drive needs --url"));
        // Report makes LoadRun print the window markers that the parent waits for.
        options = options with { Report = true };
        // Parse accepts only bare or server for --drive, so anything else here is server.
        var measured = options.Drive == "bare" ? await DriveBareAsync(options, url) : await DriveServerAsync(options, url);
        // The serializer writes compact JSON on a single line, which the parent needs because it
        // reads line by line and recognises the prefix.
        Console.WriteLine(kFIGURES + JsonSerializer.Serialize(measured));
        return 0;
    }

    /// <summary>One guest walking the story line; it keeps the session stamp of its last sign-in load.</summary>
    private sealed class Player
    {
        private string m_Uid = "";
        private string m_Token = "";
        /// <summary>
        /// Zero until the first sign-in load has been read; CallAsync leaves DT out of the request
        /// while it is zero.
        /// </summary>
        private long m_Dt;
        /// <summary>
        /// Position in s_Line. A value equal to the array's length means the ending has been
        /// cleared and the sign-in load is due.
        /// </summary>
        private int m_Step;
        /// <summary>
        /// True between a successful start of the current unit and the attempt to clear it.
        /// </summary>
        private bool m_Started;

        public static async Task<Player> SignInAsync(HttpClient http)
        {
            using var response = await http.PostAsync("/auth/guest", new StringContent("{}", Encoding.UTF8, "application/json"));
            response.EnsureSuccessStatusCode();
            using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            var player = new Player
            {
                m_Uid = body.RootElement.GetProperty("uid").GetString()!,
                m_Token = body.RootElement.GetProperty("idToken").GetString()!,
            };
            // Loads the record before any step is taken, because the DT it carries goes into the
            // calls that follow.
            var (ok, answer) = await player.CallAsync(http, "user", kUSER_GET_ALL, null);
            if (!ok || answer == null) throw new InvalidOperationException("the first sign-in load failed: " + answer);
            player.TakeRecord(answer);
            return player;
        }

        /// <summary>One call of the loop: start or clear the next unit, or the sign-in load after an ending.</summary>
        public async Task StepAsync(HttpClient http, Lane lane)
        {
            // Each step makes one timed call, so a play-through without refusals takes 13 steps: a
            // start and a clear for each of the six units, then one load.
            long start = Stopwatch.GetTimestamp();
            if (m_Step == s_Line.Length)
            {
                var (ok, answer) = await CallAsync(http, "user", kUSER_GET_ALL, null);
                lane.Add(Kind.UserGetAll, start, ok);
                if (ok) TakeRecord(answer!);
                else lane.Fault("user/1", answer);
                // The next play-through begins at the prologue even when the load failed; the
                // player then keeps its previous DT.
                m_Step = 0;
                return;
            }

            int unit = s_Line[m_Step];
            if (!m_Started)
            {
                var (ok, answer) = await CallAsync(http, "story", kSTORY_START, w => w.WriteNumber("INDEX", unit));
                lane.Add(Kind.StoryStart, start, ok);
                if (ok) m_Started = true;
                else await RecoverAsync(http, lane, "story/5 " + unit, answer);
            }
            else
            {
                var (ok, answer) = await CallAsync(http, "story", kSTORY_CLEAR, w =>
                {
                    w.WriteNumber("INDEX", unit);
                    w.WriteString("SELECT", "");
                });
                lane.Add(Kind.StoryClear, start, ok);
                // Reset before the outcome is known. If the clear is refused and recovery fails as
                // well, the next step starts the same unit again instead of repeating the clear.
                m_Started = false;
                // Only a successful clear moves the player forward; a start leaves the position
                // alone.
                if (ok) m_Step++;
                else await RecoverAsync(http, lane, "story/1 " + unit, answer);
            }
        }

        /// <summary>After a refused call the record says where the player really is.</summary>
        private async Task RecoverAsync(HttpClient http, Lane lane, string what, string? answer)
        {
            lane.Fault(what, answer);
            // This load goes past lane.Add, so recovery does not show up among the timed calls. If
            // it fails, the position stays and the next step tries again from there.
            var (ok, record) = await CallAsync(http, "user", kUSER_GET_ALL, null);
            if (!ok) return;
            int scene = TakeRecord(record!);
            // Scene 4 gives unit 105 and so position 4. A scene missing from the map falls back to
            // unit 100, position 0.
            m_Step = Array.IndexOf(s_Line, s_UnitAtScene.GetValueOrDefault(scene, 100));
            m_Started = false;
        }

        /// <summary>
        /// Stores the record's DT and returns its scene number. DT must be present as a number, or
        /// the read throws and ends this player's task; a missing or non-numeric scene counts as 0,
        /// which leads to the prologue.
        /// </summary>
        private int TakeRecord(string answer)
        {
            using var record = JsonDocument.Parse(answer);
            m_Dt = record.RootElement.GetProperty("DT").GetInt64();
            return record.RootElement.TryGetProperty("STORY", out var story)
                   && story.TryGetProperty("SCENE_NUMBER", out var scene) && scene.ValueKind == JsonValueKind.Number
                ? scene.GetInt32() : 0;
        }

        /// <summary>A call as the game makes it; ok when the server answered 200 without an "ERROR".</summary>
        private async Task<(bool Ok, string? Answer)> CallAsync(HttpClient http, string function, int apiType,
            Action<Utf8JsonWriter>? keys)
        {
            var inner = new MemoryStream();
            // The block ends the writer before the stream is read: disposing it flushes buffered
            // output, without which the text would be cut short.
            using (var w = new Utf8JsonWriter(inner))
            {
                w.WriteStartObject();
                w.WriteString("UUID", m_Uid);
                w.WriteString("LOCAL_DT", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
                w.WriteNumber("API_TYPE", apiType);
                w.WriteNumber("SERVER_VERSION", 1);
                if (m_Dt != 0) w.WriteString("DT", m_Dt.ToString(CultureInfo.InvariantCulture));
                keys?.Invoke(w);
                w.WriteEndObject();
            }
            // GetBuffer returns the whole backing array, including unused space, so the length has
            // to be given.
            string data = Encoding.UTF8.GetString(inner.GetBuffer(), 0, (int)inner.Length);
            using var message = new HttpRequestMessage(HttpMethod.Post, "/functions/" + function);
            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", m_Token);
            message.Content = new StringContent(JsonSerializer.Serialize(new Dictionary<string, string> { ["data"] = data }),
                Encoding.UTF8, "application/json");
            using var response = await http.SendAsync(message);
            string text = await response.Content.ReadAsStringAsync();
            // Any other status comes back as text with its code, so that Fault can show what the
            // server said.
            if (response.StatusCode != HttpStatusCode.OK) return (false, $"HTTP {(int)response.StatusCode}: {text}");
            using var body = JsonDocument.Parse(text);
            string answer = body.RootElement.GetProperty("result").GetString() ?? "";
            // The quotes belong to the search: {"ERROR":3} is a failure, while a longer name such
            // as "ERROR_COUNT" does not match.
            return (!answer.Contains("\"ERROR\"", StringComparison.Ordinal), answer);
        }
    }

    // ---- running and measuring --------------------------------------------------------------------------------

    public enum Kind { Bare, StoryStart, StoryClear, UserGetAll }

    /// <summary>Every player loops its step until the run ends; only calls that begin inside the measured window
    /// count, after a warm-up that fills the JIT, the pools and the database's caches.</summary>
    private sealed class LoadRun(LoadOptions options)
    {
        /// <summary>
        /// Both flags are set by the timing code and read by player tasks on other threads, hence
        /// volatile.
        /// </summary>
        private volatile bool m_Measuring;
        private volatile bool m_Stopping;

        public async Task<Measured> RunAsync(Func<int, Lane, Task> step, int players)
        {
            var lanes = new Lane[players];
            for (int i = 0; i < players; i++) lanes[i] = new Lane(this);
            var tasks = new Task[players];
            for (int i = 0; i < players; i++)
            {
                // A for loop shares one variable among its lambdas. Without this copy a task could
                // see a later value of i, even one past the end of lanes.
                int index = i;
                // The stop flag is read only between steps, so a call in progress is completed. An
                // exception ends that player alone and comes out at Task.WhenAll.
                tasks[i] = Task.Run(async () =>
                {
                    while (!m_Stopping) await step(index, lanes[index]);
                });
            }
            await Task.Delay(TimeSpan.FromSeconds(options.WarmupSeconds));
            // The starting readings are taken after the warm-up, so that its work is subtracted
            // from the totals below.
            long gc0 = GC.CollectionCount(0), gc2 = GC.CollectionCount(2);
            long allocated = GC.GetTotalAllocatedBytes();
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            m_Measuring = true;
            var clock = Stopwatch.StartNew();
            if (options.Report) Console.WriteLine(kWINDOW_OPEN);
            await Task.Delay(TimeSpan.FromSeconds(options.Seconds));
            m_Measuring = false;
            if (options.Report) Console.WriteLine(kWINDOW_CLOSED);
            double elapsed = clock.Elapsed.TotalSeconds;
            var cpuUsed = Process.GetCurrentProcess().TotalProcessorTime - cpu;
            long bytes = GC.GetTotalAllocatedBytes() - allocated;
            long collections0 = GC.CollectionCount(0) - gc0, collections2 = GC.CollectionCount(2) - gc2;
            // Set after the readings, so the calls that finish while the players wind down do not
            // count towards CPU time or allocations.
            m_Stopping = true;
            // The lanes are plain lists without locks, so they may be merged only when no task can
            // write to them any more.
            await Task.WhenAll(tasks);
            return Measured.From(lanes, elapsed, cpuUsed.TotalSeconds, bytes, collections0, collections2);
        }

        public bool Measuring => m_Measuring;
    }

    /// <summary>One player's samples; no lock, since only its own task writes them.</summary>
    private sealed class Lane(LoadRun run)
    {
        /// <summary>
        /// Durations of successful calls in Stopwatch ticks, grouped by kind; they become
        /// milliseconds only in Measured.From.
        /// </summary>
        public readonly Dictionary<Kind, List<long>> Ticks = new();
        public int Errors;
        public readonly List<string> Faults = new();

        public void Add(Kind kind, long start, bool ok)
        {
            // Taken first, so the bookkeeping below is not part of the sample.
            long ticks = Stopwatch.GetTimestamp() - start;
            // The flag is read when a call ends. A call begun during warm-up that finishes inside
            // the window is counted, and one still open when the window closes is not.
            if (!run.Measuring) return;
            if (!ok)
            {
                // A failed call adds to the error count but leaves no duration, so quick refusals
                // cannot improve the percentiles.
                Errors++;
                return;
            }
            if (!Ticks.TryGetValue(kind, out var list)) Ticks[kind] = list = new List<long>(4096);
            list.Add(ticks);
        }

        public void Fault(string what, string? answer)
        {
            // Keeps the first three messages of a player, whether or not the window is open, so a
            // warm-up fault can take a place.
            if (Faults.Count < 3) Faults.Add(what + ": " + Shorten(answer));
        }

        private static string Shorten(string? text) => text == null ? "(none)" : text.Length <= 200 ? text : text[..200] + "…";
    }

    private sealed record Figures(Kind Kind, int Count, double PerSecond, double P50Ms, double P99Ms, double MaxMs);

    /// <summary>
    /// Seconds is the length of the window. AllocatedBytes and the collection counts cover the
    /// whole measured process, so they include the players' work unless the players ran apart.
    /// </summary>
    private sealed record Measured(IReadOnlyList<Figures> Kinds, double Seconds, int Errors, IReadOnlyList<string> Faults,
        double CpuSeconds, long AllocatedBytes, long Gen0, long Gen2, double ClientCpuSeconds = 0)
    {
        /// <summary>
        /// Counts successful calls only, since failed ones leave no samples; the rates derived from
        /// it do the same.
        /// </summary>
        public int Calls => Kinds.Sum(k => k.Count);
        public double PerSecond => Calls / Seconds;
        public Figures? Of(Kind kind) => Kinds.FirstOrDefault(k => k.Kind == kind);

        public static Measured From(Lane[] lanes, double seconds, double cpu, long bytes, long gen0, long gen2)
        {
            var kinds = new List<Figures>();
            foreach (var kind in Enum.GetValues<Kind>())
            {
                var all = lanes.SelectMany(l => l.Ticks.GetValueOrDefault(kind) ?? []).ToArray();
                // Skipping a kind without samples also keeps Percentile and all[^1] away from an
                // empty array.
                if (all.Length == 0) continue;
                Array.Sort(all);
                kinds.Add(new Figures(kind, all.Length, all.Length / seconds, Ms(Percentile(all, 0.50)),
                    Ms(Percentile(all, 0.99)), Ms(all[^1])));
            }
            return new Measured(kinds, seconds, lanes.Sum(l => l.Errors), lanes.SelectMany(l => l.Faults).Take(5).ToList(),
                cpu, bytes, gen0, gen2);
        }

        /// <summary>
        /// Nearest-rank percentile over sorted ticks: for 150 samples and p = 0.99, 148.5 rounds up
        /// to 149, which is index 148. The clamp keeps the index inside the array, which must not
        /// be empty.
        /// </summary>
        private static long Percentile(long[] sorted, double p) =>
            sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

        private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
    }

    private sealed class Report(Measured bare, Measured server)
    {
        public void Print()
        {
            Console.WriteLine();
            Console.WriteLine($"{"kind",-16} {"calls",9} {"calls/s",10} {"p50 ms",8} {"p99 ms",8} {"max ms",8}");
            foreach (var f in bare.Kinds.Concat(server.Kinds))
                Console.WriteLine($"{Name(f.Kind),-16} {f.Count,9} {f.PerSecond,10:F0} {f.P50Ms,8:F2} {f.P99Ms,8:F2} {f.MaxMs,8:F1}");
            Console.WriteLine($"{"server, all",-16} {server.Calls,9} {server.PerSecond,10:F0}");
            Console.WriteLine();
            // CPU seconds divided by window seconds gives cores busy: 30 CPU seconds over a 20
            // second window is 1.5. The lower limit of 1 on calls prevents an integer division by
            // zero when nothing succeeded.
            Console.WriteLine($"bare:   {bare.CpuSeconds / bare.Seconds:F1} cores busy, {bare.AllocatedBytes / Math.Max(1, bare.Calls)} B allocated per call{Players(bare)}");
            Console.WriteLine($"server: {server.CpuSeconds / server.Seconds:F1} cores busy, {server.AllocatedBytes / Math.Max(1, server.Calls)} B allocated per call, " +
                              $"{server.Gen0} gen0 / {server.Gen2} gen2 collections{Players(server)}");
            if (server.Errors > 0 || bare.Errors > 0)
            {
                Console.WriteLine($"ERRORS: {server.Errors} refused or failed server calls, {bare.Errors} bare");
                foreach (string fault in server.Faults) Console.WriteLine("  " + fault);
            }

            var clear = server.Of(Kind.StoryClear);
            double clears = clear?.PerSecond ?? 0;
            // Infinity makes the latency check miss when no server call was sampled; Max would
            // throw on an empty list.
            double worstP99 = server.Kinds.Count == 0 ? double.PositiveInfinity : server.Kinds.Max(k => k.P99Ms);
            double share = bare.PerSecond > 0 ? server.PerSecond / bare.PerSecond : 0;
            Console.WriteLine();
            Check($"clears/s >= {kTARGET_CLEARS_PER_SECOND:F0}", clears >= kTARGET_CLEARS_PER_SECOND, $"{clears:F0}");
            Check($"p99 < {kTARGET_P99_MS:F0} ms (every kind)", worstP99 < kTARGET_P99_MS, $"{worstP99:F2} ms");
            Check("server rate >= 1/3 of bare", share >= 1.0 / 3, $"{share:P0} of {bare.PerSecond:F0}/s");
        }

        /// <summary>
        /// ClientCpuSeconds stays 0 when players and server share a process, and then nothing is
        /// added to the line.
        /// </summary>
        private static string Players(Measured m) =>
            m.ClientCpuSeconds > 0 ? $"; players' process {m.ClientCpuSeconds / m.Seconds:F1} cores" : "";

        private static void Check(string what, bool met, string figure) =>
            Console.WriteLine($"{(met ? "met   " : "MISSED")} {what,-32} {figure}");

        private static string Name(Kind kind) => kind switch
        {
            Kind.Bare => "bare constant",
            Kind.StoryStart => "story start",
            Kind.StoryClear => "story clear",
            Kind.UserGetAll => "user get all",
            _ => kind.ToString(),
        };
    }

    // ---- set-up -----------------------------------------------------------------------------------------------

    private static HttpClient NewClient(Uri url) => new(new SocketsHttpHandler
    {
        // One connection per player, as separate devices would have.
        MaxConnectionsPerServer = int.MaxValue,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        UseProxy = false,
    })
    {
        BaseAddress = url,
        Timeout = TimeSpan.FromSeconds(60),
    };

    /// <summary>
    /// Serialises twice, because the endpoint's data field holds the request as a string of JSON,
    /// not as a nested object.
    /// </summary>
    private static string Envelope(Dictionary<string, object> request) =>
        JsonSerializer.Serialize(new Dictionary<string, string> { ["data"] = JsonSerializer.Serialize(request) });

    /// <summary>The server tests' fixture content, found from this source file's place in the repository.</summary>
    private static string FixtureContent([CallerFilePath] string source = "")
    {
        // The compiler fills in the source path at build time, and that path may not exist where
        // the program runs, so the program's folder and the current directory are searched next.
        foreach (string start in new[] { Path.GetDirectoryName(source)!, AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "tests", "Backend.Tests", "Fixtures", "Content");
                // Asking for the Scripts subfolder passes over a Content folder that lacks it, and
                // the walk goes on towards the root.
                if (Directory.Exists(Path.Combine(candidate, "Scripts"))) return candidate;
            }
        }
        throw new DirectoryNotFoundException("tests/Backend.Tests/Fixtures/Content was not found above " + source);
    }

    /// <summary>
    /// Parse never sets Report; DriveAsync switches it on for the child by copying the record.
    /// </summary>
    private sealed record LoadOptions(int Players, int Seconds, int WarmupSeconds, string? Database, bool ClientsApart = false,
        string? Drive = null, string? Url = null, bool Report = false)
    {
        public static LoadOptions Parse(string[] args)
        {
            int players = 64, seconds = 20, warmup = 3;
            bool apart = false;
            string? drive = null, url = null;
            // The environment variable supplies the default, and unset or empty means SQLite.
            // Arguments are read afterwards in order, so the last of --database and --sqlite
            // decides.
            string? database = Environment.GetEnvironmentVariable("BRINDLE_TEST_PG") is { Length: > 0 } pg ? pg : null;
            for (int i = 0; i < args.Length; i++)
            {
                // Moves i on to the value, so the loop does not read it as an option: for
                // --players 8, i goes from 0 to 1 and the next round begins at 2. With no value
                // left, i still points at the option named in the message.
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
                switch (args[i])
                {
                    case "--players": players = Number(Value(), 1, 4096, "--players"); break;
                    case "--seconds": seconds = Number(Value(), 1, 3600, "--seconds"); break;
                    case "--warmup": warmup = Number(Value(), 0, 600, "--warmup"); break;
                    case "--database": database = Value(); break;
                    case "--sqlite": database = null; break;
                    case "--clients-apart": apart = true; break;
                    case "--drive":
                        drive = Value();
                        if (drive is not ("bare" or "server")) throw new ArgumentException("--drive is bare or server");
                        break;
                    case "--url": url = Value(); break;
                    default: throw new ArgumentException("unknown option " + args[i]);
                }
            }
            return new LoadOptions(players, seconds, warmup, database, apart, drive, url);
        }

        /// <summary>
        /// NumberStyles.None allows digits only, so a sign, a space or a thousands separator is
        /// refused. A number too large for int fails the parse and gets the same message as one out
        /// of range.
        /// </summary>
        private static int Number(string text, int min, int max, string name) =>
            int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max
                ? n : throw new ArgumentException($"{name} must be a whole number from {min} to {max}");
    }

    /// <summary>A schema of its own in the given database, so a run neither sees nor leaves other rows.</summary>
    private static class PostgresSchema
    {
        public static async Task<string> CreateAsync(string connectionString)
        {
            // A schema name cannot be sent as a query parameter, so it goes into the SQL text. The
            // prefix and 32 hex digits form a lower-case identifier of 37 characters that needs no
            // quotes and is within PostgreSQL's 63-byte limit.
            string schema = "load_" + Guid.NewGuid().ToString("N");
            await using var connection = new NpgsqlConnection(connectionString);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
            return schema;
        }

        /// <summary>
        /// With the search path set, table names without a schema resolve to this run's schema, so
        /// the server's SQL need not mention it.
        /// </summary>
        public static string InSchema(string connectionString, string schema) =>
            new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema }.ToString();

        public static async Task DropAsync(string connectionString, string schema)
        {
            try
            {
                await using var connection = new NpgsqlConnection(connectionString);
                await connection.OpenAsync();
                // CASCADE removes the tables made inside the schema too; a plain drop fails while
                // the schema still holds objects.
                await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
                await command.ExecuteNonQueryAsync();
            }
            catch (NpgsqlException e)
            {
                // Reported instead of thrown, because the drop runs in a finally block, where a
                // new exception would hide the run's own result or error.
                Console.Error.WriteLine($"load: the schema {schema} could not be dropped: {e.Message}");
            }
        }
    }
}
