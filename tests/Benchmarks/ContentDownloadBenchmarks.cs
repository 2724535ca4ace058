/*
 * Times content delivery from a real server on this machine to the client's bundle code. Setup
 * writes the asset tree, starts the server, points the engine's data folder at a temporary folder
 * and makes one cold run. Before each iteration a setup method puts cache and memory into the
 * state its benchmark needs. ColdStart and WarmStart then share CheckDownloadLoad, which issues
 * the check, download and load requests while Pump runs engine frames until their callbacks
 * arrive. The engine's state is global, so Cleanup has to put it back.
 */
extern alias BackendServer;

using BenchmarkDotNet.Attributes;
using BackendServer::Backend;
using BackendServer::Backend.Hosting;
using Engine;
using Engine.Backends;
using Microsoft.Extensions.Logging.Abstractions;
using R = BundleManager.kRESULT_TYPE;

/// <summary>
/// Content delivery over loopback from the real server, built from a ~20 MB tree of incompressible assets: a cold
/// start (empty cache: check, download and verify every package, load them) beside a plain HttpClient copy of the
/// same files to disk (the limit), and a warm start (everything cached: check, then the load phase to its end).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ContentDownloadBenchmarks
{
    /// <summary>
    /// The size of each folder's asset; five folders of 4 MB make the 20 MB tree.
    /// </summary>
    public const int kPACKAGE_MB = 4;
    /// <summary>
    /// Used both as folder names in the source tree and as the package names at the end of the
    /// download addresses.
    /// </summary>
    private static readonly string[] kFOLDERS = ["bg", "character", "illust", "bgm", "sfx"];

    private string m_Folder = null!;
    private string m_OldData = null!;
    private RunningGameServer m_Server = null!;
    private string m_ContentUrl = null!;
    private EngineHost m_Host = null!;
    private HttpClient m_Plain = null!;
    private string[] m_Files = null!;

    [GlobalSetup]
    public async Task Setup()
    {
        m_Folder = Path.Combine(Path.GetTempPath(), "brindle-bench-content-" + Guid.NewGuid().ToString("N"));
        var tree = Path.Combine(m_Folder, "tree");
        // A fixed seed gives the same bytes on every run, and random bytes hardly compress, so the
        // transferred size stays close to the size on disk.
        var random = new Random(11);
        foreach (var folder in kFOLDERS)
        {
            Directory.CreateDirectory(Path.Combine(tree, folder));
            var noise = new byte[kPACKAGE_MB * 1048576];
            random.NextBytes(noise);
            File.WriteAllBytes(Path.Combine(tree, folder, "noise.bin"), noise);
        }
        var options = new GameServerOptions { DataDirectory = Path.Combine(m_Folder, "server"), LoggerProvider = NullLoggerProvider.Instance };
        options.Settings["Content:Source"] = tree;
        options.Settings["Content:KeyFolder"] = m_Folder;
        m_Server = await GameServer.StartAsync(options);
        m_ContentUrl = new Uri(m_Server.Url, "content/").ToString();

        // Kept so that Cleanup can restore the path, which is shared by the whole process.
        m_OldData = Application.PersistentDataPath;
        Application.PersistentDataPath = m_Folder;
        EngineHost.ResetAll();
        m_Host = new EngineHost(new HeadlessBackend(720, 1280));
        AssetBundleSetting.Instance = new AssetBundleSetting();
        BundleTrust.Reset();
        BundleCache.ResetFolders();

        m_Plain = new HttpClient();
        var version = ContentLayout.VersionFolder(m_ContentUrl, 1);
        // The bundle data file, the manifest package and the five asset packages: seven files for
        // the plain copy to fetch.
        m_Files = [version + BundleJsonData.kFILE_NAME, version + AssetBundleManifest.kDEFAULT_PACKAGE_NAME, .. kFOLDERS.Select(f => version + f)];
        // One cold run up front, so a broken setup fails here rather than as a fast benchmark.
        ClearCache();
        if (CheckDownloadLoad() != R.NeedToAll) throw new InvalidOperationException("the first content check did not ask for every package");
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        if (BundleManager.HasInstance) BundleManager.Instance.DisposeObject();
        if (PacketManager.HasInstance) PacketManager.Instance.DisposeObject();
        m_Host.Dispose();
        EngineHost.ResetAll();
        BundleTrust.Reset();
        AssetBundleSetting.Reset();
        Application.PersistentDataPath = m_OldData;
        m_Plain.Dispose();
        await m_Server.DisposeAsync();
        // Pooled SQLite connections keep the database file open, which can block deleting the
        // folder, so they are closed after the server stops and before the delete.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A file still in use only leaves a temporary folder behind, which is no reason to fail a
        // finished benchmark.
        try { Directory.Delete(m_Folder, recursive: true); } catch (IOException) { }
    }

    private static void ClearCache()
    {
        // Loaded bundles are released before their files are deleted. The partial downloads go
        // too, so that nothing is left on disk from an earlier run.
        if (BundleManager.HasInstance) BundleManager.Instance.DisposeBundle();
        if (Directory.Exists(BundleCache.Root)) Directory.Delete(BundleCache.Root, recursive: true);
        if (Directory.Exists(BundleCache.PartialRoot)) Directory.Delete(BundleCache.PartialRoot, recursive: true);
    }

    /// <summary>
    /// With an iteration setup BenchmarkDotNet by default runs the benchmark once per iteration, so
    /// each cold start finds an empty cache.
    /// </summary>
    [IterationSetup(Target = nameof(ColdStart))]
    public void BeforeCold() => ClearCache();

    // A new start of the game: the cache is there, nothing is in memory.
    [IterationSetup(Target = nameof(WarmStart))]
    public void BeforeWarm() => BundleManager.Instance.DisposeBundle();

    /// <summary>
    /// Starts each copy with an empty folder, so files are created rather than overwritten.
    /// </summary>
    [IterationSetup(Target = nameof(PlainCopy))]
    public void BeforePlain()
    {
        var copies = Path.Combine(m_Folder, "plain");
        if (Directory.Exists(copies)) Directory.Delete(copies, recursive: true);
        Directory.CreateDirectory(copies);
    }

    /// <summary>The same files fetched one after another and written to disk, nothing checked.</summary>
    [Benchmark(Baseline = true)]
    public async Task<long> PlainCopy()
    {
        long total = 0;
        var copies = Path.Combine(m_Folder, "plain");
        foreach (var url in m_Files)
        {
            await using var body = await m_Plain.GetStreamAsync(url);
            // The file is named by what follows the last slash, so an address ending in "/bg" is
            // saved as "bg".
            await using var file = File.Create(Path.Combine(copies, url[(url.LastIndexOf('/') + 1)..]));
            await body.CopyToAsync(file);
            total += file.Length;
        }
        return total;
    }

    [Benchmark]
    public R ColdStart()
    {
        var first = CheckDownloadLoad();
        // Anything else means that part of the cache survived, and the time would not be that of a
        // cold start.
        if (first != R.NeedToAll) throw new InvalidOperationException($"a cold start found {first}");
        return first;
    }

    [Benchmark]
    public R WarmStart()
    {
        // Relies on the cache that the cold run in Setup filled; None means the check found
        // nothing to download.
        var first = CheckDownloadLoad();
        if (first != R.None) throw new InvalidOperationException($"a warm start found {first}");
        return first;
    }

    /// <summary>The check, then every download and every load the check asked for, as the download screen runs them.</summary>
    private R CheckDownloadLoad()
    {
        // The check, the downloads and the loads all report into this one list, so the counts
        // below run on across the phases.
        var results = new List<R>();
        var bundles = BundleManager.Instance;
        bundles.Initialization(1, true, m_ContentUrl);
        bundles.ReqBundleData(BundleJsonData.kFILE_NAME, false, results.Add);
        Pump(() => results.Count > 0);
        var first = results[0];
        if (first == R.Error) throw new InvalidOperationException("the content check failed");
        // Both counts are taken after the check, which decides them, and before the downloads
        // start.
        int downloads = bundles.GetDownloadPacketCount();
        // A downloaded package reports twice, once when fetched and once when loaded; a cached one
        // reports only its load. With 5 downloads and no cached loads the waits end at 5 and 10;
        // with none and 5 cached, at 0 and 5.
        int steps = 2 * downloads + bundles.GetLoadPacketCount();
        int Finished() => results.Count(r => r == R.ProceedToTheNext);
        bundles.ReqBundleDownload(null);
        // An error ends the wait as well, since the missing reports would otherwise hold it until
        // the timeout.
        Pump(() => Finished() >= downloads || results.Contains(R.Error));
        bundles.ReqBundleLoad(null);
        Pump(() => Finished() >= steps || results.Contains(R.Error));
        if (results.Contains(R.Error)) throw new InvalidOperationException("a package failed");
        return first;
    }

    /// <summary>
    /// Runs engine frames on the calling thread until the condition holds. It is tested before the
    /// first frame, so a phase with nothing to do costs no frame.
    /// </summary>
    private void Pump(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            // The limit applies to each wait separately, because every call starts its own
            // stopwatch.
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("content delivery stalled");
            // The sixtieth of a second is only the time the frame is told has passed; the loop
            // itself does not wait, so frame pacing does not limit the measured speed.
            m_Host.RunFrame(1f / 60f);
            Thread.Yield();
        }
    }
}
