using Engine;
using Game.Tests.App;

namespace Game.Tests.Content;

/// <summary>
/// A headless scene with a throw-away user data folder and package cache, the content key of the test content
/// trusted, and a local content server. Frames are stepped until a condition holds (workers finish meanwhile).
/// </summary>
public sealed class ContentScene : IDisposable
{
    public AppScene App { get; } = new();
    public LocalContentServer Server { get; } = new();
    public string DataFolder { get; } = Directory.CreateTempSubdirectory("brindle-content-").FullName;
    public List<BundleManager.kRESULT_TYPE> Results { get; } = new();
    public List<bool> Connects { get; } = new();

    private readonly string m_OldData = Application.PersistentDataPath;

    public ContentScene(TestContent? content = null)
    {
        Application.PersistentDataPath = DataFolder;
        BundleCache.Root = Path.Combine(DataFolder, BundleCache.kCACHE_FOLDER);
        BundleCache.PartialRoot = Path.Combine(DataFolder, BundleCache.kPARTIAL_FOLDER);
        AssetBundleSetting.Instance = new AssetBundleSetting();
        ConnectSources.Packet.Clear();
        ConnectSources.Packet.OnConnect += Connects.Add;
        if (content != null)
        {
            BundleTrust.PublicKey = content.Key.PublicKey;
            content.Publish(Server);
        }
    }

    public BundleManager Bundles => BundleManager.Instance;

    /// <summary>Initialises the manager on the local server and starts a check; results are collected.</summary>
    public void Check(bool onlyNonCached = false)
    {
        Bundles.Initialization(TestContent.kVERSION, true, Server.BaseUrl);
        Bundles.ReqBundleData(BundleJsonData.kFILE_NAME, onlyNonCached, Results.Add);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails when it never does.</summary>
    public void Until(Func<bool> done, int maxFrames = 20000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return;
            App.Frames(1);
            Thread.Sleep(1);
        }
        throw new Xunit.Sdk.XunitException("the condition did not hold within the frame limit");
    }

    public BundleManager.kRESULT_TYPE NextResult()
    {
        int seen = Results.Count;
        Until(() => Results.Count > seen);
        return Results[seen];
    }

    /// <summary>Queues all downloads and waits for their results; then the same for the loads.</summary>
    public void DownloadAndLoad()
    {
        int downloads = Bundles.GetDownloadPacketCount();
        int before = Results.Count;
        Bundles.ReqBundleDownload(null);
        Until(() => Results.Count >= before + downloads || Results.Skip(before).Contains(BundleManager.kRESULT_TYPE.Error));
        if (Results.Skip(before).Contains(BundleManager.kRESULT_TYPE.Error)) return;
        int loads = Bundles.GetLoadPacketCount();
        before = Results.Count;
        Bundles.ReqBundleLoad(null);
        Until(() => Results.Count >= before + loads || Results.Skip(before).Contains(BundleManager.kRESULT_TYPE.Error));
    }

    /// <summary>Every file in the package cache, as (name, hash, path).</summary>
    public IEnumerable<(string Name, string Hash, string File)> CachedFiles()
    {
        if (!Directory.Exists(BundleCache.Root)) yield break;
        foreach (var file in Directory.EnumerateFiles(BundleCache.Root, "*", SearchOption.AllDirectories))
            yield return (Path.GetFileName(Path.GetDirectoryName(file)!), Path.GetFileNameWithoutExtension(file), file);
    }

    public void Dispose()
    {
        if (BundleManager.HasInstance) BundleManager.Instance.DisposeObject();
        if (PacketManager.HasInstance) PacketManager.Instance.DisposeObject();
        ConnectSources.Packet.Clear();
        BundleTrust.Reset();
        BundleCache.ResetFolders();
        ResourceManager.BundleSource = NoBundleObjectSource.Instance;
        AssetBundleSetting.Reset();
        App.Dispose();
        Server.Dispose();
        Application.PersistentDataPath = m_OldData;
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}
