/*
 * Brings the packages named by a content version into memory through a chain of queued packets,
 * each step continuing in the callback of the one before. Initialization must come first because
 * it sets the base address; ReqBundleData then fetches the package list, whose handler queues the
 * manifest, whose handler sorts the packages into waiting downloads and waiting loads. Nothing in
 * those two lists starts by itself: the caller runs ReqBundleDownload and, once downloads have
 * reported, ReqBundleLoad. A finished download only adds a load to the second list. Outcomes reach
 * the caller through the single handler in m_Result, and loaded packages are held in m_DicBundle,
 * from which the nested Source reads assets.
 */
using System.Globalization;
using System.Text;
using Engine;

/// <summary>
/// Keeps the content packages of the device up to date and in memory: compares the server's signed manifest with
/// the package cache, downloads what is missing (each checked against its SHA-256 in the manifest before it is
/// kept), and loads every package, whose assets the game then finds by package name and asset name.
/// </summary>
public sealed class BundleManager : SingletonGameObject<BundleManager>, IBundleObjectSource
{
    public const string kEMPTY_URL_ERROR = "[ BundleManager]::Initialization ] Empty URL";

    public enum kRESULT_TYPE
    {
        /// <summary>
        /// Reported by a check when nothing has to be downloaded but cached packages still wait for
        /// ReqBundleLoad.
        /// </summary>
        None = 0,
        NeedToAll = 1,
        NeedToPart = 2,
        /// <summary>
        /// Sent once per finished package, for a download and for a load alike. Three packages that
        /// are downloaded and then loaded without error give six of these, so the handler has to
        /// count by phase.
        /// </summary>
        ProceedToTheNext = 3,
        AlreadyAllExist = 4,
        /// <summary>
        /// The last result a handler gets: Report drops the handler with it.
        /// </summary>
        Error = 5,
    }

    public BundleJsonData? m_BundleData;
    public Action<kRESULT_TYPE>? m_Result;
    public int m_BundleVersion;
    public string m_URL = string.Empty;
    /// <summary>
    /// When true, a check passes over cached packages altogether, even those not in memory, so it
    /// can end with AlreadyAllExist while nothing is loaded.
    /// </summary>
    public bool m_IsOnlyNoneCacheBundle;
    /// <summary>
    /// Holds downloads found by a check but not yet handed to PacketManager; queueing a packet
    /// takes it out of this list.
    /// </summary>
    public readonly List<BundleDownloadPacket> m_DownloadPacket = new();
    public readonly List<BundleLoadPacket> m_LoadPacket = new();
    /// <summary>
    /// Loaded packages by exact, case-sensitive name. This class owns them, so whoever removes or
    /// replaces an entry must dispose it and have m_Source forget what was decoded from it.
    /// </summary>
    public readonly Dictionary<string, LoadedBundle> m_DicBundle = new(StringComparer.Ordinal);

    // The verified manifest of the current check: what every package is checked against.
    private AssetBundleManifest? m_Manifest;
    private readonly Source m_Source;

    public BundleManager() => m_Source = new Source(this);

    /// <summary>
    /// With isServer set and an empty address it logs and returns, leaving the earlier version and
    /// address in place. File names are appended to m_URL directly, which is why the local folder
    /// gets a trailing slash.
    /// </summary>
    public void Initialization(int bundleVersion, bool isServer, string url)
    {
        if (isServer && string.IsNullOrEmpty(url))
        {
            SDebug.LogError(kEMPTY_URL_ERROR);
            return;
        }
        m_BundleVersion = bundleVersion;
        m_URL = isServer ? ContentLayout.VersionFolder(url, bundleVersion) : ResourceManager.StreamingAssetsPath + "/";
    }

    // ---- check ----

    public void ReqBundleData(string fileName, bool onlyNonCacheBundle, Action<kRESULT_TYPE>? callback)
    {
        // Flag and handler are stored in fields, not in the packet, so a second call before the
        // first check ends redirects the results of both to the new handler.
        m_IsOnlyNoneCacheBundle = onlyNonCacheBundle;
        m_Result = callback;
        var packet = new BytesPacket(ResBundleData);
        packet.SetPath(m_URL + fileName);
        PacketManager.Instance.AddPacket(packet);
    }

    private void ResBundleData(string? error, byte[]? data)
    {
        if (error != null || data == null)
        {
            SDebug.LogError($"BundleManager: the package list '{m_URL}' could not be fetched: {error}");
            Report(kRESULT_TYPE.Error);
            return;
        }
        var list = BundleJsonData.Parse(data, out var why);
        if (list == null)
        {
            SDebug.LogError($"BundleManager: the package list of '{m_URL}' is refused: {why}");
            Report(kRESULT_TYPE.Error);
            return;
        }
        m_BundleData = list;
        // Written before the manifest is verified, so the marker records which address was used
        // and says nothing about whether the content was accepted.
        WriteMarker(m_BundleVersion, list.MANIFEST_NAME, m_URL + list.MANIFEST_NAME);

        var key = BundleTrust.PublicKey;
        if (key == null)
        {
            SDebug.LogError("BundleManager: no trusted content key; the manifest cannot be checked");
            Report(kRESULT_TYPE.Error);
            return;
        }
        // A local copy ties the comparison in VerifyManifest to this check, even if Initialization
        // changes the field before the packet runs.
        int version = m_BundleVersion;
        string? manifestError = null;
        AssetBundleManifest? verified = null;
        // The manifest's own file has no entry to check it by; its signature is what vouches for it, so it counts
        // as good only if it opens and verifies (and is the one of this content version). The packet opens the
        // file right after it passed, so the manifest read for the check is the one handed on.
        string? VerifyManifest(byte[] bytes)
        {
            // Cleared first, so a refusal cannot leave a manifest from an earlier call for
            // OpenManifest to hand on.
            verified = null;
            var manifest = AssetBundleManifest.ReadPackage(bytes, key, out var e);
            if (manifest == null) return manifestError = e;
            if (manifest.m_ContentVersion != version)
                return manifestError = $"the manifest is of content version {manifest.m_ContentVersion}, not {version}";
            verified = manifest;
            return null;
        }
        object? OpenManifest(string name, Hash128 hash, byte[] bytes, out string e)
        {
            e = string.Empty;
            return verified ?? AssetBundleManifest.ReadPackage(bytes, key, out e);
        }
        var packet = new BundleDownloadPacket(list.MANIFEST_NAME, m_URL + list.MANIFEST_NAME, list.GetManifestHash(), false,
            VerifyManifest, OpenManifest, (e, name, url, hash, package) => ResManifest(e ?? manifestError, package as AssetBundleManifest));
        PacketManager.Instance.AddPacket(packet);
    }

    /// <summary>
    /// A refusal keeps the previous m_Manifest but clears the cached manifest file, so that the
    /// next check fetches it again instead of meeting the same bytes.
    /// </summary>
    private void ResManifest(string? error, AssetBundleManifest? manifest)
    {
        if (error != null || manifest == null)
        {
            SDebug.LogError($"BundleManager: the manifest is refused: {error ?? "it did not open"}");
            if (m_BundleData != null) BundleCache.ClearCachedVersions(m_BundleData.MANIFEST_NAME);
            Report(kRESULT_TYPE.Error);
            return;
        }
        m_Manifest = manifest;
        // Counts skipped packages too, since the choice between NeedToAll and NeedToPart compares
        // the downloads with the whole manifest.
        int total = 0;
        foreach (var entry in manifest.m_ListOfBundle)
        {
            total++;
            var url = m_URL + entry.NAME;
            bool cached = BundleCache.IsCached(entry.NAME, entry.HASH);
            if (cached && m_IsOnlyNoneCacheBundle) continue;
            // A package already in memory is skipped when its hash equals the manifest's. A cached
            // package that is absent from memory, or held there under another hash, goes on to be
            // loaded.
            if (cached && m_DicBundle.TryGetValue(entry.NAME, out var held) && held.Hash == entry.HASH) continue;
            if (cached) m_LoadPacket.Add(MakeLoadPacket(entry, url));
            else m_DownloadPacket.Add(MakeDownloadPacket(entry, url));
        }
        // With five packages in the manifest, five missing give NeedToAll and two missing give
        // NeedToPart. With none missing, one waiting load gives None and no waiting load gives
        // AlreadyAllExist. The lists are added to above, not emptied, so packets left from an
        // earlier check count as well unless the reset methods ran before.
        if (m_DownloadPacket.Count > 0) Report(m_DownloadPacket.Count == total ? kRESULT_TYPE.NeedToAll : kRESULT_TYPE.NeedToPart);
        else Report(m_LoadPacket.Count == 0 ? kRESULT_TYPE.AlreadyAllExist : kRESULT_TYPE.None);
    }

    /// <summary>
    /// Turns the true-or-false answer of PackageVerifier into the packets' convention of null for
    /// accepted and a text for refused. Downloads and loads both get it, bound to their own
    /// manifest entry.
    /// </summary>
    private static BundleVerifier VerifierOf(BundleManifestEntry entry) =>
        bytes => PackageVerifier.Verify(bytes, entry, out var error) ? null : error;

    private static object? OpenBundle(string name, Hash128 hash, byte[] bytes, out string error) =>
        LoadedBundle.Open(name, hash, bytes, out error);

    /// <summary>
    /// No opener is given, so a download delivers no package object; its callback keeps the entry
    /// and address from which ResDownload builds the load packet.
    /// </summary>
    private BundleDownloadPacket MakeDownloadPacket(BundleManifestEntry entry, string url) =>
        new(entry.NAME, url, entry.HASH, true, VerifierOf(entry), null, (error, name, _, _, _) => ResDownload(error, name, entry, url));

    private BundleLoadPacket MakeLoadPacket(BundleManifestEntry entry, string url) =>
        new(entry.NAME, url, entry.HASH, VerifierOf(entry), OpenBundle, ResLoad);

    // ---- download and load ----

    /// <summary>Queues every waiting download, the last in the list first; each reports its progress to <paramref name="progress"/>.</summary>
    public void ReqBundleDownload(Action<float>? progress)
    {
        // Running backwards lets RemoveAt take out the current packet without shifting those still
        // to be visited: with three waiting, the indexes are 2, 1, 0.
        for (int i = m_DownloadPacket.Count - 1; i >= 0; i--)
        {
            var packet = m_DownloadPacket[i];
            packet.SetProgressCallback(progress);
            // An outdated version in memory is given up before its replacement arrives, so
            // IsLoaded is false for this package until ResLoad stores the new one. If the download
            // fails, the old version does not come back.
            if (m_DicBundle.Remove(packet.m_BundleName, out var loaded))
            {
                loaded.Dispose();
                m_Source.Forget(packet.m_BundleName);
                BundleCache.ClearCachedVersions(packet.m_BundleName);
            }
            PacketManager.Instance.AddPacket(packet);
            m_DownloadPacket.RemoveAt(i);
        }
    }

    /// <summary>Queues every waiting load, the last in the list first.</summary>
    public void ReqBundleLoad(Action<float>? progress)
    {
        // Unlike a download, queueing a load leaves the version in memory usable; ResLoad swaps it
        // once the new one has opened.
        for (int i = m_LoadPacket.Count - 1; i >= 0; i--)
        {
            var packet = m_LoadPacket[i];
            packet.SetProgressCallback(progress);
            PacketManager.Instance.AddPacket(packet);
            m_LoadPacket.RemoveAt(i);
        }
    }

    private void ResDownload(string? error, string name, BundleManifestEntry entry, string url)
    {
        if (error != null)
        {
            Fail(name);
            return;
        }
        // The load is only put on the waiting list, before the report, so a handler that calls
        // ReqBundleLoad on this result already finds it.
        m_LoadPacket.Add(MakeLoadPacket(entry, url));
        Report(kRESULT_TYPE.ProceedToTheNext);
    }

    private void ResLoad(string? error, string name, object? package)
    {
        // A missing package or one of another type counts as a failure even when no error text
        // came with it.
        if (error != null || package is not LoadedBundle bundle)
        {
            Fail(name);
            return;
        }
        if (m_DicBundle.Remove(name, out var old)) old.Dispose();
        m_DicBundle[name] = bundle;
        // Decoded assets of the old version must go before anyone asks again, or they would be
        // served in place of the new ones. The report comes last, so the handler can already use
        // the package.
        m_Source.Forget(name);
        ServeAssets();
        Report(kRESULT_TYPE.ProceedToTheNext);
    }

    /// <summary>
    /// Clearing the cached versions makes the next check list this package as a download instead of
    /// loading the same file again.
    /// </summary>
    private void Fail(string name)
    {
        if (!string.IsNullOrEmpty(name)) BundleCache.ClearCachedVersions(name);
        Report(kRESULT_TYPE.Error);
    }

    private void Report(kRESULT_TYPE result)
    {
        var handler = m_Result;
        if (handler == null) return;
        // Dropped before the call, so a handler that starts a new check from inside keeps the
        // handler it has just registered. Other packets still under way finish without a report.
        if (result == kRESULT_TYPE.Error) m_Result = null;
        try { handler(result); }
        catch (Exception e) { SDebug.LogError($"BundleManager: result handler failed on {result}: {e}"); }
    }

    // The loaded packages become the game's package assets, unless a loose content folder was chosen for this run.
    private void ServeAssets()
    {
        var current = ResourceManager.BundleSource;
        if (ReferenceEquals(current, m_Source)) return;
        // The chosen folder wins for the resource manager, yet the packages stay in m_DicBundle
        // and LoadBundleObject of this class still reads them.
        if (current is FolderBundleObjectSource folder)
        {
            SDebug.LogWarning($"BundleManager: package assets keep coming from the content folder '{folder.Root}'");
            return;
        }
        ResourceManager.BundleSource = m_Source;
    }

    // ---- lists and sizes ----

    public void ResetDownloadPacket()
    {
        // Reaches packets still waiting here; those already handed to PacketManager are no longer
        // in the list and run on.
        foreach (var p in m_DownloadPacket) p.DisposePacket();
        m_DownloadPacket.Clear();
    }

    public void ResetLoadPacket()
    {
        foreach (var p in m_LoadPacket) p.DisposePacket();
        m_LoadPacket.Clear();
    }

    public int GetDownloadPacketCount() => m_DownloadPacket.Count;

    public int GetLoadPacketCount() => m_LoadPacket.Count;

    /// <summary>The sizes of the waiting downloads in MiB.</summary>
    public double GetDownloadSize()
    {
        // Sizes come from the package list, not the manifest, and count as 0 while no list is
        // held. A total of 1572864 bytes gives 1.5, which GetDownloadSizeToString shows as 1.50.
        long bytes = 0;
        foreach (var p in m_DownloadPacket) bytes += m_BundleData?.GetSize(p.m_BundleName) ?? 0;
        return bytes / 1048576.0;
    }

    public string GetDownloadSizeToString() => string.Format(CultureInfo.InvariantCulture, "{0:f2}", GetDownloadSize());

    /// <summary>The size in bytes of each waiting download, in list order; 0 for a package the list has no size for.</summary>
    public int[] GetDownloadSizes()
    {
        var sizes = new int[m_DownloadPacket.Count];
        // The clamp keeps the cast to int in range: 3000000000 bytes is given as 2147483647, and a
        // negative size as 0.
        for (int i = 0; i < sizes.Length; i++)
            sizes[i] = (int)Math.Clamp(m_BundleData?.GetSize(m_DownloadPacket[i].m_BundleName) ?? 0, 0, int.MaxValue);
        return sizes;
    }

    /// <summary>
    /// The enum member's name in lower case must equal the package name exactly. The package is
    /// merely left out of this round; a later check lists it again while it is not cached.
    /// </summary>
    public void RemoveDownloadBundle(kBUNDLE bundle)
    {
        var name = bundle.ToString().ToLowerInvariant();
        for (int i = m_DownloadPacket.Count - 1; i >= 0; i--)
        {
            if (m_DownloadPacket[i].m_BundleName != name) continue;
            m_DownloadPacket[i].DisposePacket();
            m_DownloadPacket.RemoveAt(i);
        }
    }

    // ---- assets ----

    public T? LoadBundleObject<T>(string bundleName, string fileName) where T : class => m_Source.LoadBundleObject<T>(bundleName, fileName);

    /// <summary>
    /// Looks at packages in memory; one that is cached but not loaded gives false.
    /// </summary>
    public bool IsContainObject(string bundleName, string fileName) =>
        m_DicBundle.TryGetValue(bundleName, out var bundle) && bundle.Contains(fileName);

    public bool IsLoaded(string bundleName) => m_DicBundle.ContainsKey(bundleName);

    // ---- marker file ----

    private static string? MarkerFile(int ver, string fileName) =>
        string.IsNullOrEmpty(fileName) ? null : Resources.SafeCombine(Path.Combine(Application.PersistentDataPath, ver.ToString(CultureInfo.InvariantCulture)), fileName);

    /// <summary>
    /// A failed write is logged and the check goes on, as nothing in this class depends on the
    /// marker being there.
    /// </summary>
    private static void WriteMarker(int ver, string fileName, string manifestUrl)
    {
        var file = MarkerFile(ver, fileName);
        if (file == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, manifestUrl, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SDebug.LogWarning($"BundleManager: the marker '{file}' could not be written: {e.Message}");
        }
    }

    /// <summary>The manifest address noted for a content version, or the empty string.</summary>
    public string GetCachingBundleInfo(int ver, string fileName)
    {
        // An unusable name, a missing file and an unreadable one all give the empty string, so
        // callers cannot tell them apart by the result.
        var file = MarkerFile(ver, fileName);
        if (file == null || !File.Exists(file)) return string.Empty;
        try { return File.ReadAllText(file, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SDebug.LogWarning($"BundleManager: the marker '{file}' could not be read: {e.Message}");
            return string.Empty;
        }
    }

    /// <summary>Deletes the data folder of a content version (0 is never a content version).</summary>
    public void ClearCache(int ver)
    {
        // The folder removed is the one that holds the marker. Verified packages are kept by
        // BundleCache, by default in another folder, and loaded ones stay in memory.
        if (ver == 0) return;
        var folder = Path.Combine(Application.PersistentDataPath, ver.ToString(CultureInfo.InvariantCulture));
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SDebug.LogError($"BundleManager: '{folder}' could not be cleared: {e.Message}");
        }
    }

    // ---- disposal ----

    public void DisposePacket()
    {
        ResetDownloadPacket();
        ResetLoadPacket();
    }

    public void DisposeBundle()
    {
        foreach (var bundle in m_DicBundle.Values) bundle.Dispose();
        m_DicBundle.Clear();
        m_Source.ForgetAll();
        // Resets the resource manager only if it still points at this manager, so a content folder
        // chosen for the run stays in use.
        if (ReferenceEquals(ResourceManager.BundleSource, m_Source)) ResourceManager.BundleSource = NoBundleObjectSource.Instance;
    }

    public override void DisposeObject()
    {
        m_BundleData = null;
        m_Manifest = null;
        // The handler goes first, so packets that finish after disposal report to nobody.
        m_Result = null;
        DisposePacket();
        DisposeBundle();
        base.DisposeObject();
    }

    /// <summary>The verified manifest of the last check, or null.</summary>
    public AssetBundleManifest? GetManifest() => m_Manifest;

    // Decodes assets of the loaded packages for the resource manager (pictures shared while held, texts fresh).
    private sealed class Source(BundleManager owner) : BundleObjectSource
    {
        public override bool IsContainObject(string bundleName, string fileName) => owner.IsContainObject(bundleName, fileName);

        /// <summary>
        /// Looks the package up in the owner at every read, so a swapped package is seen at once;
        /// only assets already decoded need Forget.
        /// </summary>
        protected override byte[]? ReadAsset(string bundleName, string fileName) =>
            owner.m_DicBundle.TryGetValue(bundleName, out var bundle) ? bundle.Read(fileName) : null;

        public void Forget(string bundleName) => ForgetDecoded(bundleName);

        public void ForgetAll() => ForgetDecoded();
    }
}
