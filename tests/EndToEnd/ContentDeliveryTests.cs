extern alias BackendServer;

using System.Security.Cryptography;
using System.Text;
using BackendServer::Backend;
using BackendServer::Backend.Hosting;
using Engine;
using Microsoft.Extensions.Logging.Abstractions;
using Xunit;
using R = BundleManager.kRESULT_TYPE;

namespace EndToEnd;

/// <summary>
/// A small content tree on disk, in the layout writers use: a scripts folder, backgrounds and sound effects. The
/// sound effect is noise, so its package does not shrink to nothing and a byte in its middle can be altered.
/// </summary>
internal sealed class DemoTree : IDisposable
{
    public const string kSCRIPT = "Scripts/STRING_DEMO";

    public string Root { get; } = ServerUnderTest.NewFolder();

    public DemoTree(string scriptText = "[\"first\"]", int noiseBytes = 200_000)
    {
        Write("Scripts/STRING_DEMO.json", scriptText);
        Write("Scripts/VALUE.json", "[]");
        Write("bg/room.txt", "a quiet room");
        var noise = new byte[noiseBytes];
        new Random(7).NextBytes(noise);
        Write("sfx/ding.wav", noise);
    }

    public void Write(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text));

    public void Write(string path, byte[] bytes)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        // The builder notices edits by size and time; a rewrite within the same clock tick must still count.
        File.SetLastWriteTimeUtc(full, DateTime.UtcNow.AddSeconds(Interlocked.Increment(ref s_Tick)));
    }

    private static long s_Tick;

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// The real game server with its content hosting: it builds the tree on start with the real builder and signs
/// with the default key kept in <paramref name="dataFolder"/>, as the game's embedded server does.
/// </summary>
internal sealed class ContentServer : IAsyncDisposable
{
    public const int kCONTENT_VERSION = 1;

    private ContentServer(RunningGameServer server, string dataFolder)
    {
        Server = server;
        DataFolder = dataFolder;
    }

    public RunningGameServer Server { get; }
    public string DataFolder { get; }
    public string ContentBaseUrl => new Uri(Server.Url, "content/").ToString();
    /// <summary>The built version folder the server serves its files from.</summary>
    public string VersionFolder => Path.Combine(DataFolder, "server", "content-build", "AOS", kCONTENT_VERSION.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// <paramref name="withRules"/>: the server also reads its game rules from the tree, as the embedded server does.
    /// <paramref name="clock"/>: the server's "now" (a clock the test moves, to play days on end); the system clock by default.
    /// <paramref name="settings"/>: configuration entries beyond these (the store's keys, say).
    /// </summary>
    public static async Task<ContentServer> StartAsync(string source, string dataFolder, bool withRules = false, TimeProvider? clock = null,
        IReadOnlyDictionary<string, string>? settings = null)
    {
        var options = new GameServerOptions
        {
            DataDirectory = Path.Combine(dataFolder, "server"),
            Port = 0,
            Clock = clock,
            LoggerProvider = NullLoggerProvider.Instance,
        };
        options.Settings["Content:Source"] = source;
        options.Settings["Content:KeyFolder"] = dataFolder;
        if (withRules) options.Settings["Content:Path"] = source;
        foreach (var (key, value) in settings ?? new Dictionary<string, string>()) options.Settings[key] = value;
        return new ContentServer(await GameServer.StartAsync(options), dataFolder);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }
}

/// <summary>
/// One start of the game's content side, headless: the user data folder given (where the server's key is, so the
/// game trusts it as it does beside the embedded server), the package cache inside it, and every HTTP exchange
/// of the package manager recorded.
/// </summary>
internal sealed class GameRun : IDisposable
{
    private readonly HeadlessScene m_Scene = new();
    private readonly string m_OldData = Application.PersistentDataPath;
    private readonly LogCapture m_Log;

    public TapHandler Tap { get; } = new();
    public List<R> Results { get; } = new();

    public GameRun(string dataFolder)
    {
        ContentSide.Start(dataFolder, Tap);
        m_Log = new LogCapture();
    }

    public BundleManager Bundles => BundleManager.Instance;

    /// <summary>The paths of package files fetched (not the list), in order.</summary>
    public List<string> Fetched() => Tap.Sent
        .Select(s => s.Path)
        .Where(p => !p.EndsWith("/" + BundleJsonData.kFILE_NAME, StringComparison.Ordinal))
        .Select(p => p[(p.LastIndexOf('/') + 1)..])
        .ToList();

    public R Check(ContentServer server)
    {
        Bundles.Initialization(ContentServer.kCONTENT_VERSION, true, server.ContentBaseUrl);
        Bundles.ReqBundleData(BundleJsonData.kFILE_NAME, false, Results.Add);
        Until(() => Results.Count > 0, "the content check");
        return Results[0];
    }

    /// <summary>Runs the waiting downloads, then the waiting loads, as the download screen does; false on an error.</summary>
    public bool DownloadAndLoad()
    {
        int downloads = Bundles.GetDownloadPacketCount();
        int before = Results.Count;
        Bundles.ReqBundleDownload(null);
        Until(() => Results.Count >= before + downloads || Results.Contains(R.Error), "the downloads");
        if (Results.Contains(R.Error)) return false;
        int loads = Bundles.GetLoadPacketCount();
        before = Results.Count;
        Bundles.ReqBundleLoad(null);
        Until(() => Results.Count >= before + loads || Results.Contains(R.Error), "the loads");
        return !Results.Contains(R.Error);
    }

    private void Until(Func<bool> done, string what) => FrameLoop.Until(done, what, GameUnderTest.kPATIENCE, () => m_Scene.Frames());

    public List<string> Lines(LogLevel level) => m_Log.Lines(level);

    public void Dispose()
    {
        m_Log.Dispose();
        ContentSide.Stop();
        m_Scene.Dispose();
        Application.PersistentDataPath = m_OldData;
    }
}

/// <summary>Content from the source tree to an asset in the game: the real builder, server, package manager and cache.</summary>
public sealed class ContentDeliveryTests : IDisposable
{
    private readonly string m_Data = ServerUnderTest.NewFolder();

    public void Dispose()
    {
        try { Directory.Delete(m_Data, recursive: true); }
        catch (IOException) { }
    }

    private static readonly string[] kPACKAGES = ["bg", "scripts", "sfx"];

    /// <summary>Every file in the package cache checked against the SHA-256 the manifest gives its package.</summary>
    private static void AssertCacheHoldsOnlyVerifiedFiles(AssetBundleManifest manifest)
    {
        if (!Directory.Exists(BundleCache.Root)) return;
        foreach (var file in Directory.EnumerateFiles(BundleCache.Root, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetFileName(Path.GetDirectoryName(file)!);
            // The manifest's own file is vouched for by its signature, checked as it came in.
            if (name == AssetBundleManifest.kDEFAULT_PACKAGE_NAME) continue;
            var entry = manifest.m_ListOfBundle.FirstOrDefault(e => e.NAME == name);
            Assert.True(entry != null, $"the cache holds '{file}' of a package the manifest does not name");
            Assert.Equal(entry.SHA256, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file))));
        }
    }

    [Fact]
    public async Task A_first_start_downloads_all_a_warm_start_downloads_nothing_and_an_edit_downloads_only_its_package()
    {
        using var tree = new DemoTree();
        var server = await ContentServer.StartAsync(tree.Root, m_Data);
        try
        {
            // First start: nothing cached.
            using (var run = new GameRun(m_Data))
            {
                Assert.Equal(R.NeedToAll, run.Check(server));
                Assert.Equal(kPACKAGES, run.Bundles.m_DownloadPacket.Select(p => p.m_BundleName).Order());
                Assert.True(run.DownloadAndLoad(), string.Join("\n", run.Lines(LogLevel.Error)));
                Assert.Equal("[\"first\"]", ResourceManager.Instance.LoadBundleJson(kBUNDLE.Scripts, DemoTree.kSCRIPT));
                // The manifest first, then the packages from the end of its list (scripts, sfx, bg).
                Assert.Equal(["manifest", "bg", "sfx", "scripts"], run.Fetched());
                Assert.All(run.Tap.Sent, s => Assert.Equal(200, s.Status));
                AssertCacheHoldsOnlyVerifiedFiles(run.Bundles.GetManifest()!);
                Assert.Empty(run.Lines(LogLevel.Error));
            }

            // Warm start: the same content, all of it cached; only the list is asked for, then everything loads.
            using (var run = new GameRun(m_Data))
            {
                Assert.Equal(R.None, run.Check(server));
                Assert.Equal(0, run.Bundles.GetDownloadPacketCount());
                Assert.Equal(3, run.Bundles.GetLoadPacketCount());
                Assert.True(run.DownloadAndLoad());
                Assert.Empty(run.Fetched());
                Assert.Equal("[\"first\"]", ResourceManager.Instance.LoadBundleJson(kBUNDLE.Scripts, DemoTree.kSCRIPT));
                Assert.True(run.Bundles.IsContainObject("bg", PackageEntryName.kRESOURCE_ROOT + "Textures/BG/room.txt"));
            }

            // A writer edits one script; the server rebuilds on its next start and only that package is new.
            tree.Write("Scripts/STRING_DEMO.json", "[\"second\"]");
            await server.DisposeAsync();
            server = await ContentServer.StartAsync(tree.Root, m_Data);
            using (var run = new GameRun(m_Data))
            {
                Assert.Equal(R.NeedToPart, run.Check(server));
                Assert.Equal(["scripts"], run.Bundles.m_DownloadPacket.Select(p => p.m_BundleName));
                Assert.True(run.DownloadAndLoad(), string.Join("\n", run.Lines(LogLevel.Error)));
                Assert.Equal(["manifest", "scripts"], run.Fetched());
                Assert.Equal("[\"second\"]", ResourceManager.Instance.LoadBundleJson(kBUNDLE.Scripts, DemoTree.kSCRIPT));
                // The old scripts package left the cache when the new one came in.
                Assert.Single(Directory.GetFiles(Path.Combine(BundleCache.Root, "scripts")));
                AssertCacheHoldsOnlyVerifiedFiles(run.Bundles.GetManifest()!);
            }
        }
        finally { await server.DisposeAsync(); }
    }

    [Fact]
    public async Task A_package_altered_on_the_server_is_refused_and_never_kept_or_used()
    {
        using var tree = new DemoTree();
        await using var server = await ContentServer.StartAsync(tree.Root, m_Data);
        // Someone changes a byte of a built package behind the signed manifest's back; same length, same name.
        var sfx = Path.Combine(server.VersionFolder, "sfx");
        var bytes = File.ReadAllBytes(sfx);
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(sfx, bytes);

        using var run = new GameRun(m_Data);
        Assert.Equal(R.NeedToAll, run.Check(server));
        Assert.False(run.DownloadAndLoad());

        Assert.Contains(R.Error, run.Results);
        Assert.Contains(run.Lines(LogLevel.Error), l => l.Contains("sfx", StringComparison.Ordinal));
        Assert.False(run.Bundles.IsLoaded("sfx"));
        Assert.False(run.Bundles.IsContainObject("sfx", PackageEntryName.kRESOURCE_ROOT + "Sounds/SFX/ding.wav"));
        Assert.False(Directory.Exists(Path.Combine(BundleCache.Root, "sfx")) && Directory.EnumerateFiles(Path.Combine(BundleCache.Root, "sfx")).Any());
        Assert.False(Directory.Exists(BundleCache.PartialRoot) && Directory.EnumerateFiles(BundleCache.PartialRoot, "sfx*", SearchOption.AllDirectories).Any());
        AssertCacheHoldsOnlyVerifiedFiles(run.Bundles.GetManifest()!);
    }
}
